using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Menus;

/// <summary>
/// The store's configuration ("store.json"): the weapon catalogue with its prices and the grenade and
/// armor offers. The catalogue's statistics are derived from the weapons file.
/// </summary>
public sealed class StoreCatalog
{
    public const string File = "store.json";

    public WeaponsStoreController.Weapons[] Weapons { get; init; } = [];
    public int GrenadePrice { get; init; }
    public int GrenadeCount { get; init; }
    public int ArmorPrice { get; init; }
    public int ArmorCount { get; init; }

    /// <summary>The keys of one catalogue weapon (docs/content.md describes each).</summary>
    public static readonly string[] WeaponKeys = ["WeaponName", "Price"];

    /// <summary>Reads the store file; the statistics come from the engine's weapon table.</summary>
    public static StoreCatalog Load(Engine engine) => Load(engine.Content, WeaponTable.Of(engine));

    public static StoreCatalog Load(ContentLibrary content, WeaponTable weapons) => Parse(content.ReadText(File), weapons);

    public static StoreCatalog Parse(string json, WeaponTable table, string file = File)
    {
        var root = DataReader.Parse(file, json);
        root.RejectUnknownKeys(["weapons", "grenades", "armor"]);
        var weapons = new List<WeaponsStoreController.Weapons>();
        foreach (var w in root.Objects("weapons", minCount: 1))
        {
            // Only the price is the store's own; the bars are worked out from the weapon, never copied.
            w.RejectUnknownKeys(WeaponKeys);
            var entry = new WeaponsStoreController.Weapons
            {
                WeaponName = w.String("WeaponName"),
                Price = w.Int("Price", 0, 0, int.MaxValue),
            };
            if (entry.WeaponName.Length == 0) throw w.Fault("WeaponName", "must not be empty");
            // The name is also the weapon's preference key, so two entries would share one purchase.
            if (weapons.Any(o => o.WeaponName == entry.WeaponName)) throw w.Fault("WeaponName", $"'{entry.WeaponName}' is offered twice");
            var figures = table.Find(entry.WeaponName) ?? throw w.Fault("WeaponName",
                $"no weapon of the kit is named '{entry.WeaponName}'; {NearestName.DidYouMean(entry.WeaponName, table.Weapons.Select(x => x.Name))}");
            WeaponStats.Fill(entry, figures);
            weapons.Add(entry);
        }
        var grenades = root.Object("grenades");
        grenades.RejectUnknownKeys(["price", "count"]);
        var armor = root.Object("armor");
        armor.RejectUnknownKeys(["price", "count"]);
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
