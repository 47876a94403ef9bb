/*
 * Runs the same queries through two search methods on one grid and compares the results, since no
 * hand-worked answer exists for a random town. A seed fixes both the town and the query points,
 * which come from separate random sources. One test switches the hierarchy on and off between
 * searches, another drops the entrance table halfway, and the last uses a hand-built room whose
 * answer is known. Lengths are compared as totals, so single paths may differ slightly.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;
using Xunit;

namespace Strikeline.Tests.Navigation;

/// <summary>
/// Long paths go through the grid's hierarchy of clusters: on a seeded town of walls and blocks,
/// every path it gives stays on linked cells, reaches what the cell-by-cell search reaches, and is
/// as short once smoothed; an unreachable goal still gets the partial path to the nearest cell.
/// </summary>
public class NavHierarchyTests
{
    /// <summary>
    /// Scatters 40 boxes over an 80 by 80 level. They may overlap and so close off pockets, which
    /// means that a query can end in a partial path.
    /// </summary>
    private static NavGrid Town(ulong seed)
    {
        var rng = new RandomSource(seed);
        var g = new BoxNavGeometry();
        for (int i = 0; i < 40; i++)
        {
            bool wall = rng.Chance(0.5f);
            // The order and number of draws decide the town, so adding or moving one changes what
            // each seed builds. Walls are 0.8 thick and 4 to 14 long; blocks measure 2 to 6 on
            // both sides.
            float w = wall ? 0.8f : rng.Range(2f, 6f), d = wall ? rng.Range(4f, 14f) : rng.Range(2f, 6f);
            if (rng.Chance(0.5f)) (w, d) = (d, w);
            // Taking the size off the upper limit keeps the boxes within 38 of the centre, which
            // leaves a strip 2 wide along the bounds free of them.
            float x = rng.Range(-38f, 38f - w), z = rng.Range(-38f, 38f - d);
            g.AddBox(new Vector3(x, 0f, z), new Vector3(x + w, 10f, z + d));
        }
        return NavGrid.Bake(g, new NavGridSettings
        {
            BoundsMin = new Vector3(-40f, -1f, -40f),
            BoundsMax = new Vector3(40f, 5f, 40f),
            CellSize = 0.5f,
        });
    }

    /// <summary>
    /// Adds up the segments; a path with fewer than two corners has length 0.
    /// </summary>
    private static float Length(NavPath p)
    {
        float sum = 0f;
        for (int i = 1; i < p.Corners.Count; i++) sum += Vector3.Distance(p.Corners[i - 1], p.Corners[i]);
        return sum;
    }

    [Theory]
    [InlineData(3ul)]
    [InlineData(11ul)]
    public void Long_paths_through_the_clusters_are_walkable_and_as_short_as_cell_by_cell(ulong seed)
    {
        var grid = Town(seed);
        Assert.True(grid.EntranceCount > 0);
        var rng = new RandomSource(seed + 100);
        var fast = new NavPath();
        var exact = new NavPath();
        double fastTotal = 0, exactTotal = 0;
        int longOnes = 0;
        for (int i = 0; i < 300; i++)
        {
            var a = Walkable(grid, rng);
            var b = Walkable(grid, rng);
            // Set on every pass, because the exact search below switches it off again on the same
            // grid.
            grid.HierarchyEnabled = true;
            var status = grid.FindPath(a, b, fast);
            grid.HierarchyEnabled = false;
            var exactStatus = grid.FindPath(a, b, exact);
            Assert.Equal(exactStatus, status);
            for (int k = 1; k < fast.Corners.Count; k++)
            {
                Assert.True(grid.HasLineOfSight(fast.Corners[k - 1], fast.Corners[k]), $"path {i}: corner {k - 1} to {k} leaves the linked cells");
            }
            // Partial paths are held to this too: both searches must settle on the same nearest
            // cell.
            Assert.Equal(exact.Corners[^1], fast.Corners[^1]);
            // Counts pairs whose larger axis gap is at least the hierarchy's reach, given in cells
            // and turned into units here.
            if (MathF.Max(MathF.Abs(a.X - b.X), MathF.Abs(a.Z - b.Z)) >= NavGrid.HierarchyReach * grid.CellSize) longOnes++;
            fastTotal += Length(fast);
            exactTotal += Length(exact);
        }
        // Guards the comparison itself: with mostly short queries, the two totals could agree
        // without saying much about long paths.
        Assert.True(longOnes > 50, $"only {longOnes} long queries");
        Assert.InRange(fastTotal / exactTotal, 0.98, 1.02);
    }

    [Fact]
    public void The_entrance_table_and_the_search_over_the_entrances_give_paths_as_long()
    {
        var grid = Town(5);
        var rng = new RandomSource(9);
        // ToList fixes the pairs. A lazy query would draw new ones from the random source on the
        // second pass and compare different journeys.
        var pairs = Enumerable.Range(0, 200).Select(_ => (Walkable(grid, rng), Walkable(grid, rng))).ToList();
        Assert.True(grid.PairTableInUse);
        // The list must be filled before the table is dropped; left lazy, these searches would run
        // after the drop and both sums would measure the same method.
        var withTable = pairs.Select(p => Length(grid.FindPath(p.Item1, p.Item2))).ToList();
        grid.DropPairTable();
        var searched = pairs.Select(p => Length(grid.FindPath(p.Item1, p.Item2))).ToList();
        Assert.InRange(withTable.Sum() / searched.Sum(), 0.995, 1.005);
    }

    [Fact]
    public void A_goal_in_a_closed_pocket_far_off_gets_a_partial_path_to_the_nearest_reachable_cell()
    {
        var g = new BoxNavGeometry();
        // A closed room in one corner, the start at the far corner.
        g.AddBox(new Vector3(20f, 0f, 20f), new Vector3(34f, 10f, 21f));
        g.AddBox(new Vector3(20f, 0f, 33f), new Vector3(34f, 10f, 34f));
        g.AddBox(new Vector3(20f, 0f, 20f), new Vector3(21f, 10f, 34f));
        g.AddBox(new Vector3(33f, 0f, 20f), new Vector3(34f, 10f, 34f));
        var grid = NavGrid.Bake(g, new NavGridSettings
        {
            BoundsMin = new Vector3(-40f, -1f, -40f),
            BoundsMax = new Vector3(40f, 5f, 40f),
            CellSize = 0.5f,
        });
        var path = grid.FindPath(new Vector3(-35f, 0f, -35f), new Vector3(27f, 0f, 27f));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        // Just outside one of the room's walls, as near the goal as the outside gets.
        Assert.True(end.X < 20f || end.X > 34f || end.Z < 20f || end.Z > 34f, $"ended at {end}");
        // The outer faces are 7 from the goal, so the limit of 8 leaves 1 unit for the agent's
        // radius and the cell size.
        Assert.True(Vector3.Distance(end, new Vector3(27f, 0f, 27f)) < 8f, $"ended at {end}");
    }

    /// <summary>
    /// Draws cells until one is walkable, so the number of draws varies with the town. The grid
    /// must have at least one walkable cell, or the loop does not end.
    /// </summary>
    private static Vector3 Walkable(NavGrid grid, RandomSource rng)
    {
        while (true)
        {
            int x = rng.Range(0, grid.Width), z = rng.Range(0, grid.Depth);
            if (grid.IsWalkable(x, z)) return grid.CellCentre(x, z);
        }
    }
}
