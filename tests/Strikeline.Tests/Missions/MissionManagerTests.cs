/*
 * Checks how mission progress is stored, selected and advanced, and how the mission catalog is
 * parsed and refused when malformed. Progress lives in Prefs under the group's own name as the
 * index of its highest unlocked level, while SelectedLevel is held by the manager, so the tests
 * set and read the two separately. Group and Make build a small made-up catalog; the last two
 * tests use the shipped catalog and inline JSON instead. A TestHost has to exist before Prefs or a
 * manager is touched, and its disposal ends the test's world.
 */
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Missions;

public class MissionManagerTests
{
    /// <summary>
    /// The five arrays share one length because they are read in parallel by level index. The
    /// values follow from the index, so a wrong lookup shows: level 3 of "Mission_2" has scene
    /// "Mission_2_Scene3", reward 400 and Xp 40.
    /// </summary>
    private static MissionManager.Mission Group(string name, int levels) => new()
    {
        MissionName = name,
        SceneName = Enumerable.Range(0, levels).Select(i => $"{name}_Scene{i}").ToArray(),
        reward = Enumerable.Range(0, levels).Select(i => 100 * (i + 1)).ToArray(),
        Xp = Enumerable.Range(0, levels).Select(i => 10 * (i + 1)).ToArray(),
        MSG = Enumerable.Range(0, levels).Select(i => $"objective {i}").ToArray(),
        ObjectiveTimeOrKill = Enumerable.Range(0, levels).ToArray(),
    };

    /// <summary>
    /// Hands the groups over through the configure callback, as part of creation, instead of
    /// assigning them to a finished manager.
    /// </summary>
    private static MissionManager Make(params MissionManager.Mission[] groups) =>
        SceneObject.Create<MissionManager>("MissionManager", configure: m => m.TotalMissions = groups);

    [Fact]
    public void First_launch_creates_every_progress_key_and_selects_the_first_group()
    {
        using var host = new TestHost();
        var m = Make(Group("Mission_1", 10), Group("Bonus Mission", 1));

        // The default of -1 tells a key that was written as 0 from one that was never written.
        Assert.Equal(0, Prefs.GetInt("Mission_1", -1));
        Assert.Equal(0, Prefs.GetInt("Bonus Mission", -1));
        Assert.Equal("Mission_1", m.GetSelectedMission());
        Assert.Equal(0, m.SelectedLevel);
        Assert.False(m.CheckToSeeIfAnyLevelOneCleared());
    }

    //  stored index | selected | won -> stored after | selected after
    [Theory]
    [InlineData(2, 2, 3, 3)] // the highest unlocked level won: next level unlocked and selected
    [InlineData(2, 0, 2, 1)] // a replay of an earlier level steps forward without unlocking
    [InlineData(4, 4, 4, 4)] // the last level won: nothing changes
    [InlineData(0, 2, 3, 3)] // a level beyond the unlocked one (the command line) won: the one after it unlocked
    [InlineData(1, 4, 4, 4)] // ... and when it is the last, it stays selected and is unlocked itself
    public void Winning_advances_progress(int stored, int selected, int storedAfter, int selectedAfter)
    {
        using var host = new TestHost();
        // Stored progress goes in before the manager is made, so that it starts with Mission_2 as
        // the current group.
        Prefs.SetString("CurrentUnLockedMission", "Mission_2");
        Prefs.SetInt("Mission_2", stored);
        var m = Make(Group("Mission_1", 10), Group("Mission_2", 5));
        // Set after creation to override the starting selection, which lets a row pair a stored
        // index with a different selected level. In the row (2, 0) the win moves the selection to
        // 1 and the stored 2 stays, as it is already higher.
        m.SelectedLevel = selected;

        m.SetNextLevel();

        Assert.Equal(storedAfter, Prefs.GetInt("Mission_2"));
        Assert.Equal(selectedAfter, m.SelectedLevel);
    }

    [Fact]
    public void Selecting_a_group_selects_its_highest_unlocked_level()
    {
        using var host = new TestHost();
        var m = Make(Group("Mission_1", 10), Group("Mission_2", 5));
        // Written after the manager exists, so the 3 expected below must be read from Prefs when
        // the group is selected.
        Prefs.SetInt("Mission_2", 3);
        m.SetSelectedMission("Mission_2");
        Assert.Equal(3, m.SelectedLevel);
        Assert.Equal("Mission_2_Scene3", m.GetSceneName());
        // Mission_1 still stands at 0; one group past its first level is enough for true.
        Assert.True(m.CheckToSeeIfAnyLevelOneCleared());
    }

    [Fact]
    public void Unknown_names_and_levels_read_as_empty_or_zero()
    {
        using var host = new TestHost();
        var m = Make(Group("Mission_1", 3));
        Assert.Equal("", m.GetSceneName("Nope", 0));
        Assert.Equal(0, m.GetReward("Nope", 0));
        Assert.Equal(0, m.GetTotalLevel("Nope"));
        // The group exists but has only levels 0 to 2, so this covers the index check apart from
        // the name check.
        Assert.Equal(0, m.GetXP("Mission_1", 7));
        // A stored name can outlive its group in the catalog; the lookup then gives an empty
        // string and does not throw.
        Prefs.SetString("CurrentUnLockedMission", "Gone");
        Assert.Equal("", m.GetMissionType());
    }

    [Fact]
    public void A_second_catalog_in_a_reloaded_scene_removes_itself_and_the_first_keeps_its_selection()
    {
        using var host = new TestHost();
        // The scene's builder makes a new manager at each load, which is what produces the
        // duplicate on the second one.
        host.Engine.Scenes.Register("Menu", _ => Make(Group("Mission_1", 10)));
        host.Engine.Scenes.LoadNow("Menu");
        var first = MissionManager.Instance!;
        first.SelectedLevel = 0;
        first.CurrentMenu = "MissionSelection";
        // Stored progress of 5 differs from the selected 0 on purpose: had the second load run the
        // selection again on the surviving manager, SelectedLevel would no longer be 0.
        Prefs.SetInt("Mission_1", 5);

        host.Engine.Scenes.Load("Menu");
        host.Step(2);

        Assert.Single(host.Engine.FindAll<MissionManager>());
        Assert.Same(first, MissionManager.Instance);
        Assert.Equal("MissionSelection", first.CurrentMenu);
        Assert.Equal(0, first.SelectedLevel);
    }

    [Fact]
    public void The_shipped_catalog_is_valid_and_grows_from_level_to_level()
    {
        using var host = new TestHost();
        var groups = MissionCatalog.Load(host.Engine.Content);
        var byName = groups.ToDictionary(g => g.MissionName);
        Assert.Equal(10, byName["Mission_1"].MSG.Length);
        Assert.Equal(5, byName["Mission_2"].MSG.Length);
        Assert.Single(byName["Bonus Mission"].MSG);
        Assert.Equal(new[] { 90, 150, 240 }, byName["Survival Mission"].ObjectiveTimeOrKill);
        // Rewards must rise strictly within a group, so equal neighbours fail too. Groups are not
        // compared with each other.
        foreach (var g in groups)
        {
            for (int i = 1; i < g.reward.Length; i++) Assert.True(g.reward[i] > g.reward[i - 1], $"{g.MissionName} reward {i}");
        }
    }

    /// <summary>
    /// Each row breaks one rule. The fourth has a well-formed Mission_1 and fails only because a
    /// required group is absent; the fifth is cut off in mid-object, so its field is a place in the
    /// text and not a path.
    /// </summary>
    [Theory]
    [InlineData("{ \"groups\": [] }", "groups", "at least 1")]
    [InlineData("{ \"groups\": [ { \"MissionName\": \"Mission_1\", \"SceneName\": [\"a\"], \"reward\": [1, 2], \"Xp\": [1], \"MSG\": [\"m\"], \"ObjectiveTimeOrKill\": [1] } ] }", "groups[0].reward", "expected 1 entries")]
    [InlineData("{ \"groups\": [ { \"MissionName\": \"Mission_1\", \"SceneName\": [\"a\"], \"reward\": [\"x\"], \"Xp\": [1], \"MSG\": [\"m\"], \"ObjectiveTimeOrKill\": [1] } ] }", "groups[0].reward[0]", "whole number")]
    [InlineData("{ \"groups\": [ { \"MissionName\": \"Mission_1\", \"SceneName\": [\"a\"], \"reward\": [1], \"Xp\": [1], \"MSG\": [\"m\"], \"ObjectiveTimeOrKill\": [1] } ] }", "groups", "'Mission_2' is missing")]
    [InlineData("{ \"groups\": [ { \"MissionName\": \"Mission_1\" ", "line", "not valid JSON")]
    public void A_malformed_catalog_is_refused_naming_the_field(string json, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => MissionCatalog.Parse(json));
        // Matching the prefix lets the syntax-error row ask for "line" without fixing what follows
        // it.
        Assert.StartsWith(field, e.Field);
        Assert.Contains(problem, e.Problem);
        Assert.Equal("catalog.json", e.File);
    }
}
