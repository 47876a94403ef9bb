/*
 * Builds seeded physics scenes in a headless engine and prints two sets of figures. The query part
 * settles the scene, prepares shared ray arrays, then hands each kind of query to Measure.Run as a
 * lambda over those rays, so the raw Jitter2 cast and the wrapped queries face the same work. The
 * step part builds a second world and times world.Step directly, reading the clock and the
 * thread's allocation counter around it. Each part disposes its engine before the next begins.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.PhysicsTests;
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Bench;

/// <summary>
/// Ray queries through our layer against a town of 2000 static boxes and 50 loose crates, next to
/// Jitter2's own ray cast on the same world; allocations per query; and the cost of one physics step
/// with 200 dynamic bodies.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Must stay a power of two: the lambdas wrap their call number with i &amp; (RayCount - 1), so
    /// call 4096 uses ray 0 again and call 4097 ray 1.
    /// </summary>
    private const int RayCount = 4096;
    /// <summary>
    /// About 97 passes over the 4096 rays; the list, sphere and overlap queries run a quarter of
    /// this, 100,000 calls.
    /// </summary>
    private const int Calls = 400_000;

    public static void Run(TextWriter output)
    {
        Queries(output);
        Steps(output, 200);
    }

    private static void Queries(TextWriter output)
    {
        using var engine = new Engine(new EngineOptions { Seed = 11 });
        PhysicsScenes.Ground();
        PhysicsScenes.StaticField(2000, 100f);
        PhysicsScenes.Crates(50);
        var world = PhysicsWorld.Of(engine);
        // Let the crates fall and wake up the broad phase as in play.
        for (int i = 0; i < 25; i++) engine.Frame(1f / 50f);

        // A fixed seed gives the same rays on each run, so figures from different runs can be
        // compared.
        var rng = new RandomSource(3);
        var origins = new Vector3[RayCount];
        var directions = new Vector3[RayCount];
        var jOrigins = new JVector[RayCount];
        var jDirections = new JVector[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            origins[i] = new Vector3(rng.Range(-100f, 100f), rng.Range(0.5f, 8f), rng.Range(-100f, 100f));
            // The vertical part leans downwards (-0.3 to 0.1), so rays run mostly along the town
            // rather than into the sky.
            var d = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.1f), rng.Range(-1f, 1f));
            directions[i] = Vector3.Normalize(d);
            // Converted ahead of the timing, so the raw cast is not charged for turning Vector3
            // into JVector.
            jOrigins[i] = new JVector(origins[i].X, origins[i].Y, origins[i].Z);
            jDirections[i] = new JVector(directions[i].X, directions[i].Y, directions[i].Z);
        }
        const float range = 100f;
        var tree = world.Jitter.DynamicTree;
        int hits = 0;
        // An untimed pass for the hit rate, printed because the cost of a ray depends on how often
        // it meets something.
        for (int i = 0; i < RayCount; i++) hits += PhysicsQueries.Raycast(origins[i], directions[i], range) ? 1 : 0;
        output.WriteLine($"world: 2000 static boxes, 50 crates, ground; {RayCount} rays of {range} m, {100.0 * hits / RayCount:F0}% hit");

        // The baseline: null filters and discarded results leave only the tree's own work. The
        // ratio printed at the end divides by this figure.
        var raw = Measure.Run(Calls, i =>
        {
            int k = i & (RayCount - 1);
            tree.RayCast(jOrigins[k], jDirections[k], range, null, null, out _, out _, out _);
        });
        var ours = Measure.Run(Calls, i =>
        {
            int k = i & (RayCount - 1);
            PhysicsQueries.Raycast(origins[k], directions[k], out _, range, PhysicsQueries.AllLayers);
        });
        // The mask has each bit set but bit 13, so this differs from the run before it only in the
        // layer mask.
        var masked = Measure.Run(Calls, i =>
        {
            int k = i & (RayCount - 1);
            PhysicsQueries.Raycast(origins[k], directions[k], out _, range, ~(1 << 13));
        });
        // One list serves all the calls, so growing it beyond 64 entries is not paid again on each
        // query.
        var hitsList = new List<RaycastHit>(64);
        var all = Measure.Run(Calls / 4, i =>
        {
            int k = i & (RayCount - 1);
            PhysicsQueries.RaycastAll(origins[k], directions[k], hitsList, range);
        });
        var sphere = Measure.Run(Calls / 4, i =>
        {
            int k = i & (RayCount - 1);
            PhysicsQueries.SphereCast(origins[k], 0.2f, directions[k], out _, range);
        });
        var found = new List<Collider>(64);
        var overlap = Measure.Run(Calls / 4, i =>
        {
            int k = i & (RayCount - 1);
            PhysicsQueries.OverlapSphere(origins[k], 3f, PhysicsQueries.AllLayers, found);
        });

        output.WriteLine(Row("raw Jitter2 ray cast", raw));
        output.WriteLine(Row("Physics.Raycast", ours));
        output.WriteLine(Row("Physics.Raycast, masked", masked));
        output.WriteLine(Row("Physics.RaycastAll (list)", all));
        output.WriteLine(Row("Physics.SphereCast r=0.2", sphere));
        output.WriteLine(Row("Physics.OverlapSphere r=3", overlap));
        output.WriteLine($"ratio ours / raw: {ours.NanosPerCall / raw.NanosPerCall:F2}");
    }

    /// <summary>
    /// Nanoseconds over 1000 give microseconds, so 500 ns prints as 0.500 us and 2.000 M/s.
    /// </summary>
    private static string Row(string name, Measure.Result r) =>
        $"{name,-28} {r.NanosPerCall / 1000.0,8:F3} us/query {r.PerSecond / 1e6,8:F3} M/s {r.BytesPerCall,6:F1} B/query";

    private static void Steps(TextWriter output, int bodies)
    {
        using var engine = new Engine(new EngineOptions { Seed = 5 });
        PhysicsScenes.Ground();
        var crates = PhysicsScenes.Crates(bodies, spacing: 1.2f, height: 1f);
        var world = PhysicsWorld.Of(engine);
        // Run before the clock and the allocation counter start, so the first timed step does not
        // carry this work.
        world.SyncPending();

        // The first second is the busy part: everything falls, lands and piles up.
        const int steps = 250;
        // 250 steps of 1/50 s are five simulated seconds. The array is made before the allocation
        // counter is read, so it is not counted.
        var times = new double[steps];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long busyBytes = 0;
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(1f / 50f);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Index 49 is the fiftieth step, the end of the first simulated second.
            if (i == 49) busyBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        // The variable held the starting reading and now becomes the total for the 250 steps;
        // taking busyBytes off it leaves the last 200.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        long restBytes = GC.GetAllocatedBytesForCurrentThread();
        // Another two simulated seconds, kept out of the times, to see what a step allocates once
        // the pile has had time to settle.
        for (int i = 0; i < 100; i++) world.Step(1f / 50f);
        restBytes = GC.GetAllocatedBytesForCurrentThread() - restBytes;
        int awake = crates.Count(c => !c.IsSleeping);
        // Sorted copies serve the median and the worst: of 50 values, index 25 is the upper middle
        // one and the last is the slowest.
        var busy = times.Take(50).ToArray();
        Array.Sort(busy);
        var all = (double[])times.Clone();
        Array.Sort(all);
        output.WriteLine($"step with {bodies} dynamic boxes (2 substeps, single thread):");
        output.WriteLine($"  first second: mean {busy.Average():F3} ms, median {busy[busy.Length / 2]:F3} ms, worst {busy[^1]:F3} ms");
        output.WriteLine($"  five seconds: mean {times.Average():F3} ms, median {all[all.Length / 2]:F3} ms; {awake} still awake at the end");
        output.WriteLine($"  allocated: {busyBytes / 50.0:F0} B/step in the first second (pools and contact tables growing), {(bytes - busyBytes) / (double)(steps - 50):F0} B/step in the next four, {restBytes / 100.0:F0} B/step at rest");
    }
}
