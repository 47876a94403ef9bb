using Strikeline.Platform;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Weapons;

/// <summary>The flash, fireball and smoke of a blast, made from the effect pools when the object starts.</summary>
public sealed class ExplosionFlash : Component
{
    public float radius = 4f;

    protected override void OnStarted() => EffectSystem.Of(SceneObject.Engine).Explosion(Transform.Position, radius);
}

/// <summary>A glow that shrinks and fades out over a few hundredths of a second (muzzle flashes).</summary>
public sealed class FadingGlow : Component
{
    public float seconds = 0.08f;

    private Billboard? _glow;
    private float _size;
    private Color _color;
    private float _age;

    protected override void OnStarted()
    {
        _glow = GetComponent<Billboard>();
        if (_glow == null) return;
        _size = _glow.Size;
        _color = _glow.Color;
    }

    protected override void OnFrame()
    {
        if (_glow == null || _age >= seconds) return;
        _age += Time.DeltaTime;
        float k = MathUtil.Clamp01(_age / MathF.Max(1e-3f, seconds));
        _glow.Size = _size * (1f - 0.6f * k);
        _glow.Color = _color.WithAlpha(_color.A * (1f - k));
    }
}

/// <summary>Destroys its object a fixed time after it starts (effects spawned with no owner to clear them).</summary>
public sealed class TimedDestroy : Component
{
    public float seconds = 3f;

    protected override void OnStarted() => Destroy(SceneObject, seconds);
}
