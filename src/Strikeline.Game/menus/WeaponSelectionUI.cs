using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus;

/// <summary>
/// The loadout screen: one card per weapon whose buttons pass the weapon's name (buy, equip), the
/// grenade offer, and every weapon at once for 30000 cash.
/// </summary>
public sealed class WeaponSelectionUI : Component
{
    /// <summary>One weapon's card: its price and the button or badge its state calls for.</summary>
    public sealed class Card
    {
        public string WeaponName = "";
        public UiText? PriceText;
        public UiButton? BuyButton;
        public UiButton? EquipButton;
        public SceneObject? EquippedBadge;
    }

    /// <summary>The unlock-all offer's objects, hidden once every weapon is unlocked.</summary>
    public SceneObject[] UnlockButtons = [];

    public IStoreMenu? ref_MainUIController;

    public Card[] Cards = [];

    public UiText? TotalGrenadeText;

    /// <summary>The grenade offer: how many for how much.</summary>
    public UiText? GrenadeOfferText;

    /// <summary>Off while every weapon is unlocked: grenades are not used up then.</summary>
    public UiButton? GrenadePurchaseButton;

    private static WeaponsStoreController? Inventory => WeaponsStoreController.Instance;
    private static StoreManager? Wallet => StoreManager.Instance;

    private bool _started;

    protected override void OnStarted()
    {
        _started = true;
        ref_MainUIController ??= SceneObject.Engine.FindFirst<IStoreMenu>();
        Refresh();
    }

    protected override void OnEnabled()
    {
        if (_started) Refresh();
    }

    /// <summary>The unlock offer, the cards and the grenade stock as the inventory stands now.</summary>
    public void Refresh()
    {
        if (WeaponsStoreController.IsUnlockedAll()) HideUnlockButtons();
        var inventory = Inventory;
        if (inventory == null) return;
        string equipped = inventory.GetEquipedWeapon();
        foreach (var card in Cards)
        {
            bool isEquipped = equipped == card.WeaponName;
            bool owned = inventory.GetWeaponStatus(card.WeaponName) == WeaponsStoreController.Owned;
            if (card.PriceText != null) card.PriceText.Text = owned ? "OWNED" : PriceOf(inventory.GetWeaponPrice(card.WeaponName));
            card.BuyButton?.SceneObject.SetActive(!owned);
            card.EquipButton?.SceneObject.SetActive(owned && !isEquipped);
            card.EquippedBadge?.SetActive(owned && isEquipped);
        }
        if (TotalGrenadeText != null) TotalGrenadeText.Text = "TOTAL GRENADE: " + WeaponUIController.Number(inventory.GetGrenadeCount());
        if (GrenadeOfferText != null) GrenadeOfferText.Text = $"{inventory.GrenadeCount} FOR {inventory.GrenadePrice}";
        if (GrenadePurchaseButton != null) GrenadePurchaseButton.Interactable = !WeaponsStoreController.IsUnlockedAll();
    }

    public void PurchaseWeapon(string weaponName)
    {
        var (inventory, wallet) = (Inventory, Wallet);
        if (inventory == null || wallet == null) return;
        // An owned weapon is never paid for again; the press only equips it.
        if (inventory.GetWeaponStatus(weaponName) == WeaponsStoreController.Owned)
        {
            inventory.EquipWeapon(weaponName);
            Refresh();
            return;
        }
        if (!ref_MainUIController.TryPay(wallet, inventory.GetWeaponPrice(weaponName), () =>
            {
                inventory.PurchaseWeapon(weaponName);
                inventory.EquipWeapon(weaponName);
            })) return;
        Refresh();
    }

    public void EquipWeapon(string weaponName)
    {
        Inventory?.EquipWeapon(weaponName);
        Refresh();
    }

    public void PurchaseGrenade()
    {
        var (inventory, wallet) = (Inventory, Wallet);
        if (inventory == null || wallet == null) return;
        if (!ref_MainUIController.TryPay(wallet, inventory.GrenadePrice, () => inventory.GiveGrenade(inventory.GrenadeCount))) return;
        Refresh();
        ref_MainUIController?.Congratulate("GRENADES PURCHASED SUCCESSFULLY AND ADDED INTO YOUR INVENTORY.");
    }

    public void UnlockAllWithCash()
    {
        var (inventory, wallet) = (Inventory, Wallet);
        if (inventory == null || wallet == null) return;
        // Bought once: the offer is hidden after, and a second press takes nothing.
        if (WeaponsStoreController.IsUnlockedAll())
        {
            HideUnlockButtons();
            return;
        }
        if (wallet.GetTotalCoins() < StorePopUps.UnlockAllPrice)
        {
            ref_MainUIController?.NotEnoughCash();
            return;
        }
        wallet.consumeCoins(StorePopUps.UnlockAllPrice);
        inventory.UnlockAllWeapons();
        Prefs.SetString(WeaponsStoreController.UnlockedAllKey, "true");
        // The read-out follows the 30000 taken, or it would show cash the player no longer has.
        ref_MainUIController?.updateTotalCoinsText();
        HideUnlockButtons();
        Refresh();
        ref_MainUIController?.Congratulate("UNLOCK-All PURCHASED SUCCESSFULLY.");
    }

    private static string PriceOf(int price) => price == 0 ? "FREE" : WeaponUIController.Number(price);

    private void HideUnlockButtons()
    {
        foreach (var b in UnlockButtons) b.SetActive(false);
    }
}
