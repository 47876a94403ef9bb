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
}
