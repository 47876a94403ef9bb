using System.Collections;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Paths;

namespace Strikeline.Game.Vehicles;

/// <summary>
/// A route level's ride ("route" in its level file): the player's truck takes one path per wave,
/// and an enemy truck may set off at chosen waves bringing those waves' soldiers.
/// </summary>
public sealed class RouteData
{
    public List<string> RidePaths { get; init; } = new();
    public float RideSpeed { get; init; } = 5f;
    public string DropperPath { get; init; } = "";
    public float DropperSpeed { get; init; } = 9f;

    /// <summary>Per wave: 0 the enemy truck stays, 1 it sets off carrying the wave, 2 it sets off and the wave fights at once.</summary>
    public int[] DropperWaves { get; init; } = [];

    public static readonly string[] Keys = ["ridePaths", "rideSpeed", "dropper"];
    public static readonly string[] DropperKeys = ["path", "speed", "waves"];

    public static RouteData Read(LevelData level)
    {
        var r = level.Route ?? throw new ContentException(LevelData.FileOf(level.Name), "route", "a route level needs its \"route\"");
        r.RejectUnknownKeys(Keys);
        var names = new HashSet<string>(level.Paths.Select(p => p.Name), StringComparer.Ordinal);
        var ride = r.Strings("ridePaths").ToList();
        if (ride.Count != level.Waves.Count) throw r.Fault("ridePaths", $"needs one path per wave ({level.Waves.Count}), found {ride.Count}");
        for (int i = 0; i < ride.Count; i++)
        {
            if (!names.Contains(ride[i])) throw r.Fault($"ridePaths[{i}]", $"no path named '{ride[i]}'");
        }
        var d = r.OptionalObject("dropper")?.RejectUnknownKeys(DropperKeys);
        string dropPath = d?.String("path") ?? "";
        if (d != null && !names.Contains(dropPath)) throw d.Fault("path", $"no path named '{dropPath}'");
        int[] waves = d?.Ints("waves") ?? [];
        if (d != null && waves.Length != level.Waves.Count) throw d.Fault("waves", $"needs one entry per wave ({level.Waves.Count}), found {waves.Length}");
        for (int i = 0; i < waves.Length; i++)
        {
            if (waves[i] is < 0 or > 2) throw d!.Fault($"waves[{i}]", $"must be 0, 1 or 2, found {waves[i]}");
        }
        return new RouteData
        {
            RidePaths = ride,
            RideSpeed = r.Float("rideSpeed", 5f, 0.5f, 40f),
            DropperPath = dropPath,
            DropperSpeed = d?.Float("speed", 9f, 0.5f, 40f) ?? 9f,
            DropperWaves = waves,
        };
    }
}

/// <summary>
/// The "Mission_2" scenes, "DesertRoute_1" to "DesertRoute_5": the level scene with the route level
/// of the same name run by <see cref="Level_Manager"/>, the player riding the truck's bed.
/// </summary>
public static class RouteLevelScenes
{
    public const string Group = "Mission_2";

    public static readonly string[] Levels = ["DesertRoute_1", "DesertRoute_2", "DesertRoute_3", "DesertRoute_4", "DesertRoute_5"];

    public static void Register(Engine engine)
    {
        foreach (var name in Levels)
        {
            string resource = name;
            engine.Scenes.Register(name, _ => Build(resource));
        }
    }

    public static InGameController Build(string resource)
    {
        var engine = Engine.Current;
        string? error = null;
        Level_Manager? manager = null;
        var game = LevelScene.Build(root =>
        {
            try
            {
                manager = Build(root, LevelData.Load(engine.Content, resource), Array.IndexOf(Levels, resource));
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                error = e.Message;
                Log.Error($"Level '{resource}' refused: {e.Message}");
            }
            // A route level has no wave manager: its deaths go to the route manager.
            return null;
        });
        if (error != null) game.LevelLoadError = error;
        game.routeManager = manager;
        return game;
    }

    /// <summary>
    /// Builds <paramref name="data"/> under <paramref name="root"/> and the route manager beside it,
    /// holding one record per level of the group with this level's at <paramref name="index"/> (the
    /// others are the other scenes' and stay empty).
    /// </summary>
    public static Level_Manager Build(SceneObject root, LevelData data, int index)
    {
        var route = RouteData.Read(data);
        LevelBuilder.BuildPlace(root, data);
        var level = new Level_Manager.Level { LevelName = data.Name, CurrentLevel = root };
        var waves = new List<SceneObject>();
        for (int w = 0; w < data.Waves.Count; w++)
        {
            // Built switched off: the manager opens each wave in turn, and only then do its members
            // start. A vehicle started with the scene would lose its setting-off to the manager
            // closing the waves, and wait where it stands for ever.
            var wave = LevelBuilder.BuildWave(root, data, w);
            wave.SetActive(false);
            waves.Add(wave);
        }
        level.Enemies = waves.ToArray();

        var holder = new SceneObject(SoldierSpawn.PathsObjectName + " (route)", root);
        PathContainer PathOf(string name) => PathContainer.FromPoints(name, data.Paths.Find(p => p.Name == name)!.Points, holder);

        // The player's truck, at the start of the first ride.
        var truck = new SceneObject("Player Truck", root);
        var parts = VehicleModels.Truck(truck);
        level.VahilcePath = route.RidePaths.Select(PathOf).ToArray();
        truck.Transform.SetPositionAndRotation(level.VahilcePath[0].GetPosition(0), data.PlayerStart.Rotation);
        var ride = truck.AddComponent<PathFollower>();
        ride.speed = route.RideSpeed;
        ride.turnSpeed = 45f;
        level.VahicleMover = ride;
        level.isPlayerOnVahicle = true;
        level.PlayerStartPos = parts.Mount;

        if (route.DropperPath.Length > 0)
        {
            var dropper = new SceneObject("Enemy Truck", root);
            VehicleModels.Truck(dropper);
            var path = PathOf(route.DropperPath);
            dropper.Transform.Position = path.GetPosition(0);
            var drive = dropper.AddComponent<PathFollower>();
            drive.pathContainer = path;
            drive.speed = route.DropperSpeed;
            drive.turnSpeed = 60f;
            var drop = dropper.AddComponent<SoldierDrop>();
            for (int w = 0; w < waves.Count; w++)
            {
                if (route.DropperWaves[w] != 1) continue;
                // Only those with an attack path ride: posted soldiers and vehicles hold their own
                // places. Riders stay hidden until the truck stops, so the wave's alert passes them.
                foreach (var child in waves[w].Transform.Children)
                {
                    if (child.SceneObject.GetComponent<Enemy_Controller>() is not { AttackingPoints: not null, isHideAndFireOnly: false }) continue;
                    drop.riders.Add(child.SceneObject);
                    child.SceneObject.SetActive(false);
                }
            }
            drive.PathEnded += drop.Drop;
            level.isEnemyVahicleDroper = true;
            level.EnemyVahilce = drive;
            level.VahicleStartWaveNo = route.DropperWaves;
        }

        var managerObj = new SceneObject("Level_Manager");
        var manager = managerObj.AddComponent<Level_Manager>();
        var records = new Level_Manager.Level[Levels.Length];
        for (int i = 0; i < records.Length; i++) records[i] = i == index ? level : new Level_Manager.Level { LevelName = Levels[i] };
        if (index < 0) records = [level];
        manager.TotalLevels = records;
        manager.isRequiredSpeceficGun = data.RequiredGun.Length > 0;
        manager.requiredGunName = data.RequiredGun;
        return manager;
    }
}

/// <summary>
/// The enemy truck's drop: where its path ends, the soldiers it carries for the waves now open climb
/// out at its tail and, a moment later, go into the fight.
/// </summary>
public sealed class SoldierDrop : Component
{
    public List<SceneObject> riders = new();
    public float alertDelay = 0.6f;

    public int Dropped { get; private set; }

    public void Drop()
    {
        var dropped = new List<Enemy_Controller>();
        var tail = Transform.TransformPoint(new System.Numerics.Vector3(0f, 0f, 4.5f));
        foreach (var rider in riders)
        {
            if (!rider.IsAlive() || rider.ActiveSelf || rider.Transform.Parent is not { } wave || !wave.SceneObject.ActiveInHierarchy) continue;
            float side = (Dropped % 3 - 1) * 1.4f;
            rider.Transform.Position = tail + Transform.Right * side + Transform.Forward * -(Dropped / 3) * 1.2f;
            rider.SetActive(true);
            Dropped++;
            if (rider.GetComponent<Enemy_Controller>() is { } c) dropped.Add(c);
        }
        if (dropped.Count > 0) StartRoutine(AlertLater(dropped));
    }

    private IEnumerator AlertLater(List<Enemy_Controller> soldiers)
    {
        yield return Wait.Seconds(alertDelay);
        foreach (var s in soldiers)
        {
            if (s.IsAlive()) s.GetAlert();
        }
    }
}
