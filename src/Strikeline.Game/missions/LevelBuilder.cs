using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Missions;

/// <summary>What an enemy template gets to build one enemy of a wave.</summary>
public sealed class EnemySpawn
{
    public required EnemyData Data { get; init; }

    /// <summary>The wave group; the enemy must be made as its direct child.</summary>
    public required SceneObject Wave { get; init; }

    public required LevelData Level { get; init; }

    /// <summary>One of the level's people outside the waves (a hostage, a civilian): its death is no kill.</summary>
    public bool OutsideWaves { get; init; }

    /// <summary>The level's path of that name (the data was checked, so named paths exist).</summary>
    public PathData? Path(string name) => name.Length == 0 ? null : Level.Paths.Find(p => p.Name == name);
}

/// <summary>One engine's enemy templates by the names level files use ("gunSoldier", "rocketSoldier", ...).</summary>
public sealed class EnemyFactories
{
    private readonly Dictionary<string, Func<EnemySpawn, SceneObject>> _factories = new(StringComparer.Ordinal);

    public static EnemyFactories Of(Engine engine) => engine.Service<EnemyFactories>();

    public void Register(string template, Func<EnemySpawn, SceneObject> build) => _factories[template] = build;

    public bool Has(string template) => _factories.ContainsKey(template);

    public Func<EnemySpawn, SceneObject>? Get(string template) => _factories.TryGetValue(template, out var f) ? f : null;
}

/// <summary>
/// Makes a level's scene objects from its data: ground, geometry, props, the wave groups with their
/// enemies, the player's positions, the preview and the extraction point, and the wave manager that
/// runs them. A fault in the data is found before anything is made.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Layer of static level geometry.</summary>
    public const int WorldLayer = 0;

    /// <summary>Registers every level file of the folder as a template under its resource name ("Mission_3").</summary>
    public static void RegisterLevelTemplates(Engine engine)
    {
        string folder;
        try
        {
            folder = engine.Content.PathOf(LevelData.Folder);
        }
        catch (ContentException e)
        {
            // No level can be started then; each start says its file is not there.
            Log.Error($"No level files: {e.Message}");
            return;
        }
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            string resource = Path.GetFileNameWithoutExtension(file);
            engine.Content.RegisterTemplate(resource, root => BuildOrRefuse(root, resource));
        }
    }

    /// <summary>
    /// Builds a level from its file. Whatever goes wrong on the way is a refusal that names the file:
    /// a half-built level must never be played, and a fault must not surface later inside a frame.
    /// </summary>
    public static _LevelManager BuildOrRefuse(SceneObject root, string resource)
    {
        string file = LevelData.FileOf(resource);
        try
        {
            return Build(root, LevelData.Load(root.Engine.Content, resource));
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException(file, "(level)", $"could not be built: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Checks a level against the engine's enemy templates; throws naming the field.</summary>
    public static void CheckTemplates(Engine engine, LevelData level, string file)
    {
        var factories = EnemyFactories.Of(engine);
        for (int w = 0; w < level.Waves.Count; w++)
        {
            for (int e = 0; e < level.Waves[w].Enemies.Count; e++)
            {
                var t = level.Waves[w].Enemies[e].Template;
                if (!factories.Has(t)) throw new ContentException(file, $"waves[{w}].enemies[{e}].template", $"no enemy template named '{t}'");
            }
        }
        for (int p = 0; p < level.People.Count; p++)
        {
            var t = level.People[p].Template;
            if (!factories.Has(t)) throw new ContentException(file, $"people[{p}].template", $"no enemy template named '{t}'");
        }
    }

    public static _LevelManager Build(SceneObject root, LevelData data)
    {
        BuildPlace(root, data);
        var manager = root.AddComponent<_LevelManager>();
        var level = manager.currentLevel;
        level.playerPos = new ScenePoint(data.PlayerStart.Position, data.PlayerStart.Rotation);
        level.isPlayerMove = data.IsPlayerMove;
        level.PlayerMove = data.PlayerMove;
        var positions = new SceneObject("Player Positions", root);
        level.PlayerPos = data.PlayerPositions.Select((p, i) =>
        {
            var marker = new SceneObject($"Position {i}", positions);
            marker.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            return new ScenePoint(p.Position, p.Rotation);
        }).ToArray();
        level.ifPlayerStanding = data.Standing;
        level.isEnemyAlertOnStart = data.AlertOnStart;
        level.nextWave = data.Waves.Select(w => w.Threshold).ToArray();
        level.hasRGP = data.HasRocket;
        level.hasRGPIn = data.Waves.Select(w => w.RocketButton).ToArray();
        level.totalRGP = data.TotalRockets;
        level.isSpecialTask = data.IsSpecialTask;
        level.totalSpecialTask = data.TotalSpecialTask;
        manager.isRequiredSpeceficGun = data.RequiredGun.Length > 0;
        manager.requiredGunName = data.RequiredGun;

        var waves = new List<SceneObject>();
        for (int w = 0; w < data.Waves.Count; w++) waves.Add(BuildWave(root, data, w));
        level.Enemies = waves.ToArray();
        if (data.Endless)
        {
            // The file's waves come round again, in order, for as long as the level runs.
            manager.MakeWave = index =>
            {
                using var _ = root.Engine.Construct();
                var source = data.Waves[index % data.Waves.Count];
                var wave = BuildWave(root, data, index % data.Waves.Count, index);
                wave.SetActive(false);
                return (wave, source.Threshold, source.RocketButton);
            };
        }
        if (data.People.Count > 0)
        {
            var people = new SceneObject("People", root);
            foreach (var e in data.People) EnemyFactories.Of(root.Engine).Get(e.Template)!(new EnemySpawn { Data = e, Wave = people, Level = data, OutsideWaves = true });
        }
        if (data.Preview != null) level.ShowTargetOnStart = BuildPreview(root, data.Preview);
        if (data.Extraction != null) level.GoToExractionPoint = BuildExtraction(root, data.Extraction);
        return manager;
    }

    /// <summary>The place of a level (look, ground, geometry, props, walk grid), its enemy templates checked first.</summary>
    internal static void BuildPlace(SceneObject root, LevelData data)
    {
        CheckTemplates(root.Engine, data, LevelData.FileOf(data.Name));
        ApplyLook(data);
        var world = new SceneObject("World", root);
        BuildGround(world, data);
        foreach (var g in data.Geometry) BuildGeometry(world, g);
        foreach (var p in data.Props) BuildProp(root, p);
        BakeNavigation(root, data);
    }

    /// <summary>The wave group of the file's wave <paramref name="w"/>, named after the wave it opens as.</summary>
    internal static SceneObject BuildWave(SceneObject root, LevelData data, int w, int? index = null)
    {
        var wave = new SceneObject($"Wave {(index ?? w) + 1}", root);
        foreach (var e in data.Waves[w].Enemies)
        {
            var enemy = EnemyFactories.Of(root.Engine).Get(e.Template)!(new EnemySpawn { Data = e, Wave = wave, Level = data });
            if (enemy.Transform.Parent != wave.Transform) enemy.Transform.SetParent(wave.Transform);
        }
        return wave;
    }

    private static void ApplyLook(LevelData data)
    {
        var world = RenderWorld.Of(Engine.Current);
        world.Settings = new RenderSettings
        {
            Ambient = data.Look.Ambient,
            Sky = data.Look.Sky,
            GroundBounce = data.Look.BounceOver(data.GroundColor),
            Zenith = data.Look.ZenithColor,
            Horizon = HorizonBuilder.Build(data.Look.Horizon, HorizonBuilder.SeedOf(data.Name), data.Look.HorizonOver(data.GroundColor)),
            FogColor = data.Look.Sky,
            FogStart = data.Look.FogStart,
            FogEnd = data.Look.FogEnd,
            Fog = true,
        };
        if (world.Sun == null)
        {
            var sun = new SceneObject("Sun");
            var light = sun.AddComponent<DirectionalLight>();
            light.Color = data.Look.SunColor;
            sun.Transform.Forward = data.Look.SunDirection;
        }
        else
        {
            world.Sun.Color = data.Look.SunColor;
            world.Sun.Transform.Forward = data.Look.SunDirection;
        }
        foreach (var cam in world.Cameras) cam.Background = data.Look.Sky;
    }

    private static void BuildGround(SceneObject world, LevelData data)
    {
        var ground = SceneObject.Create<MeshRenderer>("Ground", world, r =>
        {
            r.Shape = PrimitiveShape.Plane;
            r.Color = data.GroundColor;
            r.Surface = data.GroundMaterial;
            r.IsStatic = true;
            r.IsGround = true;
            r.Transform.LocalScale = new Vector3(data.GroundSize.X, 1f, data.GroundSize.Y);
        });
        ground.SceneObject.Layer = WorldLayer;
        // The plane is drawn at y = 0; a thick box under it keeps anything from falling through.
        var floor = new SceneObject("Ground Collider", world) { Layer = WorldLayer };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(data.GroundSize.X, 1f, data.GroundSize.Y);
        // The ground's material is both what it sounds like underfoot and its pattern.
        var underfoot = floor.AddComponent<SurfaceMaterial>();
        underfoot.Kind = SurfaceMaterial.SoundOf(data.GroundMaterial) ?? SurfaceKind.Hard;
        underfoot.Pattern = data.GroundMaterial;
    }

    private static void BuildGeometry(SceneObject world, GeometryData g)
    {
        var obj = new SceneObject("Block", world) { Layer = WorldLayer };
        obj.Transform.Position = g.Position;
        obj.Transform.Rotation = MathUtil.Euler(g.Rotation);
        obj.Transform.LocalScale = g.Size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = g.Shape;
        r.Color = g.Color;
        r.Surface = g.Material;
        r.IsStatic = true;
        if (SurfaceMaterial.SoundOf(g.Material) is { } sound) obj.AddComponent<SurfaceMaterial>().Kind = sound;
        switch (g.Shape)
        {
            case PrimitiveShape.Sphere:
                obj.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            default:
                // Cylinders block as their bounding box: cover is cover.
                obj.AddComponent<BoxCollider>().Size = g.Shape == PrimitiveShape.Cylinder ? new Vector3(1f, 2f, 1f) : Vector3.One;
                break;
        }
    }

    private static void BuildProp(SceneObject root, PropData p)
    {
        var obj = new SceneObject(p.Kind, root);
        obj.Transform.SetPositionAndRotation(p.At.Position, p.At.Rotation);
        var r = obj.AddComponent<MeshRenderer>();
        switch (p.Kind)
        {
            case "crate":
                r.Shape = PrimitiveShape.Box;
                r.Color = new Color(0.62f, 0.45f, 0.26f);
                r.Surface = SurfacePattern.Wood;
                obj.Transform.LocalScale = new Vector3(1.1f);
                obj.AddComponent<BoxCollider>();
                obj.AddComponent<Rigidbody>().Mass = 25f;
                break;
            case "barrel":
            case "explosiveBarrel":
                r.Shape = PrimitiveShape.Cylinder;
                r.Color = p.Kind == "barrel" ? new Color(0.25f, 0.38f, 0.3f) : new Color(0.78f, 0.16f, 0.12f);
                r.Surface = SurfacePattern.Metal;
                obj.Transform.LocalScale = new Vector3(0.6f, 0.45f, 0.6f);
                var c = obj.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 2f;
                obj.AddComponent<Rigidbody>().Mass = 40f;
                if (p.Kind == "explosiveBarrel") Weapons.ExplosiveBarrel.Arm(obj);
                break;
        }
    }

    /// <summary>
    /// The grid comes from the level's own colliders on the world layer (ground and blocks, as they
    /// are shaped and turned), baked when they wake: props are bodies, soldiers' parts sit on their
    /// own layer, and neither is a wall.
    /// </summary>
    private static void BakeNavigation(SceneObject root, LevelData data)
    {
        float hx = data.GroundSize.X * 0.5f - 1f, hz = data.GroundSize.Y * 0.5f - 1f;
        var settings = new NavGridSettings
        {
            BoundsMin = new Vector3(-hx, -1f, -hz),
            BoundsMax = new Vector3(hx, data.WalkCeiling, hz),
            CellSize = 0.5f,
        };
        PhysicsNavGeometry.BakeWhenLive(settings, 1 << WorldLayer).Transform.SetParent(root.Transform);
    }

    private static SceneObject BuildPreview(SceneObject root, PreviewData preview)
    {
        var obj = new SceneObject("Target Preview", root);
        obj.Transform.Position = preview.Position;
        obj.Transform.LookAt(preview.LookAt);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Depth = -1; // below the player's view, which is off while the preview shows
        obj.AddComponent<PreviewDrift>();
        return obj;
    }

    private static SceneObject BuildExtraction(SceneObject root, ExtractionData x)
    {
        var obj = new SceneObject("Extraction Point", root);
        obj.Transform.Position = x.Position;
        var point = obj.AddComponent<ExtractionPoint>();
        point.radius = x.Radius;
        var beacon = new SceneObject("Beacon", obj);
        beacon.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        beacon.Transform.LocalScale = new Vector3(x.Radius * 2f, 0.1f, x.Radius * 2f);
        var r = beacon.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Color = new Color(0.2f, 0.9f, 0.35f, 0.6f);
        r.Unlit = true;
        point.beacon = beacon;
        MinimapMarker.Attach(obj, MarkerKind.Objective);
        return obj;
    }
}

/// <summary>The preview camera turns slowly across the targets.</summary>
public sealed class PreviewDrift : Component
{
    private float _t;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDeltaTime;
        Transform.Rotate(new Vector3(0f, MathF.Sin(_t * 0.4f) * 4f * Time.UnscaledDeltaTime, 0f), worldSpace: true);
    }
}

/// <summary>
/// Ends the level as won when the player reaches it. It opens (its beacon lights) once no target is
/// left, so a player cannot run past the fight.
/// </summary>
public sealed class ExtractionPoint : Component
{
    public float radius = 3f;
    public SceneObject? beacon;

    public bool IsOpen => InGameController.Instance?._levelManager is { } lm && lm.GetTotalEnemyLeft() <= 0;

    protected override void OnFrame()
    {
        bool open = IsOpen;
        beacon?.SetActive(open);
        var game = InGameController.Instance;
        if (!open || game?.Player == null || game.isMissionComplete || game.isGameOver) return;
        var d = game.Player.Transform.Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() <= radius * radius) game.MissionComplete();
    }
}
