using Strikeline.Game.Audio;
using System.Collections;
using System.Globalization;
using System.Text;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus;

/// <summary>Whoever owns the menu's pop-ups (the main menu; the preview scene's stand-in).</summary>
public interface IMenuPopUps
{
    /// <summary>Opens a pop-up as the main menu's "PopUp" template; false when there is no template to open.</summary>
    bool OpenPopUp(string title, string message, string buttonText, string action, bool hasExitButton);
}

/// <summary>What both selection screens share: the typed objective and the rate-us prompts.</summary>
internal static class SelectionScreen
{
    /// <summary>
    /// Moves the selected level one step within the unlocked ones (the bonus group has one level and
    /// no arrows); true, with the click, when it moved.
    /// </summary>
    public static bool StepLevel(int step, int unlocked)
    {
        var m = MissionManager.Instance;
        if (m == null || m.GetSelectedMission() == BonusGroup) return false;
        int next = m.SelectedLevel + step;
        if (next < 0 || next > unlocked) return false;
        SoundCue.Click();
        m.SelectedLevel = next;
        return true;
    }

    public const string TypeRoutine = "TypeMsg";
    public const string BonusGroup = "Bonus Mission";
    public const string SurvivalGroup = "Survival Mission";
    public const string RateUsTitle = "RATE US";
    public const string RateUsMessage = "IF YOU LIKE OUR GAME PLEASE RATE US 5 STAR THANKS...";

    /// <summary>Types <paramref name="objective"/> into <paramref name="msg"/> one letter at a time.</summary>
    public static IEnumerator TypeMsg(Func<string> objective, UiText? msg, Func<float> letterPause)
    {
        yield return Wait.Seconds(0.1f);
        string text = objective();
        var typed = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            typed.Append(c);
            if (msg != null) msg.Text = typed.ToString();
            SoundCue.Type();
            yield return Wait.Seconds(letterPause());
        }
    }

    /// <summary>The prompts shown the first time a level index is shown: 2 (only without ads), 5 and 8; global, not per group.</summary>
    public static void LevelPrompt(int level, IMenuPopUps? popUps)
    {
        switch (level)
        {
            case 2:
                if (!Prefs.HasKey("Level2_RateUs"))
                {
                    Prefs.SetInt("Level2_RateUs", 0);
                    if (Prefs.GetString(WeaponsStoreController.RemoveAdsKey) == "true") OpenRateUs(popUps);
                }
                break;
            case 5:
            case 8:
                string key = level == 5 ? "Level5_RateUs" : "Level8_RateUs";
                if (!Prefs.HasKey(key))
                {
                    Prefs.SetInt(key, 0);
                    OpenRateUs(popUps);
                }
                break;
        }
    }

    private static void OpenRateUs(IMenuPopUps? popUps) => popUps?.OpenPopUp(RateUsTitle, RateUsMessage, "RATE US", "RATEUS", true);

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The mission-selection screen: the group buttons, one button per level (locked beyond the highest
/// unlocked level), the arrows, and the shown level's number, reward and objective, typed out. It
/// changes only the catalog's selection; starting the level is the menu's (<see cref="StartGame"/>).
/// </summary>
public sealed class MissionSelectionUI : Component, IMissionSelectionScreen
{
    public int TotalLevels = 1;
    public int UnLockedLevels;
    public string ObjectiveString = "";
    public string Mission = "";
    public UiText? MSG;
    public UiText? LevelNoText;
    public UiText? CashText;
    public float letterPause = 0.02f;
    public UiButton[] SelectionButtons = [];

    /// <summary>The faces of the level buttons, tinted [0] as a level and [1] as the selected one.</summary>
    public UiImage[] SelectionFaces = [];
    public Color[] MissionsBtnBg = [new Color(0.2f, 0.23f, 0.28f, 0.96f), new Color(1f, 0.66f, 0.16f)];

    /// <summary>The lock shown on a level button that cannot be pressed yet.</summary>
    public SceneObject[] LockIcons = [];

    /// <summary>The group tabs' faces; the shown group's is tinted as selected.</summary>
    public (string Mission, UiImage Face)[] GroupFaces = [];
    public IMenuPopUps? ref_MainUIController;

    /// <summary>The menu's start of the selected level; without one the level's scene is loaded at once.</summary>
    public Action? StartGame;

    protected override void OnStarted()
    {
        ref_MainUIController ??= SceneObject.Engine.FindFirst<IMenuPopUps>();
        if (MissionManager.Instance is { } m) UpdateCurrentMissionUI(m.GetSelectedMission());
    }

    public void SelectedMission(string MissionName)
    {
        SoundCue.Click();
        MissionManager.Instance?.SetSelectedMission(MissionName);
        UpdateCurrentMissionUI(MissionName);
    }

    /// <summary>The menu shows the screen again: the selected group's levels as they stand now.</summary>
    public void Refresh(string mission) => UpdateCurrentMissionUI(mission);

    public void LevelSelectionPressed(int level)
    {
        SoundCue.Click();
        var m = MissionManager.Instance;
        if (m == null) return;
        m.SelectedLevel = level;
        UpdateCurrentMissionUI(m.GetSelectedMission());
    }

    public void SelectNextLevel()
    {
        if (SelectionScreen.StepLevel(+1, UnLockedLevels)) UpdateCurrentMissionUI(MissionManager.Instance!.GetSelectedMission());
    }

    public void SelectPreLevel()
    {
        if (SelectionScreen.StepLevel(-1, UnLockedLevels)) UpdateCurrentMissionUI(MissionManager.Instance!.GetSelectedMission());
    }

    public void UpdateCurrentMissionUI(string MissionName)
    {
        var m = MissionManager.Instance;
        if (m == null) return;
        Mission = MissionName;
        int level = m.SelectedLevel;
        TotalLevels = m.GetTotalLevel(MissionName);
        UnLockedLevels = m.GetunLockedLevels(MissionName);
        TotalActiveLevels();
        foreach (var (group, face) in GroupFaces) face.Color = MissionsBtnBg[group == MissionName ? 1 : 0];
        if (LevelNoText != null) LevelNoText.Text = "LEVEL " + SelectionScreen.Number(level + 1);
        if (CashText != null) CashText.Text = SelectionScreen.Number(m.GetReward(MissionName, level));
        ObjectiveString = m.GetCurrentObjective(MissionName, level);
        if (MSG != null) MSG.Text = "";
        StopRoutine(SelectionScreen.TypeRoutine);
        StartRoutine(SelectionScreen.TypeRoutine, SelectionScreen.TypeMsg(() => ObjectiveString, MSG, () => letterPause));
        SelectionScreen.LevelPrompt(level, ref_MainUIController);
    }

    /// <summary>Buttons 0 to the highest unlocked level can be pressed; the group's other levels show their lock; buttons past its levels are hidden.</summary>
    public void TotalActiveLevels()
    {
        var m = MissionManager.Instance;
        if (m == null) return;
        string group = m.GetSelectedMission();
        int unlocked = m.GetunLockedLevels(group);
        int total = m.GetTotalLevel(group);
        for (int i = 0; i < SelectionButtons.Length; i++)
        {
            bool selected = i == m.SelectedLevel;
            if (i < SelectionFaces.Length) SelectionFaces[i].Color = MissionsBtnBg[selected ? 1 : 0];
            SelectionButtons[i].Interactable = unlocked >= i;
            SelectionButtons[i].SceneObject.SetActive(i < total);
            if (i < LockIcons.Length) LockIcons[i].SetActive(unlocked < i);
        }
    }

    /// <summary>The start button: the menu's start when wired, else the level's scene straight away.</summary>
    public void StartSelectedLevel()
    {
        SoundCue.Click();
        if (StartGame != null) StartGame();
        else LevelLauncher.LoadSelected(SceneObject.Engine);
    }
}

/// <summary>
/// The one-level-at-a-time selection card: group name, "N/total", experience, reward and the
/// objective (a survival level's begins with its time to survive), with the arrows.
/// </summary>
public sealed class MissionManagerUI : Component
{
    public int TotalLevels = 1;
    public int UnLockedLevels = 1;
    public string ObjectiveString = "";
    public string Mission = "";
    public UiText? MissionNameText;
    public UiText? MSG;
    public UiText? LevelNoText;
    public UiText? CashText;
    public UiText? XPText;
    public float letterPause = 0.02f;
    public IMenuPopUps? ref_MainUIController;
    public Action? StartGame;

    protected override void OnStarted()
    {
        ref_MainUIController ??= SceneObject.Engine.FindFirst<IMenuPopUps>();
        if (MissionManager.Instance is { } m) UpdateCurrentMissionUI(m.GetSelectedMission());
    }

    public void SelectedMission(string MissionName)
    {
        SoundCue.Click();
        MissionManager.Instance?.SetSelectedMission(MissionName);
        UpdateCurrentMissionUI(MissionName);
    }

    public void SelectNextLevel()
    {
        if (SelectionScreen.StepLevel(+1, UnLockedLevels)) UpdateCurrentMissionUI(MissionManager.Instance!.GetSelectedMission());
    }

    public void SelectPreLevel()
    {
        if (SelectionScreen.StepLevel(-1, UnLockedLevels)) UpdateCurrentMissionUI(MissionManager.Instance!.GetSelectedMission());
    }

    public void UpdateCurrentMissionUI(string MissionName)
    {
        var m = MissionManager.Instance;
        if (m == null) return;
        Mission = MissionName;
        int level = m.SelectedLevel;
        TotalLevels = m.GetTotalLevel(MissionName);
        UnLockedLevels = m.GetunLockedLevels(MissionName);
        if (MissionNameText != null) MissionNameText.Text = MissionName;
        if (LevelNoText != null) LevelNoText.Text = SelectionScreen.Number(level + 1) + "/" + SelectionScreen.Number(TotalLevels);
        if (XPText != null) XPText.Text = SelectionScreen.Number(m.GetXP(MissionName, level));
        if (CashText != null) CashText.Text = SelectionScreen.Number(m.GetReward(MissionName, level));
        string objective = m.GetCurrentObjective(MissionName, level);
        if (Mission == SelectionScreen.SurvivalGroup)
        {
            int s = m.ObjectiveTimerOrTotalKill(Mission, level);
            int minutes = s / 60, rest = s % 60;
            objective = "SURVIVE " + SelectionScreen.Number(minutes) + (rest < 10 ? ":0" : ":") + SelectionScreen.Number(rest) + " MIN " + objective;
        }
        else if (Mission == SelectionScreen.BonusGroup && LevelNoText != null)
        {
            LevelNoText.Text = "1/1";
        }
        ObjectiveString = objective;
        if (MSG != null) MSG.Text = "";
        StopRoutine(SelectionScreen.TypeRoutine);
        StartRoutine(SelectionScreen.TypeRoutine, SelectionScreen.TypeMsg(() => ObjectiveString, MSG, () => letterPause));
        SelectionScreen.LevelPrompt(level, ref_MainUIController);
    }

    public void StartSelectedLevel()
    {
        SoundCue.Click();
        if (StartGame != null) StartGame();
        else LevelLauncher.LoadSelected(SceneObject.Engine);
    }
}

/// <summary>The separate selection scene's buttons: the survival arena, the level selection, back to the menu.</summary>
public sealed class MissionSelection : Component
{
    public const string SurvivalScene = "ArabicScene";
    public const string LevelSelectionScene = "LevelSelection";
    public const string MainMenuScene = "MainMenuUI";

    public SceneObject? loadingPanel;
    public UiImage? LoadingBar;

    public void LoadSurvivalMode()
    {
        SoundCue.Click();
        loadingPanel?.SetActive(true);
        var load = SceneObject.Engine.Scenes.LoadInBackground(SurvivalScene);
        if (load == null)
        {
            Log.Warning($"The scene '{SurvivalScene}' cannot be loaded.");
            loadingPanel?.SetActive(false);
            return;
        }
        StartRoutine(FollowLoad(load));
        if (LoadingBar != null) LoadingBar.FillAmount = load.Progress;
    }

    // The arena is held back once built, so the full bar is seen for a frame before it opens.
    private IEnumerator FollowLoad(SceneLoad load)
    {
        load.AllowActivation = false;
        while (load.Progress < 0.9f)
        {
            if (LoadingBar != null) LoadingBar.FillAmount = load.Progress;
            yield return null;
        }
        if (LoadingBar != null) LoadingBar.FillAmount = 1f;
        yield return null;
        load.AllowActivation = true;
    }

    public void LoadLevelMode()
    {
        SoundCue.Click();
        LoadNow(LevelSelectionScene);
    }

    public void BackClicked()
    {
        SoundCue.Click();
        LoadNow(MainMenuScene);
    }

    private void LoadNow(string scene)
    {
        if (SceneObject.Engine.Scenes.Has(scene)) SceneObject.Engine.Scenes.Load(scene);
        else Log.Warning($"The scene '{scene}' is not built yet; staying here.");
    }
}
