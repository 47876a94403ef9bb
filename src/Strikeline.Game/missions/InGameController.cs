/*
 * Takes one level from setup to its end. OnCreated registers the instance, finds collaborators and
 * runs SetUp, which loads the level content, places the player, fills the weapon cycle and
 * restores auto-fire; OnStarted then starts the statistics and reports the start.
 * ShowTargetBeforeStart and BeginGameBtnPressed form a pair around an objective preview, the
 * second restoring what the first hid. LevelFailed and MissionComplete shut each other out through
 * two flags, and both finish in EndLevel, which runs the interface's closing sequence as a routine
 * on this component.
 */
using System.Collections;
using Strikeline.Game.Ads;
using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

using Strikeline.Game.Player;

namespace Strikeline.Game.Missions;

/// <summary>
/// The controller of one running level: sets the level up from the catalog's selection, equips the
/// player, runs the weapon cycle and the rocket button, keeps the targets-left text, and owns the two
/// ends of a level. Everything level-side reaches it through <see cref="Instance"/>.
/// </summary>
public sealed partial class InGameController : Component
{
    public SceneObject? Player;
    public Camera[] PlayerCameras = [];
    public UiGroup? GameControls;
    public SceneObject? JoyStick;
    public SceneObject? KitCanvas;
    public UiText? MissionText;
    public SceneObject? BeginGamePanel;
    private SceneObject? currentLevelObj;
    public InGameUIController? ref_InGameUIController;
    public WeaponInventory? ref_PlayerWeapon;
    public _LevelManager? _levelManager;

    /// <summary>The route-and-vehicle manager of a route level (which has no wave manager).</summary>
    public Level_Manager? routeManager;
    public List<SceneObject> UnlockedWeapons = new();
    /// <summary>
    /// Runs parallel to UnlockedWeapons: the same position in both lists means the same weapon, so
    /// add to both together. NextWeapon steps through this list only.
    /// </summary>
    public List<int> UnlockedWeaponsIndex = new();
    public SceneObject? RPGButton;
    public NPCRegistry? NPCMgr;
    public UiText? EnemyLeftText;
    /// <summary>
    /// Counts from 0; template names, analytics and LevelName add 1.
    /// </summary>
    public int levelNo;
    public int TotalEnmey;
    public int TotalEnemyLeft;
    public string SelectedMission = "";
    public bool isMissionComplete;
    public bool isGameOver;
    public bool isAutoFire;
    public bool isArmorActive;
    /// <summary>
    /// Far clip distances saved by ShowTargetBeforeStart. It stays empty when there was no preview,
    /// which makes the restoring loop do nothing.
    /// </summary>
    private float[] PreviousCamValue = [];
    // The inventory index of the weapon to go back to when the rocket launcher is put away.
    private int currentWeaponIndex;
    /// <summary>
    /// The last index passed to the inventory for selection, or -1 before the first. It counts as
    /// the weapon in hand only while the inventory is switching.
    /// </summary>
    private int selectingWeapon = -1;
    private bool isRPGLoaded;

    /// <summary>The level content could not be made; the scene shows an error instead of a level.</summary>
    public string? LevelLoadError { get; internal set; }

    public static InGameController? Instance => Engine.Current.Instances.Get<InGameController>();

    protected override void OnCreated()
    {
        var engine = SceneObject.Engine;
        // Must come before SetUp, because SetAutoFireOnStart reads the auto-fire flag back through
        // Instance.
        engine.Instances.RegisterIfNone(this);
        // References already assigned are kept; the engine is searched only for those still null.
        NPCMgr ??= engine.FindFirst<NPCRegistry>();
        ref_InGameUIController ??= engine.FindFirst<InGameUIController>();
        ref_PlayerWeapon ??= engine.FindFirst<WeaponInventory>();
        RPGButton?.SetActive(false);
        UltimatePluginManager.Instance?.EngineAnalyticsScreenVisit("InGameScreen");
        SetUp();
    }

    private void SetUp()
    {
        var missions = MissionManager.Instance;
        if (missions != null)
        {
            levelNo = missions.SelectedLevel;
            SelectedMission = missions.GetSelectedMission();
        }
        GameControls?.SceneObject.SetActive(true);
        if (SelectedMission == "Mission_1")
        {
            // The template is numbered by level, not by mission group: levelNo 0 loads "Mission_1"
            // and levelNo 4 loads "Mission_5".
            string resource = "Mission_" + (levelNo + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                if (SceneObject.Engine.Content.HasTemplate(resource)) currentLevelObj = SceneObject.Engine.Content.Instantiate(resource);
                else
                {
                    LevelLoadError = $"The level file levels/{resource}.json is not there.";
                    Log.Warning(LevelLoadError);
                }
            }
            catch (ContentException e)
            {
                // A refused level does not stop the setup: currentLevelObj stays null, the message
                // is kept for display, and weapons and auto-fire are still set up below.
                LevelLoadError = e.Message;
                Log.Error($"Level '{resource}' refused: {e.Message}");
            }
        }
        else if (SelectedMission == "Mission_2")
        {
            JoyStick?.SetActive(true);
        }
        // The manager on the loaded level wins; without one, the manager assigned beforehand stays
        // in use.
        if (currentLevelObj != null) _levelManager = currentLevelObj.GetComponent<_LevelManager>() ?? _levelManager;
        // The other groups' scenes bring their level content with them; they start the player the same way.
        if (_levelManager != null && Player != null)
        {
            var start = _levelManager.GetPlayerPos();
            Player.Transform.SetPositionAndRotation(start.Position, start.Rotation);
        }
        EquipWeapons();
        // Read before the interface call below, which shows whatever this flag holds.
        isAutoFire = Prefs.GetInt("isAutoFireOn") == 1;
        ref_InGameUIController?.SetAutoFireOnStart();
    }

    private void EquipWeapons()
    {
        var inv = ref_PlayerWeapon;
        if (inv == null) return;
        var list = inv.weaponOrder;
        string equipped = WeaponsStoreController.Instance?.GetEquipedWeapon() ?? "";
        // The equipped weapon goes in ahead of the owned ones. With index 4 equipped and 1, 4 and
        // 6 owned, empty lists become 4, 1, 6, since AddToCycle drops the second 4.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Name != equipped) continue;
            inv.firstWeapon = i;
            Log.Info("Weapon Assigned");
            UnlockedWeapons.Add(list[i]);
            UnlockedWeaponsIndex.Add(i);
        }
        for (int i = 0; i < list.Count; i++)
        {
            // Ownership is stored in the preferences under the weapon object's own name, so
            // renaming that object loses the match.
            if (Prefs.GetString(list[i].Name) == WeaponsStoreController.Owned) AddToCycle(i);
        }
        // Comes last so that a weapon the level requires overrides the equipped one as
        // firstWeapon. It joins the cycle even when it is not owned; a name missing from the
        // inventory changes nothing.
        string? required = RequiredGunName;
        if (required != null)
        {
            int forced = list.FindIndex(w => w.Name == required);
            if (forced >= 0)
            {
                inv.firstWeapon = forced;
                AddToCycle(forced);
            }
        }
    }

    /// <summary>The weapon the level puts in the player's hands whatever is equipped, or null.</summary>
    // A route level carries its forced weapon (the truck's mounted gun) on its own manager.
    public string? RequiredGunName => _levelManager is { isRequiredSpeceficGun: true } lm ? lm.requiredGunName
        : routeManager is { isRequiredSpeceficGun: true } route ? route.requiredGunName : null;

    /// <summary>
    /// Callers must have checked that ref_PlayerWeapon is set and that the index lies within
    /// weaponOrder. Duplicates are judged by name, so two inventory entries of the same name give
    /// one place in the cycle.
    /// </summary>
    private void AddToCycle(int inventoryIndex)
    {
        var w = ref_PlayerWeapon!.weaponOrder[inventoryIndex];
        foreach (var listed in UnlockedWeapons)
        {
            if (listed.Name == w.Name) return;
        }
        UnlockedWeapons.Add(w);
        UnlockedWeaponsIndex.Add(inventoryIndex);
    }

    protected override void OnStarted()
    {
        if (GAManager.Instance is { } analytics)
        {
            string name = LevelName;
            analytics.LogEvent("Gameplay:Started:" + name);
            analytics.LogEvent("Gameplay:Loaded");
            analytics.GAProgressionLevelStarted(name);
        }
        // Covers levels that begin without a preview; BeginGameBtnPressed calls Begin again when
        // the player leaves one.
        CombatStats.Of(SceneObject.Engine).Begin();
        if (SoundManager.isSoundOn()) SoundController.Instance?.PlayInGameMusic();
    }

    public void IsOnKitCanvas(bool isOn) => KitCanvas?.SetActive(isOn);

    /// <summary>
    /// Call once per BeginGameBtnPressed: a second call in between would save the shortened clip
    /// distance of 2 as the value to restore.
    /// </summary>
    public void ShowTargetBeforeStart()
    {
        BeginGamePanel?.SetActive(true);
        if (MissionText != null && MissionManager.Instance is { } m)
        {
            MissionText.Text = m.GetCurrentObjective(m.GetSelectedMission(), levelNo);
        }
        Player?.SetActive(false);
        if (GameControls != null)
        {
            GameControls.Interactable = false;
            GameControls.Alpha = 0f;
        }
        // Sized for all cameras, but only the first two are saved and shortened. Later entries
        // stay 0 and are never written back, because both loops stop at 2.
        PreviousCamValue = new float[PlayerCameras.Length];
        for (int i = 0; i < PlayerCameras.Length && i < 2; i++)
        {
            PreviousCamValue[i] = PlayerCameras[i].FarClip;
            PlayerCameras[i].FarClip = 2f;
        }
    }

    public void BeginGameBtnPressed()
    {
        // The target preview is no part of the level's time.
        CombatStats.Of(SceneObject.Engine).Begin();
        BeginGamePanel?.SetActive(false);
        Player?.SetActive(true);
        if (GameControls != null)
        {
            GameControls.Interactable = true;
            GameControls.Alpha = 1f;
        }
        for (int i = 0; i < PlayerCameras.Length && i < 2 && i < PreviousCamValue.Length; i++)
        {
            PlayerCameras[i].FarClip = PreviousCamValue[i];
        }
    }

    public void UpdateTotalEnemyText(int targets)
    {
        if (EnemyLeftText == null) return;
        // A negative count shows as zero: -2 gives "TARGET:0".
        EnemyLeftText.Text = "TARGET:" + Math.Max(targets, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void DisableWhileLoad() => Player?.SetActive(false);

    public void ActivateArmor()
    {
        // While this is true, ApplyArmor in the interface refuses to spend another piece.
        isArmorActive = true;
        var kit = Player?.GetComponent<FPSPlayer>();
        if (kit != null) kit.armorHitPoints = 100f;
    }

    public void DeActivateArmor()
    {
        isArmorActive = false;
        ref_InGameUIController?.DeActivateArmor();
    }

    public void LevelFailed()
    {
        // Whichever end comes first wins; a later failure or completion returns here without a
        // second report or panel.
        if (isMissionComplete || isGameOver) return;
        isGameOver = true;
        UltimatePluginManager.Instance?.EngineAnalytics_LevelFailed(levelNo + 1);
        if (GAManager.Instance is { } analytics)
        {
            analytics.LogEvent("Gameplay:Failed:" + LevelName);
            analytics.GAProgressionLevelFailed(LevelName);
        }
        EndLevel(ui => ui.LevelFailed());
    }

    public void MissionComplete()
    {
        if (isMissionComplete || isGameOver) return;
        isMissionComplete = true;
        UltimatePluginManager.Instance?.EngineAnalytics_LevelComplete(levelNo + 1);
        if (GAManager.Instance is { } analytics)
        {
            analytics.LogEvent("Gameplay:Completed:" + LevelName);
            analytics.GAProgressionLevelCompleted(LevelName);
        }
        EndLevel(ui => ui.MissionCompleted());
    }

    /// <summary>The level as analytics name it: "Level" and its number from 1.</summary>
    private string LevelName => "Level" + (levelNo + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The statistics close even when no interface is found. The delegate only creates the
    /// iterator; its body runs as a routine of this component.
    /// </summary>
    private void EndLevel(Func<InGameUIController, IEnumerator> sequence)
    {
        CombatStats.Of(SceneObject.Engine).End();
        // Has to come before StartRoutine, which would otherwise have its new sequence stopped
        // along with the old routines.
        StopAllRoutines();
        var ui = ref_InGameUIController;
        if (ui == null) return;
        // Stops what the interface was still running. The closing sequence is not affected, since
        // it is started on the controller.
        ui.StopAllRoutines();
        StartRoutine(sequence(ui));
    }
}
