using static Strikeline.Platform.Audio.Synth;

namespace Strikeline.Platform.Audio;

/// <summary>
/// How a gunshot is put together: a high crack of noise, a mid body, a low thump that falls in
/// pitch, and a darker tail standing in for the room. Times are decay constants in seconds.
/// </summary>
internal readonly record struct ShotRecipe(
    float Length,
    float Crack, float CrackHz, float CrackDecay,
    float Body, float BodyHz, float BodyDecay,
    float Thump, float ThumpFromHz, float ThumpToHz, float ThumpDecay,
    float Tail, float TailHz, float TailDecay,
    float Drive);

/// <summary>The one-shot sound effects: weapons, explosions, steps, clicks and voices.</summary>
internal static class SynthEffects
{
    public static readonly ShotRecipe Pistol = new(0.45f, 0.9f, 2200f, 0.010f, 1.4f, 1800f, 0.035f, 0.9f, 190f, 60f, 0.045f, 0.35f, 700f, 0.10f, 2.0f);
    public static readonly ShotRecipe Smg = new(0.30f, 0.8f, 2800f, 0.007f, 1.2f, 2300f, 0.022f, 0.6f, 230f, 80f, 0.030f, 0.25f, 900f, 0.06f, 2.0f);
    public static readonly ShotRecipe Rifle = new(0.60f, 1.0f, 1900f, 0.013f, 1.6f, 1500f, 0.050f, 1.1f, 160f, 50f, 0.060f, 0.45f, 650f, 0.13f, 2.4f);
    public static readonly ShotRecipe Shotgun = new(0.80f, 0.8f, 1300f, 0.018f, 2.2f, 900f, 0.080f, 1.4f, 120f, 42f, 0.090f, 0.55f, 500f, 0.17f, 2.6f);
    // The AK's heavier round: a darker crack, more body and a deeper, longer thump than the M4's.
    public static readonly ShotRecipe Ak = new(0.65f, 0.9f, 1500f, 0.015f, 1.9f, 1150f, 0.060f, 1.3f, 135f, 42f, 0.070f, 0.50f, 560f, 0.14f, 2.6f);
    // The mounted heavy gun: a slow boom with a long tail, every shot felt in the chest.
    public static readonly ShotRecipe HeavyGun = new(0.85f, 1.2f, 1700f, 0.018f, 2.0f, 1000f, 0.080f, 1.2f, 150f, 45f, 0.090f, 0.60f, 500f, 0.20f, 2.8f);
    public static readonly ShotRecipe Sniper = new(0.95f, 1.3f, 3000f, 0.009f, 1.5f, 1300f, 0.045f, 1.2f, 130f, 45f, 0.070f, 0.45f, 550f, 0.20f, 2.8f);

    public static float[] Shot(in ShotRecipe r, uint seed)
    {
        var s = new float[Samples(r.Length)];
        var noise = new SynthNoise(seed);
        var crack = SynthFilter.Create(r.CrackHz, 0.7f);
        var body = SynthFilter.Create(r.BodyHz, 0.8f);
        var tail = OnePole.Create(r.TailHz);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float w = noise.Next();
            float v = crack.HighPass(w) * r.Crack * AttackDecay(t, 0.0004f, r.CrackDecay);
            v += body.LowPass(w) * r.Body * AttackDecay(t, 0.001f, r.BodyDecay);
            Advance(ref phase, Sweep(t, r.ThumpFromHz, r.ThumpToHz, r.ThumpDecay * 0.6f));
            v += Sine(phase) * r.Thump * AttackDecay(t, 0.001f, r.ThumpDecay);
            v += tail.LowPass(w) * 3f * r.Tail * AttackDecay(t, 0.006f, r.TailDecay);
            s[i] = v;
        }
        return Finish(s, 0.95f, r.Drive);
    }

    /// <summary>A deep boom that falls in pitch, a blast of noise, a long low rumble and some debris.</summary>
    public static float[] Explosion(uint seed)
    {
        var s = new float[Samples(3.0f)];
        var noise = new SynthNoise(seed);
        var rumbleA = SynthFilter.Create(250f, 0.7f);
        var rumbleB = OnePole.Create(250f);
        var blast = SynthFilter.Create(1200f, 0.7f);
        var debris = SynthFilter.Create(1400f, 4f);
        var grit = OnePole.Create(2500f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float w = noise.Next();
            Advance(ref phase, Sweep(t, 80f, 28f, 0.35f));
            float v = Sine(phase) * 1.1f * AttackDecay(t, 0.004f, 0.45f);
            // The rumble darkens as it dies away.
            if ((i & 15) == 0)
            {
                float cutoff = 60f + 200f * Decay(t, 0.4f);
                rumbleA.Tune(cutoff, 0.7f);
                rumbleB.Tune(cutoff);
            }
            v += rumbleB.LowPass(rumbleA.LowPass(w)) * 9f * AttackDecay(t, 0.012f, 0.85f);
            v += blast.LowPass(w) * 0.4f * AttackDecay(t, 0.001f, 0.05f);
            // Debris: sparse ticks that thin out as the blast dies, softened so they patter rather than click.
            float spark = noise.Unit() < 0.002f * Decay(t, 0.35f) ? noise.Next() * 6f : 0f;
            v += debris.BandPass(grit.LowPass(spark)) * 0.6f;
            s[i] = v;
        }
        return Finish(s, 0.95f, 1.6f);
    }

    /// <summary>The pop of the launch, a hissing whoosh that rises as the rocket leaves, and a motor roar.</summary>
    public static float[] RocketLaunch(uint seed)
    {
        float length = 1.5f;
        var s = new float[Samples(length)];
        var noise = new SynthNoise(seed);
        var ignite = SynthFilter.Create(1500f, 0.7f);
        var whoosh = SynthFilter.Create(500f, 1.2f);
        var roar = OnePole.Create(260f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float w = noise.Next();
            Advance(ref phase, Sweep(t, 140f, 50f, 0.04f));
            float v = Sine(phase) * 0.9f * AttackDecay(t, 0.001f, 0.08f);
            v += ignite.HighPass(w) * 0.5f * AttackDecay(t, 0.0005f, 0.03f);
            whoosh.Tune(Sweep(t, 500f, 2600f, 0.35f), 1.2f);
            v += whoosh.BandPass(w) * 1.3f * AttackDecay(t, 0.04f, 0.55f);
            v += roar.LowPass(w) * 4f * AttackDecay(t, 0.05f, 0.6f);
            s[i] = v;
        }
        return Finish(s, 0.9f, 1.5f);
    }

    /// <summary>Air cut by a blade: band-passed noise whose pitch rises and falls over the swing.</summary>
    public static float[] Swoosh(uint seed, float length, float lowHz, float highHz, float q)
    {
        var s = new float[Samples(length)];
        var noise = new SynthNoise(seed);
        var band = SynthFilter.Create(lowHz, q);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float swell = Bell(t, length);
            band.Tune(lowHz + (highHz - lowHz) * swell, q);
            s[i] = band.BandPass(noise.Next()) * swell;
        }
        return s;
    }

    public static float[] KnifeSwing(uint seed) => Finish(Swoosh(seed, 0.32f, 700f, 3200f, 2.2f), 0.8f);

    /// <summary>The pin's metallic tick, then the swoosh of the arm.</summary>
    public static float[] GrenadeThrow(uint seed)
    {
        var s = new float[Samples(0.55f)];
        Click(s, 0f, seed, level: 0.5f, pingHz: 3100f, pingDecay: 0.012f, tickHz: 4000f, tickDecay: 0.002f, knockHz: 600f, knockDecay: 0.006f);
        var swing = Swoosh(seed + 1, 0.4f, 400f, 1600f, 1.5f);
        int at = Samples(0.12f);
        for (int i = 0; i < swing.Length && at + i < s.Length; i++) s[at + i] += swing[i] * 0.9f;
        return Finish(s, 0.8f);
    }

    /// <summary>
    /// Adds a mechanical click at <paramref name="at"/> seconds: a metallic ping, a bright tick
    /// of noise and a dull knock of the part landing.
    /// </summary>
    public static void Click(float[] s, float at, uint seed, float level, float pingHz, float pingDecay, float tickHz, float tickDecay, float knockHz, float knockDecay)
    {
        var noise = new SynthNoise(seed);
        var tick = SynthFilter.Create(tickHz, 0.8f);
        int start = Samples(at);
        int n = Math.Min(s.Length - start, Samples(6f * MathF.Max(pingDecay, MathF.Max(tickDecay, knockDecay)) + 0.002f));
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float v = MathF.Sin(Tau * pingHz * t) * AttackDecay(t, 0.0003f, pingDecay) * 0.5f;
            v += MathF.Sin(Tau * pingHz * 1.47f * t) * AttackDecay(t, 0.0003f, pingDecay * 0.6f) * 0.3f;
            v += tick.HighPass(noise.Next()) * AttackDecay(t, 0.0002f, tickDecay);
            v += MathF.Sin(Tau * knockHz * t) * AttackDecay(t, 0.0005f, knockDecay) * 0.8f;
            s[start + i] += v * level;
        }
    }

    /// <summary>Magazine out, magazine in, then the slide racked back and let go.</summary>
    public static float[] Reload(uint seed)
    {
        var s = new float[Samples(1.1f)];
        Click(s, 0.03f, seed, 0.7f, 2600f, 0.015f, 3500f, 0.004f, 320f, 0.012f);
        Click(s, 0.45f, seed + 1, 1.0f, 1900f, 0.02f, 2500f, 0.006f, 240f, 0.02f);
        Click(s, 0.50f, seed + 2, 0.5f, 2900f, 0.01f, 4000f, 0.003f, 400f, 0.008f);
        // The slide scrapes along its rail before it snaps home.
        var noise = new SynthNoise(seed + 3);
        var scrape = SynthFilter.Create(3200f, 1.5f);
        int from = Samples(0.78f), len = Samples(0.08f);
        for (int i = 0; i < len; i++) s[from + i] += scrape.BandPass(noise.Next()) * Bell(i * Dt, 0.08f) * 0.5f;
        Click(s, 0.86f, seed + 4, 1.0f, 2200f, 0.018f, 3000f, 0.005f, 300f, 0.015f);
        return Finish(s, 0.85f);
    }

    /// <summary>A soft heel-and-toe thud on the ground; <paramref name="variant"/> 0-3 vary pitch and grit.</summary>
    public static float[] Footstep(int variant)
    {
        ReadOnlySpan<float> cutoffs = [480f, 560f, 430f, 620f];
        ReadOnlySpan<float> pitches = [88f, 96f, 80f, 92f];
        var s = new float[Samples(0.26f)];
        var noise = new SynthNoise(100u + (uint)variant);
        for (int part = 0; part < 2; part++)
        {
            float at = part == 0 ? 0f : 0.055f + 0.01f * variant;
            float level = part == 0 ? 1f : 0.45f;
            var thud = SynthFilter.Create(cutoffs[variant] * (part == 0 ? 1f : 1.3f), 0.7f);
            var grit = SynthFilter.Create(2400f + 300f * variant, 1.2f);
            int start = Samples(at);
            for (int i = 0; start + i < s.Length; i++)
            {
                float t = i * Dt;
                float w = noise.Next();
                float v = thud.LowPass(w) * 2.2f * AttackDecay(t, 0.002f, 0.035f);
                v += MathF.Sin(Tau * pitches[variant] * t) * AttackDecay(t, 0.002f, 0.03f) * 0.6f;
                v += grit.BandPass(w) * AttackDecay(t, 0.001f, 0.012f) * 0.25f;
                s[start + i] += v * level;
            }
        }
        return Finish(s, 0.7f);
    }

    /// <summary>A short bright tick for the menus.</summary>
    public static float[] ButtonClick(uint seed)
    {
        var s = new float[Samples(0.08f)];
        var noise = new SynthNoise(seed);
        var tick = SynthFilter.Create(5000f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float v = MathF.Sin(Tau * 1600f * t) * AttackDecay(t, 0.0005f, 0.012f);
            v += MathF.Sin(Tau * 2500f * t) * AttackDecay(t, 0.0005f, 0.006f) * 0.4f;
            v += tick.HighPass(noise.Next()) * AttackDecay(t, 0.0002f, 0.002f) * 0.4f;
            s[i] = v;
        }
        return Finish(s, 0.75f);
    }

    /// <summary>One key of a typewriter: a dry tick and the knock of the key bottoming out.</summary>
    public static float[] TypingKey(uint seed)
    {
        var s = new float[Samples(0.06f)];
        var noise = new SynthNoise(seed);
        var tick = SynthFilter.Create(4000f, 2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float v = tick.BandPass(noise.Next()) * AttackDecay(t, 0.0003f, 0.005f) * 1.5f;
            v += MathF.Sin(Tau * 1100f * t) * AttackDecay(t, 0.0005f, 0.008f) * 0.4f;
            v += MathF.Sin(Tau * 250f * t) * AttackDecay(t, 0.001f, 0.01f) * 0.5f;
            s[i] = v;
        }
        return Finish(s, 0.55f);
    }

    /// <summary>A bullet striking a body: a slap, a dull thwack that drops in pitch.</summary>
    public static float[] Hit(uint seed)
    {
        var s = new float[Samples(0.3f)];
        var noise = new SynthNoise(seed);
        var body = SynthFilter.Create(900f, 0.8f);
        var slap = SynthFilter.Create(3000f, 0.7f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float w = noise.Next();
            float v = body.LowPass(w) * 2f * AttackDecay(t, 0.001f, 0.04f);
            v += slap.HighPass(w) * 0.5f * AttackDecay(t, 0.0003f, 0.006f);
            Advance(ref phase, Sweep(t, 150f, 65f, 0.04f));
            v += Sine(phase) * AttackDecay(t, 0.001f, 0.06f);
            s[i] = v;
        }
        return Finish(s, 0.85f, 1.5f);
    }

    /// <summary>
    /// A grunt: a buzzing voice falling in pitch with a little tremble, shaped by the formants of
    /// an open "uh" vowel, and a breath of noise.
    /// </summary>
    public static float[] Pain(uint seed)
    {
        float length = 0.5f;
        var s = new float[Samples(length)];
        var noise = new SynthNoise(seed);
        var f1 = SynthFilter.Create(720f, 5f);
        var f2 = SynthFilter.Create(1180f, 7f);
        var f3 = SynthFilter.Create(2600f, 9f);
        var breath = SynthFilter.Create(1500f, 0.8f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float pitch = Sweep(t, 175f, 108f, 0.16f) * (1f + 0.025f * MathF.Sin(Tau * 7f * t));
            float dt = Advance(ref phase, pitch);
            float src = Saw(phase, dt) + 0.25f * noise.Next();
            float v = f1.BandPass(src) + 0.7f * f2.BandPass(src) + 0.3f * f3.BandPass(src);
            v += breath.LowPass(noise.Next()) * 0.15f;
            float env = t < 0.025f ? t / 0.025f : t < 0.14f ? 1f : Decay(t - 0.14f, 0.09f);
            s[i] = v * env;
        }
        return Finish(s, 0.85f, 1.4f);
    }

    /// <summary>The hammer falling on an empty chamber: a dry click, then the spring's faint tick.</summary>
    public static float[] EmptyClick(uint seed)
    {
        var s = new float[Samples(0.15f)];
        Click(s, 0f, seed, 1f, 2300f, 0.01f, 3000f, 0.003f, 420f, 0.008f);
        Click(s, 0.035f, seed + 1, 0.35f, 3300f, 0.006f, 4500f, 0.002f, 600f, 0.004f);
        return Finish(s, 0.8f);
    }
}
