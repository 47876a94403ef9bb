/*
 * Answers each input query by translating the game's own enum value into raylib's and asking
 * raylib at that moment, so nothing is remembered between calls. Keys go through a table that
 * BuildKeyMap fills once when the type is initialised, pad buttons through a hand-ordered table,
 * and mouse buttons and pad axes through switches. Axis values pass through as raylib gives them,
 * except the triggers, which are rescaled.
 */
using System.Numerics;
using Raylib_cs;
using Strikeline.Platform.Input;
using RlButton = Raylib_cs.MouseButton;
using RlPadAxis = Raylib_cs.GamepadAxis;
using RlPadButton = Raylib_cs.GamepadButton;

namespace Strikeline.Desktop.Input;

/// <summary>The keyboard, mouse and first game pad as raylib sees them. Needs the window.</summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// Built during static initialisation, so a key that BuildKeyMap cannot translate fails at the
    /// first use of this type rather than when that key is pressed.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Indexed by the numeric value of our GamepadButton, so the order here must follow that enum.
    /// Swapping two entries still compiles but makes each button report the other.
    /// </summary>
    private static readonly RlPadButton[] PadMap =
    [
        RlPadButton.RightFaceDown,  // South
        RlPadButton.RightFaceRight, // East
        RlPadButton.RightFaceLeft,  // West
        RlPadButton.RightFaceUp,    // North
        RlPadButton.LeftTrigger1,   // LeftBumper
        RlPadButton.RightTrigger1,  // RightBumper
        RlPadButton.LeftThumb,
        RlPadButton.RightThumb,
        RlPadButton.MiddleRight,    // Start
        RlPadButton.MiddleLeft,     // Back
        RlPadButton.LeftFaceUp,
        RlPadButton.LeftFaceDown,
        RlPadButton.LeftFaceLeft,
        RlPadButton.LeftFaceRight,
    ];

    /// <summary>
    /// Key.None is answered here as never down, without asking raylib.
    /// </summary>
    public bool IsKeyDown(Key key) => key != Key.None && Raylib.IsKeyDown(KeyMap[(int)key]);

    /// <summary>
    /// Any value other than Left or Right reads the middle button; nothing is rejected.
    /// </summary>
    public bool IsMouseButtonDown(Strikeline.Platform.Input.MouseButton button) => Raylib.IsMouseButtonDown(button switch
    {
        Strikeline.Platform.Input.MouseButton.Left => RlButton.Left,
        Strikeline.Platform.Input.MouseButton.Right => RlButton.Right,
        _ => RlButton.Middle,
    });

    public Vector2 MousePosition => Raylib.GetMousePosition();

    /// <summary>raylib reports raw motion while the cursor is disabled, so look speed is the same at any frame rate.</summary>
    public Vector2 MouseDelta => Raylib.GetMouseDelta();

    public float MouseWheel => Raylib.GetMouseWheelMove();

    /// <summary>
    /// Pad 0 is the same fixed index that the button and axis queries use.
    /// </summary>
    public bool GamepadAvailable => Raylib.IsGamepadAvailable(0);

    public bool IsGamepadButtonDown(Strikeline.Platform.Input.GamepadButton button) =>
        Raylib.IsGamepadButtonDown(0, PadMap[(int)button]);

    public float GamepadAxisValue(Strikeline.Platform.Input.GamepadAxis axis)
    {
        float v = Raylib.GetGamepadAxisMovement(0, axis switch
        {
            Strikeline.Platform.Input.GamepadAxis.LeftX => RlPadAxis.LeftX,
            Strikeline.Platform.Input.GamepadAxis.LeftY => RlPadAxis.LeftY,
            Strikeline.Platform.Input.GamepadAxis.RightX => RlPadAxis.RightX,
            Strikeline.Platform.Input.GamepadAxis.RightY => RlPadAxis.RightY,
            Strikeline.Platform.Input.GamepadAxis.LeftTrigger => RlPadAxis.LeftTrigger,
            _ => RlPadAxis.RightTrigger,
        });
        // Triggers rest at -1 in raylib; the game wants 0 released, 1 pulled.
        if (axis is Strikeline.Platform.Input.GamepadAxis.LeftTrigger or Strikeline.Platform.Input.GamepadAxis.RightTrigger)
        {
            // Maps -1..1 onto 0..1: a resting -1 gives 0, a half pull at 0 gives 0.5 and a full 1
            // gives 1. The clamp holds readings slightly outside that range to the ends.
            return Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
        }
        // Sticks keep raylib's sign and scale, and no dead zone is applied here.
        return v;
    }

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool HasFocus => Raylib.IsWindowFocused();

    /// <summary>raylib's key for each of ours, indexed by <see cref="Key"/>.</summary>
    internal static KeyboardKey Map(Key key) => KeyMap[(int)key];

    private static KeyboardKey[] BuildKeyMap()
    {
        var keys = Enum.GetValues<Key>();
        // One slot per enum value, indexed by the value itself, so Key must run from 0 without
        // gaps; a value at or past the length would throw below.
        var map = new KeyboardKey[keys.Length];
        foreach (var k in keys)
        {
            // The range arms carry an offset across, so Key.C, two past Key.A, becomes
            // KeyboardKey.A + 2. This needs letters, digits and function keys to be consecutive
            // and in the same order in both enums. A key added to Key without an arm here reaches
            // the throw.
            map[(int)k] = k switch
            {
                Key.None => KeyboardKey.Null,
                >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
                >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (k - Key.Digit0),
                >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
                Key.Space => KeyboardKey.Space,
                Key.Escape => KeyboardKey.Escape,
                Key.Enter => KeyboardKey.Enter,
                Key.Tab => KeyboardKey.Tab,
                Key.Backspace => KeyboardKey.Backspace,
                Key.LeftShift => KeyboardKey.LeftShift,
                Key.RightShift => KeyboardKey.RightShift,
                Key.LeftControl => KeyboardKey.LeftControl,
                Key.RightControl => KeyboardKey.RightControl,
                Key.LeftAlt => KeyboardKey.LeftAlt,
                Key.RightAlt => KeyboardKey.RightAlt,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                _ => throw new InvalidOperationException($"Key {k} has no raylib key."),
            };
        }
        return map;
    }
}
