using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// The simple character controller at work, since no level uses it: a ten-metre tower with a ladder
/// on its south face and another on its east face, a diving board on the west side to drop from
/// (long enough a fall to hurt), a low beam to crouch under, and the controller's health read-out
/// and pain flash. WASD walk, right button (or the sprint binding's "Fire2") runs, C crouches, Space
/// jumps; at a ladder a hop puts you on it, W and S climb.
/// </summary>
public static class LadderTowerScene
{
    public const string Name = "LadderTower";

    /// <summary>The body left where the character died.</summary>
    public const string DeadPlayerPath = "Dev/DeadPlayer";

    public const float TowerHeight = 10f;

    /// <summary>The tower's middle and half its width.</summary>
    public static readonly Vector3 TowerCentre = new(0f, 0f, -12f);

    public const float TowerHalf = 3f;

    private static readonly Color Stone = new(0.56f, 0.54f, 0.5f);
    private static readonly Color Wood = new(0.48f, 0.33f, 0.2f);
    private static readonly Color Steel = new(0.35f, 0.37f, 0.4f);

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var engine = Engine.Current;
        if (!engine.Content.HasTemplate(DeadPlayerPath)) engine.Content.RegisterTemplate(DeadPlayerPath, DeadPlayer);
        RenderWorld.Of(engine).Settings = new RenderSettings
        {
            Ambient = new Color(0.45f, 0.47f, 0.52f),
            FogColor = new Color(0.66f, 0.75f, 0.85f),
            FogStart = 40f,
            FogEnd = 170f,
        };
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(-55f, 35f, 0f);
        sun.AddComponent<DirectionalLight>();

        Solid("Ground", new Vector3(0f, -0.5f, -10f), new Vector3(80f, 1f, 80f), new Color(0.4f, 0.5f, 0.33f));
        BuildTower();
        // A beam at 1.5 m: standing you bump into it, crouched you pass.
        Solid("Low beam", new Vector3(7f, 1.75f, -4f), new Vector3(4f, 0.5f, 1f), Wood);
        Solid("Low beam post L", new Vector3(5.25f, 0.75f, -4f), new Vector3(0.5f, 1.5f, 0.5f), Wood);
        Solid("Low beam post R", new Vector3(8.75f, 0.75f, -4f), new Vector3(0.5f, 1.5f, 0.5f), Wood);

        var hud = BuildHud();
        var controller = BuildPlayer(new Vector3(0f, 0.05f, 0f), hud);
        var south = Ladder("South ladder", new Vector3(0f, 0f, TowerCentre.Z + TowerHalf), 0f);
        var east = Ladder("East ladder", new Vector3(TowerCentre.X + TowerHalf, 0f, TowerCentre.Z), 90f);
        south.climber = east.climber = controller;
        CursorCapture.Capture();
    }

    private static void BuildTower()
    {
        var c = TowerCentre;
        float h = TowerHeight, w = TowerHalf * 2f;
        // The walls, with the platform on top; the ladders stand against the south and east walls.
        Solid("Tower south wall", new Vector3(c.X, h * 0.5f, c.Z + TowerHalf - 0.25f), new Vector3(w, h, 0.5f), Stone);
        Solid("Tower north wall", new Vector3(c.X, h * 0.5f, c.Z - TowerHalf + 0.25f), new Vector3(w, h, 0.5f), Stone);
        Solid("Tower east wall", new Vector3(c.X + TowerHalf - 0.25f, h * 0.5f, c.Z), new Vector3(0.5f, h, w - 1f), Stone);
        Solid("Tower west wall", new Vector3(c.X - TowerHalf + 0.25f, h * 0.5f, c.Z), new Vector3(0.5f, h, w - 1f), Stone);
        Solid("Tower platform", new Vector3(c.X, h - 0.2f, c.Z), new Vector3(w, 0.4f, w), Wood);
        // A low rail on the north side only; the other edges lead to the ladders and the board.
        Solid("Tower rail", new Vector3(c.X, h + 0.5f, c.Z - TowerHalf + 0.1f), new Vector3(w, 1f, 0.2f), Steel);
        // The diving board over the west side: walk off its end and fall ten metres.
        Solid("Diving board", new Vector3(c.X - TowerHalf - 2f, h - 0.15f, c.Z), new Vector3(4f, 0.3f, 1.4f), Wood);
    }

    /// <summary>A ladder against a wall at <paramref name="foot"/> (on the wall's face), facing it from <paramref name="yaw"/>.</summary>
    private static LadderZone Ladder(string name, Vector3 foot, float yaw)
    {
        var root = new SceneObject(name);
        root.Transform.Position = foot;
        // Forward points at the rungs: a climber faces the wall.
        root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        for (int side = -1; side <= 1; side += 2)
        {
            Visual("Rail", root, new Vector3(side * 0.45f, TowerHeight * 0.5f + 0.5f, 0.12f), new Vector3(0.08f, TowerHeight + 1f, 0.08f), Steel);
        }
        for (float y = 0.3f; y < TowerHeight + 0.8f; y += 0.35f)
        {
            Visual("Rung", root, new Vector3(0f, y, 0.12f), new Vector3(0.9f, 0.05f, 0.05f), Steel);
        }
        // The zone stands in front of the rungs, from the ground to a metre above the platform.
        var zone = new SceneObject(name + " zone", root);
        float tall = TowerHeight + 1.1f;
        zone.Transform.LocalPosition = new Vector3(0f, tall * 0.5f - 0.1f, 0.45f);
        var z = zone.AddComponent<LadderZone>();
        z.size = new Vector3(1.2f, tall, 0.9f);
        return z;
    }

    private static (UiText Health, UiImage Pain) BuildHud()
    {
        var canvas = new SceneObject("Tower Canvas");
        canvas.AddComponent<Canvas>();
        var pain = SceneObject.Create<UiImage>("Pain flash", canvas, i =>
        {
            i.Color = new Color(0.8f, 0.05f, 0.02f, 0f);
            i.Rect.Stretch();
        });
        var box = SceneObject.Create<UiImage>("Help", canvas, i =>
        {
            i.Color = new Color(0.08f, 0.1f, 0.13f, 0.78f);
            i.CornerRadius = 10f;
            i.Rect.Place(Vector2.Zero, new Vector2(20f, 20f), new Vector2(430f, 168f));
        });
        Text(box.SceneObject, "Title", "LADDER TOWER", 24f, new Vector2(18f, 12f), new Color(0.95f, 0.62f, 0.18f), true);
        Text(box.SceneObject, "Keys", "WASD walk, right button run, C crouch\nSpace jump: at a ladder a hop gets you on,\nthen W and S climb. The board on the west\nside is a drop that hurts; health comes back.", 16f, new Vector2(18f, 50f), new Color(0.9f, 0.92f, 0.95f), false);
        var plate = SceneObject.Create<UiImage>("Health plate", canvas, i =>
        {
            i.Color = new Color(0.08f, 0.1f, 0.13f, 0.78f);
            i.CornerRadius = 10f;
            i.Rect.Place(new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(220f, 64f));
        });
        Text(plate.SceneObject, "Caption", "HEALTH", 16f, new Vector2(18f, 20f), new Color(0.7f, 0.74f, 0.8f), true);
        var health = Text(plate.SceneObject, "healthtext", "100", 34f, new Vector2(110f, 10f), new Color(0.95f, 0.96f, 0.97f), true);
        return (health, pain);
    }

    private static UiText Text(SceneObject parent, string name, string text, float size, Vector2 at, Color color, bool bold) =>
        SceneObject.Create<UiText>(name, parent, t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.Bold = bold;
            t.Rect.Place(Vector2.Zero, at, new Vector2(400f, size * 5f));
            t.Rect.Pivot = Vector2.Zero;
            t.Alignment = TextAlign.UpperLeft;
        });

    /// <summary>The character: capsule, controller and its three siblings, the camera with its recoil, the weapons.</summary>
    public static playercontroller BuildPlayer(Vector3 at, (UiText Health, UiImage Pain)? hud = null)
    {
        var body = new SceneObject("Player") { Tag = "Player", Layer = 11 };
        body.Transform.Position = at;
        var motor = body.AddComponent<CharacterMotor>();
        motor.Radius = 0.4f;
        motor.Height = 2f;
        motor.Center = new Vector3(0f, 1f, 0f);
        motor.CollisionMask = 1;

        var cam = new SceneObject("Main Camera", body) { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        cam.AddComponent<Camera>().FieldOfView = 70f;
        cam.AddComponent<AudioListener>();
        var recoil = new SceneObject("Recoil", cam);
        recoil.AddComponent<CameraRecoil>();
        var head = new SceneObject("head", cam);
        Animated(head);
        var weapons = new SceneObject("weaponroot", recoil);
        weapons.Transform.LocalPosition = new Vector3(0.22f, -0.22f, -0.5f);
        Animated(weapons);
        Weapon(weapons, "Rifle", new Vector3(0.05f, 0.07f, 0.42f), new Color(0.2f, 0.22f, 0.2f));
        Weapon(weapons, "Pistol", new Vector3(0.045f, 0.09f, 0.2f), new Color(0.15f, 0.15f, 0.17f));

        var loop = body.AddComponent<AudioSource>();
        var once = body.AddComponent<AudioSource>();
        var c = body.AddComponent<playercontroller>();
        c.mycamera = cam.Transform;
        c.recoilCamera = recoil.Transform;
        c.weaponroot = weapons.Transform;
        c.head = head.Transform;
        c.myAudioSource = loop;
        c.myAudioSource2 = once;
        c.walkloop = SoundLibrary.Get("step_1");
        c.runloop = SoundLibrary.Get("step_2");
        c.crouchloop = SoundLibrary.Get("step_3");
        c.climbloop = SoundLibrary.Get("step_4");
        c.jumpclip = SoundLibrary.Get("step_2");
        c.landclip = SoundLibrary.Get("step_4");
        c.hurtsounds = [SoundLibrary.Get("pain"), SoundLibrary.Get("pain"), SoundLibrary.Get("hit")];
        // Ten metres is a second of fall: hurt from 0.7 s, at 200 hit points a second of air.
        c.falldamage = 100f;
        c.falltreshold = 0.7f;
        c.Deadplayer = DeadPlayerPath;
        c.mask = 1;
        if (hud is { } h)
        {
            c.healthtext = h.Health;
            c.painflashtexture = h.Pain;
        }
        body.AddComponent<PlayerLook>().target = cam.Transform;
        body.AddComponent<WeaponSelector>().weaponroot = weapons.Transform;
        return c;
    }

    private static void Animated(SceneObject obj) =>
        obj.AddComponent<Animator>().AddBool("grounded", true).AddFloat("speed").AddBool("jump");

    private static void Weapon(SceneObject root, string name, Vector3 size, Color color)
    {
        var w = new SceneObject(name, root);
        var r = w.AddComponent<MeshRenderer>();
        r.Color = color;
        w.Transform.LocalScale = size;
        w.Transform.LocalPosition = new Vector3(0f, 0f, -size.Z * 0.3f);
    }

    private static void DeadPlayer(SceneObject root)
    {
        Visual("Body", root, new Vector3(0f, 0.2f, 0f), new Vector3(0.5f, 0.4f, 1.8f), new Color(0.25f, 0.3f, 0.35f));
    }

    private static SceneObject Solid(string name, Vector3 position, Vector3 size, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        var mesh = new SceneObject(name + " mesh", obj);
        mesh.Transform.LocalScale = size;
        var r = mesh.AddComponent<MeshRenderer>();
        r.Color = color;
        r.IsStatic = true;
        return obj;
    }

    private static void Visual(string name, SceneObject parent, Vector3 local, Vector3 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = local;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshRenderer>().Color = color;
    }
}
