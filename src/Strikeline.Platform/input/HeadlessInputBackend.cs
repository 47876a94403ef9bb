/*
 * Holds are kept in sets and pad axes in a dictionary, so they last until the caller changes them.
 * Mouse movement and wheel work differently: MoveMouse and Scroll add to pending totals, and the
 * first read of MouseDelta or MouseWheel in a frame moves both totals into the values reported for
 * that frame.
 */
using System.Numerics;

namespace Strikeline.Platform.Input;

/// <summary>Device state set by hand: headless runs and tests drive input through it.</summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    /// <summary>
    /// A set does not count presses: two presses of one key end with a single release.
    /// </summary>
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<MouseButton> _mouse = new();
    private readonly HashSet<GamepadButton> _pad = new();
    private readonly Dictionary<GamepadAxis, float> _padAxes = new();
    private Vector2 _pendingDelta;
    private float _pendingWheel;
    private Vector2 _delta;
    private float _wheel;

    public bool IsKeyDown(Key key) => _keys.Contains(key);
    public bool IsMouseButtonDown(MouseButton button) => _mouse.Contains(button);
    public Vector2 MousePosition { get; set; } = new(640, 360);

    /// <summary>Movement queued with <see cref="MoveMouse"/>, reported for one frame.</summary>
    public Vector2 MouseDelta
    {
        get
        {
            TakePending();
            return _delta;
        }
    }

    public float MouseWheel
    {
        get
        {
            TakePending();
            return _wheel;
        }
    }

    public bool GamepadAvailable { get; set; }
    public bool IsGamepadButtonDown(GamepadButton button) => _pad.Contains(button);
    public float GamepadAxisValue(GamepadAxis axis) => _padAxes.TryGetValue(axis, out var v) ? v : 0f;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public bool HasFocus { get; set; } = true;

    public void Press(Key key) => _keys.Add(key);
    public void Release(Key key) => _keys.Remove(key);
    public void Press(MouseButton b) => _mouse.Add(b);
    public void Release(MouseButton b) => _mouse.Remove(b);
    public void Press(GamepadButton b) => _pad.Add(b);
    public void Release(GamepadButton b) => _pad.Remove(b);
    public void SetPadAxis(GamepadAxis axis, float value) => _padAxes[axis] = value;

    public void MoveMouse(Vector2 delta)
    {
        // The position moves at once, but the delta waits for the next handover; moves of 3 and 4
        // before it are reported as 7.
        _pendingDelta += delta;
        MousePosition += delta;
    }

    public void Scroll(float amount) => _pendingWheel += amount;

    /// <summary>
    /// Starts below any frame number used here, so the first read hands over even on frame 0.
    /// </summary>
    private int _lastFrame = -1;

    private void TakePending()
    {
        // The service reads the backend once a frame: hand over what was queued since the last read.
        int frame = Engine.HasCurrent ? Engine.Current.Time.FrameCount : 0;
        // Later reads in the same frame must not hand over again, or reading the wheel first would
        // leave the delta at zero.
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        _delta = _pendingDelta;
        _wheel = _pendingWheel;
        _pendingDelta = Vector2.Zero;
        _pendingWheel = 0f;
    }
}
