/*
 * Plays the route levels from their real scenes and checks that each one loads, can be won and,
 * after the first, can be lost, and that enemy vehicles and dropped soldiers move as they should.
 * Start launches a level and returns its controller; the tests then alternate KillAll with
 * stepping, because later waves open only as earlier targets die. Each such loop has a limit on
 * its rounds, so a stuck level ends in a failed assertion that names it instead of running on.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Game.Vehicles;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Vehicles;

/// <summary>Every shipped "Mission_2" level: the truck ride with the mounted gun, won by killing its targets, lost by doing nothing.</summary>
public class RouteLevelTests
{
    /// <summary>
    /// Yields the indexes from 0 to the last level, so a level added to the list is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<int> RouteLevels() => new(Enumerable.Range(0, RouteLevelScenes.Levels.Length));

    /// <summary>
    /// The order matters: scenes are registered before the launcher is asked for one, and the
    /// controller is read only after the load and a step, when its Instance and any load error can
    /// be checked.
    /// </summary>
    private static InGameController Start(TestHost host, int level)
    {
        GameScenes.RegisterAll(host.Engine);
        var scene = LevelLauncher.Prepare(host.Engine, RouteLevelScenes.Group, level, out var error);
        // Prepare signals failure with a null scene, so its error text becomes the assertion
        // message.
        Assert.True(scene != null, error);
        Assert.Equal(RouteLevelScenes.Levels[level], scene);
        host.Engine.Scenes.LoadNow(scene);
        host.Step();
        var game = InGameController.Instance!;
        Assert.Null(game.LevelLoadError);
        return game;
    }

    /// <summary>Every soldier and helicopter of the open waves dies, and the ground vehicles too when asked.</summary>
    private static void KillAll(TestHost host, InGameController game, bool groundVehicles)
    {
        foreach (var handler in host.Engine.FindAll<Enemy_DamageHandler>()) handler.ApplyDamage(10_000f, Vector3.UnitZ, game.Player!.Transform.Position, game.Player, true, false);
        foreach (var heli in host.Engine.FindAll<HeliController>()) heli.ApplyDamage(10_000f, Vector3.Zero, Vector3.Zero);
        // With vehicles spared, a wave that has them stays open, which lets a test watch them
        // drive and fire.
        if (!groundVehicles) return;
        foreach (var vehicle in host.Engine.FindAll<Enemy_VahicleController>()) vehicle.ApplyDamage(10_000f);
    }

    [Theory]
    [MemberData(nameof(RouteLevels))]
    public void It_loads_with_the_player_on_the_truck_the_mounted_gun_in_hand_and_the_joystick_shown(int level)
    {
        // The fixed seed makes the host's random choices repeat from run to run.
        using var host = new TestHost(seed: 7);
        var game = Start(host, level);
        var route = game.routeManager!;
        Assert.Same(route.Current, route.TotalLevels[level]);
        Assert.Equal(route.Current!.PlayerStartPos!.Transform, game.Player!.Transform.Parent);
        Assert.Equal("MountedGun", game.ref_PlayerWeapon!.weaponOrder[game.ref_PlayerWeapon.firstWeapon].Name);
        Assert.True(game.JoyStick!.ActiveSelf);
        Assert.StartsWith(Level_Manager.TargetLeftLabel, game.EnemyLeftText!.Text);
        // Even three digits of it sit inside the badge, with its rounded ends clear.
        var badge = Strikeline.Platform.Ui.UiRect.Of(game.EnemyLeftText.Transform.Parent!.SceneObject).SizeDelta.X;
        // Overwrites the live label merely to measure it; the width must leave 16 units of the
        // badge free.
        game.EnemyLeftText.Text = Level_Manager.TargetLeftLabel + "188";
        Assert.True(game.EnemyLeftText.PreferredWidth <= badge - 16f, $"{game.EnemyLeftText.PreferredWidth} wide in a badge of {badge}");
        // The truck sets off along the first wave's path with the rider on its bed.
        var truck = route.Current.VahicleMover!.Transform;
        var from = truck.Position;
        host.StepSeconds(4f);
        // More than 10 units in 4 s means an average above 2.5 units a second, so a truck that
        // barely creeps fails.
        Assert.True(Vector3.Distance(from, truck.Position) > 10f);
        Assert.Equal(route.Current.PlayerStartPos.Transform, game.Player.Transform.Parent);
        // The height above the truck's origin shows that the rider has neither dropped through the
        // bed nor been lifted off it.
        Assert.InRange(game.Player.Transform.Position.Y - truck.Position.Y, 1.2f, 2f);
    }

    [Theory]
    [MemberData(nameof(RouteLevels))]
    public void Killing_every_target_wins(int level)
    {
        using var host = new TestHost(seed: 7);
        var game = Start(host, level);
        // Each round kills what is present, then gives the level a second to bring on the next
        // targets; 150 rounds is the limit.
        for (int round = 0; round < 150 && !game.isMissionComplete; round++)
        {
            KillAll(host, game, groundVehicles: true);
            host.StepSeconds(1f);
        }
        Assert.True(game.isMissionComplete, $"{RouteLevelScenes.Levels[level]}: {game.TotalEnemyLeft} of {game.TotalEnmey} targets left in wave {game.routeManager!.CurrentWave + 1}");
        Assert.False(game.isGameOver);
        // Equal totals show that no death was missed or counted twice on the way to the win.
        Assert.Equal(game.TotalEnmey, game.routeManager!.Killed);
    }

    [Theory]
    [MemberData(nameof(RouteLevels))]
    public void Doing_nothing_loses_except_on_the_first_which_waits_to_be_found(int level)
    {
        using var host = new TestHost(seed: 7);
        var game = Start(host, level);
        var player = game.Player!.GetComponent<FPSPlayer>()!;
        for (int s = 0; s < 180 && !game.isGameOver; s++) host.StepSeconds(1f);
        // The first level gives its opening wave no alert, so the loop runs its full 180 s and the
        // player must still have 100 hit points.
        if (level == 0)
        {
            Assert.False(game.isGameOver);
            Assert.Equal(100f, player.hitPoints);
        }
        else Assert.True(game.isGameOver, $"{RouteLevelScenes.Levels[level]}: the player still has {player.hitPoints} hit points");
    }

    /// <summary>The route levels with an armed ground vehicle in one of their waves.</summary>
    public static TheoryData<int> RouteLevelsWithVehicles()
    {
        // This host serves only to read the level files while the test cases are gathered; no
        // scene is loaded in it.
        using var host = new TestHost();
        var data = new TheoryData<int>();
        for (int i = 0; i < RouteLevelScenes.Levels.Length; i++)
        {
            var level = LevelData.Load(host.Engine.Content, RouteLevelScenes.Levels[i]);
            if (level.Waves.Any(w => w.Enemies.Any(e => VehicleTemplates.GroundVehicles.ContainsKey(e.Template)))) data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RouteLevelsWithVehicles))]
    public void Every_armed_vehicle_sets_off_when_its_wave_opens_and_fires_from_where_the_rider_can_hit_it(int level)
    {
        using var host = new TestHost(seed: 7);
        var game = Start(host, level);
        var route = game.routeManager!;
        var player = game.Player!.GetComponent<FPSPlayer>()!;
        // Counts the vehicles checked. Without the final test on it, a run that met no vehicle
        // would pass having proved nothing.
        int seen = 0;
        for (int round = 0; round < 300 && !game.isMissionComplete; round++)
        {
            // The rider is made to last: this is about where the vehicles go, not who wins.
            player.hitPoints = player.maximumHitPoints;
            // Taken before KillAll, since killing the last soldiers of a wave without vehicles
            // opens the next one and moves CurrentWave on.
            var vehicles = route.Current!.Enemies[route.CurrentWave].GetComponentsInChildren<Enemy_VahicleController>();
            KillAll(host, game, groundVehicles: false);
            foreach (var vehicle in vehicles)
            {
                string name = $"{RouteLevelScenes.Levels[level]} wave {route.CurrentWave + 1}: the {vehicle.Name}";
                var from = vehicle.Transform.Position;
                // Waits up to 120 half seconds, one minute, for both conditions: the vehicle is
                // shooting and the player's truck has stopped. The sight line is then measured
                // from where the rider stays.
                for (int s = 0; s < 120 && !(vehicle.IsShooting && !route.Current.VahicleMover!.IsMoving); s++)
                {
                    player.hitPoints = player.maximumHitPoints;
                    host.StepSeconds(0.5f);
                }
                Assert.True(vehicle.IsShooting, $"{name} never reached its firing point; it stands at {vehicle.Transform.Position}, set off from {from}");
                Assert.True(Vector3.Distance(from, vehicle.Transform.Position) > 10f, $"{name} fires from where it started, {from}");
                // From the truck's bed, standing, the hull is in sight: nothing of the level is in the way.
                var eye = player.view!.Position;
                var hull = vehicle.GetComponent<Collider>()!;
                // The collider's centre is in local coordinates and must be turned into a world
                // point before the eye's position is subtracted.
                var centre = hull.Transform.TransformPoint(hull.Center);
                var to = centre - eye;
                // The ray aims at the hull's centre and runs one unit past it, so it cannot fall
                // short of the hull. Anything standing between is struck first and shows up as the
                // hit below.
                Assert.True(Physics.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() + 1f, player.rayMask), $"{name}: no ray from {eye} reaches {centre}");
                Assert.True(Within(hit.Collider!.Transform, vehicle.Transform), $"{name} at {vehicle.Transform.Position} is hidden from the rider at {eye} by {hit.Collider.SceneObject.Name} at {hit.Point}");
                seen++;
                // Killing the vehicle after its check lets the wave finish, so that the outer loop
                // can reach the next one.
                vehicle.ApplyDamage(10_000f);
            }
            host.StepSeconds(0.5f);
        }
        Assert.True(game.isMissionComplete, $"{RouteLevelScenes.Levels[level]}: {game.TotalEnemyLeft} targets left");
        Assert.True(seen > 0);
    }

    /// <summary>
    /// Climbs from t through its parents, so a hit on a child part counts as the vehicle, as does
    /// the root itself. A null start gives false.
    /// </summary>
    private static bool Within(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent)
        {
            if (t == root) return true;
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(RouteLevels))]
    public void The_enemy_truck_drops_only_soldiers_with_attack_paths_and_they_leave_it_along_them(int level)
    {
        using var host = new TestHost(seed: 7);
        var game = Start(host, level);
        // Single throws unless the level holds exactly one such truck.
        var drop = host.Engine.FindAll<SoldierDrop>().Single();
        Assert.NotEmpty(drop.riders);
        Assert.All(drop.riders, r => Assert.True(r.GetComponent<Enemy_Controller>() is { AttackingPoints: not null, isHideAndFireOnly: false }, $"{r.Name} rides without an attack path"));
        // Clear the waves ahead of the truck's until it has stopped and let its riders out.
        for (int s = 0; s < 600 && drop.Dropped == 0; s++)
        {
            KillAll(host, game, groundVehicles: true);
            host.StepSeconds(0.5f);
        }
        Assert.True(drop.Dropped > 0, $"{RouteLevelScenes.Levels[level]}: the truck never dropped its riders");
        // ToList fixes the active riders and their positions now. Left lazy, the query would run
        // after the 6 s wait, and each start would equal the present position.
        var dropped = drop.riders.Where(r => r.ActiveSelf).Select(r => (soldier: r.GetComponent<Enemy_Controller>()!, from: r.Transform.Position)).ToList();
        host.StepSeconds(6f);
        foreach (var (soldier, from) in dropped)
        {
            var end = soldier.AttackingPoints!.GetPosition(soldier.AttackingPoints.Count - 1);
            var now = soldier.Transform.Position;
            Assert.True(Vector3.Distance(from, now) > 3f, $"{soldier.Name} stands where he was dropped, at {now}");
            // Distance covered alone would let a soldier run the wrong way, so he must also be
            // nearer to the last point of his path than when dropped.
            Assert.True(Vector3.Distance(now, end) < Vector3.Distance(from, end), $"{soldier.Name} went from {from} to {now}, not toward his path's end {end}");
        }
    }
}
