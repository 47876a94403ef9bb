using static Strikeline.Platform.Audio.Synth;

namespace Strikeline.Platform.Audio;

/// <summary>
/// A buffer for a music loop that notes are written into with wrap-around: a note whose tail
/// runs past the end continues at the start. Every note starts and ends at silence, so the sum
/// is as smooth across the seam as anywhere else, whatever the note lengths.
/// </summary>
internal sealed class LoopBuffer
{
    public LoopBuffer(int bpm, int beats)
    {
        // Whole samples per beat keep every note on the grid; the tempos chosen divide evenly.
        if (SampleRate * 60 % (bpm * 2) != 0) throw new ArgumentException($"{bpm} BPM does not give a whole number of samples per eighth note.", nameof(bpm));
        SamplesPerBeat = SampleRate * 60 / bpm;
        Samples = new float[SamplesPerBeat * beats];
    }

    public float[] Samples { get; }
    public int SamplesPerBeat { get; }

    public int At(float beat) => (int)MathF.Round(beat * SamplesPerBeat);

    /// <summary>A writer that adds samples one after another from <paramref name="index"/>, wrapping at the end.</summary>
    public LoopCursor From(int index) => new(Samples, index % Samples.Length);
}

/// <summary>Adds a note's samples in order, wrapping round the loop (no division per sample).</summary>
internal struct LoopCursor(float[] samples, int index)
{
    private int _index = index;

    public void Add(float value)
    {
        samples[_index] += value;
        if (++_index == samples.Length) _index = 0;
    }
}

/// <summary>The instruments of the music loops and the two loops themselves.</summary>
internal static class SynthMusic
{
    private static float ReleaseCurve(float t, float release)
    {
        float r = 1f - t / release;
        return r <= 0f ? 0f : r * r;
    }

    /// <summary>A soft chord of two detuned saws per note: slow swell in, slow fade out.</summary>
    public static void Pad(LoopBuffer b, float beat, float beats, ReadOnlySpan<int> notes, float level, float attack = 0.4f, float release = 1.2f)
    {
        int start = b.At(beat), hold = b.At(beats), rel = Samples(release), att = Samples(attack);
        foreach (int note in notes)
        {
            float hz = MidiHz(note);
            float pa = 0f, pb = 0.37f;
            var tone = OnePole.Create(1100f);
            var tone2 = OnePole.Create(1100f);
            var c = b.From(start);
            for (int i = 0; i < hold + rel; i++)
            {
                float env = i < att ? (float)i / att : i < hold ? 1f : ReleaseCurve((i - hold) * Dt, release);
                float da = Advance(ref pa, hz * 0.996f);
                float db = Advance(ref pb, hz * 1.004f);
                float v = tone2.LowPass(tone.LowPass(Saw(pa, da) + Saw(pb, db)));
                c.Add(v * env * level);
            }
        }
    }

    /// <summary>A round bass note: saw and square through a low-pass that closes after the attack.</summary>
    public static void Bass(LoopBuffer b, float beat, float beats, int note, float level, float brightness = 900f)
    {
        int start = b.At(beat), hold = b.At(beats), rel = Samples(0.04f);
        float hz = MidiHz(note);
        float phase = 0f;
        var filter = SynthFilter.Create(brightness, 1.1f);
        var c = b.From(start);
        int attack = Samples(0.005f);
        float punch = 1f, punchStep = DecayStep(0.12f), open = 1f, openStep = DecayStep(0.08f);
        for (int i = 0; i < hold + rel; i++)
        {
            float amp = i < attack ? i / (float)attack : 0.7f + 0.3f * (punch *= punchStep);
            if (i >= hold) amp *= ReleaseCurve((i - hold) * Dt, 0.04f);
            float dt = Advance(ref phase, hz);
            open *= openStep;
            // The filter closes slowly; retuning it every 16 samples is inaudible and far cheaper.
            if ((i & 15) == 0) filter.Tune(120f + brightness * (0.3f + 0.7f * open), 1.1f);
            float v = filter.LowPass(0.6f * Saw(phase, dt) + 0.4f * Pulse(phase, dt));
            c.Add(v * amp * level);
        }
    }

    /// <summary>A plucked note: triangle with a touch of square, a quick decay.</summary>
    public static void Pluck(LoopBuffer b, float beat, int note, float level, float decay, float squareMix = 0.2f)
    {
        int start = b.At(beat), n = Samples(decay * 5f), fade = Samples(0.02f);
        float hz = MidiHz(note);
        float phase = 0f;
        var c = b.From(start);
        int attack = Samples(0.003f);
        float fall = 1f, step = DecayStep(decay);
        for (int i = 0; i < n; i++)
        {
            float dt = Advance(ref phase, hz);
            float v = (1f - squareMix) * Triangle(phase) + squareMix * Pulse(phase, dt, 0.3f);
            float env = i < attack ? i / (float)attack : fall *= step;
            if (i > n - fade) env *= (n - i) / (float)fade;
            c.Add(v * env * level);
        }
    }

    public static void Kick(LoopBuffer b, float beat, float level)
    {
        int start = b.At(beat), n = Samples(0.4f), fade = Samples(0.02f), attack = Samples(0.002f);
        float phase = 0f, drop = 1f, dropStep = DecayStep(0.03f), fall = 1f, fallStep = DecayStep(0.11f);
        var c = b.From(start);
        for (int i = 0; i < n; i++)
        {
            Advance(ref phase, 45f + 95f * (drop *= dropStep));
            float env = i < attack ? i / (float)attack : fall *= fallStep;
            if (i > n - fade) env *= (n - i) / (float)fade;
            c.Add(Sine(phase) * env * level);
        }
    }

    public static void Hat(LoopBuffer b, float beat, float level, float decay, uint seed)
    {
        int start = b.At(beat), n = Samples(decay * 6f);
        var noise = new SynthNoise(seed);
        var hiss = SynthFilter.Create(7500f, 0.8f);
        var c = b.From(start);
        int attack = Samples(0.0008f);
        float fall = 1f, step = DecayStep(decay);
        for (int i = 0; i < n; i++)
        {
            float env = (i < attack ? i / (float)attack : fall *= step) * (1f - i / (float)n);
            c.Add(hiss.HighPass(noise.Next()) * env * level);
        }
    }

    public static void Snare(LoopBuffer b, float beat, float level, uint seed)
    {
        int start = b.At(beat), n = Samples(0.3f);
        var noise = new SynthNoise(seed);
        var rattle = SynthFilter.Create(2200f, 0.7f);
        float phase = 0f;
        var c = b.From(start);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float fade = 1f - i / (float)n;
            Advance(ref phase, Sweep(t, 240f, 180f, 0.02f));
            float v = rattle.BandPass(noise.Next()) * 1.6f * AttackDecay(t, 0.001f, 0.07f);
            v += Sine(phase) * 0.6f * AttackDecay(t, 0.001f, 0.04f);
            c.Add(v * fade * level);
        }
    }

    /// <summary>
    /// The menu loop: a calm A minor progression (Am F C G) at 75 BPM, four bars. A pad carries the
    /// chords, the bass walks the roots, an arpeggio and a soft kick give the pulse.
    /// </summary>
    public static float[] MenuLoop()
    {
        var b = new LoopBuffer(bpm: 75, beats: 16);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
        int[] roots = [45, 41, 48, 43];
        for (int bar = 0; bar < 4; bar++)
        {
            float at = bar * 4f;
            var chord = chords[bar];
            Pad(b, at, 4f, chord, 0.05f);
            Bass(b, at, 1.8f, roots[bar], 0.32f, 500f);
            Bass(b, at + 2f, 0.9f, roots[bar], 0.28f, 500f);
            Bass(b, at + 3f, 0.9f, roots[bar] + 7, 0.25f, 500f);
            ReadOnlySpan<int> arp = [0, 1, 2, 1, 0, 2, 1, 2];
            for (int k = 0; k < 8; k++) Pluck(b, at + k * 0.5f, chord[arp[k]] + 12, k % 2 == 0 ? 0.16f : 0.11f, 0.22f);
            Kick(b, at, 0.45f);
            Kick(b, at + 2f, 0.35f);
            for (int k = 0; k < 4; k++) Hat(b, at + k + 0.5f, 0.05f, 0.02f, (uint)(bar * 8 + k + 1));
        }
        SoftClip(b.Samples, 1.2f);
        Normalize(b.Samples, 0.7f);
        return b.Samples;
    }

    /// <summary>
    /// The level loop: E minor at 140 BPM, eight bars (Em C D B, twice). Driving eighth-note bass,
    /// kick on every beat, snare on two and four, hats on the eighths and a short lead riff.
    /// </summary>
    public static float[] GameLoop()
    {
        var b = new LoopBuffer(bpm: 140, beats: 32);
        int[][] chords = [[52, 55, 59], [48, 52, 55], [50, 54, 57], [47, 51, 54]];
        int[] roots = [40, 36, 38, 35];
        // Two riffs on E minor pentatonic, in eighths; -1 rests.
        int[][] riffs = [[64, -1, 67, 69, -1, 67, 64, -1], [71, -1, 69, 67, -1, 64, 67, 69]];
        for (int bar = 0; bar < 8; bar++)
        {
            float at = bar * 4f;
            int chord = bar % 4;
            Pad(b, at, 4f, chords[chord], 0.025f, attack: 0.2f, release: 0.8f);
            for (int k = 0; k < 8; k++)
            {
                int note = roots[chord] + (k % 4 == 3 ? 12 : 0);
                Bass(b, at + k * 0.5f, 0.4f, note, 0.34f, 800f);
                Hat(b, at + k * 0.5f, k % 2 == 1 ? 0.12f : 0.07f, 0.025f, (uint)(bar * 16 + k + 1));
            }
            for (int k = 0; k < 4; k++) Kick(b, at + k, 0.8f);
            Snare(b, at + 1f, 0.35f, (uint)(bar * 2 + 1000));
            Snare(b, at + 3f, 0.35f, (uint)(bar * 2 + 1001));
            var riff = riffs[bar % 2]; // call and answer
            for (int k = 0; k < 8; k++)
            {
                if (riff[k] < 0) continue;
                int note = riff[k] + (chord == 3 && riff[k] == 67 ? 1 : 0); // G# over the B chord
                Pluck(b, at + k * 0.5f, note, 0.12f, 0.12f, squareMix: 0.6f);
            }
        }
        SoftClip(b.Samples, 1.3f);
        Normalize(b.Samples, 0.7f);
        return b.Samples;
    }
}
