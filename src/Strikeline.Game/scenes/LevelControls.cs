using System.Globalization;
using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using InputAxes = Strikeline.Platform.Input.Input;

namespace Strikeline.Game.Scenes;

/// <summary>Captures the mouse for looking around, and lets it go for the interface.</summary>
public static class CursorCapture
{
    public static void Capture()
    {
        if (Engine.HasCurrent) InputService.Of(Engine.Current).CursorLocked = true;
    }

    public static void Release()
    {
        if (Engine.HasCurrent) InputService.Of(Engine.Current).CursorLocked = false;
    }
}

/// <summary>
/// The level's controls on top of the kit's: rocket, armor, auto-fire and next weapon as the input
/// record has them, Esc and lost focus for pause, a click to capture the mouse; the
/// survival clock; and the error screen when the level content could not be made.
/// </summary>
public sealed class LevelControls : Component
{
    public InGameController? Game;
    public InGameUIController? Ui;

    /// <summary>The player's input record: the level's own controls are read from it, after it is final.</summary>
    public InputControl? Input;
    public OnScreenButton? GrenadeButton;
    public SceneObject? SurvivalClock;
    public UiText? SurvivalClockText;
    public SceneObject? ErrorCanvasParent;

    private float _survivalLeft = -1f;
    private int _shownSeconds = -1;
    private bool _hadFocus = true;

    /// <summary>After the record point (recording and replays) and before the weapons.</summary>
    public override int FrameOrder => -70;

    protected override void OnStarted()
    {
        var missions = MissionManager.Instance;
        if (Game != null && missions != null && Game.SelectedMission == "Survival Mission")
        {
            _survivalLeft = missions.ObjectiveTimerOrTotalKill(Game.SelectedMission, Game.levelNo);
            SurvivalClock?.SetActive(true);
        }
        if (Game?.LevelLoadError is { } error) ShowError(error);
        else if (Game?.BeginGamePanel is not { ActiveSelf: true }) CursorCapture.Capture();
    }

    protected override void OnFrame()
    {
        if (Game == null || Ui == null) return;
        var input = InputService.Of(SceneObject.Engine);
        bool paused = Time.Scale == 0f;
        bool ended = Game.isMissionComplete || Game.isGameOver;

        // A panel or the end of the level needs the pointer.
        if ((paused || ended) && input.CursorLocked) CursorCapture.Release();

        if (!input.HasFocus && _hadFocus && !paused && !ended) Pause();
        _hadFocus = input.HasFocus;

        // Paused or ended, Esc and the pad's B go back too (B crouches while playing).
        if (InputAxes.GetButtonDown("Pause") || ((paused || ended) && InputAxes.GetButtonDown(DesktopBindings.UiCancel)))
        {
            if (!paused && !ended) Pause();
            else if (Ui.CurrentPanel?.GetComponent<Menus.Ui.PauseSettings>() is { IsOpen: true } settings) settings.Escape();
            else if (Ui.CurrentPanel?.GetComponent<BaseUI>() is { } panel && panel.SceneObject.Name == "PausePanel")
            {
                panel.Resume();
                CursorCapture.Capture();
            }
        }
        if (paused || ended) return;

        if (!input.CursorLocked && InputAxes.GetMouseButtonDown(MouseButton.Left) && !input.PointerOverInterface
            && Game.BeginGamePanel is not { ActiveSelf: true })
        {
            CursorCapture.Capture();
        }

        // A record on a player that is not in play holds stale presses.
        if (Input is { Enabled: true, SceneObject.ActiveInHierarchy: true } record)
        {
            if (record.rocketPress && (Game.RPGButton?.ActiveInHierarchy ?? false)) Game.PlayerRPGPressed();
            if (record.armorPress) Ui.ApplyArmor();
            if (record.autoFirePress) Ui.IsAutoFire();
            if (record.selectNextPress || record.mouseWheel < -0.05f) Game.NextWeapon();
        }

        TickSurvival();
    }

    private void Pause()
    {
        Ui!.pauseClicked();
        CursorCapture.Release();
    }

    private void TickSurvival()
    {
        if (_survivalLeft < 0f || Game!.isMissionComplete || Game.isGameOver) return;
        _survivalLeft = MathF.Max(0f, _survivalLeft - Time.DeltaTime);
        int seconds = (int)MathF.Ceiling(_survivalLeft);
        if (seconds != _shownSeconds && SurvivalClockText != null)
        {
            _shownSeconds = seconds;
            SurvivalClockText.Text = $"{seconds / 60}:{(seconds % 60).ToString("00", CultureInfo.InvariantCulture)}";
        }
        if (_survivalLeft <= 0f) Game.MissionComplete();
    }

    /// <summary>The level could not be made: say why, and offer the way out.</summary>
    private void ShowError(string error)
    {
        CursorCapture.Release();
        Game!.Player?.SetActive(false);
        var box = SceneObject.Create<UiImage>("Level Error", ErrorCanvasParent, i =>
        {
            i.Color = new Color(0.08f, 0.09f, 0.11f, 0.95f);
            i.CornerRadius = 12f;
            i.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 300f));
        });
        SceneObject.Create<UiText>("Title", box.SceneObject, t =>
        {
            t.Text = "THIS LEVEL COULD NOT BE LOADED";
            t.FontSize = 28f;
            t.Bold = true;
            t.Color = new Color(0.95f, 0.45f, 0.3f);
            t.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(700f, 40f));
        });
        SceneObject.Create<UiText>("Reason", box.SceneObject, t =>
        {
            t.Text = error;
            t.FontSize = 18f;
            t.Wrap = true;
            t.Color = new Color(0.9f, 0.9f, 0.92f);
            t.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -5f), new Vector2(700f, 110f));
        });
        var quit = SceneObject.Create<UiButton>("Quit", box.SceneObject, b => b.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(260f, 56f)));
        var face = SceneObject.Create<UiImage>("Face", quit.SceneObject, i =>
        {
            i.Color = new Color(0.95f, 0.62f, 0.18f);
            i.CornerRadius = 8f;
            i.Rect.Stretch();
        });
        quit.TargetGraphic = face;
        SceneObject.Create<UiText>("Label", quit.SceneObject, t =>
        {
            t.Text = SceneObject.Engine.Scenes.Has(SceneNames.MainMenu) ? "BACK TO THE MENU" : "QUIT";
            t.FontSize = 20f;
            t.Bold = true;
            t.Color = new Color(0.1f, 0.08f, 0.05f);
            t.Rect.Stretch();
        });
        quit.OnClick += () =>
        {
            if (SceneObject.Engine.Scenes.Has(SceneNames.MainMenu)) SceneObject.Engine.Scenes.Load(SceneNames.MainMenu);
            else SceneObject.Engine.Quit();
        };
    }
}
