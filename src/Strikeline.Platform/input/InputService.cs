using System.Numerics;
using Strikeline.Platform.Settings;

namespace Strikeline.Platform.Input;

/// <summary>One physical source that drives a named button.</summary>
public readonly record struct ButtonBinding(Key Key = Key.None, MouseButton? Mouse = null, GamepadButton? Pad = null, GamepadAxis? PadAxis = null, bool PadAxisNegative = false)
{
    public static ButtonBinding Of(Key key) => new(Key: key);
    public static ButtonBinding Of(MouseButton b) => new(Mouse: b);
    public static ButtonBinding Of(GamepadButton b) => new(Pad: b);

    /// <summary>A trigger or stick pushed past half way counts as held.</summary>
    public static ButtonBinding Of(GamepadAxis a) => new(PadAxis: a);

    /// <summary>A stick pushed past half way the other way (left, or up as devices report it) counts as held.</summary>
    public static ButtonBinding OfNegative(GamepadAxis a) => new(PadAxis: a, PadAxisNegative: true);
}

/// <summary>Where a named axis gets its value.</summary>
public sealed class AxisBinding
{
    public Key Negative { get; init; }
    public Key Positive { get; init; }
    public GamepadAxis? PadAxis { get; init; }
    public bool InvertPad { get; init; }

    /// <summary>Mouse movement: 0 none, 1 X, 2 Y, 3 wheel.</summary>
    public int Mouse { get; init; }

    /// <summary>Pixels of mouse movement that make one unit of axis.</summary>
    public float MouseScale { get; init; } = 0.1f;

    /// <summary>Units per second a key-driven axis moves towards its target (0 snaps).</summary>
    public float Sensitivity { get; init; } = 6f;

    /// <summary>The pad's stick turns the view here, so the pad look sensitivity scales it.</summary>
    public bool PadLook { get; init; }
}

/// <summary>
/// The named axes and buttons the game reads ("Horizontal", "Fire", "Mouse X", ...), mapped to the
/// keyboard, mouse and game pad, plus values fed by on-screen controls and tests. Device state is
/// read once at the start of every frame, so a press is seen as "down" for exactly one frame.
/// </summary>
public sealed class InputService : IEngineSystem
{
    private readonly Dictionary<string, List<ButtonBinding>> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> _buttonState = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axisValue = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axisRaw = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _virtualButtons = new(StringComparer.Ordinal);
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keysBefore = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseBefore = new bool[3];
    private readonly List<string> _buttonNames = new();
    private readonly List<string> _axisNames = new();

    public InputService(IInputBackend backend)
    {
        Backend = backend;
        DesktopBindings.Apply(this);
    }

    public IInputBackend Backend { get; set; }

    public int Order => -100;

    public Vector2 MousePosition { get; private set; }

    /// <summary>
    /// Mouse movement this frame, for looking: zero unless the pointer is captured and the window has
    /// the focus. The first movement after a capture is dropped, because it carries the jump from where
    /// the free pointer was to where the captured one starts.
    /// </summary>
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public bool HasFocus { get; private set; } = true;

    /// <summary>The game asks for the pointer to be captured (mouse look); the host applies it.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>
    /// Whether the pointer was captured (and the window focused) when this frame began: a click made
    /// on the free pointer captures it during the frame, and play can tell that click from a shot.
    /// </summary>
    public bool CapturedAtFrameStart { get; private set; }

    /// <summary>Set by the interface when the pointer is over an element that takes it, so play ignores the click.</summary>
    public bool PointerOverInterface { get; set; }

    public static InputService Of(Engine engine)
    {
        var s = engine.GetSystem<InputService>();
        if (s != null) return s;
        s = new InputService(new HeadlessInputBackend());
        engine.AddSystem(s);
        return s;
    }

    // ---- configuration ----------------------------------------------------------------------

    public void BindButton(string name, params ButtonBinding[] bindings)
    {
        if (!_buttons.TryGetValue(name, out var list))
        {
            _buttons[name] = list = new List<ButtonBinding>();
            _buttonNames.Add(name);
            _buttonState[name] = default;
        }
        list.AddRange(bindings);
    }

    /// <summary>Replaces every device binding of a button (virtual holds stay).</summary>
    public void SetButton(string name, params ButtonBinding[] bindings)
    {
        EnsureButton(name);
        var list = _buttons[name];
        list.Clear();
        list.AddRange(bindings);
    }

    /// <summary>The device bindings of a button, for the settings screen and tests.</summary>
    public IReadOnlyList<ButtonBinding> BindingsOf(string name) =>
        _buttons.TryGetValue(name, out var list) ? list : Array.Empty<ButtonBinding>();

    public AxisBinding? AxisBindingOf(string name) => _axes.TryGetValue(name, out var a) ? a : null;

    /// <summary>A pad stick nearer the centre than this reads 0 (the settings' pad dead zone).</summary>
    public float PadDeadZone { get; set; } = GameSettings.PadDeadZoneDefault;

    /// <summary>Multiplies the pad's look stick (the settings' pad look sensitivity).</summary>
    public float PadLookScale { get; set; } = 1f;

    public void BindAxis(string name, AxisBinding binding)
    {
        if (!_axes.ContainsKey(name)) _axisNames.Add(name);
        _axes[name] = binding;
        _axisValue.TryAdd(name, 0f);
        _axisRaw.TryAdd(name, 0f);
    }

    public bool HasButton(string name) => _buttons.ContainsKey(name) || _virtualButtons.ContainsKey(name);

    public bool HasAxis(string name) => _axes.ContainsKey(name) || _virtualAxes.ContainsKey(name);

    // ---- virtual sources (on-screen controls, tests) ----------------------------------------

    /// <summary>Adds a value to a named axis until changed; on-screen sticks and tests write here.</summary>
    public void SetVirtualAxis(string name, float value) => _virtualAxes[name] = value;

    /// <summary>Holds (or releases) a named button from a non-device source; holds from several sources add up.</summary>
    public void SetVirtualButton(string name, bool held)
    {
        EnsureButton(name);
        _virtualButtons.TryGetValue(name, out int n);
        n = held ? n + 1 : Math.Max(0, n - 1);
        _virtualButtons[name] = n;
    }

    /// <summary>Releases every virtual hold of a button.</summary>
    public void ClearVirtualButton(string name) => _virtualButtons[name] = 0;

    // ---- reading ----------------------------------------------------------------------------

    public bool GetButton(string name) => _buttonState.TryGetValue(name, out var s) && s.Held;

    public bool GetButtonDown(string name) => _buttonState.TryGetValue(name, out var s) && s.Held && !s.Before;

    public bool GetButtonUp(string name) => _buttonState.TryGetValue(name, out var s) && !s.Held && s.Before;

    /// <summary>Smoothed value (keys ease in and out); mouse and pad values pass straight through.</summary>
    public float GetAxis(string name) => _axisValue.TryGetValue(name, out var v) ? v : VirtualAxis(name);

    public float GetAxisRaw(string name) => _axisRaw.TryGetValue(name, out var v) ? v : VirtualAxis(name);

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_mouseBefore[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _mouseBefore[(int)b];

    private float VirtualAxis(string name) => _virtualAxes.TryGetValue(name, out var v) ? v : 0f;

    private void EnsureButton(string name)
    {
        if (_buttons.ContainsKey(name)) return;
        _buttons[name] = new List<ButtonBinding>();
        _buttonNames.Add(name);
        _buttonState[name] = default;
    }

    // ---- the frame --------------------------------------------------------------------------

    public void FrameBegin(Engine engine)
    {
        CapturedAtFrameStart = CursorLocked && HasFocus;
        ApplySettings(GameSettings.Of(engine));
        Poll(engine.Time.UnscaledDeltaTime);
    }

    private int _bindingsRevision = -1;

    /// <summary>
    /// Takes the settings' bindings (rebuilt only after a settings write, so a steady frame allocates
    /// nothing) and the pad's dead zone and look sensitivity.
    /// </summary>
    public void ApplySettings(GameSettings settings)
    {
        if (settings.Revision != _bindingsRevision)
        {
            _bindingsRevision = settings.Revision;
            DesktopBindings.Apply(this, settings.Binding);
        }
        PadDeadZone = settings.PadDeadZone;
        PadLookScale = settings.PadLookSensitivity;
    }

    /// <summary>The key or mouse button pressed this frame, if any (the settings screen's rebinding waits on it).</summary>
    public bool TryGetPressedControl(out Control control)
    {
        for (int i = 1; i < _keys.Length; i++)
        {
            if (_keys[i] && !_keysBefore[i])
            {
                control = Control.Of((Key)i);
                return true;
            }
        }
        for (int i = 0; i < _mouse.Length; i++)
        {
            if (_mouse[i] && !_mouseBefore[i])
            {
                control = Control.Of((MouseButton)i);
                return true;
            }
        }
        control = default;
        return false;
    }

    internal void Poll(float dt)
    {
        var b = Backend;
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Array.Copy(_mouse, _mouseBefore, _mouse.Length);
        for (int i = 1; i < _keys.Length; i++) _keys[i] = b.IsKeyDown((Key)i);
        for (int i = 0; i < _mouse.Length; i++) _mouse[i] = b.IsMouseButtonDown((MouseButton)i);
        MousePosition = b.MousePosition;
        MouseWheel = b.MouseWheel;
        ScreenSize = b.ScreenSize;
        HasFocus = b.HasFocus;
        MouseDelta = LookDelta(b.MouseDelta);

        foreach (var name in _buttonNames)
        {
            var st = _buttonState[name];
            st.Before = st.Held;
            st.Held = (_virtualButtons.TryGetValue(name, out int v) && v > 0) || AnyHeld(_buttons[name], b);
            _buttonState[name] = st;
        }
        foreach (var name in _axisNames)
        {
            var a = _axes[name];
            float raw = 0f;
            if (a.Negative != Key.None && _keys[(int)a.Negative]) raw -= 1f;
            if (a.Positive != Key.None && _keys[(int)a.Positive]) raw += 1f;
            float direct = 0f;
            if (a.Mouse == 1) direct += MouseDelta.X * a.MouseScale;
            else if (a.Mouse == 2) direct -= MouseDelta.Y * a.MouseScale;
            else if (a.Mouse == 3) direct += MouseWheel * a.MouseScale;
            if (a.PadAxis is { } pa && b.GamepadAvailable)
            {
                float p = b.GamepadAxisValue(pa);
                if (a.PadLook) p *= PadLookScale;
                if (MathF.Abs(b.GamepadAxisValue(pa)) > PadDeadZone) direct += a.InvertPad ? -p : p;
            }
            direct += VirtualAxis(name);

            // Keys ease towards their target; mouse, pad and virtual values are taken as they come.
            _keyAxis.TryGetValue(name, out float keyValue);
            keyValue = a.Sensitivity <= 0f ? raw : MathUtil.MoveTowards(keyValue, raw, a.Sensitivity * dt);
            _keyAxis[name] = keyValue;
            bool unbounded = a.Mouse != 0;
            _axisRaw[name] = unbounded ? raw + direct : Math.Clamp(raw + direct, -1f, 1f);
            _axisValue[name] = unbounded ? keyValue + direct : Math.Clamp(keyValue + direct, -1f, 1f);
        }
    }

    private readonly Dictionary<string, float> _keyAxis = new(StringComparer.Ordinal);
    private bool _wasCaptured;
    private bool _dropNextDelta;

    private Vector2 LookDelta(Vector2 raw)
    {
        bool captured = CursorLocked && HasFocus;
        if (captured && !_wasCaptured) _dropNextDelta = true;
        _wasCaptured = captured;
        if (!captured) return Vector2.Zero;
        if (_dropNextDelta && raw != Vector2.Zero)
        {
            _dropNextDelta = false;
            return Vector2.Zero;
        }
        return raw;
    }

    private bool AnyHeld(List<ButtonBinding> bindings, IInputBackend b)
    {
        foreach (var x in bindings)
        {
            if (x.Key != Key.None && _keys[(int)x.Key]) return true;
            if (x.Mouse is { } m && _mouse[(int)m]) return true;
            if (b.GamepadAvailable)
            {
                if (x.Pad is { } p && b.IsGamepadButtonDown(p)) return true;
                if (x.PadAxis is { } a && (x.PadAxisNegative ? -b.GamepadAxisValue(a) : b.GamepadAxisValue(a)) > 0.5f) return true;
            }
        }
        return false;
    }

    private struct ButtonState
    {
        public bool Held;
        public bool Before;
    }
}
