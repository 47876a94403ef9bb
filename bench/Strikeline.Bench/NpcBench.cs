using System.Diagnostics;
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.NpcAi;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;

namespace Strikeline.Bench;

/// <summary>
/// The cost of one NPC's frame, perception included, at 10, 40 and 160 NPCs in one level: a yard
/// with walls, the player, and riflemen of factions 2 and 3 spread over it, watching, patrolling and
/// fighting each other (the search walks the kit's registry, sight casts rays through the broad
/// phase). Each count runs warmed up, then timed over many frames; the figure is the engine's frame
/// time above the same level without NPCs, per NPC. It should not grow with the crowd.
/// </summary>
public static class NpcBench
{
    private static readonly int[] Counts = [10, 40, 160];
    private const int WarmFrames = 240, TimedFrames = 900;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        double empty = Measure(0, out _);
        output.WriteLine($"npcs: the level without NPCs: {empty * 1000:F3} ms a frame");
        var perNpc = new Dictionary<int, double>();
        foreach (int n in Counts)
        {
            double frame = Measure(n, out long bytes);
            perNpc[n] = (frame - empty) / n;
            output.WriteLine($"npcs: {n,4} NPCs: {frame * 1000:F3} ms a frame, {perNpc[n] * 1e6:F1} µs per NPC, {bytes / (double)TimedFrames:F0} bytes allocated per frame");
        }
        output.WriteLine($"npcs: per-NPC cost at 160 against 40: {perNpc[160] / perNpc[40]:F2}x (goal: at most 1.2x)");
    }

    /// <summary>Mean seconds of one engine frame with <paramref name="count"/> NPCs (medians of five runs of the timed frames).</summary>
    private static double Measure(int count, out long bytesAllocated)
    {
        var runs = new List<double>();
        bytesAllocated = 0;
        for (int r = 0; r < 5; r++)
        {
            using var engine = Build(count, seed: (ulong)(11 + r));
            for (int i = 0; i < WarmFrames; i++) engine.Frame(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < TimedFrames; i++) engine.Frame(1f / 60f);
            clock.Stop();
            bytesAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
            runs.Add(clock.Elapsed.TotalSeconds / TimedFrames);
        }
        runs.Sort();
        return runs[runs.Count / 2];
    }

    private static Engine Build(int count, ulong seed)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        engine.MakeCurrent();
        WeaponTemplates.Register(engine);
        SoldierTemplates.Register(engine);
        const float half = 80f;
        var settings = new NavGridSettings
        {
            BoundsMin = new Vector3(-half, -1f, -half),
            BoundsMax = new Vector3(half, 4f, half),
            CellSize = 0.5f,
            AgentRadius = 0.4f,
            AgentHeight = 1.8f,
            SnapDistance = 2f,
        };
        NavigationService.Of(engine).SetGrid(NavGrid.Bake(new BoxNavGeometry { GroundHeight = 0f }, settings));
        var rng = new RandomSource(seed);
        using (engine.Construct())
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(4f * half, 1f, 4f * half);
            // Walls that sight rays meet.
            for (int i = 0; i < 60; i++)
            {
                var wall = new SceneObject("Wall");
                wall.Transform.Position = new Vector3(rng.Range(-half, half), 1.5f, rng.Range(-half, half));
                wall.Transform.Rotation = MathUtil.Euler(0f, rng.Range(0f, 180f), 0f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 0.5f);
            }
            new SceneObject("NPC Manager").AddComponent<NPCRegistry>();
            var player = new SceneObject("Player");
            player.Transform.Position = new Vector3(0f, 0f, half - 2f);
            var rig = PlayerRig.Build(player, new PlayerRigOptions { CapturePointer = false });
            rig.Player.invulnerable = true;
            // Clusters of the same density whatever the count, so each NPC meets as many others.
            int perCluster = 10;
            for (int i = 0; i < count; i++)
            {
                int cluster = i / perCluster;
                var centre = new Vector3(-half + 20f + (cluster % 4) * 36f, 0f, -half + 20f + (cluster / 4) * 36f);
                var at = centre + new Vector3(rng.Range(-9f, 9f), 0f, rng.Range(-9f, 9f));
                var npc = NpcTemplates.BuildRifleman(null, at, MathUtil.Euler(0f, rng.Range(0f, 360f), 0f), faction: 2 + i % 2);
                var ai = npc.GetComponent<EnemyAIController>()!;
                if (i % 3 == 0) ai.waypointGroup = [at, at + new Vector3(8f, 0f, 0f), at + new Vector3(8f, 0f, 8f)];
                // The fight goes on for the whole run.
                npc.GetComponent<EnemyAIDamage>()!.hitPoints = 1e9f;
            }
        }
        return engine;
    }
}
