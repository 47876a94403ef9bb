using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>
/// A developer scene with the store screens on their own: the wallet and inventory, a camera looking
/// at the display stand, the weapon store (weapons and items, with the medical-kit store) and the
/// loadout, switched from a bar along the top that also shows the cash and hands out 5000 more.
/// </summary>
public static class StorePreview
{
    public const string Name = "StorePreview";

    /// <summary>Cash the preview's bar adds on each press.</summary>
    public const int CashGift = 5000;

    /// <summary>Where the stand sits in the camera's view: right of the panel, a little below the middle.</summary>
    public static readonly Vector3 StandInView = new(0.66f, -0.06f, -2.6f);

    public sealed record Preview(StoreParts Store, LoadoutParts Loadout, StoreMenuFrame Menu, UiButton StoreTab, UiButton LoadoutTab, UiButton CashButton, Camera Camera);

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(Name, _ => Build());
    }

    public static Preview Build()
    {
        var engine = Engine.Current;
        var managers = new SceneObject("Managers");
        managers.AddComponent<StoreManager>();
        managers.AddComponent<WeaponsStoreController>();
        // The catalogue is read here too so the stand and the cards are built before the inventory wakes.
        var catalog = StoreCatalog.Load(engine);
        var names = catalog.Weapons.Select(w => w.WeaponName).ToArray();

        var camera = Room();
        var display = WeaponDisplay.Build(new SceneObject("Display"), WeaponTable.Of(engine), names);
        display.Stand.Transform.Position = camera.Transform.TransformPoint(StandInView);

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>().SortOrder = 10;
        var menu = canvasObj.AddComponent<StoreMenuFrame>();
        menu.Canvas = canvasObj;
        var screens = HudStyle.Node("Screens", canvasObj).Stretch().SceneObject;
        var store = StoreLayout.Build(new SceneObject("WeaponStore", screens), display, menu);
        var loadout = LoadoutLayout.Build(new SceneObject("Loadout", screens), names, menu);
        loadout.Root.SetActive(false);

        var (storeTab, loadoutTab, cash) = TopBar(canvasObj, menu);
        storeTab.OnClick += () => { loadout.Root.SetActive(false); store.Root.SetActive(true); };
        loadoutTab.OnClick += () => { store.Root.SetActive(false); loadout.Root.SetActive(true); };
        cash.OnClick += () =>
        {
            StoreManager.Instance?.addCoins(CashGift);
            menu.updateTotalCoinsText();
            if (store.MediKits.Root.ActiveSelf) store.MediKits.Controller.UpdateUI();
        };
        return new Preview(store, loadout, menu, storeTab, loadoutTab, cash, camera);
    }

    /// <summary>A dark room with a plinth under the stand, lit from above and the side.</summary>
    internal static Camera Room()
    {
        RenderWorld.Of(Engine.Current).Settings = new RenderSettings
        {
            Ambient = new Color(0.6f, 0.62f, 0.68f),
            Fog = false,
        };
        var sun = new SceneObject("Key Light");
        sun.Transform.Rotation = MathUtil.Euler(-38f, -35f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 1.05f;

        var view = new SceneObject("Main Camera") { Tag = "MainCamera" };
        view.Transform.Position = new Vector3(0f, 1.5f, 3f);
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Background = new Color(0.3f, 0.33f, 0.38f);

        var stand = view.Transform.TransformPoint(StandInView);
        Solid("Floor", PrimitiveShape.Plane, new Vector3(0f, stand.Y - 0.9f, 0f), new Vector3(40f, 1f, 40f), new Color(0.2f, 0.21f, 0.24f));
        Solid("Back Wall", PrimitiveShape.Box, new Vector3(0f, 2f, stand.Z - 3f), new Vector3(20f, 8f, 0.2f), new Color(0.34f, 0.37f, 0.42f));
        // A low plinth under the weapon with an amber band round its side.
        Solid("Plinth", PrimitiveShape.Cylinder, new Vector3(stand.X, stand.Y - 0.62f, stand.Z), new Vector3(0.95f, 0.28f, 0.95f), new Color(0.26f, 0.28f, 0.32f));
        Solid("Plinth Band", PrimitiveShape.Cylinder, new Vector3(stand.X, stand.Y - 0.4f, stand.Z), new Vector3(0.97f, 0.015f, 0.97f), new Color(1f, 0.66f, 0.16f));
        return camera;
    }

    private static void Solid(string name, PrimitiveShape shape, Vector3 at, Vector3 scale, Color color)
    {
        SceneObject.Create<MeshRenderer>(name, null, r =>
        {
            r.Shape = shape;
            r.Color = color;
            r.IsStatic = true;
            r.Transform.Position = at;
            r.Transform.LocalScale = scale;
        });
    }

    private static (UiButton Store, UiButton Loadout, UiButton Cash) TopBar(SceneObject canvas, StoreMenuFrame menu)
    {
        var bar = HudStyle.Image("TopBar", canvas, HudStyle.Box);
        bar.Rect.AnchorMin = Vector2.Zero;
        bar.Rect.AnchorMax = new Vector2(1f, 0f);
        bar.Rect.Pivot = Vector2.Zero;
        bar.Rect.AnchoredPosition = Vector2.Zero;
        bar.Rect.SizeDelta = new Vector2(0f, 76f);
        var b = bar.SceneObject;
        HudStyle.Text("Title", b, "STORE PREVIEW", 26f, HudStyle.Accent, bold: true, TextAlign.MiddleLeft).Rect.At(Vector2.Zero, new Vector2(150f, 38f), new Vector2(240f, 40f));
        var store = HudStyle.Button("StoreScreenButton", b, "STORE", HudStyle.ButtonLook.Secondary, Vector2.Zero, new Vector2(380f, 38f), new Vector2(150f, 46f));
        var loadout = HudStyle.Button("LoadoutScreenButton", b, "LOADOUT", HudStyle.ButtonLook.Secondary, Vector2.Zero, new Vector2(546f, 38f), new Vector2(150f, 46f));
        var cash = HudStyle.Button("AddCashButton", b, $"+{CashGift} CASH", HudStyle.ButtonLook.Offer, new Vector2(1f, 0f), new Vector2(-420f, 38f), new Vector2(180f, 46f));
        var row = HudStyle.Image("CashRow", b, HudStyle.Row, 12f);
        row.Rect.At(new Vector2(1f, 0f), new Vector2(-160f, 38f), new Vector2(260f, 46f));
        HudStyle.Text("Label", row.SceneObject, "CASH", HudStyle.LabelSize, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft).Rect.Inset(16f, 0f);
        menu.TotalCoinsText = HudStyle.Text("TotalCoinsText", row.SceneObject, "0", 26f, HudStyle.Accent, bold: true, TextAlign.MiddleRight);
        menu.TotalCoinsText.Rect.Inset(16f, 0f);
        return (store, loadout, cash);
    }
}
