using System.Numerics;

namespace Strikeline.Platform.Ui;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging on
/// its track. The fill rectangle's anchors and the handle's anchors follow the value.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;
    private UiRect? _fill, _handle;

    /// <summary>Raised with the new value whenever it changes (not for <see cref="SetValueWithoutNotify"/>).</summary>
    public event Action<float>? OnValueChanged;

    public float MinValue
    {
        get => _min;
        set { _min = CheckFinite(value); Set(_value, notify: true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = CheckFinite(value); Set(_value, notify: true); UpdateVisuals(); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0..1 along the track.</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            return hi == lo ? 0f : (_value - lo) / (hi - lo);
        }
        set
        {
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            Value = lo + (hi - lo) * Math.Clamp(value, 0f, 1f);
        }
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the track's start to the value.</summary>
    public UiRect? FillRect
    {
        get => _fill;
        set { _fill = value; UpdateVisuals(); }
    }

    /// <summary>Anchored at the value.</summary>
    public UiRect? HandleRect
    {
        get => _handle;
        set { _handle = value; UpdateVisuals(); }
    }

    /// <summary>The rectangle the pointer is measured along; by default the slider's own.</summary>
    public UiRect? TrackRect { get; set; }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>How far a key press moves it: one for whole numbers, else a twentieth of the range.</summary>
    public float KeyStep => _whole ? 1f : MathF.Abs(_max - _min) / 20f;

    internal override bool Step(Vector2 direction)
    {
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float along = horizontal ? direction.X : -direction.Y;
        if (along == 0f) return false;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (reversed) along = -along;
        float sign = _max >= _min ? 1f : -1f;
        Value = _value + along * sign * KeyStep;
        return true;
    }

    protected override void Pressed(in PointerEvent e) => FollowPointer(e.Position);

    protected override void Dragged(in PointerEvent e) => FollowPointer(e.Position);

    private void FollowPointer(Vector2 p)
    {
        var track = (TrackRect ?? Rect).LaidScreen;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => track.Width <= 0f ? 0f : (p.X - track.X) / track.Width,
            SliderDirection.RightToLeft => track.Width <= 0f ? 0f : (track.X + track.Width - p.X) / track.Width,
            SliderDirection.BottomToTop => track.Height <= 0f ? 0f : (track.Y + track.Height - p.Y) / track.Height,
            _ => track.Height <= 0f ? 0f : (p.Y - track.Y) / track.Height,
        };
        NormalizedValue = t;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) throw new ArgumentOutOfRangeException(nameof(v), v, "A slider value must be a number.");
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (_whole)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
            lo = MathF.Ceiling(lo);
            hi = MathF.Max(lo, MathF.Floor(hi));
        }
        v = v < lo ? lo : v > hi ? hi : v;
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged?.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        // Anchors run top-left to bottom-right, so "bottom to top" fills from the bottom edge up.
        float a = reversed ? 1f - t : 0f;
        float b = reversed ? 1f : t;
        if (_fill != null)
        {
            _fill.AnchorMin = horizontal ? new Vector2(a, 0f) : new Vector2(0f, a);
            _fill.AnchorMax = horizontal ? new Vector2(b, 1f) : new Vector2(1f, b);
            _fill.SizeDelta = Vector2.Zero;
            _fill.AnchoredPosition = Vector2.Zero;
        }
        if (_handle != null)
        {
            float at = reversed ? 1f - t : t;
            _handle.AnchorMin = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            _handle.AnchorMax = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
            _handle.AnchoredPosition = Vector2.Zero;
        }
    }

    private static float CheckFinite(float v) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(nameof(v), v, "Slider limits must be finite.");
}
