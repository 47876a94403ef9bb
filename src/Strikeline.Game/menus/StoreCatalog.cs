using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>The store's configuration ("store.json"): the weapon catalogue and the grenade and armor offers.</summary>
public sealed class StoreCatalog
{
    public const string File = "store.json";

    public WeaponsStoreController.Weapons[] Weapons { get; init; } = [];
    public int GrenadePrice { get; init; }
    public int GrenadeCount { get; init; }
    public int ArmorPrice { get; init; }
    public int ArmorCount { get; init; }

    /// <summary>The keys of one catalogue weapon (docs/content.md describes each).</summary>
    public static readonly string[] WeaponKeys =
    [
        "WeaponName", "Price", "DamageBar", "AccuracyBar", "ReloadBar", "FireRateBar", "ClipSize", "Projectiles",
        "DamagePrcnt", "AccuracyPrcnt", "ReloadPrcnt", "FireRatePrcnt", "ClipSizeCount", "ProjectlieCount",
    ];

    public static StoreCatalog Load(ContentLibrary content) => Parse(content.ReadText(File));

    public static StoreCatalog Parse(string json, string file = File)
    {
        var root = DataReader.Parse(file, json).RejectUnknownKeys(["weapons", "grenades", "armor"]);
        var weapons = new List<WeaponsStoreController.Weapons>();
        foreach (var w in root.Objects("weapons", minCount: 1))
        {
            w.RejectUnknownKeys(WeaponKeys);
            float Bar(string f) => w.Float(f, 0f, 0f, 1f);
            weapons.Add(new WeaponsStoreController.Weapons
            {
                WeaponName = w.String("WeaponName"),
                Price = w.Int("Price", 0, 0, int.MaxValue),
                DamageBar = Bar("DamageBar"),
                AccuracyBar = Bar("AccuracyBar"),
                ReloadBar = Bar("ReloadBar"),
                FireRateBar = Bar("FireRateBar"),
                ClipSize = Bar("ClipSize"),
                Projectiles = Bar("Projectiles"),
                DamagePrcnt = w.Float("DamagePrcnt"),
                AccuracyPrcnt = w.Float("AccuracyPrcnt"),
                ReloadPrcnt = w.Float("ReloadPrcnt"),
                FireRatePrcnt = w.Float("FireRatePrcnt"),
                ClipSizeCount = w.Float("ClipSizeCount"),
                ProjectlieCount = w.Float("ProjectlieCount"),
            });
            var name = weapons[^1].WeaponName;
            if (name.Length == 0) throw w.Fault("WeaponName", "must not be empty");
            // The name is also the weapon's preference key, so two entries would share one purchase.
            if (weapons.Take(weapons.Count - 1).Any(o => o.WeaponName == name)) throw w.Fault("WeaponName", $"'{name}' is offered twice");
        }
        var grenades = root.Object("grenades").RejectUnknownKeys(["price", "count"]);
        var armor = root.Object("armor").RejectUnknownKeys(["price", "count"]);
        return new StoreCatalog
        {
            Weapons = weapons.ToArray(),
            GrenadePrice = grenades.Int("price", 0, 0, int.MaxValue),
            GrenadeCount = grenades.Int("count", 0, 1, 1000),
            ArmorPrice = armor.Int("price", 0, 0, int.MaxValue),
            ArmorCount = armor.Int("count", 0, 1, 1000),
        };
    }

    public void ApplyTo(WeaponsStoreController c)
    {
        c.AllWeapons = Weapons;
        c.GrenadePrice = GrenadePrice;
        c.GrenadeCount = GrenadeCount;
        c.ArmorPrice = ArmorPrice;
        c.ArmorCount = ArmorCount;
    }
}
