namespace Strikeline.Platform.Audio;

/// <summary>
/// The small toolbox every game sound is made from: oscillators, envelopes and whole-clip steps.
/// Everything is plain arithmetic on float buffers, so the same code gives the same samples on
/// every run.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 44100;
    public const float Tau = MathF.PI * 2f;
    public const float Dt = 1f / SampleRate;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public static float MidiHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    /// <summary>A linear rise over <paramref name="attack"/> seconds, then an exponential fall.</summary>
    public static float AttackDecay(float t, float attack, float tau) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>The per-sample factor of an exponential fall with time constant <paramref name="tau"/>.</summary>
    public static float DecayStep(float tau) => MathF.Exp(-Dt / tau);

    /// <summary>0 at both ends, 1 in the middle: the swell of a swing or a throw.</summary>
    public static float Bell(float t, float length)
    {
        if (t <= 0f || t >= length) return 0f;
        float s = MathF.Sin(MathF.PI * t / length);
        return s * s;
    }

    /// <summary>A sweep from <paramref name="from"/> towards <paramref name="to"/> Hz with time constant <paramref name="tau"/>.</summary>
    public static float Sweep(float t, float from, float to, float tau) => to + (from - to) * MathF.Exp(-t / tau);

    public static float Sine(float phase) => MathF.Sin(Tau * phase);

    /// <summary>Band-limited sawtooth (phase in [0, 1), <paramref name="dt"/> = frequency / sample rate).</summary>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>Band-limited pulse wave of the given duty cycle.</summary>
    public static float Pulse(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float shifted = phase - width;
        if (shifted < 0f) shifted += 1f;
        return v - PolyBlep(shifted, dt);
    }

    public static float Triangle(float phase) => 4f * MathF.Abs(phase - 0.5f) - 1f;

    // Smooths the jump of a naive saw or pulse over one sample either side, which removes most aliasing.
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Advances a phase in [0, 1) by one sample of <paramref name="hz"/>; returns the step.</summary>
    public static float Advance(ref float phase, float hz)
    {
        float dt = hz * Dt;
        phase += dt;
        if (phase >= 1f) phase -= MathF.Floor(phase);
        return dt;
    }

    /// <summary>Rounds peaks off smoothly; a memoryless curve, so a looped clip stays seamless.</summary>
    public static void SoftClip(float[] s, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(drive * s[i]) * norm;
    }

    /// <summary>Scales the clip so its largest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Takes the end of a one-shot clip to silence so it never stops with a click.</summary>
    public static void FadeOut(float[] s, float seconds)
    {
        int n = Math.Min(s.Length, Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            s[s.Length - 1 - i] *= g * g;
        }
    }

    /// <summary>The usual last steps of a one-shot sound.</summary>
    public static float[] Finish(float[] s, float peak, float drive = 1f)
    {
        if (drive > 1f) SoftClip(s, drive);
        FadeOut(s, 0.01f);
        Normalize(s, peak);
        return s;
    }
}
