using Strikeline.Game.Ads;
using System.Collections;
using System.Globalization;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using InputAxes = Strikeline.Platform.Input.Input;

namespace Strikeline.Game.Menus;

/// <summary>The mission-selection screen as the main menu refreshes it when it is shown.</summary>
public interface IMissionSelectionScreen
{
    /// <summary>Shows the levels of the named mission group.</summary>
    void Refresh(string mission);
}

/// <summary>
/// The main menu: four full screens with a back stack, the side panels (settings, store, the quit
/// question, loading), the cash and experience read-outs, the free-cash offer, the links, the music
/// and sound switches, and the start of a level.
/// </summary>
public sealed class MainUIController : Component, IMenuPopUps, IStoreMenu
{
    public const string SceneName = "MainMenuUI";
    public const string PopUpPath = "PrefabUI/GenericPopUp";

    /// <summary>The screens in the order of <see cref="MenuScreens"/>.</summary>
    public static readonly string[] ScreenNames = ["MainMenu", "MissionSelection", "CashStore", "WeaponSelection"];

    public string? PopUp = PopUpPath;
    public string? PopUp2 = PopUpPath;
    public SceneObject? ExitPanel;
    public SceneObject? SoundSettingPanel;
    public SceneObject? StorePanel;
    public UiImage? Music;
    public UiImage? Sound;

    /// <summary>[0] music on, [1] music off, [2] sound on, [3] sound off.</summary>
    public SwitchLook[] onOffSprite = SwitchLook.Defaults;
    public UiText? TotalCoins;
    public UiText[] totalCashText = [];
    public UiText? TotalXP;
    public SceneObject? FreeCashPanel;
    public SceneObject? FreeCashVideoCompletePanel;
    public SceneObject? FreeCashVideoFailedPanel;
    public SceneObject[] MenuScreens = [];
    public SceneObject? LoadingPanle;
    public UiImage? loadingBar;
    public IMissionSelectionScreen? ref_SelectionUI;
    public UiButton? DisableGrenadePurcaseBtn;

    /// <summary>Hidden on the main screen, where back means quit and the quit button says so.</summary>
    public SceneObject? BackButtonObject;

    /// <summary>The first-run overlay; Esc closes it before anything under it.</summary>
    public MainMenuTutorial? Tutorial;

    /// <summary>Where pop-ups are put (the menu's canvas).</summary>
    public SceneObject? PopUpParent;

    /// <summary>The line that says progress cannot be saved; hidden while it can.</summary>
    public UiText? SaveProblemText;

    /// <summary>The strip the line sits on, shown and hidden with it.</summary>
    public SceneObject? SaveProblemBar;

    /// <summary>The settings screen in the settings panel; while it waits for a key, Esc is that key.</summary>
    public Ui.SettingsScreen? SettingsScreen;

    private string? _shownSaveProblem;

    public List<string> LastVisitScreens = new();
    public string LastMenu = "";
    public bool isLoading;

    /// <summary>The level load under way, once "StartGame" has begun one.</summary>
    public SceneLoad? LevelLoad { get; private set; }

    /// <summary>The pop-up opened last (null once it is gone).</summary>
    public GenericPopUp? OpenPopUp => _popUp != null && _popUp.IsAlive() ? _popUp : null;

    private GenericPopUp? _popUp;

    /// <summary>What a switch icon shows: its colour and its caption in a colour that reads on it.</summary>
    public readonly record struct SwitchLook(Color Tint, string Caption, Color CaptionColor)
    {
        private static readonly Color On = new(1f, 0.66f, 0.16f);
        private static readonly Color OnText = new(0.09f, 0.07f, 0.03f);
        private static readonly Color Off = new(0.2f, 0.23f, 0.28f);
        private static readonly Color OffText = new(0.68f, 0.72f, 0.78f);

        public static readonly SwitchLook[] Defaults =
        [
            new(On, "MUSIC ON", OnText),
            new(Off, "MUSIC OFF", OffText),
            new(On, "SOUND ON", OnText),
            new(Off, "SOUND OFF", OffText),
        ];
    }

    protected override void OnCreated()
    {
        ref_SelectionUI ??= SceneObject.Engine.FindFirst<IMissionSelectionScreen>(includeInactive: true);
    }

    protected override void OnStarted()
    {
        // Back from a level the pointer was captured for looking; the menu needs it.
        InputService.Of(SceneObject.Engine).CursorLocked = false;
        if (SoundManager.isSoundOn()) SoundController.Instance?.PlayMainMenuMusic();
        OpenMenu(MissionManager.Instance?.CurrentMenu ?? "MainMenu");
        updateTotalCoinsText();
        UpdateXPText();
        UpdateUnlockedState();
        if (!Prefs.HasKey("PrivacyPolicy"))
        {
            OpenPopUpFrom(PopUp)?.SetPopUpWithExit("PRIVACY POLICY", "PLEASE VIEW OUR PRIVACY POLICY", "VIEW", "PrivacyPolicy", true);
            Prefs.SetInt("PrivacyPolicy", 1);
        }
        ShowSwitch(Music, SoundManager.isMusicOn() ? 0 : 1);
        ShowSwitch(Sound, SoundManager.isSoundOn() ? 2 : 3);
        ShowSaveProblem(force: true);
        GAManager.Instance?.LogEvent("Menu:Main");
    }

    protected override void OnFrame()
    {
        ShowSaveProblem(force: false);
        // Esc (or the pad's Start) is the back button; it closes what lies on top first.
        // Esc and the pad's B (the interface's cancel) go back as well, whatever pause is bound to.
        if (isLoading || !(InputAxes.GetButtonDown("Pause") || InputAxes.GetButtonDown(DesktopBindings.UiCancel))) return;
        if (SoundSettingPanel is { ActiveSelf: true } && SettingsScreen is { IsTakingKeys: true }) return;
        if (OpenPopUp is { } popUp && popUp.SceneObject.ActiveSelf) popUp.ClosePopUp();
        else if (Tutorial?.TutorialPanel is { ActiveSelf: true }) Tutorial.Close();
        else if (ExitPanel is { ActiveSelf: true }) NoBtnPressed();
        else if (FreeCashPanel is { ActiveSelf: true }) DisablFreeCashPopUp();
        else if (SoundSettingPanel is { ActiveSelf: true }) OpenMenu("ExitSettings");
        else if (StorePanel is { ActiveSelf: true }) CloseStorePanel();
        else BackButtonPressed();
    }

    public void OpenMenu(string Menu)
    {
        if (Menu == LastMenu) return;
        ButtonClickMusic();
        UltimatePluginManager.Instance?.EngineAnalyticsScreenVisit(Menu + "Screen");
        switch (Menu)
        {
            case "MainMenu":
                HideScreens();
                LastMenu = Menu;
                LastVisitScreens.Clear();
                AddScreensVisitToList("MainMenu");
                ShowScreen(0);
                break;
            case "MissionSelection":
                HideScreens();
                if (LastVisitScreens.Count == 0) AddScreensVisitToList("MainMenu");
                AddScreensVisitToList("MissionSelection");
                LastMenu = Menu;
                RefreshSelection();
                ShowScreen(1);
                break;
            case "CashStore":
                HideScreens();
                LastMenu = Menu;
                LastVisitScreens.Remove("WeaponStore");
                AddScreensVisitToList("CashStore");
                ShowScreen(2);
                break;
            case "WeaponSelection":
                HideScreens();
                LastMenu = Menu;
                AddScreensVisitToList("WeaponSelection");
                ShowScreen(3);
                break;
            case "Settings":
                SoundSettingPanel?.SetActive(true);
                break;
            case "ExitSettings":
                UltimatePluginManager.Instance?.ShowPauseMenuAd();
                SoundSettingPanel?.SetActive(false);
                break;
            case "Store":
                StorePanel?.SetActive(true);
                break;
            case "QuitGamePanel":
                UltimatePluginManager.Instance?.QuitPauseMenuAd();
                ExitPanel?.SetActive(true);
                break;
            case "StartGame":
                if (isLoading) break;
                isLoading = true;
                StopAllRoutines();
                HideScreens();
                LoadingPanle?.SetActive(true);
                StartRoutine(LoadLevel());
                break;
            case "RateUs":
                LinkOpener.OpenUrl(MenuLinks.Of(SceneObject.Engine).StorePage);
                break;
            case "MoreGames":
                LinkOpener.OpenUrl(MenuLinks.Of(SceneObject.Engine).MoreGames);
                break;
        }
    }

    /// <summary>The store side panel's close button.</summary>
    public void CloseStorePanel()
    {
        ButtonClickMusic();
        StorePanel?.SetActive(false);
    }

    public void BackButtonPressed()
    {
        if (LastVisitScreens.Count > 1)
        {
            string previous = LastVisitScreens[^2];
            LastVisitScreens.RemoveAt(LastVisitScreens.Count - 1);
            LastMenu = "";
            HideScreens();
            ButtonClickMusic();
            switch (previous)
            {
                case "MainMenu":
                    ShowScreen(0);
                    break;
                case "MissionSelection":
                    RefreshSelection();
                    ShowScreen(1);
                    break;
                case "CashStore":
                    ShowScreen(2);
                    break;
                case "WeaponSelection":
                    ShowScreen(3);
                    break;
            }
            return;
        }
        OpenMenu("QuitGamePanel");
    }

    /// <summary>The name of the full screen on show, or "" when none is.</summary>
    public string ShownScreen
    {
        get
        {
            for (int i = 0; i < MenuScreens.Length && i < ScreenNames.Length; i++)
            {
                if (MenuScreens[i].ActiveSelf) return ScreenNames[i];
            }
            return "";
        }
    }

    public void AddScreensVisitToList(string Menu)
    {
        if (!LastVisitScreens.Contains(Menu)) LastVisitScreens.Add(Menu);
    }

    public void ButtonClickMusic() => SoundController.Click();

    // ---- free cash ------------------------------------------------------------------------------

    public void ShowRewardVideos()
    {
        ButtonClickMusic();
        OpenPopUpFrom(PopUp)?.SetPopUp("Free Cash", "WATCH VIDEO AD TO GET 200 FREE CASH", "WATCH ADS", "FreeCash", true);
    }

    public void ShowVideoIFAvailble()
    {
        if (UltimatePluginManager.RewardedVideo("FreeCash")) return;
        FreeCashPanel?.SetActive(true);
        FreeCashVideoFailedPanel?.SetActive(true);
        FreeCashVideoCompletePanel?.SetActive(false);
    }

    public void ShowRewardSecuessPopUp()
    {
        updateTotalCoinsText();
        FreeCashPanel?.SetActive(true);
        FreeCashVideoFailedPanel?.SetActive(false);
        FreeCashVideoCompletePanel?.SetActive(true);
    }

    public void DisablFreeCashPopUp()
    {
        ButtonClickMusic();
        FreeCashPanel?.SetActive(false);
        FreeCashVideoFailedPanel?.SetActive(false);
        FreeCashVideoCompletePanel?.SetActive(false);
    }

    // ---- read-outs and switches -------------------------------------------------------------------

    public void updateTotalCoinsText()
    {
        int coins = StoreManager.Instance?.GetTotalCoins() ?? 0;
        string n = coins.ToString(CultureInfo.InvariantCulture);
        if (TotalCoins != null) TotalCoins.Text = n;
        foreach (var t in totalCashText) t.Text = "TOTAL CASH: " + n;
    }

    public void UpdateXPText()
    {
        if (TotalXP != null) TotalXP.Text = (StoreManager.Instance?.GetTotalXP() ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateUnlockedState()
    {
        if (WeaponsStoreController.IsUnlockedAll() && DisableGrenadePurcaseBtn != null) DisableGrenadePurcaseBtn.Interactable = false;
        updateTotalCoinsText();
    }

    public void MusicClicked()
    {
        var player = SoundController.Instance;
        if (SoundManager.isMusicOn())
        {
            ShowSwitch(Music, 1);
            SoundManager.setMusic(1);
            player?.StopMusic();
        }
        else
        {
            ShowSwitch(Music, 0);
            SoundManager.setMusic(0);
            player?.PlayMainMenuMusic();
        }
    }

    public void SoundClicked()
    {
        if (SoundManager.isSoundOn())
        {
            ShowSwitch(Sound, 3);
            SoundManager.setSound(1);
        }
        else
        {
            ShowSwitch(Sound, 2);
            SoundManager.setSound(0);
        }
    }

    private void ShowSwitch(UiImage? icon, int look)
    {
        if (icon == null || look >= onOffSprite.Length) return;
        icon.Color = onOffSprite[look].Tint;
        var caption = icon.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UiText>();
        if (caption == null) return;
        caption.Text = onOffSprite[look].Caption;
        caption.Color = onOffSprite[look].CaptionColor;
    }

    // ---- quit question and links ------------------------------------------------------------------

    public void YesBtnPressed()
    {
        ButtonClickMusic();
        SceneObject.Engine.Quit();
    }

    public void NoBtnPressed()
    {
        ButtonClickMusic();
        ExitPanel?.SetActive(false);
    }

    public void PrivacyPolicyURL()
    {
        ButtonClickMusic();
        LinkOpener.OpenUrl(MenuLinks.Of(SceneObject.Engine).PrivacyPolicy);
    }

    // ---- pop-ups and loading ------------------------------------------------------------------------

    /// <summary>Makes a pop-up from a template under the menu's canvas; the caller fills it in.</summary>
    public GenericPopUp? OpenPopUpFrom(string? template)
    {
        if (template == null || !SceneObject.Engine.Content.HasTemplate(template)) return null;
        var obj = SceneObject.Engine.Content.Instantiate(template, PopUpParent?.Transform);
        _popUp = obj?.GetComponent<GenericPopUp>();
        return _popUp;
    }

    /// <summary>The mission selection's pop-ups (rate us) are the menu's own.</summary>
    bool IMenuPopUps.OpenPopUp(string title, string message, string buttonText, string action, bool hasExitButton)
    {
        var popUp = OpenPopUpFrom(PopUp);
        popUp?.SetPopUp(title, message, buttonText, action, hasExitButton);
        return popUp != null;
    }

    /// <summary>The store screens' offer and confirmation pop-ups.</summary>
    void IStoreMenu.OpenPopUp(StorePopUpKind kind, string title, string message, string buttonText, string action, bool hasExitButton) =>
        OpenPopUpFrom(kind == StorePopUpKind.Offer ? PopUp : PopUp2)?.SetPopUp(title, message, buttonText, action, hasExitButton);

    // The store can fail to write at any time, so the line is checked each frame; the text changes only with the reason.
    private void ShowSaveProblem(bool force)
    {
        if (SaveProblemText == null) return;
        string? problem = SceneObject.Engine.Prefs.SaveProblem;
        if (!force && ReferenceEquals(problem, _shownSaveProblem)) return;
        _shownSaveProblem = problem;
        if (problem != null) SaveProblemText.Text = "Progress cannot be saved: " + problem;
        (SaveProblemBar ?? SaveProblemText.SceneObject).SetActive(problem != null);
    }

    private IEnumerator LoadLevel()
    {
        yield return Wait.RealSeconds(0.2f);
        UltimatePluginManager.Instance?.LevelLoadingAd();
        yield return Wait.RealSeconds(0.2f);
        var missions = MissionManager.Instance;
        string scene = missions?.GetSceneName() ?? "";
        var load = scene.Length > 0 ? SceneObject.Engine.Scenes.LoadInBackground(scene) : null;
        if (load == null)
        {
            Log.Warning($"The level scene '{scene}' cannot be loaded; back to the menu.");
            LoadingPanle?.SetActive(false);
            isLoading = false;
            LastMenu = "";
            OpenMenu("MainMenu");
            yield break;
        }
        LevelLauncher.EnsureStarterWeapon();
        LevelLoad = load;
        // The built level waits until the bar has shown it full.
        load.AllowActivation = false;
        while (load.Progress < 0.9f)
        {
            if (loadingBar != null) loadingBar.FillAmount = load.Progress;
            yield return Wait.RealSeconds(0.2f);
        }
        if (loadingBar != null) loadingBar.FillAmount = 1f;
        // The level-loading ad is closed before the level starts, never over it.
        while (UltimatePluginManager.AdOnScreen(SceneObject.Engine)) yield return null;
        yield return null;
        load.AllowActivation = true;
    }

    private void HideScreens()
    {
        foreach (var s in MenuScreens) s.SetActive(false);
    }

    private void ShowScreen(int index)
    {
        if (index < MenuScreens.Length) MenuScreens[index].SetActive(true);
        BackButtonObject?.SetActive(index != 0);
    }

    private void RefreshSelection()
    {
        if (MissionManager.Instance is { } m) ref_SelectionUI?.Refresh(m.GetSelectedMission());
    }
}
