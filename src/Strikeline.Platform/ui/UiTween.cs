using System.Collections;
using System.Numerics;

namespace Strikeline.Platform.Ui;

public enum Ease
{
    Linear,
    /// <summary>Fast start, slowing to the end.</summary>
    OutQuad,
    /// <summary>Overshoots the end by about 10% and settles back (the standard curve, s = 1.70158).</summary>
    OutBack,
}

public static class Easing
{
    public const float BackOvershoot = 1.70158f;

    /// <summary>The eased fraction for <paramref name="t"/> in 0..1; 0 and 1 map to exactly 0 and 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.OutBack:
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            default:
                return t;
        }
    }
}

/// <summary>
/// Moves and scales of interface objects over time. A tween runs from the value at its start to the
/// target and sets the target exactly at the end; a new tween of the same kind on the same object
/// replaces the old one. Game-time tweens stand still while the game is paused; real-time ones do not.
/// </summary>
public static class UiTween
{
    /// <summary>Moves the anchored position of <paramref name="rect"/> to <paramref name="target"/>.</summary>
    public static Tween Move(UiRect rect, Vector2 target, float seconds, Ease ease, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var p = rect.AnchoredPosition;
        return Start(new Tween(rect, TweenKind.Move, new Vector3(p, 0f), new Vector3(target, 0f), seconds, ease, realTime));
    }

    /// <summary>Scales <paramref name="transform"/> to <paramref name="target"/>.</summary>
    public static Tween Scale(Transform transform, Vector3 target, float seconds, Ease ease, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Start(new Tween(transform, TweenKind.Scale, transform.LocalScale, target, seconds, ease, realTime));
    }

    public static Tween Scale(UiRect rect, Vector3 target, float seconds, Ease ease, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Scale(rect.Transform, target, seconds, ease, realTime);
    }

    private static Tween Start(Tween t)
    {
        if (!float.IsFinite(t.Duration) || t.Duration < 0f) throw new ArgumentOutOfRangeException(nameof(t), t.Duration, "A tween lasts zero or more seconds.");
        UiSystem.Of(t.Owner.Engine).Tweens.Add(t);
        if (t.Duration == 0f) t.Land();
        return t;
    }
}

internal enum TweenKind { Move, Scale }

/// <summary>
/// A running tween. Yield it from a routine to wait for its end; <see cref="Cancel"/> stops it where it
/// is. A tween whose object is destroyed ends quietly.
/// </summary>
public sealed class Tween : IEnumerator
{
    private readonly UiRect? _rect;
    private readonly Transform? _transform;
    private readonly Vector3 _from;
    private readonly Vector3 _to;

    internal Tween(UiRect rect, TweenKind kind, Vector3 from, Vector3 to, float seconds, Ease ease, bool realTime)
        : this(kind, from, to, seconds, ease, realTime) => _rect = rect;

    internal Tween(Transform transform, TweenKind kind, Vector3 from, Vector3 to, float seconds, Ease ease, bool realTime)
        : this(kind, from, to, seconds, ease, realTime) => _transform = transform;

    private Tween(TweenKind kind, Vector3 from, Vector3 to, float seconds, Ease ease, bool realTime)
    {
        Kind = kind;
        _from = from;
        _to = to;
        Duration = seconds;
        Ease = ease;
        RealTime = realTime;
    }

    internal TweenKind Kind { get; }

    internal SceneObject Owner => _rect?.SceneObject ?? _transform!.SceneObject;

    public float Duration { get; }
    public Ease Ease { get; }
    public bool RealTime { get; }
    public float Elapsed { get; private set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Reached its target (not cancelled, not ended by its object's destruction).</summary>
    public bool Completed { get; private set; }

    private Action? _onComplete;

    /// <summary>Called once when the tween reaches its target (at once if it already has).</summary>
    public Action? OnComplete
    {
        get => _onComplete;
        set
        {
            _onComplete = value;
            if (Completed) value?.Invoke();
        }
    }

    public void Cancel() => IsRunning = false;

    internal bool SameTarget(Tween other) =>
        other.Kind == Kind && (_rect != null ? other._rect == _rect : other._transform == _transform);

    internal void Step(GameClock clock)
    {
        if (!IsRunning) return;
        if (Owner.IsDestroyed || (_rect != null && _rect.IsDestroyed))
        {
            IsRunning = false;
            return;
        }
        Elapsed += RealTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        if (Elapsed >= Duration)
        {
            Land();
            return;
        }
        float k = Easing.Evaluate(Ease, Elapsed / Duration);
        Apply(_from + (_to - _from) * k);
    }

    /// <summary>Lands on the target now (a zero-length tween does so when started).</summary>
    internal void Land()
    {
        Apply(_to);
        IsRunning = false;
        Completed = true;
        _onComplete?.Invoke();
    }

    private void Apply(Vector3 v)
    {
        if (_rect != null)
        {
            _rect.AnchoredPosition = new Vector2(v.X, v.Y);
        }
        else
        {
            _transform!.LocalScale = v;
        }
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => IsRunning;

    void IEnumerator.Reset() => throw new NotSupportedException("A tween cannot be restarted.");
}

/// <summary>Steps the running tweens once a frame.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public int RunningCount => _tweens.Count;

    public void Add(Tween t)
    {
        foreach (var other in _tweens)
        {
            if (other.IsRunning && t.SameTarget(other)) other.Cancel();
        }
        _tweens.Add(t);
    }

    public void Step(GameClock clock)
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++) _tweens[i].Step(clock);
        _tweens.RemoveAll(static t => !t.IsRunning);
    }
}
