/*
 * Registers the campaign scene with its panel templates and assembles the object graph of a
 * playable level. Build creates the managers, the player, the canvases, the two controllers and
 * the level controls in that order, because later parts receive references to earlier ones.
 * Buttons then either call the interface controller or press the player's input record, which
 * LevelControls reads each frame. Level content comes from an optional callback run during the
 * build, and it starts only when Begin runs, from the button or from a replay.
 */
using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Missions.Ui;
using Strikeline.Game.Player;
using Strikeline.Game.Player.Replay;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Scenes;

/// <summary>
/// The scene every level plays in: the player, the interface (HUD, kit canvas, panels), the level
/// controller, the game hub and the NPC registry. The campaign's level content is spawned by the
/// level controller from its resource; the other groups' scenes bring theirs through
/// <see cref="Build"/>'s content hook.
/// </summary>
public static class LevelScene
{
    /// <summary>
    /// SceneNames.Campaign is defined from this constant, so a change here renames the scene for
    /// both registration and loading.
    /// </summary>
    public const string Campaign = "Campaign";

    public static void Register(Engine engine)
    {
        RegisterPanels(engine);
        LevelBuilder.RegisterLevelTemplates(engine);
        // The null content callback marks the campaign: Build then leaves the level manager unset,
        // since the level controller spawns that content itself.
        engine.Scenes.Register(Campaign, _ => Build(null));
    }

    /// <summary>The three panels, each a layout driven by a <see cref="BaseUI"/>.</summary>
    public static void RegisterPanels(Engine engine)
    {
        engine.Content.RegisterTemplate(InGameUIController.PausePanelPath, root => Bind(root, PanelLayouts.BuildPause(root)));
        engine.Content.RegisterTemplate(InGameUIController.CompletedPanelPath, root => Bind(root, PanelLayouts.BuildMissionCompleted(root)));
        engine.Content.RegisterTemplate(InGameUIController.FailedPanelPath, root => Bind(root, PanelLayouts.BuildMissionFailed(root)));
    }

    /// <summary>
    /// Runs inside the template callbacks, so the BaseUI sits on the panel's own root, where
    /// LevelControls looks for it with GetComponent. Resume, settings, continue and grenade video
    /// buttons may be null, as the panels differ; retry, home and both pop-up OK buttons are used
    /// unchecked, so a layout must supply them.
    /// </summary>
    private static void Bind(SceneObject root, PanelParts p)
    {
        var ui = root.AddComponent<BaseUI>();
        ui.Go_MainPanel = p.Go_MainPanel;
        ui.GO_Title = p.GO_Title;
        ui.GO_TotalKill = p.GO_TotalKill;
        ui.Go_TotalReward = p.Go_TotalReward;
        ui.PanelButtons = p.PanelButtons;
        ui.TotalKillText = p.TotalKillText;
        ui.TotalRewardText = p.TotalRewardText;
        ui.GO_AfterAction = p.GO_AfterAction;
        ui.AfterAction = p.AfterAction;
        ui.PanelRoot = p.PanelRoot;
        ui.ShowRewardPopUp = p.ShowRewardPopUp;
        ui.ShowVideoFailedPopUp = p.ShowVideoFailedPopUp;
        ui.SensitivityBar = p.SensitivityBar;
        ui.TouchControlsToggle = p.TouchControlsToggle;
        ui.LoadingPanle = p.LoadingPanle;
        ui.loadingBar = p.loadingBar;
        ui.RetryLabel = HudStyle.LabelOf(p.RetryButton);
        // Capture comes after Resume, the same order as the Esc path in LevelControls, which lets
        // a captured cursor go again on a frame that still finds Time.Scale at 0.
        if (p.ResumeButton != null) p.ResumeButton.OnClick += () => { ui.Resume(); CursorCapture.Capture(); };
        p.RetryButton.OnClick += ui.Replay;
        p.HomeButton.OnClick += ui.Home;
        // Only a panel with a settings button gets PauseSettings. On the others LevelControls
        // finds no such component, and Esc goes on to its check for the pause panel.
        if (p.SettingsButton != null)
        {
            var settings = root.AddComponent<Menus.Ui.PauseSettings>();
            settings.PanelRoot = p.PanelRoot;
            p.SettingsButton.OnClick += settings.Open;
        }
        if (p.ContinueButton != null) p.ContinueButton.OnClick += ui.LoadNextLevel;
        if (p.GrenadeVideoButton != null) p.GrenadeVideoButton.OnClick += ui.ShowRewardVideosGrenade;
        // Closing a pop-up also shows the panel root again, so the player is not left without
        // buttons if the root was hidden while the pop-up was up.
        p.RewardPopUpOkButton.OnClick += () => { p.ShowRewardPopUp.SetActive(false); p.PanelRoot.SetActive(true); };
        p.VideoFailedPopUpOkButton.OnClick += () => { p.ShowVideoFailedPopUp.SetActive(false); p.PanelRoot.SetActive(true); };
    }

    /// <summary>Builds the level scene; <paramref name="content"/> makes the level content of non-campaign scenes.</summary>
    public static InGameController Build(Func<SceneObject, _LevelManager?>? content)
    {
        var engine = Engine.Current;
        LevelLauncher.EnsureManagers(engine);
        var hub = new SceneObject("GameManager");
        hub.AddComponent<GameManager_Master>();
        hub.AddComponent<GameManager_References>();
        var npcs = new SceneObject("NPC Manager").AddComponent<NPCRegistry>();

        // Built ahead of the interface because the kit HUD, the minimap marker, both controllers,
        // the replay point and the level controls are handed parts of this one player.
        var player = GamePlayer.Build();

        var kit = KitCanvasLayout.Build(new SceneObject("KitCanvas"));
        kit.Hud.Player = player.Player;
        kit.Hud.Inventory = player.Inventory;
        var hud = HudLayout.Build(new SceneObject("Canvas"));
        hud.JoyStick.SceneObject.SetActive(false);
        hud.GameControls.SceneObject.AddComponent<TouchControls>().Controls = hud.TouchControls;
        HudMinimap.Attach(hud);
        SoundCaptions.Build(new SceneObject("Captions"));
        MinimapMarker.Attach(player.Root, MarkerKind.Player);

        var ui = new SceneObject("InGameUI").AddComponent<InGameUIController>();
        ui.AutoFireObjects = hud.AutoFireObjects;
        ui.ArmorHealthObject = hud.ArmorHealthObject;
        ui.ArmorHealthText = hud.ArmorHealthText;
        ui.totalArmorText = hud.totalArmorText;
        ui.Canvas_Ref = hud.Canvas_Ref;
        ui.MapCanvas = hud.MapCanvas;
        ui.JoyStick = hud.JoyStick.SceneObject;
        ui.PlayerKitComponent = player.Player;
        ui.ref_SmoothMouseLook = player.Look;
        ui.GrandeCount = hud.GrandeCount;
        ui.GrenadeVideoPanel = hud.GrenadeVideoPanel;
        ui.VideoPanelRoot = hud.VideoPanelRoot;
        ui.VideoNotAvaiblePanel = hud.VideoNotAvaiblePanel;
        ui.VideoSuccessfulPanle = hud.VideoSuccessfulPanle;
        ui.HostageRescue = hud.HostageRescue;
        ui.rescueSlider = hud.rescueSlider;

        var game = new SceneObject("InGameController").AddComponent<InGameController>();
        game.Player = player.Root;
        game.PlayerCameras = player.Cameras;
        game.GameControls = hud.GameControls;
        game.JoyStick = hud.JoyStick.SceneObject;
        game.KitCanvas = kit.Root;
        game.MissionText = hud.MissionText;
        game.BeginGamePanel = hud.BeginGamePanel;
        game.ref_InGameUIController = ui;
        game.ref_PlayerWeapon = player.Inventory;
        // LevelControls fires the rocket only while this object is active in the hierarchy, so
        // hiding the button also blocks the rocket key.
        game.RPGButton = hud.RPGButton.SceneObject;
        game.NPCMgr = npcs;
        game.EnemyLeftText = hud.EnemyLeftText;
        // The callback runs now, before the method returns, and may give null: GroupLevelScenes
        // does so for a refused file and sets LevelLoadError on the returned controller
        // afterwards. LevelControls reads that error when it starts.
        if (content != null) game._levelManager = content(new SceneObject("Level"));

        hud.PauseButton.OnClick += ui.pauseClicked;
        // The level's buttons press the record's controls, so a recording has them as it has the keys.
        hud.NextWeaponButton.OnClick += () => player.Input.Press(LevelButton.NextWeapon);
        // A click takes effect in LevelControls.OnFrame, not here, so it is subject to the same
        // checks as a key: a press is ignored while the level is paused or ended.
        hud.ArmorButton.OnClick += () => player.Input.Press(LevelButton.Armor);
        hud.RPGButton.OnClick += () => player.Input.Press(LevelButton.Rocket);
        hud.AutoFireButton.OnClick += () => player.Input.Press(LevelButton.AutoFire);
        var replay = InputReplay.Of(engine);
        // Reads the level manager at the moment of the press, so one assigned after the build is
        // started too, and a missing one is skipped. The mouse is captured last, once the begin
        // panel has been dealt with.
        void Begin()
        {
            game.BeginGameBtnPressed();
            game._levelManager?.StartLevel();
            CursorCapture.Capture();
        }
        // The replay gets Begin itself, while the button's handler notes the action first; a start
        // made through the replay therefore adds no second note.
        replay.Begin = Begin;
        hud.BeginButton.OnClick += () =>
        {
            replay.Note(ReplayActions.Begin);
            Begin();
        };
        new SceneObject("Replay Point").AddComponent<ReplayPoint>().input = player.Input;
        hud.WatchVideoButton.OnClick += ui.WatchVideoToGetGrenade;
        hud.CloseVideoButton.OnClick += ui.ResumeGameAfterVideo;

        // LevelControls.OnFrame does nothing until both Game and Ui are set. It shares the input
        // record with the replay point and draws its error box under the HUD canvas.
        var controls = new SceneObject("Level Controls").AddComponent<LevelControls>();
        controls.Game = game;
        controls.Ui = ui;
        controls.Input = player.Input;
        controls.GrenadeButton = hud.GrenadeButton;
        controls.SurvivalClock = hud.SurvivalClock;
        controls.SurvivalClockText = hud.SurvivalClockText;
        controls.ErrorCanvasParent = hud.Canvas_Ref;
        return game;
    }
}
