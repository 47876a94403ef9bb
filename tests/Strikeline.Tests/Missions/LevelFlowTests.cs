/*
 * Plays the shipped level scene to its end or pause and clicks the buttons of the panel that
 * appears. Start registers the scenes, prepares a level and loads it; PanelUp then ends or pauses
 * that level and returns the panel once it can be used; Button finds a button on it by name. The
 * tests compare the level controller, time scale and panel before and after the click, including
 * the case where the menu scene is not registered and cannot load.
 */
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Missions;

/// <summary>The shipped level scene from its end (or its pause) to the next scene: what the panel buttons do.</summary>
public class LevelFlowTests
{
    /// <summary>
    /// The level index is zero-based. Passing menus as false leaves the menu scenes out, which is
    /// how a failing load is provoked. Prepare returns null on failure, and its error text then
    /// becomes the assertion message.
    /// </summary>
    private static InGameController Start(TestHost host, int level, bool menus = true)
    {
        GameScenes.RegisterAll(host.Engine, menus);
        var scene = LevelLauncher.Prepare(host.Engine, "Mission_1", level, out var error);
        Assert.True(scene != null, error);
        host.Engine.Scenes.LoadNow(scene);
        host.Step();
        return InGameController.Instance!;
    }

    /// <summary>Ends the level as <paramref name="how"/> says (or pauses it) and waits until the panel's buttons are up.</summary>
    private static SceneObject PanelUp(TestHost host, InGameController game, string how)
    {
        var ui = game.ref_InGameUIController!;
        // Pausing needs just one step and does not wait for SequenceFinished, which the two
        // endings below do.
        if (how == "pause")
        {
            ui.pauseClicked();
            host.Step();
            return ui.CurrentPanel!;
        }
        if (how == "won") game.MissionComplete();
        else game.LevelFailed();
        // The pattern is false while there is no panel yet as well as while the sequence runs, so
        // the wait covers both. The limit of 2000 keeps a stuck sequence from looping forever.
        host.StepUntil(() => ui.CurrentPanel?.GetComponent<BaseUI>() is { SequenceFinished: true }, 2000);
        return ui.CurrentPanel!;
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a renamed or doubled button fails
    /// the test here. Inactive buttons are searched as well.
    /// </summary>
    private static UiButton Button(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<UiButton>(includeInactive: true).Single(b => b.Name == name);

    [Theory]
    [InlineData("pause", "HomeButton")]
    [InlineData("won", "HomeButton")]
    [InlineData("won", "ContinueButton")]
    [InlineData("lost", "HomeButton")]
    public void A_scene_that_cannot_load_leaves_the_panel_usable_and_the_player_in_place(string how, string button)
    {
        using var host = new TestHost(seed: 3);
        var game = Start(host, 0, menus: false);
        var panel = PanelUp(host, game, how);
        Assert.Equal(0f, host.Engine.Time.Scale);
        var log = new MemoryLogSink();
        // This sink goes into the shared static log, so the finally block takes it out again even
        // if the click throws; otherwise it would go on collecting lines from later tests.
        Log.AddSink(log);
        try
        {
            Button(panel, button).Click();
            // Gives the attempted load time to run and fail. The asserts below then check that the
            // failure was undone: loading panel hidden, player active, time still at 0.
            host.StepSeconds(1f);
        }
        finally
        {
            Log.RemoveSink(log);
        }

        Assert.Contains(log.Lines, l => l.Line.Contains("'MainMenuUI'", StringComparison.Ordinal));
        Assert.False(panel.GetComponent<BaseUI>()!.LoadingPanle!.ActiveSelf);
        Assert.True(game.Player!.ActiveSelf);
        Assert.Equal(0f, host.Engine.Time.Scale); // the panel still holds the level
        Assert.False(panel.IsDestroyed);

        // The other buttons still answer: retry starts the level again.
        Button(panel, "RetryButton").Click();
        host.StepSeconds(1f);
        // A new controller instance proves that the level was really loaded again and not merely
        // resumed.
        var next = InGameController.Instance!;
        Assert.NotSame(game, next);
        Assert.Equal(1f, host.Engine.Time.Scale);
    }

    //  played (index) | end | retry label | level retry starts (index)
    [Theory]
    [InlineData(0, "won", "LEVEL 2", 1)]
    [InlineData(0, "lost", "RETRY", 0)]
    [InlineData(1, "won", "LEVEL 3", 2)]
    public void The_retry_button_names_the_level_it_starts(int level, string how, string label, int starts)
    {
        using var host = new TestHost(seed: 3);
        // Stores progress for the mission before a later level is started; index 0 is started
        // without any entry.
        if (level > 0) Prefs.SetInt("Mission_1", level);
        var game = Start(host, level);
        var panel = PanelUp(host, game, how);
        var retry = Button(panel, "RetryButton");
        // The label is one-based: winning index 0 offers "LEVEL 2", which is index 1. After a loss
        // the index stays the same and the label is "RETRY".
        Assert.Equal(label, retry.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Text);

        retry.Click();
        host.StepSeconds(1f);
        Assert.Equal(starts, InGameController.Instance!.levelNo);
    }
}
