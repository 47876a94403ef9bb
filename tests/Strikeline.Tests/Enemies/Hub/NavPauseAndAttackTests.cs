/*
 * Puts single enemies through simulated time to fix what a hit does to navigation, when attacks
 * and melee blows fall, and how the stand-alone patroller walks its points. A test opens a
 * HubFixture, takes an enemy with its usual components (Pursuer, Civilian) or with just the ones
 * it adds itself (Bare), and then raises events on Enemy_Master or steps f.Host. Results are read
 * back from the hub's flags, the agent's path, the player's hit points or the strike's own
 * counters. Time passes only when the host is stepped, 60 frames to the second, so the short
 * margins around each period hold.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;
using Xunit;

namespace Strikeline.Tests.Enemies.Hub;

/// <summary>The navigation pause after a hit, the attack tick and the melee blow, and the stand-alone patroller.</summary>
public class NavPauseAndAttackTests
{
    [Fact]
    public void Two_hits_half_a_second_apart_each_drop_the_path_and_the_pause_ends_a_second_after_the_first()
    {
        using var f = new HubFixture();
        var civilian = f.Civilian(new Vector3(-10f, 0f, -20f));
        // Wandering would set paths of its own, and HasPath could then no longer be put down to
        // the hits.
        civilian.GetComponent<Enemy_NavWander>()!.Enabled = false;
        var hub = civilian.GetComponent<Enemy_Master>()!;
        var agent = civilian.GetComponent<NavAgent>()!;
        civilian.GetComponent<Enemy_HubHealth>()!.health = 1000f;

        // 0 s hit, 0.5 s hit, 1.0 s the first pause ends, 1.5 s the second.
        agent.SetDestination(new Vector3(20f, 0f, -20f));
        hub.CallEventEnemyDeductHealth(5f);
        Assert.False(agent.HasPath);
        Assert.True(hub.isNavPaused);
        f.Host.StepSeconds(0.5f);
        // The first hit dropped the path, so a fresh one is needed to show that a hit during the
        // pause drops it too.
        agent.SetDestination(new Vector3(20f, 0f, -20f));
        hub.CallEventEnemyDeductHealth(5f);
        Assert.False(agent.HasPath);
        f.Host.StepSeconds(0.45f);
        Assert.True(hub.isNavPaused);
        // This reaches 1.05 s after the first hit but only 0.55 s after the second, so the second
        // hit did not extend the pause.
        f.Host.StepSeconds(0.1f);
        Assert.False(hub.isNavPaused);
    }

    [Fact]
    public void An_enemy_without_an_agent_ignores_hits_in_the_pause()
    {
        using var f = new HubFixture();
        var hub = f.Bare(Vector3.Zero, o => o.AddComponent<Enemy_NavPause>());
        f.Host.Step();
        hub.CallEventEnemyDeductHealth(10f);
        Assert.False(hub.isNavPaused);
    }

    [Theory]
    [InlineData(60f, true)]
    [InlineData(60.5f, false)]
    public void The_attack_tick_attacks_a_target_within_its_range_and_advances_either_way(float distance, bool attacks)
    {
        // The target stands up to 60.5 units out, so the fixture is given a half of 80.
        using var f = new HubFixture(half: 80f);
        Transform target;
        using (f.Engine.Construct())
        {
            var t = new SceneObject("Target");
            t.Transform.Position = new Vector3(distance, 0f, 0f);
            target = t.Transform;
        }
        var hub = f.Bare(Vector3.Zero, o => o.AddComponent<Enemy_Attack>());
        f.Host.Step();
        int attacked = 0;
        hub.EventEnemyAttack += () => attacked++;
        hub.isOnRoute = true;
        hub.CallEventEnemySetNavTarget(target);
        f.Host.StepSeconds(3.5f);
        // Attacks a second apart give four in 3.5 s when the first falls in the opening half
        // second. The range includes its limit of 60, and only an attack clears isOnRoute.
        Assert.Equal(attacks ? 4 : 0, attacked);
        Assert.Equal(!attacks, hub.isOnRoute);
        if (attacks) Assert.True(Vector3.Dot(hub.Transform.Forward, Vector3.UnitX) > 0.99f, "faces the target");
        // The tick kept its pace: moved in range, the next attack comes within a second.
        target.Position = new Vector3(10f, 0f, 0f);
        // A tick that stood still out of range would be overdue by now and attack twice in 1.05 s,
        // at once and a second later.
        int before = attacked;
        f.Host.StepSeconds(1.05f);
        Assert.Equal(before + 1, attacked);
    }

    [Fact]
    public void A_pursuer_at_arms_length_strikes_once_a_second_for_its_damage()
    {
        using var f = new HubFixture();
        f.Player.invulnerable = false;
        // A thousand hit points keep the player alive through ten seconds of blows.
        f.Player.hitPoints = f.Player.maximumHitPoints = 1000f;
        var pursuer = f.Pursuer(HubFixture.PlayerStart + new Vector3(0f, 0f, -1.5f), yaw: 180f);
        var strike = pursuer.GetComponent<Enemy_MeleeStrike>()!;
        var times = new List<float>();
        int before = strike.Blows;
        float last = f.Player.hitPoints;
        for (int i = 0; i < 60 * 10; i++)
        {
            f.Host.Step();
            if (f.Player.hitPoints < last)
            {
                Assert.Equal(strike.damage, last - f.Player.hitPoints, 3);
                last = f.Player.hitPoints;
                times.Add(Time.Now);
            }
        }
        // Ten seconds hold at most ten blows, and the lower limit of 8 leaves time to notice the
        // player first.
        Assert.InRange(times.Count, 8, 10);
        Assert.Equal(times.Count, strike.Blows - before);
        // The strike is tested once a frame, so it can fall late by about a frame but never early.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1f, 1f + 1.5f / 60f);
    }

    [Fact]
    public void A_blow_out_of_reach_swings_but_hurts_nobody()
    {
        using var f = new HubFixture();
        f.Player.invulnerable = false;
        var pursuer = f.Pursuer(HubFixture.PlayerStart + new Vector3(0f, 0f, -1.5f), yaw: 180f);
        var hub = pursuer.GetComponent<Enemy_Master>()!;
        var strike = pursuer.GetComponent<Enemy_MeleeStrike>()!;
        f.Host.StepSeconds(1.5f);
        // The player jumps from 1.5 to 2 units on the far side, and no frame runs before the
        // strike, so the target is still held while out of reach.
        f.PlayerTo(HubFixture.PlayerStart + new Vector3(0f, 0f, 2f));
        float hp = f.Player.hitPoints;
        strike.Strike();
        Assert.Equal(hp, f.Player.hitPoints);
        Assert.NotNull(hub.myTarget);
    }

    [Fact]
    public void The_patroller_goes_to_position_1_first_and_round_to_0_after_the_last()
    {
        using var f = new HubFixture();
        var points = new List<Vector3> { new(-10f, 0f, -20f), new(-4f, 0f, -20f), new(-4f, 0f, -14f) };
        var civilian = f.Civilian(points[0], points);
        var patrol = civilian.GetComponent<Patrol>()!;
        var visits = new List<int>();
        int lastIndex = patrol.PositionIndex;
        f.Host.StepUntil(() =>
        {
            // The condition runs as the host steps, so each change of index is caught once, in
            // order.
            if (patrol.PositionIndex != lastIndex) visits.Add(lastIndex = patrol.PositionIndex);
            return visits.Count >= 5;
        }, 60 * 90);
        Assert.Equal([1, 2, 0, 1, 2], visits);
    }

    [Fact]
    public void A_patroller_with_no_positions_removes_its_own_object()
    {
        using var f = new HubFixture();
        SceneObject? obj = null;
        f.Bare(Vector3.Zero, o =>
        {
            obj = o;
            o.AddComponent<NavAgent>();
            o.AddComponent<Patrol>();
        });
        // Two steps leave a frame for the component to start and one for the removal to take
        // effect.
        f.Host.Step(2);
        Assert.False(obj.IsAlive());
    }
}
