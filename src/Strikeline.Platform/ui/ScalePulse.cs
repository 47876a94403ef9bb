using System.Numerics;

namespace Strikeline.Platform.Ui;

/// <summary>
/// While enabled, the object's scale breathes between <see cref="MinScale"/> and <see cref="MaxScale"/>
/// times the scale it had when enabled, starting at the minimum; disabling it restores that scale.
/// </summary>
public sealed class ScalePulse : Component
{
    private Vector3 _base = Vector3.One;
    private float _phase;
    private float _period = 1f;

    public float MinScale { get; set; } = 1f;

    public float MaxScale { get; set; } = 1.1f;

    /// <summary>Seconds for one full breath out and back.</summary>
    public float Period
    {
        get => _period;
        set => _period = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A pulse period must be positive.");
    }

    /// <summary>Keeps pulsing while the game is paused (menus and result panels run at time scale 0).</summary>
    public bool RealTime { get; set; } = true;

    /// <summary>The scale restored when the pulse is switched off.</summary>
    public Vector3 BaseScale => _base;

    protected internal override void OnEnabled()
    {
        _base = Transform.LocalScale;
        _phase = 0f;
        Apply();
    }

    protected internal override void OnFrame()
    {
        var clock = SceneObject.Engine.Time;
        _phase += (RealTime ? clock.UnscaledDeltaTime : clock.DeltaTime) / _period;
        _phase -= MathF.Floor(_phase);
        Apply();
    }

    protected internal override void OnDisabled() => Transform.LocalScale = _base;

    private void Apply()
    {
        float t = 0.5f - 0.5f * MathF.Cos(_phase * MathF.Tau);
        Transform.LocalScale = _base * (MinScale + (MaxScale - MinScale) * t);
    }
}
