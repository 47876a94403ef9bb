namespace Strikeline.Platform.Input;

/// <summary>
/// The desktop controls: mouse look, WASD, left button fire, right button aim, R reload, Space jump,
/// C crouch, Z prone, Shift sprint, Q or the wheel next weapon, G grenade, X rocket, H armor,
/// T auto-fire, B fire mode, E use, Esc pause; game pads map to the same names. The keyboard and mouse
/// side of every action in <see cref="Actions"/> can be rebound; the pad side stays.
/// </summary>
public static class DesktopBindings
{
    public static readonly BindableAction MoveForward = new("moveForward", "MOVE FORWARD", Control.Of(Key.W), KeysOnly: true);
    public static readonly BindableAction MoveBack = new("moveBack", "MOVE BACK", Control.Of(Key.S), KeysOnly: true);
    public static readonly BindableAction MoveLeft = new("moveLeft", "MOVE LEFT", Control.Of(Key.A), KeysOnly: true);
    public static readonly BindableAction MoveRight = new("moveRight", "MOVE RIGHT", Control.Of(Key.D), KeysOnly: true);
    public static readonly BindableAction Fire = new("fire", "FIRE", Control.Of(MouseButton.Left));
    public static readonly BindableAction Aim = new("aim", "AIM", Control.Of(MouseButton.Right));
    public static readonly BindableAction Reload = new("reload", "RELOAD", Control.Of(Key.R));
    public static readonly BindableAction Jump = new("jump", "JUMP", Control.Of(Key.Space));
    public static readonly BindableAction Crouch = new("crouch", "CROUCH", Control.Of(Key.C));
    public static readonly BindableAction Prone = new("prone", "PRONE", Control.Of(Key.Z));
    public static readonly BindableAction Sprint = new("sprint", "SPRINT", Control.Of(Key.LeftShift));
    public static readonly BindableAction NextWeapon = new("nextWeapon", "NEXT WEAPON", Control.Of(Key.Q));
    public static readonly BindableAction Grenade = new("grenade", "GRENADE", Control.Of(Key.G));
    public static readonly BindableAction Rocket = new("rocket", "ROCKET LAUNCHER", Control.Of(Key.X));
    public static readonly BindableAction Armor = new("armor", "ARMOR", Control.Of(Key.H));
    public static readonly BindableAction AutoFire = new("autoFire", "AUTO-FIRE", Control.Of(Key.T));
    public static readonly BindableAction FireMode = new("fireMode", "FIRE MODE", Control.Of(Key.B));
    public static readonly BindableAction Pause = new("pause", "PAUSE", Control.Of(Key.Escape));
    public static readonly BindableAction Use = new("use", "USE", Control.Of(Key.E));

    /// <summary>The interface's focus names (see <c>UiFocus</c>); only read while a menu takes keys.</summary>
    public const string UiUp = "UiUp", UiDown = "UiDown", UiLeft = "UiLeft", UiRight = "UiRight", UiSubmit = "UiSubmit", UiCancel = "UiCancel";

    /// <summary>Every rebindable action, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<BindableAction> Actions =
    [
        MoveForward, MoveBack, MoveLeft, MoveRight, Fire, Aim, Reload, Jump, Crouch, Prone, Sprint,
        NextWeapon, Grenade, Rocket, Armor, AutoFire, FireMode, Use, Pause,
    ];

    public static BindableAction? Find(string id)
    {
        foreach (var a in Actions)
        {
            if (a.Id == id) return a;
        }
        return null;
    }

    /// <summary>The default controls.</summary>
    public static void Apply(InputService s) => Apply(s, a => a.Default);

    /// <summary>Binds every name, taking each action's keyboard or mouse control from <paramref name="bound"/>.</summary>
    public static void Apply(InputService s, Func<BindableAction, Control> bound)
    {
        s.BindAxis("Horizontal", new AxisBinding { Negative = bound(MoveLeft).Key, Positive = bound(MoveRight).Key, PadAxis = GamepadAxis.LeftX });
        s.BindAxis("Vertical", new AxisBinding { Negative = bound(MoveBack).Key, Positive = bound(MoveForward).Key, PadAxis = GamepadAxis.LeftY, InvertPad = true });
        s.BindAxis("Mouse X", new AxisBinding { Mouse = 1, PadAxis = GamepadAxis.RightX, Sensitivity = 0f, PadLook = true });
        s.BindAxis("Mouse Y", new AxisBinding { Mouse = 2, PadAxis = GamepadAxis.RightY, InvertPad = true, Sensitivity = 0f, PadLook = true });
        s.BindAxis("Mouse Scroll Wheel", new AxisBinding { Mouse = 3, MouseScale = 0.1f, Sensitivity = 0f });
        s.BindAxis("Xbox R Trigger", new AxisBinding { PadAxis = GamepadAxis.RightTrigger, Sensitivity = 0f });
        s.BindAxis("Xbox L Trigger", new AxisBinding { PadAxis = GamepadAxis.LeftTrigger, Sensitivity = 0f });

        s.SetButton("Fire", Of(bound(Fire)));
        s.SetButton("Fire1", Of(bound(Fire)));
        s.SetButton("Zoom", Of(bound(Aim)));
        s.SetButton("Fire2", Of(bound(Aim)));
        s.SetButton("Reload", Of(bound(Reload)), ButtonBinding.Of(GamepadButton.West));
        s.SetButton("Jump", Of(bound(Jump)), ButtonBinding.Of(GamepadButton.South));
        s.SetButton("Crouch", Of(bound(Crouch)), ButtonBinding.Of(GamepadButton.East));
        s.SetButton("Prone", Of(bound(Prone)), ButtonBinding.Of(GamepadButton.RightStickPress));
        s.SetButton("Sprint", Of(bound(Sprint)), ButtonBinding.Of(GamepadButton.LeftStickPress));
        s.SetButton("Select Next Weapon", Of(bound(NextWeapon)), ButtonBinding.Of(GamepadButton.North));
        s.SetButton("Fire Mode", Of(bound(FireMode)), ButtonBinding.Of(GamepadButton.DpadUp));
        s.SetButton("Grenade", Of(bound(Grenade)), ButtonBinding.Of(GamepadButton.RightBumper));
        s.SetButton("Rocket", Of(bound(Rocket)), ButtonBinding.Of(GamepadButton.LeftBumper));
        s.SetButton("Armor", Of(bound(Armor)), ButtonBinding.Of(GamepadButton.DpadDown));
        s.SetButton("Auto Fire", Of(bound(AutoFire)), ButtonBinding.Of(GamepadButton.DpadLeft));
        s.SetButton("Pause", Of(bound(Pause)), ButtonBinding.Of(GamepadButton.Start));
        s.SetButton("Use", Of(bound(Use)), ButtonBinding.Of(GamepadButton.DpadRight));
        // Menus answer Enter and Esc whatever the play keys are.
        s.SetButton("Submit", ButtonBinding.Of(Key.Enter), ButtonBinding.Of(GamepadButton.South));
        s.SetButton("Cancel", ButtonBinding.Of(Key.Escape), ButtonBinding.Of(GamepadButton.East));
        // Moving the interface's focus: arrows, the d-pad and the left stick; fixed, so no rebinding
        // of the play keys can leave the menus unreachable.
        s.SetButton(UiUp, ButtonBinding.Of(Key.Up), ButtonBinding.Of(GamepadButton.DpadUp), ButtonBinding.OfNegative(GamepadAxis.LeftY));
        s.SetButton(UiDown, ButtonBinding.Of(Key.Down), ButtonBinding.Of(GamepadButton.DpadDown), ButtonBinding.Of(GamepadAxis.LeftY));
        s.SetButton(UiLeft, ButtonBinding.Of(Key.Left), ButtonBinding.Of(GamepadButton.DpadLeft), ButtonBinding.OfNegative(GamepadAxis.LeftX));
        s.SetButton(UiRight, ButtonBinding.Of(Key.Right), ButtonBinding.Of(GamepadButton.DpadRight), ButtonBinding.Of(GamepadAxis.LeftX));
        s.SetButton(UiSubmit, ButtonBinding.Of(Key.Enter), ButtonBinding.Of(Key.Space), ButtonBinding.Of(GamepadButton.South));
        s.SetButton(UiCancel, ButtonBinding.Of(Key.Escape), ButtonBinding.Of(GamepadButton.East));
    }

    private static ButtonBinding Of(Control c) => c.Mouse is { } m ? ButtonBinding.Of(m) : ButtonBinding.Of(c.Key);
}
