using System.Globalization;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus;

/// <summary>
/// The weapon store screen: shows the weapons one at a time on a turning stand with their bars and
/// figures, buys a weapon with cash and equips it, and on its second page sells grenades and armor.
/// Ownership, stock and cash are read afresh on every refresh; the screen keeps only the shown weapon.
/// </summary>
public sealed class WeaponUIController : Component
{
    public const string FirstWeapon = "MP5";

    public UiText? WeaponNameText;
    public UiText? WeaponPriceText;
    public UiButton? WeaponPurchaseButton;
    public UiButton? EquipedButton;

    public UiImage? damageBar, AccuracyBar, ReloadBar, FireRateBar, ClipSizeBar, ProjectileBar;
    public UiText? DamagePrcnt, AccuracyPrcnt, ReloadPrcnt, FireRatePrcnt, ClipSizePrcnt, ProjectilePrcnt;

    public UiText? GrenadePriceText, GrenadeCountText, TotalGrenadeText;
    public UiText? AmorPriceText, ArmorCountText, TotalAmorText;

    /// <summary>The display models in browsing order, each named by its catalogue weapon.</summary>
    public SceneObject[] AlWeapons = [];

    public string CurrentWeaponName = FirstWeapon;
    public int CurrentWeaponIndex;

    public IStoreMenu? ref_MainUIController;

    /// <summary>The two pages: the weapon on its stand, and the grenades and armor.</summary>
    public SceneObject? WeaponsPage, ItemsPage;

    /// <summary>Shown in place of the two buttons when the shown weapon is the one equipped.</summary>
    public SceneObject? EquippedBadge;

    /// <summary>Off while every weapon is unlocked: grenades are not used up then.</summary>
    public UiButton? GrenadePurchaseButton;

    /// <summary>Told which page is shown (true for the item page), so the layout can light its tab.</summary>
    public event Action<bool>? PageShown;

    private static WeaponsStoreController? Inventory => WeaponsStoreController.Instance;
    private static StoreManager? Wallet => StoreManager.Instance;

    protected override void OnEnabled()
    {
        if (Started) WeaponsScreen();
    }

    protected override void OnStarted()
    {
        Started = true;
        CurrentWeaponIndex = 0;
        ref_MainUIController ??= SceneObject.Engine.FindFirst<IStoreMenu>();
        ShowWeaponsPage();
        UpdateWeaponUI(FirstWeapon);
        UpdateArmorTexts();
        UpdateGrenadeTexts();
    }

    // The models stand in the world, not on the canvas, so they leave with the screen.
    protected override void OnDisabled() => HideModels();

    private bool Started { get; set; }

    public void UpdateWeaponUI(string name)
    {
        CurrentWeaponName = name;
        if (WeaponNameText != null) WeaponNameText.Text = name;
        var inventory = Inventory;
        if (inventory != null)
        {
            foreach (var w in inventory.AllWeapons)
            {
                if (!string.Equals(w.WeaponName, name, StringComparison.Ordinal)) continue;
                SetText(WeaponPriceText, Number(w.Price));
                Fill(damageBar, w.DamageBar);
                Fill(AccuracyBar, w.AccuracyBar);
                Fill(ReloadBar, w.ReloadBar);
                Fill(FireRateBar, w.FireRateBar);
                Fill(ClipSizeBar, w.ClipSize);
                Fill(ProjectileBar, w.Projectiles);
                SetText(DamagePrcnt, Number(w.DamagePrcnt) + "%");
                SetText(AccuracyPrcnt, Number(w.AccuracyPrcnt) + "%");
                SetText(ReloadPrcnt, Number(w.ReloadPrcnt) + "%");
                SetText(FireRatePrcnt, Number(w.FireRatePrcnt) + "%");
                SetText(ClipSizePrcnt, Number(w.ClipSizeCount));
                SetText(ProjectilePrcnt, Number(w.ProjectlieCount));
            }
        }
        foreach (var model in AlWeapons) model.SetActive(model.Name == name);
        UpdateButtons();
    }

    private void UpdateButtons()
    {
        var inventory = Inventory;
        bool equipped = inventory != null && inventory.GetEquipedWeapon() == CurrentWeaponName;
        bool owned = inventory != null && inventory.GetWeaponStatus(CurrentWeaponName) == WeaponsStoreController.Owned;
        WeaponPurchaseButton?.SceneObject.SetActive(!equipped && !owned);
        EquipedButton?.SceneObject.SetActive(!equipped && owned);
        EquippedBadge?.SetActive(equipped);
    }

    public void NextWeopon()
    {
        if (AlWeapons.Length == 0) return;
        CurrentWeaponIndex = CurrentWeaponIndex + 1 >= AlWeapons.Length ? 0 : CurrentWeaponIndex + 1;
        UpdateWeaponUI(AlWeapons[CurrentWeaponIndex].Name);
    }

    public void PreWeapon()
    {
        if (AlWeapons.Length == 0) return;
        CurrentWeaponIndex = CurrentWeaponIndex - 1 < 0 ? AlWeapons.Length - 1 : CurrentWeaponIndex - 1;
        UpdateWeaponUI(AlWeapons[CurrentWeaponIndex].Name);
    }

    /// <summary>The weapon page, showing the weapon again (ownership may have changed elsewhere).</summary>
    public void WeaponsScreen()
    {
        ShowWeaponsPage();
        UpdateWeaponUI(CurrentWeaponName);
    }

    /// <summary>The grenade and armor page: no model on the stand.</summary>
    public void WeaponStoreMain()
    {
        WeaponsPage?.SetActive(false);
        ItemsPage?.SetActive(true);
        PageShown?.Invoke(true);
        UpdateGrenadeTexts();
        UpdateArmorTexts();
        HideModels();
    }

    public void SetWeaponToMP5ForTutorial()
    {
        CurrentWeaponIndex = 0;
        UpdateWeaponUI(FirstWeapon);
    }

    public void PurchaseWeapon()
    {
        var (inventory, wallet) = (Inventory, Wallet);
        if (inventory == null || wallet == null) return;
        string name = CurrentWeaponName;
        // The buy button is hidden for an owned weapon; a stray call must not take its price again.
        if (inventory.GetWeaponStatus(name) == WeaponsStoreController.Owned)
        {
            UpdateButtons();
            return;
        }
        if (!ref_MainUIController.TryPay(wallet, inventory.GetWeaponPrice(name), () =>
            {
                inventory.PurchaseWeapon(name);
                inventory.EquipWeapon(name);
            })) return;
        UpdateButtons();
        ref_MainUIController?.Congratulate(name + " successfully purchased ");
    }

    public void EquipWeapon()
    {
        Inventory?.EquipWeapon(CurrentWeaponName);
        UpdateButtons();
    }

    public void PurchaseGrenade()
    {
        var (inventory, wallet) = (Inventory, Wallet);
        if (inventory == null || wallet == null) return;
        if (!ref_MainUIController.TryPay(wallet, inventory.GrenadePrice, () => inventory.GiveGrenade(inventory.GrenadeCount))) return;
        UpdateGrenadeTexts();
        ref_MainUIController?.Congratulate("Grenades purchased successfully");
    }

    public void PurchaseArmor()
    {
        var (inventory, wallet) = (Inventory, Wallet);
        if (inventory == null || wallet == null) return;
        if (!ref_MainUIController.TryPay(wallet, inventory.ArmorPrice, () => inventory.GiveArmor(inventory.ArmorCount))) return;
        UpdateArmorTexts();
        ref_MainUIController?.Congratulate("Amor successfully purchased ");
    }

    public void UpdateGrenadeTexts()
    {
        var inventory = Inventory;
        if (inventory == null) return;
        SetText(GrenadePriceText, "PRICE " + Number(inventory.GrenadePrice));
        SetText(GrenadeCountText, "QUANTITY " + Number(inventory.GrenadeCount));
        SetText(TotalGrenadeText, "TOTAL GRENADE: " + Number(inventory.GetGrenadeCount()));
        if (GrenadePurchaseButton != null) GrenadePurchaseButton.Interactable = !WeaponsStoreController.IsUnlockedAll();
    }

    public void UpdateArmorTexts()
    {
        var inventory = Inventory;
        if (inventory == null) return;
        SetText(AmorPriceText, "PRICE " + Number(inventory.ArmorPrice));
        SetText(ArmorCountText, "QUANTITY " + Number(inventory.ArmorCount));
        SetText(TotalAmorText, "TOTAL ARMOR: " + Number(inventory.GetArmorCount()));
    }

    private void ShowWeaponsPage()
    {
        WeaponsPage?.SetActive(true);
        ItemsPage?.SetActive(false);
        PageShown?.Invoke(false);
    }

    private void HideModels()
    {
        foreach (var model in AlWeapons)
        {
            if (!model.IsDestroyed) model.SetActive(false);
        }
    }

    private static void SetText(UiText? t, string value)
    {
        if (t != null) t.Text = value;
    }

    private static void Fill(UiImage? bar, float amount)
    {
        if (bar != null) bar.FillAmount = amount;
    }

    /// <summary>Ordinary decimal form: a whole number prints without a point.</summary>
    internal static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    internal static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
}
