using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Missions;

/// <summary>
/// One level's content as read from "levels/NAME.json": the place (ground, geometry, props, light),
/// the player's start and walk positions, and the waves with their enemies and the level's rules.
/// Every field is checked when read; a fault names the file and the field.
/// </summary>
public sealed class LevelData
{
    public string Name { get; init; } = "";
    public LookData Look { get; init; } = new();
    public Vector2 GroundSize { get; init; } = new(200, 200);

    /// <summary>
    /// The walk grid is baked from the highest surface below this height ("walkCeiling"): a roof above
    /// it is no walk surface, so the floor under it is, and NPCs can walk inside the building.
    /// </summary>
    public float WalkCeiling { get; init; } = DefaultWalkCeiling;
    public Color GroundColor { get; init; } = new(0.42f, 0.5f, 0.3f);

    /// <summary>The ground's pattern ("groundMaterial"), grass unless the file says otherwise.</summary>
    public SurfacePattern GroundMaterial { get; init; } = SurfacePattern.Grass;

    /// <summary>The soldiers' uniform colour ("uniform"); without one it is derived from the ground.</summary>
    public Color? Uniform { get; init; }
    public List<GeometryData> Geometry { get; init; } = new();
    public List<PropData> Props { get; init; } = new();
    public PointData PlayerStart { get; init; }
    public bool IsPlayerMove { get; init; }
    public int[] PlayerMove { get; init; } = [];
    public List<PointData> PlayerPositions { get; init; } = new();
    public bool Standing { get; init; }
    public bool AlertOnStart { get; init; }

    /// <summary>Survival: the waves start over once the last is open, and only the clock ends the level.</summary>
    public bool Endless { get; init; }
    public List<WaveData> Waves { get; init; } = new();
    public bool HasRocket { get; init; }
    public int TotalRockets { get; init; }
    public bool IsSpecialTask { get; init; }
    public int TotalSpecialTask { get; init; }
    public PreviewData? Preview { get; init; }
    public ExtractionData? Extraction { get; init; }
    public string RequiredGun { get; init; } = "";
    public List<PathData> Paths { get; init; } = new();

    /// <summary>People outside the waves (hostages, civilians): not targets, their deaths are no kills.</summary>
    public List<EnemyData> People { get; init; } = new();

    /// <summary>The ride of a route level ("route"), read by the route builder.</summary>
    public DataReader? Route { get; init; }

    public const string Folder = "levels";

    public const float DefaultWalkCeiling = 12f;

    /// <summary>Every coordinate of a point lies within this many metres of the origin.</summary>
    public const float MaxCoordinate = 1000f;

    /// <summary>The longest side of a block or of the ground, in metres (the ground's walk grid grows with its area).</summary>
    public const float MaxSide = 500f;

    /// <summary>A yaw or a rotation part lies within this many degrees either way.</summary>
    public const float MaxAngle = 720f;

    /// <summary>The keys of a level file's top object (docs/content.md describes each).</summary>
    public static readonly string[] Keys =
    [
        "name", "look", "groundSize", "walkCeiling", "groundColor", "groundMaterial", "uniform", "geometry", "props", "playerStart", "playerPositions", "standing",
        "alertOnStart", "endless", "waves", "rockets", "specialTask", "preview", "extraction", "requiredGun", "paths", "people", "route",
    ];

    public static readonly string[] WaveKeys = ["threshold", "rocketButton", "movePlayer", "enemies"];

    public static readonly string[] EnemyKeys = ["template", .. PointData.Keys, "special", "patrol", "attack", "settings"];

    public static string FileOf(string resource) => $"{Folder}/{resource}.json";

    /// <summary>Reads and checks a level resource such as "Mission_3".</summary>
    public static LevelData Load(ContentLibrary content, string resource) => Parse(content.ReadText(FileOf(resource)), FileOf(resource));

    public static LevelData Parse(string json, string file)
    {
        var r = DataReader.Parse(file, json).RejectUnknownKeys(Keys);
        var waves = new List<WaveData>();
        foreach (var w in r.Objects("waves", minCount: 1))
        {
            w.RejectUnknownKeys(WaveKeys);
            var enemies = new List<EnemyData>();
            foreach (var e in w.Objects("enemies", minCount: 1)) enemies.Add(EnemyData.Read(e));
            waves.Add(new WaveData
            {
                Threshold = w.Int("threshold", enemies.Count, 1, 1000),
                RocketButton = w.Bool("rocketButton"),
                PlayerMove = w.Bool("movePlayer"),
                Enemies = enemies,
            });
        }
        var positions = r.OptionalObjects("playerPositions").Select(p => PointData.Read(p.RejectUnknownKeys(PointData.Keys))).ToList();
        var rockets = r.OptionalObject("rockets")?.RejectUnknownKeys(["total"]);
        var special = r.OptionalObject("specialTask")?.RejectUnknownKeys(["count"]);
        var level = new LevelData
        {
            Name = r.String("name"),
            Look = LookData.Read(r.OptionalObject("look")),
            GroundSize = r.Has("groundSize") ? ReadVec2(r, "groundSize") : new Vector2(200, 200),
            WalkCeiling = r.Float("walkCeiling", DefaultWalkCeiling, 2f, 100f),
            GroundColor = r.Has("groundColor") ? ReadColor(r, "groundColor") : new Color(0.42f, 0.5f, 0.3f),
            GroundMaterial = ReadSurface(r, "groundMaterial", SurfacePattern.Grass),
            Uniform = r.Has("uniform") ? ReadColor(r, "uniform") : null,
            Geometry = r.OptionalObjects("geometry").Select(GeometryData.Read).ToList(),
            Props = r.OptionalObjects("props").Select(PropData.Read).ToList(),
            PlayerStart = PointData.Read(r.Object("playerStart").RejectUnknownKeys(PointData.Keys)),
            PlayerPositions = positions,
            IsPlayerMove = waves.Any(w => w.PlayerMove),
            PlayerMove = waves.Select(w => w.PlayerMove ? 1 : 0).ToArray(),
            Standing = r.Bool("standing"),
            AlertOnStart = r.Bool("alertOnStart"),
            Endless = r.Bool("endless"),
            Waves = waves,
            HasRocket = rockets != null,
            TotalRockets = rockets?.Int("total", 0, 0, 100) ?? 0,
            IsSpecialTask = special != null,
            TotalSpecialTask = special?.Int("count", 0, 1, 100) ?? 0,
            Preview = r.OptionalObject("preview") is { } p ? PreviewData.Read(p) : null,
            Extraction = r.OptionalObject("extraction") is { } x ? ExtractionData.Read(x) : null,
            RequiredGun = r.String("requiredGun", ""),
            Paths = r.OptionalObjects("paths").Select(PathData.Read).ToList(),
            People = r.OptionalObjects("people").Select(EnemyData.Read).ToList(),
            Route = r.OptionalObject("route"),
        };
        level.Check(r);
        return level;
    }

    private void Check(DataReader r)
    {
        var pathNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Paths)
        {
            if (!pathNames.Add(p.Name)) throw r.Fault("paths", $"two paths are named '{p.Name}'");
        }
        for (int w = 0; w < Waves.Count; w++)
        {
            for (int e = 0; e < Waves[w].Enemies.Count; e++)
            {
                var enemy = Waves[w].Enemies[e];
                CheckPaths(r, enemy, $"waves[{w}].enemies[{e}]", pathNames);
            }
        }
        for (int p = 0; p < People.Count; p++)
        {
            CheckPaths(r, People[p], $"people[{p}]", pathNames);
            if (People[p].Special) throw r.Fault($"people[{p}].special", "people outside the waves are never targets, so none can be special");
        }
        if (IsSpecialTask && Waves.Sum(w => w.Enemies.Count(e => e.Special)) < TotalSpecialTask)
        {
            throw r.Fault("specialTask.count", $"needs {TotalSpecialTask} special enemies, the waves hold {Waves.Sum(w => w.Enemies.Count(e => e.Special))}");
        }
        // A wave's kill counter starts when it opens and counts every death, earlier waves' survivors
        // included; after the earlier waves' thresholds were met, only what is left can still die.
        int enemies = 0, killed = 0;
        for (int w = 0; w < Waves.Count; w++)
        {
            enemies += Waves[w].Enemies.Count;
            int left = enemies - killed;
            if (Waves[w].Threshold > left)
            {
                string stalls = w + 1 < Waves.Count ? $"wave {w + 2} would never open" : "it can never be reached";
                throw r.Fault($"waves[{w}].threshold", $"counts {Waves[w].Threshold} kills, but only {left} enemies can still die by then ({stalls})");
            }
            killed += Waves[w].Threshold;
        }
        int moves = PlayerMove.Count(m => m != 0);
        if (moves > PlayerPositions.Count) throw r.Fault("playerPositions", $"{moves} waves walk the player but only {PlayerPositions.Count} positions are given");
    }

    private static void CheckPaths(DataReader r, EnemyData enemy, string at, HashSet<string> pathNames)
    {
        foreach (var (field, name) in new[] { ("patrol", enemy.Patrol), ("attack", enemy.Attack) })
        {
            if (name.Length > 0 && !pathNames.Contains(name)) throw r.Fault($"{at}.{field}", $"no path named '{name}'");
        }
    }

    internal static Vector2 ReadVec2(DataReader r, string field)
    {
        var f = r.Floats(field);
        if (f.Length != 2) throw r.Fault(field, $"expected 2 numbers, found {f.Length}");
        if (f[0] <= 0 || f[1] <= 0) throw r.Fault(field, "both sides must be above 0");
        if (f[0] > MaxSide || f[1] > MaxSide) throw r.Fault(field, $"each side must be at most {MaxSide:0} m, found {Show(f[0])} by {Show(f[1])}");
        return new Vector2(f[0], f[1]);
    }

    /// <summary>A point [x, y, z] within <see cref="MaxCoordinate"/> of the origin on every axis.</summary>
    internal static Vector3 ReadPosition(DataReader r, string field) => Within(r, field, r.Vector3(field), MaxCoordinate, "m");

    /// <summary>Three angles in degrees, each within <see cref="MaxAngle"/>.</summary>
    internal static Vector3 ReadAngles(DataReader r, string field, Vector3 fallback) =>
        r.Has(field) ? Within(r, field, r.Vector3(field), MaxAngle, "degrees") : fallback;

    internal static float ReadYaw(DataReader r) => r.Float("yaw", 0f, -MaxAngle, MaxAngle);

    /// <summary>Throws naming the first part of <paramref name="v"/> beyond ±<paramref name="limit"/>.</summary>
    internal static Vector3 Within(DataReader r, string field, Vector3 v, float limit, string unit)
    {
        for (int i = 0; i < 3; i++)
        {
            float c = i == 0 ? v.X : i == 1 ? v.Y : v.Z;
            if (MathF.Abs(c) > limit) throw r.Fault(field, $"{"xyz"[i]} must lie between -{limit:0} and {limit:0} {unit}, found {Show(c)}");
        }
        return v;
    }

    /// <summary>A surface pattern by name ("brick", "sand", ...), or the fallback when absent.</summary>
    internal static SurfacePattern ReadSurface(DataReader r, string field, SurfacePattern fallback)
    {
        if (!r.Has(field)) return fallback;
        var name = r.String(field);
        return SurfacePatterns.Parse(name) ?? throw r.Fault(field, $"expected one of {string.Join(", ", SurfacePatterns.Names.Select(n => $"\"{n}\""))}, found \"{name}\"");
    }

    private static string Show(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A colour written as "#rrggbb" or [r, g, b] (0..1).</summary>
    internal static Color ReadColor(DataReader r, string field)
    {
        if (r.Element.GetProperty(field).ValueKind == System.Text.Json.JsonValueKind.String)
        {
            var s = r.String(field);
            if (s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int rgb))
            {
                throw r.Fault(field, $"expected a colour such as \"#a0b0c0\", found \"{s}\"");
            }
            return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }
        var f = r.Floats(field);
        if (f.Length is not (3 or 4)) throw r.Fault(field, "expected a colour [r, g, b] or [r, g, b, a]");
        if (f.Any(c => c < 0f || c > 1f)) throw r.Fault(field, "each part of a colour lies between 0 and 1");
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}

/// <summary>A scene point: position and a turn about the vertical axis in degrees.</summary>
public readonly record struct PointData(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => MathUtil.Euler(0f, Yaw, 0f);

    public static readonly string[] Keys = ["position", "yaw"];

    /// <summary>Reads "position" and "yaw"; the caller declares the object's keys, which may hold more.</summary>
    public static PointData Read(DataReader r) => new(LevelData.ReadPosition(r, "position"), LevelData.ReadYaw(r));
}

public sealed class LookData
{
    public Color Sky { get; init; } = new(0.55f, 0.68f, 0.82f);
    public Color Ambient { get; init; } = new(0.42f, 0.45f, 0.5f);
    public Color SunColor { get; init; } = new(1f, 0.96f, 0.9f);
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public float FogStart { get; init; } = 40f;
    public float FogEnd { get; init; } = 220f;

    /// <summary>The ground's bounce light ("bounce"); null: worked out from the ambient and the ground.</summary>
    public Color? Bounce { get; init; }

    /// <summary>The sky straight up ("zenith"); null: a deeper shade of the sky.</summary>
    public Color? Zenith { get; init; }

    public HorizonKind Horizon { get; init; } = HorizonKind.Hills;

    /// <summary>The horizon's colour ("horizonColor"); null: a shade of the ground.</summary>
    public Color? HorizonColor { get; init; }

    public static readonly string[] Keys = ["sky", "ambient", "sunColor", "sunDirection", "fogStart", "fogEnd", "bounce", "zenith", "horizon", "horizonColor"];

    /// <summary>The bounce light under a ground colour: the ambient, dimmed and tinted by the ground.</summary>
    public Color BounceOver(Color ground) => Bounce ?? Color.Lerp(
        new Color(Ambient.R * 0.7f, Ambient.G * 0.7f, Ambient.B * 0.7f),
        new Color(ground.R * Ambient.R * 1.3f, ground.G * Ambient.G * 1.3f, ground.B * Ambient.B * 1.3f), 0.4f);

    public Color ZenithColor => Zenith ?? new Color(Sky.R * 0.62f, Sky.G * 0.74f, MathF.Min(1f, Sky.B * 0.98f + 0.04f));

    public Color HorizonOver(Color ground) => HorizonColor ?? new Color(ground.R * 0.72f, ground.G * 0.76f, ground.B * 0.8f);

    private static HorizonKind HorizonOf(DataReader r)
    {
        var name = r.String("horizon", "hills");
        return HorizonBuilder.Parse(name) ?? throw r.Fault("horizon", $"expected one of {string.Join(", ", HorizonBuilder.Names.Select(n => $"\"{n}\""))}, found \"{name}\"");
    }

    private static Vector3 SunDirectionOf(DataReader r)
    {
        var v = MathUtil.NormalizeSafe(LevelData.ReadPosition(r, "sunDirection"));
        return v == Vector3.Zero ? throw r.Fault("sunDirection", "must not be [0, 0, 0]") : v;
    }

    public static LookData Read(DataReader? r)
    {
        if (r == null) return new LookData();
        r.RejectUnknownKeys(Keys);
        var d = new LookData();
        return new LookData
        {
            Sky = r.Has("sky") ? LevelData.ReadColor(r, "sky") : d.Sky,
            Ambient = r.Has("ambient") ? LevelData.ReadColor(r, "ambient") : d.Ambient,
            SunColor = r.Has("sunColor") ? LevelData.ReadColor(r, "sunColor") : d.SunColor,
            SunDirection = r.Has("sunDirection") ? SunDirectionOf(r) : d.SunDirection,
            FogStart = r.Float("fogStart", d.FogStart, 0f, 10000f),
            FogEnd = r.Float("fogEnd", d.FogEnd, 1f, 10000f),
            Bounce = r.Has("bounce") ? LevelData.ReadColor(r, "bounce") : null,
            Zenith = r.Has("zenith") ? LevelData.ReadColor(r, "zenith") : null,
            Horizon = HorizonOf(r),
            HorizonColor = r.Has("horizonColor") ? LevelData.ReadColor(r, "horizonColor") : null,
        };
    }
}

/// <summary>Static level geometry: a coloured primitive that blocks movement and shots.</summary>
public sealed class GeometryData
{
    public PrimitiveShape Shape { get; init; }
    public Vector3 Position { get; init; }
    public Vector3 Size { get; init; } = Vector3.One;
    public Vector3 Rotation { get; init; }
    public Color Color { get; init; } = new(0.6f, 0.58f, 0.52f);

    /// <summary>The pattern drawn over the colour ("material"); plain when absent.</summary>
    public SurfacePattern Material { get; init; }

    public static readonly string[] Keys = ["shape", "position", "size", "rotation", "color", "material"];

    public static GeometryData Read(DataReader r)
    {
        r.RejectUnknownKeys(Keys);
        var shape = r.String("shape", "box") switch
        {
            "box" => PrimitiveShape.Box,
            "cylinder" => PrimitiveShape.Cylinder,
            "sphere" => PrimitiveShape.Sphere,
            var s => throw r.Fault("shape", $"expected \"box\", \"cylinder\" or \"sphere\", found \"{s}\""),
        };
        var size = r.Vector3("size", Vector3.One);
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw r.Fault("size", "every side must be above 0");
        LevelData.Within(r, "size", size, LevelData.MaxSide, "m");
        return new GeometryData
        {
            Shape = shape,
            Position = LevelData.ReadPosition(r, "position"),
            Size = size,
            Rotation = LevelData.ReadAngles(r, "rotation", Vector3.Zero),
            Color = r.Has("color") ? LevelData.ReadColor(r, "color") : new Color(0.6f, 0.58f, 0.52f),
            Material = LevelData.ReadSurface(r, "material", SurfacePattern.None),
        };
    }
}

/// <summary>A movable or breakable prop ("crate", "barrel", "explosiveBarrel").</summary>
public sealed class PropData
{
    public static readonly string[] Kinds = ["crate", "barrel", "explosiveBarrel"];

    public string Kind { get; init; } = "crate";
    public PointData At { get; init; }

    public static readonly string[] Keys = ["kind", .. PointData.Keys];

    public static PropData Read(DataReader r)
    {
        r.RejectUnknownKeys(Keys);
        var kind = r.String("kind");
        if (!Kinds.Contains(kind)) throw r.Fault("kind", $"expected one of {string.Join(", ", Kinds.Select(k => $"\"{k}\""))}, found \"{kind}\"");
        return new PropData { Kind = kind, At = PointData.Read(r) };
    }
}

public sealed class WaveData
{
    public int Threshold { get; init; }
    public bool RocketButton { get; init; }
    public bool PlayerMove { get; init; }
    public List<EnemyData> Enemies { get; init; } = new();
}

public sealed class EnemyData
{
    public string Template { get; init; } = "";
    public PointData At { get; init; }
    public bool Special { get; init; }
    public string Patrol { get; init; } = "";
    public string Attack { get; init; } = "";

    /// <summary>Template-specific settings, read by the template.</summary>
    public DataReader? Settings { get; init; }

    public static EnemyData Read(DataReader e)
    {
        e.RejectUnknownKeys(LevelData.EnemyKeys);
        return new EnemyData
        {
            Template = e.String("template"),
            At = PointData.Read(e),
            Special = e.Bool("special"),
            Patrol = e.String("patrol", ""),
            Attack = e.String("attack", ""),
            Settings = e.OptionalObject("settings"),
        };
    }
}

/// <summary>A named list of points that soldiers walk ("Waypoint 0", "Waypoint 1", ...).</summary>
public sealed class PathData
{
    public string Name { get; init; } = "";
    public List<Vector3> Points { get; init; } = new();

    public static readonly string[] Keys = ["name", "points"];

    public static PathData Read(DataReader r)
    {
        r.RejectUnknownKeys(Keys);
        var name = r.String("name");
        var flat = r.Floats("points");
        if (flat.Length == 0 || flat.Length % 3 != 0) throw r.Fault("points", "expected x, y, z triples");
        var pts = new List<Vector3>();
        for (int i = 0; i < flat.Length; i += 3) pts.Add(LevelData.Within(r, $"points[{i}]", new Vector3(flat[i], flat[i + 1], flat[i + 2]), LevelData.MaxCoordinate, "m"));
        return new PathData { Name = name, Points = pts };
    }
}

/// <summary>The target preview: where the camera looks before the fight.</summary>
public sealed class PreviewData
{
    public Vector3 Position { get; init; }
    public Vector3 LookAt { get; init; }

    public static readonly string[] Keys = ["position", "lookAt"];

    public static PreviewData Read(DataReader r)
    {
        r.RejectUnknownKeys(Keys);
        return new() { Position = LevelData.ReadPosition(r, "position"), LookAt = LevelData.ReadPosition(r, "lookAt") };
    }
}

public sealed class ExtractionData
{
    public Vector3 Position { get; init; }
    public float Radius { get; init; } = 3f;

    public static readonly string[] Keys = ["position", "radius"];

    public static ExtractionData Read(DataReader r)
    {
        r.RejectUnknownKeys(Keys);
        return new() { Position = LevelData.ReadPosition(r, "position"), Radius = r.Float("radius", 3f, 0.5f, 50f) };
    }
}
