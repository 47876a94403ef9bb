using System.Runtime.CompilerServices;
using Strikeline.Game.Bot;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Levels;

/// <summary>The long soak of level loads, at a count that fits CI: one game loads every shipped level over and over.</summary>
public sealed class LevelSoakTests
{
    [Fact]
    public void Loading_every_shipped_level_again_and_again_in_one_game_stays_clean_and_leaks_nothing()
    {
        using var host = new TestHost(seed: 3);
        var log = new MemoryLogSink();
        host.Engine.Logger.AddSink(log);
        GameScenes.RegisterAll(host.Engine);
        var levels = Enumerable.Range(0, 10).Where(i => File.Exists(Path.Combine(TestHost.ShippedContent, LevelData.FileOf(GameContent.CampaignResource(i))))).ToArray();
        Assert.NotEmpty(levels);
        var first = new Dictionary<int, (int Components, int Framed)>();

        for (int round = 0; round < 4; round++)
        {
            foreach (int level in levels)
            {
                var scene = LevelLauncher.Prepare(host.Engine, GameContent.CampaignGroup, level, out var error);
                Assert.True(scene != null, error);
                host.Engine.Scenes.LoadNow(scene);
                host.Step(2);
                Assert.Null(InGameController.Instance!.LevelLoadError);
                var counts = (host.Engine.FindAll<Component>(includeInactive: true).Count, host.Engine.FrameComponentCount);
                // What the previous level left behind would show as more objects on each visit.
                if (!first.TryAdd(level, counts)) Assert.True(first[level] == counts, $"level {level + 1}, round {round + 1}: {counts}, first {first[level]}");
            }
        }
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// After the next level is in, nothing of the one before is held any more: not by a registered
    /// manager of its kind nor by the physics world. Held, a level of one kind would keep the last level
    /// of another in memory until that kind came round again. (The pools and effects, which let go
    /// right at the load, are checked where they are tested.)
    /// </summary>
    [Fact]
    public void A_level_played_by_the_bot_is_let_go_once_the_next_one_is_in()
    {
        using var host = new TestHost(seed: 5);
        GameScenes.RegisterAll(host.Engine);
        var levels = ShippedLevels.Of(host.Engine);
        Autoplay.Start(host.Engine, new Autoplay { TimeLimit = float.MaxValue });
        List<WeakReference<SceneObject>>? before = null;
        ShippedLevel? previous = null;
        foreach (var level in levels.Append(levels[0]))
        {
            Load(host, level);
            // A few seconds in: the physics library's scratch lists may hold a body or two until its next steps write over them.
            host.StepSeconds(3f);
            if (before != null)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var held = before.Select(w => w.TryGetTarget(out var o) ? o.Name : null).OfType<string>().ToList();
                Assert.True(held.Count == 0, $"{previous} left {held.Count} objects held after {level} loaded: {string.Join(", ", held.Distinct().Take(12))}");
            }
            before = PlayAWhile(host);
            previous = level;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Load(TestHost host, ShippedLevel level)
    {
        var scene = LevelLauncher.Prepare(host.Engine, level.Mission, level.Index, out var error);
        Assert.True(scene != null, error);
        host.Engine.Scenes.LoadNow(scene);
    }

    /// <summary>Plays on a few seconds and returns the level's objects; out of line so that no local of it outlives the call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference<SceneObject>> PlayAWhile(TestHost host)
    {
        host.StepSeconds(6f);
        var objects = new List<WeakReference<SceneObject>>();
        void Walk(SceneObject o)
        {
            objects.Add(new WeakReference<SceneObject>(o));
            foreach (var child in o.Transform.Children) Walk(child.SceneObject);
        }
        foreach (var root in host.Engine.Scenes.Active.RootObjects) Walk(root);
        return objects;
    }
}
