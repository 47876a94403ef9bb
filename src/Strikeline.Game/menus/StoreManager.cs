using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>
/// The wallet: cash, experience points and medical kits, all read and written straight through the
/// preference store. Long-lived; a later copy removes itself.
/// </summary>
public sealed class StoreManager : Component
{
    public const string CoinsKey = "TotalCoins";
    public const string XpKey = "TotalXP";
    public const string MediKitKey = "mediKitPack";
    public const string InitialCurrencyKey = "SetInitialCurrency";

    public int[] mediKitItemPrice = [500, 1000, 1500];
    public int[] mediKitItemCount = [1, 3, 5];

    public static StoreManager? Instance => Engine.Current.Instances.Get<StoreManager>();

    protected override void OnCreated()
    {
        // The first-run defaults come before the duplicate check, so even a copy that removes itself writes them.
        if (!Prefs.HasKey(InitialCurrencyKey))
        {
            Prefs.SetInt(MediKitKey, 2);
            Prefs.SetInt(XpKey, 0);
            Prefs.SetString(InitialCurrencyKey, "Set");
        }
        SceneObject.Engine.Instances.ClaimSingle(this);
    }

    public int GetTotalCoins() => Prefs.GetInt(CoinsKey);

    public void addCoins(int quantity) => Prefs.SetInt(CoinsKey, Prefs.GetInt(CoinsKey) + quantity);

    /// <summary>No balance check: callers compare the price first.</summary>
    public void consumeCoins(int quantity) => Prefs.SetInt(CoinsKey, Math.Max(Prefs.GetInt(CoinsKey), 0) - quantity);

    public int GetTotalXP() => Prefs.GetInt(XpKey);

    public void AddXP(int Xp) => Prefs.SetInt(XpKey, GetTotalXP() + Xp);

    public int GetMediKit() => Prefs.GetInt(MediKitKey);

    public void GiveMediKit(int quantity) => Prefs.SetInt(MediKitKey, Prefs.GetInt(MediKitKey) + quantity);

    public void consumeMediKit(int quantity) => Prefs.SetInt(MediKitKey, Math.Max(Prefs.GetInt(MediKitKey), 0) - quantity);
}
