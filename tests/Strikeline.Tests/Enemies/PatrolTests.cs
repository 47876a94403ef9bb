/*
 * Walks soldiers along waypoint paths and checks which waypoints they report, in what order, and
 * whether they walk or jump between them. A test sets up an Enemy_Controller through
 * SoldierFixture.Bare, hooks a Visits recorder to its waypoint events, and steps the host long
 * enough for the distance and speed in question. The recorder has to be attached before the first
 * step, because the starting waypoint can be reported in that very frame. The later tests cover AI
 * patrols, alerts, reversing, pausing, changing the path and the agent settings behind each state.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;
using Xunit;
using LoopType = Strikeline.Game.Enemies.Enemy_Controller.LoopType;

namespace Strikeline.Tests.Enemies;

/// <summary>The movement half: walking paths in the five loop modes, waypoint callbacks, pauses, reversing.</summary>
public class PatrolTests
{
    /// <summary>Records, per frame, which waypoint callbacks ran and where the soldier was.</summary>
    private sealed class Visits
    {
        public readonly List<int> Order = new();
        public readonly List<Vector3> Where = new();

        /// <summary>
        /// Adds events until there is one for each waypoint, then hooks a recorder to each, so the
        /// number stored is the index of the waypoint in the event list.
        /// </summary>
        public void Watch(Enemy_Controller c, int count)
        {
            while (c.events.Count < count) c.events.Add(new WaypointEvent());
            for (int i = 0; i < count; i++)
            {
                // All turns of a for loop share one variable, so without this copy each callback
                // would record the final value, count.
                int index = i;
                c.events[i]!.AddListener(() =>
                {
                    Order.Add(index);
                    Where.Add(c.Transform.Position);
                });
            }
        }
    }

    /// <summary>
    /// Three waypoints on the x axis, 6 units apart. At speed 3 a leg takes two seconds and the
    /// whole line four.
    /// </summary>
    private static readonly (float, float)[] Line = [(-6f, 0f), (0f, 0f), (6f, 0f)];

    [Fact]
    public void None_mode_runs_each_callback_once_on_arrival_and_stays_at_the_last()
    {
        using var f = new SoldierFixture();
        var path = SoldierFixture.Path("Patrol", Line);
        var visits = new Visits();
        var c = f.Bare(new Vector3(-6f, 0f, 0f), s =>
        {
            s.walkingPints = path;
            s.onStart = true;
            s.WalkSpeed = 3f;
        });
        visits.Watch(c, 3);

        // The walk itself takes about four seconds, and the other eight would expose a callback
        // that runs again at the last waypoint.
        f.Host.StepSeconds(12f);

        Assert.Equal([0, 1, 2], visits.Order);
        // Each callback ran when the soldier was at its waypoint (walking stops within half a unit).
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(visits.Where[i], path.GetPosition(i)) <= 0.6f, $"waypoint {i} at {visits.Where[i]}");
        Assert.True(Vector3.Distance(c.Transform.Position, path.GetPosition(2)) <= 0.6f);
    }

    [Fact]
    public void Loop_mode_without_close_loop_teleports_from_the_last_waypoint_to_the_first_and_walks_on()
    {
        using var f = new SoldierFixture();
        var path = SoldierFixture.Path("Patrol", Line);
        var visits = new Visits();
        var c = f.Bare(new Vector3(-6f, 0f, 0f), s =>
        {
            s.walkingPints = path;
            s.onStart = true;
            s.loopType = LoopType.loop;
            s.WalkSpeed = 3f;
        });
        visits.Watch(c, 3);
        // Largest move in a single frame. Walking at 3 units a second gives about 0.05, while the
        // jump from x 6 back to x -6 gives about 12.
        float farthestJump = 0f;
        var last = c.Transform.Position;
        for (int i = 0; i < 60 * 14; i++)
        {
            f.Host.Step();
            farthestJump = MathF.Max(farthestJump, Vector3.Distance(last, c.Transform.Position));
            last = c.Transform.Position;
        }

        // Each waypoint once a lap; the end step reports the last one and jumps back to the first.
        Assert.Equal([0, 1, 2, 0, 1, 2, 0], visits.Order.Take(7));
        Assert.True(farthestJump > 10f, "the way back to the first waypoint is a teleport");
    }

    [Fact]
    public void Loop_mode_with_close_loop_walks_back_to_the_first_waypoint()
    {
        using var f = new SoldierFixture();
        var path = SoldierFixture.Path("Patrol", Line);
        var visits = new Visits();
        var c = f.Bare(new Vector3(-6f, 0f, 0f), s =>
        {
            s.walkingPints = path;
            s.onStart = true;
            s.loopType = LoopType.loop;
            // The only setting that differs from the loop test above, so the missing jump is due
            // to it.
            s.closeLoop = true;
            s.WalkSpeed = 3f;
        });
        visits.Watch(c, 3);
        float farthestJump = 0f;
        var last = c.Transform.Position;
        for (int i = 0; i < 60 * 14; i++)
        {
            f.Host.Step();
            farthestJump = MathF.Max(farthestJump, Vector3.Distance(last, c.Transform.Position));
            last = c.Transform.Position;
        }

        // The six visits end after 36 units: 12 out, 12 back to the first waypoint and 12 out
        // again. At speed 3 that is about 12 of the 14 seconds.
        Assert.Equal([0, 1, 2, 0, 1, 2], visits.Order.Take(6));
        Assert.True(farthestJump < 0.5f, $"walked all the way (largest step {farthestJump})");
    }

    [Fact]
    public void Ping_pong_mode_walks_the_path_back_and_forth()
    {
        using var f = new SoldierFixture();
        var path = SoldierFixture.Path("Patrol", Line);
        var visits = new Visits();
        var c = f.Bare(new Vector3(-6f, 0f, 0f), s =>
        {
            s.walkingPints = path;
            s.onStart = true;
            s.loopType = LoopType.pingPong;
            s.WalkSpeed = 3f;
        });
        visits.Watch(c, 3);

        f.Host.StepSeconds(16f);

        // Eight visits are seven legs or 42 units, about 14 of the 16 seconds. The turning points
        // 2 and 0 appear once per turn, not twice.
        Assert.Equal([0, 1, 2, 1, 0, 1, 2, 1], visits.Order.Take(8));
    }

    [Fact]
    public void Random_mode_visits_every_waypoint_once_per_round_starting_where_it_stands()
    {
        // A fixed seed makes the drawn order repeatable, which the last check relies on: two
        // rounds could otherwise come out the same by chance.
        using var f = new SoldierFixture(seed: 3);
        var path = SoldierFixture.Path("Patrol", (-6f, -6f), (6f, -6f), (6f, 6f), (-6f, 6f));
        var visits = new Visits();
        var c = f.Bare(new Vector3(-6f, 0f, -6f), s =>
        {
            s.walkingPints = path;
            s.onStart = true;
            s.moveToPath = true;
            s.loopType = LoopType.random;
            s.WalkSpeed = 4f;
        });
        visits.Watch(c, 4);

        f.Host.StepSeconds(40f);

        // The starting waypoint and three rounds of three new ones make ten.
        Assert.True(visits.Order.Count >= 10, $"three rounds at least, got {string.Join(",", visits.Order)}");
        // A round starts where the last ended and visits the other three in a fresh order; the end
        // of one round is reported as the start of the next.
        Assert.Equal(0, visits.Order[0]);
        // The windows hold four visits but move on by three, so neighbours share one. In
        // 0,2,1,3,1,0,2 the first is 0,2,1,3 and the second 3,1,0,2, and each sorts to 0,1,2,3.
        for (int k = 0; k + 3 < visits.Order.Count; k += 3)
        {
            Assert.Equal([0, 1, 2, 3], visits.Order.Skip(k).Take(4).Order());
        }
        // Compares the three waypoints drawn in the first round with those of the second, leaving
        // out the shared ones.
        Assert.NotEqual(visits.Order.Skip(1).Take(3), visits.Order.Skip(4).Take(3));
    }

    [Fact]
    public void Random_mode_needs_two_waypoints()
    {
        using var f = new SoldierFixture();
        var log = new Strikeline.Platform.MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var c = f.Bare(new Vector3(0f, 0f, 0f), s =>
            {
                s.walkingPints = SoldierFixture.Path("One", (3f, 3f));
                s.loopType = LoopType.random;
                s.onStart = true;
            });
            f.Host.StepSeconds(1f);
            Assert.Contains(log.Lines, l => l.Line.Contains("two waypoints or more"));
            // Exact equality: the soldier has not even been moved to the single waypoint at (3,
            // 3).
            Assert.Equal(Vector3.Zero, c.Transform.Position);
        }
        finally
        {
            // The log is shared by the whole process, so the sink must go even if a check above
            // fails.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_soldier_without_a_path_warns_and_stays()
    {
        using var f = new SoldierFixture();
        var log = new Strikeline.Platform.MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The name is given because the warning below is expected to begin with it.
            var c = f.Bare(new Vector3(2f, 0f, 2f), s => s.onStart = true, name: "Lonely");
            f.Host.StepSeconds(1f);
            Assert.Contains(log.Lines, l => l.Line.Contains("Lonely has no path! Please set Path Container."));
            Assert.Equal(new Vector3(2f, 0f, 2f), c.Transform.Position);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// The path has indices 0 to 2, so 7 and 9 become 2 and -3 becomes 0. With reverse set the
    /// start point still counts along the path as it was laid out: 9 gives waypoint 2, not the one
    /// at the other end.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(7, false, 2)]
    [InlineData(-3, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(9, true, 2)]
    public void The_start_point_is_clamped_to_the_path(int startPoint, bool reverse, int expectedWaypoint)
    {
        using var f = new SoldierFixture();
        var path = SoldierFixture.Path("Patrol", Line);
        var visits = new Visits();
        // The soldier stands at least 5 units from any waypoint, too far to walk in the single
        // step below, so being near one means it was moved there.
        var c = f.Bare(new Vector3(0f, 0f, 5f), s =>
        {
            s.walkingPints = path;
            s.startPoint = startPoint;
            s.reverse = reverse;
            s.onStart = true;
        });
        visits.Watch(c, 3);
        f.Host.Step();

        // Without moveToPath the soldier teleports to its start and reports it at once.
        Assert.Equal(expectedWaypoint, visits.Order[0]);
        Assert.True(Vector3.Distance(c.Transform.Position, path.GetPosition(expectedWaypoint)) < 0.3f);
    }

    [Fact]
    public void AI_patrol_without_ping_pong_stays_at_the_last_waypoint_pausing_again_and_again()
    {
        using var f = new SoldierFixture();
        var path = SoldierFixture.Path("Patrol", Line);
        var visits = new Visits();
        var c = f.Bare(new Vector3(-6f, 0f, 0f), s =>
        {
            s.walkingPints = path;
            s.onStart = true;
            s.loopType = LoopType.AI;
            // Both ends of the range are the same, so each pause lasts exactly half a second.
            s.PausedTime = [0.5f, 0.5f];
            s.WalkSpeed = 3f;
        });
        visits.Watch(c, 3);

        // Walking takes about four seconds, which leaves most of the run for half-second pauses at
        // the last waypoint, each reporting it again.
        f.Host.StepSeconds(20f);

        Assert.Equal([0, 1, 2], visits.Order.Take(3));
        // Skipping the first two visits leaves everything from the first arrival at waypoint 2,
        // and nothing else may follow it.
        Assert.All(visits.Order.Skip(2), i => Assert.Equal(2, i));
        Assert.True(visits.Order.Count > 8, "it pauses at the last waypoint over and over");
        Assert.True(Vector3.Distance(c.Transform.Position, path.GetPosition(2)) <= 0.6f);
    }

    [Fact]
    public void AI_patrol_with_ping_pong_walks_back_to_the_start_and_forward_again()
    {
        using var f = new SoldierFixture();
        var path = SoldierFixture.Path("Patrol", Line);
        var visits = new Visits();
        var c = f.Bare(new Vector3(-6f, 0f, 0f), s =>
        {
            s.walkingPints = path;
            s.onStart = true;
            s.loopType = LoopType.AI;
            s.EnemyPingPong = true;
            s.WalkSpeed = 3f;
        });
        visits.Watch(c, 3);

        // Six legs of 6 units take about 12 seconds at speed 3, and the other 12 leave room for
        // pauses at the waypoints.
        f.Host.StepSeconds(24f);

        Assert.Equal([0, 1, 2, 1, 0, 1, 2], visits.Order.Take(7));
    }

    [Fact]
    public void A_pause_drawn_at_zero_holds_the_soldier_until_an_alert_moves_it()
    {
        using var f = new SoldierFixture();
        var patrol = SoldierFixture.Path("Patrol", Line);
        var attack = SoldierFixture.Path("Attack", (0f, 8f));
        var c = f.Bare(new Vector3(-6f, 0f, 0f), s =>
        {
            s.walkingPints = patrol;
            s.AttackingPoints = attack;
            s.onStart = true;
            s.loopType = LoopType.AI;
            // A drawn time of 0 sets no timed resume, so the soldier waits at its first waypoint
            // until something else ends the pause.
            s.PausedTime = [0f, 0f];
            // Thirty seconds is longer than the ten this test runs.
            s.FireDelay = [30f, 30f];
        });

        f.Host.StepSeconds(5f);
        // Five seconds would have been enough to walk the whole line, yet it is still waiting at
        // waypoint 0.
        Assert.True(c.IsWaiting);
        Assert.True(Vector3.Distance(c.Transform.Position, patrol.GetPosition(0)) < 0.3f);

        // The alert has to end the open pause and switch to the attack path. Its point is 10 units
        // away, which a run covers within the next five seconds.
        c.GetAlert();
        f.Host.StepSeconds(5f);
        Assert.True(Vector3.Distance(c.Transform.Position, attack.GetPosition(0)) < 0.3f, $"ran to the attack point, at {c.Transform.Position}");
    }

    [Fact]
    public void Reverse_from_waypoint_three_heads_first_for_waypoint_two()
    {
        using var f = new SoldierFixture();
        var path = SoldierFixture.Path("Patrol", (-9f, 0f), (-3f, 0f), (3f, 0f), (9f, 0f), (9f, 8f));
        var visits = new Visits();
        var c = f.Bare(new Vector3(-9f, 0f, 0f), s =>
        {
            s.walkingPints = path;
            s.onStart = true;
            s.WalkSpeed = 3f;
        });
        visits.Watch(c, 5);
        // On its way from waypoint 2 to waypoint 3.
        f.Host.StepUntil(() => c.currentPoint == 3, 2000);
        // Forgets the visits made on the way out, so the list below starts with the first waypoint
        // after the turn.
        visits.Order.Clear();

        c.Reverse();

        Assert.True(c.reverse);
        // The start point is an index into the path, while currentPoint is an index into the
        // controller's own waypoints array. The next line compares the waypoint itself, because
        // the two indices need not agree after a reversal.
        Assert.Equal(2, c.startPoint);
        Assert.Equal(path.Waypoints[2], c.waypoints[c.currentPoint]);
        f.Host.StepSeconds(10f);
        Assert.Equal([2, 1, 0], visits.Order.Take(3));
    }

    [Fact]
    public void Pause_holds_the_soldier_and_resumes_after_its_time()
    {
        using var f = new SoldierFixture();
        var path = SoldierFixture.Path("Patrol", (-9f, 0f), (9f, 0f));
        var c = f.Bare(new Vector3(-9f, 0f, 0f), s =>
        {
            s.walkingPints = path;
            s.onStart = true;
            s.WalkSpeed = 3f;
        });
        f.Host.StepSeconds(2f);
        // After two seconds the soldier is about 6 units along an 18-unit path, so there is plenty
        // left to walk once the pause ends.
        c.Pause(1.5f);
        var held = c.Transform.Position;
        f.Host.StepSeconds(1.3f);
        // A small distance is allowed so that coming to rest does not count as walking.
        Assert.True(Vector3.Distance(held, c.Transform.Position) < 0.3f, "held still while paused");
        Assert.True(c.IsWaiting);
        // Now 2.8 s after the call, so the pause of 1.5 s ended 1.3 s ago. At speed 3 that is
        // nearly 4 units, well over the 1 asked for below.
        f.Host.StepSeconds(1.5f);
        Assert.False(c.IsWaiting);
        Assert.True(c.Transform.Position.X > held.X + 1f, "walking again after the pause");

        // A pause of 0 has no timed resume; Resume ends it.
        c.Pause(0f);
        f.Host.StepSeconds(3f);
        // Twice as long as the timed pause above and still waiting, so only the call to Resume
        // ends it.
        Assert.True(c.IsWaiting);
        c.Resume();
        Assert.False(c.IsWaiting);
    }

    [Fact]
    public void Set_path_walks_to_the_new_path_instead_of_teleporting()
    {
        using var f = new SoldierFixture();
        var first = SoldierFixture.Path("First", (-9f, 0f), (-9f, 6f));
        var second = SoldierFixture.Path("Second", (6f, 0f), (6f, 6f));
        var c = f.Bare(new Vector3(-9f, 0f, 0f), s =>
        {
            s.walkingPints = first;
            s.onStart = true;
            s.WalkSpeed = 3f;
        });
        f.Host.StepSeconds(1f);
        float farthestJump = 0f;
        var last = c.Transform.Position;
        // The new path begins about 15 units away. Walking there and on to its second waypoint is
        // some 21 units, about seven of the ten seconds that follow.
        c.SetPath(second);
        for (int i = 0; i < 60 * 10; i++)
        {
            f.Host.Step();
            farthestJump = MathF.Max(farthestJump, Vector3.Distance(last, c.Transform.Position));
            last = c.Transform.Position;
        }
        // A teleport to the new path would show up here as a single step of about 15 units.
        Assert.True(farthestJump < 0.5f);
        Assert.True(Vector3.Distance(c.Transform.Position, second.GetPosition(1)) <= 0.6f);
    }

    [Fact]
    public void Change_speed_follows_the_state_profile()
    {
        using var f = new SoldierFixture();
        // No path is given, so the soldier does not patrol and the agent's settings come from the
        // calls below.
        var c = f.Bare(Vector3.Zero);
        f.Host.Step();
        var agent = c.GetComponent<NavAgent>()!;

        // ChangeSpeed picks its profile by the current state, so the state has to be set before
        // each call.
        c.enemyState = Enemy_Controller.EnemyState.Walking;
        c.ChangeSpeed(1.5f);
        // Walking stops half a unit short and does not brake on its own, while running goes right
        // up to the point and brakes.
        Assert.Equal((0.5f, false, 1.5f), (agent.StoppingDistance, agent.AutoBraking, agent.Speed));

        c.enemyState = Enemy_Controller.EnemyState.Running;
        c.ChangeSpeed(4f);
        Assert.Equal((0f, true, 4f), (agent.StoppingDistance, agent.AutoBraking, agent.Speed));

        // Other states keep the profile and change only the speed.
        c.enemyState = Enemy_Controller.EnemyState.Shooting;
        c.ChangeSpeed(2f);
        // The 0 and true are left over from Running. Had the soldier been walking before, 0.5 and
        // false would have remained.
        Assert.Equal((0f, true, 2f), (agent.StoppingDistance, agent.AutoBraking, agent.Speed));
    }
}
