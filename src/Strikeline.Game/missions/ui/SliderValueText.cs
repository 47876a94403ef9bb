using System.Globalization;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// Writes a slider's value into a text whenever it changes, however it was changed (dragging, or
/// code setting it without notifying), so the read-out never goes stale.
/// </summary>
public sealed class SliderValueText : Component
{
    private float _shown = float.NaN;

    public UiSlider? Slider { get; set; }

    public UiText? Target { get; set; }

    /// <summary>Standard .NET numeric format of the read-out.</summary>
    public string Format { get; set; } = "0.0";

    protected override void OnLateFrame()
    {
        if (!Slider.IsAlive() || !Target.IsAlive()) return;
        float v = Slider!.Value;
        if (v == _shown) return;
        _shown = v;
        Target!.Text = v.ToString(Format, CultureInfo.InvariantCulture);
    }

    protected override void OnEnabled() => _shown = float.NaN;
}
