using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// The level interface's palette and the small builders every layout uses, so the HUD, the kit
/// canvas and the panels share one look: dark translucent boxes, light text, one amber accent.
/// </summary>
public static class HudStyle
{
    public static readonly Color Accent = new(1f, 0.66f, 0.16f);
    public static readonly Color OnAccent = new(0.09f, 0.07f, 0.03f);
    public static readonly Color Box = new(0.06f, 0.08f, 0.11f, 0.9f);
    public static readonly Color Row = new(1f, 1f, 1f, 0.07f);
    public static readonly Color Secondary = new(0.2f, 0.23f, 0.28f, 0.96f);
    public static readonly Color Control = new(0.07f, 0.09f, 0.12f, 0.58f);
    public static readonly Color ControlRim = new(1f, 1f, 1f, 0.22f);
    public static readonly Color Light = new(0.95f, 0.96f, 0.97f);
    public static readonly Color TextDim = new(0.68f, 0.72f, 0.78f);
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.62f);
    /// <summary>The keys' focus outline: white, so it shows on the accent buttons as on the dark ones.</summary>
    public static readonly Color Focus = new(1f, 1f, 1f, 0.95f);
    public static readonly Color Health = new(0.36f, 0.84f, 0.42f);
    public static readonly Color HealthLow = new(0.92f, 0.26f, 0.2f);
    public static readonly Color Armor = new(0.38f, 0.64f, 1f);

    public const float BoxRadius = 18f;
    public const float ButtonRadius = 12f;
    public const float TitleSize = 38f;
    public const float BodySize = 22f;
    public const float LabelSize = 18f;

    /// <summary>Reference size every level canvas is laid out against.</summary>
    public static readonly Vector2 Reference = new(1280f, 720f);

    /// <summary>An empty interface object (a rectangle only) under <paramref name="parent"/>.</summary>
    public static UiRect Node(string name, SceneObject parent) => SceneObject.Create<UiRect>(name, parent);

    /// <summary>
    /// Places a fixed-size rectangle by its centre, <paramref name="centre"/> units from the anchor
    /// point. The pivot is the centre, so pops and pulses grow in place.
    /// </summary>
    public static UiRect At(this UiRect r, Vector2 anchor, Vector2 centre, Vector2 size)
    {
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f);
        r.AnchoredPosition = centre;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>Fills the parent less <paramref name="x"/> units left and right and <paramref name="y"/> top and bottom.</summary>
    public static UiRect Inset(this UiRect r, float x, float y)
    {
        r.Stretch();
        r.SizeDelta = new Vector2(-2f * x, -2f * y);
        return r;
    }

    public static UiImage Image(string name, SceneObject parent, Color color, float radius = 0f, bool takesPointer = false)
    {
        return SceneObject.Create<UiImage>(name, parent, i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = takesPointer;
        });
    }

    public static UiText Text(string name, SceneObject parent, string text, float size, Color color, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        return SceneObject.Create<UiText>(name, parent, t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.Bold = bold;
            t.Alignment = align;
        });
    }

    /// <summary>Text over the 3D view: an outline keeps it readable on any background.</summary>
    public static UiText HudText(string name, SceneObject parent, string text, float size, Color color, bool bold = true, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Text(name, parent, text, size, color, bold, align);
        t.Effect = TextEffect.Outline;
        t.EffectColor = new Color(0f, 0f, 0f, 0.55f);
        t.EffectDistance = new Vector2(1.2f);
        return t;
    }

    /// <summary>A dimmed full-screen backdrop that takes the pointer, so nothing behind it is clicked.</summary>
    public static UiImage FullScreenBackdrop(string name, SceneObject parent, Color color)
    {
        var b = Image(name, parent, color, takesPointer: true);
        b.Rect.Stretch();
        return b;
    }

    /// <summary>A panel box: dark, translucent, rounded.</summary>
    public static UiImage PanelBox(string name, SceneObject parent, Vector2 size)
    {
        var box = Image(name, parent, Box, BoxRadius);
        box.Rect.At(new Vector2(0.5f), Vector2.Zero, size);
        return box;
    }

    /// <summary>A title in the accent colour with a short accent rule under it, at the top of a box.</summary>
    public static UiText Title(SceneObject box, string text, float top = 20f, float width = 520f)
    {
        var title = Text("Title", box, text, TitleSize, Accent, bold: true);
        title.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, top + 28f), new Vector2(width, 56f));
        var rule = Image("Rule", box, Accent, 2f);
        rule.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, top + 66f), new Vector2(84f, 4f));
        return title;
    }

    public enum ButtonLook
    {
        /// <summary>The accent colour: the one action a panel suggests.</summary>
        Primary,
        Secondary,
        /// <summary>A dark button with accent text, for offers.</summary>
        Offer,
    }

    /// <summary>A rounded text button; the label is a child stretched over it.</summary>
    public static UiButton Button(string name, SceneObject parent, string label, ButtonLook look, Vector2 anchor, Vector2 centre, Vector2 size)
    {
        var image = Image(name, parent, look == ButtonLook.Primary ? Accent : Secondary, ButtonRadius, takesPointer: true);
        image.Rect.At(anchor, centre, size);
        var button = image.SceneObject.AddComponent<UiButton>();
        // The suggested action is where the keys' focus lands when its panel comes up.
        button.PreferredFocus = look == ButtonLook.Primary;
        var text = Text("Label", image.SceneObject, label, MathF.Min(22f, size.Y * 0.4f), look switch
        {
            ButtonLook.Primary => OnAccent,
            ButtonLook.Offer => Accent,
            _ => Light,
        }, bold: true);
        text.Rect.Stretch(6f);
        return button;
    }

    /// <summary>The label object of a button made by <see cref="Button"/> or the HUD's round controls.</summary>
    internal static UiText LabelOf(Component control) =>
        control.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UiText>()
        ?? throw new InvalidOperationException($"'{control.Name}' has no label.");
}
