using Strikeline.Game.Bot;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Strikeline.Tests.Bot;

/// <summary>How long the bot holds the trigger in a peek: a tap far off, longer close, by the weapon.</summary>
public sealed class AutoplayBurstTests(ITestOutputHelper output)
{
    private const float Short = 0.75f, Long = 1.3f;

    private static FPSWeapon Shipped(Engine engine, string name)
    {
        var weapon = new FPSWeapon();
        WeaponTable.Of(engine)[name].ApplyTo(weapon);
        return weapon;
    }

    [Theory]
    // A fast gun far off: a tap of a few rounds, not the clip; close by, the better part of a second.
    [InlineData("MP5", 70f, 2, 4)]
    [InlineData("MP5", 8f, 7, 13)]
    [InlineData("AK47", 70f, 2, 3)]
    [InlineData("AK47", 8f, 5, 9)]
    [InlineData("M4", 60f, 2, 4)]
    [InlineData("M4", 25f, 4, 9)]
    // A bolt, a pump and a launcher: a click far off, a few close, never more than the action allows.
    [InlineData("Sniper", 80f, 1, 1)]
    [InlineData("Sniper", 8f, 2, 3)]
    [InlineData("Shotgun", 30f, 1, 2)]
    [InlineData("Shotgun", 5f, 2, 2)]
    [InlineData("RPG", 30f, 1, 1)]
    public void A_burst_is_as_long_as_a_person_holds_the_trigger_at_the_distance(string weapon, float distance, int fewest, int most)
    {
        using var host = new TestHost();
        var w = Shipped(host.Engine, weapon);
        int shortest = AutoplayBot.BurstRounds(w, distance, Short), longest = AutoplayBot.BurstRounds(w, distance, Long);
        Assert.True(shortest >= fewest && longest <= most, $"{weapon} at {distance} m: {shortest} to {longest} rounds");
    }

    [Theory]
    [InlineData("MP5")]
    [InlineData("AK47")]
    [InlineData("M4")]
    [InlineData("Sniper")]
    [InlineData("Shotgun")]
    public void The_further_the_target_the_shorter_the_burst(string weapon)
    {
        using var host = new TestHost();
        var w = Shipped(host.Engine, weapon);
        int previous = int.MaxValue;
        for (float d = 2f; d <= 90f; d += 4f)
        {
            int rounds = AutoplayBot.BurstRounds(w, d, 1f);
            Assert.True(rounds <= previous && rounds >= 1, $"{weapon}: {rounds} rounds at {d} m after {previous} nearer");
            previous = rounds;
        }
        Assert.True(AutoplayBot.BurstRounds(w, 2f, 1f) > AutoplayBot.BurstRounds(w, 90f, 1f), weapon);
    }

    /// <summary>
    /// The compound with the sniper on the house's roof, behind its parapet, with only the MP5 a fresh
    /// data folder gives: from the foot of the wall no one sees over it, so the bot walks to where the
    /// sniper shows rather than stand under him until the time runs out.
    /// </summary>
    [Theory]
    [InlineData(8ul)]
    [InlineData(9ul)]
    public void The_walled_compound_is_won_from_a_fresh_data_folder(ulong seed)
    {
        using var host = new TestHost(seed);
        GameScenes.RegisterAll(host.Engine);
        var run = AutoplayRunner.Run(host.Engine, new Autoplay { Levels = [new ShippedLevel(GameContent.CampaignGroup, 2)] });
        var result = Assert.Single(run.Results);
        output.WriteLine(result.Line);
        Assert.Equal("MP5", result.Weapon);
        Assert.True(result.Won, result.Line);
    }
}
