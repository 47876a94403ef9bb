/*
 * Holds ShippedLevels.Of to two sources: the mission catalog and the level files on disk. One test
 * rebuilds the expected table by asking LevelLauncher about each catalog entry, and the other
 * takes a level file away and puts it back in a copied content folder.
 */
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Bot;

/// <summary>The one table of playable levels that the bot's tests, the campaign run and the soak read.</summary>
public class ShippedLevelsTests
{
    [Fact]
    public void The_table_holds_each_built_level_of_the_catalog_in_its_order()
    {
        using var host = new TestHost();
        GameScenes.RegisterAll(host.Engine);
        var levels = ShippedLevels.Of(host.Engine);
        var catalog = MissionManager.Instance!.TotalMissions;
        var expected = new List<ShippedLevel>();
        foreach (var group in catalog)
        {
            for (int i = 0; i < group.SceneName.Length; i++)
            {
                // A null from Prepare leaves the level out, but i still advances, so later levels
                // keep their catalog index.
                if (LevelLauncher.Prepare(host.Engine, group.MissionName, i, out _) != null) expected.Add(new ShippedLevel(group.MissionName, i));
            }
        }
        Assert.Equal(expected, levels);
        Assert.Contains(new ShippedLevel(GameContent.CampaignGroup, 0), levels);
        Assert.Equal("Mission_1 level 1", levels[0].ToString());
    }

    [Fact]
    public void A_campaign_level_joins_the_table_when_its_file_lands()
    {
        var content = TempFolder.New();
        foreach (var file in Directory.GetFiles(TestHost.ShippedContent, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(TestHost.ShippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Starts a new host on each call, so the table is built from the files as they stand at
        // that moment.
        List<ShippedLevel> Campaign(string root)
        {
            using var host = new TestHost(contentRoot: root);
            GameScenes.RegisterAll(host.Engine);
            return ShippedLevels.Of(host.Engine).Where(l => l.Mission == GameContent.CampaignGroup).ToList();
        }
        var before = Campaign(content);
        var last = before[^1];
        // Index counts from 0 and file names from 1: index 9 is Mission_10.json. Taking the last
        // level leaves no gap before a later one.
        var levelFile = Path.Combine(content, "levels", $"Mission_{last.Index + 1}.json");
        File.Move(levelFile, levelFile + ".later");
        Assert.Equal(before.SkipLast(1), Campaign(content));
        File.Move(levelFile + ".later", levelFile);
        Assert.Equal(before, Campaign(content));
    }
}
