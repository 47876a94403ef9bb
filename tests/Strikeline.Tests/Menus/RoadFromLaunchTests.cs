using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Menus;

/// <summary>A new player's road, clicked through with the mouse and Esc: launch, consent, menu, level 1, and back.</summary>
public class RoadFromLaunchTests
{
    [Fact]
    public void Launch_consent_menu_level_one_pause_home_then_win_and_continue_to_the_mission_selection()
    {
        using var rig = new MenuRig();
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
        rig.Click(tutorial.AllButtons[0].GetComponentsInChildren<UiButton>().Single(b => b.Name == "SkipButton"));
        Assert.Equal("PLAY LEVEL 1", Label(rig.Find<UiButton>("PlayButton")));
        rig.Click("PlayButton");
        rig.Host.StepUntil(() => rig.ActiveScene == "Campaign", 300);
        rig.Host.Step();
        var game = InGameController.Instance!;
        Assert.Equal(0, game.levelNo);
        Assert.Equal("MP5", WeaponsStoreController.Instance!.GetEquipedWeapon());
        Assert.Same(SoundController.Instance.inGameBg, SoundController.Instance.PlayingMusic);
        if (game.BeginGamePanel is { ActiveSelf: true }) rig.Click("BeginButton");

        rig.Tap(Key.Escape);
        Assert.Equal("PausePanel", game.ref_InGameUIController!.CurrentPanel!.Name);
        Assert.Equal(0f, rig.Engine.Time.Scale);
        rig.Click(HomeOf(game));
        rig.Host.StepUntil(() => rig.ActiveScene == MainUIController.SceneName, 300);
        rig.Host.Step();
        Assert.Equal("MainMenu", rig.Menu!.ShownScreen);
        Assert.False(rig.Input.CursorLocked);
        Assert.Equal(1f, rig.Engine.Time.Scale);
        Assert.Same(SoundController.Instance.mainMenuBg, SoundController.Instance.PlayingMusic);
        Assert.Single(rig.Engine.FindAll<SoundController>());

        rig.Click("PlayButton");
        rig.Host.StepUntil(() => rig.ActiveScene == "Campaign", 300);
        rig.Host.Step();
        game = InGameController.Instance!;
        game.MissionComplete();
        var ui = game.ref_InGameUIController!;
        rig.Host.StepUntil(() => ui.CurrentPanel?.GetComponent<BaseUI>() is { SequenceFinished: true }, 2000);
        rig.Click(ui.CurrentPanel!.GetComponentsInChildren<UiButton>().Single(b => b.Name == "ContinueButton"));
        rig.Host.StepUntil(() => rig.ActiveScene == MainUIController.SceneName, 300);
        rig.Host.Step();
        menu = rig.Menu!;
        Assert.Equal("MissionSelection", menu.ShownScreen);
        Assert.Equal("MainMenu,MissionSelection", string.Join(',', menu.LastVisitScreens));
        rig.Click("BackButton");
        Assert.Equal("MainMenu", menu.ShownScreen);
        Assert.Equal("PLAY LEVEL 2", Label(rig.Find<UiButton>("PlayButton")));
        Assert.Equal("500", menu.TotalCoins!.Text);
    }

    private static UiButton HomeOf(InGameController game) =>
        game.ref_InGameUIController!.CurrentPanel!.GetComponentsInChildren<UiButton>().Single(b => b.Name == "HomeButton");

    private static string Label(UiButton b) => b.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Text;
}
