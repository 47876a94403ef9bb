using System.Numerics;

namespace Strikeline.Platform.Input;

/// <summary>Keys the game binds; the desktop backend maps each to the window library's key code.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Escape, Enter, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

public enum GamepadButton
{
    South, East, West, North,
    LeftBumper, RightBumper,
    LeftStickPress, RightStickPress,
    Start, Back,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

/// <summary>Raw device state, read once at the start of each frame.</summary>
public interface IInputBackend
{
    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Raw pointer movement since the last frame, in pixels.</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Wheel movement since the last frame (positive away from the user).</summary>
    float MouseWheel { get; }

    bool GamepadAvailable { get; }
    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>-1..1 for sticks (Y positive down as devices report it), 0..1 for triggers.</summary>
    float GamepadAxisValue(GamepadAxis axis);

    /// <summary>Window size in pixels, for the interface's scaling.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Whether the window has the keyboard focus.</summary>
    bool HasFocus { get; }
}
