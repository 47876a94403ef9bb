using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// A seeded random source (xoshiro128**). Float ranges include both ends; whole-number ranges
/// exclude the upper bound.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // SplitMix64 spreads any seed, including 0, over the whole state.
        ulong z = seed;
        ulong Next()
        {
            z += 0x9E3779B97F4A7C15UL;
            ulong x = z;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return x ^ (x >> 31);
        }
        ulong a = Next(), b = Next();
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A whole number in [min, max): the upper bound is never drawn; returns min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's multiply-shift; the tiny bias for spans near 2^32 does not matter here.
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Draws from an editor range [min, max] given as a two-element array.</summary>
    public float Range(float[] minMax)
    {
        if (minMax is not { Length: 2 }) throw new ArgumentException("A range is a two-element array [min, max].", nameof(minMax));
        return Range(minMax[0], minMax[1]);
    }

    public bool Chance(float probability) => Value < probability;

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            float l = v.LengthSquared();
            if (l > 1e-6f) return v / MathF.Sqrt(l);
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

/// <summary>Static access to the current engine's random sources.</summary>
public static class Rng
{
    /// <summary>Gameplay draws: replaying with the same seed takes the same decisions.</summary>
    public static RandomSource Game => Engine.Current.Random;

    /// <summary>Effects and sounds, kept apart so they never change gameplay draws.</summary>
    public static RandomSource Cosmetic => Engine.Current.CosmeticRandom;

    public static float Value => Game.Value;

    public static float Range(float min, float max) => Game.Range(min, max);

    public static int Range(int min, int max) => Game.Range(min, max);

    public static float Range(float[] minMax) => Game.Range(minMax);
}
