using static Strikeline.Platform.Audio.Synth;

namespace Strikeline.Platform.Audio;

/// <summary>
/// The looped sounds of things that keep going: a rocket in flight, a helicopter, an engine. Each is
/// built a little longer than its loop and its tail cross-faded into its head, so it repeats without
/// a seam; tones run whole cycles over the loop.
/// </summary>
internal static class SynthLoops
{
    private const float Overlap = 0.25f;

    /// <summary>Folds the last <see cref="Overlap"/> seconds back over the start, with equal power.</summary>
    private static float[] Seamless(float[] built, float loopSeconds, float peak)
    {
        int n = Samples(loopSeconds), x = built.Length - n;
        var s = built.AsSpan(0, n).ToArray();
        for (int i = 0; i < x; i++)
        {
            float k = i / (float)x;
            s[i] = built[i] * MathF.Sqrt(k) + built[n + i] * MathF.Sqrt(1f - k);
        }
        Normalize(s, peak);
        return s;
    }

    /// <summary>A rocket motor: a roaring hiss with a flutter, rising and falling a little.</summary>
    public static float[] RocketFlight(uint seed)
    {
        const float loop = 2f;
        var s = new float[Samples(loop + Overlap)];
        var noise = new SynthNoise(seed);
        var hiss = SynthFilter.Create(2400f, 0.7f);
        var roar = SynthFilter.Create(300f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float w = noise.Next();
            // Flutter of the flame: 12 Hz over whole cycles of the loop.
            float flutter = 1f + 0.25f * MathF.Sin(Tau * 12f * t);
            s[i] = (hiss.HighPass(w) * 0.6f + roar.LowPass(w) * 2.2f) * flutter;
        }
        return Seamless(s, loop, 0.7f);
    }

    /// <summary>
    /// A helicopter: the main rotor's blade slap (18 a second), the tail rotor's buzz, and the turbine's whine.
    /// </summary>
    public static float[] Helicopter(uint seed)
    {
        const float loop = 2f;
        var s = new float[Samples(loop + Overlap)];
        var noise = new SynthNoise(seed);
        var slap = SynthFilter.Create(420f, 0.9f);
        var air = OnePole.Create(900f);
        const float bladeHz = 18f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float w = noise.Next();
            float beat = (t * bladeHz) % 1f;
            float whop = Decay(beat, 0.09f);
            float v = slap.LowPass(w) * 3.5f * whop;
            v += MathF.Sin(Tau * 36f * t) * 0.5f * whop;
            v += air.LowPass(w) * 0.8f;
            v += MathF.Sin(Tau * 95f * t) * 0.12f * (0.6f + 0.4f * MathF.Sin(Tau * 6f * t));
            v += MathF.Sin(Tau * 1210f * t) * 0.05f + MathF.Sin(Tau * 2420f * t) * 0.02f;
            s[i] = v;
        }
        return Seamless(s, loop, 0.75f);
    }

    /// <summary>A diesel engine idling high: a low firing pulse with its overtones and a rattle.</summary>
    public static float[] Engine(uint seed)
    {
        const float loop = 2f;
        var s = new float[Samples(loop + Overlap)];
        var noise = new SynthNoise(seed);
        var rattle = SynthFilter.Create(1500f, 1.2f);
        var body = SynthFilter.Create(220f, 0.8f);
        const float firingHz = 32f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float w = noise.Next();
            float pulse = Decay((t * firingHz) % 1f, 0.18f);
            float v = body.LowPass(w) * 2.5f * pulse;
            v += MathF.Sin(Tau * firingHz * t) * 0.6f + MathF.Sin(Tau * firingHz * 2f * t) * 0.35f + MathF.Sin(Tau * firingHz * 3f * t) * 0.15f;
            v += rattle.BandPass(w) * 0.25f * pulse;
            s[i] = v;
        }
        return Seamless(s, loop, 0.7f);
    }
}
