using System.Numerics;

namespace Strikeline.Platform.Ui;

public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,
    /// <summary>A part of the width; origin 0 fills from the left, 1 from the right.</summary>
    Horizontal,
    /// <summary>A part of the height; origin 0 fills from the bottom, 1 from the top.</summary>
    Vertical,
    /// <summary>A pie about the centre; origin 0 starts at the bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}

/// <summary>A flat-coloured rectangle, optionally with rounded corners and partly filled.</summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;
    private float _cornerRadius;
    private int _fillOrigin;

    public override bool RaycastTarget { get; set; } = true;

    /// <summary>Corner radius in canvas units; half the short side or more makes a pill (a circle when square).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0..1: how much of the image is drawn when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="Ui.FillMethod"/> for the values of each method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (value is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(value), value, "Fill origins are 0 to 3.");
            _fillOrigin = value;
        }
    }

    /// <summary>Radial fill turns clockwise on screen (else anticlockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Corner radius in pixels for a rectangle drawn at <paramref name="screen"/> with <paramref name="scale"/>.</summary>
    public float ScreenCornerRadius(Rect screen, Vector2 scale)
    {
        if (_cornerRadius <= 0f) return 0f;
        float r = _cornerRadius * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return MathF.Min(r, MathF.Min(screen.Width, screen.Height) * 0.5f);
    }

    /// <summary>Hits follow the rounded outline, so a round pad takes no pointer in its corners.</summary>
    public override bool Hit(Vector2 p, Rect screen)
    {
        if (!screen.Contains(p)) return false;
        float r = ScreenCornerRadius(screen, Rect.Laid.Scale);
        if (r <= 0f) return true;
        var half = screen.Size * 0.5f;
        var q = Vector2.Abs(p - screen.Center) - (half - new Vector2(r));
        return q.X <= 0f || q.Y <= 0f || q.LengthSquared() <= r * r;
    }
}
