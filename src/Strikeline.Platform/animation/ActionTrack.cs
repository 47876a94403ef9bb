namespace Strikeline.Platform.Animation;

/// <summary>
/// A one-shot gesture's weight over time: eases in, holds, eases out. Restarting while it plays
/// continues from the weight it has, so a repeated gesture never jumps.
/// </summary>
internal sealed class ActionTrack(float easeIn, float duration, float easeOut)
{
    public float Time { get; private set; } = duration;

    public float Duration { get; } = duration;

    public bool Active => Time < Duration;

    /// <summary>0 to 1 through the gesture.</summary>
    public float Progress => Math.Clamp(Time / Duration, 0f, 1f);

    /// <summary>The eased weight, 0 to 1.</summary>
    public float Weight
    {
        get
        {
            float r = Raw;
            return r * r * (3f - 2f * r);
        }
    }

    private float Raw
    {
        get
        {
            if (!Active) return 0f;
            float up = easeIn > 0f ? Time / easeIn : 1f;
            float down = easeOut > 0f ? (Duration - Time) / easeOut : 1f;
            return Math.Clamp(MathF.Min(up, down), 0f, 1f);
        }
    }

    public void Start() => Time = Raw * easeIn;

    public void Advance(float dt)
    {
        if (Active) Time = MathF.Min(Duration, Time + dt);
    }
}
