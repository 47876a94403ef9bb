using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using Look = Strikeline.Game.Missions.Ui.HudStyle.ButtonLook;

namespace Strikeline.Game.Menus.Ui;

/// <summary>
/// Fills the main menu's slots with the real screens: the mission selection, the weapon store (STORE,
/// with its item page and the medical kits), the loadout (WEAPONS), the medical-kit store as the cash
/// screen (reached from the loadout), and the settings. Each screen talks to the menu itself: its
/// pop-ups, its cash read-out, its back stack and its loading bar.
/// </summary>
public static class MenuScreenWiring
{
    private static readonly Vector2 TopLeft = Vector2.Zero;

    public static void Register(Engine engine)
    {
        var builders = MenuScreenBuilders.Of(engine);
        builders.Register(MenuScreenBuilders.MissionSelection, BuildMissionSelection);
        builders.Register(MenuScreenBuilders.Store, BuildWeaponStore);
        builders.Register(MenuScreenBuilders.WeaponSelection, BuildLoadout);
        builders.Register(MenuScreenBuilders.CashStore, BuildMediKitStore);
        builders.Register(MenuScreenBuilders.Settings, BuildSettings);
    }

    private static void BuildMissionSelection(SceneObject slot, MainUIController menu)
    {
        var parts = MissionSelectionLayout.Build(slot);
        parts.Screen.ref_MainUIController = menu;
        parts.Screen.StartGame = () => menu.OpenMenu("StartGame");
        parts.BackButton.OnClick += menu.BackButtonPressed;
        // The menu's own bar lies over the screen's title band.
        HideChild(parts.Root, "Title");
        HideChild(parts.Root, "Band");
        menu.ref_SelectionUI = parts.Screen;
    }

    /// <summary>
    /// The weapon store over the menu's room: the stand turns in front of the menu's camera, and the
    /// menu's opaque background and the screen under the store step aside while it is open so the stand can be seen.
    /// </summary>
    private static void BuildWeaponStore(SceneObject panel, MainUIController menu)
    {
        var engine = panel.Engine;
        var names = WeaponNames(engine);
        var camera = StorePreview.Room();
        var display = WeaponDisplay.Build(new SceneObject("Display"), WeaponTable.Of(engine), names);
        display.Stand.Transform.Position = camera.Transform.TransformPoint(StorePreview.StandInView);

        if (panel.GetComponent<UiImage>() is { } layer) layer.Color = Color.Clear;
        var store = StoreLayout.Build(new SceneObject("WeaponStore", panel), display, menu);
        MenuStyle.Button("CloseStoreButton", panel, "BACK", Look.Secondary, TopLeft, new Vector2(90f, 40f), new Vector2(128f, 48f), menu.CloseStorePanel);
        var seeThrough = store.Root.AddComponent<HiddenWhileShown>();
        // The store's full-screen layer takes the pointer above the top bar, so the bar's buttons would
        // show but not answer there; only the cash and experience read-outs stay in view.
        string[] deadUnderStore = ["FreeCashButton", "MusicButton", "SoundButton", "SettingsButton"];
        var barButtons = menu.SceneObject.GetComponentsInChildren<UiButton>(includeInactive: true)
            .Select(b => b.SceneObject).Where(o => deadUnderStore.Contains(o.Name));
        seeThrough.Objects = [.. new[] { "Background", "Band", "Stripe", "Screens" }.Select(n => menu.SceneObject.Transform.Find(n)?.SceneObject).OfType<SceneObject>(), .. barButtons];
    }

    private static void BuildLoadout(SceneObject slot, MainUIController menu)
    {
        var loadout = LoadoutLayout.Build(new SceneObject("Loadout", slot), WeaponNames(slot.Engine), menu);
        MenuStyle.Button("CashStoreButton", loadout.Root, "MEDICAL KITS", Look.Secondary, TopLeft, new Vector2(1110f, 140f), new Vector2(200f, 46f), () => menu.OpenMenu("CashStore"));
    }

    /// <summary>The medical-kit store as a full screen: shown with its slot, its BACK goes back a screen.</summary>
    private static void BuildMediKitStore(SceneObject slot, MainUIController menu)
    {
        var kits = MediKitLayout.Build(new SceneObject("MediKitStore", slot));
        kits.BackButton.SceneObject.Name = "CashStoreBackButton";
        kits.BackButton.OnClick -= kits.Controller.BackPressed;
        kits.BackButton.OnClick += menu.BackButtonPressed;
        kits.Root.SetActive(true);
    }

    private static void BuildSettings(SceneObject panel, MainUIController menu)
    {
        var screen = SettingsLayout.Build(panel);
        screen.Closed += () => menu.OpenMenu("ExitSettings");
        menu.SettingsScreen = screen;
    }

    private static string[] WeaponNames(Engine engine) => [.. StoreCatalog.Load(engine).Weapons.Select(w => w.WeaponName)];

    private static void HideChild(SceneObject parent, string name) => parent.Transform.Find(name)?.SceneObject.SetActive(false);
}

/// <summary>Hides other objects while this one is shown, and shows them again when it goes.</summary>
public sealed class HiddenWhileShown : Component
{
    public SceneObject[] Objects = [];

    protected override void OnEnabled()
    {
        foreach (var o in Objects) o.SetActive(false);
    }

    protected override void OnDisabled()
    {
        foreach (var o in Objects)
        {
            if (!o.IsDestroyed) o.SetActive(true);
        }
    }
}
