using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Paths;

namespace Strikeline.Game.Enemies;

/// <summary>
/// What a level gives one soldier beyond its template. Every value left unset keeps the template's.
/// In a level file these are the enemy's <c>"patrol"</c> and <c>"attack"</c> path names, its
/// <c>"special"</c> flag, and its <c>"settings"</c> object with the fields below (all optional):
/// <list type="table">
/// <item><term>"loop"</term><description>"none", "loop", "pingPong", "random" or "AI" (the templates use "AI"; only AI soldiers fire their guns)</description></item>
/// <item><term>"cover"</term><description>attack points as x, y, z triples, used when no "attack" path is named</description></item>
/// <item><term>"health"</term><description>hit points, 1 to 100000</description></item>
/// <item><term>"damage"</term><description>damage of each gun shot (of each rocket, for a rocket soldier), 0 to 1000</description></item>
/// <item><term>"fireRate"</term><description>seconds between gun shots, 0.01 to 10</description></item>
/// <item><term>"clip"</term><description>shots before a reload, 1 to 1000; "canReload" true or false; "reloadDelay" seconds, 0 to 30</description></item>
/// <item><term>"inaccuracy"</term><description>largest deviation of a shot in degrees, 0 to 45</description></item>
/// <item><term>"hideAndFire"</term><description>the pattern of alert cycles: 0 run on, 1 hide and fire again, 2 hide and stay, 3 fire crouched</description></item>
/// <item><term>"fireDelay", "attackDelay", "pausedTime"</term><description>ranges [min, max] in seconds: a firing phase, a time hidden, a patrol pause</description></item>
/// <item><term>"alertTime"</term><description>seconds before the first alerted move, 0 to 60</description></item>
/// <item><term>"walkSpeed", "runSpeed"</term><description>units per second, 0.1 to 20</description></item>
/// <item><term>"startPoint"</term><description>index of the patrol waypoint to start from; "reverse", "closeLoop" true or false</description></item>
/// <item><term>"patrolPingPong", "attackPingPong"</term><description>turn back at the ends of the patrol or attack path</description></item>
/// <item><term>"fireOnTheMove", "coverFirst", "hideAndFireOnly"</term><description>fire while running to the first attack point; crouch before the first cycle; stay put and alternate firing and hiding</description></item>
/// <item><term>"alertAll", "alertFriends", "alertDistance"</term><description>whom the first hit alerts: everyone, or those within the distance (0 to 500)</description></item>
/// <item><term>"look"</term><description>"soldier", "desert" or "night"</description></item>
/// </list>
/// </summary>
public sealed class SoldierSettings
{
    /// <summary>The path walked before the alert (the soldier stands still without one).</summary>
    public PathContainer? PatrolPath { get; set; }

    /// <summary>The attack points walked once alerted.</summary>
    public PathContainer? AttackPath { get; set; }

    /// <summary>Attack points given as positions; they become the soldier's attack path when <see cref="AttackPath"/> is not set.</summary>
    public IReadOnlyList<Vector3>? CoverPoints { get; set; }

    public Enemy_Controller.LoopType? Loop { get; set; }
    public float? Damage { get; set; }
    public float? FireRate { get; set; }
    public float? Health { get; set; }

    /// <summary>
    /// Marked as a special target in the level. A soldier's death always counts as an ordinary kill,
    /// so special targets are the NPCs' to carry; the flag is kept for the level's own use.
    /// </summary>
    public bool Special { get; set; }

    public int? Clip { get; set; }
    public bool? CanReload { get; set; }
    public float? ReloadDelay { get; set; }
    public float? Inaccuracy { get; set; }
    public int[]? HideAndFire { get; set; }
    public float[]? FireDelay { get; set; }
    public float[]? AttackDelay { get; set; }
    public float[]? PausedTime { get; set; }
    public float? AlertTime { get; set; }
    public float? WalkSpeed { get; set; }
    public float? RunSpeed { get; set; }
    public int? StartPoint { get; set; }
    public bool? Reverse { get; set; }
    public bool? CloseLoop { get; set; }
    public bool? PatrolPingPong { get; set; }
    public bool? AttackPingPong { get; set; }
    public bool? FireOnTheMove { get; set; }
    public bool? CoverFirst { get; set; }
    public bool? HideAndFireOnly { get; set; }
    public bool? AlertAll { get; set; }
    public bool? AlertFriends { get; set; }
    public float? AlertDistance { get; set; }
    public HumanoidLook? Look { get; set; }

    /// <summary>The fields a level's settings object may hold.</summary>
    public static readonly IReadOnlyList<string> Fields =
    [
        "loop", "cover", "health", "damage", "fireRate", "clip", "canReload", "reloadDelay", "inaccuracy", "hideAndFire",
        "fireDelay", "attackDelay", "pausedTime", "alertTime", "walkSpeed", "runSpeed", "startPoint", "reverse", "closeLoop",
        "patrolPingPong", "attackPingPong", "fireOnTheMove", "coverFirst", "hideAndFireOnly", "alertAll", "alertFriends",
        "alertDistance", "look",
    ];

    /// <summary>Reads a level's settings object (none gives no settings); a fault names the file and the field.</summary>
    public static SoldierSettings Read(DataReader? r)
    {
        var s = new SoldierSettings();
        if (r == null) return s;
        r.RejectUnknownKeys(Fields);
        if (r.Has("loop"))
        {
            var loop = r.String("loop");
            s.Loop = Enum.TryParse<Enemy_Controller.LoopType>(loop, ignoreCase: false, out var l) && Enum.IsDefined(l) && !char.IsDigit(loop[0])
                ? l
                : throw r.Fault("loop", $"expected \"none\", \"loop\", \"pingPong\", \"random\" or \"AI\", found \"{loop}\"");
        }
        if (r.Has("cover"))
        {
            var flat = r.Floats("cover");
            if (flat.Length == 0 || flat.Length % 3 != 0) throw r.Fault("cover", "expected x, y, z triples");
            var points = new List<Vector3>();
            for (int i = 0; i < flat.Length; i += 3) points.Add(Missions.LevelData.Within(r, $"cover[{i}]", new Vector3(flat[i], flat[i + 1], flat[i + 2]), Missions.LevelData.MaxCoordinate, "m"));
            s.CoverPoints = points;
        }
        if (r.Has("health")) s.Health = r.Float("health", 100f, 1f, 100000f);
        if (r.Has("damage")) s.Damage = r.Float("damage", 4f, 0f, 1000f);
        if (r.Has("fireRate")) s.FireRate = r.Float("fireRate", 0.09f, 0.01f, 10f);
        if (r.Has("clip")) s.Clip = r.Int("clip", 5, 1, 1000);
        if (r.Has("canReload")) s.CanReload = r.Bool("canReload");
        if (r.Has("reloadDelay")) s.ReloadDelay = r.Float("reloadDelay", 1.5f, 0f, 30f);
        if (r.Has("inaccuracy")) s.Inaccuracy = r.Float("inaccuracy", 1f, 0f, 45f);
        if (r.Has("hideAndFire"))
        {
            var pattern = r.Ints("hideAndFire");
            if (pattern.Length == 0) throw r.Fault("hideAndFire", "needs at least one entry");
            s.HideAndFire = pattern;
        }
        s.FireDelay = ReadRange(r, "fireDelay");
        s.AttackDelay = ReadRange(r, "attackDelay");
        s.PausedTime = ReadRange(r, "pausedTime");
        if (r.Has("alertTime")) s.AlertTime = r.Float("alertTime", 0f, 0f, 60f);
        if (r.Has("walkSpeed")) s.WalkSpeed = r.Float("walkSpeed", 1f, 0.1f, 20f);
        if (r.Has("runSpeed")) s.RunSpeed = r.Float("runSpeed", 4f, 0.1f, 20f);
        if (r.Has("startPoint")) s.StartPoint = r.Int("startPoint", 0, 0, 10000);
        s.Reverse = OptionalBool(r, "reverse");
        s.CloseLoop = OptionalBool(r, "closeLoop");
        s.PatrolPingPong = OptionalBool(r, "patrolPingPong");
        s.AttackPingPong = OptionalBool(r, "attackPingPong");
        s.FireOnTheMove = OptionalBool(r, "fireOnTheMove");
        s.CoverFirst = OptionalBool(r, "coverFirst");
        s.HideAndFireOnly = OptionalBool(r, "hideAndFireOnly");
        s.AlertAll = OptionalBool(r, "alertAll");
        s.AlertFriends = OptionalBool(r, "alertFriends");
        if (r.Has("alertDistance")) s.AlertDistance = r.Float("alertDistance", 15f, 0f, 500f);
        if (r.Has("look"))
        {
            s.Look = r.String("look") switch
            {
                "soldier" => HumanoidLook.Soldier,
                "desert" => HumanoidLook.Desert,
                "night" => HumanoidLook.Night,
                var other => throw r.Fault("look", $"expected \"soldier\", \"desert\" or \"night\", found \"{other}\""),
            };
        }
        return s;
    }

    private static float[]? ReadRange(DataReader r, string field)
    {
        if (!r.Has(field)) return null;
        var range = r.Range(field, [0f, 0f]);
        if (range[0] < 0f || range[1] > 600f) throw r.Fault(field, "must lie between 0 and 600 seconds");
        return range;
    }

    private static bool? OptionalBool(DataReader r, string field) => r.Has(field) ? r.Bool(field) : null;

    /// <summary>Puts the settings on a soldier that has not woken yet.</summary>
    internal void ApplyTo(Enemy_Controller c, Enemy_Health? health)
    {
        if (PatrolPath != null)
        {
            c.walkingPints = PatrolPath;
            c.onStart = true;
        }
        if (AttackPath != null) c.AttackingPoints = AttackPath;
        if (Loop is { } loop) c.loopType = loop;
        if (Damage is { } damage)
        {
            c.Damage = damage;
            // A rocket soldier's damage is its rocket's.
            if (c.RocketLauncher != null) c.RocketLauncher.damage = (int)MathF.Round(damage);
        }
        if (FireRate is { } rate) c.FireRate = rate;
        if (Clip is { } clip) c.fireClip = clip;
        if (CanReload is { } reload) c.CanReload = reload;
        if (ReloadDelay is { } reloadDelay) c.ReloadDelay = reloadDelay;
        if (Inaccuracy is { } inaccuracy) c.inaccuracy = inaccuracy;
        if (HideAndFire != null) c.Hide_And_Fire = (int[])HideAndFire.Clone();
        if (FireDelay != null) c.FireDelay = (float[])FireDelay.Clone();
        if (AttackDelay != null) c.AttackDelay = (float[])AttackDelay.Clone();
        if (PausedTime != null) c.PausedTime = (float[])PausedTime.Clone();
        if (AlertTime is { } alertTime) c.AlertTime = alertTime;
        if (WalkSpeed is { } walk) c.WalkSpeed = walk;
        if (RunSpeed is { } run) c.RunningSpeed = run;
        if (StartPoint is { } start) c.startPoint = start;
        if (Reverse is { } reverse) c.reverse = reverse;
        if (CloseLoop is { } closeLoop) c.closeLoop = closeLoop;
        if (PatrolPingPong is { } patrolPingPong) c.EnemyPingPong = patrolPingPong;
        if (AttackPingPong is { } attackPingPong) c.PingPongWhileAttack = attackPingPong;
        if (FireOnTheMove is { } fireOnTheMove) c.onStartFiring = fireOnTheMove;
        if (CoverFirst is { } coverFirst) c.onStartGoToCover = coverFirst;
        if (HideAndFireOnly is { } hideOnly) c.isHideAndFireOnly = hideOnly;
        if (health == null) return;
        if (Health is { } hp) health.enemyHealth = hp;
        if (AlertAll is { } all) health.CanAlertAll = all;
        if (AlertFriends is { } friends) health.CanAlertFriend = friends;
        if (AlertDistance is { } distance) health.DistanceToAlertFriend = distance;
    }
}
