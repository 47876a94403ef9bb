using Strikeline.Platform;

namespace Strikeline.Game.Menus.Ui;

/// <summary>
/// Who fills the main menu's screens and side panels that the menu itself leaves empty: the mission
/// selection, the cash store, the weapon selection, the settings and the store panels. Each slot is
/// an empty parent object named after it; a builder registered for the slot fills it in when the menu
/// scene is built, and gets the menu controller to bind its buttons to.
/// </summary>
public sealed class MenuScreenBuilders
{
    public const string MissionSelection = "MissionSelection";
    public const string CashStore = "CashStore";
    public const string WeaponSelection = "WeaponSelection";
    public const string Settings = "Settings";
    public const string Store = "Store";

    public static readonly string[] Slots = [MissionSelection, CashStore, WeaponSelection, Settings, Store];

    private readonly Dictionary<string, Action<SceneObject, MainUIController>> _builders = new(StringComparer.Ordinal);

    public static MenuScreenBuilders Of(Engine engine) => engine.Service<MenuScreenBuilders>();

    public void Register(string slot, Action<SceneObject, MainUIController> build)
    {
        if (Array.IndexOf(Slots, slot) < 0) throw new ArgumentException($"The menu has no slot named '{slot}'; slots: {string.Join(", ", Slots)}.", nameof(slot));
        _builders[slot] = build;
    }

    public bool Has(string slot) => _builders.ContainsKey(slot);

    internal void Fill(string slot, SceneObject parent, MainUIController menu)
    {
        if (_builders.TryGetValue(slot, out var build)) build(parent, menu);
    }
}
