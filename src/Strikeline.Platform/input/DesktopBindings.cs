namespace Strikeline.Platform.Input;

/// <summary>
/// The desktop controls: mouse look, WASD, left button fire, right button aim, R reload, Space jump,
/// C crouch, Z prone, Shift sprint, Q or the wheel next weapon, G grenade, X rocket, H armor,
/// T auto-fire, Esc pause; game pads map to the same names.
/// </summary>
public static class DesktopBindings
{
    public static void Apply(InputService s)
    {
        s.BindAxis("Horizontal", new AxisBinding { Negative = Key.A, Positive = Key.D, PadAxis = GamepadAxis.LeftX });
        s.BindAxis("Vertical", new AxisBinding { Negative = Key.S, Positive = Key.W, PadAxis = GamepadAxis.LeftY, InvertPad = true });
        s.BindAxis("Mouse X", new AxisBinding { Mouse = 1, PadAxis = GamepadAxis.RightX, Sensitivity = 0f });
        s.BindAxis("Mouse Y", new AxisBinding { Mouse = 2, PadAxis = GamepadAxis.RightY, InvertPad = true, Sensitivity = 0f });
        s.BindAxis("Mouse Scroll Wheel", new AxisBinding { Mouse = 3, MouseScale = 0.1f, Sensitivity = 0f });
        s.BindAxis("Xbox R Trigger", new AxisBinding { PadAxis = GamepadAxis.RightTrigger, Sensitivity = 0f });
        s.BindAxis("Xbox L Trigger", new AxisBinding { PadAxis = GamepadAxis.LeftTrigger, Sensitivity = 0f });

        s.BindButton("Fire", ButtonBinding.Of(MouseButton.Left));
        s.BindButton("Fire1", ButtonBinding.Of(MouseButton.Left));
        s.BindButton("Zoom", ButtonBinding.Of(MouseButton.Right));
        s.BindButton("Fire2", ButtonBinding.Of(MouseButton.Right));
        s.BindButton("Reload", ButtonBinding.Of(Key.R), ButtonBinding.Of(GamepadButton.West));
        s.BindButton("Jump", ButtonBinding.Of(Key.Space), ButtonBinding.Of(GamepadButton.South));
        s.BindButton("Crouch", ButtonBinding.Of(Key.C), ButtonBinding.Of(GamepadButton.East));
        s.BindButton("Prone", ButtonBinding.Of(Key.Z), ButtonBinding.Of(GamepadButton.RightStickPress));
        s.BindButton("Sprint", ButtonBinding.Of(Key.LeftShift), ButtonBinding.Of(GamepadButton.LeftStickPress));
        s.BindButton("Select Next Weapon", ButtonBinding.Of(Key.Q), ButtonBinding.Of(GamepadButton.North));
        s.BindButton("Fire Mode", ButtonBinding.Of(Key.B), ButtonBinding.Of(GamepadButton.DpadUp));
        s.BindButton("Grenade", ButtonBinding.Of(Key.G), ButtonBinding.Of(GamepadButton.RightBumper));
        s.BindButton("Rocket", ButtonBinding.Of(Key.X), ButtonBinding.Of(GamepadButton.LeftBumper));
        s.BindButton("Armor", ButtonBinding.Of(Key.H), ButtonBinding.Of(GamepadButton.DpadDown));
        s.BindButton("Auto Fire", ButtonBinding.Of(Key.T), ButtonBinding.Of(GamepadButton.DpadLeft));
        s.BindButton("Pause", ButtonBinding.Of(Key.Escape), ButtonBinding.Of(GamepadButton.Start));
        s.BindButton("Submit", ButtonBinding.Of(Key.Enter), ButtonBinding.Of(GamepadButton.South));
        s.BindButton("Cancel", ButtonBinding.Of(Key.Escape), ButtonBinding.Of(GamepadButton.East));
    }
}
