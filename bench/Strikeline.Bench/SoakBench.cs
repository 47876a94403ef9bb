using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Strikeline.Game.Bot;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Input;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Sdk;
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Bench;

/// <summary>
/// The long soak: 30 simulated minutes in one game, headless, loading the next shipped level every
/// 30 s with the bot fighting in it. Reports the exceptions (goal 0), the managed heap after each load
/// (goal: the last within 5% of the second, the same level), the live scene objects and physics bodies
/// after each load (goal: a level shows the same counts on every visit), and the cost of a ray and of
/// a path in that level at the start and at the end (goal: within 10%).
/// </summary>
public static class SoakBench
{
    private const float FrameTime = 1f / 60f;
    private const float SimulatedSeconds = 30f * 60f;
    private const float SecondsPerLevel = 30f;
    private const int Rays = 1000;
    private const int Paths = 50;
    private const int WarmRounds = 15;
    private const int CostRounds = 101;
    private const int RayRoundsPerPathRound = 2;
    private const int MeasuresEachTime = 3;
    private const double HeapGoal = 5, CostGoal = 10;

    private readonly record struct Load(int Number, ShippedLevel Level, double HeapMb, int Objects, int Bodies);

    /// <summary>A ray's and a path's nanoseconds in the soak's level (the quickest round), and each against the same query in a fresh copy of the level.</summary>
    private readonly record struct Cost(double RayNs, double PathNs, double RayRatio, double PathRatio);

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var log = new ErrorCounter();
        var logger = new Logger();
        logger.AddSink(log);
        using var engine = NewGame(logger);
        // Analytics lines go to a file on their own thread, as in the game: the soak weighs what the game holds.
        var analyticsFolder = Directory.CreateTempSubdirectory("strikeline-soak-");
        using var analytics = new AnalyticsWriter(Path.Combine(analyticsFolder.FullName, AnalyticsLines.FileName));
        AnalyticsLines.Of(engine).Output = analytics;
        var schedule = Schedule(ShippedLevels.Of(engine), (int)(SimulatedSeconds / SecondsPerLevel));
        Autoplay.Start(engine, new Autoplay { TimeLimit = float.MaxValue });

        int thrown = 0;
        var loads = new List<Load>(schedule.Count);
        Cost start = default, end = default;
        int framesPerLevel = (int)(SecondsPerLevel / FrameTime);
        var clock = Stopwatch.StartNew();
        for (int n = 0; n < schedule.Count; n++)
        {
            var level = schedule[n];
            var scene = LevelLauncher.Prepare(engine, level.Mission, level.Index, out var error) ?? throw new InvalidOperationException(error);
            engine.Scenes.LoadNow(scene);
            Step(engine, 2, ref thrown);
            CollectAll();
            loads.Add(new Load(n + 1, level, GC.GetTotalMemory(true) / (1024.0 * 1024.0), CountObjects(engine), PhysicsWorld.Of(engine).WorldBodyCount));
            // Tiered compilation settles the hot paths over the first thousands of calls: the first load warms them.
            if (n == 0) Measure(engine, level, WarmRounds);
            // The start and the end are the same level, right after its load (see Schedule).
            if (n == 1) start = MedianOfMeasures(engine, level);
            if (n == schedule.Count - 1) end = MedianOfMeasures(engine, level);
            Step(engine, framesPerLevel - 2, ref thrown);
        }
        clock.Stop();
        int errors = log.Errors;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {schedule.Count} loads of {loads.DistinctBy(l => l.Level).Count()} shipped levels, {SimulatedSeconds / 60f:0} simulated minutes in {clock.Elapsed.TotalSeconds:0} s; exceptions {thrown + errors} (thrown {thrown}, logged errors {errors})"));
        foreach (var line in log.First) output.WriteLine($"soak:   {line}");
        output.WriteLine("soak: load | level | heap MB | scene objects | physics bodies");
        foreach (var l in loads) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {l.Number,4} | {l.Level} | {l.HeapMb:0.00} | {l.Objects} | {l.Bodies}"));

        output.WriteLine("soak: each level on each visit: heap MB; objects and bodies on the first visit -> the last");
        int changed = 0;
        double worstDrift = 0;
        foreach (var visits in loads.GroupBy(l => l.Level).Select(g => g.ToList()))
        {
            var first = visits[0];
            bool same = visits.All(l => l.Objects == first.Objects && l.Bodies == first.Bodies);
            if (!same) changed++;
            // From the second visit on: the first visit of a level is also the first time its kind of content is loaded.
            if (visits.Count >= 3 && Math.Abs(Change(visits[1].HeapMb, visits[^1].HeapMb)) > Math.Abs(worstDrift)) worstDrift = Change(visits[1].HeapMb, visits[^1].HeapMb);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: {first.Level}: {string.Join(" ", visits.Select(l => l.HeapMb.ToString("0.00", CultureInfo.InvariantCulture)))}; objects {first.Objects} -> {visits[^1].Objects}, bodies {first.Bodies} -> {visits[^1].Bodies}{(same ? "" : " (CHANGED)")}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: heap of the same level, its second visit against its last, the largest change: {Signed(worstDrift)}%"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: ray {start.RayNs:0} ns at the start, {end.RayNs:0} ns at the end (the quickest round: the machine's speed of the moment); {start.RayRatio:0.000} and {end.RayRatio:0.000} of the same rays in a fresh copy of the level, timed side by side"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: path {start.PathNs / 1000:0.0} us at the start, {end.PathNs / 1000:0.0} us at the end; {start.PathRatio:0.000} and {end.PathRatio:0.000} of the same paths in a fresh copy, timed side by side"));

        var second = loads[1];
        var last = loads[^1];
        double heap = Change(second.HeapMb, last.HeapMb);
        double ray = Change(start.RayRatio, end.RayRatio);
        double path = Change(start.PathRatio, end.PathRatio);
        output.WriteLine("soak: goals");
        Goal(output, $"exceptions {thrown + errors}", "0", thrown + errors == 0);
        Goal(output, string.Create(CultureInfo.InvariantCulture, $"heap after the last load ({last.Level}) {last.HeapMb:0.00} MB against the second ({second.Level}) {second.HeapMb:0.00} MB: {Signed(heap)}%"),
            $"within {HeapGoal:0}%", Math.Abs(heap) <= HeapGoal);
        Goal(output, $"levels whose scene objects or physics bodies changed between visits: {changed}", "0", changed == 0);
        Goal(output, $"ray cost at the end against the start, {second.Level}: {Signed(ray)}%", $"within {CostGoal:0}%", Math.Abs(ray) <= CostGoal);
        Goal(output, $"path cost at the end against the start, {second.Level}: {Signed(path)}%", $"within {CostGoal:0}%", Math.Abs(path) <= CostGoal);
        analytics.Dispose();
        analyticsFolder.Delete(recursive: true);
    }

    /// <summary>
    /// The levels in the order of their loads: the shipped levels round and round, except the last load,
    /// which visits the level of the second load again. Levels differ by half or more in the heap they
    /// hold, so with the last load on another level "the last load within 5% of the second" would weigh
    /// two levels, not growth; the same level on both makes it a like-for-like figure, and the cost
    /// figures are taken on the same two loads.
    /// </summary>
    private static List<ShippedLevel> Schedule(List<ShippedLevel> levels, int loads)
    {
        if (levels.Count < 2 || loads <= levels.Count) throw new InvalidOperationException($"a soak of {loads} loads needs at least two shipped levels and fewer than {loads}; there are {levels.Count}");
        var order = new List<ShippedLevel>(loads);
        for (int n = 0; n < loads - 1; n++) order.Add(levels[n % levels.Count]);
        order.Add(levels[1]);
        return order;
    }

    private static void Goal(TextWriter output, string figure, string goal, bool met) =>
        output.WriteLine($"soak: {(met ? "met    " : "NOT MET")} | {figure} (goal {goal})");

    /// <summary>The change from <paramref name="from"/> to <paramref name="to"/>, in percent.</summary>
    private static double Change(double from, double to) => (to / from - 1) * 100;

    /// <summary>A change in percent with its sign: "+4.1", "-0.6", "+0.0".</summary>
    private static string Signed(double percent)
    {
        double r = Math.Round(percent, 1) + 0.0; // -0.0 + 0.0 is +0.0
        return (r >= 0 ? "+" : "") + r.ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>Counts the errors the engine logs (a component's exception among them) and keeps the first few.</summary>
    private sealed class ErrorCounter : ILogSink
    {
        public int Errors { get; private set; }
        public List<string> First { get; } = new();

        public void Write(LogLevel level, string line)
        {
            if (level != LogLevel.Error) return;
            Errors++;
            if (First.Count < 5) First.Add(line);
        }
    }

    private static void Step(Engine engine, int frames, ref int thrown)
    {
        for (int f = 0; f < frames; f++)
        {
            try
            {
                engine.Frame(FrameTime);
            }
            catch (Exception e)
            {
                thrown++;
                Console.Error.WriteLine($"soak: a frame threw: {e}");
            }
        }
    }

    private static int CountObjects(Engine engine)
    {
        int n = 0;
        void Walk(SceneObject o)
        {
            n++;
            foreach (var child in o.Transform.Children) Walk(child.SceneObject);
        }
        foreach (var scene in engine.Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects) Walk(root);
        }
        return n;
    }

    private static void CollectAll()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>A game as the soak plays it, headless: no window, no sound device, every scene.</summary>
    private static Engine NewGame(Logger? logger)
    {
        var engine = new Engine(new EngineOptions
        {
            Seed = 11,
            Preferences = new MemoryPreferenceStore(),
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            Logger = logger,
        });
        engine.MakeCurrent();
        engine.AddSystem(new InputService(new HeadlessInputBackend()));
        engine.AddSystem(new AudioService(new SilentAudioOutput()));
        GameScenes.RegisterAll(engine);
        return engine;
    }

    /// <summary>
    /// The same rays from the player's eye and the same paths across the grid, in the soak's level and
    /// in a fresh copy of it loaded in a new game, side by side. On a shared machine the speed swings
    /// by half from one moment to the next; what falls on both alike cancels in the soak's figure
    /// against the copy's, which is what the soak did to the level. A path is long: the two take turns,
    /// and the quickest turn of each, the one the rest of the machine disturbed least, is the figure.
    /// </summary>
    /// <summary>Three measures, each against a copy of its own, and the median of each figure: one copy laid out unluckily in memory, or a busy patch over one whole measure, does not decide.</summary>
    private static Cost MedianOfMeasures(Engine engine, ShippedLevel level)
    {
        var all = Enumerable.Range(0, MeasuresEachTime).Select(_ => Measure(engine, level, CostRounds)).ToList();
        return new Cost(SideBySide.MedianOf(all.Select(c => c.RayNs)), SideBySide.MedianOf(all.Select(c => c.PathNs)),
            SideBySide.MedianOf(all.Select(c => c.RayRatio)), SideBySide.MedianOf(all.Select(c => c.PathRatio)));
    }

    private static Cost Measure(Engine engine, ShippedLevel level, int rounds)
    {
        var (eye, grid) = Queried(engine);
        // Made for each measure and let go after it, so the heap figures are the soak's game alone.
        using var copy = NewGame(null);
        var scene = LevelLauncher.Prepare(copy, level.Mission, level.Index, out var error) ?? throw new InvalidOperationException(error);
        copy.Scenes.LoadNow(scene);
        for (int f = 0; f < 2; f++) copy.Frame(FrameTime);
        // Collected as the soak's level was before its figures, so both are laid out alike in memory.
        CollectAll();
        var (copyEye, copyGrid) = Queried(copy);
        engine.MakeCurrent();

        var rng = new RandomSource(5);
        var dirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++) dirs[i] = Vector3.Normalize(rng.OnUnitSphere() with { Y = -MathF.Abs(rng.Value) * 0.3f });
        var pairs = PathPairs(grid, rng);
        var path = new NavPath();
        var (ray, rayRatio) = RaysSideBySide(engine, eye, copy, copyEye, dirs, rounds * RayRoundsPerPathRound);
        var paths = new SideBySide();
        int copyPath = paths.Add(() => TimePaths(copyGrid, pairs, path));
        int soakPath = paths.Add(() => TimePaths(grid, pairs, path));
        paths.Run(rounds);
        engine.MakeCurrent();
        double pathNs = paths.Quickest(v => v[soakPath]);
        return new Cost(ray, pathNs, rayRatio, pathNs / paths.Quickest(v => v[copyPath]));
    }

    private static (Vector3 Eye, NavGrid Grid) Queried(Engine engine)
    {
        engine.MakeCurrent();
        var game = InGameController.Instance ?? throw new InvalidOperationException("no level is running");
        var grid = NavigationService.Of(engine).Grid ?? throw new InvalidOperationException("the level has no grid");
        return (game.Player!.Transform.Position + Vector3.UnitY * 1.6f, grid);
    }

    /// <summary>
    /// A ray takes half a microsecond and what the cache holds decides it, so turns of whole batches
    /// catch the machine in different moods: the soak's rays and the copy's alternate in runs of a few
    /// microseconds instead, each round's ratio is taken over its runs, and the figure is the median
    /// of the rounds' ratios. Returns the soak's quickest round's nanoseconds a ray too.
    /// </summary>
    private static (double Ns, double Ratio) RaysSideBySide(Engine engine, Vector3 eye, Engine copy, Vector3 copyEye, Vector3[] dirs, int rounds)
    {
        const int run = 50;
        var ratios = new double[rounds];
        double quickest = double.MaxValue;
        for (int r = -1; r < rounds; r++)
        {
            long soak = 0, fresh = 0;
            for (int at = 0; at < dirs.Length; at += run)
            {
                int to = Math.Min(dirs.Length, at + run);
                fresh += TimeRays(copy, copyEye, dirs, at, to);
                soak += TimeRays(engine, eye, dirs, at, to);
            }
            // The first round only warms.
            if (r < 0) continue;
            ratios[r] = (double)soak / fresh;
            quickest = Math.Min(quickest, Stopwatch.GetElapsedTime(0, soak).TotalNanoseconds / dirs.Length);
        }
        return (quickest, SideBySide.MedianOf(ratios));
    }

    private static long TimeRays(Engine engine, Vector3 eye, Vector3[] dirs, int from, int to)
    {
        engine.MakeCurrent();
        // One untimed, so the queries have found the engine's world before the clock starts.
        PhysicsQueries.Raycast(eye, dirs[from], out _, 150f);
        long start = Stopwatch.GetTimestamp();
        for (int i = from; i < to; i++) PhysicsQueries.Raycast(eye, dirs[i], out _, 150f);
        return Stopwatch.GetTimestamp() - start;
    }

    // Each turn runs its queries once untimed first, so that neither finds the caches full of the other's.
    private static double TimePaths(NavGrid grid, (Vector3 From, Vector3 To)[] pairs, NavPath path)
    {
        foreach (var (from, to) in pairs) grid.FindPath(from, to, path);
        return SideBySide.Time(pairs.Length, i => grid.FindPath(pairs[i].From, pairs[i].To, path));
    }

    /// <summary>Pairs of walkable cells in one region, so every query is a path that is found.</summary>
    private static (Vector3 From, Vector3 To)[] PathPairs(NavGrid grid, RandomSource rng)
    {
        var pairs = new (Vector3 From, Vector3 To)[Paths];
        for (int i = 0; i < Paths; i++)
        {
            var (ax, az) = Walkable(grid, rng);
            var (bx, bz) = Walkable(grid, rng);
            for (int tries = 0; tries < 1000 && grid.RegionAt(ax, az) != grid.RegionAt(bx, bz); tries++) (bx, bz) = Walkable(grid, rng);
            pairs[i] = (grid.CellCentre(ax, az), grid.CellCentre(bx, bz));
        }
        return pairs;
    }

    private static (int X, int Z) Walkable(NavGrid grid, RandomSource rng)
    {
        for (int tries = 0; tries < 100_000; tries++)
        {
            int x = rng.Range(0, grid.Width), z = rng.Range(0, grid.Depth);
            if (grid.IsWalkable(x, z)) return (x, z);
        }
        throw new InvalidOperationException("the grid has no walkable cell");
    }
}
