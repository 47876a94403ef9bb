/*
 * Sells medical kits against the wallet that StoreManager keeps in the preferences. Enabling the
 * panel copies the wallet's pack counts and prices into the labels and hides both sub-panels. A
 * pack button then passes its index to the purchase, which either takes the cash and adds the kits
 * or shows the not-enough-cash panel, and finally redraws the totals. No balance is stored here,
 * so the labels change only when an update method runs.
 */
using Strikeline.Game.Ads;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus;

/// <summary>
/// The medical-kit store panel: three packs of kits for cash and a rewarded video for 100 cash. It
/// shows its own not-enough-cash panel rather than the menu's pop-up.
/// </summary>
public sealed class StoreController : Component
{
    public UiText? TotalCoins;
    public UiText? mediKitTotal;
    public UiText[] mediKitPackCount = [];
    public UiText[] mediKitPackPrice = [];
    public SceneObject? NotEnoughCoins;
    public SceneObject? rewardedVideoPanel;

    /// <summary>
    /// Looked up on every use and may be null; the totals then read 0 and a purchase does nothing.
    /// </summary>
    private static StoreManager? Wallet => StoreManager.Instance;

    protected override void OnEnabled()
    {
        var wallet = Wallet;
        UpdateUI();
        if (wallet != null)
        {
            // Never more texts than packs.
            for (int i = 0; i < mediKitPackCount.Length && i < wallet.mediKitItemCount.Length; i++)
            {
                mediKitPackCount[i].Text = WeaponUIController.Number(wallet.mediKitItemCount[i]);
            }
            for (int i = 0; i < mediKitPackPrice.Length && i < wallet.mediKitItemPrice.Length; i++)
            {
                mediKitPackPrice[i].Text = WeaponUIController.Number(wallet.mediKitItemPrice[i]);
            }
        }
        NotEnoughCoins?.SetActive(false);
        rewardedVideoPanel?.SetActive(false);
    }

    /// <summary>
    /// The id indexes both pack arrays and is checked against each before any cash moves. With the
    /// default packs, id 1 and 1200 cash leave 200 and add 3 kits; a balance equal to the price is
    /// enough.
    /// </summary>
    public void MediKitClicked(int id)
    {
        var wallet = Wallet;
        if (wallet == null || id < 0 || id >= wallet.mediKitItemPrice.Length || id >= wallet.mediKitItemCount.Length) return;
        int price = wallet.mediKitItemPrice[id];
        if (wallet.GetTotalCoins() < price)
        {
            NotEnoughCoins?.SetActive(true);
        }
        else
        {
            // The wallet does not check the balance itself, so this must stay behind the price
            // comparison.
            wallet.consumeCoins(price);
            wallet.GiveMediKit(wallet.mediKitItemCount[id]);
        }
        UpdateUI();
    }

    /// <summary>A video pays 100 cash through the advertising layer, which then shows the reward panel.</summary>
    public void watchVideoClicked()
    {
        UltimatePluginManager.RewardedVideo("StoreCoins");
        updateTotalCoinsText();
    }

    public void notEnoughCoinsExit() => NotEnoughCoins?.SetActive(false);

    public void RewardVideoPanelExit()
    {
        NotEnoughCoins?.SetActive(false);
        rewardedVideoPanel?.SetActive(false);
    }

    public void BackPressed() => SceneObject.SetActive(false);

    public void UpdateUI()
    {
        updateTotalCoinsText();
        if (mediKitTotal != null) mediKitTotal.Text = WeaponUIController.Number(Wallet?.GetMediKit() ?? 0);
    }

    public void updateTotalCoinsText()
    {
        if (TotalCoins != null) TotalCoins.Text = WeaponUIController.Number(Wallet?.GetTotalCoins() ?? 0);
    }
}
