using System.Numerics;

namespace Strikeline.Platform.Render;

/// <summary>A mark on a surface: a bullet hole or a scorch, fading at the end of its life.</summary>
public struct Decal
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Size;
    public float Turn;
    public Color Color;
    public float Age;
    public float Life;

    /// <summary>1 while fresh, falling to 0 over the last third of its life.</summary>
    public readonly float Fade => Math.Clamp((Life - Age) / (Life / 3f), 0f, 1f);
}

/// <summary>
/// What the renderer adds to a frame besides the scene: a flash that lights the surroundings for a
/// moment (a shot, a blast), the view's shake and heat flash after a blast, and the marks shots and
/// blasts leave. Cosmetic only: nothing here moves the camera the simulation aims from.
/// </summary>
public sealed class ViewEffects
{
    /// <summary>Decals kept at most, whatever the preset.</summary>
    public const int MaxDecals = 256;

    private readonly Decal[] _decals = new Decal[MaxDecals];
    private int _next;
    private float _flashLeft, _flashTotal;

    public Vector3 FlashPosition { get; private set; }
    public Color FlashColor { get; private set; }
    public float FlashRadius { get; private set; }

    /// <summary>0..1: how bright the flash is now.</summary>
    public float FlashStrength => _flashTotal > 0f ? Math.Clamp(_flashLeft / _flashTotal, 0f, 1f) : 0f;

    /// <summary>0..1: how hard the view shakes now.</summary>
    public float Shake { get; private set; }

    /// <summary>Seconds of shake run so far, the phase of its wobble.</summary>
    public float ShakeTime { get; private set; }

    /// <summary>0..1: the heat flash over the whole view.</summary>
    public float Heat { get; private set; }

    /// <summary>Decals in use, oldest first once the ring has gone round.</summary>
    public int DecalCount { get; private set; }

    /// <summary>How many decals the preset keeps; older ones make room.</summary>
    public int DecalLimit { get; set; } = 24;

    public ReadOnlySpan<Decal> Decals => _decals.AsSpan(0, DecalCount);

    /// <summary>Lights the surroundings from a point; a brighter, nearer flash replaces a fading one.</summary>
    public void Flash(Vector3 at, Color color, float radius, float seconds)
    {
        if (FlashStrength > 0.5f && FlashRadius > radius) return;
        FlashPosition = at;
        FlashColor = color;
        FlashRadius = radius;
        _flashLeft = _flashTotal = MathF.Max(seconds, 1e-3f);
    }

    public void AddShake(float amount) => Shake = Math.Clamp(Shake + amount, 0f, 1f);

    public void AddHeat(float amount) => Heat = Math.Clamp(Heat + amount, 0f, 1f);

    public void AddDecal(Vector3 position, Vector3 normal, float size, Color color, float life, float turn)
    {
        int limit = Math.Clamp(DecalLimit, 1, MaxDecals);
        if (DecalCount > limit) DecalCount = limit;
        if (_next >= limit) _next = 0;
        _decals[_next] = new Decal { Position = position, Normal = MathUtil.NormalizeSafe(normal), Size = size, Color = color, Life = MathF.Max(life, 0.1f), Turn = turn };
        _next++;
        if (DecalCount < _next) DecalCount = _next;
    }

    /// <summary>Ages everything by a frame's game time.</summary>
    public void Step(float dt)
    {
        _flashLeft -= dt;
        if (_flashLeft <= 0f) _flashLeft = _flashTotal = 0f;
        ShakeTime = Shake > 0f ? ShakeTime + dt : 0f;
        Shake = MathF.Max(0f, Shake - dt * 1.6f);
        Heat = MathF.Max(0f, Heat - dt * 3.5f);
        for (int i = 0; i < DecalCount; i++) _decals[i].Age = MathF.Min(_decals[i].Age + dt, _decals[i].Life);
    }

    public void Clear()
    {
        DecalCount = 0;
        _next = 0;
        _flashLeft = _flashTotal = 0f;
        Shake = Heat = ShakeTime = 0f;
    }
}
