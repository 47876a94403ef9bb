/*
 * Drives what the player sees and presses during a level: counts, armor, auto-fire, pause, the
 * grenade video offer and the closing panels. Button handlers change the store, the preferences or
 * the level controller first and then refresh the display from them. Pause and both endings go
 * through SpawnPanel, hide the map and switch off the kit canvas. LevelFailed and MissionCompleted
 * are iterators that InGameController starts in EndLevel. Pausing and opening the video offer set
 * Time.Scale to 0; Home and ResumeGameAfterVideo set it back to 1.
 */
using Strikeline.Game.Scenes;
using System.Collections;
using System.Globalization;
using Strikeline.Game.Menus;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Ui;
using Strikeline.Game.Ads;
using Strikeline.Game.Audio;

namespace Strikeline.Game.Missions;

/// <summary>
/// The level's interface: HUD counts, the pause panel, armor, auto-fire, the grenade video offer and
/// the two end-of-level sequences the level controller starts.
/// </summary>
public sealed class InGameUIController : Component
{
    public const string PausePanelPath = "PrefabUI/PausePanel";
    public const string CompletedPanelPath = "PrefabUI/MissionCompleted";
    public const string FailedPanelPath = "PrefabUI/MissionFailed";

    public SceneObject[] AutoFireObjects = [];
    public SceneObject? ArmorHealthObject;
    public UiText? ArmorHealthText;
    public UiText? totalArmorText;
    private SceneObject? currentPanel;
    public SceneObject? Canvas_Ref;
    public UiGroup? MapCanvas;
    public SceneObject? JoyStick;
    public FPSPlayer? PlayerKitComponent;
    private InputControl? fpsInputControlComponent;
    public MouseLook? ref_SmoothMouseLook;
    public UiText? GrandeCount;
    public SceneObject? GrenadeVideoPanel;
    public SceneObject? VideoPanelRoot;
    public SceneObject? VideoNotAvaiblePanel;
    public SceneObject? VideoSuccessfulPanle;
    public SceneObject? HostageRescue;
    public UiSlider? rescueSlider;

    /// <summary>The panel spawned last (pause, complete or failed).</summary>
    public SceneObject? CurrentPanel => currentPanel;

    protected override void OnCreated()
    {
        var engine = SceneObject.Engine;
        ref_SmoothMouseLook ??= engine.FindFirst<MouseLook>();
        PlayerKitComponent ??= engine.FindFirst<FPSPlayer>();
        // Taken from the player kit's object, so without a kit it stays null and GrenadeThrow does
        // nothing.
        fpsInputControlComponent = PlayerKitComponent?.GetComponent<InputControl>();
        // Stores 1.1 on the first run, so the read below finds a value and later runs keep the
        // player's own setting.
        if (!Prefs.HasKey("Sensitivity")) Prefs.SetFloat("Sensitivity", 1.1f);
        if (ref_SmoothMouseLook != null) ref_SmoothMouseLook.sensitivity = Prefs.GetFloat("Sensitivity");
    }

    protected override void OnStarted()
    {
        var game = InGameController.Instance;
        // Makes this component the one the controller uses for armor, auto-fire and the closing
        // sequences, replacing any it found itself.
        if (game != null) game.ref_InGameUIController = this;
        UpdateGrenadeText();
        if (totalArmorText != null && WeaponsStoreController.Instance is { } w) totalArmorText.Text = Number(w.GetArmorCount());
    }

    public void UpdateGrenadeText()
    {
        if (GrandeCount != null && WeaponsStoreController.Instance is { } w) GrandeCount.Text = Number(w.GetGrenadeCount());
    }

    public void GrenadeThrow(bool throwGrenade) => fpsInputControlComponent?.GrenadeThrow(throwGrenade);

    /// <summary>
    /// Hiding the bar also resets the slider, so ResouceBar(false, 0.7f) leaves it at 0 whatever
    /// value is passed.
    /// </summary>
    public void ResouceBar(bool isActive, float value)
    {
        if (HostageRescue == null) return;
        HostageRescue.SetActive(isActive);
        if (rescueSlider != null) rescueSlider.Value = isActive ? value : 0f;
    }

    public void pauseClicked()
    {
        SoundCue.Click();
        var panel = SpawnPanel(PausePanelPath);
        panel?.GetComponent<BaseUI>()?.PanelRoot?.SetActive(true);
        UltimatePluginManager.Instance?.ShowPauseMenuAd();
        HideMap();
        InGameController.Instance?.IsOnKitCanvas(false);
        Time.Scale = 0f;
    }

    /// <summary>
    /// Flips the controller's flag, stores it as 1 or 0 for the next SetUp, and redraws from the
    /// flag.
    /// </summary>
    public void IsAutoFire()
    {
        var game = InGameController.Instance;
        if (game == null) return;
        game.isAutoFire = !game.isAutoFire;
        Prefs.SetInt("isAutoFireOn", game.isAutoFire ? 1 : 0);
        SetAutoFireOnStart();
    }

    /// <summary>
    /// Objects 0 and 2 show while auto-fire is off and object 1 while it is on. With fewer than
    /// three assigned nothing is switched; without a controller the off state is shown.
    /// </summary>
    public void SetAutoFireOnStart()
    {
        if (AutoFireObjects.Length < 3) return;
        bool on = InGameController.Instance?.isAutoFire ?? false;
        AutoFireObjects[0].SetActive(!on);
        AutoFireObjects[1].SetActive(on);
        AutoFireObjects[2].SetActive(!on);
    }

    public void ApplyArmor()
    {
        var wallet = WeaponsStoreController.Instance;
        var game = InGameController.Instance;
        if (wallet == null || game == null) return;
        // Checked before anything is spent: no piece is consumed when none is left or while one is
        // still active.
        if (wallet.GetArmorCount() <= 0 || game.isArmorActive) return;
        wallet.consumeArmor(1);
        ArmorHealthObject?.SetActive(true);
        // Read again after the purchase is used up, so three pieces show as two.
        if (totalArmorText != null) totalArmorText.Text = Number(wallet.GetArmorCount());
        game.ActivateArmor();
        // The read-out still shows what the last piece had left when it wore out.
        if (game.Player?.GetComponent<FPSPlayer>() is { } kit) UpdateArmorHealth(kit.armorHitPoints);
    }

    /// <summary>
    /// Hides the read-out only. InGameController.DeActivateArmor clears isArmorActive and then
    /// calls this, so start there to end armor.
    /// </summary>
    public void DeActivateArmor() => ArmorHealthObject?.SetActive(false);

    public void UpdateArmorHealth(float hitPoints)
    {
        // Halves round to the even neighbour, as the read-out always has.
        if (ArmorHealthText != null) ArmorHealthText.Text = Number((int)MathF.Round(hitPoints, MidpointRounding.ToEven));
    }

    public IEnumerator LevelFailed()
    {
        // Enemies stand down as soon as the routine runs, before the wait, so they do not go on
        // hunting during the pause ahead of the panel.
        foreach (var enemy in SceneObject.Engine.FindAll<IEnemyAlert>()) enemy.SetEnemytoDefualtState();
        HideMap();
        yield return Wait.Seconds(1.5f);
        var panel = SpawnPanel(FailedPanelPath);
        var ui = panel?.GetComponent<BaseUI>();
        // Runs on this component, apart from the controller's own routines; a panel without a
        // BaseUI is shown with no status sequence.
        if (ui != null) StartRoutine(ui.GameStatusUI("Failed"));
        InGameController.Instance?.IsOnKitCanvas(false);
    }

    public IEnumerator MissionCompleted()
    {
        yield return Wait.Seconds(2f);
        var missions = MissionManager.Instance;
        if (missions != null)
        {
            missions.CurrentMenu = "MissionSelection";
            // Advances the selection before the panel is made, so panel code that asks
            // MissionManager sees the next level. The controller's levelNo is a copy and still
            // holds the level just finished.
            missions.SetNextLevel();
        }
        HideMap();
        var panel = SpawnPanel(CompletedPanelPath);
        var ui = panel?.GetComponent<BaseUI>();
        if (ui != null) StartRoutine(ui.GameStatusUI("Complete"));
        InGameController.Instance?.IsOnKitCanvas(false);
    }

    public void DistroyThis()
    {
        if (currentPanel != null) Destroy(currentPanel);
    }

    public void Home()
    {
        Player.Replay.InputReplay.Of(SceneObject.Engine).LevelLeaving();
        // A pause leaves the scale at 0, so it is restored before the main menu loads.
        Time.Scale = 1f;
        SceneObject.Engine.Scenes.Load(SceneNames.MainMenu);
    }

    public void OpenGrenadeVideoPanel()
    {
        // Both result panels are hidden first, so the outcome of an earlier offer does not show
        // beside the new one.
        VideoNotAvaiblePanel?.SetActive(false);
        VideoSuccessfulPanle?.SetActive(false);
        GrenadeVideoPanel?.SetActive(true);
        VideoPanelRoot?.SetActive(true);
        Time.Scale = 0f;
    }

    public void WatchVideoToGetGrenade()
    {
        SoundCue.Click();
        // On true the panels stay as they are; on false the offer gives way to the not-available
        // panel. The clock stays stopped either way until ResumeGameAfterVideo.
        if (UltimatePluginManager.RewardedVideo("Grenade")) return;
        VideoPanelRoot?.SetActive(false);
        VideoSuccessfulPanle?.SetActive(false);
        VideoNotAvaiblePanel?.SetActive(true);
    }

    public void OpenVideoSuccessful()
    {
        // Brings the grenade count on the HUD up to date with the store before the success panel
        // appears.
        UpdateGrenadeText();
        VideoNotAvaiblePanel?.SetActive(false);
        VideoPanelRoot?.SetActive(false);
        VideoSuccessfulPanle?.SetActive(true);
    }

    public void ResumeGameAfterVideo()
    {
        SoundCue.Click();
        VideoNotAvaiblePanel?.SetActive(false);
        GrenadeVideoPanel?.SetActive(false);
        VideoSuccessfulPanle?.SetActive(false);
        Time.Scale = 1f;
    }

    /// <summary>
    /// Places the panel under Canvas_Ref when that is set. A null result leaves currentPanel as it
    /// was; a panel lacking BaseUI is logged but still returned and tracked, so callers check for
    /// both cases.
    /// </summary>
    private SceneObject? SpawnPanel(string path)
    {
        var panel = SceneObject.Engine.Content.Instantiate(path, Canvas_Ref?.Transform);
        if (panel == null) return null;
        if (panel.GetComponent<BaseUI>() == null) Log.Error($"The panel '{path}' carries no BaseUI.");
        currentPanel = panel;
        return panel;
    }

    /// <summary>
    /// Fades the group and blocks input instead of deactivating the object; ShowMap reverses the
    /// same two values, so change them together.
    /// </summary>
    private void HideMap()
    {
        if (MapCanvas == null) return;
        MapCanvas.Alpha = 0f;
        MapCanvas.Interactable = false;
    }

    internal void ShowMap()
    {
        if (MapCanvas == null) return;
        MapCanvas.Alpha = 1f;
        MapCanvas.Interactable = true;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
