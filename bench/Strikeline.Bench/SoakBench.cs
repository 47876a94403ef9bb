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
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Bench;

/// <summary>
/// The long soak: 30 simulated minutes in one game, headless, loading the next shipped level every
/// 30 s with the bot fighting in it. Reports the exceptions (goal 0), the managed heap after each load
/// (goal: the last within 5% of the second), the live scene objects and physics bodies after each load
/// (goal: a level shows the same counts on every visit), and the cost of a ray and of a path at the
/// start and at the end, in the same level (goal: within 10%).
/// </summary>
public static class SoakBench
{
    private const float FrameTime = 1f / 60f;
    private const float SimulatedSeconds = 30f * 60f;
    private const float SecondsPerLevel = 30f;
    private const int Rays = 4000;
    private const int Paths = 400;
    private const int CostRounds = 15;

    private readonly record struct Load(int Number, ShippedLevel Level, double HeapMb, int Objects, int Bodies);

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var log = new ErrorCounter();
        var logger = new Logger();
        logger.AddSink(log);
        using var engine = new Engine(new EngineOptions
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
        var levels = ShippedLevels.Of(engine);
        Autoplay.Start(engine, new Autoplay { TimeLimit = float.MaxValue });

        int thrown = 0;
        var loads = new List<Load>();
        (double Ray, double Path) startCost = default, endCost = default;
        int framesPerLevel = (int)(SecondsPerLevel / FrameTime);
        int totalLoads = (int)(SimulatedSeconds / SecondsPerLevel);
        int lastVisitOfFirst = (totalLoads - 1) / levels.Count * levels.Count;
        var clock = Stopwatch.StartNew();
        for (int n = 0; n < totalLoads; n++)
        {
            var level = levels[n % levels.Count];
            var scene = LevelLauncher.Prepare(engine, level.Mission, level.Index, out var error) ?? throw new InvalidOperationException(error);
            engine.Scenes.LoadNow(scene);
            Step(engine, 2, ref thrown);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var physics = PhysicsWorld.Of(engine);
            loads.Add(new Load(n + 1, level, GC.GetTotalMemory(true) / (1024.0 * 1024.0), CountObjects(engine), physics.WorldBodyCount));
            // The first level is measured on the first visit and again on the last one.
            if (n == 0)
            {
                // Tiered compilation settles the hot paths over a few hundred thousand calls: warm them first.
                for (int w = 0; w < 6; w++) Cost(engine);
                startCost = Cost(engine);
            }
            if (n == lastVisitOfFirst && n > 0) endCost = Cost(engine);
            Step(engine, framesPerLevel - 2, ref thrown);
        }
        clock.Stop();

        int errors = log.Errors;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {totalLoads} loads of {levels.Count} shipped levels, {SimulatedSeconds / 60f:0} simulated minutes in {clock.Elapsed.TotalSeconds:0} s; exceptions {thrown + errors} (thrown {thrown}, logged errors {errors})"));
        foreach (var line in log.First) output.WriteLine($"soak:   {line}");
        output.WriteLine("soak: load | level | heap MB | scene objects | physics bodies");
        foreach (var l in loads) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {l.Number,4} | {l.Level} | {l.HeapMb:0.0} | {l.Objects} | {l.Bodies}"));

        double second = loads[1].HeapMb, last = loads[^1].HeapMb;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: heap after the second load ({loads[1].Level}) {second:0.00} MB, after the last ({loads[^1].Level}) {last:0.00} MB: {Signed((last / second - 1) * 100)}% (goal within 5%)"));
        // Levels differ in size, so the like-for-like figure is each level's second visit against its last.
        double worstDrift = 0;
        foreach (var group in loads.GroupBy(l => l.Level).Where(g => g.Count() >= 2))
        {
            double drift = group.Last().HeapMb / group.ElementAt(1).HeapMb - 1;
            if (Math.Abs(drift) > Math.Abs(worstDrift)) worstDrift = drift;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: heap of the same level, its second visit against its last: at most {Signed(worstDrift * 100)}% (goal within 5%)"));
        int drifting = 0;
        foreach (var group in loads.GroupBy(l => l.Level))
        {
            var first = group.First();
            var worst = group.Last();
            bool same = group.All(l => l.Objects == first.Objects && l.Bodies == first.Bodies);
            if (!same) drifting++;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: {group.Key}: {group.Count()} visits, objects {first.Objects} -> {worst.Objects}, bodies {first.Bodies} -> {worst.Bodies}{(same ? "" : " (CHANGED)")}"));
        }
        output.WriteLine($"soak: levels whose counts changed between visits: {drifting} (goal 0)");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: ray {startCost.Ray:0} ns at the start, {endCost.Ray:0} ns at the end ({Signed((endCost.Ray / startCost.Ray - 1) * 100)}%); path {startCost.Path / 1000:0.0} us at the start, {endCost.Path / 1000:0.0} us at the end ({Signed((endCost.Path / startCost.Path - 1) * 100)}%) (goal within 10%)"));
    }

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
        foreach (var root in engine.Scenes.Persistent.RootObjects) Walk(root);
        return n;
    }

    /// <summary>Nanoseconds of a ray from the player's eye and of a path across the level's grid, same rays and paths each time.</summary>
    private static (double Ray, double Path) Cost(Engine engine)
    {
        var game = InGameController.Instance ?? throw new InvalidOperationException("no level is running");
        var eye = game.Player!.Transform.Position + Vector3.UnitY * 1.6f;
        var grid = NavigationService.Of(engine).Grid ?? throw new InvalidOperationException("the level has no grid");
        var rng = new RandomSource(5);
        var dirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++) dirs[i] = Vector3.Normalize(rng.OnUnitSphere() with { Y = -MathF.Abs(rng.Value) * 0.3f });
        var ends = new (Vector3 From, Vector3 To)[Paths];
        for (int i = 0; i < Paths; i++) ends[i] = (Walkable(grid, rng), Walkable(grid, rng));
        var path = new NavPath();
        var rays = new List<double>();
        var paths = new List<double>();
        var refs = new List<double>();
        for (int round = 0; round < CostRounds; round++)
        {
            var watch = Stopwatch.StartNew();
            Reference();
            refs.Add(watch.Elapsed.TotalNanoseconds);
            watch.Restart();
            for (int i = 0; i < Rays; i++) PhysicsQueries.Raycast(eye, dirs[i], out _, 150f);
            rays.Add(watch.Elapsed.TotalNanoseconds / Rays);
            watch.Restart();
            for (int i = 0; i < Paths; i++) grid.FindPath(ends[i].From, ends[i].To, path);
            paths.Add(watch.Elapsed.TotalNanoseconds / Paths);
        }
        // The quickest round is the one the other programs on the machine disturbed least; on a shared
        // machine the speed still swings by half, so the figures are taken against a fixed piece of
        // work timed in the same rounds, which the level's state cannot touch.
        double reference = refs.Min() / ReferenceNs;
        return (rays.Min() / reference, paths.Min() / reference);
    }

    /// <summary>What the fixed piece of work took, warm, on the machine the figures were first taken on: the figures read as its nanoseconds.</summary>
    private const double ReferenceNs = 255_000;

    private static void Reference()
    {
        var rng = new RandomSource(9);
        uint sum = 0;
        for (int i = 0; i < 400_000; i++) sum += rng.NextUInt() >> (int)(sum & 7);
        GC.KeepAlive(sum);
    }

    private static Vector3 Walkable(NavGrid grid, RandomSource rng)
    {
        for (int tries = 0; tries < 1000; tries++)
        {
            var p = new Vector3(rng.Range(-60f, 60f), 0f, rng.Range(-60f, 60f));
            if (grid.SamplePosition(p, 1f, out var hit)) return hit.Position;
        }
        return Vector3.Zero;
    }
}
