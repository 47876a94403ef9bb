/*
 * Drives the game from the start scene through the menu, a level and the store with clicks and key
 * taps on a MenuRig, then opens a second engine on the same folder and checks what was kept.
 * PlayTheRoad is one chain: each step starts from the screen, cash and equipped weapon the step
 * before it left, so steps can't be moved alone. The values checked after the restart are the ones
 * that chain ends with. The other test gives the menu a store whose save problem can be switched,
 * and follows the warning bar.
 */
using Strikeline.Game.Menus;
using Strikeline.Game.Menus.Ui;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Settings;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Menus;

/// <summary>A new player's road, clicked through with the mouse and Esc: launch, consent, menu, level 1, and back.</summary>
public sealed class RoadFromLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder,
    /// which Dispose deletes afterwards.
    /// </summary>
    private readonly string _data = TempFolder.New("strikeline-road");

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Launch_consent_menu_level_one_pause_home_then_win_and_continue_to_the_mission_selection()
    {
        var rig = new MenuRig(new FilePreferenceStore(_data));
        // The first rig has to be gone before the second opens on the folder. The finally block
        // also disposes it when an assertion fails, ahead of the folder's deletion.
        try
        {
            PlayTheRoad(rig);
        }
        finally
        {
            rig.Dispose();
        }

        // A restart: a new engine on the same folder keeps all of it.
        using var again = new MenuRig(new FilePreferenceStore(_data));
        // AcceptButton isn't clicked this time: the consent stored in the first run has to carry
        // the start scene to the menu by itself.
        again.Engine.Scenes.LoadNow(StarterGameScene.SceneName);
        again.Host.StepUntil(() => again.ActiveScene == MainUIController.SceneName, 600);
        again.Host.Step();
        var settings = GameSettings.Of(again.Engine);
        Assert.Equal(75f, settings.FieldOfView);
        Assert.Equal(Control.Of(Key.F), settings.Binding(DesktopBindings.Find("reload")!));
        Assert.Equal("AK47", WeaponsStoreController.Instance!.GetEquipedWeapon());
        // One level was won, so the stored number is 1. The button counts from one, which makes
        // the next level PLAY LEVEL 2 below.
        Assert.Equal(1, MissionManager.Instance!.GetunLockedLevels("Mission_1"));
        // 500 from the won level, plus the 3500 added by hand, less 3500 for the AK47, leaves 500.
        Assert.Equal("500", again.Menu!.TotalCoins!.Text);
        Assert.Equal("PLAY LEVEL 2", Label(again.Find<UiButton>("PlayButton")));
    }

    private static void PlayTheRoad(MenuRig rig)
    {
        rig.Engine.Scenes.LoadNow(StarterGameScene.SceneName);
        rig.Click("AcceptButton");
        rig.Host.StepUntil(() => rig.ActiveScene == MainUIController.SceneName, 600);
        rig.Host.StepSeconds(0.3f);
        var menu = rig.Menu!;
        Assert.Equal("MainMenu", menu.ShownScreen);
        Assert.Same(SoundController.Instance!.mainMenuBg, SoundController.Instance.PlayingMusic);

        // The first run's tutorial lies over the menu; skip it, then play.
        var tutorial = rig.Engine.FindFirst<MainMenuTutorial>()!;
        Assert.True(tutorial.TutorialPanel!.ActiveSelf);
        // The search stays inside the tutorial's first entry, and Single fails the test unless
        // exactly one SkipButton is there.
        rig.Click(tutorial.AllButtons[0].GetComponentsInChildren<UiButton>().Single(b => b.Name == "SkipButton"));
        Assert.Equal("PLAY LEVEL 1", Label(rig.Find<UiButton>("PlayButton")));
        rig.Click("PlayButton");
        rig.Host.StepUntil(() => rig.ActiveScene == "Campaign", 300);
        rig.Host.Step();
        var game = InGameController.Instance!;
        // levelNo counts from zero, so the button's LEVEL 1 is levelNo 0.
        Assert.Equal(0, game.levelNo);
        Assert.Equal("MP5", WeaponsStoreController.Instance!.GetEquipedWeapon());
        Assert.Same(SoundController.Instance.inGameBg, SoundController.Instance.PlayingMusic);
        // The pattern is false for a missing panel as well as for a hidden one, so the click
        // happens only when the panel is up.
        if (game.BeginGamePanel is { ActiveSelf: true }) rig.Click("BeginButton");

        // Pausing sets the time scale to 0. The clicks that follow must still work, so the pause
        // screens can't depend on scaled time.
        rig.Tap(Key.Escape);
        Assert.Equal("PausePanel", game.ref_InGameUIController!.CurrentPanel!.Name);
        Assert.Equal(0f, rig.Engine.Time.Scale);

        // The pause panel's SETTINGS: Esc while a key is awaited is that key, and the level stays paused;
        // the next Esc goes back to the panel.
        var pause = game.ref_InGameUIController.CurrentPanel!;
        rig.Click(pause.GetComponentsInChildren<UiButton>().Single(b => b.Name == "SettingsButton"));
        var inLevel = pause.GetComponent<PauseSettings>()!;
        Assert.True(inLevel.IsOpen);
        rig.Click(inLevel.Screen!.ControlsTab!);
        // Puts the screen into waiting for a key, so the Escape tapped next is taken as the crouch
        // key and neither closes the settings nor resumes the level.
        rig.Click(inLevel.Screen.KeyButtons["crouch"]);
        rig.Tap(Key.Escape);
        Assert.Equal(0f, rig.Engine.Time.Scale);
        Assert.True(inLevel.IsOpen);
        Assert.Equal(Control.Of(Key.Escape), GameSettings.Of(rig.Engine).Binding(DesktopBindings.Find("crouch")!));
        // Moves crouch from Escape to C. No key is awaited after that, so the next Escape closes
        // the settings.
        rig.Click(inLevel.Screen.KeyButtons["crouch"]);
        rig.Tap(Key.C);
        rig.Tap(Key.Escape);
        Assert.False(inLevel.IsOpen);
        // Closing the settings leads back to the pause panel and not into the level: time still
        // stands and the panel is still shown.
        Assert.Equal(0f, rig.Engine.Time.Scale);
        Assert.True(pause.ActiveInHierarchy);
        rig.Click(HomeOf(game));
        rig.Host.StepUntil(() => rig.ActiveScene == MainUIController.SceneName, 300);
        rig.Host.Step();
        Assert.Equal("MainMenu", rig.Menu!.ShownScreen);
        // The level was left while paused, so going home has to undo its state: the cursor is free
        // and time runs at 1 again.
        Assert.False(rig.Input.CursorLocked);
        Assert.Equal(1f, rig.Engine.Time.Scale);
        Assert.Same(SoundController.Instance.mainMenuBg, SoundController.Instance.PlayingMusic);
        // Coming back to the menu scene must not leave a second sound player beside the one that
        // lived through the level.
        Assert.Single(rig.Engine.FindAll<SoundController>());

        rig.Click("PlayButton");
        rig.Host.StepUntil(() => rig.ActiveScene == "Campaign", 300);
        rig.Host.Step();
        // Fetched again because the level was loaded anew; the variable still holds the controller
        // of the visit that ended with HOME.
        game = InGameController.Instance!;
        // Wins the level by a direct call, without playing it, so that only the way from the
        // result panel onwards is tested.
        game.MissionComplete();
        var ui = game.ref_InGameUIController!;
        // ContinueButton is used only once the result panel's sequence has finished. The pattern
        // stays false while there is no panel, or one without a BaseUI, so the wait simply goes
        // on.
        rig.Host.StepUntil(() => ui.CurrentPanel?.GetComponent<BaseUI>() is { SequenceFinished: true }, 2000);
        rig.Click(ui.CurrentPanel!.GetComponentsInChildren<UiButton>().Single(b => b.Name == "ContinueButton"));
        rig.Host.StepUntil(() => rig.ActiveScene == MainUIController.SceneName, 300);
        rig.Host.Step();
        menu = rig.Menu!;
        Assert.Equal("MissionSelection", menu.ShownScreen);
        // MainMenu lies under MissionSelection in the visited screens although the player came
        // straight from a level, which is what gives BackButton somewhere to go.
        Assert.Equal("MainMenu,MissionSelection", string.Join(',', menu.LastVisitScreens));
        rig.Click("BackButton");
        Assert.Equal("MainMenu", menu.ShownScreen);
        Assert.Equal("PLAY LEVEL 2", Label(rig.Find<UiButton>("PlayButton")));
        Assert.Equal("500", menu.TotalCoins!.Text);

        // The store: the AK47 with enough cash, bought and equipped by clicks.
        StoreManager.Instance!.addCoins(3500);
        rig.Click("StoreButton");
        // The loop below has no limit of its own: it ends because NextWeapon goes round all the
        // weapons and the AK47 is one of them.
        var store = rig.Engine.FindFirst<WeaponUIController>()!;
        while (store.CurrentWeaponName != "AK47") rig.Click("NextWeapon");
        rig.Click("WeaponPurchaseButton");
        Assert.Equal("500", menu.TotalCoins.Text);
        Assert.Equal(WeaponsStoreController.Owned, WeaponsStoreController.Instance!.GetWeaponStatus("AK47"));
        Assert.Equal("CONGRATULATIONS", menu.OpenPopUp!.popUpTitleText!.Text);
        // Looked up inside the open pop-up, so a button of the same name elsewhere in the scene
        // can't be clicked by mistake.
        rig.Click(menu.OpenPopUp.SceneObject.GetComponentsInChildren<UiButton>().Single(b => b.Name == "ActionButton"));
        rig.Host.Step();
        Assert.Null(menu.OpenPopUp);
        // Bought is equipped; the loadout (WEAPONS) equips by name too.
        Assert.Equal("AK47", WeaponsStoreController.Instance.GetEquipedWeapon());
        rig.Click("CloseStoreButton");
        Assert.False(menu.StorePanel!.ActiveSelf);
        rig.Click("WeaponsButton");
        var loadout = rig.Engine.FindFirst<WeaponSelectionUI>()!;
        rig.Click(loadout.Cards.Single(c => c.WeaponName == "MP5").EquipButton!);
        Assert.Equal("MP5", WeaponsStoreController.Instance.GetEquipedWeapon());
        // Ends on the AK47 on purpose: it is the weapon the restarted engine is expected to have
        // equipped.
        rig.Click(loadout.Cards.Single(c => c.WeaponName == "AK47").EquipButton!);
        Assert.Equal("AK47", WeaponsStoreController.Instance.GetEquipedWeapon());
        rig.Click("BackButton");

        // The settings: the field of view up two steps and reload on F.
        rig.Click("SettingsButton");
        var screen = menu.SettingsScreen!;
        // The value text's parent is the whole row. Searching from there finds the field of view's
        // own More button, even if other rows have one too.
        var fovRow = screen.Values["fov"].SceneObject.Transform.Parent!.SceneObject;
        rig.Click(fovRow.GetComponentsInChildren<UiButton>().Single(b => b.Name == "More"));
        rig.Click(fovRow.GetComponentsInChildren<UiButton>().Single(b => b.Name == "More"));
        Assert.Equal("75°", screen.Values["fov"].Text);
        rig.Click(screen.ControlsTab!);
        rig.Click(screen.KeyButtons["reload"]);
        rig.Tap(Key.F);
        Assert.Equal("", screen.WarningText);
        rig.Click(screen.BackButton!);
        Assert.False(menu.SoundSettingPanel!.ActiveSelf);
        Assert.Equal("MainMenu", menu.ShownScreen);
    }

    [Fact]
    public void The_menu_says_when_progress_cannot_be_saved_and_says_nothing_while_it_can()
    {
        // The menu scene is opened directly here, so the consent that the start scene would have
        // recorded is stored by hand, along with an equipped weapon.
        var prefs = new TroubledStore();
        prefs.SetString("PrivacyPolicy", "Consented");
        prefs.SetString(WeaponsStoreController.EquippedKey, "MP5");
        using var rig = new MenuRig(prefs);
        var menu = rig.OpenMenuScene();
        Assert.False(menu.SaveProblemBar!.ActiveInHierarchy);

        prefs.Problem = "the data folder /data cannot be written (read-only file system)";
        // One frame is enough for the bar to follow: the open menu keeps looking at SaveProblem,
        // so a problem that comes or goes later is noticed as well.
        rig.Host.Step();
        Assert.True(menu.SaveProblemBar.ActiveInHierarchy);
        Assert.Equal("Progress cannot be saved: the data folder /data cannot be written (read-only file system)", menu.SaveProblemText!.Text);

        prefs.Problem = null;
        rig.Host.Step();
        Assert.False(menu.SaveProblemBar.ActiveInHierarchy);

        // Already there when the menu opens.
        prefs.Problem = "the data folder /data cannot be made (no space left on device)";
        // Opening the scene again gives a new menu, so the checks below use its bar and not the
        // one held in the old variable.
        var reopened = rig.OpenMenuScene();
        Assert.True(reopened.SaveProblemBar!.ActiveInHierarchy);
        Assert.EndsWith("(no space left on device)", reopened.SaveProblemText!.Text);
    }

    /// <summary>A store whose saving fails (or works again) when told.</summary>
    private sealed class TroubledStore : PreferenceStoreBase
    {
        /// <summary>
        /// Null means saving works; any text is the problem, which the menu shows after "Progress
        /// cannot be saved: ".
        /// </summary>
        public string? Problem;

        public override string? SaveProblem => Problem;

        /// <summary>
        /// Writes nothing, so the only problem ever reported is the one the test puts in the field.
        /// </summary>
        protected override void Persist() { }
    }

    /// <summary>
    /// Needs an open panel with exactly one HomeButton in it; without a panel, or with none or two
    /// such buttons, it throws.
    /// </summary>
    private static UiButton HomeOf(InGameController game) =>
        game.ref_InGameUIController!.CurrentPanel!.GetComponentsInChildren<UiButton>().Single(b => b.Name == "HomeButton");

    /// <summary>
    /// Reads the text from the button's child named "Label"; a button without that child makes it
    /// throw.
    /// </summary>
    private static string Label(UiButton b) => b.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Text;
}
