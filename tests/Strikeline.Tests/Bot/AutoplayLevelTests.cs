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
        var run = AutoplayRunner.Run(host.Engine, new Autoplay { Levels = ShippedLevels.Of(host.Engine), Shop = true });
        Results = run.Results;
        Done = run.Done;
    }

    public IReadOnlyList<AutoplayResult> Results { get; }
    public bool Done { get; }
}

/// <summary>
/// Every shipped level is won by the bot on Normal with the equipment the campaign run had at that
/// point, and lost by a bot that stands still. The levels come from the catalog (<see cref="ShippedLevels"/>),
/// so a level joins the moment its content lands; a level the bot cannot win is a fault of the level.
/// </summary>
[Collection(CampaignRunFixture.Collection)]
public sealed class AutoplayLevelTests(CampaignRunFixture campaign, ITestOutputHelper output)
{
    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        using var host = new TestHost();
        Strikeline.Game.Scenes.GameScenes.RegisterAll(host.Engine);
        foreach (var level in ShippedLevels.Of(host.Engine)) data.Add(level.Mission, level.Index);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_wins_the_level_with_what_the_campaign_run_had_bought_by_then(string mission, int level)
    {
        output.WriteLine(Autoplay.Table(campaign.Results));
        Assert.True(campaign.Done, "the campaign run did not get through every level");
        var result = campaign.Results.Single(r => r.Level == new ShippedLevel(mission, level));
        Assert.True(result.Won, result.Line);
        Assert.True(result.Shots > 0 && result.Hits > 0, result.Line);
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
