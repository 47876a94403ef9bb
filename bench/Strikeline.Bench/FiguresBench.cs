using System.Diagnostics;
using System.Numerics;
using Jitter2.LinearMath;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;
using Strikeline.Tests.PhysicsTests;
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Bench;

/// <summary>
/// The speed figures the game is held to, each with the figure it had before this work and its goal.
/// Costs are given in raw Jitter2 rays (one ray through a town of 2000 boxes), timed in the same
/// rounds as the thing measured, so the figures hold on a slow or a busy machine alike.
/// </summary>
internal static class FiguresBench
{
    private const int Rounds = 21;

    /// <summary>Frames of a soldier arena's turn back to back: ten physics steps.</summary>
    private const int TurnFrames = 12;

    /// <summary>Rounds of the soldier arenas a frame each: four seconds of their fight.</summary>
    private const int FrameRounds = 240;
    private const int RayCount = 4096;
    private const float RayRange = 100f;

    public static void Run(TextWriter output)
    {
        output.WriteLine($"{Rounds} rounds of alternating turns ({FrameRounds} of a frame each for the cost at 400 soldiers / at 40); "
                         + "each figure is the median over the rounds");
        var rows = new RowPrinter(output);
        using var rays = new RayWorld();
        var grid = NavigationBench.BenchGrid(out _);
        var paths = new PathQueries(grid);

        var bench = new SideBySide();
        int raw = bench.Add(() => rays.Raw());
        int ours = bench.Add(() => rays.Ours());
        int path = bench.Add(() => paths.MedianPath());
        int raw2 = bench.Add(() => rays.Raw());
        int noPath = bench.Add(() => paths.MedianNoPath());
        bench.Run(Rounds);
        long oursBytes = rays.OursBytes();
        rows.Add(new Row("our ray / raw Jitter2 ray, same world", $"{bench.Median(v => v[ours] / v[raw]):F2}, {oursBytes} B",
            "1.05-1.07, 0 B", "<= 1.1, 0 B", bench.Median(v => v[ours] / v[raw]) <= 1.1 && oursBytes == 0));
        double pathRays = bench.Median(v => v[path] / (0.5 * (v[raw] + v[raw2])));
        rows.Add(new Row($"median path, {grid.Width}x{grid.Depth} grid with obstacles, in raw rays", $"{pathRays:F1}", "55-60", "<= 20", pathRays <= 20));
        double noPathRays = bench.Median(v => v[noPath] / (0.5 * (v[raw] + v[raw2])));
        rows.Add(new Row("no-path query (into a closed-off pocket), in raw rays", $"{noPathRays:F1}", "39-40", "<= 40", noPathRays <= 40));
        double lengthRatio = paths.LengthRatio();
        rows.Add(new Row("same paths' length after smoothing, cluster search / cell by cell", $"{lengthRatio:F4}", "1 (cell by cell)", "<= 1.01", lengthRatio <= 1.01));

        var empty = new Arena(0);
        var twenty = new Arena(20);
        var forty = new Arena(40);
        var many = new Arena(400);
        // Back to back: twelve frames of each arena a turn (ten physics steps each), every arena at the
        // same frame in every round, so all have the same steps to run and their soldiers are at the
        // same point of their firing and reloading.
        var soldiers = new SideBySide();
        int sRaw = soldiers.Add(() => rays.Raw());
        int s0 = soldiers.Add(() => empty.FrameNanos(TurnFrames));
        int s20 = soldiers.Add(() => twenty.FrameNanos(TurnFrames));
        int s40 = soldiers.Add(() => forty.FrameNanos(TurnFrames));
        int s400 = soldiers.Add(() => many.FrameNanos(TurnFrames));
        soldiers.Run(Rounds);
        double one = soldiers.Median(v => (v[s20] - v[s0]) / 20.0 / v[sRaw]);
        rows.Add(new Row("one alerted, firing soldier's frame, in raw rays", $"{one:F1}", "about 23", "<= 6", one <= 6));
        double backToBack = soldiers.Median(v => (v[s400] - v[s0]) / 400.0 / ((v[s40] - v[s0]) / 40.0));

        // The cost at 400 soldiers against 40: one frame of each arena a turn, so each frame starts from
        // the caches the other turns left, as a frame of the game starts after the last one was drawn.
        // Back to back, 40 soldiers stay in the processor's caches from frame to frame and 400 cannot,
        // which the game, drawing between frames, never sees; that figure is printed below the table.
        var frames = new SideBySide();
        int f0 = frames.Add(() => empty.FrameNanos(1));
        frames.Add(() => twenty.FrameNanos(1));
        int f40 = frames.Add(() => forty.FrameNanos(1));
        int f400 = frames.Add(() => many.FrameNanos(1));
        frames.Run(FrameRounds);
        double scale = frames.Median(v => (v[f400] - v[f0]) / 400.0 / ((v[f40] - v[f0]) / 40.0));
        rows.Add(new Row("per-soldier cost at 400 soldiers / at 40", $"{scale:F2}", "2.0-2.2", "<= 1.2", scale <= 1.2));
        string firing = $"{twenty.Alerted}/20, {forty.Alerted}/40, {many.Alerted}/400 alerted";
        string work = Work(forty, many);
        foreach (var arena in new[] { empty, twenty, forty, many }) arena.Dispose();
        // The level run starts with nothing of the arenas left to collect.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var run = LevelRun.Play(simulatedSeconds: 600f, soldiers: 20);
        rows.Add(new Row("headless simulation speed, level 1 with 20 alerted soldiers", $"{run.Speed:F0}x real time", "26-38x", ">= 100x", run.Speed >= 100));
        rows.Add(new Row("allocation per frame in that run; Gen2 in 10 simulated minutes", $"{run.BytesPerFrame:F0} B; {run.Gen2}",
            "615 B; 0", "<= 128 B; 0", run.BytesPerFrame <= 128 && run.Gen2 == 0));

        output.WriteLine($"raw ray {bench.Median(v => v[raw]):F0} ns; {paths.PathCount} path pairs; arenas {firing}; "
                         + $"level run: {run.Alerted} alerted, {run.Frames} frames in {run.WallSeconds:F1} s");
        output.WriteLine($"per-soldier cost at 400 / at 40 with {TurnFrames} frames back to back: {backToBack:F2}");
        output.WriteLine(work);
    }

    /// <summary>What each soldier made the physics do per frame, at two counts: the same work, or the layout is to blame.</summary>
    private static string Work(Arena few, Arena more)
    {
        var a = few.WorkPerSoldierFrame();
        var b = more.WorkPerSoldierFrame();
        return $"per soldier per frame at {few.Count} / {more.Count}: queries {a.Queries:F2} / {b.Queries:F2}, broad-phase proxies met "
               + $"{a.Proxies:F3} / {b.Proxies:F3}, hit-box parts tested {a.Parts:F3} / {b.Parts:F3}, figure refits {a.Refits:F3} / {b.Refits:F3}, "
               + $"components with a frame call {a.Components:F1} / {b.Components:F1}; broad-phase tree height {few.TreeDepth} / {more.TreeDepth}";
    }

    /// <summary>The physics bench's town: 2000 static boxes, 50 crates at rest, the ground.</summary>
    private sealed class RayWorld : IDisposable
    {
        private readonly Engine _engine = new(new EngineOptions { Seed = 11 });
        private readonly Vector3[] _origins = new Vector3[RayCount];
        private readonly Vector3[] _directions = new Vector3[RayCount];
        private readonly JVector[] _jOrigins = new JVector[RayCount];
        private readonly JVector[] _jDirections = new JVector[RayCount];
        private readonly Jitter2.Collision.DynamicTree _tree;

        public RayWorld()
        {
            _engine.MakeCurrent();
            PhysicsScenes.Ground();
            PhysicsScenes.StaticField(2000, 100f);
            PhysicsScenes.Crates(50);
            for (int i = 0; i < 25; i++) _engine.Frame(1f / 50f);
            _tree = PhysicsWorld.Of(_engine).Jitter.DynamicTree;
            var rng = new RandomSource(3);
            for (int i = 0; i < RayCount; i++)
            {
                _origins[i] = new Vector3(rng.Range(-100f, 100f), rng.Range(0.5f, 8f), rng.Range(-100f, 100f));
                _directions[i] = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.1f), rng.Range(-1f, 1f)));
                _jOrigins[i] = new JVector(_origins[i].X, _origins[i].Y, _origins[i].Z);
                _jDirections[i] = new JVector(_directions[i].X, _directions[i].Y, _directions[i].Z);
            }
        }

        public double Raw() => SideBySide.Time(RayCount, k => _tree.RayCast(_jOrigins[k], _jDirections[k], RayRange, null, null, out _, out _, out _));

        public double Ours()
        {
            _engine.MakeCurrent();
            return SideBySide.Time(RayCount, k => PhysicsQueries.Raycast(_origins[k], _directions[k], out _, RayRange, PhysicsQueries.AllLayers));
        }

        public long OursBytes()
        {
            _engine.MakeCurrent();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < RayCount; k++) PhysicsQueries.Raycast(_origins[k], _directions[k], out _, RayRange, PhysicsQueries.AllLayers);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public void Dispose() => _engine.Dispose();
    }

    /// <summary>Random pairs of walkable cells: those in one region (paths) and those in two (no path).</summary>
    private sealed class PathQueries
    {
        private readonly NavGrid _grid;
        private readonly List<(Vector3 From, Vector3 To)> _paths = new();
        private readonly List<(Vector3 From, Vector3 To)> _noPaths = new();
        private readonly NavPath _path = new();
        private readonly double[] _times = new double[400];

        public PathQueries(NavGrid grid)
        {
            _grid = grid;
            var rng = new RandomSource(77);
            int main = LargestRegion(grid);
            while (_paths.Count < 400 || _noPaths.Count < 100)
            {
                var (ax, az) = RandomWalkable(rng);
                var (bx, bz) = RandomWalkable(rng);
                var pair = (grid.CellCentre(ax, az), grid.CellCentre(bx, bz));
                int ra = grid.RegionAt(ax, az), rb = grid.RegionAt(bx, bz);
                if (ra == rb && _paths.Count < 400) _paths.Add(pair);
                else if (ra == main && rb != main && _noPaths.Count < 100) _noPaths.Add(pair);
            }
        }

        public int PathCount => _paths.Count;

        public int NoPathCount => _noPaths.Count;

        public double MedianPath() => Median(_paths);

        public double MedianNoPath() => Median(_noPaths);

        /// <summary>Total smoothed length of the path pairs' paths, searched through the clusters over searched cell by cell.</summary>
        public double LengthRatio()
        {
            double clusters = 0, cells = 0;
            foreach (var (from, to) in _paths)
            {
                _grid.FindPath(from, to, _path);
                clusters += NavigationBench.Length(_path);
                _grid.HierarchyEnabled = false;
                _grid.FindPath(from, to, _path);
                cells += NavigationBench.Length(_path);
                _grid.HierarchyEnabled = true;
            }
            return clusters / cells;
        }

        private double Median(List<(Vector3 From, Vector3 To)> pairs)
        {
            for (int i = 0; i < pairs.Count; i++)
            {
                long start = Stopwatch.GetTimestamp();
                _grid.FindPath(pairs[i].From, pairs[i].To, _path);
                _times[i] = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            }
            return SideBySide.MedianOf(_times.Take(pairs.Count));
        }

        private (int X, int Z) RandomWalkable(RandomSource rng)
        {
            while (true)
            {
                int x = rng.Range(0, _grid.Width), z = rng.Range(0, _grid.Depth);
                if (_grid.IsWalkable(x, z)) return (x, z);
            }
        }

        private static int LargestRegion(NavGrid grid)
        {
            var counts = new int[grid.RegionCount];
            for (int z = 0; z < grid.Depth; z++)
            {
                for (int x = 0; x < grid.Width; x++)
                {
                    if (grid.IsWalkable(x, z)) counts[grid.RegionAt(x, z)]++;
                }
            }
            return Array.IndexOf(counts, counts.Max());
        }
    }

    /// <summary>Takes no damage, so a long run is not cut short by the player's death.</summary>
    private sealed class Invulnerable : IPlayerDamageRules
    {
        public void ApplyDamage(FPSPlayer player, PlayerHit hit)
        {
        }
    }

    /// <summary>
    /// A flat ground with its navigation grid, a player in the middle, and soldiers evenly spaced on one
    /// ring round the player, alerted and firing at the player from where they stand; the headless host's
    /// systems (silent audio output, headless input).
    /// <para>
    /// Every soldier has the same surroundings at any count, so the figures compare what the systems
    /// cost per soldier, not where the soldiers stand: on one ring all are as far from the player, their
    /// lines of fire run inwards past nobody (in rows, the back rows' shots crossed every row in front,
    /// so each soldier's rays met more figures the more rows there were), and the camera, high over the
    /// player looking down, sees them all at one distance, so all are posed alike (see PoseDetail).
    /// 400 soldiers stand 2.5 m apart on the ring, fewer further apart.
    /// </para>
    /// </summary>
    private sealed class Arena : IDisposable
    {
        private const float RingRadius = 160f;
        private const float CameraHeight = 300f;

        private readonly Engine _engine;
        private readonly List<Enemy_Controller> _soldiers = new();
        private QueryCounts _countsFrom;
        private int _framesRun;

        public Arena(int count)
        {
            _engine = new Engine(new EngineOptions { Seed = 7, ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
            _engine.MakeCurrent();
            _engine.AddSystem(new InputService(new HeadlessInputBackend()));
            _engine.AddSystem(new AudioService(new SilentAudioOutput()));
            float half = RingRadius + 10f;
            NavigationService.Of(_engine).SetGrid(NavGrid.Bake(new BoxNavGeometry { GroundHeight = 0f }, new NavGridSettings
            {
                BoundsMin = new Vector3(-half, -1f, -half),
                BoundsMax = new Vector3(half, 4f, half),
                CellSize = 0.5f,
                AgentRadius = 0.4f,
                AgentHeight = 1.8f,
                SnapDistance = 2f,
            }));
            using (_engine.Construct())
            {
                var floor = new SceneObject("Floor");
                floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider>().Size = new Vector3(2f * half, 1f, 2f * half);
                var player = new SceneObject("Player") { Tag = "Player", Layer = 11 };
                var capsule = player.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.4f;
                capsule.Height = 1.8f;
                capsule.Center = new Vector3(0f, 0.9f, 0f);
                player.AddComponent<FPSPlayer>().DamageRules = new Invulnerable();
                var eyes = new SceneObject("Main Camera") { Tag = "MainCamera" };
                eyes.Transform.Position = new Vector3(0f, CameraHeight, 0f);
                eyes.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
                eyes.AddComponent<Camera>();
                SceneObject.Create<_LevelManager>("Level");
            }
            WeaponTemplates.Register(_engine);
            SoldierTemplates.Register(_engine);
            for (int i = 0; i < count; i++)
            {
                float angle = i * MathF.Tau / count;
                var outwards = new Vector3(MathF.Sin(angle), 0f, -MathF.Cos(angle));
                var at = outwards * RingRadius;
                _soldiers.Add(SoldierSpawn.Spawn(SoldierTemplates.GunSoldier, at, MathUtil.LookRotation(-outwards, Vector3.UnitY), null, new SoldierSettings
                {
                    CoverPoints = [at],
                    HideAndFire = [0],
                    FireDelay = [1000f, 1000f],
                    Health = 100_000f,
                }));
            }
            _engine.Frame(1f / 60f);
            foreach (var s in _soldiers) s.GetAlert();
            for (int i = 0; i < 120; i++) _engine.Frame(1f / 60f);
            _countsFrom = PhysicsWorld.Of(_engine).Counts;
        }

        public int Count => _soldiers.Count;

        /// <summary>Height of the broad-phase tree (a leaf is 0).</summary>
        public int TreeDepth
        {
            get
            {
                var tree = PhysicsWorld.Of(_engine).Jitter.DynamicTree;
                return tree.Nodes[tree.Root].Height;
            }
        }

        /// <summary>The queries' work per soldier per frame over the frames timed so far.</summary>
        public (double Queries, double Proxies, double Parts, double Refits, double Components) WorkPerSoldierFrame()
        {
            var now = PhysicsWorld.Of(_engine).Counts;
            double n = Math.Max(1, _framesRun) * (double)Math.Max(1, Count);
            return ((now.Queries - _countsFrom.Queries) / n, (now.ProxiesMet - _countsFrom.ProxiesMet) / n,
                (now.PartsTested - _countsFrom.PartsTested) / n, (now.GroupRefits - _countsFrom.GroupRefits) / n,
                _engine.FrameComponentCount / (double)Math.Max(1, Count));
        }

        public int Alerted => _soldiers.Count(s => s.SceneObject.ActiveInHierarchy && s.isEnemyAert);

        public double FrameNanos(int frames)
        {
            _framesRun += frames;
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) _engine.Frame(1f / 60f);
            return Stopwatch.GetElapsedTime(start).TotalNanoseconds / frames;
        }

        public void Dispose() => _engine.Dispose();
    }

    /// <summary>Level 1 of the campaign played headless with extra soldiers alerted around the player, who takes no damage.</summary>
    private static class LevelRun
    {
        public readonly record struct Result(double Speed, double BytesPerFrame, int Gen2, int Frames, double WallSeconds, int Alerted);

        public static Result Play(float simulatedSeconds, int soldiers)
        {
            using var engine = new Engine(new EngineOptions { Seed = 7, ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
            engine.MakeCurrent();
            engine.AddSystem(new InputService(new HeadlessInputBackend()));
            engine.AddSystem(new AudioService(new SilentAudioOutput()));
            GameScenes.RegisterAll(engine);
            var scene = LevelLauncher.Prepare(engine, "Mission_1", 0, out var error) ?? throw new InvalidOperationException(error);
            engine.Scenes.LoadNow(scene);
            engine.Frame(1f / 60f);
            var game = InGameController.Instance!;
            if (game.BeginGamePanel is { ActiveSelf: true })
            {
                game.BeginGameBtnPressed();
                game._levelManager!.StartLevel();
            }
            game.Player!.GetComponent<FPSPlayer>()!.DamageRules = new Invulnerable();
            var centre = game.Player.Transform.Position;
            var nav = NavigationService.Of(engine);
            var added = new List<Enemy_Controller>();
            for (int i = 0; i < soldiers; i++)
            {
                float angle = i * MathF.Tau / soldiers;
                var wanted = centre + new Vector3(MathF.Sin(angle), 0f, -MathF.Cos(angle)) * (18f + 4f * (i % 3));
                if (nav.Grid == null || !nav.Grid.SamplePosition(wanted, 6f, out var hit)) continue;
                var at = hit.Position;
                added.Add(SoldierSpawn.Spawn(SoldierTemplates.GunSoldier, at, Quaternion.Identity, null, new SoldierSettings
                {
                    CoverPoints = [at],
                    HideAndFire = [1],
                    Health = 100_000f,
                }));
            }
            engine.Frame(1f / 60f);
            foreach (var s in added) s.GetAlert();
            // Warm: the first seconds fill pools and caches.
            for (int i = 0; i < 300; i++) engine.Frame(1f / 60f);

            int frames = (int)(simulatedSeconds * 60f);
            int gen2 = GC.CollectionCount(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) engine.Frame(1f / 60f);
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            gen2 = GC.CollectionCount(2) - gen2;
            return new Result(simulatedSeconds / wall, bytes / (double)frames, gen2, frames, wall, added.Count(s => s.isEnemyAert));
        }
    }
}
