namespace Strikeline.Platform;

/// <summary>
/// Game time, frame time and the time scale. The host hands in real seconds each frame; nothing in
/// the game reads the wall clock.
/// </summary>
public sealed class GameClock
{
    private float _scale = 1f;
    private float _frameDelta;

    internal GameClock(float fixedStep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(fixedStep, 0f);
        FixedDeltaTime = fixedStep;
    }

    /// <summary>Longest frame the game advances by; a longer stall is cut to this.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;

    /// <summary>Game seconds since the engine started (stands still at time scale 0).</summary>
    public float Now { get; private set; }

    /// <summary>Real seconds since the engine started, whatever the time scale.</summary>
    public float RealTime { get; private set; }

    /// <summary>Game seconds of this frame, or of the physics step while one runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; }

    /// <summary>Game time advanced by the physics steps taken so far.</summary>
    public float PhysicsTime { get; internal set; }

    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Multiplies game time; 0 pauses game time, game-time waits and the physics step.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            _scale = value;
        }
    }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        RealTime += realDelta;
        UnscaledDeltaTime = MathF.Min(realDelta, MaxFrameDelta);
        _frameDelta = UnscaledDeltaTime * _scale;
        Now += _frameDelta;
        FrameCount++;
    }
}

/// <summary>Short static access to the current engine's clock.</summary>
public static class Time
{
    private static GameClock Clock => Engine.Current.Time;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float Now => Clock.Now;
    public static float RealTime => Clock.RealTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static int FrameCount => Clock.FrameCount;

    public static float Scale
    {
        get => Clock.Scale;
        set => Clock.Scale = value;
    }
}
