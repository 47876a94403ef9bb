/*
 * Drives the main menu on a headless engine through MenuRig and reads the outcome from the menu
 * controller, the stored preferences and the engine's quit request. Apart from the privacy test,
 * each test starts with ConsentedRig, which prepares the preferences so that neither the privacy
 * question nor the tutorial covers the buttons. The rig must exist before the menu scene is
 * opened, and whatever the menu reads on opening has to be set before that. Clicks run several
 * frames each, so the state can be asserted straight after them.
 */
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Menus;

public class MainMenuTests
{
    private static MenuRig ConsentedRig(IPreferenceStore? prefs = null)
    {
        // A caller's own store is written to, not replaced, so a test can put a wallet in it first
        // or reopen the same folder later. Both keys go in before the rig starts the engine on the
        // store.
        prefs ??= new MemoryPreferenceStore();
        prefs.SetString("PrivacyPolicy", "Consented");
        // A player who has played once: no tutorial over the menu.
        prefs.SetString(WeaponsStoreController.EquippedKey, "MP5");
        return new MenuRig(prefs);
    }

    // Steps: "click:NAME" clicks a button of the menu, "open:NAME" calls the screen a button of another
    // screen opens, "back" clicks the back button, "esc" taps Escape.
    //  first screen | steps | screen shown | back stack | quit question up
    [Theory]
    [InlineData("MainMenu", "click:MissionsButton", "MissionSelection", "MainMenu,MissionSelection", false)]
    [InlineData("MainMenu", "click:MissionsButton back", "MainMenu", "MainMenu", false)]
    [InlineData("MainMenu", "click:MissionsButton back esc", "MainMenu", "MainMenu", true)]
    [InlineData("MainMenu", "click:QuitButton", "MainMenu", "MainMenu", true)]
    [InlineData("MainMenu", "click:QuitButton esc", "MainMenu", "MainMenu", false)]
    [InlineData("MissionSelection", "", "MissionSelection", "MainMenu,MissionSelection", false)]
    [InlineData("MissionSelection", "back", "MainMenu", "MainMenu", false)]
    [InlineData("MainMenu", "click:WeaponsButton open:CashStore back", "WeaponSelection", "MainMenu,WeaponSelection", false)]
    [InlineData("MainMenu", "click:WeaponsButton open:MissionSelection open:WeaponSelection", "WeaponSelection", "MainMenu,WeaponSelection,MissionSelection", false)]
    [InlineData("MainMenu", "click:WeaponsButton open:MissionSelection open:WeaponSelection back", "WeaponSelection", "MainMenu,WeaponSelection", false)]
    [InlineData("MainMenu", "click:MissionsButton esc esc", "MainMenu", "MainMenu", true)]
    public void The_back_stack_goes_forward_back_and_asks_to_quit_at_its_root(string first, string steps, string shown, string stack, bool quitAsked)
    {
        using var rig = ConsentedRig();
        // The managers are created ahead of the scene so that CurrentMenu can be set before the
        // menu opens. With "MissionSelection" there, the menu comes up on that screen with
        // MainMenu already beneath it on the stack.
        Strikeline.Game.Menus.Ui.MenuScenes.EnsureManagers(rig.Engine);
        MissionManager.Instance!.CurrentMenu = first;
        var menu = rig.OpenMenuScene();
        // Dropping empty entries lets a case with no steps check the menu just as it opened.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The slices cut off the prefixes, six characters for "click:" and five for "open:".
            // The last branch takes whatever the others did not, so a new kind of step needs its
            // own branch before it.
            if (step == "back") rig.Click("BackButton");
            else if (step == "esc") rig.Tap(Key.Escape);
            else if (step.StartsWith("click:", StringComparison.Ordinal)) rig.Click(step[6..]);
            else menu.OpenMenu(step[5..]);
        }

        Assert.Equal(shown, menu.ShownScreen);
        // The stack is joined oldest first. Opening a screen that is already on it adds no second
        // entry: after weapons, missions and weapons again it reads MainMenu, WeaponSelection,
        // MissionSelection, although the weapons are on show. One step back then removes the last
        // entry and still shows the weapons.
        Assert.Equal(stack, string.Join(',', menu.LastVisitScreens));
        Assert.Equal(quitAsked, menu.ExitPanel!.ActiveSelf);
        // The back button is hidden on the root screen, where Escape raises the quit question
        // instead.
        Assert.Equal(shown != "MainMenu", menu.BackButtonObject!.ActiveSelf);
    }

    [Fact]
    public void The_same_screen_twice_does_nothing_and_after_a_back_step_any_screen_opens_again()
    {
        using var rig = ConsentedRig();
        var menu = rig.OpenMenuScene();
        rig.Click("MissionsButton");
        menu.MenuScreens[1].SetActive(false); // if the second open acted, it would show the screen again
        menu.OpenMenu("MissionSelection");
        Assert.False(menu.MenuScreens[1].ActiveSelf);

        // Undoes the hiding done by hand above, so that the back step starts from a screen that is
        // really on show.
        menu.MenuScreens[1].SetActive(true);
        rig.Click("BackButton");
        Assert.Equal("", menu.LastMenu);
        // This is the button that opened the screen before; the guard against repeats must not
        // outlast the step back.
        rig.Click("MissionsButton");
        Assert.Equal("MissionSelection", menu.ShownScreen);
    }

    [Fact]
    public void The_quit_question_quits_on_yes_and_closes_on_no()
    {
        using var rig = ConsentedRig();
        rig.OpenMenuScene();
        rig.Click("QuitButton");
        rig.Click("NoButton");
        Assert.False(rig.Menu!.ExitPanel!.ActiveSelf);
        Assert.False(rig.Engine.QuitRequested);
        // Asking again after NO shows that the refusal closed the question without disabling it.
        rig.Click("QuitButton");
        rig.Click("YesButton");
        Assert.True(rig.Engine.QuitRequested);
    }

    [Fact]
    public void Play_twice_starts_one_load_whose_bar_is_full_before_the_level_comes_in()
    {
        using var rig = ConsentedRig();
        var menu = rig.OpenMenuScene();
        rig.Click("PlayButton");
        // Kept before the second request, so that the check below can tell one continuing load
        // from a new one put in its place.
        var load = menu.LevelLoad;
        menu.OpenMenu("StartGame");
        rig.Host.Step();
        Assert.Same(load, menu.LevelLoad);
        Assert.True(menu.isLoading);
        Assert.True(menu.LoadingPanle!.ActiveSelf);
        Assert.Equal("", menu.ShownScreen);

        float lastFill = 0f;
        var bar = menu.loadingBar!;
        rig.Host.StepUntil(() =>
        {
            // The scene is tested before the bar is read, because the bar belongs to the menu
            // scene. What remains in lastFill is thus the fill at the last check made while the
            // menu was still active.
            if (rig.ActiveScene != MainUIController.SceneName) return true;
            lastFill = bar.FillAmount;
            return false;
        }, 300);
        Assert.Equal(1f, lastFill);
        Assert.Equal("Campaign", rig.ActiveScene);
        Assert.NotNull(InGameController.Instance);
    }

    [Fact]
    public void Without_the_start_scene_the_menu_asks_once_about_privacy_and_the_view_button_opens_the_page()
    {
        // A plain rig on purpose: ConsentedRig would store the consent and the question would not
        // come up. The weapon key is still set before the menu opens, to keep the tutorial away.
        using var rig = new MenuRig();
        Prefs.SetString(WeaponsStoreController.EquippedKey, "MP5");
        var menu = rig.OpenMenuScene();
        var popUp = menu.OpenPopUp!;
        Assert.Equal("PRIVACY POLICY", popUp.popUpTitleText!.Text);
        Assert.Equal("LATER", popUp.ExitButtonText!.Text);
        // The preference is already 1 while the pop-up is still open, before a button is pressed.
        // That is why the second opening below asks nothing.
        Assert.Equal(1, Prefs.GetInt("PrivacyPolicy"));

        rig.Click("ActionButton");
        Assert.True(popUp.SceneObject.IsDestroyed);
        Assert.Equal([MenuLinks.Of(rig.Engine).PrivacyPolicy], LinkOpener.Of(rig.Engine).Opened);

        rig.OpenMenuScene();
        // Looks the controller up again through the rig, since the scene was loaded anew and the
        // local variable still refers to the earlier menu.
        Assert.Null(rig.Menu!.OpenPopUp);
    }

    [Fact]
    public void Free_cash_without_an_ad_layer_shows_the_failed_result_and_watch_video_keeps_its_pop_up()
    {
        using var rig = ConsentedRig();
        var menu = rig.OpenMenuScene();
        rig.Click("FreeCashButton");
        Assert.Equal("WATCH ADS", menu.OpenPopUp!.ButtonText!.Text);
        Assert.Equal("EXIT", menu.OpenPopUp.ExitButtonText!.Text);
        rig.Click("ActionButton");
        // The first pop-up gives way to the result panel, unlike the one built by hand below,
        // which stays open and changes its message.
        Assert.Null(menu.OpenPopUp);
        Assert.True(menu.FreeCashPanel!.ActiveSelf);
        Assert.True(menu.FreeCashVideoFailedPanel!.ActiveSelf);
        Assert.False(menu.FreeCashVideoCompletePanel!.ActiveSelf);
        rig.Click("CloseButton");
        Assert.False(menu.FreeCashPanel.ActiveSelf);

        var watch = menu.OpenPopUpFrom(menu.PopUp)!;
        watch.SetPopUp("Free Cash", "WATCH A VIDEO", "WATCH", "WatchVideo", false);
        rig.Click("ActionButton");
        Assert.False(watch.SceneObject.IsDestroyed);
        Assert.Equal(GenericPopUp.NotAvailable, watch.MsgText!.Text);
        Assert.False(watch.ExitButton!.ActiveSelf);
    }

    [Fact]
    public void The_read_outs_show_the_wallet()
    {
        // The wallet is filled before the rig is built, so the menu finds these amounts when it
        // opens.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(StoreManager.CoinsKey, 1234);
        prefs.SetInt(StoreManager.XpKey, 56);
        prefs.SetString(StoreManager.InitialCurrencyKey, "Set");
        using var rig = ConsentedRig(prefs);
        var menu = rig.OpenMenuScene();
        Assert.Equal("1234", menu.TotalCoins!.Text);
        Assert.Equal("56", menu.TotalXP!.Text);
        Assert.All(menu.totalCashText, t => Assert.Equal("TOTAL CASH: 1234", t.Text));
    }

    [Fact]
    public void Music_and_sound_switches_survive_a_restart()
    {
        string folder = TempFolder.New();
        // The block disposes the first rig before the second opens the same folder, which is what
        // makes this a restart. What the second one knows can only have come from the files.
        using (var first = ConsentedRig(new FilePreferenceStore(folder)))
        {
            first.OpenMenuScene();
            var player = SoundController.Instance!;
            Assert.Same(player.mainMenuBg, player.PlayingMusic); // a fresh install has both on
            first.Click("MusicButton");
            first.Click("SoundButton");
            Assert.Null(player.PlayingMusic);
            Assert.Equal("MUSIC OFF", LabelOf(first, "MusicButton"));
        }
        // Consent and weapon were stored in the folder by the first rig, so a plain rig is enough
        // here.
        using var second = new MenuRig(new FilePreferenceStore(folder));
        second.OpenMenuScene();
        // The stored number is inverted against the label: 1 means switched off and 0 means on, as
        // the checks after switching back show.
        Assert.Equal(1, Prefs.GetInt("music"));
        Assert.Equal(1, Prefs.GetInt("sound"));
        Assert.Equal("MUSIC OFF", LabelOf(second, "MusicButton"));
        Assert.Equal("SOUND OFF", LabelOf(second, "SoundButton"));
        // Fetched again because the earlier reference belongs to the first rig's engine, which has
        // been disposed.
        var again = SoundController.Instance!;
        Assert.Null(again.PlayingMusic);

        second.Click("MusicButton");
        second.Click("SoundButton");
        Assert.Same(again.mainMenuBg, again.PlayingMusic);
        Assert.Equal(0, Prefs.GetInt("music"));
        Assert.Equal(0, Prefs.GetInt("sound"));
        Assert.Equal("SOUND ON", LabelOf(second, "SoundButton"));
    }

    /// <summary>
    /// Reads the text from the button's "Label" child in the running scene, so it reflects what the
    /// switch shows now.
    /// </summary>
    private static string LabelOf(MenuRig rig, string button) =>
        rig.Find<UiButton>(button).SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Text;
}
