/*
 * Plays short levels with an armed vehicle on a road or a paratrooper on a drop path, and checks
 * when they move, fire, take damage and die. Each test loads a level from JSON through one helper,
 * finds the enemy in the engine and steps the host's clock to just before and just after an
 * expected moment. Kills are read from the level's wave counter, which must go up once per enemy
 * whatever happens to it later. The paratrooper consists of a rig that descends and a soldier that
 * leaves it on landing, and the tests follow both.
 */
using Strikeline.Game.Enemies;
using Strikeline.Game.Vehicles;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Missions;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Vehicles;

/// <summary>The armed vehicle on its path and the paratrooper's descent, landing and deaths.</summary>
public class GroundAndAirborneTests
{
    /// <summary>
    /// Path points are listed as x, y, z triples, so the road runs along z from -60 through -40 to
    /// -30.
    /// </summary>
    private const string VehicleLevel = """
        {
          "name": "Mission_1",
          "playerStart": { "position": [0, 0, 0] },
          "paths": [ { "name": "road", "points": [0, 0, -60, 0, 0, -40, 0, 0, -30] } ],
          "waves": [ { "enemies": [
            { "template": "pickup", "position": [0, 0, -60], "patrol": "road", "settings": { "health": 100, "fireDelay": 0.5, "pathSpeed": 10 } },
            { "template": "standIn", "position": [0, 0, -5] } ] } ]
        }
        """;

    /// <summary>
    /// With two dollar signs, single braces are plain JSON text and the doubled ones insert the
    /// argument. Callers therefore pass the members of the settings object without braces of their
    /// own. The drop path falls from 20 m to 10 m to the ground, all at z -20.
    /// </summary>
    private static string ParatrooperLevel(string settings) => $$"""
        {
          "name": "Mission_1",
          "playerStart": { "position": [0, 0, 0] },
          "paths": [ { "name": "drop", "points": [0, 20, -20, 0, 10, -20, 0, 0, -20] } ],
          "waves": [ { "enemies": [
            { "template": "paratrooper", "position": [0, 0, -20], "patrol": "drop", "settings": { {{settings}} } },
            { "template": "standIn", "position": [0, 0, -5] } ] } ]
        }
        """;

    private static LevelFixture Load(TestHost host, string json)
    {
        // The level names its enemies by template, so the templates are registered before it is
        // loaded. The step afterwards runs a first frame before a test looks for them.
        WeaponTemplates.Register(host.Engine);
        SoldierTemplates.Register(host.Engine);
        VehicleTemplates.Register(host.Engine);
        var level = LevelFixture.Load(host, json);
        host.Step();
        return level;
    }

    [Fact]
    public void The_rocket_button_shows_when_the_vehicle_sets_off_and_it_fires_only_from_its_firing_point()
    {
        using var host = new TestHost();
        var level = Load(host, VehicleLevel);
        var vehicle = host.Engine.FindFirst<Enemy_VahicleController>()!;
        // The vehicle waits about two seconds before it sets off, so the checks at 1.9 and 2.1
        // seconds stand on either side of that moment.
        host.StepSeconds(1.9f);
        Assert.False(level.Game.RPGButton!.ActiveSelf);
        Assert.Equal(-60f, vehicle.Transform.Position.Z, 0.01f);
        host.StepSeconds(0.2f);
        Assert.True(level.Game.RPGButton.ActiveSelf);
        Assert.False(vehicle.IsShooting);
        // 30 m at 10 m/s to the last waypoint, its firing point.
        host.StepSeconds(2.8f);
        // About 4.9 seconds have passed, and the drive ends at about 2 + 3 = 5, so not a single
        // shot may have been fired on the way.
        Assert.Equal(0, vehicle.Shots);
        host.StepSeconds(1.5f);
        Assert.True(vehicle.IsShooting);
        Assert.True(vehicle.Shots > 0);
        Assert.Equal(-30f, vehicle.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void The_players_bullet_deals_half_and_shows_the_bar_for_a_second_and_a_half_then_the_kill_counts_once()
    {
        using var host = new TestHost();
        var level = Load(host, VehicleLevel);
        var vehicle = host.Engine.FindFirst<Enemy_VahicleController>()!;
        // The hit is delivered to a child part, so it must find its way up to the vehicle that
        // owns the health.
        var cab = vehicle.Transform.Find("Cab")!.SceneObject;
        // Half of 30 is 15, which takes the health from 100 to 85, and it is taken off at once,
        // without a frame.
        HitDelivery.Deliver(cab, new Hit(30f, HitKind.Shot) { ByPlayer = true });
        Assert.Equal(85f, vehicle.enemyHealth);
        Assert.True(vehicle.BarShown);
        host.StepSeconds(1.4f);
        Assert.True(vehicle.BarShown);
        host.StepSeconds(0.2f);
        Assert.False(vehicle.BarShown);

        // Even if it were halved, 200 would exceed the 85 left. The further damage on the next
        // line strikes a vehicle that is already dead and must not count a second kill.
        HitDelivery.Deliver(vehicle.SceneObject, new Hit(200f, HitKind.Explosion) { ByPlayer = true, Reach = HitReach.Armour });
        vehicle.ApplyDamage(50f);
        Assert.True(vehicle.IsDead);
        Assert.Equal(1, level.Waves.GetTotalEnemiesKilled());
        // The vehicle's object is gone after this frame, but a smoke trail remains in the scene.
        host.Step();
        Assert.False(vehicle.IsAlive());
        Assert.NotNull(host.Engine.FindFirst<Strikeline.Platform.Effects.SmokeTrail>());
    }

    [Fact]
    public void A_paratrooper_fires_only_after_it_is_told_to_and_at_its_rate()
    {
        using var host = new TestHost();
        // The shooting starts at the path's second waypoint, 10 m down at 2 m/s.
        Load(host, ParatrooperLevel("\"delay\": 1, \"speed\": 2, \"shootAt\": 1, \"fireRate\": 0.3"));
        var para = host.Engine.FindFirst<ParachuteEnemy>()!;
        // The delay is one second: before it the rig hangs still with its canopy hidden, and after
        // it the descent begins and the canopy shows.
        host.StepSeconds(0.9f);
        Assert.False(para.IsDescending);
        Assert.False(para.parachuteMesh!.ActiveSelf);
        host.StepSeconds(0.2f);
        Assert.True(para.IsDescending);
        Assert.True(para.parachuteMesh.ActiveSelf);
        // This brings the clock to 5.8 seconds. The second waypoint, index 1, is reached at 1 + 10
        // / 2 = 6 seconds, so firing starts within the next 0.4.
        host.StepSeconds(4.7f);
        Assert.False(para.isShooting);
        Assert.Equal(0, para.ShotsFired);
        host.StepSeconds(0.4f);
        Assert.True(para.isShooting);
        // Shots fired before this point are subtracted, so the count covers exactly the next 180
        // frames: 180 / 19 is about 9.5, hence 9 or 10.
        int before = para.ShotsFired;
        host.StepSeconds(3f);
        // A shot each time more than 0.3 s has gathered: one every 19 frames.
        Assert.InRange(para.ShotsFired - before, 9, 10);
    }

    [Fact]
    public void After_landing_the_soldier_is_alerted_once_three_seconds_later_and_the_rig_goes()
    {
        using var host = new TestHost();
        var level = Load(host, ParatrooperLevel("\"delay\": 0, \"speed\": 10"));
        var para = host.Engine.FindFirst<ParachuteEnemy>()!;
        var soldier = para.enemyController!;
        // The fall of 20 m at 10 m/s takes about two seconds. The limit of 600 frames keeps a
        // paratrooper that fails to land from running the test forever.
        host.StepUntil(() => para.Landed, 600);
        // The soldier has to be detached on landing, because the rig is removed later and would
        // take a child with it.
        Assert.Null(soldier.Transform.Parent);
        Assert.Equal(0f, soldier.Transform.Position.Y, 0.01f);
        host.StepSeconds(2.9f);
        Assert.False(soldier.isEnemyAert);
        // Until the alert the soldier component stays disabled, so it does not act during the
        // three seconds after landing.
        Assert.False(soldier.Enabled);
        host.StepSeconds(0.2f);
        Assert.True(soldier.isEnemyAert);
        Assert.True(soldier.Enabled);
        Assert.False(para.IsAlive());
        Assert.True(soldier.IsAlive());

        // On the ground it dies as any soldier, counted once.
        soldier.GetComponentInChildren<Enemy_DamageHandler>()!.ApplyDamage(10_000f, System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.Zero, null, true, false);
        // The soldier is counted when it dies, and the earlier removal of its rig has added
        // nothing.
        Assert.Equal(1, level.Waves.GetTotalEnemiesKilled());
    }

    /// <summary>
    /// The second path is the attack run. The health of 1000 sits in a nested object meant for the
    /// soldier, so the hit of 5 in the air is far from fatal.
    /// </summary>
    private const string AttackingParatrooperLevel = """
        {
          "name": "Mission_1",
          "playerStart": { "position": [0, 0, 0] },
          "paths": [ { "name": "drop", "points": [0, 20, -20, 0, 10, -20, 0, 0, -20] },
                     { "name": "run", "points": [8, 0, -14, 10, 0, -10] } ],
          "waves": [ { "enemies": [
            { "template": "paratrooper", "position": [0, 0, -20], "patrol": "drop", "attack": "run", "settings": { "delay": 0, "speed": 2, "soldier": { "health": 1000 } } },
            { "template": "standIn", "position": [0, 0, -5] } ] } ]
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_landed_paratrooper_runs_its_attack_path_even_when_it_was_hit_in_the_air(bool hitInTheAir)
    {
        using var host = new TestHost();
        var log = new MemoryLogSink();
        // Captures the log so that the last check can show the whole run passed without a warning
        // or worse.
        Log.AddSink(log);
        Load(host, AttackingParatrooperLevel);
        var para = host.Engine.FindFirst<ParachuteEnemy>()!;
        var soldier = para.enemyController!;
        host.StepSeconds(2f);
        Assert.False(para.Landed);
        // A hit alerts a soldier at once; one still in its harness has no legs to run with yet.
        if (hitInTheAir) soldier.GetComponentInChildren<Enemy_DamageHandler>()!.ApplyDamage(5f, System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.Zero, null, true, false);
        // The alert follows from the hit itself with no frame in between, and without a hit the
        // soldier is still unaware here.
        Assert.Equal(hitInTheAir, soldier.isEnemyAert);
        host.StepUntil(() => para.Landed, 1200);
        var landedAt = soldier.Transform.Position;
        // The wait covers the three seconds after landing and leaves time to run. The attack path
        // starts at (8, -14) on the ground, 10 m from the landing point at (0, -20), so moving
        // more than 3 m shows that the soldier has set out.
        host.StepSeconds(8f);
        Assert.True(soldier.IsAlive());
        float moved = System.Numerics.Vector3.Distance(landedAt, soldier.Transform.Position);
        Assert.True(moved > 3f, $"the soldier moved {moved:F1} m from where it landed");
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_paratrooper_killed_in_the_air_stops_its_rig_its_canopy_flies_off_and_a_landing_after_does_nothing()
    {
        using var host = new TestHost();
        // Firing is set to begin at the first waypoint, so the rig is already shooting when the
        // soldier is killed and the test can see it stop.
        var level = Load(host, ParatrooperLevel("\"delay\": 0, \"speed\": 2, \"shootAt\": 0"));
        var para = host.Engine.FindFirst<ParachuteEnemy>()!;
        var soldier = para.enemyController!;
        host.StepSeconds(2f);
        Assert.True(para.isShooting);
        soldier.GetComponentInChildren<Enemy_DamageHandler>()!.ApplyDamage(10_000f, System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.Zero, null, true, false);
        host.Step(2);
        Assert.True(para.isDead);
        Assert.False(para.isShooting);
        Assert.True(para.parachuteMove);
        Assert.Equal(1, level.Waves.GetTotalEnemiesKilled());
        float height = para.Transform.Position.Y;
        // Calls the landing step directly, as if the rig had reached the ground after the death.
        // The soldier is dead, so the call must leave the rig unlanded.
        para.UnPEnemyParachute();
        Assert.False(para.Landed);
        host.StepSeconds(1f);
        // The empty canopy climbs away, then is removed.
        Assert.True(para.Transform.Position.Y > height);
        // Three and a half seconds after the landing call the rig is gone, and its removal must
        // not be taken for another kill.
        host.StepSeconds(2.5f);
        Assert.False(para.IsAlive());
        Assert.Equal(1, level.Waves.GetTotalEnemiesKilled());
    }
}
