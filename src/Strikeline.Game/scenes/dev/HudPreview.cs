using System.Collections;
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using Strikeline.Game.Missions.Ui;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// A developer scene for looking at the level interface without a level: a plain lit yard with a few
/// boxes and soldiers (shown on the minimap), a player with two weapons, the kit canvas and the HUD,
/// and one panel or state on top. It opens on the mission-complete panel; the number keys 1 to 7
/// switch to the other views (the running HUD with its read-outs moving and the map turning, pause,
/// failed, briefing, grenade offer, sniper scope).
/// </summary>
public static class HudPreview
{
    public const string Name = "HudPreview";

    public enum Variant
    {
        Completed,
        Play,
        Pause,
        Failed,
        Begin,
        Grenade,
        Scope,
    }

    /// <summary>The view the scene builds next, one per engine.</summary>
    private sealed class NextView
    {
        public Variant Value = Variant.Completed;
    }

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(Name, _ => Build(Pending(engine).Value));
    }

    /// <summary>Loads the preview at the end of this frame showing <paramref name="variant"/>.</summary>
    public static void Show(Engine engine, Variant variant)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!Enum.IsDefined(variant)) throw new ArgumentOutOfRangeException(nameof(variant), variant, "Not a preview view.");
        Pending(engine).Value = variant;
        engine.Scenes.Load(Name);
    }

    private static NextView Pending(Engine engine) => engine.Service<NextView>();

    /// <summary>What a preview scene holds, for tests and for anyone extending it.</summary>
    public sealed record Preview(HudParts Hud, KitCanvasParts Kit, FPSPlayer Player, WeaponInventory Inventory, PanelParts? Panel);

    public static Preview Build(Variant variant)
    {
        BuildYard();
        var (player, inventory, input) = BuildPlayer(variant);
        var caption = new SceneObject("Preview caption");
        caption.AddComponent<Canvas>().SortOrder = 30;
        var hint = HudStyle.HudText("Hint", caption, $"HUD preview: {variant}. Keys 1-7 change the view.", 14f, HudStyle.TextDim, align: TextAlign.MiddleLeft);
        hint.Rect.At(Vector2.Zero, new Vector2(170f, 190f), new Vector2(300f, 20f));
        caption.AddComponent<ViewKeys>();

        var kit = KitCanvasLayout.Build(new SceneObject("KitCanvas"));
        kit.Hud.Player = player;
        kit.Hud.Inventory = inventory;

        var hud = HudLayout.Build(new SceneObject("Canvas"));
        HudMinimap.Attach(hud);
        MinimapMarker.Attach(player.SceneObject, MarkerKind.Player);
        BuildMapMarkers();
        hud.EnemyLeftText.Text = "TARGET:7";
        hud.GrandeCount.Text = "3";
        hud.totalArmorText.Text = "2";
        hud.JoyStick.SceneObject.SetActive(true);
        hud.RPGButton.SceneObject.SetActive(true);
        hud.RPGPulse.Enabled = true;
        hud.ArmorHealthObject.SetActive(true);
        hud.ArmorHealthText.Text = "45";

        PanelParts? panel = null;
        switch (variant)
        {
            case Variant.Completed:
                panel = PanelAtRest(PanelLayouts.BuildMissionCompleted(new SceneObject("MissionCompleted", hud.Canvas_Ref)));
                panel.TotalKillText!.Text = "14";
                panel.TotalRewardText!.Text = "500";
                break;
            case Variant.Failed:
                panel = PanelAtRest(PanelLayouts.BuildMissionFailed(new SceneObject("MissionFailed", hud.Canvas_Ref)));
                panel.TotalKillText!.Text = "5";
                panel.TotalRewardText!.Text = "66.6";
                break;
            case Variant.Pause:
                panel = PanelLayouts.BuildPause(new SceneObject("PausePanel", hud.Canvas_Ref));
                break;
            case Variant.Begin:
                // As the level shows it: controls faded out behind the briefing.
                hud.BeginGamePanel.SetActive(true);
                hud.MissionText.Text = "Eliminate all 12 hostiles guarding the fuel depot before their reinforcements arrive.";
                hud.GameControls.Alpha = 0f;
                hud.GameControls.Interactable = false;
                break;
            case Variant.Grenade:
                hud.GrandeCount.Text = "0";
                hud.GrenadeVideoPanel.SetActive(true);
                break;
            case Variant.Play:
                hud.SurvivalClock.SetActive(true);
                hud.SurvivalClockText.Text = "02:45";
                hud.HostageRescue.SetActive(true);
                hud.rescueSlider.Value = 0.6f;
                input.SceneObject.AddComponent<PreviewLoop>();
                // The map turns with the player.
                input.SceneObject.AddComponent<Pace>().TurnSpeed = 14f;
                break;
        }
        return new Preview(hud, kit, player, inventory, panel);
    }

    /// <summary>Nothing runs the result sequence here, so the box is put where it ends up.</summary>
    private static PanelParts PanelAtRest(PanelParts p)
    {
        UiRect.Of(p.Go_MainPanel).AnchoredPosition = Vector2.Zero;
        return p;
    }

    private static void BuildYard()
    {
        var world = RenderWorld.Of(Engine.Current);
        world.Settings = new RenderSettings
        {
            Ambient = new Color(0.4f, 0.43f, 0.5f),
            FogColor = new Color(0.62f, 0.7f, 0.78f),
            FogStart = 30f,
            FogEnd = 140f,
            Fog = true,
        };
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(-50f, 30f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 0.95f;

        Box("Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(300f, 1f, 300f), new Color(0.45f, 0.5f, 0.38f));
        Box("Wall", PrimitiveShape.Box, new Vector3(0f, 2f, -26f), new Vector3(30f, 4f, 1f), new Color(0.62f, 0.58f, 0.5f));
        Box("Crate A", PrimitiveShape.Box, new Vector3(-4f, 0.75f, -10f), new Vector3(1.5f), new Color(0.66f, 0.48f, 0.28f));
        Box("Crate B", PrimitiveShape.Box, new Vector3(-2.4f, 0.6f, -11f), new Vector3(1.2f), new Color(0.6f, 0.44f, 0.26f));
        Box("Container", PrimitiveShape.Box, new Vector3(6f, 1.3f, -16f), new Vector3(3f, 2.6f, 7f), new Color(0.24f, 0.42f, 0.56f));
        Box("Barrel", PrimitiveShape.Cylinder, new Vector3(2f, 0.6f, -8f), new Vector3(0.5f, 0.6f, 0.5f), new Color(0.7f, 0.22f, 0.18f));
        Box("Tower", PrimitiveShape.Box, new Vector3(-12f, 5f, -40f), new Vector3(4f, 10f, 4f), new Color(0.5f, 0.5f, 0.54f));
    }

    /// <summary>
    /// Soldiers in the yard and on the tower, one walking a beat, an ally behind the player and an
    /// objective beyond the map's range, so the minimap shows every kind of marker and its rim.
    /// </summary>
    private static void BuildMapMarkers()
    {
        var red = new Color(0.55f, 0.16f, 0.14f);
        foreach (var at in new[] { new Vector3(-4f, 0f, -14f), new Vector3(7f, 0f, -22f), new Vector3(-12f, 10f, -40f), new Vector3(18f, 0f, -30f) })
        {
            MinimapMarker.Attach(Figure("Enemy", at, red), MarkerKind.Enemy);
        }
        var walker = Figure("Enemy (walking)", new Vector3(-10f, 0f, -20f), red);
        walker.AddComponent<Pace>().Beat = new Vector3(16f, 0f, 0f);
        MinimapMarker.Attach(walker, MarkerKind.Enemy);
        MinimapMarker.Attach(Figure("Ally", new Vector3(3f, 0f, 10f), new Color(0.2f, 0.34f, 0.6f)), MarkerKind.Ally);
        var goal = new SceneObject("Extraction");
        goal.Transform.Position = new Vector3(45f, 0f, -70f);
        MinimapMarker.Attach(goal, MarkerKind.Objective);
    }

    private static SceneObject Figure(string name, Vector3 feet, Color color)
    {
        var r = SceneObject.Create<MeshRenderer>(name, null, m =>
        {
            m.Shape = PrimitiveShape.Box;
            m.Color = color;
            m.Transform.Position = feet + new Vector3(0f, 0.9f, 0f);
            m.Transform.LocalScale = new Vector3(0.6f, 1.8f, 0.4f);
        });
        return r.SceneObject;
    }

    private static void Box(string name, PrimitiveShape shape, Vector3 at, Vector3 scale, Color color)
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

    private static (FPSPlayer Player, WeaponInventory Inventory, KitInput Input) BuildPlayer(Variant variant)
    {
        var root = new SceneObject("Player") { Tag = "Player" };
        root.Transform.Position = new Vector3(0f, 0f, 4f);
        var player = root.AddComponent<FPSPlayer>();
        player.hitPoints = 72f;
        player.armorHitPoints = 45f;
        var input = root.AddComponent<KitInput>();
        var inventory = root.AddComponent<WeaponInventory>();

        var view = new SceneObject("Main Camera", root) { Tag = "MainCamera" };
        view.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        view.Transform.LocalRotation = MathUtil.Euler(-4f, 0f, 0f);
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = variant == Variant.Scope ? 20f : 65f;
        camera.Background = new Color(0.62f, 0.7f, 0.78f);
        player.view = view.Transform;

        var rifle = new SceneObject("M4A1", root).AddComponent<FPSWeapon>();
        rifle.kind = WeaponKind.Rifle;
        rifle.bulletsPerClip = 30;
        rifle.bulletsLeft = 24;
        rifle.ammo = 90;
        var sniper = new SceneObject("Sniper", root).AddComponent<FPSWeapon>();
        sniper.kind = WeaponKind.Sniper;
        sniper.hasScope = true;
        sniper.bulletsPerClip = 5;
        sniper.bulletsLeft = 5;
        sniper.ammo = 20;
        inventory.weaponOrder.Add(rifle.SceneObject);
        inventory.weaponOrder.Add(sniper.SceneObject);
        if (variant == Variant.Scope)
        {
            inventory.firstWeapon = 1;
            input.zoomHold = true;
        }
        return (player, inventory, input);
    }

    /// <summary>The number keys pick the view: 1 is the first of <see cref="Variant"/>.</summary>
    private sealed class ViewKeys : Component
    {
        private static readonly Variant[] Views = Enum.GetValues<Variant>();

        protected override void OnFrame()
        {
            var input = InputService.Of(SceneObject.Engine);
            for (int i = 0; i < Views.Length; i++)
            {
                if (input.GetKeyDown(Key.Digit1 + i)) Show(SceneObject.Engine, Views[i]);
            }
        }
    }

    /// <summary>Walks its object to and fro along <see cref="Beat"/> and turns it, for the map to follow.</summary>
    private sealed class Pace : Component
    {
        private Vector3 _home;
        private float _t;

        public Vector3 Beat { get; set; }

        /// <summary>Degrees a second about the vertical.</summary>
        public float TurnSpeed { get; set; }

        protected override void OnStarted() => _home = Transform.Position;

        protected override void OnFrame()
        {
            _t += Time.DeltaTime;
            if (Beat != Vector3.Zero) Transform.Position = _home + Beat * (0.5f - 0.5f * MathF.Cos(_t * 0.5f));
            if (TurnSpeed != 0f) Transform.Rotate(new Vector3(0f, TurnSpeed * Time.DeltaTime, 0f), worldSpace: true);
        }
    }

    /// <summary>Fires bursts, reloads and takes a hit now and then, so the read-outs move.</summary>
    private sealed class PreviewLoop : Component
    {
        protected override void OnStarted() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            var input = GetComponent<KitInput>()!;
            var player = GetComponent<FPSPlayer>()!;
            var inventory = GetComponent<WeaponInventory>()!;
            while (true)
            {
                input.fireHold = true;
                yield return Wait.Seconds(0.8f);
                input.fireHold = false;
                yield return Wait.Seconds(1f);
                player.ApplyDamage(14f);
                if (player.hitPoints < 30f) player.hitPoints = 90f;
                var weapon = inventory.CurrentWeapon;
                if (weapon != null && weapon.ammo < 30) weapon.ammo = 90;
                yield return Wait.Seconds(1.2f);
            }
        }
    }
}
