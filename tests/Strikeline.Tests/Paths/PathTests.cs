/*
 * Checks the waypoint container and the follower that drives an object along it. The container
 * tests cover how child names become an ordered list, when that list is rebuilt and which input is
 * refused. The follower tests take a truck from Rider, start it, step the host and compare the
 * position and the reported waypoint indices with speed times time. They share the constant
 * Square, whose sides are 10 m, so distances are easy to work out. Each test that needs an engine
 * makes its own host first, because scene objects are created in it.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Paths;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Paths;

public class PathTests
{
    /// <summary>
    /// Four corners make an open road of 30 m, or a round of 40 m when the follower loops back to
    /// the first.
    /// </summary>
    private static readonly Vector3[] Square = [new(0f, 0f, 0f), new(10f, 0f, 0f), new(10f, 0f, 10f), new(0f, 0f, 10f)];

    // ---- the container ------------------------------------------------------------------------

    [Fact]
    public void Waypoints_come_in_the_order_of_their_names_and_other_children_are_not_waypoints()
    {
        using var host = new TestHost();
        var path = SceneObject.Create<PathContainer>("Route");
        // Created out of order on purpose. Sorted as text, "Waypoint 10" would come before
        // "Waypoint 2", so the expected order proves that the number is compared.
        foreach (var (name, x) in new[] { ("Waypoint 2", 2f), ("Marker", 99f), ("Waypoint 0", 0f), ("Waypoint 10", 10f), ("Waypoint 1", 1f) })
        {
            new SceneObject(name, path.SceneObject).Transform.Position = new Vector3(x, 0f, 0f);
        }

        var log = new MemoryLogSink();
        // Must be in place before Waypoints is first read, as that read gathers the children and
        // logs the warning about the gap.
        Log.AddSink(log);
        try
        {
            Assert.Equal(["Waypoint 0", "Waypoint 1", "Waypoint 2", "Waypoint 10"], path.Waypoints.Select(w => w.SceneObject.Name));
            // 10 stands at place 3: the names must count up without gaps.
            Assert.Contains(log.Lines, l => l.Line.Contains("without gaps") && l.Line.Contains("Waypoint 10"));
        }
        finally
        {
            // The log is shared by the whole process, so a sink left behind would go on collecting
            // lines from other tests.
            Log.RemoveSink(log);
        }

        // Adding a child is seen at once; a rename after Refresh.
        path.Transform.Find("Waypoint 10")!.SceneObject.Name = "Waypoint 3";
        path.Refresh();
        Assert.Equal(4, path.Count);
        var added = path.AddWaypoint(new Vector3(4f, 0f, 0f));
        Assert.Equal("Waypoint 4", added.SceneObject.Name);
        var positions = new List<Vector3>();
        path.GetPositions(positions);
        // The renamed waypoint keeps its old position, so x = 10 now stands at place 3, ahead of
        // the added one at 4.
        Assert.Equal([0f, 1f, 2f, 10f, 4f], positions.Select(p => p.X));
    }

    /// <summary>
    /// The prefix must match in case and be followed by digits alone; anything else, even a
    /// trailing letter or a minus sign, gives -1 and so is no waypoint.
    /// </summary>
    [Theory]
    [InlineData("Waypoint 0", 0)]
    [InlineData("Waypoint 17", 17)]
    [InlineData("Waypoint ", -1)]
    [InlineData("Waypoint -1", -1)]
    [InlineData("Waypoint 1a", -1)]
    [InlineData("waypoint 1", -1)]
    [InlineData("Marker", -1)]
    public void A_waypoint_name_carries_its_index(string name, int index) => Assert.Equal(index, PathContainer.IndexOf(name));

    [Fact]
    public void A_path_from_points_has_one_waypoint_per_point()
    {
        using var host = new TestHost();
        var parent = new SceneObject("Level");
        var path = PathContainer.FromPoints("Patrol", Square, parent);

        Assert.Equal("Patrol", path.Name);
        Assert.Same(parent.Transform, path.Transform.Parent);
        Assert.Equal(Square, path.Waypoints.Select(w => w.Position));
        Assert.Equal(new Vector3(10f, 0f, 10f), path.GetPosition(2));
        // Four points have indices 0 to 3, so 4 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => path.GetPosition(4));
    }

    /// <summary>
    /// Each row breaks one rule: a missing name, no points, or a coordinate that is not a number.
    /// The message must say which, and name the point by its index.
    /// </summary>
    public static TheoryData<string, Vector3[], string> BadPaths => new()
    {
        { "", Square, "needs a name" },
        { "Empty", [], "has no points" },
        { "Broken", [Vector3.Zero, new(float.NaN, 0f, 0f)], "point 1 is not finite" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_that_cannot_be_walked_is_refused_and_nothing_is_made(string name, Vector3[] points, string reason)
    {
        using var host = new TestHost();
        var ex = Assert.Throws<ArgumentException>(() => PathContainer.FromPoints(name, points));
        Assert.Contains(reason, ex.Message);
        // Inactive objects are searched too, so a container left half built and switched off would
        // also be found.
        Assert.Empty(host.Engine.FindAll<PathContainer>(includeInactive: true));
    }

    // ---- the follower -------------------------------------------------------------------------

    private static (PathFollower Follower, List<int> Reached) Rider(TestHost host, float speed = 5f, bool loop = false)
    {
        // Parks the truck off the road, so that a jump to the first waypoint can be told from a
        // drive there. The returned list keeps filling as the follower reports waypoints.
        var mover = new SceneObject("Truck");
        mover.Transform.Position = new Vector3(-5f, 0f, -5f);
        var f = PathFollower.FromPoints(mover, "Road", Square, speed, loop);
        var reached = new List<int>();
        f.WaypointReached += i => reached.Add(i);
        host.Step();
        return (f, reached);
    }

    [Fact]
    public void Start_teleports_to_the_first_waypoint_and_reports_each_one_on_the_way()
    {
        using var host = new TestHost();
        var (f, reached) = Rider(host);
        bool ended = false;
        f.PathEnded += () => ended = true;

        f.StartMove();
        // Checked without a step: both the jump and the report of waypoint 0 happen inside
        // StartMove.
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        Assert.Equal([0], reached);

        host.StepSeconds(1f);
        Assert.Equal(5f, f.Transform.Position.X, 2);
        Assert.Equal(5f, f.CurrentSpeed, 2);
        Assert.True(Vector3.Dot(f.Transform.Forward, Vector3.UnitX) > 0.99f, "faces along the road");

        // The 30 m road takes 6 s at 5 m/s. With the second already driven this makes 7.1 s, so
        // the follower must have stopped exactly on the last point and not run past it.
        host.StepSeconds(6.1f);
        Assert.Equal([0, 1, 2, 3], reached);
        Assert.True(ended);
        Assert.False(f.IsMoving);
        Assert.Equal(Square[3], f.Transform.Position);
    }

    [Fact]
    public void Move_to_start_travels_to_the_first_waypoint_instead_of_teleporting()
    {
        using var host = new TestHost();
        var (f, reached) = Rider(host, speed: 10f);

        f.MoveToStart();
        host.Step();
        Assert.Empty(reached);
        Assert.True(Vector3.Distance(f.Transform.Position, new Vector3(-5f, 0f, -5f)) < 0.2f);

        // The way from (-5, 0, -5) to the first waypoint is about 7.07 m, or 0.71 s at 10 m/s.
        // Waypoint 1 is another second off, so only 0 is reported.
        host.StepSeconds(0.75f);
        Assert.Equal([0], reached);
    }

    [Fact]
    public void Stop_holds_it_and_resume_goes_on_and_switching_it_off_holds_it_too()
    {
        using var host = new TestHost();
        var (f, reached) = Rider(host);
        f.StartMove();
        host.StepSeconds(0.5f);

        f.Stop();
        var held = f.Transform.Position;
        host.StepSeconds(1f);
        Assert.Equal(held, f.Transform.Position);
        Assert.Equal(0f, f.CurrentSpeed);

        f.Resume();
        // Half a second before the stop and half after make 5 m; the second spent standing adds
        // nothing.
        host.StepSeconds(0.5f);
        Assert.Equal(5f, f.Transform.Position.X, 2);

        f.Enabled = false;
        held = f.Transform.Position;
        host.StepSeconds(1f);
        Assert.Equal(held, f.Transform.Position);
        f.Enabled = true;
        // Enabling it is enough, with no call to Resume. Another 5.5 m from x = 5 passes the
        // corner at 10 and leaves half a metre along the next side.
        host.StepSeconds(1.1f);
        Assert.Equal([0, 1], reached);
        Assert.Equal(10f, f.Transform.Position.X, 3);
        Assert.InRange(f.Transform.Position.Z, 0.4f, 0.6f);
    }

    [Fact]
    public void A_looping_follower_goes_round_again_and_a_long_frame_reports_every_waypoint_it_passes()
    {
        using var host = new TestHost();
        var (f, reached) = Rider(host, speed: 10f, loop: true);
        f.StartMove();

        // One frame long enough for the whole square and more.
        f.speed = 500f;
        host.Step(1, 0.1f);

        Assert.Equal([0, 1, 2, 3, 0], reached.Take(5));
        Assert.True(f.IsMoving);
    }

    [Fact]
    public void A_handler_may_stop_the_follower_at_its_waypoint()
    {
        using var host = new TestHost();
        var (f, reached) = Rider(host);
        // Added after Rider's own handler, so index 1 is recorded before the stop. The rest of
        // that frame's travel must be dropped, or the truck would end beyond the corner.
        f.WaypointReached += i =>
        {
            if (i == 1) f.Stop();
        };
        f.StartMove();
        host.StepSeconds(4f);

        Assert.Equal([0, 1], reached);
        Assert.Equal(Square[1], f.Transform.Position);
    }

    [Fact]
    public void A_new_path_is_taken_from_its_start()
    {
        using var host = new TestHost();
        var (f, reached) = Rider(host);
        f.StartMove();
        host.StepSeconds(0.5f);
        var other = PathContainer.FromPoints("Other", [new Vector3(0f, 0f, -20f), new Vector3(5f, 0f, -20f)]);

        // Changing the path stops the follower, and it needs a new StartMove. The list is cleared
        // so that reports from the old road do not count.
        f.SetPath(other);
        Assert.False(f.IsMoving);
        reached.Clear();
        f.StartMove();
        host.StepSeconds(1.1f);

        Assert.Equal([0, 1], reached);
        Assert.Equal(new Vector3(5f, 0f, -20f), f.Transform.Position);
    }

    /// <summary>
    /// A missing path is only logged and the follower stays put, but a speed of zero is refused
    /// with an exception.
    /// </summary>
    [Fact]
    public void Starting_without_a_path_warns_and_stays()
    {
        using var host = new TestHost();
        var f = SceneObject.Create<PathFollower>("Truck");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            f.StartMove();
            f.MoveToStart();
            host.Step();
            Assert.False(f.IsMoving);
            Assert.Contains(log.Lines, l => l.Line.Contains("needs a path"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => PathFollower.FromPoints(f.SceneObject, "Road", Square, 0f));
    }
}
