namespace Strikeline.Game.Menus;

/// <summary>Which of the menu's two pop-ups a store opens: the offer, or the confirmation after a purchase.</summary>
public enum StorePopUpKind
{
    Offer,
    Confirmation,
}

/// <summary>
/// What the store screens ask of the menu around them: a pop-up opened the way every menu pop-up
/// is (title, message, the action button's text and action, with or without an exit button), and
/// the cash read-out refreshed after a purchase. The main menu answers it; <see cref="StoreMenuFrame"/>
/// does when a store screen runs on its own.
/// </summary>
public interface IStoreMenu
{
    void OpenPopUp(StorePopUpKind kind, string title, string message, string buttonText, string action, bool hasExitButton);

    void updateTotalCoinsText();
}

/// <summary>The two pop-ups every store opens, with their texts.</summary>
public static class StorePopUps
{
    public const string NotEnoughCashTitle = "NOT ENOUGH CASH";
    public const string NotEnoughCashMessage = "WATCH VIDEO AD TO GET 200 FREE CASH";
    public const string WatchAdsButton = "WATCH ADS";
    public const string WatchVideoAction = "WatchVideo";
    public const string CongratulationsTitle = "CONGRATULATIONS";

    /// <summary>The price of every weapon at once.</summary>
    public const int UnlockAllPrice = 30000;

    public static void NotEnoughCash(this IStoreMenu menu) =>
        menu.OpenPopUp(StorePopUpKind.Offer, NotEnoughCashTitle, NotEnoughCashMessage, WatchAdsButton, WatchVideoAction, true);

    /// <summary>
    /// Takes <paramref name="price"/> and hands over the goods, then refreshes the cash read-out;
    /// with too little cash opens the not-enough-cash offer instead. True when bought.
    /// </summary>
    public static bool TryPay(this IStoreMenu? menu, StoreManager wallet, int price, Action give)
    {
        if (wallet.GetTotalCoins() < price)
        {
            menu?.NotEnoughCash();
            return false;
        }
        wallet.consumeCoins(price);
        give();
        menu?.updateTotalCoinsText();
        return true;
    }

    public static void Congratulate(this IStoreMenu menu, string message) =>
        menu.OpenPopUp(StorePopUpKind.Confirmation, CongratulationsTitle, message, "OK", "OK", false);
}
