/*
 * Tests path following, steering and separation of NavAgent on small grids baked from boxes and
 * ramps. Except for the check of refused settings, each test installs a grid before creating
 * agents, because an agent snaps onto the grid when it is enabled. SetDestination computes the
 * path at once, and host steps then move the agent by its speed and acceleration. Callers judge
 * arrival by comparing RemainingDistance with StoppingDistance, so many tests check that pair as
 * well as the position. Distances on the ground use FlatDistance, which leaves height out.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Navigation;

public class NavAgentTests
{
    [Fact]
    public void Remaining_distance_is_infinite_until_a_path_then_falls_while_walking()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings));
        var agent = NavFixtures.Agent(new Vector3(-5f, 0f, 0f));

        // Infinity, not 0, stands for no path; with 0 an agent that was never sent anywhere would
        // pass the usual arrival comparison.
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        Assert.False(agent.HasPath);

        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 0f)));
        // The path is ready when SetDestination returns, with no frame stepped in between.
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float total = agent.RemainingDistance;
        // The straight line is 10 units and runs through the wall, so a path round it must be
        // longer.
        Assert.True(total > 10f && float.IsFinite(total));

        float last = total;
        // Sixty frames make one second. The agent reaches 3.5 u/s after about 0.44 s and 0.77
        // units, then covers about 1.97 more, 2.73 together.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            Assert.True(agent.RemainingDistance <= last + 1e-4f, $"frame {i}: {agent.RemainingDistance} after {last}");
            last = agent.RemainingDistance;
        }
        // One second from rest at 8 u/s² towards 3.5 u/s covers about 2.7 units.
        Assert.InRange(total - last, 2.5f, 2.9f);
    }

    /// <summary>
    /// With braking the agent must come to rest at the stopping distance itself. Without it, the
    /// agent may run on past that point: stopping from 4 u/s at 10 u/s² takes 4² / (2 · 10) = 0.8
    /// units, more than the 0.5 of the third row. The check then only asks that it ends somewhere
    /// between the target and the stopping distance.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(0.5f, false)]
    [InlineData(2f, false)]
    public void The_agent_walks_round_the_wall_and_stops_within_the_stopping_distance(float stoppingDistance, bool autoBraking)
    {
        using var host = new TestHost();
        var grid = NavFixtures.Install(host.Engine, NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings));
        var agent = NavFixtures.Agent(new Vector3(-5f, 0f, 0f), a =>
        {
            a.Speed = 4f;
            a.Acceleration = 10f;
            a.StoppingDistance = stoppingDistance;
            a.AutoBraking = autoBraking;
        });
        var target = new Vector3(5f, 0f, 0f);
        agent.SetDestination(target);

        // Both conditions are needed, since an agent without braking is inside the stopping
        // distance while still moving.
        host.StepUntil(() => agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity.Length() < 1e-3f, maxFrames: 1200);
        // Half a second more, to show that the agent stays at rest and does not creep on or turn
        // back.
        host.Step(30);

        var p = agent.Transform.Position;
        Assert.True(agent.RemainingDistance <= stoppingDistance + 1e-4f);
        // Arriving does not clear the path, so HasPath cannot serve as a test for whether the
        // agent is still on its way.
        Assert.True(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        float left = NavGrid.FlatDistance(p, target);
        if (autoBraking) Assert.InRange(left, stoppingDistance - 0.05f, stoppingDistance + 0.05f);
        else Assert.InRange(left, 0f, stoppingDistance + 0.05f);
        Assert.False(NavFixtures.InsideFootprint(p, NavFixtures.Wall));
        Assert.True(grid.IsWalkable(p));
    }

    [Fact]
    public void The_agent_never_steps_off_walkable_cells_on_its_way()
    {
        using var host = new TestHost();
        var grid = NavFixtures.Install(host.Engine, NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings));
        var agent = NavFixtures.Agent(new Vector3(-3f, 0f, -7f), a => a.Speed = 6f);
        agent.SetDestination(new Vector3(3f, 0f, 7f));

        // Ten seconds at up to 6 u/s outlast the walk, so the frames after arrival are checked
        // too. Testing each frame catches a corner cut for a single step, which a check of the end
        // position would miss.
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            Assert.True(grid.IsWalkable(agent.Transform.Position), $"frame {i} at {agent.Transform.Position}");
        }
        Assert.True(agent.RemainingDistance < 0.01f);
    }

    [Fact]
    public void Speed_rises_with_the_acceleration_and_the_agent_turns_towards_its_motion()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavFixtures.Open());
        var agent = NavFixtures.Agent(new Vector3(0f, 0f, 0f), a =>
        {
            a.Speed = 3f;
            a.Acceleration = 6f;
            a.AngularSpeed = 720f;
        });
        // Due east; the agent starts facing -Z.
        agent.SetDestination(new Vector3(8f, 0f, 0f));

        host.Step(6); // 0.1 s at 6 u/s² gives 0.6 u/s
        Assert.InRange(agent.Velocity.Length(), 0.55f, 0.65f);
        // DesiredVelocity is at full speed from the start, while Velocity climbs towards it by the
        // acceleration.
        Assert.InRange(agent.DesiredVelocity.Length(), 2.99f, 3.01f);

        // After 1.1 s in all the agent has covered about 2.55 of 8 units, so it is at full speed
        // and not yet braking. The quarter turn from -Z to +X needs only 90 / 720 = 0.125 s.
        host.Step(60);
        Assert.InRange(agent.Velocity.Length(), 2.99f, 3.01f);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.999f, $"facing {agent.Transform.Forward}");
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_but_does_not_move_on_it()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavFixtures.Open());
        // High acceleration lets the agent lose its speed within a few frames, so the ten frames
        // after the stop are enough to bring it to rest.
        var agent = NavFixtures.Agent(new Vector3(-5f, 0f, 0f), a => a.Acceleration = 60f);
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        host.Step(30);

        agent.IsStopped = true;
        host.Step(10);
        var held = agent.Transform.Position;
        float remaining = agent.RemainingDistance;
        host.Step(60);

        // Compared exactly, without a tolerance: a stopped agent must not drift at all during a
        // full second.
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(remaining, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);

        agent.IsStopped = false;
        host.Step(10);
        // Clearing IsStopped is enough to go on along the kept path; the destination is not set
        // again.
        Assert.True(agent.RemainingDistance < remaining);
    }

    [Fact]
    public void An_unreachable_destination_walks_to_the_nearest_reachable_point_with_a_partial_status()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavGrid.Bake(NavFixtures.ClosedRoom(), NavFixtures.Settings));
        var agent = NavFixtures.Agent(new Vector3(-6f, 0f, -6f), a => a.Speed = 6f);

        // True only means that a path was found. That it ends short of the goal is told by
        // PathStatus, so a caller who cares must read both.
        Assert.True(agent.SetDestination(new Vector3(6f, 0f, 6f)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        host.StepUntil(() => agent.RemainingDistance < 1e-3f, maxFrames: 1200);

        // Destination holds the reachable end of the path and not the point asked for, which lies
        // 3.4 to 4.6 units further on.
        Assert.Equal(agent.Destination, agent.Transform.Position);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(6f, 0f, 6f)), 3.4f, 4.6f);
    }

    [Fact]
    public void A_destination_off_the_grid_is_refused_and_leaves_no_path()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavFixtures.Open());
        var agent = NavFixtures.Agent(new Vector3(0f, 0f, 0f));
        // A valid path is set first, to show that the refused call below drops it and does not
        // leave the agent walking to the old goal.
        agent.SetDestination(new Vector3(5f, 0f, 0f));

        Assert.False(agent.SetDestination(new Vector3(100f, 0f, 0f)));
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        Assert.False(agent.HasPath);
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        host.Step(10);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }

    [Fact]
    public void Enabling_snaps_the_agent_onto_the_grid_and_an_agent_far_off_it_is_not_on_it()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings));
        // Starts inside the wall, slightly east of its middle. The nearest walkable ground is at x
        // = 1, 0.9 units away against 1.1 on the west side, and the height of 0.3 is brought down
        // to 0.
        var near = NavFixtures.Agent(new Vector3(0.1f, 0.3f, 0f));
        var far = NavFixtures.Agent(new Vector3(0f, 0f, 40f));

        Assert.True(near.IsOnNavGrid);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), near.Transform.Position) < 1e-3f);
        Assert.False(far.IsOnNavGrid);
        // Off the grid there is no start for a path, so even a reachable goal is refused.
        Assert.False(far.SetDestination(Vector3.Zero));

        // Moved close and enabled again, it snaps on (as the NPCs do when they spawn).
        far.Enabled = false;
        // Moved while disabled, because enabling is what snaps the agent; z = 9.5 is near enough
        // to the grid for that to work.
        far.Transform.Position = new Vector3(0f, 0f, 9.5f);
        far.Enabled = true;
        Assert.True(far.IsOnNavGrid);
        Assert.True(far.SetDestination(Vector3.Zero));

        // Disabling takes the agent off the grid and discards its path, though it still stands on
        // walkable ground.
        far.Enabled = false;
        Assert.False(far.IsOnNavGrid);
        Assert.False(far.HasPath);
        Assert.False(far.SetDestination(Vector3.Zero));
    }

    [Fact]
    public void Warp_teleports_onto_the_grid_and_drops_the_path()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavFixtures.Open());
        var agent = NavFixtures.Agent(new Vector3(0f, 0f, 0f));
        agent.SetDestination(new Vector3(5f, 0f, 5f));
        host.Step(10);

        // The height of 1 is replaced by the ground height at that spot, hence y = 0 on the next
        // line.
        Assert.True(agent.Warp(new Vector3(-4f, 1f, 3f)));
        Assert.Equal(new Vector3(-4f, 0f, 3f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // A refused warp leaves the agent where the last successful one put it.
        Assert.False(agent.Warp(new Vector3(50f, 0f, 50f)));
        Assert.Equal(new Vector3(-4f, 0f, 3f), agent.Transform.Position);
    }

    [Fact]
    public void The_agent_keeps_to_the_ground_height_up_a_ramp()
    {
        using var host = new TestHost();
        // The ramp climbs from 0 to 1.5 between x = 0 and x = 4 and meets the top of the box
        // there. The agent walks along z = -7.5, the middle of the ramp's width from -9 to -6.
        var geometry = new BoxNavGeometry()
            .AddBox(new Vector3(4f, 0f, -10f), new Vector3(10f, 1.5f, 10f))
            .AddRamp(0f, 4f, -9f, -6f, 0f, 1.5f);
        var grid = NavFixtures.Install(host.Engine, NavGrid.Bake(geometry, NavFixtures.Settings));
        var agent = NavFixtures.Agent(new Vector3(-2f, 0f, -7.5f), a => a.Speed = 2f);
        agent.SetDestination(new Vector3(7f, 1.5f, -7.5f));

        float lastY = 0f;
        // Ends on arrival; the 600 frames are a limit for an agent that gets stuck, in which case
        // the final height check fails.
        for (int i = 0; i < 600 && agent.RemainingDistance > 0f; i++)
        {
            // At 2 u/s the agent moves 1/30 unit a frame, which on a slope of 1.5 / 4 lifts it by
            // 0.0125, far below the 0.1 allowed.
            host.Step();
            var p = agent.Transform.Position;
            Assert.Equal(grid.SampleHeight(p.X, p.Z), p.Y, 4);
            // Up a ramp the height rises smoothly: never a jump of a whole step in one frame.
            Assert.True(p.Y - lastY < 0.1f, $"jumped from {lastY} to {p.Y}");
            lastY = p.Y;
        }
        Assert.Equal(1.5f, agent.Transform.Position.Y, 3);
    }

    [Fact]
    public void Agents_closer_than_their_radii_are_pushed_apart()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavFixtures.Open());
        // The radii add up to 0.9, while the two start only about 0.22 apart. Neither has a
        // destination, so separation must also work on idle agents.
        var a = NavFixtures.Agent(new Vector3(0f, 0f, 0f), x => x.Radius = 0.5f);
        var b = NavFixtures.Agent(new Vector3(0.2f, 0f, 0.1f), x => x.Radius = 0.4f);
        var c = NavFixtures.Agent(new Vector3(6f, 0f, 0f));

        host.Step(3);

        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        Assert.True(NavGrid.FlatDistance(pa, pb) >= 0.9f - 1e-3f, $"{pa} and {pb}");
        // Pushed along the line between them, each by half.
        Assert.True(pa.X < 0f && pb.X > 0.2f);
        // The third agent is far outside the others' reach and has to stay exactly where it was
        // placed.
        Assert.Equal(new Vector3(6f, 0f, 0f), c.Transform.Position);
    }

    [Fact]
    public void Separation_never_pushes_an_agent_into_a_wall()
    {
        using var host = new TestHost();
        var grid = NavFixtures.Install(host.Engine, NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings));
        // Against the wall's west side (walkable cells end at x = -1), the second agent pressing from the west.
        var a = NavFixtures.Agent(new Vector3(-1.01f, 0f, 0f));
        var b = NavFixtures.Agent(new Vector3(-1.3f, 0f, 0f));

        // The agents are 0.29 apart, so separation pushes the first one east, where it has only
        // 0.01 of walkable ground left.
        host.Step(10);

        Assert.True(grid.IsWalkable(a.Transform.Position));
        Assert.True(grid.IsWalkable(b.Transform.Position));
        // Being walkable is not enough, since a push through to the wall's east side would pass
        // that check too.
        Assert.True(a.Transform.Position.X <= -1f);
    }

    [Fact]
    public void Many_agents_walking_through_each_other_end_up_apart()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavFixtures.Open());
        var agents = new List<NavAgent>();
        // The agents stand 0.6 apart in z, just twice the radius, so each file starts out touching
        // but not overlapping. Each agent heads for the mirrored x at its own z and so meets its
        // opposite number head on.
        for (int i = 0; i < 8; i++)
        {
            // Two files crossing each other's way.
            var start = new Vector3(i < 4 ? -6f : 6f, 0f, (i % 4) * 0.6f);
            var a = NavFixtures.Agent(start, x => x.Radius = 0.3f);
            a.SetDestination(new Vector3(-start.X, 0f, start.Z));
            agents.Add(a);
        }

        host.Step(600);

        for (int i = 0; i < agents.Count; i++)
        {
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = NavGrid.FlatDistance(agents[i].Transform.Position, agents[j].Transform.Position);
                // Two radii of 0.3, with 0.02 of slack for what separation leaves over.
                Assert.True(d >= 0.6f - 0.02f, $"agents {i} and {j} are {d} apart");
            }
        }
    }

    [Fact]
    public void A_crowd_sent_to_one_spot_settles_round_it_and_every_member_arrives()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings));
        var goal = new Vector3(6f, 0f, 3f);
        var crowd = new List<NavAgent>();
        // The starting gap of 0.5 is half of the two radii together, so the crowd has to spread
        // while it walks.
        for (int i = 0; i < 8; i++)
        {
            // A file coming round the wall one after another.
            var a = NavFixtures.Agent(new Vector3(-8f, 0f, i * 0.5f), x => x.Radius = 0.5f);
            a.SetDestination(goal);
            crowd.Add(a);
        }

        host.StepSeconds(20f);

        foreach (var a in crowd)
        {
            // Eight bodies of radius 0.5 cannot stand on one point, so those on the outside rest
            // up to 2.5 units away and must still count as arrived. Otherwise a caller waiting on
            // this comparison would never be released.
            Assert.True(a.RemainingDistance <= a.StoppingDistance, $"{a.Transform.Position} has {a.RemainingDistance} to go");
            Assert.Equal(Vector3.Zero, a.Velocity);
            Assert.True(NavGrid.FlatDistance(a.Transform.Position, goal) < 2.5f);
        }
        for (int i = 0; i < crowd.Count; i++)
        {
            for (int j = i + 1; j < crowd.Count; j++)
            {
                // Arrival must not be bought by overlapping: two radii of 0.5 apart, less the same
                // slack of 0.02.
                Assert.True(NavGrid.FlatDistance(crowd[i].Transform.Position, crowd[j].Transform.Position) >= 1f - 0.02f);
            }
        }
    }

    [Fact]
    public void With_position_updates_off_the_agent_steers_whatever_moves_the_object()
    {
        using var host = new TestHost();
        NavFixtures.Install(host.Engine, NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings));
        // The player's walker moves the body from the agent's desired velocity.
        var agent = NavFixtures.Agent(new Vector3(-5f, 0f, 0f), a => a.UpdatePosition = false);
        var target = new Vector3(5f, 0f, 0f);
        agent.SetDestination(target);

        int frames = host.StepUntil(() =>
        {
            // The condition also does the moving, one frame's worth on each call. The agent has to
            // follow the transform it finds, or its remaining distance would never fall.
            agent.Transform.Position += agent.DesiredVelocity * TestHost.FrameTime;
            return agent.RemainingDistance <= 1f;
        }, maxFrames: 1200);

        // Shows that the agent really walked: more than a second must pass before it is within 1
        // unit of the target.
        Assert.True(frames > 60);
        Assert.InRange(NavGrid.FlatDistance(agent.Transform.Position, target), 0f, 1.2f);
        Assert.False(NavFixtures.InsideFootprint(agent.Transform.Position, NavFixtures.Wall));
    }

    [Fact]
    public void Settings_refuse_negative_values()
    {
        using var host = new TestHost();
        // No grid is installed here, so these refusals depend on the values alone.
        var agent = NavFixtures.Agent(Vector3.Zero);

        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Speed = -1f);
        // NaN needs a check of its own, because a plain comparison with zero is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.StoppingDistance = float.NaN);
        // Assert.Throws wants the exact type, so the range exception used by the setters would not
        // do here. A NaN goal is an error in the call, unlike a goal off the grid, which only
        // returns false.
        Assert.Throws<ArgumentException>(() => agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));
    }
}
