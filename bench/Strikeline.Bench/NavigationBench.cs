/*
 * Builds one seeded level, then puts the same start and end pairs through FindPath several times:
 * to warm up, optionally to dump, timed, and again with the hierarchy off to compare speed and
 * length. Run draws obstacles, endpoints and sample points from one random stream, so the order of
 * the draws decides both the level and the queries. FiguresBench borrows the seeded grid and
 * Length, so a change to the obstacles moves its figures as well. Allocation counts cover the
 * calling thread only.
 */
using System.Diagnostics;
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;

namespace Strikeline.Bench;

/// <summary>
/// Path queries on a 200x200 grid with about a fifth of its ground under random boxes (seeded, so
/// every run measures the same level): paths per second and bytes allocated per query.
/// </summary>
public static class NavigationBench
{
    private const int Cells = 200;
    private const float CellSize = 0.5f;
    private const float BlockedShare = 0.2f;
    private const int Queries = 2000;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var rng = new RandomSource(20240611);
        // Half the side of the square ground, which is centred on the origin: 200 * 0.5 * 0.5 =
        // 50, so coordinates run from -50 to 50.
        float half = Cells * CellSize * 0.5f;
        // This clock spans the whole of BenchGrid, so the printed bake time includes placing the
        // obstacles.
        var bakeClock = Stopwatch.StartNew();
        var grid = BenchGrid(rng, out var geometry, out float covered);
        bakeClock.Stop();
        output.WriteLine($"navigation: {grid.Width}x{grid.Depth} cells, {geometry.BoxCount} boxes over {covered:P0} of the ground, "
                         + $"{1f - grid.WalkableCount / (float)grid.CellCount:P0} unwalkable with clearance, {grid.RegionCount} regions, baked in {bakeClock.Elapsed.TotalMilliseconds:F0} ms");

        // Endpoints are drawn up front, so the timed loops spend nothing on choosing them and each
        // pass gets identical queries.
        var starts = new Vector3[Queries];
        var ends = new Vector3[Queries];
        for (int i = 0; i < Queries; i++)
        {
            starts[i] = RandomWalkable(grid, rng);
            ends[i] = RandomWalkable(grid, rng);
        }

        var path = new NavPath();
        // Warm: every query once, so the buffers have grown to what these paths need.
        for (int i = 0; i < Queries; i++) grid.FindPath(starts[i], ends[i], path);

        // NAV_DUMP=FILE writes every path, so a faster search can be shown to give the same ones.
        if (Environment.GetEnvironmentVariable("NAV_DUMP") is { } dump)
        {
            using var w = new StreamWriter(dump);
            for (int i = 0; i < Queries; i++)
            {
                grid.FindPath(starts[i], ends[i], path);
                // The R format round-trips each float, so two dumps can be compared as text
                // without rounding hiding a difference.
                w.WriteLine($"{path.Status} " + string.Join(" ", path.Corners.Select(c => $"{c.X:R},{c.Y:R},{c.Z:R}")));
            }
        }
        int complete = 0, partial = 0;
        long corners = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Queries; i++)
        {
            var status = grid.FindPath(starts[i], ends[i], path);
            if (status == NavPathStatus.Complete) complete++;
            else if (status == NavPathStatus.Partial) partial++;
            // Corners of partial paths count too, and a query that is neither complete nor partial
            // shows only as the shortfall of the two counts from 2000.
            corners += path.Corners.Count;
        }
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double seconds = clock.Elapsed.TotalSeconds;
        output.WriteLine($"navigation: {Queries / seconds:F0} paths/s ({seconds * 1e6 / Queries:F1} us each), {allocated / (double)Queries:F1} bytes allocated per query, "
                         + $"{complete} complete, {partial} partial, {corners / (double)Queries:F1} corners on average");

        // The same queries cell by cell: how much longer the hierarchy's smoothed paths are, and how much faster it is.
        double hierarchyLength = 0, exactLength = 0;
        var exactPath = new NavPath();
        // The switch belongs to the grid, not to the query, so it stays off for each FindPath
        // until it is set again.
        grid.HierarchyEnabled = false;
        var exactClock = Stopwatch.StartNew();
        for (int i = 0; i < Queries; i++) grid.FindPath(starts[i], ends[i], exactPath);
        exactClock.Stop();
        // Lengths are summed in a separate pass, outside exactClock, so neither Length nor the
        // switching adds to the cell-by-cell time.
        for (int i = 0; i < Queries; i++)
        {
            grid.HierarchyEnabled = true;
            grid.FindPath(starts[i], ends[i], path);
            hierarchyLength += Length(path);
            grid.HierarchyEnabled = false;
            grid.FindPath(starts[i], ends[i], exactPath);
            exactLength += Length(exactPath);
        }
        grid.HierarchyEnabled = true;
        output.WriteLine($"navigation: {grid.EntranceCount} cluster entrances; cell by cell {exactClock.Elapsed.TotalSeconds * 1e6 / Queries:F1} us each; "
                         + $"smoothed paths {hierarchyLength / exactLength:F4}x the cell-by-cell length");

        // The random draws fall inside the timed loop, so samples per second includes their cost.
        // The found percentage is an integer division and rounds down: 19999 hits of 20000 print
        // as 99%.
        const int samples = 20000;
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        int hits = 0;
        for (int i = 0; i < samples; i++)
        {
            var p = new Vector3(rng.Range(-half, half), 0f, rng.Range(-half, half));
            if (grid.SamplePosition(p, 1f, out _)) hits++;
        }
        clock.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        output.WriteLine($"navigation: {samples / clock.Elapsed.TotalSeconds:F0} samples/s within 1 unit ({hits * 100 / samples}% found), {allocated / (double)samples:F1} bytes allocated per sample");
    }

    /// <summary>The measured level: the same seeded obstacles every run.</summary>
    internal static NavGrid BenchGrid(out float covered) => BenchGrid(new RandomSource(20240611), out _, out covered);

    /// <summary>
    /// Leaves rng just past the obstacle draws, where Run goes on to draw its endpoints; one more
    /// draw in here would change the queries as well as the level.
    /// </summary>
    private static NavGrid BenchGrid(RandomSource rng, out BoxNavGeometry geometry, out float covered)
    {
        float half = Cells * CellSize * 0.5f;
        var settings = new NavGridSettings
        {
            BoundsMin = new Vector3(-half, -1f, -half),
            BoundsMax = new Vector3(half, 5f, half),
            CellSize = CellSize,
        };
        (geometry, covered) = Obstacles(rng, half);
        return NavGrid.Bake(geometry, settings);
    }

    /// <summary>Random rectangles, some long like walls and some square like buildings, until a fifth of the ground is under them.</summary>
    private static (BoxNavGeometry Geometry, float Covered) Obstacles(RandomSource rng, float half)
    {
        var geometry = new BoxNavGeometry();
        var under = new bool[Cells * Cells];
        int coveredCells = 0;
        // The target is 0.2 * 40000 = 8000 cells. The last box is added whole, so the covered
        // share can end a little above a fifth.
        while (coveredCells < BlockedShare * under.Length)
        {
            bool wall = rng.Chance(0.5f);
            float w = wall ? rng.Range(0.5f, 1f) : rng.Range(2f, 8f);
            float d = wall ? rng.Range(4f, 20f) : rng.Range(2f, 8f);
            // Before this swap walls are long only in z; swapping half the time makes them run
            // both ways.
            if (rng.Chance(0.5f)) (w, d) = (d, w);
            float x = rng.Range(-half, half - w);
            float z = rng.Range(-half, half - d);
            // Taller than the baked bounds, so their tops are not ground.
            geometry.AddBox(new Vector3(x, 0f, z), new Vector3(x + w, 10f, z + d));
            // Any cell a box touches counts as covered, so the share rounds up. With x = -49.8 and
            // w = 0.7, the near edge gives 0.2 / 0.5 = 0.4, cut to 0, and the far edge 0.9 / 0.5 =
            // 1.8, raised to 2, so columns 0 and 1 count. The cast acts as a floor because x +
            // half is not negative.
            int x0 = (int)((x + half) / CellSize), x1 = (int)MathF.Ceiling((x + w + half) / CellSize);
            int z0 = (int)((z + half) / CellSize), z1 = (int)MathF.Ceiling((z + d + half) / CellSize);
            // x1 and z1 are exclusive; the Min keeps a far edge that float rounding pushes past
            // the border from indexing outside the array.
            for (int cz = z0; cz < Math.Min(z1, Cells); cz++)
            {
                for (int cx = x0; cx < Math.Min(x1, Cells); cx++)
                {
                    int i = cz * Cells + cx;
                    // Boxes may overlap, and a shared cell must count once or the loop would stop
                    // before a fifth of the ground is covered.
                    if (under[i]) continue;
                    under[i] = true;
                    coveredCells++;
                }
            }
        }
        return (geometry, coveredCells / (float)under.Length);
    }

    /// <summary>
    /// Sums the straight distances between neighbouring corners, height included; a path with no
    /// corners or just one has length 0.
    /// </summary>
    internal static float Length(NavPath path)
    {
        float sum = 0f;
        for (int i = 1; i < path.Corners.Count; i++) sum += Vector3.Distance(path.Corners[i - 1], path.Corners[i]);
        return sum;
    }

    /// <summary>
    /// Draws cells until one is walkable, which gives walkable cells equal chances but needs at
    /// least one in the grid to return. The number of draws varies with the level, so a different
    /// bake also shifts what later draws from rng yield.
    /// </summary>
    private static Vector3 RandomWalkable(NavGrid grid, RandomSource rng)
    {
        while (true)
        {
            int x = rng.Range(0, grid.Width), z = rng.Range(0, grid.Depth);
            if (grid.IsWalkable(x, z)) return grid.CellCentre(x, z);
        }
    }
}
