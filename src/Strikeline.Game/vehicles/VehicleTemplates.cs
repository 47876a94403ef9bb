/*
 * Turns vehicle and paratrooper records in level data into live scene objects. Register must run
 * once per engine before a wave spawns any of them: it files the template builders with the
 * content library and the spawn functions with the enemy factories. When a wave asks for an enemy
 * by its level name, the spawn function reads the record's settings, finds the patrol path,
 * instantiates the template and overwrites only the values the record gives. The paratrooper has
 * no template here; its rig is put together at spawn around an ordinary gun soldier. The settings
 * classes at the end check keys and ranges, and the same readers serve the content checks through
 * SettingsReaders.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Paths;

namespace Strikeline.Game.Vehicles;

/// <summary>
/// The vehicles' templates in the content library and the names level files use for them:
/// "helicopter", the armed "pickup", "armouredCar" and "truck", and the "paratrooper". A vehicle
/// drives (a helicopter circles) the path its enemy record names as "patrol"; the level events are
/// the path's waypoints: a ground vehicle reaches its firing point at waypoint "fireAt" (the last by
/// default), a paratrooper starts firing at waypoint "shootAt" and lands at the end of its path, and
/// a paratrooper's soldier killed before that dies in the air.
/// </summary>
public static class VehicleTemplates
{
    public const string Helicopter = "Vehicles/Helicopter";
    public const string Pickup = "Vehicles/Pickup";
    public const string ArmouredCar = "Vehicles/ArmouredCar";
    public const string Truck = "Vehicles/Truck";

    /// <summary>
    /// Built from the enum member's own name, so Kind.Pickup gives "Vehicles/PickupWreck".
    /// Registration and the DeadVahicle fields both go through this method, which keeps the two in
    /// step if a member is renamed.
    /// </summary>
    public static string WreckOf(VehicleModels.Kind kind) => $"Vehicles/{kind}Wreck";

    /// <summary>Where a vehicle's health bar floats.</summary>
    public static readonly Vector3 BarOffset = new(0f, 3.4f, 0f);

    /// <summary>The level names of the ground vehicles and their models.</summary>
    public static readonly IReadOnlyDictionary<string, VehicleModels.Kind> GroundVehicles = new Dictionary<string, VehicleModels.Kind>(StringComparer.Ordinal)
    {
        ["pickup"] = VehicleModels.Kind.Pickup,
        ["armouredCar"] = VehicleModels.Kind.ArmouredCar,
        ["truck"] = VehicleModels.Kind.Truck,
    };

    /// <summary>
    /// Shared by the settings table and the factory registration, so the name that is checked is
    /// the name that spawns.
    /// </summary>
    public const string HelicopterName = "helicopter";
    public const string ParatrooperName = "paratrooper";

    /// <summary>Every level name this registers, with the reader of its settings (for the content checks).</summary>
    public static readonly IReadOnlyDictionary<string, Action<DataReader?>> SettingsReaders = new Dictionary<string, Action<DataReader?>>(StringComparer.Ordinal)
    {
        [HelicopterName] = r => VehicleSettings.Read(r, VehicleSettings.HelicopterKeys),
        ["pickup"] = r => VehicleSettings.Read(r, VehicleSettings.GroundKeys),
        ["armouredCar"] = r => VehicleSettings.Read(r, VehicleSettings.GroundKeys),
        ["truck"] = r => VehicleSettings.Read(r, VehicleSettings.GroundKeys),
        [ParatrooperName] = r => SoldierSettings.Read(ParatrooperSettings.Read(r).Soldier),
    };

    /// <summary>
    /// Templates are filed as builder functions under their content names; factories are filed
    /// under level names. A new ground vehicle needs a template here, an entry in GroundVehicles
    /// and in SettingsReaders, and its own case in SpawnGround.
    /// </summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var content = engine.Content;
        content.RegisterTemplate(Helicopter, BuildHelicopter);
        content.RegisterTemplate(Pickup, root => BuildGround(root, VehicleModels.Kind.Pickup));
        content.RegisterTemplate(ArmouredCar, root => BuildGround(root, VehicleModels.Kind.ArmouredCar));
        content.RegisterTemplate(Truck, root => BuildGround(root, VehicleModels.Kind.Truck));
        // Covers every member of the enum, the helicopter included, so a new kind also needs a
        // wreck that BuildWreck can make.
        foreach (var kind in Enum.GetValues<VehicleModels.Kind>())
        {
            var k = kind;
            content.RegisterTemplate(WreckOf(k), root => VehicleModels.BuildWreck(root, k));
        }
        var factories = EnemyFactories.Of(engine);
        factories.Register(HelicopterName, SpawnHelicopter);
        foreach (var (name, kind) in GroundVehicles)
        {
            var k = kind;
            factories.Register(name, spawn => SpawnGround(spawn, k));
        }
        factories.Register(ParatrooperName, SpawnParatrooper);
    }

    /// <summary>
    /// The values set here are the defaults that SpawnHelicopter keeps when a record is silent. No
    /// PathFollower is added, because a helicopter may have no path; the spawn adds one when there
    /// is.
    /// </summary>
    private static void BuildHelicopter(SceneObject root)
    {
        root.Tag = "Enemy";
        var parts = VehicleModels.Helicopter(root);
        var heli = root.AddComponent<HeliController>();
        heli.GunTransform = parts.Gun;
        heli.DeadVahicle = WreckOf(VehicleModels.Kind.Helicopter);
        heli.Explosion = WeaponTemplates.Explosion;
        heli.fireDelay = 4f;
        heli.enemyHealth = 300f;
        // One launcher per pod, each firing from that pod's child named "Mouth", which the model
        // must have. ToArray matters beyond the type: Select is lazy, and the components must be
        // added now and only once.
        heli.WeaponLauncher = parts.Launchers.Select(pod => Launcher(pod, root, pod.Transform.Find("Mouth")!.SceneObject)).ToArray();
        MinimapMarker.Attach(root, MarkerKind.Enemy);
    }

    /// <summary>
    /// Shared by the three ground kinds, which differ here in model, wreck and health. Unlike the
    /// helicopter, the follower is part of the template, but it has no path until SpawnGround gives
    /// it one.
    /// </summary>
    private static void BuildGround(SceneObject root, VehicleModels.Kind kind)
    {
        root.Tag = "Enemy";
        var parts = VehicleModels.Build(root, kind);
        var vehicle = root.AddComponent<Enemy_VahicleController>();
        vehicle.GunTransform = parts.Gun;
        vehicle.DeadVahicle = WreckOf(kind);
        vehicle.Explosion = WeaponTemplates.Explosion;
        vehicle.fireDelay = 3f;
        // The armoured car starts with 300 health, the pickup and the truck with 200.
        vehicle.enemyHealth = kind == VehicleModels.Kind.ArmouredCar ? 300f : 200f;
        vehicle.EnemyHealthObj = HealthBarPanels.TemplatePath;
        vehicle.localOffset = BarOffset;
        // Only the first launcher part is armed, so the model must supply at least one. The part
        // serves as its own mouth: rockets leave from its transform.
        vehicle.WeaponLauncher = Launcher(parts.Launchers[0], root, parts.Launchers[0]);
        var follower = root.AddComponent<PathFollower>();
        follower.speed = 6f;
        follower.turnSpeed = 90f;
        MinimapMarker.Attach(root, MarkerKind.Enemy);
    }

    // A launcher on the part that is turned toward the target, its rockets leaving from the mouth.
    private static WS_WeaponLauncher Launcher(SceneObject on, SceneObject owner, SceneObject mouth)
    {
        var launcher = on.AddComponent<WS_WeaponLauncher>();
        WeaponTemplates.ConfigureEnemyLauncher(launcher, 20);
        launcher.Owner = owner;
        // Set after ConfigureEnemyLauncher, so this value stands whatever that call puts there.
        launcher.FireRate = 0f;
        launcher.MissileOuter.Add(mouth.Transform);
        return launcher;
    }

    /// <summary>
    /// Settings are read before anything is instantiated, so a rejected key stops the spawn with no
    /// half-made helicopter in the wave.
    /// </summary>
    private static SceneObject SpawnHelicopter(EnemySpawn spawn)
    {
        var s = VehicleSettings.Read(spawn.Data.Settings, VehicleSettings.HelicopterKeys);
        var engine = spawn.Wave.Engine;
        using (engine.Construct())
        {
            var obj = engine.Content.Instantiate(Helicopter, spawn.Data.At.Position, spawn.Data.At.Rotation, spawn.Wave.Transform);
            var heli = obj.GetComponent<HeliController>()!;
            // An absent key reads as null and leaves the template's value: no "health" keeps 300,
            // "health": 450 gives 450. Zero is a value, not an absence, so "alertDelay": 0 does
            // replace the default.
            heli.enemyHealth = s.Health ?? heli.enemyHealth;
            heli.AlertDelay = s.AlertDelay ?? heli.AlertDelay;
            heli.fireDelay = s.FireDelay ?? heli.fireDelay;
            heli.speed = s.Speed ?? heli.speed;
            // The cast drops the fraction, so 12.9 becomes 12 and 0.5 becomes 0. The figure goes
            // to each launcher whole, not shared out among them.
            if (s.Damage is { } damage) foreach (var l in heli.WeaponLauncher) l.damage = (int)damage;
            // The path is looked up from the wave's parent object. None found is allowed here, and
            // the helicopter then gets no follower; ground vehicles and paratroopers throw
            // instead.
            var path = SoldierSpawn.LevelPath(spawn, spawn.Data.Patrol, spawn.Wave.Transform.Parent?.SceneObject);
            if (path != null)
            {
                // Its circuit: flown round while it closes in and fires.
                var follower = obj.AddComponent<PathFollower>();
                follower.pathContainer = path;
                follower.loop = true;
                follower.onStart = true;
                follower.faceAlong = false;
                // The follower is new, so there is no template speed to fall back on and the
                // default of 10 is given here.
                follower.speed = s.PathSpeed ?? 10f;
            }
            return obj;
        }
    }

    /// <summary>
    /// Both the settings and the path are settled before the object is made, so a record without a
    /// usable patrol fails with a content error naming the level file and leaves nothing behind.
    /// </summary>
    private static SceneObject SpawnGround(EnemySpawn spawn, VehicleModels.Kind kind)
    {
        var s = VehicleSettings.Read(spawn.Data.Settings, VehicleSettings.GroundKeys);
        var engine = spawn.Wave.Engine;
        var path = SoldierSpawn.LevelPath(spawn, spawn.Data.Patrol, spawn.Wave.Transform.Parent?.SceneObject)
                   ?? throw new ContentException(LevelData.FileOf(spawn.Level.Name), "patrol", $"a {kind} drives a path: name one in \"patrol\"");
        using (engine.Construct())
        {
            // The truck is the fallback case, so a kind added to GroundVehicles without its own
            // line here would spawn as a truck.
            var template = kind switch
            {
                VehicleModels.Kind.Pickup => Pickup,
                VehicleModels.Kind.ArmouredCar => ArmouredCar,
                _ => Truck,
            };
            var obj = engine.Content.Instantiate(template, spawn.Data.At.Position, spawn.Data.At.Rotation, spawn.Wave.Transform);
            var vehicle = obj.GetComponent<Enemy_VahicleController>()!;
            vehicle.enemyHealth = s.Health ?? vehicle.enemyHealth;
            vehicle.AlertDelay = s.AlertDelay ?? vehicle.AlertDelay;
            vehicle.fireDelay = s.FireDelay ?? vehicle.fireDelay;
            if (s.Damage is { } damage && vehicle.WeaponLauncher != null) vehicle.WeaponLauncher.damage = (int)damage;
            var follower = obj.GetComponent<PathFollower>()!;
            follower.pathContainer = path;
            follower.speed = s.PathSpeed ?? follower.speed;
            // Waypoints count from zero: on a path of 5 points the default is 4, the last one.
            int fireAt = s.FireAt ?? path.Count - 1;
            // The follower knows nothing of firing; this handler links it to the controller on the
            // same object and holds the index worked out above.
            follower.WaypointReached += reached =>
            {
                if (reached == fireAt) vehicle.VahicleReachedToPointOfFire();
            };
            return obj;
        }
    }

    /// <summary>
    /// Returns the rig, not the soldier, as the spawned object. The rig carries the canopy, the
    /// follower and the parachute logic, with the soldier as its child until that logic takes over.
    /// </summary>
    private static SceneObject SpawnParatrooper(EnemySpawn spawn)
    {
        var s = ParatrooperSettings.Read(spawn.Data.Settings);
        var engine = spawn.Wave.Engine;
        var levelRoot = spawn.Wave.Transform.Parent?.SceneObject;
        var path = SoldierSpawn.LevelPath(spawn, spawn.Data.Patrol, levelRoot)
                   ?? throw new ContentException(LevelData.FileOf(spawn.Level.Name), "patrol", "a paratrooper comes down a path: name one in \"patrol\"");
        using (engine.Construct())
        {
            var rig = new SceneObject("Paratrooper", spawn.Wave);
            // The start of the path decides the position; the record's own place gives only the
            // rotation.
            rig.Transform.SetPositionAndRotation(path.GetPosition(0), spawn.Data.At.Rotation);
            var canopy = VehicleModels.Canopy(rig);
            // The soldier is made as any soldier of the wave, then hung in the harness.
            var soldierData = new EnemyData { Template = "gunSoldier", At = new PointData(path.GetPosition(0), spawn.Data.At.Yaw), Attack = spawn.Data.Attack, Settings = s.Soldier };
            // Takes the usual soldier route with a record made up on the spot, so the "soldier"
            // settings and the attack apply as they would on foot.
            var controller = SoldierSpawn.FromLevel(new EnemySpawn { Data = soldierData, Wave = spawn.Wave, Level = spawn.Level }, SoldierTemplates.GunSoldier);
            // The world pose is dropped and the local position zeroed, so the soldier sits at the
            // rig's origin and moves with it.
            controller.Transform.SetParent(rig.Transform, keepWorldPose: false);
            controller.Transform.LocalPosition = Vector3.Zero;
            // The controller and, if there is one, the navigation agent are switched off so that
            // neither drives the soldier while the rig carries it. ParachuteEnemy is handed both
            // references below.
            controller.Enabled = false;
            var agent = controller.SceneObject.GetComponent<NavAgent>();
            if (agent != null) agent.Enabled = false;
            // Hidden from the start, so the wave's alert never reaches a soldier still in the air.
            controller.SceneObject.SetActive(false);
            canopy.SetActive(false);

            var follower = rig.AddComponent<PathFollower>();
            follower.pathContainer = path;
            follower.speed = s.Speed;
            follower.faceAlong = false;
            follower.onStart = true;
            // Left disabled at spawn, and nothing in this method enables it.
            follower.Enabled = false;

            var para = rig.AddComponent<ParachuteEnemy>();
            para.delay = s.Delay;
            para.FireRate = s.FireRate;
            para.DelaySwitchToEC = s.LandDelay;
            para.parachuteMesh = canopy;
            para.EnemyTransform = controller.SceneObject;
            para.enemyController = controller;
            para.navMeshAgent = agent;
            para.enemyMaster = controller.SceneObject.GetComponent<Enemy_Master>();
            int shootAt = s.ShootAt;
            // Two path events drive the descent: reaching waypoint shootAt calls IsShoot, and the
            // end of the path calls UnPEnemyParachute. With "shootAt": 2, the handler acts at
            // index 2 and ignores the others.
            follower.WaypointReached += reached =>
            {
                if (reached == shootAt) para.IsShoot();
            };
            follower.PathEnded += para.UnPEnemyParachute;
            var watch = rig.AddComponent<ParachuteRiderWatch>();
            watch.rig = para;
            watch.health = controller.SceneObject.GetComponent<Enemy_Health>();
            return rig;
        }
    }
}

/// <summary>The level event of a paratrooper killed in the harness: the rig is told the soldier died in the air.</summary>
public sealed class ParachuteRiderWatch : Component
{
    /// <summary>
    /// Both references are filled in by SpawnParatrooper after the component is added; without a
    /// rig the frame check does nothing.
    /// </summary>
    public ParachuteEnemy? rig;
    public Enemy_Health? health;

    protected override void OnFrame()
    {
        // Only a death between the start of the descent and the landing counts; outside that span
        // the soldier's death is not this component's business.
        if (rig == null || !rig.IsDescending || rig.Landed || rig.isDead) return;
        // A health component that no longer exists counts as a death, just as IsDead does. The
        // existence test comes first, so IsDead is read only from a live component.
        if (health.IsAlive() && !health!.IsDead) return;
        rig.IfDieInAir();
        // Switches itself off so the rig is told once, not on each later frame.
        Enabled = false;
    }
}

/// <summary>What a vehicle's enemy record changes from its template ("settings").</summary>
public sealed class VehicleSettings
{
    /// <summary>
    /// Null in any of these means the record did not give the key, and the spawn functions rely on
    /// that to keep the template's value.
    /// </summary>
    public float? Health { get; init; }
    public float? AlertDelay { get; init; }
    public float? FireDelay { get; init; }
    /// <summary>
    /// Read from the key "approach", not "speed", and used only for the helicopter controller;
    /// travel along the path is PathSpeed.
    /// </summary>
    public float? Speed { get; init; }
    public float? PathSpeed { get; init; }
    public float? Damage { get; init; }
    public int? FireAt { get; init; }

    /// <summary>
    /// The two lists differ by one key each: "approach" is for helicopters, "fireAt" for ground
    /// vehicles. A new setting must be added to the right list as well as to Read, or records using
    /// it are rejected.
    /// </summary>
    public static readonly string[] HelicopterKeys = ["health", "alertDelay", "fireDelay", "approach", "pathSpeed", "damage"];
    public static readonly string[] GroundKeys = ["health", "alertDelay", "fireDelay", "pathSpeed", "damage", "fireAt"];

    /// <summary>
    /// One reader serves both sorts of vehicle; the key list decides what is accepted, and a key
    /// outside it stays null. No settings at all gives an object of nulls, so the template stands
    /// unchanged.
    /// </summary>
    public static VehicleSettings Read(DataReader? r, string[] keys)
    {
        if (r == null) return new VehicleSettings();
        r.RejectUnknownKeys(keys);
        return new VehicleSettings
        {
            Health = Opt(r, "health", 1f, 100000f),
            AlertDelay = Opt(r, "alertDelay", 0f, 600f),
            FireDelay = Opt(r, "fireDelay", 0f, 600f),
            Speed = Opt(r, "approach", 0f, 10f),
            PathSpeed = Opt(r, "pathSpeed", 0.1f, 100f),
            Damage = Opt(r, "damage", 0f, 1000f),
            FireAt = r.Has("fireAt") ? r.Int("fireAt", 0, 0, 10000) : null,
        };
    }

    /// <summary>
    /// Presence is tested first, so the 0 passed as default is never what a missing key yields,
    /// even where 0 lies below the minimum, as for "health".
    /// </summary>
    private static float? Opt(DataReader r, string field, float min, float max) => r.Has(field) ? r.Float(field, 0f, min, max) : null;
}

/// <summary>A paratrooper's "settings": the rig's timings and, under "soldier", the carried soldier's own settings.</summary>
public sealed class ParatrooperSettings
{
    /// <summary>
    /// These initial values are the real defaults, not nulls as in VehicleSettings, because the rig
    /// has no template to fall back on.
    /// </summary>
    public float Delay { get; init; } = 3f;
    public float FireRate { get; init; } = 0.3f;
    public float LandDelay { get; init; } = 3f;
    public float Speed { get; init; } = 3f;
    public int ShootAt { get; init; }
    /// <summary>
    /// Kept as an unread block: the spawn passes it on as the soldier's own settings, and the
    /// content checks hand it to SoldierSettings.
    /// </summary>
    public DataReader? Soldier { get; init; }

    public static readonly string[] Keys = ["delay", "fireRate", "landDelay", "speed", "shootAt", "soldier"];

    public static ParatrooperSettings Read(DataReader? r)
    {
        if (r == null) return new ParatrooperSettings();
        r.RejectUnknownKeys(Keys);
        // A blank instance supplies the defaults, so they are written only once, on the
        // properties: a record without "landDelay" gets 3 from there.
        var d = new ParatrooperSettings();
        return new ParatrooperSettings
        {
            Delay = r.Float("delay", d.Delay, 0f, 600f),
            FireRate = r.Float("fireRate", d.FireRate, 0.01f, 10f),
            LandDelay = r.Float("landDelay", d.LandDelay, 0f, 60f),
            Speed = r.Float("speed", d.Speed, 0.1f, 50f),
            ShootAt = r.Int("shootAt", 0, 0, 10000),
            Soldier = r.OptionalObject("soldier"),
        };
    }
}
