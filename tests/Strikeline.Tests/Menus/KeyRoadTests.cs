using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Settings;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Menus;

/// <summary>A new player's road with the keyboard alone: the mouse never moves and never clicks.</summary>
public class KeyRoadTests
{
    /// <summary>Arrow keys towards <paramref name="target"/>, as a player looking at the screen would press them (at most 30).</summary>
    private static void FocusOn(MenuRig rig, UiButton target)
    {
        var focus = UiSystem.Of(rig.Engine).Focus;
        for (int i = 0; i < 30 && focus.Outlined != target; i++)
        {
            var at = focus.Outlined;
            if (at == null)
            {
                rig.Tap(Key.Down);
                continue;
            }
            // Up or down to the target's row first, then along it.
            var d = target.Rect.LastScreenRect.Center - at.Rect.LastScreenRect.Center;
            bool sameRow = MathF.Abs(d.Y) < target.Rect.LastScreenRect.Height * 0.5f;
            rig.Tap(sameRow ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Down : Key.Up));
        }
        Assert.Same(target, focus.Outlined);
    }

    private static void Press(MenuRig rig, string button)
    {
        FocusOn(rig, rig.Find<UiButton>(button));
        rig.Tap(Key.Enter);
    }

    [Theory]
    [InlineData("PlayButton")]
    [InlineData("MissionsButton")]
    public void Launch_consent_menu_and_level_one_by_keys_only(string way)
    {
        using var rig = new MenuRig();
        var focus = UiSystem.Of(rig.Engine).Focus;
        rig.Engine.Scenes.LoadNow(StarterGameScene.SceneName);
        rig.Host.Step();

        // The first Enter shows the focus, on the suggested ACCEPT; the second accepts.
        rig.Tap(Key.Enter);
        Assert.Equal("AcceptButton", focus.Outlined?.Name);
        rig.Tap(Key.Enter);
        rig.Host.StepUntil(() => rig.ActiveScene == MainUIController.SceneName, 600);
        rig.Host.StepSeconds(0.3f);

        // The first run's tutorial traps the focus until it is skipped; then the menu's PLAY has it.
        var tutorial = rig.Engine.FindFirst<MainMenuTutorial>()!;
        Assert.True(tutorial.TutorialPanel!.ActiveSelf);
        Assert.Equal("NextButton", focus.Outlined?.Name);
        Press(rig, "SkipButton");
        Assert.False(tutorial.TutorialPanel.ActiveSelf);
        Assert.Equal("PlayButton", focus.Outlined?.Name);

        Press(rig, way);
        if (way == "MissionsButton")
        {
            Assert.Equal("MissionSelection", rig.Menu!.ShownScreen);
            Press(rig, "Group Mission_1");
            Press(rig, "Start");
        }
        rig.Host.StepUntil(() => rig.ActiveScene == "Campaign", 300);
        rig.Host.Step();
        var game = InGameController.Instance!;
        Assert.Equal("Mission_1", game.SelectedMission);
        Assert.Equal(0, game.levelNo);
        if (game.BeginGamePanel is { ActiveSelf: true })
        {
            rig.Tap(Key.Enter);
            rig.Tap(Key.Enter);
        }
        Assert.False(game.BeginGamePanel!.ActiveSelf);
        Assert.True(rig.Input.CursorLocked);
        Assert.Equal(new System.Numerics.Vector2(-10f, -10f), rig.Device.MousePosition);
        Assert.False(rig.Device.IsMouseButtonDown(MouseButton.Left));

        // Playing, the keys are play's: Enter and the arrows press nothing. Paused, they work the panel.
        rig.Tap(Key.Down);
        Assert.Null(focus.Outlined);
        rig.Tap(Key.Escape);
        Assert.Equal(0f, rig.Engine.Time.Scale);
        rig.Tap(Key.Enter);
        Assert.Equal("ResumeButton", focus.Outlined?.Name);
        rig.Tap(Key.Enter);
        Assert.Equal(1f, rig.Engine.Time.Scale);
        Assert.True(rig.Input.CursorLocked);
    }

    [Fact]
    public void A_key_is_rebound_by_keys_and_the_enter_that_asked_is_not_taken_for_it()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(StarterGameScene.ConsentKey, "Consented");
        prefs.SetString(WeaponsStoreController.EquippedKey, "MP5");
        using var rig = new MenuRig(prefs);
        var menu = rig.OpenMenuScene();
        rig.Host.Step();
        rig.Tap(Key.Down);
        Press(rig, "SettingsButton");
        var screen = menu.SettingsScreen!;
        FocusOn(rig, screen.ControlsTab!);
        rig.Tap(Key.Enter);
        FocusOn(rig, screen.KeyButtons["reload"]);
        rig.Tap(Key.Enter);
        Assert.Equal("reload", screen.Waiting?.Id);
        // While the key is awaited an arrow is that key, not a move.
        rig.Tap(Key.Up);
        var settings = GameSettings.Of(rig.Engine);
        Assert.Equal(Control.Of(Key.Up), settings.Binding(DesktopBindings.Find("reload")!));
        Assert.Same(screen.KeyButtons["reload"], UiSystem.Of(rig.Engine).Focus.Outlined);

        // Esc (the interface's cancel) closes the screen.
        rig.Tap(Key.Escape);
        Assert.False(menu.SoundSettingPanel!.ActiveSelf);
        Assert.Equal("SettingsButton", UiSystem.Of(rig.Engine).Focus.Outlined?.Name);
    }
}
