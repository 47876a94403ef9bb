using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Paths;
using Strikeline.Tests.Missions;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Vehicles;

/// <summary>The route-and-vehicle manager's waves, alerts, enemy vehicle and ride, with stand-in enemies.</summary>
public class RouteManagerTests
{
    /// <summary>An enemy that counts its alerts and reports its death where every enemy does.</summary>
    private sealed class RouteStandIn : Component, IEnemyAlert
    {
        /// <summary>
        /// A count rather than a flag, so that a wave alerted twice fails the tests that expect
        /// exactly 1.
        /// </summary>
        public int Alerts;
        public bool Dead;

        public void GetAlert() => Alerts++;

        public void SetEnemytoDefualtState() { }

        public void Kill()
        {
            // Set before the report and the removal, so KillOne passes over this member even if it
            // is still found among the wave's children.
            Dead = true;
            // The manager reacts within Kill: tests find the next wave open as soon as it returns.
            LevelDeaths.Report(null, false);
            Destroy(SceneObject);
        }
    }

    private sealed class Route
    {
        public required LevelFixture Level { get; init; }
        public required Level_Manager Manager { get; init; }
        public required SceneObject[] Waves { get; init; }
        /// <summary>
        /// Null unless Load was given vehicle waves; Ride and Mount are likewise null unless a ride
        /// was asked for.
        /// </summary>
        public PathFollower? EnemyVehicle { get; init; }
        public PathFollower? Ride { get; init; }
        public SceneObject? Mount { get; init; }

        /// <summary>
        /// Inactive members must be included, because waves not yet opened and riders hidden on a
        /// truck are switched off.
        /// </summary>
        public List<RouteStandIn> Members(int wave) => Waves[wave].GetComponentsInChildren<RouteStandIn>(includeInactive: true);

        /// <summary>
        /// Throws once all members of the wave are dead, so a test cannot report more deaths than
        /// there are enemies.
        /// </summary>
        public void KillOne(int wave) => Members(wave).First(m => !m.Dead).Kill();
    }

    private static PathContainer Path(string name, params Vector3[] points) => PathContainer.FromPoints(name, points);

    /// <summary>A route level of waves of the given sizes, as level <paramref name="levelNo"/> (from 0).</summary>
    private static Route Load(TestHost host, int levelNo, int[] sizes, int[]? vehicleWaves = null, bool ride = false)
    {
        var level = LevelFixture.Load(host, mission: "Mission_2", level: levelNo);
        var engine = host.Engine;
        Route route;
        // The level is put together inside this scope and stepped only after it closes, so the
        // manager's first step meets a finished record.
        using (engine.Construct())
        {
            var content = new SceneObject("Route Level");
            // Sizes [1, 2] give "Wave 1" with one enemy and "Wave 2" with two. The groups are not
            // switched off here; closing the later ones is left to the manager.
            var waves = sizes.Select((n, w) =>
            {
                var group = new SceneObject($"Wave {w + 1}", content);
                for (int i = 0; i < n; i++) new SceneObject($"Enemy {i}", group).AddComponent<RouteStandIn>();
                return group;
            }).ToArray();
            var record = new Level_Manager.Level { LevelName = "Test", CurrentLevel = content, Enemies = waves };
            var start = new SceneObject("Start", content);
            start.Transform.Position = new Vector3(0f, 0f, 5f);
            record.PlayerStartPos = start;
            PathFollower? enemyVehicle = null, mover = null;
            if (vehicleWaves != null)
            {
                var truck = new SceneObject("Enemy Truck", content);
                enemyVehicle = truck.AddComponent<PathFollower>();
                enemyVehicle.pathContainer = Path("enemy road", new Vector3(0f, 0f, -80f), new Vector3(0f, 0f, -20f));
                record.isEnemyVahicleDroper = true;
                record.EnemyVahilce = enemyVehicle;
                record.VahicleStartWaveNo = vehicleWaves;
            }
            SceneObject? mount = null;
            if (ride)
            {
                var truck = new SceneObject("Player Truck", content);
                truck.Transform.Position = new Vector3(0f, 0f, 5f);
                mover = truck.AddComponent<PathFollower>();
                mover.speed = 5f;
                mount = new SceneObject("Mount", truck);
                mount.Transform.LocalPosition = new Vector3(0f, 1.5f, 1f);
                // Replaces the plain start set above. The mount is a child of the truck, so a
                // player attached to it is carried along.
                record.PlayerStartPos = mount;
                record.isPlayerOnVahicle = true;
                record.VahicleMover = mover;
                // One path per wave, in wave order. The second begins at z -30, where the first
                // ends, so the truck goes on without a jump.
                record.VahilcePath = [Path("ride 1", new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -30f)), Path("ride 2", new Vector3(0f, 0f, -30f), new Vector3(20f, 0f, -60f))];
            }
            // The record must sit at the index of the level loaded at the top: levelNo 2 gives
            // three entries, with the record last.
            var manager = new SceneObject("Level_Manager").AddComponent<Level_Manager>();
            // The scene's other levels: only the played one has content.
            manager.TotalLevels = Enumerable.Range(0, levelNo + 1).Select(i => i == levelNo ? record : new Level_Manager.Level()).ToArray();
            route = new Route { Level = level, Manager = manager, Waves = waves, EnemyVehicle = enemyVehicle, Ride = mover, Mount = mount };
        }
        // The manager needs this step to start: tests read the first wave's alerts and the target
        // label straight after Load.
        host.Step();
        return route;
    }

    [Fact]
    public void Two_waves_of_two_open_on_the_second_death_and_complete_on_the_fourth()
    {
        using var host = new TestHost();
        var r = Load(host, 1, [2, 2]);
        var game = r.Level.Game;
        Assert.Equal(4, game.TotalEnmey);
        Assert.Equal("TARGET LEFT:4", r.Level.EnemyLeft.Text);
        Assert.True(r.Waves[0].ActiveSelf);
        Assert.False(r.Waves[1].ActiveSelf);
        r.KillOne(0);
        Assert.False(r.Waves[1].ActiveSelf);
        r.KillOne(0);
        Assert.True(r.Waves[1].ActiveSelf);
        // CurrentWave counts from 0, so 1 is the second wave.
        Assert.Equal(1, r.Manager.CurrentWave);
        Assert.All(r.Members(1), m => Assert.Equal(1, m.Alerts));
        r.KillOne(1);
        Assert.False(game.isMissionComplete);
        r.KillOne(1);
        Assert.True(game.isMissionComplete);
        Assert.Equal("TARGET LEFT:0", r.Level.EnemyLeft.Text);
        Assert.Equal(4, r.Manager.Killed);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    public void The_first_level_starts_unalerted_and_its_later_waves_are_alerted(int levelNo, int firstWaveAlerts)
    {
        using var host = new TestHost();
        var r = Load(host, levelNo, [1, 2]);
        Assert.All(r.Members(0), m => Assert.Equal(firstWaveAlerts, m.Alerts));
        r.KillOne(0);
        Assert.All(r.Members(1), m => Assert.Equal(1, m.Alerts));
    }

    /// <summary>
    /// Entries 1 and 2 both set the vehicle off when the second wave opens. Hidden members get no
    /// alert then, while visible ones get theirs at once.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 1)]
    public void A_wave_the_enemy_vehicle_brings_sets_it_off_and_only_its_carried_soldiers_wait_for_the_drop(int entry, bool carried, int alerts)
    {
        using var host = new TestHost();
        // The 0 among the vehicle's waves does not move it at load; it must still be standing
        // until the first wave is dead.
        var r = Load(host, 2, [1, 2], vehicleWaves: [0, entry]);
        // Riders are hidden on the truck; a posted soldier of the same wave stays in view.
        if (carried) foreach (var m in r.Members(1)) m.SceneObject.SetActive(false);
        Assert.False(r.EnemyVehicle!.IsMoving);
        Assert.All(r.Members(0), m => Assert.Equal(1, m.Alerts));
        r.KillOne(0);
        Assert.True(r.EnemyVehicle.IsMoving);
        Assert.All(r.Members(1), m => Assert.Equal(alerts, m.Alerts));
    }

    [Fact]
    public void Deaths_after_the_count_reached_zero_are_ignored()
    {
        using var host = new TestHost();
        var r = Load(host, 1, [1]);
        r.KillOne(0);
        Assert.True(r.Level.Game.isMissionComplete);
        // Called directly because no member is left to kill. Were these counted, the targets left
        // would fall to -2 and the kills rise to 3.
        r.Manager.EnemyDead();
        r.Manager.EnemyDead();
        Assert.Equal(0, r.Level.Game.TotalEnemyLeft);
        Assert.Equal(1, r.Manager.Killed);
        // After the last wave the index equals the number of waves, here 1, so it no longer points
        // at an entry of the wave array.
        Assert.Equal(1, r.Manager.CurrentWave);
        Assert.Equal("TARGET LEFT:0", r.Level.EnemyLeft.Text);
    }

    [Fact]
    public void The_mounted_player_rides_the_waves_path_and_the_next_waves_path_after_it()
    {
        using var host = new TestHost();
        var r = Load(host, 1, [1, 1], ride: true);
        var player = r.Level.Game.Player!.Transform;
        // No truck bed here to stand on: the rider is held still on the mount.
        r.Level.Game.Player.GetComponent<Strikeline.Platform.Kit.FPSWalker>()!.Enabled = false;
        Assert.Equal(r.Mount!.Transform, player.Parent);
        Assert.Equal(r.Manager.Current!.VahilcePath[0], r.Ride!.pathContainer);
        Assert.True(r.Ride.IsMoving);
        var truck = r.Ride.Transform;
        // The first path is straight, so the offset between rider and truck should stay the same
        // in world axes.
        var offset = player.Position - truck.Position;
        host.StepSeconds(3f);
        // At speed 5 the truck covers about 15 units in 3 s, which leaves a wide margin beyond -5.
        Assert.True(truck.Position.Z < -5f, $"the truck is at {truck.Position}");
        Assert.True(Vector3.Distance(player.Position - truck.Position, offset) < 0.5f, "the player is left behind");
        host.StepUntil(() => !r.Ride.IsMoving, 60 * 20);
        Assert.Equal(-30f, truck.Position.Z, 0.01f);

        // The truck has stopped at the end of its first path; this death opens the second wave and
        // must hand it the second path at once.
        r.KillOne(0);
        Assert.Equal(r.Manager.Current!.VahilcePath[1], r.Ride.pathContainer);
        // The second path is sqrt(400 + 900), about 36 units, long: roughly 7.2 s at speed 5, so
        // 10 s is enough to arrive.
        host.StepSeconds(10f);
        // Compared without tolerance: the follower has to come to rest exactly on the path's last
        // point.
        Assert.Equal(new Vector3(20f, 0f, -60f), truck.Position);
        Assert.Equal(r.Mount.Transform, player.Parent);
    }
}
