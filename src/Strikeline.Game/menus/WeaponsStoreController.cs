using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>
/// The weapon catalogue and what the player owns of it: weapons, the equipped one, grenades and
/// armor. Nothing is cached; every call reads or writes the preference store.
/// </summary>
public sealed class WeaponsStoreController : Component
{
    /// <summary>One catalogue weapon; its name is also the kit weapon's object name and its ownership key.</summary>
    public sealed class Weapons
    {
        public string WeaponName = "";
        public int Price;
        public float DamageBar;
        public float AccuracyBar;
        public float ReloadBar;
        public float FireRateBar;
        public float ClipSize;
        public float Projectiles;
        public float DamagePrcnt;
        public float AccuracyPrcnt;
        public float ReloadPrcnt;
        public float FireRatePrcnt;
        public float ClipSizeCount;
        public float ProjectlieCount;
    }

    public const string NotOwned = "NON";
    public const string Owned = "Purchase";
    public const string EquippedKey = "_Equiped";
    public const string GrenadesKey = "totalGrenades";
    public const string ArmorKey = "totalAmor";
    public const string WeaponsRefKey = "SetWeaponsRef";
    public const string UnlockedAllKey = "unlockedAll";
    public const string RemoveAdsKey = "remove_ads";

    public Weapons[] AllWeapons = [];
    public int GrenadePrice;
    public int GrenadeCount;
    public int ArmorPrice;
    public int ArmorCount;

    public static WeaponsStoreController? Instance => Engine.Current.Instances.Get<WeaponsStoreController>();

    /// <summary>The flags count only when they hold exactly "true".</summary>
    public static bool IsUnlockedAll() => Prefs.GetString(UnlockedAllKey) == "true";

    public static bool IsAdsRemoved() => Prefs.GetString(RemoveAdsKey) == "true";

    protected override void OnCreated()
    {
        SceneObject.Engine.Instances.ClaimSingle(this);
        if (AllWeapons.Length == 0)
        {
            try
            {
                StoreCatalog.Load(SceneObject.Engine).ApplyTo(this);
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                Log.Error($"Weapon catalogue not loaded: {e.Message}");
            }
        }
        // Every start, also on a copy about to remove itself: weapons added to the catalogue later start unowned.
        foreach (var w in AllWeapons)
        {
            if (!Prefs.HasKey(w.WeaponName)) Prefs.SetString(w.WeaponName, NotOwned);
        }
        if (!Prefs.HasKey(WeaponsRefKey))
        {
            Prefs.SetInt(GrenadesKey, 2);
            Prefs.SetInt(ArmorKey, 0);
            Prefs.SetString(WeaponsRefKey, "Set");
        }
    }

    public string GetWeaponStatus(string WeaponName) => Prefs.GetString(WeaponName);

    public void PurchaseWeapon(string WeaponName) => Prefs.SetString(WeaponName, Owned);

    public void EquipWeapon(string WeaponName) => Prefs.SetString(EquippedKey, WeaponName);

    public string GetEquipedWeapon() => Prefs.GetString(EquippedKey);

    public void UnlockAllWeapons()
    {
        foreach (var w in AllWeapons) Prefs.SetString(w.WeaponName, Owned);
    }

    public int GetWeaponPrice(string WeaponName) => Find(WeaponName)?.Price ?? 0;

    public float GetWeaponDamagePrcnt(string WeaponName) => Find(WeaponName)?.DamagePrcnt ?? 0f;

    public float GetWeaponAccuracy(string WeaponName) => Find(WeaponName)?.AccuracyPrcnt ?? 0f;

    public float GetWeaponReload(string WeaponName) => Find(WeaponName)?.ReloadPrcnt ?? 0f;

    public float GetWeaponFireRate(string WeaponName) => Find(WeaponName)?.FireRatePrcnt ?? 0f;

    public void GiveGrenade(int quantity) => Prefs.SetInt(GrenadesKey, Prefs.GetInt(GrenadesKey) + quantity);

    public int GetGrenadeCount() => Prefs.GetInt(GrenadesKey);

    public void consumeGrenade(int quantity) => Consume(GrenadesKey, quantity);

    public void GiveArmor(int quantity) => Prefs.SetInt(ArmorKey, Prefs.GetInt(ArmorKey) + quantity);

    public int GetArmorCount() => Prefs.GetInt(ArmorKey);

    public void consumeArmor(int quantity) => Consume(ArmorKey, quantity);

    private static void Consume(string key, int quantity)
    {
        int stored = Prefs.GetInt(key);
        Prefs.SetInt(key, stored >= 1 ? stored - quantity : 0);
    }

    // Names compare exactly and the whole catalogue is walked: a later entry of the same name wins.
    private Weapons? Find(string name)
    {
        Weapons? found = null;
        foreach (var w in AllWeapons)
        {
            if (string.Equals(w.WeaponName, name, StringComparison.Ordinal)) found = w;
        }
        return found;
    }
}
