using System.Globalization;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Render;
using Strikeline.Platform.Settings;
using Strikeline.Platform.Ui;
using Strikeline.Game.Missions.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>One setting on the general page: what it is called, how its value reads, and a step left (-1) or right (+1).</summary>
public sealed record SettingRow(string Id, string Label, Func<GameSettings, Engine, string> Value, Action<GameSettings, Engine, int> Step);

/// <summary>
/// The settings screen's behaviour: every row writes through <see cref="GameSettings"/> at once and the
/// screen shows what the store holds. On the controls page a click on an action's key waits for the
/// next key or mouse button; a control another action already has is taken all the same, with a
/// warning naming that action (both rows turn red until one is changed).
/// </summary>
public sealed class SettingsScreen : Component, IKeyTaker
{
    private BindableAction? _waiting;
    private int _shownRevision = -1;
    private int _boundFrame = -1;
    private int _askedFrame = -1;

    public SceneObject? GeneralPage { get; set; }
    public SceneObject? ControlsPage { get; set; }
    public UiButton? GeneralTab { get; set; }
    public UiButton? ControlsTab { get; set; }
    public UiButton? BackButton { get; set; }
    public UiButton? ResetButton { get; set; }
    public UiText? Warning { get; set; }
    public Dictionary<string, UiText> Values { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, UiButton> KeyButtons { get; } = new(StringComparer.Ordinal);

    /// <summary>The back button was pressed; whoever opened the screen closes it.</summary>
    public event Action? Closed;

    /// <summary>The action waiting for a key, or null.</summary>
    public BindableAction? Waiting => _waiting;

    /// <summary>
    /// Waiting for a key, or took one this frame: whoever else reads Esc (the menu's back, the pause
    /// panel's resume) leaves it alone, whichever of them runs first in the frame.
    /// </summary>
    public bool IsTakingKeys => _waiting != null || _boundFrame == SceneObject.Engine.Time.FrameCount;

    public string WarningText => Warning?.Text ?? "";

    public static readonly IReadOnlyList<SettingRow> Rows =
    [
        new("sensitivity", "LOOK SENSITIVITY", (s, _) => F1(s.LookSensitivity), (s, _, d) => s.LookSensitivity = MathF.Round((s.LookSensitivity + d * 0.1f) * 10f) / 10f),
        new("fov", "FIELD OF VIEW", (s, _) => F0(s.FieldOfView) + "°", (s, _, d) => s.FieldOfView = MathF.Round(s.FieldOfView / 5f) * 5f + d * 5f),
        new("invertY", "INVERT Y", (s, _) => OnOff(s.InvertY), (s, _, _) => s.InvertY = !s.InvertY),
        new("padDeadZone", "PAD DEAD ZONE", (s, _) => F2(s.PadDeadZone), (s, _, d) => s.PadDeadZone = MathF.Round((s.PadDeadZone + d * 0.05f) * 20f) / 20f),
        new("padLook", "PAD LOOK SENSITIVITY", (s, _) => F2(s.PadLookSensitivity), (s, _, d) => s.PadLookSensitivity = MathF.Round((s.PadLookSensitivity + d * 0.25f) * 4f) / 4f),
        new("master", "MASTER VOLUME", (s, _) => Percent(s.MasterVolume), (s, _, d) => s.MasterVolume = MathF.Round((s.MasterVolume + d * 0.1f) * 10f) / 10f),
        new("music", "MUSIC VOLUME", (s, _) => Percent(s.MusicVolume), (s, _, d) => s.MusicVolume = MathF.Round((s.MusicVolume + d * 0.1f) * 10f) / 10f),
        new("effects", "EFFECTS VOLUME", (s, _) => Percent(s.EffectsVolume), (s, _, d) => s.EffectsVolume = MathF.Round((s.EffectsVolume + d * 0.1f) * 10f) / 10f),
        new("fullscreen", "FULL SCREEN (F11)", (s, _) => OnOff(s.Fullscreen), (s, _, _) => s.Fullscreen = !s.Fullscreen),
        new("vsync", "VSYNC", (s, _) => OnOff(s.Vsync), (s, _, _) => s.Vsync = !s.Vsync),
        new("frameCap", "FRAME CAP", (s, _) => s.FrameCap == 0 ? "NONE" : s.FrameCap.ToString(CultureInfo.InvariantCulture), (s, _, d) => s.FrameCap = Cycle(GameSettings.FrameCaps, s.FrameCap, d)),
        new("msaa", "MSAA (NEXT LAUNCH)", (s, _) => s.MsaaChoice switch { null => "AUTO", true => "ON", false => "OFF" },
            (s, _, d) => s.MsaaChoice = Cycle<bool?>([null, true, false], s.MsaaChoice, d)),
        new("quality", "QUALITY", (s, _) => s.QualityChoice is { } q ? q.ToString().ToUpperInvariant() : "AUTO",
            (s, _, d) => s.QualityChoice = Cycle<QualityLevel?>([null, QualityLevel.Low, QualityLevel.Medium, QualityLevel.High], s.QualityChoice, d)),
        new("hudScale", "HUD SCALE", (s, _) => Percent(s.HudScale), (s, _, d) => s.HudScale = MathF.Round((s.HudScale + d * 0.05f) * 20f) / 20f),
        new("touch", "TOUCH CONTROLS", (s, _) => OnOff(s.TouchControls), (s, _, _) => s.TouchControls = !s.TouchControls),
        new("difficulty", "DIFFICULTY", (_, e) => Difficulty.NameOf(Difficulty.Current(e)).ToUpperInvariant(),
            (_, e, d) => Difficulty.Set(e, Cycle(Difficulty.Levels, Difficulty.Current(e), d))),
        new("captions", "SOUND CAPTIONS", (s, _) => OnOff(s.Captions), (s, _, _) => s.Captions = !s.Captions),
        new("safeMarkers", "COLOUR-BLIND MARKERS", (s, _) => OnOff(s.SafeMarkers), (s, _, _) => s.SafeMarkers = !s.SafeMarkers),
    ];

    public static SettingRow Row(string id) => Rows.First(r => r.Id == id);

    private GameSettings Settings => GameSettings.Of(SceneObject.Engine);

    protected override void OnEnabled()
    {
        // While a key is awaited the interface's focus keys are that key, not a move.
        UiSystem.Of(SceneObject.Engine).Focus.AddKeyTaker(this);
        _waiting = null;
        ShowPage(general: true);
        Refresh();
    }

    protected override void OnDisabled() => UiSystem.Of(SceneObject.Engine).Focus.RemoveKeyTaker(this);

    public void ShowPage(bool general)
    {
        GeneralPage?.SetActive(general);
        ControlsPage?.SetActive(!general);
        _waiting = null;
        Refresh();
    }

    /// <summary>Steps a general row, as its arrow buttons do.</summary>
    public void Step(string id, int direction)
    {
        Row(id).Step(Settings, SceneObject.Engine, direction);
        Refresh();
    }

    public void Back() => Closed?.Invoke();

    /// <summary>Starts waiting for a key for an action, as a click on its row does.</summary>
    public void BeginRebind(BindableAction action)
    {
        _waiting = action;
        _askedFrame = SceneObject.Engine.Time.FrameCount;
        if (Warning != null) Warning.Text = $"PRESS A KEY{(action.KeysOnly ? "" : " OR MOUSE BUTTON")} FOR {action.Label}";
        if (KeyButtons.TryGetValue(action.Id, out var b)) HudStyle.LabelOf(b).Text = "...";
    }

    /// <summary>Binds the waiting action (or <paramref name="action"/>) to a control; returns the warning shown.</summary>
    public string Bind(BindableAction action, Control control)
    {
        var s = Settings;
        if (!s.Rebind(action, control))
        {
            if (Warning != null) Warning.Text = $"{action.Label} TAKES A KEY, NOT A MOUSE BUTTON";
            return WarningText;
        }
        _waiting = null;
        var other = s.ConflictWith(action, control);
        Refresh();
        if (Warning != null) Warning.Text = other != null ? $"{control.Label} IS ALSO BOUND TO {other.Label}" : "";
        return WarningText;
    }

    public void ResetBindings()
    {
        Settings.ResetBindings();
        _waiting = null;
        Refresh();
        if (Warning != null) Warning.Text = "CONTROLS BACK TO THEIR DEFAULTS";
    }

    protected override void OnFrame()
    {
        var s = Settings;
        // Enter or the pad's A asked for the key this frame: that press is the question, not the answer.
        if (_waiting != null && _askedFrame != SceneObject.Engine.Time.FrameCount && InputService.Of(SceneObject.Engine).TryGetPressedControl(out var c))
        {
            // A click that lands on a key-only row keeps waiting for a key.
            if (_waiting.Accepts(c))
            {
                _boundFrame = SceneObject.Engine.Time.FrameCount;
                Bind(_waiting, c);
            }
        }
        // Something else changed a setting (F11, the pause panel): show it.
        if (s.Revision != _shownRevision && _waiting == null) Refresh();
    }

    /// <summary>Every value and key from the store.</summary>
    public void Refresh()
    {
        var s = Settings;
        _shownRevision = s.Revision;
        foreach (var row in Rows)
        {
            if (Values.TryGetValue(row.Id, out var t)) t.Text = row.Value(s, SceneObject.Engine);
        }
        foreach (var a in DesktopBindings.Actions)
        {
            if (!KeyButtons.TryGetValue(a.Id, out var b)) continue;
            var bound = s.Binding(a);
            var label = HudStyle.LabelOf(b);
            label.Text = bound.Label;
            label.Color = s.ConflictWith(a, bound) != null ? HudStyle.HealthLow : HudStyle.Light;
        }
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";
    private static string F0(float v) => v.ToString("0", CultureInfo.InvariantCulture);
    private static string F1(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
    private static string F2(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static T Cycle<T>(IReadOnlyList<T> choices, T now, int d)
    {
        int i = 0;
        for (int k = 0; k < choices.Count; k++)
        {
            if (EqualityComparer<T>.Default.Equals(choices[k], now)) i = k;
        }
        return choices[((i + d) % choices.Count + choices.Count) % choices.Count];
    }
}
