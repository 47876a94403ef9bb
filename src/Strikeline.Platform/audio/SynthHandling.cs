using static Strikeline.Platform.Audio.Synth;

namespace Strikeline.Platform.Audio;

/// <summary>
/// The sounds of handling and of things striking things: each weapon family's reload, steps on hard
/// ground, bullets on flesh, metal and stone, a grenade bouncing.
/// </summary>
internal static class SynthHandling
{
    /// <summary>Adds a scrape of band-passed noise (a slide, a bolt on its rail) at <paramref name="at"/> seconds.</summary>
    private static void Scrape(float[] s, float at, float length, float hz, uint seed, float level)
    {
        var noise = new SynthNoise(seed);
        var band = SynthFilter.Create(hz, 1.5f);
        int from = Samples(at), len = Math.Min(Samples(length), s.Length - from);
        for (int i = 0; i < len; i++) s[from + i] += band.BandPass(noise.Next()) * Bell(i * Dt, length) * level;
    }

    /// <summary>A short, fast magazine change: out, in, and a light bolt slapped home.</summary>
    public static float[] ReloadSmg(uint seed)
    {
        var s = new float[Samples(0.85f)];
        SynthEffects.Click(s, 0.02f, seed, 0.6f, 3000f, 0.012f, 4000f, 0.003f, 380f, 0.010f);
        SynthEffects.Click(s, 0.34f, seed + 1, 1.0f, 2300f, 0.016f, 3200f, 0.005f, 300f, 0.016f);
        Scrape(s, 0.55f, 0.06f, 3800f, seed + 2, 0.4f);
        SynthEffects.Click(s, 0.62f, seed + 3, 0.9f, 2800f, 0.012f, 3800f, 0.004f, 360f, 0.012f);
        return Finish(s, 0.85f);
    }

    /// <summary>Three shells pushed into the tube, then the pump racked back and forward.</summary>
    public static float[] ReloadShotgun(uint seed)
    {
        var s = new float[Samples(1.45f)];
        for (int k = 0; k < 3; k++)
        {
            float at = 0.05f + k * 0.28f;
            SynthEffects.Click(s, at, seed + (uint)k, 0.7f, 1500f, 0.01f, 2600f, 0.004f, 210f, 0.02f);
            Scrape(s, at + 0.02f, 0.07f, 1800f, seed + 10 + (uint)k, 0.25f);
        }
        Scrape(s, 0.98f, 0.12f, 1400f, seed + 20, 0.6f);
        SynthEffects.Click(s, 1.10f, seed + 21, 1.0f, 1200f, 0.02f, 2200f, 0.006f, 170f, 0.03f);
        Scrape(s, 1.16f, 0.10f, 1600f, seed + 22, 0.5f);
        SynthEffects.Click(s, 1.27f, seed + 23, 0.9f, 1300f, 0.02f, 2400f, 0.005f, 190f, 0.025f);
        return Finish(s, 0.85f);
    }

    /// <summary>The bolt lifted, drawn back, pushed forward on a fresh round and turned down.</summary>
    public static float[] ReloadSniper(uint seed)
    {
        var s = new float[Samples(1.25f)];
        SynthEffects.Click(s, 0.04f, seed, 0.7f, 2600f, 0.012f, 3400f, 0.004f, 330f, 0.012f);
        Scrape(s, 0.12f, 0.16f, 2500f, seed + 1, 0.55f);
        SynthEffects.Click(s, 0.30f, seed + 2, 0.8f, 2100f, 0.015f, 3000f, 0.004f, 280f, 0.015f);
        SynthEffects.Click(s, 0.62f, seed + 3, 0.6f, 3100f, 0.010f, 4200f, 0.003f, 420f, 0.008f);
        Scrape(s, 0.70f, 0.15f, 2800f, seed + 4, 0.55f);
        SynthEffects.Click(s, 0.88f, seed + 5, 1.0f, 2300f, 0.016f, 3200f, 0.005f, 300f, 0.016f);
        SynthEffects.Click(s, 1.02f, seed + 6, 0.8f, 2700f, 0.012f, 3600f, 0.004f, 350f, 0.012f);
        return Finish(s, 0.85f);
    }

    /// <summary>A rocket slid into the tube: a hollow knock, the long slide, the latch.</summary>
    public static float[] ReloadRocket(uint seed)
    {
        var s = new float[Samples(1.5f)];
        SynthEffects.Click(s, 0.05f, seed, 0.8f, 700f, 0.05f, 1800f, 0.005f, 120f, 0.05f);
        Scrape(s, 0.30f, 0.55f, 900f, seed + 1, 0.5f);
        SynthEffects.Click(s, 0.92f, seed + 2, 1.0f, 850f, 0.06f, 2000f, 0.006f, 105f, 0.07f);
        SynthEffects.Click(s, 1.15f, seed + 3, 0.7f, 2400f, 0.015f, 3400f, 0.004f, 260f, 0.015f);
        return Finish(s, 0.85f);
    }

    /// <summary>A boot on concrete or a road: a dry heel click and a lighter toe; <paramref name="variant"/> 0-3.</summary>
    public static float[] HardStep(int variant)
    {
        ReadOnlySpan<float> clicks = [3200f, 3600f, 2900f, 3400f];
        ReadOnlySpan<float> knocks = [170f, 185f, 160f, 195f];
        var s = new float[Samples(0.2f)];
        var noise = new SynthNoise(200u + (uint)variant);
        for (int part = 0; part < 2; part++)
        {
            float at = part == 0 ? 0f : 0.045f + 0.008f * variant;
            float level = part == 0 ? 1f : 0.55f;
            var click = SynthFilter.Create(clicks[variant] * (part == 0 ? 1f : 1.2f), 0.9f);
            var scuff = SynthFilter.Create(1200f, 0.8f);
            int start = Samples(at);
            for (int i = 0; start + i < s.Length; i++)
            {
                float t = i * Dt;
                float w = noise.Next();
                float v = click.HighPass(w) * 1.4f * AttackDecay(t, 0.0005f, 0.006f);
                v += scuff.BandPass(w) * 0.6f * AttackDecay(t, 0.001f, 0.02f);
                v += MathF.Sin(Tau * knocks[variant] * t) * AttackDecay(t, 0.001f, 0.018f) * 0.7f;
                s[start + i] += v * level;
            }
        }
        return Finish(s, 0.7f);
    }

    /// <summary>A bullet into a body: a wet slap over a low, dull thud.</summary>
    public static float[] ImpactFlesh(uint seed)
    {
        var s = new float[Samples(0.22f)];
        var noise = new SynthNoise(seed);
        var wet = SynthFilter.Create(1800f, 1.2f);
        var thud = SynthFilter.Create(380f, 0.8f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float w = noise.Next();
            float v = wet.BandPass(w) * 1.2f * AttackDecay(t, 0.0005f, 0.015f);
            v += thud.LowPass(w) * 2.5f * AttackDecay(t, 0.001f, 0.03f);
            Advance(ref phase, Sweep(t, 120f, 55f, 0.03f));
            v += Sine(phase) * 0.9f * AttackDecay(t, 0.001f, 0.045f);
            s[i] = v;
        }
        return Finish(s, 0.8f, 1.4f);
    }

    /// <summary>A bullet on steel: a sharp tick and a bright ring of partials that do not fit a scale.</summary>
    public static float[] ImpactMetal(uint seed)
    {
        var s = new float[Samples(0.5f)];
        var noise = new SynthNoise(seed);
        var tick = SynthFilter.Create(6000f, 0.7f);
        ReadOnlySpan<float> partials = [1870f, 2810f, 4130f, 5390f];
        ReadOnlySpan<float> levels = [1f, 0.7f, 0.45f, 0.3f];
        ReadOnlySpan<float> decays = [0.12f, 0.09f, 0.06f, 0.04f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float v = tick.HighPass(noise.Next()) * 1.5f * AttackDecay(t, 0.0002f, 0.003f);
            for (int k = 0; k < partials.Length; k++) v += MathF.Sin(Tau * partials[k] * t) * levels[k] * AttackDecay(t, 0.0003f, decays[k]);
            s[i] = v;
        }
        return Finish(s, 0.75f);
    }

    /// <summary>A bullet into stone or earth: a crack and a spray of grit.</summary>
    public static float[] ImpactHard(uint seed)
    {
        var s = new float[Samples(0.3f)];
        var noise = new SynthNoise(seed);
        var crack = SynthFilter.Create(2200f, 0.8f);
        var grit = SynthFilter.Create(4500f, 1.5f);
        var body = OnePole.Create(600f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float w = noise.Next();
            float v = crack.BandPass(w) * 2f * AttackDecay(t, 0.0003f, 0.008f);
            v += body.LowPass(w) * 3f * AttackDecay(t, 0.001f, 0.02f);
            // Grit: sparse ticks falling back down.
            float spark = noise.Unit() < 0.02f * Decay(t, 0.08f) ? noise.Next() * 3f : 0f;
            v += grit.BandPass(spark) * 0.8f;
            s[i] = v;
        }
        return Finish(s, 0.7f);
    }

    /// <summary>A grenade's steel body knocking on the ground: a dull clunk with a short ring.</summary>
    public static float[] GrenadeBounce(uint seed)
    {
        var s = new float[Samples(0.25f)];
        var noise = new SynthNoise(seed);
        var knock = SynthFilter.Create(700f, 0.8f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float v = knock.LowPass(noise.Next()) * 2f * AttackDecay(t, 0.0005f, 0.012f);
            v += MathF.Sin(Tau * 190f * t) * AttackDecay(t, 0.001f, 0.03f);
            v += MathF.Sin(Tau * 930f * t) * 0.35f * AttackDecay(t, 0.0005f, 0.04f);
            v += MathF.Sin(Tau * 1480f * t) * 0.2f * AttackDecay(t, 0.0005f, 0.025f);
            s[i] = v;
        }
        return Finish(s, 0.75f);
    }
}
