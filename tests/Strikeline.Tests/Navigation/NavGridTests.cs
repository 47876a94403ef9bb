/*
 * Bakes small box-and-ramp levels into grids and checks the result against figures worked out by
 * hand from the geometry. The tests start from the shared fixture settings: bounds of 20 by 20
 * units, 0.5 cells, agent radius 0.4, step 0.4, slope 45 degrees and snap distance 2. The expected
 * numbers below follow from those, so changing a setting there moves them. The first tests look at
 * the baked cells, the later ones at path searches, point sampling, allocation and refused
 * settings. No grid is shared between tests.
 */
using System.Numerics;
using Strikeline.Platform.Navigation;
using Xunit;

namespace Strikeline.Tests.Navigation;

public class NavGridTests
{
    [Fact]
    public void The_top_of_a_low_box_is_ground_of_its_own_while_the_box_blocks_the_ground_around_it()
    {
        // The top at height 1 is more than the 0.4 step above the ground, so it cannot link to the
        // ground and forms a second region.
        var grid = NavGrid.Bake(new BoxNavGeometry().AddBox(new Vector3(-2f, 0f, -2f), new Vector3(2f, 1f, 2f)), NavFixtures.Settings);

        // The query height is 0 although the ground found there is at 1: the cell is looked up by
        // X and Z.
        Assert.True(grid.TryGetCell(new Vector3(0.1f, 0f, 0.1f), out int x, out int z));
        Assert.True(grid.IsWalkable(x, z));
        Assert.Equal(1f, grid.HeightAt(x, z));
        // This cell spans X 2 to 2.5 with its centre at 2.25, only 0.25 from the box's side and so
        // within the 0.4 radius.
        Assert.True(grid.TryGetCell(new Vector3(2.1f, 0f, 0.1f), out int bx, out int bz));
        Assert.False(grid.IsWalkable(bx, bz));
        Assert.Equal(2, grid.RegionCount);
    }

    [Fact]
    public void Baking_marks_the_cells_under_boxes_and_within_the_agent_radius_unwalkable()
    {
        var grid = NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings);

        // The bounds span 20 units on both axes, and 20 / 0.5 gives 40 cells.
        Assert.Equal(40, grid.Width);
        Assert.Equal(40, grid.Depth);
        for (int z = 0; z < grid.Depth; z++)
        {
            for (int x = 0; x < grid.Width; x++)
            {
                // Across the wall the limit is 0.5 + 0.4 = 0.9, so a centre at 0.75 is blocked and
                // one at 1.25 is clear. Growing the box keeps its corners square, which agrees
                // with a round agent here: the corner cell at (0.75, 6.25) is about 0.35 from the
                // wall's corner.
                var c = grid.CellCentre(x, z);
                // Cell centres closer than the radius to the wall cannot hold the agent's body.
                bool clear = !NavFixtures.InsideFootprint(c, NavFixtures.Wall, NavFixtures.Settings.AgentRadius);
                Assert.Equal(clear, grid.IsWalkable(x, z));
            }
        }
        // The wall stops short of the bounds at both ends, so its two sides stay joined.
        Assert.Equal(1, grid.RegionCount);
    }

    [Fact]
    public void A_path_goes_around_a_wall_on_walkable_cells_and_is_near_the_shortest()
    {
        var grid = NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings);
        var from = new Vector3(-5f, 0f, 0f);
        var to = new Vector3(5f, 0f, 0f);

        var path = grid.FindPath(from, to);

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The ends are compared exactly: both points lie on walkable ground, so neither may be
        // snapped to a cell centre.
        Assert.Equal(from, path.Corners[0]);
        Assert.Equal(to, path.Corners[^1]);
        // Sampling along the segments, not just the corners, catches a straight stretch that clips
        // the wall between two good corners.
        foreach (var p in NavFixtures.Walk(path.Corners))
        {
            Assert.False(NavFixtures.InsideFootprint(p, NavFixtures.Wall), $"{p} is inside the wall");
            Assert.True(grid.IsWalkable(p), $"{p} is on an unwalkable cell");
        }
        // Shortest way round the wall's end keeping the agent's radius clear of it.
        float r = NavFixtures.Settings.AgentRadius;
        // The corners are (-0.9, 6.4) and (0.9, 6.4), which makes the best length about 7.6 + 1.8
        // + 7.6 = 17.0.
        var e1 = new Vector3(-0.5f - r, 0f, 6f + r);
        var e2 = new Vector3(0.5f + r, 0f, 6f + r);
        float best = Vector3.Distance(from, e1) + Vector3.Distance(e1, e2) + Vector3.Distance(e2, to);
        // Blocked cells reach out to X = 1 and Z = 6.5, so a path on walkable cells is a little
        // longer than the ideal, about 17.3. The 8 % allows for that, while a result below the
        // ideal would mean the path had cut into the agent's clearance.
        Assert.InRange(path.Length, best, best * 1.08f);
    }

    [Theory]
    [InlineData(-8f, -8f, 8f, 7f)]
    [InlineData(-9f, 0.3f, 9f, 0.3f)]
    [InlineData(2f, -9f, -3f, 9f)]
    public void On_open_ground_a_path_is_one_straight_line(float x0, float z0, float x1, float z1)
    {
        var grid = NavFixtures.Open();
        var path = grid.FindPath(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Two corners are just the start and the goal, so smoothing has left no cell-by-cell bends
        // behind.
        Assert.Equal(2, path.Corners.Count);
    }

    [Fact]
    public void On_open_ground_every_line_is_clear_even_from_and_to_cell_borders()
    {
        var grid = NavFixtures.Open();
        // A fixed seed repeats the same pairs on each run, so a failure can be reproduced from its
        // message.
        var rng = new Strikeline.Platform.RandomSource(7);
        for (int i = 0; i < 500; i++)
        {
            // Half-unit coordinates fall exactly on cell borders and corners.
            var a = new Vector3(rng.Range(-19, 20) * 0.5f, 0f, rng.Range(-19, 20) * 0.5f);
            var b = new Vector3(rng.Range(-19, 20) * 0.5f, 0f, rng.Range(-19, 20) * 0.5f);
            Assert.True(grid.HasLineOfSight(a, b), $"{a} to {b}");
        }
    }

    [Fact]
    public void A_path_never_cuts_between_two_boxes_that_touch_at_a_corner()
    {
        // Two boxes meeting corner to corner at the origin; the gap between them is closed.
        var geometry = new BoxNavGeometry()
            .AddBox(new Vector3(-10f, 0f, -10f), new Vector3(0f, 10f, 0f))
            .AddBox(new Vector3(0f, 0f, 0f), new Vector3(10f, 10f, 10f));
        var grid = NavGrid.Bake(geometry, NavFixtures.Settings);

        // The boxes fill the quarters where X and Z have the same sign; start and goal lie in the
        // two open ones, diagonally across the origin.
        var path = grid.FindPath(new Vector3(-5f, 0f, 5f), new Vector3(5f, 0f, -5f));

        // Each open quarter is its own region: no way through the touching corners.
        Assert.Equal(2, grid.RegionCount);
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // A partial path must also stay strictly inside its own quarter, so that it does not touch
        // the shared corner.
        foreach (var p in NavFixtures.Walk(path.Corners)) Assert.True(p.X < 0f && p.Z > 0f, $"{p} left the start quarter");
    }

    [Fact]
    public void An_unreachable_target_gives_a_partial_path_to_the_nearest_reachable_cell()
    {
        var grid = NavGrid.Bake(NavFixtures.ClosedRoom(), NavFixtures.Settings);
        // The room's inside is walkable itself, so the goal needs no snapping; it is simply in a
        // region the start cannot reach.
        var inside = new Vector3(6f, 0f, 6f);

        var path = grid.FindPath(new Vector3(-6f, 0f, -6f), inside);

        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        Assert.True(grid.IsWalkable(end));
        Assert.False(end.X > 3f && end.X < 9f && end.Z > 3f && end.Z < 9f, $"{end} is inside the room");
        // The room's walls are 3 units from its centre; the reachable ground begins just outside them.
        Assert.InRange(Vector3.Distance(end, inside), 3.4f, 4.6f);
        foreach (var p in NavFixtures.Walk(path.Corners)) Assert.True(grid.IsWalkable(p));
    }

    /// <summary>
    /// The snap distance is 2, and the second case lies 2.5 past the edge at X = 10, so it just
    /// misses.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 100f)] // far outside the grid
    [InlineData(12.5f, 0f, 0f)] // outside, beyond the snap distance from the edge
    [InlineData(0f, 20f, 0f)] // high above the ground
    public void A_target_off_the_grid_beyond_snapping_gives_an_invalid_empty_path(float x, float y, float z)
    {
        var grid = NavFixtures.Open();
        var path = new NavPath();

        // This overload fills the caller's path and returns the status, so an invalid search must
        // leave that path without corners.
        var status = grid.FindPath(new Vector3(-5f, 0f, -5f), new Vector3(x, y, z), path);

        Assert.Equal(NavPathStatus.Invalid, status);
        Assert.Empty(path.Corners);
    }

    [Fact]
    public void A_target_just_off_the_grid_is_moved_onto_it()
    {
        var grid = NavFixtures.Open();
        // The goal is 0.8 past the edge, within the snap distance of 2, so the search still counts
        // as complete and ends at the edge.
        var path = grid.FindPath(new Vector3(-5f, 0f, 0f), new Vector3(10.8f, 0f, 0f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(path.Corners[^1].X, 9.9f, 10f);
    }

    /// <summary>
    /// A row holds the point, the search distance, whether ground is found, and where. The position
    /// in a row that finds nothing is only a filler, as the test returns before comparing it.
    /// Beside the wall the answer is X = 1, not 0.9, because the whole cell up to 1 is blocked by
    /// its centre at 0.75. Starting from 0.2 instead of 0 avoids a tie: one side is 0.8 away and
    /// the other 1.2.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> SampleCases => new()
    {
        // On walkable ground: the point itself, on the ground.
        { new Vector3(-4f, 0f, 2f), 0.5f, true, new Vector3(-4f, 0f, 2f) },
        // One unit above the ground: found within 1.5, not within 0.5.
        { new Vector3(-4f, 1f, 2f), 1.5f, true, new Vector3(-4f, 0f, 2f) },
        { new Vector3(-4f, 1f, 2f), 0.5f, false, default },
        // Inside the wall: the nearest walkable ground is past its side, 0.5 + radius from the centre line.
        { new Vector3(0f, 0f, 0f), 0.5f, false, default },
        { new Vector3(0.2f, 0f, 0f), 2f, true, new Vector3(1f, 0f, 0f) },
        // Outside the grid.
        { new Vector3(30f, 0f, 0f), 5f, false, default },
        { new Vector3(10.5f, 0f, 3f), 1f, true, new Vector3(10f, 0f, 3f) },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Sampling_finds_the_nearest_walkable_point_within_the_distance(Vector3 point, float maxDistance, bool found, Vector3 expected)
    {
        var grid = NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings);

        bool hit = grid.SamplePosition(point, maxDistance, out var result);

        Assert.Equal(found, hit);
        Assert.Equal(found, result.Hit);
        if (!found) return;
        // The small tolerance lets the point sit just inside a cell instead of exactly on its
        // border, where it might count as part of the blocked neighbour.
        Assert.True(Vector3.Distance(expected, result.Position) < 0.01f, $"expected {expected}, got {result.Position}");
        // The distance reported is measured from the point asked about to the point found, height
        // included.
        Assert.Equal(Vector3.Distance(point, result.Position), result.Distance, 3);
        Assert.True(grid.IsWalkable(result.Position));
    }

    [Fact]
    public void A_ramp_is_walked_up_while_a_step_too_high_is_not()
    {
        // A platform 1.5 high on the +X side, reached by a ramp rising along +X at its south end.
        var geometry = new BoxNavGeometry()
            .AddBox(new Vector3(4f, 0f, -10f), new Vector3(10f, 1.5f, 10f))
            .AddRamp(0f, 4f, -9f, -6f, 0f, 1.5f);
        // The ramp climbs 1.5 over 4 units, about 21 degrees and 0.19 per cell, so it passes both
        // the slope and the step limit.
        var grid = NavGrid.Bake(geometry, NavFixtures.Settings);

        Assert.True(grid.TryGetCell(new Vector3(2f, 0f, -7.5f), out int rx, out int rz));
        Assert.True(grid.IsWalkable(rx, rz));
        // The height is taken at the cell's centre, not at the queried point: the centre at X =
        // 2.25 gives 1.5 * 2.25 / 4, about 0.844.
        Assert.Equal(1.5f * grid.CellCentre(rx, rz).X / 4f, grid.HeightAt(rx, rz), 3);
        // Across the platform's edge the step is 1.5: the cells do not link.
        Assert.True(grid.TryGetCell(new Vector3(3.75f, 0f, 5f), out int ex, out int ez));
        // The last two arguments are the step to the neighbour, here one cell towards +X and onto
        // the platform.
        Assert.False(grid.IsLinked(ex, ez, 1, 0));

        var path = grid.FindPath(new Vector3(2f, 0f, 5f), new Vector3(7f, 1.5f, 5f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(1.5f, path.Corners[^1].Y, 3);
        // The way up is the ramp, at the far south end.
        Assert.Contains(path.Corners, c => c.Z < -5f);
    }

    [Fact]
    public void Ground_steeper_than_the_slope_limit_is_not_walkable()
    {
        // Without the flat ground the ramp is the only surface. It rises 30 over 20 units, about
        // 56 degrees, against a limit of 45.
        var geometry = new BoxNavGeometry { GroundHeight = null }.AddRamp(-10f, 10f, -10f, 10f, 0f, 30f);
        // The ceiling is raised above the ramp's top at 30. Under the usual 6, much of the ramp
        // would lie outside the bounds and the count could be zero for the wrong reason.
        var grid = NavGrid.Bake(geometry, NavFixtures.Settings with { BoundsMax = new Vector3(10f, 40f, 10f) });

        Assert.Equal(0, grid.WalkableCount);
    }

    [Fact]
    public void Repeated_searches_allocate_nothing_with_a_reused_path()
    {
        var grid = NavGrid.Bake(NavFixtures.WallGeometry(), NavFixtures.Settings);
        var path = new NavPath();
        var from = new Vector3(-5f, 0f, 0f);
        var to = new Vector3(5f, 0f, 1f);
        // Warm well past tiered compilation, whose re-jits allocate on the calling thread.
        for (int i = 0; i < 200; i++) grid.FindPath(from, to, path);

        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) grid.FindPath(from, to, path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Each row spoils one field in a copy of the good settings, so a refusal points at that field.
    /// NaN needs its own row because it fails every ordered comparison, a cell size of 0.001 would
    /// ask for 20000 by 20000 cells, and the height of 0.3 is less than the 0.4 step.
    /// </summary>
    public static TheoryData<NavGridSettings> BadSettings => new()
    {
        NavFixtures.Settings with { CellSize = 0f },
        NavFixtures.Settings with { CellSize = float.NaN },
        NavFixtures.Settings with { AgentRadius = 0f },
        NavFixtures.Settings with { AgentHeight = 0.3f },
        NavFixtures.Settings with { MaxSlopeDegrees = 95f },
        NavFixtures.Settings with { BoundsMax = new Vector3(-20f, 6f, 10f) },
        NavFixtures.Settings with { CellSize = 0.001f },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_that_cannot_make_a_grid_are_refused_with_a_reason(NavGridSettings settings)
    {
        // Assert.Throws wants exactly this exception type; a derived one would fail the test.
        var e = Assert.Throws<ArgumentException>(() => NavGrid.Bake(new BoxNavGeometry(), settings));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
