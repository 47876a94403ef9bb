namespace Strikeline.Platform.Audio;

using static Synth;

/// <summary>
/// Short shouted lines for the NPCs, made the way a voice is: a buzzing glottal source whose pitch
/// follows an intonation, shaped by the formants of the vowel of each syllable, with a breath of
/// noise at the consonants. The words are not words, but an alert sounds like an alarm, a taunt
/// like a jeer and a follow line like an agreement.
/// </summary>
internal static class SynthVoice
{
    /// <summary>One syllable: its length, its vowel's first two formants, its pitch at start and end, and a noisy onset.</summary>
    public readonly record struct Syllable(float Length, float F1, float F2, float PitchFrom, float PitchTo, float Onset);

    // Vowel formants (Hz) of a low male voice.
    private const float AhF1 = 730f, AhF2 = 1090f, EhF1 = 530f, EhF2 = 1840f, OhF1 = 570f, OhF2 = 840f, EeF1 = 300f, EeF2 = 2250f, UhF1 = 640f, UhF2 = 1190f;

    public static float[] Alert(uint seed) => Line(seed, 1.15f,
        new Syllable(0.14f, EhF1, EhF2, 190f, 210f, 0.05f),
        new Syllable(0.26f, AhF1, AhF2, 230f, 160f, 0.03f),
        new Syllable(0.06f, 0f, 0f, 0f, 0f, 0f),
        new Syllable(0.22f, OhF1, OhF2, 200f, 150f, 0.04f));

    public static float[] AlertShort(uint seed) => Line(seed, 1.2f,
        new Syllable(0.2f, UhF1, UhF2, 210f, 240f, 0.05f),
        new Syllable(0.3f, EeF1, EeF2, 250f, 170f, 0.02f));

    public static float[] Taunt(uint seed) => Line(seed, 1f,
        new Syllable(0.16f, OhF1, OhF2, 150f, 175f, 0.03f),
        new Syllable(0.16f, AhF1, AhF2, 175f, 200f, 0.02f),
        new Syllable(0.38f, AhF1, AhF2, 205f, 120f, 0.0f));

    public static float[] Follow(uint seed) => Line(seed, 0.9f,
        new Syllable(0.18f, OhF1, OhF2, 140f, 150f, 0.04f),
        new Syllable(0.24f, EhF1, EhF2, 160f, 130f, 0.02f));

    public static float[] Stay(uint seed) => Line(seed, 0.9f,
        new Syllable(0.16f, EhF1, EhF2, 150f, 140f, 0.06f),
        new Syllable(0.3f, EeF1, EeF2, 135f, 115f, 0.0f));

    public static float[] Joke(uint seed) => Line(seed, 0.85f,
        new Syllable(0.12f, AhF1, AhF2, 200f, 260f, 0.02f),
        new Syllable(0.12f, AhF1, AhF2, 230f, 280f, 0.02f),
        new Syllable(0.12f, AhF1, AhF2, 210f, 260f, 0.02f),
        new Syllable(0.3f, OhF1, OhF2, 240f, 150f, 0.0f));

    /// <summary>A line of syllables; a syllable with no formants is a pause.</summary>
    public static float[] Line(uint seed, float level, params Syllable[] syllables)
    {
        float total = 0.04f;
        foreach (var syl in syllables) total += syl.Length;
        var s = new float[Samples(total)];
        var noise = new SynthNoise(seed);
        var f3 = SynthFilter.Create(2600f, 9f);
        var breath = SynthFilter.Create(2400f, 1.2f);
        float phase = 0f, at = 0f;
        foreach (var syl in syllables)
        {
            int from = Samples(at), to = Math.Min(s.Length, Samples(at + syl.Length));
            at += syl.Length;
            if (syl.F1 <= 0f) continue;
            var f1 = SynthFilter.Create(syl.F1, 5f);
            var f2 = SynthFilter.Create(syl.F2, 7f);
            for (int i = from; i < to; i++)
            {
                float t = (i - from) * Dt;
                float k = syl.Length > 0f ? t / syl.Length : 0f;
                float pitch = (syl.PitchFrom + (syl.PitchTo - syl.PitchFrom) * k) * (1f + 0.02f * MathF.Sin(Tau * 6f * t));
                float dt = Advance(ref phase, pitch);
                float src = Saw(phase, dt) + 0.2f * noise.Next();
                float v = f1.BandPass(src) + 0.6f * f2.BandPass(src) + 0.25f * f3.BandPass(src);
                if (t < syl.Onset) v += breath.BandPass(noise.Next()) * 0.8f;
                float env = MathF.Min(1f, t / 0.015f) * MathF.Min(1f, (syl.Length - t) / 0.04f);
                s[i] += v * env;
            }
        }
        return Finish(s, 0.8f * level, 1.3f);
    }
}
