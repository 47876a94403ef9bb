/*
 * Checks the polled senses of hub enemies: finding and losing the player, chasing, arriving and
 * wandering. The components share their state through Enemy_Master, where myTarget, isOnRoute and
 * isNavPaused are fields the tests read or set by hand, and its events are counted by handlers. To
 * test one component, a test switches off the others that would move the enemy or change those
 * flags, then either steps the host past the polling period or calls the component's method
 * directly. Handlers must be added before the steps they are meant to count.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Xunit;

namespace Strikeline.Tests.Enemies.Hub;

/// <summary>Detection, pursuit, arrival and wandering: each on its own poll, talking only through the hub.</summary>
public class SensesTests
{
    public static TheoryData<string, float, bool, bool> SightCases => new()
    {
        { "in the open within the radius", 15f, false, true },
        { "beyond the radius", 45f, false, false },
        { "behind a wall within the radius", 15f, true, false },
    };

    [Theory]
    [MemberData(nameof(SightCases))]
    public void Detection_sets_the_target_only_for_a_player_in_range_and_in_sight(string name, float distance, bool wall, bool seen)
    {
        using var f = new HubFixture();
        var pursuer = f.Pursuer(new Vector3(0f, 0f, HubFixture.PlayerStart.Z - distance));
        // With pursuit off the pursuer does not run at the player, so the distance of the case is
        // not closed during the run.
        pursuer.GetComponent<Enemy_NavPursue>()!.Enabled = false;
        // The wall rests on the floor, 3 high and 6 wide, 5 units in front of the player and so
        // across the line from a pursuer 15 units away.
        if (wall) f.Wall(new Vector3(0f, 1.5f, HubFixture.PlayerStart.Z - 5f), new Vector3(6f, 3f, 0.5f));
        // Even at the longest period of 1.2 s this holds two detections.
        f.Host.StepSeconds(2.5f);
        var hub = pursuer.GetComponent<Enemy_Master>()!;
        Assert.True((hub.myTarget == f.Rig.Root.Transform) == seen, $"{name}: target {hub.myTarget?.SceneObject.Name ?? "none"}");
    }

    [Fact]
    public void With_nobody_in_range_the_target_is_lost_every_detection_period()
    {
        using var f = new HubFixture();
        // The two stand 78 units apart, well past the 45 that already counts as beyond the radius.
        f.PlayerTo(new Vector3(0f, 0f, 39f));
        var pursuer = f.Pursuer(new Vector3(0f, 0f, -39f));
        var hub = pursuer.GetComponent<Enemy_Master>()!;
        int lost = 0;
        hub.EventEnemyLostTarget += () => lost++;
        f.Host.StepSeconds(12f);
        // One period of 0.8 to 1.2 s, drawn once.
        float rate = pursuer.GetComponent<Enemy_Detection>()!.checkRate;
        Assert.InRange(rate, Enemy_Detection.MinCheckRate, Enemy_Detection.MaxCheckRate);
        // A rate of 1.0 s gives 12 losses in 12 s, and 11 to 13 are accepted because the first
        // poll need not fall on a full period. The event is raised again at each poll, even when
        // there is no target left to lose.
        Assert.InRange(lost, (int)(12f / rate) - 1, (int)(12f / rate) + 1);
        Assert.Null(hub.myTarget);
    }

    [Fact]
    public void Only_colliders_without_the_player_tag_in_range_leave_the_target_as_it_was()
    {
        using var f = new HubFixture();
        f.PlayerTo(new Vector3(0f, 0f, 39f));
        var pursuer = f.Pursuer(new Vector3(0f, 0f, -30f));
        Transform decoy;
        using (f.Engine.Construct())
        {
            // The decoy is on the player's layer, 5 units from the pursuer, but has no player tag.
            // Detection therefore has a collider to find that it must not take for the player.
            var obj = new SceneObject("Decoy") { Layer = KitLayers.Player };
            obj.Transform.Position = new Vector3(0f, 1f, -25f);
            obj.AddComponent<SphereCollider>().Radius = 0.5f;
            decoy = obj.Transform;
        }
        f.Host.Step();
        var hub = pursuer.GetComponent<Enemy_Master>()!;
        hub.myTarget = decoy;
        int raised = 0;
        hub.EventEnemyLostTarget += () => raised++;
        hub.EventEnemySetNavTarget += _ => raised++;
        // Called by hand straight after the target is set, so no poll of another component can
        // come between and change it.
        pursuer.GetComponent<Enemy_Detection>()!.CarryOutDection();
        Assert.Equal(0, raised);
        Assert.Same(decoy, hub.myTarget);
    }

    public static TheoryData<string> PolledComponents => new() { "Enemy_Detection", "Enemy_NavPursue", "Enemy_NavDestinationReached", "Enemy_NavWander" };

    [Theory]
    [MemberData(nameof(PolledComponents))]
    public void Each_component_draws_its_own_period_in_its_range_when_enabled(string component)
    {
        // Pairs each component's limits with a way to read its checkRate. Enemy_NavWander is
        // served by the default arm, so a name added to PolledComponents needs an arm of its own.
        var (min, max, read) = component switch
        {
            "Enemy_Detection" => (Enemy_Detection.MinCheckRate, Enemy_Detection.MaxCheckRate, (Func<SceneObject, float>)(o => o.GetComponent<Enemy_Detection>()!.checkRate)),
            "Enemy_NavPursue" => (Enemy_NavPursue.MinCheckRate, Enemy_NavPursue.MaxCheckRate, o => o.GetComponent<Enemy_NavPursue>()!.checkRate),
            "Enemy_NavDestinationReached" => (Enemy_NavDestinationReached.MinCheckRate, Enemy_NavDestinationReached.MaxCheckRate, o => o.GetComponent<Enemy_NavDestinationReached>()!.checkRate),
            _ => (Enemy_NavWander.MinCheckRate, Enemy_NavWander.MaxCheckRate, o => o.GetComponent<Enemy_NavWander>()!.checkRate),
        };
        using var f = new HubFixture();
        // A set drops equal values, so asking for five of six allows one chance repeat.
        var rates = new HashSet<float>();
        for (int i = 0; i < 6; i++)
        {
            var p = f.Pursuer(new Vector3(-15f + 6f * i, 0f, -30f));
            // Read with no step in between, which shows that the period is drawn on enabling and
            // not at the first poll.
            float r = read(p);
            Assert.InRange(r, min, max);
            rates.Add(r);
        }
        // Jittered: six pursuers do not poll in step.
        Assert.True(rates.Count >= 5, $"{component}: {rates.Count} distinct periods of 6");
    }

    [Fact]
    public void Pursuit_runs_to_the_target_and_arrival_ends_the_route_within_the_stopping_distance()
    {
        using var f = new HubFixture();
        var pursuer = f.Pursuer(new Vector3(0f, 0f, -14f));
        // An attack within range clears isOnRoute as well, which would end the route before the
        // pursuer arrives.
        pursuer.GetComponent<Enemy_Attack>()!.Enabled = false;
        var hub = pursuer.GetComponent<Enemy_Master>()!;
        var agent = pursuer.GetComponent<NavAgent>()!;
        int running = 0, reached = 0;
        bool onRouteWhileRunning = false;
        hub.EventEnemyRunning += () => running++;
        hub.EventEnemyReachedNavTarget += () =>
        {
            reached++;
            Assert.False(hub.isOnRoute, "the route is cleared before the arrival is raised");
        };
        // The loop stops in the frame of the first arrival, so the later count of 1 means that
        // frame raised it once.
        for (int i = 0; i < 60 * 15 && reached == 0; i++)
        {
            f.Host.Step();
            // Gathered while running, because by the end of the loop the arrival has cleared
            // isOnRoute again.
            onRouteWhileRunning |= running > 0 && hub.isOnRoute;
        }
        Assert.True(reached > 0, $"at {pursuer.Transform.Position}, remaining {agent.RemainingDistance}, stopping {agent.StoppingDistance}, on route {hub.isOnRoute}, has path {agent.HasPath}");
        Assert.True(running > 5, $"running raised {running} times");
        Assert.True(onRouteWhileRunning);
        Assert.Equal(1, reached);
        Assert.True(Vector3.Distance(pursuer.Transform.Position, HubFixture.PlayerStart) <= agent.StoppingDistance + 0.6f);
    }

    [Fact]
    public void Pursuit_within_the_stopping_distance_sends_the_destination_but_raises_nothing()
    {
        using var f = new HubFixture();
        var pursuer = f.Pursuer(HubFixture.PlayerStart + new Vector3(0f, 0f, -1f));
        // These would detect, chase, wander or attack by themselves, and the test needs its own
        // calls to be the cause of what it sees.
        foreach (var c in new Component[] { pursuer.GetComponent<Enemy_Detection>()!, pursuer.GetComponent<Enemy_NavPursue>()!, pursuer.GetComponent<Enemy_NavWander>()!, pursuer.GetComponent<Enemy_Attack>()! })
        {
            c.Enabled = false;
        }
        var hub = pursuer.GetComponent<Enemy_Master>()!;
        hub.CallEventEnemySetNavTarget(f.Rig.Root.Transform);
        hub.isOnRoute = false;
        int running = 0;
        hub.EventEnemyRunning += () => running++;
        var chase = pursuer.GetComponent<Enemy_NavPursue>()!;
        chase.TryToChaseTarget();
        Assert.Equal(0, running);
        Assert.False(hub.isOnRoute);
        // A path exists although running stayed at 0, so the destination goes to the agent before
        // the stopping distance is considered or regardless of it.
        Assert.True(pursuer.GetComponent<NavAgent>()!.HasPath);

        // Held still: nothing at all is sent.
        hub.isNavPaused = true;
        // The path left by the first chase is cleared and the player moved far off, so the pause
        // alone explains why no new path appears.
        pursuer.GetComponent<NavAgent>()!.ResetPath();
        f.PlayerTo(new Vector3(0f, 0f, 30f));
        chase.TryToChaseTarget();
        Assert.False(pursuer.GetComponent<NavAgent>()!.HasPath);
    }

    [Fact]
    public void A_civilian_wanders_on_its_own_poll_to_walkable_points_within_its_range()
    {
        using var f = new HubFixture();
        var start = new Vector3(-10f, 0f, -20f);
        var civilian = f.Civilian(start);
        var hub = civilian.GetComponent<Enemy_Master>()!;
        var wander = civilian.GetComponent<Enemy_NavWander>()!;
        var targets = new List<Vector3>();
        int reached = 0;
        hub.EventEnemyWalking += () =>
        {
            Assert.True(hub.isOnRoute, "the route is set before the walk is raised");
            targets.Add(wander.WanderTarget);
        };
        hub.EventEnemyReachedNavTarget += () => reached++;
        f.Host.StepSeconds(60f);
        Assert.True(targets.Count >= 3, $"{targets.Count} walks in a minute");
        // The last walk may still be under way when the minute ends, so one arrival fewer is
        // allowed.
        Assert.True(reached >= targets.Count - 1, $"{reached} arrivals for {targets.Count} walks");
        // Each walk is drawn round where the civilian stood, which is where the last one ended.
        Assert.All(targets, t => Assert.InRange(t.Y, -0.5f, 0.5f));
        // Only the first walk can be measured from the start. The drawn point lies within
        // wanderRange, and moving it to a walkable place can add up to SampleDistance.
        Assert.InRange(Vector3.Distance(targets[0], start), 0f, wander.wanderRange + Enemy_NavWander.SampleDistance + 0.1f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Wandering_never_starts_while_paused_or_on_a_route(bool paused, bool onRoute)
    {
        using var f = new HubFixture();
        var civilian = f.Civilian(new Vector3(-10f, 0f, -20f));
        var hub = civilian.GetComponent<Enemy_Master>()!;
        // Arrival would clear isOnRoute, and the pause component works on isNavPaused. With both
        // off, the flags set below keep their values for the five seconds.
        civilian.GetComponent<Enemy_NavDestinationReached>()!.Enabled = false;
        civilian.GetComponent<Enemy_NavPause>()!.Enabled = false;
        civilian.GetComponent<NavAgent>()!.ResetPath();
        hub.isNavPaused = paused;
        hub.isOnRoute = onRoute;
        int walks = 0;
        hub.EventEnemyWalking += () => walks++;
        f.Host.StepSeconds(5f);
        Assert.Equal(0, walks);
    }
}
