/*
 * Runs the mission and level selection screens on a headless engine and checks unlocking, starting
 * a level, the typed objective, the rate-us pop-up and the loading bar. Most tests go through
 * OpenPreview, which stores progress, loads the preview scene and gathers its controls; the level
 * card test loads the level selection scene itself. Buttons are clicked directly, without a mouse,
 * and the outcome is read from the shared MissionManager, the screen's texts or, once a level has
 * started, InGameController. Progress is a preference under the mission's name, holding the index
 * of its highest unlocked level.
 */
using Strikeline.Game.Menus;
using Strikeline.Game.Menus.Ui;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Menus;

/// <summary>The selection screens, run in their preview scene and driven through their buttons.</summary>
public class MissionSelectionTests
{
    private static MissionSelectionScenes.PreviewParts OpenPreview(TestHost host, Action<IPreferenceStore>? progress = null)
    {
        GameScenes.RegisterAll(host.Engine);
        // Progress must be stored after the engine exists and before the scene loads, because the
        // screens take up the unlocked level as they open.
        progress?.Invoke(host.Engine.Prefs);
        host.Engine.Scenes.LoadNow(MissionSelectionScenes.Preview);
        host.Step();
        var screen = host.Engine.FindFirst<MissionSelectionUI>()!;
        var modes = host.Engine.FindFirst<MissionSelection>()!;
        var popUps = host.Engine.FindFirst<SelectionPopUps>()!;
        return new MissionSelectionScenes.PreviewParts(
            new MissionSelectionParts(screen.SceneObject, screen, [], screen.SelectionButtons, Button(host, "Previous"), Button(host, "Next"), Button(host, "Start"), Button(host, "Back")),
            new ModeBarParts(modes.SceneObject, modes, Button(host, "Survival Mode"), Button(host, "Level Mode"), Button(host, "Back"), modes.loadingPanel!),
            popUps);
    }

    /// <summary>
    /// Takes the first match, hidden buttons included, and throws when there is none. Where several
    /// share a name, as "Back" may, the same one comes back for each call.
    /// </summary>
    private static UiButton Button(TestHost host, string name) => host.Engine.FindAll<UiButton>(includeInactive: true).First(b => b.Name == name);

    private static UiButton Group(TestHost host, string mission) => Button(host, "Group " + mission);

    [Theory]
    [InlineData("Mission_1", 0, 10)] // a new player: only level 1, and the arrows do nothing
    [InlineData("Mission_1", 2, 10)]
    [InlineData("Survival Mission", 1, 3)]
    [InlineData("Bonus Mission", 0, 1)]
    public void Levels_up_to_the_highest_unlocked_can_be_pressed_and_the_arrows_stop_there(string mission, int unlocked, int levels)
    {
        using var host = new TestHost();
        var p = OpenPreview(host, prefs => prefs.SetInt(mission, unlocked));
        Group(host, mission).Click();
        var screen = p.Screen.Screen;
        var missions = MissionManager.Instance!;
        // Choosing a mission selects its highest unlocked level, not its first.
        Assert.Equal(unlocked, missions.SelectedLevel);

        for (int i = 0; i < MissionSelectionLayout.LevelButtonCount; i++)
        {
            // With 1 unlocked of 3 levels, buttons 0 to 2 are shown, 0 and 1 can be pressed, and
            // the lock icons are on from 2 upwards, even on buttons that are hidden.
            var b = p.Screen.LevelButtons[i];
            Assert.Equal(i < levels, b.SceneObject.ActiveSelf);
            Assert.Equal(i <= unlocked, b.Interactable);
            Assert.Equal(i > unlocked, screen.LockIcons[i].ActiveSelf);
        }
        p.Screen.NextButton.Click();
        Assert.Equal(unlocked, missions.SelectedLevel);
        // Two clicks more than needed, to show that the arrow stops at the first level and does
        // not wrap round.
        for (int i = 0; i < unlocked + 2; i++) p.Screen.PreviousButton.Click();
        Assert.Equal(0, missions.SelectedLevel);
        // More clicks than the mission has levels, so it is the unlocked level that stops the
        // arrow: with index 2 unlocked of 10 levels, 12 clicks still end on 2.
        for (int i = 0; i < levels + 2; i++) p.Screen.NextButton.Click();
        Assert.Equal(unlocked, missions.SelectedLevel);

        // A locked button's click reaches nothing.
        if (unlocked + 1 < levels)
        {
            // Reached only when a locked level is on show; the bonus mission has a single level
            // and skips it.
            p.Screen.LevelButtons[unlocked + 1].Click();
            Assert.Equal(unlocked, missions.SelectedLevel);
        }
        p.Screen.LevelButtons[0].Click();
        Assert.Equal(0, missions.SelectedLevel);
        Assert.Equal("LEVEL 1", screen.LevelNoText!.Text);
        Assert.Equal(missions.GetReward(mission, 0).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.CashText!.Text);
    }

    [Theory]
    [InlineData("Mission_1", 1, "Campaign")]
    [InlineData("Bonus Mission", 0, "SniperRange")]
    [InlineData("Survival Mission", 2, "Survival_3")]
    public void Start_loads_the_scene_the_catalog_names_with_the_selected_level(string mission, int level, string scene)
    {
        using var host = new TestHost(seed: 7);
        // Index 2 is unlocked for each mission here, so the level button of each case can be
        // pressed.
        var p = OpenPreview(host, prefs => prefs.SetInt(mission, 2));
        Group(host, mission).Click();
        // The click is needed because choosing the group selects the highest unlocked level, which
        // for the campaign case is 2 and not the wanted 1.
        p.Screen.LevelButtons[level].Click();
        p.Screen.StartButton.Click();
        host.Step(2);

        Assert.Equal(scene, host.Engine.Scenes.Active.Name);
        var game = InGameController.Instance!;
        Assert.Null(game.LevelLoadError);
        Assert.Equal(mission, game.SelectedMission);
        Assert.Equal(level, game.levelNo);
        Assert.NotNull(game._levelManager);
    }

    [Fact]
    public void The_objective_is_typed_letter_by_letter_and_a_refresh_starts_it_again()
    {
        using var host = new TestHost();
        var p = OpenPreview(host, prefs => prefs.SetInt("Mission_1", 2));
        var screen = p.Screen.Screen;
        var missions = MissionManager.Instance!;
        string first = missions.GetCurrentObjective("Mission_1", 2);
        // No group is clicked: the preview opens on Mission_1 at its highest unlocked level, so
        // that objective is already being typed.
        Assert.Equal(first, screen.ObjectiveString);

        host.StepSeconds(0.1f + 10 * screen.letterPause);
        int typed = screen.MSG!.Text.Length;
        // The time allows for a short wait and about ten letters; the range leaves room for pauses
        // being rounded to whole frames.
        Assert.InRange(typed, 5, 15);
        Assert.StartsWith(screen.MSG.Text, first, StringComparison.Ordinal);

        p.Screen.LevelButtons[0].Click();
        Assert.Equal("", screen.MSG.Text);
        string second = missions.GetCurrentObjective("Mission_1", 0);
        host.StepSeconds(0.05f);
        // Still empty after 0.05 s: the refresh repeats the wait before the first letter and does
        // not carry on from the old text.
        Assert.Equal("", screen.MSG.Text);
        // A letter a pause (each pause at least a frame), then the whole text stays.
        int frames = host.StepUntil(() => screen.MSG.Text == second, 600);
        // At a letter a frame or slower, a text of 40 letters has to take between 36 and 92
        // frames. Fewer would mean that letters were skipped or that two typings ran at once.
        Assert.InRange(frames, second.Length - 4, 2 * second.Length + 12);
        host.StepSeconds(1f);
        Assert.Equal(second, screen.MSG.Text);
    }

    [Theory]
    [InlineData("Survival Mission", 0, "1/3", "SURVIVE 1:30 MIN Survive the arena.")]
    [InlineData("Survival Mission", 2, "3/3", "SURVIVE 4:00 MIN Survive the night.")]
    [InlineData("Bonus Mission", 0, "1/1", "From the cliff, pick off every target in the valley below.")]
    public void The_level_card_shows_a_survival_time_and_the_bonus_as_one_level(string mission, int level, string number, string objective)
    {
        using var host = new TestHost();
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Prefs.SetInt(mission, 2);
        host.Engine.Scenes.LoadNow(MissionSelection.LevelSelectionScene);
        host.Step();
        var card = host.Engine.FindFirst<MissionManagerUI>()!;
        card.SelectedMission(mission);
        // Set after the mission is chosen and followed by a refresh, so the card shows the level
        // of the case, whatever choosing the mission selected.
        MissionManager.Instance!.SelectedLevel = level;
        card.UpdateCurrentMissionUI(mission);
        // Waits for the length alone, so a wrong text of the same length is still caught by the
        // comparison below.
        host.StepUntil(() => card.MSG!.Text.Length >= objective.Length, 600);
        Assert.Equal(number, card.LevelNoText!.Text);
        Assert.Equal(objective, card.MSG!.Text);
        Assert.Equal(mission, card.MissionNameText!.Text);
    }

    [Fact]
    public void The_rate_us_pop_up_opens_once_at_its_levels_and_opens_the_configured_page()
    {
        using var host = new TestHost();
        var p = OpenPreview(host, prefs => { prefs.SetInt("Mission_1", 9); prefs.SetInt("Survival Mission", 2); });
        var popUps = p.PopUps;
        Group(host, "Mission_1").Click();
        Assert.Null(popUps.Current); // index 9

        p.Screen.LevelButtons[5].Click();
        Assert.NotNull(popUps.Current);
        Assert.Equal("RATE US", popUps.Title!.Text);
        popUps.ExitButton!.Click();
        Assert.Null(popUps.Current);
        // Leaves level index 5 and returns to it, which would raise the question again if it were
        // not remembered as asked.
        p.Screen.LevelButtons[4].Click();
        p.Screen.LevelButtons[5].Click();
        Assert.Null(popUps.Current);

        // Level index 2 stores its key; without the ads-off flag nothing opens, and never again after.
        Group(host, "Survival Mission").Click();
        Assert.True(host.Engine.Prefs.HasKey("Level2_RateUs"));
        Assert.Null(popUps.Current);
        // The flag comes too late: the key for index 2 was stored when the group was chosen, so
        // pressing that level again stays quiet.
        host.Engine.Prefs.SetString(WeaponsStoreController.RemoveAdsKey, "true");
        p.Screen.LevelButtons[2].Click();
        Assert.Null(popUps.Current);

        p.Screen.LevelButtons[8 - 8].Click();
        Group(host, "Mission_1").Click();
        // Index 8 still asks after index 5 has done so, which shows that asking is remembered for
        // each level and not once for the whole game.
        p.Screen.LevelButtons[8].Click();
        Assert.NotNull(popUps.Current);
        popUps.ActionButton!.Click();
        Assert.Null(popUps.Current);
        // The same store page as the menu's RATE US, from links.json.
        Assert.Equal([MenuLinks.Of(host.Engine).StorePage], LinkOpener.Of(host.Engine).Opened);
        Assert.Equal("https://strikeline.example.org/store/strikeline", LinkOpener.Of(host.Engine).Opened[0]);
    }

    [Fact]
    public void The_rate_us_pop_up_at_level_index_2_waits_for_the_ads_off_flag()
    {
        using var host = new TestHost();
        // Both values are stored before the scene loads. Index 2 is then selected on opening, so
        // the pop-up is there without a click.
        var p = OpenPreview(host, prefs => { prefs.SetInt("Mission_1", 2); prefs.SetString(WeaponsStoreController.RemoveAdsKey, "true"); });
        Assert.NotNull(p.PopUps.Current);
        Assert.Equal("IF YOU LIKE OUR GAME PLEASE RATE US 5 STAR THANKS...", p.PopUps.Message!.Text);
    }

    [Fact]
    public void The_survival_mode_button_shows_the_loading_bar_up_to_the_arena()
    {
        using var host = new TestHost(seed: 7);
        var p = OpenPreview(host);
        var bar = p.Modes.Modes.LoadingBar!;
        p.Modes.SurvivalButton.Click();
        Assert.True(p.Modes.LoadingPanel.ActiveSelf);
        float last = 0f;
        host.StepUntil(() =>
        {
            // The bar is read only while the arena is not yet active, and a fall between two
            // checks fails at once. The last value kept must be full when the scene changes.
            if (host.Engine.Scenes.Active.Name != MissionSelection.SurvivalScene)
            {
                Assert.True(bar.FillAmount >= last);
                last = bar.FillAmount;
                return false;
            }
            return true;
        }, 600);
        Assert.True(last >= 1f, $"the bar stood at {last} when the arena opened");
        Assert.Equal("Survival Mission", InGameController.Instance!.SelectedMission);
    }
}
