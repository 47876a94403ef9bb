/*
 * Each call looks up the current engine's InputService and forwards to it, so nothing is cached
 * here and a change of engine is followed at once. Button, key and axis answers come from the
 * state that service last polled.
 */
using System.Numerics;

namespace Strikeline.Platform.Input;

/// <summary>Static access to the current engine's input service.</summary>
public static class Input
{
    /// <summary>
    /// An engine without an input service gets one added here, on a headless backend, so even a
    /// read can change the engine.
    /// </summary>
    private static InputService S => InputService.Of(Engine.Current);

    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static Vector2 ScreenSize => S.ScreenSize;

    public static bool CursorLocked
    {
        get => S.CursorLocked;
        set => S.CursorLocked = value;
    }
}
