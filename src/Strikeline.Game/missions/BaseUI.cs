/*
 * Runs the pause and result panels. The GameStatusUI routine works out kills, cash and experience,
 * credits the wallet before its first wait, then reveals the panel piece by piece and finally
 * stops time. The buttons that change scene go through Leave, which records the time scale and the
 * player's visibility, and LoadScene, which loads behind the loading screen and puts both back if
 * no load starts. Resume instead restarts time and destroys the panel. The object references may
 * be null, and a missing one is skipped.
 */
using Strikeline.Game.Scenes;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Ui;
using Strikeline.Game.Ads;
using Strikeline.Game.Audio;

namespace Strikeline.Game.Missions;

/// <summary>
/// The component of the pause, mission-complete and mission-failed panels: the animated result
/// sequence that credits cash and experience, and the panel buttons.
/// </summary>
public sealed class BaseUI : Component
{
    /// <summary>
    /// Looked up once in OnCreated and may stay null, so its uses are null-conditional.
    /// </summary>
    private InGameUIController? ref_InGameUIController;
    public SceneObject? Go_MainPanel;
    public SceneObject? GO_Title;
    public SceneObject? GO_TotalKill;
    public SceneObject? Go_TotalReward;
    public SceneObject[] PanelButtons = [];
    public UiText? TotalKillText;
    public UiText? TotalRewardText;

    /// <summary>The after-action report (result panels only), filled from the level's <see cref="Player.CombatStats"/>.</summary>
    public SceneObject? GO_AfterAction;
    public Missions.Ui.AfterActionTexts? AfterAction;
    public SceneObject? PanelRoot;
    public SceneObject? ShowRewardPopUp;
    public SceneObject? ShowVideoFailedPopUp;
    public UiSlider? SensitivityBar;

    /// <summary>The pause panel's "touch controls" switch.</summary>
    public UiToggle? TouchControlsToggle;
    public SceneObject? LoadingPanle;
    public UiImage? loadingBar;

    /// <summary>The retry button's label; after a win it names the level the button now starts.</summary>
    public UiText? RetryLabel;
    private float totalKill;
    private float totalReward;
    private float totalXp;
    /// <summary>
    /// Shared by the kill and cash count-ups in GameStatusUI, so it goes back to zero before each.
    /// </summary>
    private float tempNum;

    /// <summary>
    /// The beat of the sequence in seconds. Pop and the panel slide last as long as the wait that
    /// follows them, so one movement ends about when the next begins.
    /// </summary>
    private const float Step = 0.5f;

    /// <summary>The scene the home and continue buttons lead to.</summary>
    public const string MainMenuScene = SceneNames.MainMenu;

    /// <summary>True once the result sequence has run to its end.</summary>
    public bool SequenceFinished { get; private set; }

    protected override void OnCreated()
    {
        ref_InGameUIController = SceneObject.Engine.FindFirst<InGameUIController>();
        if (SensitivityBar != null) SensitivityBar.OnValueChanged += _ => CHANGESensitivity();
        if (TouchControlsToggle != null) TouchControlsToggle.OnValueChanged += Missions.Ui.TouchControls.Set;
    }

    protected override void OnStarted()
    {
        if (SensitivityBar != null) SensitivityBar.Value = Prefs.GetFloat("Sensitivity");
        // Set without notifying, so showing the stored state does not run the TouchControls.Set
        // handler attached in OnCreated.
        TouchControlsToggle?.SetIsOnWithoutNotify(Missions.Ui.TouchControls.IsOn());
    }

    /// <summary>
    /// Must be run as a routine: nothing happens until it is first advanced. Only the exact text
    /// "Failed" counts as a loss; any other status is treated as a win. Each run credits the wallet
    /// again, so run it once per result.
    /// </summary>
    public IEnumerator GameStatusUI(string MissionStatus)
    {
        SoundCue.StopMusic();
        if (TotalKillText != null) TotalKillText.Text = "";
        if (TotalRewardText != null) TotalRewardText.Text = "";
        var game = InGameController.Instance;
        var missions = MissionManager.Instance;
        int levelNo = game?.levelNo ?? 0;
        // The route manager is asked only when the level manager gives null. A zero from the level
        // manager is kept, and with neither present the count is 0.
        totalKill = game?._levelManager?.GetTotalEnemiesKilled() ?? game?.routeManager?.Killed ?? 0;
        if (missions != null)
        {
            string mission = missions.GetSelectedMission();
            totalReward = missions.GetReward(mission, levelNo);
            totalXp = missions.GetXP(mission, levelNo);
            // A win has already moved the catalog on, so retry starts the next level, not this one.
            if (RetryLabel != null && MissionStatus != "Failed" && missions.SelectedLevel != levelNo)
            {
                // Levels are zero-based, so a win on level 2 that moved the selection to 3 shows
                // "LEVEL 4".
                RetryLabel.Text = "LEVEL " + (missions.SelectedLevel + 1).ToString(CultureInfo.InvariantCulture);
            }
        }
        if (MissionStatus == "Failed")
        {
            // A failed mission still pays a fifth: a reward of 500 becomes 100. This has to come
            // before the wallet is credited and before the count-up takes its step from
            // totalReward.
            totalReward *= 0.2f;
            totalXp *= 0.2f;
        }
        Go_MainPanel?.SetActive(false);
        GO_Title?.SetActive(false);
        GO_TotalKill?.SetActive(false);
        Go_TotalReward?.SetActive(false);
        GO_AfterAction?.SetActive(false);
        // The report is filled while its panel is still hidden, so its figures date from the start
        // of the sequence.
        FillAfterAction();
        foreach (var b in PanelButtons) b.SetActive(false);
        // Credited before the first wait, so leaving during the animation cannot lose the payment.
        // The casts drop fractions: a failed reward of 333 is 66.6 and adds 66 coins.
        if (StoreManager.Instance is { } wallet)
        {
            wallet.addCoins((int)totalReward);
            wallet.AddXP((int)totalXp);
        }

        yield return Wait.Seconds(Step);
        if (Go_MainPanel != null)
        {
            Go_MainPanel.SetActive(true);
            UiTween.Move(UiRect.Of(Go_MainPanel), Vector2.Zero, Step, Ease.OutBack);
        }
        yield return Wait.Seconds(Step);
        SoundCue.Hit();
        Pop(GO_Title);
        yield return Wait.Seconds(Step);
        SoundCue.Hit();
        yield return Wait.Seconds(Step);
        SoundCue.Hit();
        Pop(GO_TotalKill);
        yield return Wait.Seconds(Step);

        tempNum = 0f;
        // The step is the whole count, so 12 kills take one pass and one frame. With zero kills
        // the loop is skipped and the line after it writes "0".
        float step = totalKill;
        while (tempNum < totalKill)
        {
            tempNum += step;
            if (TotalKillText != null) TotalKillText.Text = Whole(tempNum);
            SoundCue.Type();
            yield return null;
        }
        if (TotalKillText != null) TotalKillText.Text = Plain(totalKill);
        Pop(Go_TotalReward);
        SoundCue.Hit();
        yield return Wait.Seconds(Step);

        tempNum = 0f;
        // A step of 2% makes the count-up last about 50 frames whatever the amount: 500 climbs by
        // 10 a frame. The text written after the loop replaces any rounded or overshot figure with
        // the actual total.
        step = totalReward * 0.02f;
        while (tempNum < totalReward && step > 0f)
        {
            tempNum += step;
            if (TotalRewardText != null) TotalRewardText.Text = Whole(tempNum);
            SoundCue.Type();
            yield return null;
        }
        if (TotalRewardText != null) TotalRewardText.Text = Plain(totalReward);
        tempNum = 0f;
        SoundCue.Hit();
        yield return Wait.Seconds(Step);
        if (GO_AfterAction != null)
        {
            Pop(GO_AfterAction);
            SoundCue.Hit();
            yield return Wait.Seconds(Step);
        }

        foreach (var b in PanelButtons)
        {
            Pop(b);
            SoundCue.Hit();
            yield return Wait.Seconds(Step);
        }
        if (UltimatePluginManager.Instance is { } ads)
        {
            if (MissionStatus == "Failed") ads.ShowMissionFailedAd(levelNo);
            else ads.ShowMissionCompleteAd(levelNo);
        }
        yield return Wait.Seconds(Step);
        Time.Scale = 0f;
        SequenceFinished = true;
    }

    private void FillAfterAction()
    {
        if (AfterAction == null) return;
        var stats = Player.CombatStats.Of(SceneObject.Engine);
        AfterAction.Accuracy.Text = stats.AccuracyText();
        AfterAction.HeadShots.Text = stats.HeadShots.ToString(CultureInfo.InvariantCulture);
        AfterAction.DamageTaken.Text = stats.DamageText();
        AfterAction.Time.Text = Player.CombatStats.Clock(stats.Seconds);
    }

    public void Resume()
    {
        Time.Scale = 1f;
        ref_InGameUIController?.ShowMap();
        InGameController.Instance?.IsOnKitCanvas(true);
        // The panel is destroyed, not hidden, so another pause needs a new one.
        Destroy(SceneObject);
    }

    public void Replay() => Leave(MissionManager.Instance?.GetSceneName() ?? "");

    public void Home()
    {
        // Set before leaving, so the choice is in place when the menu scene loads.
        if (MissionManager.Instance is { } m) m.CurrentMenu = "MainMenu";
        Leave(MainMenuScene);
    }

    /// <summary>Continue: back to the menu, opening on the mission selection.</summary>
    public void LoadNextLevel()
    {
        if (MissionManager.Instance is { } m) m.CurrentMenu = "MissionSelection";
        Leave(MainMenuScene);
    }

    // Hides the player and runs the world again while the next scene loads; a load that cannot
    // start puts both back, so the panel and its buttons stay as they were.
    private void Leave(string sceneName)
    {
        Player.Replay.InputReplay.Of(SceneObject.Engine).LevelLeaving();
        var player = InGameController.Instance?.Player;
        // Taken before the next two steps change what it records. From a paused panel with the
        // player showing it holds time scale 0 and active true; taken later, a failed load would
        // restore running time and a hidden player.
        var before = new LeaveState(Time.Scale, player, player?.ActiveSelf ?? false);
        Time.Scale = 1f;
        InGameController.Instance?.DisableWhileLoad();
        StartRoutine(LoadScene(sceneName, before));
    }

    private readonly record struct LeaveState(float TimeScale, SceneObject? Player, bool PlayerActive);

    public void ShowRewardVideosGrenade()
    {
        // True ends here with the panels untouched; only false swaps the main panel for the
        // failure message.
        if (UltimatePluginManager.RewardedVideo("WatchVideoForGranades")) return;
        ShowVideoFailedPopUp?.SetActive(true);
        PanelRoot?.SetActive(false);
        ShowRewardPopUp?.SetActive(false);
    }

    public void ShowRewardSecuessPopUp()
    {
        PanelRoot?.SetActive(false);
        ShowVideoFailedPopUp?.SetActive(false);
        ShowRewardPopUp?.SetActive(true);
        // Nothing is granted here, so the grenade count must already be raised when this is
        // called.
        ref_InGameUIController?.UpdateGrenadeText();
    }

    public void CHANGESensitivity()
    {
        if (SensitivityBar == null) return;
        // Saved first, so the setting is kept even when the scene has no MouseLook to apply it to
        // at once.
        Prefs.SetFloat("Sensitivity", SensitivityBar.Value);
        var look = SceneObject.Engine.FindFirst<MouseLook>();
        if (look != null) look.sensitivity = SensitivityBar.Value;
    }

    /// <summary>Loads a scene in the background behind the loading screen; runs in real time.</summary>
    private IEnumerator LoadScene(string SceneName, LeaveState before)
    {
        LoadingPanle?.SetActive(true);
        // Gives the loading panel time to appear before the load begins, counted in real time.
        yield return Wait.RealSeconds(0.2f);
        var load = SceneObject.Engine.Scenes.LoadInBackground(SceneName);
        if (load == null)
        {
            Log.Warning($"The scene '{SceneName}' cannot be loaded; staying in the level.");
            LoadingPanle?.SetActive(false);
            if (loadingBar != null) loadingBar.FillAmount = 0f;
            // The player may have been destroyed during the wait, so it is checked before its
            // earlier visibility is restored.
            if (before.Player is { IsDestroyed: false } player) player.SetActive(before.PlayerActive);
            Time.Scale = before.TimeScale;
            yield break;
        }
        while (!load.IsDone)
        {
            if (loadingBar != null) loadingBar.FillAmount = load.Progress;
            yield return Wait.RealSeconds(0.2f);
        }
    }

    /// <summary>Scale 2, show, then back to 1 over half a second with an overshoot.</summary>
    private static void Pop(SceneObject? obj)
    {
        if (obj == null) return;
        // Enlarged before it is shown, so it never appears at its final size first.
        obj.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        obj.SetActive(true);
        UiTween.Scale(obj.Transform, Vector3.One, Step, Ease.OutBack);
    }

    /// <summary>
    /// For the running count only. Halves go to the even neighbour: 2.5 gives "2" and 3.5 gives
    /// "4".
    /// </summary>
    private static string Whole(float v) => MathF.Round(v, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps any fraction, so a final total of 66.6 reads "66.6", with a point in every culture.
    /// </summary>
    private static string Plain(float v) => v.ToString(CultureInfo.InvariantCulture);
}
