/*
 * Drives one helicopter through a stepped test host and checks how it waits, closes in, fires,
 * takes hits and dies. Each test calls Load, which writes a one-wave mission as JSON, registers
 * the templates the level may name, loads it and steps once, then returns a Rig holding the host,
 * the level and the controller. Tests shape flight and fire through the settings text spliced into
 * that JSON, then step the host and read the controller back.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Vehicles;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Missions;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Vehicles;

/// <summary>The helicopter's flight, fire and death, in a small level with the player at the origin.</summary>
public class HelicopterTests
{
    private sealed class Rig(TestHost host, LevelFixture level, HeliController heli)
    {
        public TestHost Host { get; } = host;
        public LevelFixture Level { get; } = level;
        public HeliController Heli { get; } = heli;

        /// <summary>
        /// Searches the engine on each read, so a test that wants a difference must save the count
        /// before it steps.
        /// </summary>
        public int Missiles => Host.Engine.FindAll<WS_MoverMissile>().Count;
    }

    private static string Level(Vector3 at, string settings) => $$"""
        {
          "name": "Mission_1",
          "playerStart": { "position": [0, 0, 0] },
          "waves": [ { "enemies": [
            { "template": "helicopter", "position": [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}], "settings": { {{settings}} } },
            { "template": "standIn", "position": [0, 0, -5] } ] } ]
        }
        """;

    /// <summary>
    /// Fixes the decimal point: under a comma culture -76.3 would become -76,3 and read as two
    /// array elements.
    /// </summary>
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Rig Load(TestHost host, Vector3 at, string settings = "")
    {
        WeaponTemplates.Register(host.Engine);
        SoldierTemplates.Register(host.Engine);
        VehicleTemplates.Register(host.Engine);
        var level = LevelFixture.Load(host, Level(at, settings));
        host.Step();
        return new Rig(host, level, host.Engine.FindFirst<HeliController>()!);
    }

    [Fact]
    public void During_its_start_delay_it_neither_moves_nor_fires_even_when_close()
    {
        using var host = new TestHost();
        var rig = Load(host, new Vector3(0f, 30f, -20f), "\"fireDelay\": 0");
        var start = rig.Heli.Transform.Position;
        // The start delay keeps its default here. The two waits bracket its end: still idle after
        // 1.9 s, firing by 2.2 s. With a fire delay of 0, nothing but the start delay holds the
        // salvos back.
        host.StepSeconds(1.9f);
        Assert.Equal(start, rig.Heli.Transform.Position);
        Assert.Equal(0, rig.Heli.Salvos);
        host.StepSeconds(0.3f);
        Assert.True(rig.Heli.Salvos > 0);
    }

    [Fact]
    public void From_far_off_it_closes_in_holding_its_band_and_fires_only_once_near()
    {
        using var host = new TestHost();
        var rig = Load(host, new Vector3(0f, 30f, -300f), "\"alertDelay\": 0, \"approach\": 0.5, \"fireDelay\": 1");
        var player = rig.Level.Game.Player!.Transform;
        float target = player.Position.Y;
        float last = rig.Heli.magnitude;
        for (int f = 0; f < 60 * 20; f++)
        {
            var before = rig.Heli.Transform.Position;
            host.Step();
            var now = rig.Heli.Transform.Position;
            // Leaves before the band check, because at the hold distance the settled band tested
            // after the loop takes over.
            if (rig.Heli.magnitude <= HeliController.HoldDistance) break;
            // The band is measured from the height difference before the step.
            float d = target - before.Y;
            // With before.Y at 30 and the target at 0, d is -30 and the band is 20 to 40. A height
            // that stays put solves y = target - y + 50 (or + 70), which gives the half height
            // plus 25 (or 35) checked below.
            Assert.InRange(now.Y, d + 50f - 1e-3f, d + 70f + 1e-3f);
            if (rig.Heli.magnitude > HeliController.SilentDistance) Assert.Equal(0, rig.Heli.Salvos);
            last = rig.Heli.magnitude;
        }
        // Settled, it flies between 25 and 35 above half the target's height.
        Assert.InRange(rig.Heli.Transform.Position.Y, target / 2f + 25f - 0.5f, target / 2f + 35f + 0.5f);
        Assert.True(rig.Heli.magnitude < 86f, $"still {last:F0} m off");
        host.StepSeconds(3f);
        Assert.True(rig.Heli.Salvos > 0);
    }

    /// <summary>
    /// At 82 the outcome depends on the earlier state, at 90 even a firing helicopter falls silent,
    /// and at 45 it fires unprompted. So the distance to start lies between 45 and 82, and the one
    /// to stop between 82 and 90.
    /// </summary>
    [Theory]
    [InlineData(82f, false, false)]
    [InlineData(82f, true, true)]
    [InlineData(90f, true, false)]
    [InlineData(45f, false, true)]
    public void At_a_distance_it_fires_or_holds_by_the_hysteresis(float distance, bool wasFiring, bool fires)
    {
        using var host = new TestHost();
        // Held in place (no approach), at a height inside its band.
        float across = MathF.Sqrt(distance * distance - 30f * 30f);
        // The height is one leg of the triangle: for 82, across is sqrt(6724 - 900), about 76.3,
        // so the straight line to the origin is 82 again.
        var rig = Load(host, new Vector3(0f, 30f, -across), "\"alertDelay\": 0, \"approach\": 0, \"fireDelay\": 0.5");
        if (wasFiring) rig.Heli.VahicleReachedToPointOfFire();
        host.StepSeconds(2f);
        Assert.Equal(fires, rig.Heli.Salvos > 0);
    }

    [Fact]
    public void With_no_fire_delay_every_launcher_fires_every_frame()
    {
        using var host = new TestHost();
        var rig = Load(host, new Vector3(0f, 30f, -20f), "\"alertDelay\": 0, \"fireDelay\": 0");
        // Baselines are needed because the step inside Load may already have fired a salvo.
        int missiles = rig.Missiles, salvos = rig.Heli.Salvos;
        host.Step(5);
        Assert.Equal(salvos + 5, rig.Heli.Salvos);
        Assert.Equal(missiles + 5 * rig.Heli.WeaponLauncher.Length, rig.Missiles);
        Assert.Equal(2, rig.Heli.WeaponLauncher.Length);
    }

    [Fact]
    public void The_players_bullets_deal_half_anywhere_on_it_and_a_blast_deals_all()
    {
        using var host = new TestHost();
        var rig = Load(host, new Vector3(0f, 30f, -20f), "\"health\": 300");
        var tail = rig.Heli.Transform.Find("Tail Boom")!.SceneObject;
        // Half of 40 comes off 300, leaving 280, although the hit lands on a child part; the blast
        // on the root below takes its full 40.
        HitDelivery.Deliver(tail, new Hit(40f, HitKind.Shot) { ByPlayer = true });
        Assert.Equal(280f, rig.Heli.enemyHealth);
        HitDelivery.Deliver(rig.Heli.SceneObject, new Hit(40f, HitKind.Explosion) { ByPlayer = true, Reach = HitReach.Armour });
        Assert.Equal(240f, rig.Heli.enemyHealth);
        // A blast is felt through the root's own collider only, so it counts once.
        HitDelivery.Deliver(tail, new Hit(40f, HitKind.Explosion) { ByPlayer = true, Reach = HitReach.Armour });
        Assert.Equal(240f, rig.Heli.enemyHealth);
    }

    [Fact]
    public void A_rocket_and_bullets_on_the_same_frame_kill_it_once_leaving_a_wreck()
    {
        using var host = new TestHost();
        var rig = Load(host, new Vector3(0f, 30f, -20f), "\"health\": 50");
        var heli = rig.Heli;
        var at = heli.Transform.Position;
        // 60 exceeds the 50 health, so this blow kills. The next two reach a dead helicopter
        // before any step has run, and the kill count must stay at 1.
        HitDelivery.Deliver(heli.SceneObject, new Hit(60f, HitKind.Explosion) { ByPlayer = true, Reach = HitReach.Armour });
        HitDelivery.Deliver(heli.Transform.Find("Tail Boom")!.SceneObject, new Hit(40f, HitKind.Shot) { ByPlayer = true });
        heli.ApplyDamage(40f, Vector3.Zero, Vector3.Zero);
        Assert.True(heli.IsDead);
        Assert.Equal(1, rig.Level.Waves.GetTotalEnemiesKilled());
        host.Step();
        Assert.False(heli.IsAlive());
        var wreck = heli.Wreck!;
        Assert.True(wreck.IsAlive());
        // A step has passed since the position was saved, so the wreck gets half a unit of slack.
        Assert.Equal(at, wreck.Transform.Position, new Vector3Comparer(0.5f));
        Assert.NotNull(wreck.GetComponent<Strikeline.Platform.Physics.Rigidbody>());
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Closeness is not transitive (0 and 0.4 match, 0.4 and 0.8 match, 0 and 0.8 do not, at
        /// 0.5), so only a constant hash keeps equal vectors on equal codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
