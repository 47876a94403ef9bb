using System.Numerics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Ui;

/// <summary>Something drawn in an interface rectangle: an image or a text. One graphic an object.</summary>
public abstract class UiGraphic : UiComponent
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes the pointer: hits on it reach the nearest handler (button, slider...) above it.</summary>
    public abstract bool RaycastTarget { get; set; }

    /// <summary>The control whose state tints this graphic, if any.</summary>
    internal IGraphicTint? TintSource { get; set; }

    /// <summary>The colour drawn: own colour, times the selectable tint, times the group alpha.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = TintSource is Component { IsActiveAndEnabled: true } ? UiColor.Multiply(Color, TintSource.CurrentTint) : Color;
        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Whether a screen point hits this graphic, given its laid-out screen rectangle.</summary>
    public virtual bool Hit(Vector2 screenPoint, Rect screenRect) => screenRect.Contains(screenPoint);

    protected internal override void OnEnabled()
    {
        Rect.SetGraphic(this);
        // A control added before its image still gets it as its target.
        if (Rect.Handler is IGraphicTint control) control.Offer(this);
    }

    protected internal override void OnDisabled() => Rect.ClearGraphic(this);
}

/// <summary>A control that tints its graphic by its state.</summary>
internal interface IGraphicTint
{
    Color CurrentTint { get; }

    /// <summary>A graphic enabled on the control's object: the control tints it if it has no target yet.</summary>
    void Offer(UiGraphic g);
}
