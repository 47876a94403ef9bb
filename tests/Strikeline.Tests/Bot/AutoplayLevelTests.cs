using Strikeline.Game.Bot;
using Strikeline.Game.Missions;
using Strikeline.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Strikeline.Tests.Bot;

/// <summary>
/// The campaign run as a player makes it: every shipped level in the catalog's order, with the
/// weapon, grenades and armor bought from what the levels before paid. Played once for the class.
/// </summary>
public sealed class CampaignRunFixture
{
    public const ulong Seed = 7;
    public const string Collection = "campaign run";

    public CampaignRunFixture()
    {
        using var host = new TestHost(Seed);
        Strikeline.Game.Scenes.GameScenes.RegisterAll(host.Engine);
        var log = new Strikeline.Platform.MemoryLogSink();
        host.Engine.Logger.AddSink(log);
        var levels = ShippedLevels.Of(host.Engine).Where(l => !NotWonYet.Faults().ContainsKey(l)).ToList();
        var run = AutoplayRunner.Run(host.Engine, new Autoplay { Levels = levels, Shop = true });
        Results = run.Results;
        Done = run.Done;
        Complaints = log.Lines.Where(l => l.Level >= Strikeline.Platform.LogLevel.Warning).Select(l => l.Line).ToList();
    }

    public IReadOnlyList<AutoplayResult> Results { get; }
    public bool Done { get; }

    /// <summary>The warnings and errors logged while the run played: each is a level or the game saying something is wrong.</summary>
    public IReadOnlyList<string> Complaints { get; }
}

/// <summary>
/// Every shipped level is won by the bot on Normal with the equipment the campaign run had at that
/// point, and lost by a bot that stands still. The levels come from the catalog (<see cref="ShippedLevels"/>),
/// so a level joins the moment its content lands; a level the bot cannot win is a fault of the level.
/// </summary>
[Collection(CampaignRunFixture.Collection)]
public sealed class AutoplayLevelTests(CampaignRunFixture campaign, ITestOutputHelper output)
{
    private static List<ShippedLevel> Shipped()
    {
        using var host = new TestHost();
        Strikeline.Game.Scenes.GameScenes.RegisterAll(host.Engine);
        return ShippedLevels.Of(host.Engine);
    }

    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        foreach (var level in Shipped()) data.Add(level.Mission, level.Index);
        return data;
    }

    public static TheoryData<string, int> LevelsToWin()
    {
        var data = new TheoryData<string, int>();
        foreach (var level in Shipped().Where(l => !NotWonYet.Faults().ContainsKey(l))) data.Add(level.Mission, level.Index);
        return data;
    }

    [Fact]
    public void Every_level_the_bot_does_not_win_yet_is_a_shipped_level_with_its_fault_named()
    {
        var shipped = Shipped();
        foreach (var (level, fault) in NotWonYet.Faults())
        {
            output.WriteLine($"{level}: {fault}");
            Assert.Contains(level, shipped);
            Assert.False(string.IsNullOrWhiteSpace(fault));
        }
    }

    [Theory]
    [MemberData(nameof(LevelsToWin))]
    public void The_bot_wins_the_level_with_what_the_campaign_run_had_bought_by_then(string mission, int level)
    {
        output.WriteLine(Autoplay.Table(campaign.Results));
        Assert.True(campaign.Done, "the campaign run did not get through every level");
        var result = campaign.Results.Single(r => r.Level == new ShippedLevel(mission, level));
        Assert.True(result.Won, result.Line);
        Assert.True(result.Shots > 0 && result.Hits > 0, result.Line);
    }

    [Fact]
    public void The_campaign_run_plays_every_level_without_a_warning_or_an_error()
    {
        Assert.True(campaign.Complaints.Count == 0, string.Join("\n", campaign.Complaints.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_bot_that_stands_still_loses_the_level(string mission, int level)
    {
        using var host = new TestHost(CampaignRunFixture.Seed);
        Strikeline.Game.Scenes.GameScenes.RegisterAll(host.Engine);
        var run = AutoplayRunner.Run(host.Engine, new Autoplay { Levels = [new ShippedLevel(mission, level)], Idle = true, TimeLimit = 300f });
        var result = Assert.Single(run.Results);
        output.WriteLine(result.Line);
        Assert.False(result.Won, result.Line);
        Assert.Equal(0, result.Shots);
    }
}

[CollectionDefinition(CampaignRunFixture.Collection)]
public sealed class CampaignRunCollection : ICollectionFixture<CampaignRunFixture>;

/// <summary>
/// The shipped levels the bot does not win yet, each with what happens there. Every one is a fault to
/// mend, in the level or in the bot; the campaign run leaves them out, and a mended level leaves this
/// table and joins the tests.
/// </summary>
internal static class NotWonYet
{
    public static Dictionary<ShippedLevel, string> Faults() => new()
    {
    };
}
