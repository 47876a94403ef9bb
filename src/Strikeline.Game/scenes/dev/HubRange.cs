using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Missions.Ui;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// A yard to meet the hub-driven people in: two melee pursuers in a shed ahead that come for the
/// player once they see them, a volley soldier behind a wall on the right, and townsfolk wandering
/// and walking a beat on the left. The player is the kit's own, with its weapons and HUD.
/// Run with <c>--scene HubRange</c>.
/// </summary>
public static class HubRange
{
    public const string Name = "HubRange";

    public static readonly Vector3 PlayerStart = new(0f, 0f, 18f);

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var engine = Engine.Current;
        WeaponTemplates.Register(engine);
        SoldierTemplates.Register(engine);
        HubTemplates.Register(engine);
        RenderWorld.Of(engine).Settings = new RenderSettings
        {
            Ambient = new Color(0.44f, 0.45f, 0.48f),
            FogColor = new Color(0.68f, 0.72f, 0.78f),
            FogStart = 40f,
            FogEnd = 170f,
            Fog = true,
        };
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(-50f, 30f, 0f);
        sun.AddComponent<DirectionalLight>().Color = new Color(1f, 0.95f, 0.88f);
        // The game hub publishes the player's tag, which the pursuers' eyes look for.
        new SceneObject("GameManager").AddComponent<GameManager_References>();

        Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(90f, 1f, 90f), new Color(0.46f, 0.45f, 0.42f));
        // The shed the pursuers wait in, open towards the player.
        Block("Shed Back", new Vector3(0f, 1.5f, -22f), new Vector3(12f, 3f, 0.5f), new Color(0.5f, 0.34f, 0.26f));
        Block("Shed West", new Vector3(-6f, 1.5f, -18f), new Vector3(0.5f, 3f, 8f), new Color(0.5f, 0.34f, 0.26f));
        Block("Shed East", new Vector3(6f, 1.5f, -18f), new Vector3(0.5f, 3f, 8f), new Color(0.5f, 0.34f, 0.26f));
        Block("Shed Front West", new Vector3(-4f, 1.5f, -14f), new Vector3(4f, 3f, 0.5f), new Color(0.5f, 0.34f, 0.26f));
        Block("Shed Front East", new Vector3(4f, 1.5f, -14f), new Vector3(4f, 3f, 0.5f), new Color(0.5f, 0.34f, 0.26f));
        Block("Wall", new Vector3(16f, 0.6f, -8f), new Vector3(6f, 1.2f, 0.5f), new Color(0.62f, 0.6f, 0.55f));
        PhysicsNavGeometry.BakeWhenLive(new NavGridSettings { BoundsMin = new Vector3(-40f, -1f, -40f), BoundsMax = new Vector3(40f, 6f, 40f), CellSize = 0.5f }, 1 << 0);

        var playerObj = new SceneObject("Player");
        playerObj.Transform.Position = PlayerStart;
        var rig = PlayerRig.Build(playerObj, new PlayerRigOptions
        {
            InputFactory = static root => root.AddComponent<RangeInput>(),
            SelectFromInput = true,
            HitPoints = 300f,
        });
        ((RangeInput)rig.Input).pointer = rig.Pointer;
        var kit = KitCanvasLayout.Build(new SceneObject("KitCanvas"));
        kit.Hud.Player = rig.Player;
        kit.Hud.Inventory = rig.Inventory;

        HubTemplates.BuildMeleePursuer(null, new Vector3(-2f, 0f, -18f), Quaternion.Identity);
        HubTemplates.BuildMeleePursuer(null, new Vector3(2.5f, 0f, -19f), MathUtil.Euler(0f, 30f, 0f));
        HubTemplates.BuildVolleySoldier(null, new Vector3(16f, 0f, -11f), MathUtil.Euler(0f, 180f, 0f));
        HubTemplates.BuildCivilian(null, new Vector3(-12f, 0f, 8f), Quaternion.Identity);
        HubTemplates.BuildCivilian(null, new Vector3(-16f, 0f, 2f), Quaternion.Identity);
        HubTemplates.BuildCivilian(null, new Vector3(-8f, 0f, 12f), Quaternion.Identity,
            [new Vector3(-8f, 0f, 12f), new Vector3(-8f, 0f, -4f), new Vector3(-20f, 0f, -4f), new Vector3(-20f, 0f, 12f)]);
    }

    private static void Block(string name, Vector3 at, Vector3 size, Color color)
    {
        var obj = new SceneObject(name) { Layer = 0 };
        obj.Transform.Position = at;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Color = color;
        r.IsStatic = true;
        obj.AddComponent<BoxCollider>();
    }
}
