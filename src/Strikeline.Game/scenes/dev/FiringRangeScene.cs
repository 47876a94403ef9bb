/*
 * Builds a shooting range in code and wires the kit's player to it. Build sets up light and fog,
 * then the ground, targets and crates, then the player rig with its HUD, the fire pit, and a
 * RangeDirector that spawns the barrel and ammunition. Part makes a coloured shape without a
 * collider; Solid, HitPart and LooseCrate add collision and behaviour on top of it. The player
 * looks down the negative Z axis: the start is at z 3, the firing line at z -1 and the targets lie
 * beyond it.
 */
using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// A developer range for the first-person kit (<c>--scene FiringRange</c>): the full player rig,
/// with the kit's HUD (crosshair, rounds, health, pain flash, scope) and the game's rocket, on a range of five lanes with pop-up targets (layer 22, "Flesh"), a crate stack to throw grenades
/// at, an explosive barrel that comes back after a while, a fire pit that burns the player every
/// second, and an ammunition box. Click to capture the mouse; WASD, Shift, Space, C, Z move; the left
/// button fires, the right aims, R reloads, B switches fire mode, Q, the wheel or 1-9 and 0 pick a
/// weapon, G throws a grenade, K kills the player and F5 starts the range again.
/// Setting STRIKELINE_RANGE_DEMO plays the range by itself for screenshots (see <see cref="RangeDemo"/>).
/// </summary>
public static class FiringRangeScene
{
    public const string Name = "FiringRange";

    /// <summary>
    /// Read once at the end of Build, so a change takes effect only when the scene is built again.
    /// </summary>
    public const string DemoVariable = "STRIKELINE_RANGE_DEMO";

    /// <summary>Centres of the five lanes, their target distances and the player's start.</summary>
    public static readonly float[] LaneX = [-6f, -3f, 0f, 3f, 6f];
    /// <summary>
    /// Paired with LaneX by index, so it needs at least as many entries; a shorter array would
    /// throw in Build. The values are world positions, not distances: -12 is 11 units past the
    /// firing line at z -1 and 15 from the player's start.
    /// </summary>
    public static readonly float[] TargetZ = [-12f, -22f, -15f, -32f, -48f];
    public static readonly Vector3 PlayerStart = new(0f, 0f, 3f);
    public static readonly Vector3 CrateStack = new(12f, 0f, -14f);
    public static readonly Vector3 BarrelSpot = new(-12f, 0f, -14f);
    public static readonly Vector3 FirePit = new(-11f, 0f, 1f);
    public static readonly Vector3 AmmoBox = new(3f, 0f, -2f);

    private static readonly Color Grass = new(0.4f, 0.5f, 0.3f);
    private static readonly Color Gravel = new(0.55f, 0.52f, 0.46f);
    private static readonly Color Earth = new(0.45f, 0.36f, 0.26f);
    private static readonly Color Concrete = new(0.62f, 0.62f, 0.6f);
    private static readonly Color Paper = new(0.86f, 0.78f, 0.6f);
    private static readonly Color Ring = new(0.12f, 0.12f, 0.12f);
    private static readonly Color Crate = new(0.62f, 0.45f, 0.26f);
    private static readonly Color Barrel = new(0.72f, 0.14f, 0.1f);

    public static void Build(Scene scene)
    {
        var engine = Engine.Current;
        RenderWorld.Of(engine).Settings = new RenderSettings
        {
            Ambient = new Color(0.4f, 0.43f, 0.5f),
            FogColor = new Color(0.7f, 0.76f, 0.82f),
            FogStart = 40f,
            FogEnd = 180f,
            Fog = true,
        };
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(-52f, 28f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.86f);

        BuildGround();
        for (int i = 0; i < LaneX.Length; i++) Target($"Target {i + 1}", new Vector3(LaneX[i], 0f, TargetZ[i]));
        BuildCrates();

        var playerObj = new SceneObject("Player");
        playerObj.Transform.Position = PlayerStart;
        // The factory must return a RangeInput, because the line after this call casts rig.Input
        // to it to hand over the pointer. Unlike GamePlayer, this leaves CapturePointer at its
        // default, as there are no LevelControls here to capture the mouse.
        var rig = PlayerRig.Build(playerObj, new PlayerRigOptions
        {
            InputFactory = static root => root.AddComponent<RangeInput>(),
            SelectFromInput = true,
        });
        ((RangeInput)rig.Input).pointer = rig.Pointer;
        // The rocket launcher fires the game's own rocket, as in a level.
        var rpg = rig.Weapon("RPG");
        RocketShotResolver.Install(rpg);
        FPSWeaponShellHandle.FitWarheads(rig.Inventory);

        var kit = KitCanvasLayout.Build(new SceneObject("KitCanvas"));
        kit.Hud.Player = rig.Player;
        kit.Hud.Inventory = rig.Inventory;

        // The pit's origin lies on the ground, so the box is raised by half its height and covers
        // y 0 to 2. With a 4 by 4 base around (-11, 1) it spans x -13 to -9, well away from the
        // player's start. As a trigger it detects the player without blocking the way.
        var fire = SceneObject.Create<HazardZone>("Fire Pit", null, h =>
        {
            h.damagePerHit = 12f;
            h.interval = 1f;
            h.Transform.Position = FirePit;
            var box = h.SceneObject.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 2f, 4f);
            box.Center = new Vector3(0f, 1f, 0f);
            box.IsTrigger = true;
            h.zone = box;
        });
        // Placed relative to the pit and only 0.04 high, so it reads as a glowing floor. Unlit
        // keeps its colour independent of the sun.
        Part(fire.SceneObject, "Embers", PrimitiveShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(4f, 0.04f, 4f), new Color(0.9f, 0.32f, 0.08f)).Unlit = true;
        fire.SceneObject.AddComponent<Flames>();

        var director = SceneObject.Create<RangeDirector>("Range", null, d =>
        {
            d.rig = rig;
            d.ammoWeapon = "AK47";
        });
        // Both spawns come after the setup callback, since the director needs its rig and weapon
        // name first.
        director.SpawnBarrel();
        director.SpawnAmmo();

        var demo = Environment.GetEnvironmentVariable(DemoVariable);
        // Unset, empty or blank means a normal range played by hand. Other text is trimmed and
        // becomes the demo's script, driving the same rig.
        if (!string.IsNullOrWhiteSpace(demo))
        {
            var d = director.SceneObject.AddComponent<RangeDemo>();
            d.rig = rig;
            d.script = demo.Trim();
        }
    }

    private static void BuildGround()
    {
        var ground = Part(null, "Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(120f, 1f, 200f), Grass, isStatic: true);
        // The collider's size is in the plane's local units, so the scale stretches it to 120 by
        // 200. Its centre lies half a unit down, which puts the top face exactly at y 0, the
        // height the other pieces are placed from.
        var floor = ground.SceneObject.AddComponent<BoxCollider>();
        floor.Size = new Vector3(1f, 1f, 1f);
        floor.Center = new Vector3(0f, -0.5f, 0f);

        // The lanes: gravel strips between low walls, a firing line and distance boards.
        Part(null, "Lane Floor", PrimitiveShape.Box, new Vector3(0f, 0.01f, -28f), new Vector3(15f, 0.02f, 60f), Gravel, isStatic: true);
        Part(null, "Firing Line", PrimitiveShape.Box, new Vector3(0f, 0.025f, -1f), new Vector3(15f, 0.02f, 0.15f), new Color(0.95f, 0.85f, 0.2f), isStatic: true);
        // Five lanes need six walls, hence the inclusive bound. They stand 3 apart from x -7.5 to
        // 7.5, so the first lane, centred on -6, lies between -7.5 and -4.5. Changing the spacing
        // of LaneX means changing the 3 and the -7.5 here as well.
        for (int i = 0; i <= LaneX.Length; i++)
        {
            float x = -7.5f + i * 3f;
            Solid($"Lane Wall {i + 1}", new Vector3(x, 0.45f, -32f), new Vector3(0.25f, 0.9f, 56f), Concrete);
        }
        // Distances count from the firing line at z -1, not from the origin: the board for 10
        // stands at z -11.
        foreach (float d in new[] { 10f, 20f, 30f, 40f, 50f })
        {
            Part(null, $"Board {d}", PrimitiveShape.Box, new Vector3(-8.6f, 1.1f, -1f - d), new Vector3(0.9f, 0.6f, 0.06f), new Color(0.95f, 0.95f, 0.92f), isStatic: true);
            Part(null, $"Board Post {d}", PrimitiveShape.Box, new Vector3(-8.6f, 0.4f, -1f - d), new Vector3(0.08f, 0.8f, 0.08f), Ring, isStatic: true);
        }
        // The berm behind the targets and the side banks.
        Solid("Berm", new Vector3(0f, 3f, -64f), new Vector3(46f, 6f, 6f), Earth);
        // The banks run from z -64 to 16 and overlap the ends of the berm and the back wall, so
        // the four blocks enclose the range. Shortening one opens a gap the player could walk
        // through.
        Solid("Bank Left", new Vector3(-22f, 1.5f, -24f), new Vector3(4f, 3f, 80f), Earth);
        Solid("Bank Right", new Vector3(22f, 1.5f, -24f), new Vector3(4f, 3f, 80f), Earth);
        Solid("Back Wall", new Vector3(0f, 1.5f, 14f), new Vector3(46f, 3f, 2f), Concrete);
        // A low roof by the start, to crouch under.
        Solid("Shelter Roof", new Vector3(9f, 1.45f, 3f), new Vector3(4f, 0.2f, 4f), Concrete);
        // The roof's underside is at 1.45 - 0.1 = 1.35, and the posts end just below it. They
        // stand at two opposite corners, leaving the sides open to enter.
        Solid("Shelter Post A", new Vector3(7.2f, 0.67f, 1.2f), new Vector3(0.2f, 1.35f, 0.2f), Concrete);
        Solid("Shelter Post B", new Vector3(10.8f, 0.67f, 4.8f), new Vector3(0.2f, 1.35f, 0.2f), Concrete);
    }

    /// <summary>
    /// Makes a fixed stand and a figure under a separate pivot, which RangeTarget is given to move.
    /// What is added to the pivot moves with the figure; what is added to the root stays put.
    /// </summary>
    private static void Target(string name, Vector3 at)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var target = root.AddComponent<RangeTarget>();
        // Solid takes a world position even with a parent, so the target's own position is added
        // here, while the parts below use positions local to the pivot.
        Solid("Stand", at + new Vector3(0f, 0.08f, 0f), new Vector3(0.9f, 0.16f, 0.5f), Ring, root);
        var pivot = new SceneObject("Pivot", root);
        // The stand is 0.16 high, so the pivot sits on its top face.
        pivot.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        target.pivot = pivot.Transform;
        // Heights are from the pivot: legs 0.12 to 0.72, torso 0.72 to 1.34, head 1.37 to 1.63.
        // The boxes must not overlap, or a shot could strike the part with the wrong multiplier.
        HitPart(pivot, "Legs", new Vector3(0f, 0.42f, 0f), new Vector3(0.42f, 0.6f, 0.05f), 0.7f);
        HitPart(pivot, "Torso", new Vector3(0f, 1.03f, 0f), new Vector3(0.55f, 0.62f, 0.06f), 1f);
        HitPart(pivot, "Head", new Vector3(0f, 1.5f, 0f), new Vector3(0.24f, 0.26f, 0.06f), 2.5f);
        // Ring and bull are plain parts without colliders, so the torso behind them takes the hit.
        // The torso's front face is at z 0.03, the ring's at 0.04 and the bull's at 0.046; these
        // small steps keep the surfaces from flickering into each other.
        Part(pivot, "Ring", PrimitiveShape.Box, new Vector3(0f, 1.05f, 0.035f), new Vector3(0.22f, 0.22f, 0.01f), Ring);
        Part(pivot, "Bull", PrimitiveShape.Box, new Vector3(0f, 1.05f, 0.041f), new Vector3(0.1f, 0.1f, 0.01f), new Color(0.85f, 0.15f, 0.1f));
    }

    /// <summary>
    /// Tag, layer, collider and multiplier go on the same object, so the thing a shot strikes is
    /// also the one that knows its damage factor.
    /// </summary>
    private static void HitPart(SceneObject pivot, string name, Vector3 at, Vector3 size, float multiplier)
    {
        var r = Part(pivot, name, PrimitiveShape.Box, at, size, Paper);
        var obj = r.SceneObject;
        obj.Tag = "Flesh";
        obj.Layer = KitLayers.SoldierHit;
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<RangeTargetPart>().damageMultiplier = multiplier;
    }

    private static void BuildCrates()
    {
        // A pyramid of crates, three rows, and a few loose ones by the barrel.
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int i = 0; i < 3 - row; i++)
            {
                // Centres each row on the stack. Row 0 has offsets -1.02, 0 and 1.02, row 1 has
                // -0.51 and 0.51, and row 2 has 0. The pitch of 1.02 leaves a 0.02 gap between
                // crates of size 1, so their bodies do not start out overlapping.
                float x = CrateStack.X + (i - (2 - row) * 0.5f) * 1.02f;
                LooseCrate($"Crate {++n}", new Vector3(x, 0.5f + row * 1.0f, CrateStack.Z), 1f);
            }
        }
        // The counter carries on from the six stacked crates, making these 7 and 8. Their height
        // of 0.35 is half their size, so they start resting on the ground.
        LooseCrate($"Crate {++n}", BarrelSpot + new Vector3(1.4f, 0.35f, 0.3f), 0.7f);
        LooseCrate($"Crate {++n}", BarrelSpot + new Vector3(-1.2f, 0.35f, -0.6f), 0.7f);
    }

    /// <summary>
    /// The position is the crate's centre. Mass grows with volume: size 1 gives 6, size 0.7 gives 6
    /// * 0.343, about 2.06.
    /// </summary>
    internal static Rigidbody LooseCrate(string name, Vector3 at, float size)
    {
        var r = Part(null, name, PrimitiveShape.Box, at, new Vector3(size), Crate);
        r.SceneObject.AddComponent<BoxCollider>();
        var rb = r.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = 6f * size * size * size;
        rb.Friction = 0.6f;
        return rb;
    }

    /// <summary>The red barrel: hit points, a blast and a collider to shoot at.</summary>
    internal static ExplosiveProp MakeBarrel(Vector3 at)
    {
        // The scope stays open until the method returns, so the collider, the explosive behaviour
        // and the visible parts are all added within it.
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject("Explosive Barrel");
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.62f, 0.95f, 0.62f);
        // The barrel's origin is its base: raised by half of 0.95, the box stands on the given
        // point.
        box.Center = new Vector3(0f, 0.475f, 0f);
        var prop = ExplosiveBarrel.Arm(obj);
        Part(obj, "Drum", PrimitiveShape.Cylinder, new Vector3(0f, 0.475f, 0f), new Vector3(0.6f, 0.475f, 0.6f), Barrel);
        Part(obj, "Band Top", PrimitiveShape.Cylinder, new Vector3(0f, 0.78f, 0f), new Vector3(0.62f, 0.03f, 0.62f), Ring);
        Part(obj, "Band Low", PrimitiveShape.Cylinder, new Vector3(0f, 0.2f, 0f), new Vector3(0.62f, 0.03f, 0.62f), Ring);
        Part(obj, "Sign", PrimitiveShape.Box, new Vector3(0f, 0.5f, 0.305f), new Vector3(0.22f, 0.22f, 0.01f), new Color(0.95f, 0.8f, 0.15f));
        return prop;
    }

    /// <summary>
    /// The position is in world space with or without a parent: the part is made unparented, then
    /// attached with its world pose kept. Only unparented solids are marked static.
    /// </summary>
    private static void Solid(string name, Vector3 at, Vector3 size, Color color, SceneObject? parent = null)
    {
        var r = Part(null, name, PrimitiveShape.Box, at, size, color, isStatic: parent == null);
        if (parent != null) r.Transform.SetParent(parent.Transform, keepWorldPose: true);
        r.SceneObject.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The position is local when a parent is given and world otherwise. The scale is local, so a
    /// scaled parent would stretch the part; the parents used in this class are unscaled.
    /// </summary>
    private static MeshRenderer Part(SceneObject? parent, string name, PrimitiveShape shape, Vector3 at, Vector3 scale, Color color, bool isStatic = false)
    {
        return SceneObject.Create<MeshRenderer>(name, parent, r =>
        {
            r.Shape = shape;
            r.Color = color;
            r.IsStatic = isStatic;
            if (parent == null) r.Transform.Position = at;
            else r.Transform.LocalPosition = at;
            r.Transform.LocalScale = scale;
        });
    }

    /// <summary>Flickering flames over the fire pit (cosmetic).</summary>
    private sealed class Flames : Component
    {
        private readonly List<Billboard> _flames = new();

        protected override void OnStarted()
        {
            var rng = Rng.Cosmetic;
            for (int i = 0; i < 9; i++)
            {
                var o = new SceneObject("Flame", SceneObject);
                // Offsets up to 1.6 keep the flame centres 0.4 inside the edges of the pit, which
                // reaches 2 from its middle.
                o.Transform.LocalPosition = new Vector3(rng.Range(-1.6f, 1.6f), 0.35f, rng.Range(-1.6f, 1.6f));
                var b = o.AddComponent<Billboard>();
                b.Color = new Color(1f, 0.55f, 0.15f, 0.8f);
                _flames.Add(b);
            }
        }

        protected override void OnFrame()
        {
            var rng = Rng.Cosmetic;
            foreach (var b in _flames)
            {
                b.Size = rng.Range(0.6f, 1.1f);
                var p = b.Transform.LocalPosition;
                // The height is set afresh from 0.3 instead of being added to the last one, so the
                // flames stay between 0.3 and 0.45 and do not drift. X and Z keep the values
                // chosen at the start.
                b.Transform.LocalPosition = new Vector3(p.X, 0.3f + rng.Range(0f, 0.15f), p.Z);
            }
        }
    }
}
