namespace Strikeline.Platform.Input;

/// <summary>One key or one mouse button: what a rebindable action is bound to.</summary>
public readonly record struct Control(Key Key, MouseButton MouseButton = MouseButton.Left, bool IsMouse = false)
{
    public static Control Of(Key key) => new(key);
    public static Control Of(MouseButton button) => new(Key.None, button, true);

    /// <summary>The mouse button, or null for a key.</summary>
    public MouseButton? Mouse => IsMouse ? MouseButton : null;

    public bool IsNone => Key == Key.None && !IsMouse;

    /// <summary>The stored form: the key's name ("W", "LeftShift") or "MouseLeft", "MouseRight", "MouseMiddle".</summary>
    public override string ToString() => Mouse is { } m ? "Mouse" + m : Key.ToString();

    public static bool TryParse(string? text, out Control control)
    {
        control = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text.Length > 5 && text.StartsWith("Mouse", StringComparison.Ordinal) && !char.IsDigit(text[5])
            && Enum.TryParse<MouseButton>(text[5..], out var m) && Enum.IsDefined(m))
        {
            control = Of(m);
            return true;
        }
        // Names only: a number would parse as any enum value.
        if (text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse<Key>(text, out var k) && Enum.IsDefined(k) && k != Key.None)
        {
            control = Of(k);
            return true;
        }
        return false;
    }

    /// <summary>How the settings screen shows it.</summary>
    public string Label => Mouse switch
    {
        MouseButton.Left => "LEFT MOUSE",
        MouseButton.Right => "RIGHT MOUSE",
        MouseButton.Middle => "MIDDLE MOUSE",
        _ => Key switch
        {
            Key.None => "-",
            >= Key.Digit0 and <= Key.Digit9 => ((int)(Key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Key.LeftShift => "LEFT SHIFT",
            Key.RightShift => "RIGHT SHIFT",
            Key.LeftControl => "LEFT CTRL",
            Key.RightControl => "RIGHT CTRL",
            Key.LeftAlt => "LEFT ALT",
            Key.RightAlt => "RIGHT ALT",
            _ => Key.ToString().ToUpperInvariant(),
        },
    };
}

/// <summary>
/// An action of the desktop controls the player can rebind: its stored id, what the settings screen
/// calls it, its default control, and whether it takes mouse buttons (movement is keys only).
/// </summary>
public sealed record BindableAction(string Id, string Label, Control Default, bool KeysOnly = false)
{
    public bool Accepts(Control c) => !c.IsNone && (c.Mouse == null || !KeysOnly);
}
