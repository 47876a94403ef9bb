/*
 * Checks the library of game sounds by measuring the samples, since a test can't listen. Clip
 * names are compared with a fixed list, then theories run over groups of them: loops for their
 * seams, shots for their shape, music for bass and beat. The helpers at the bottom turn samples
 * into numbers such as energy, RMS, low-frequency share and zero crossings, and Similarity
 * combines several measures to tell two sounds apart. Window sizes are written as sample counts at
 * 44100 per second, a rate the per-clip test insists on.
 */
using System.Buffers.Binary;
using Strikeline.Platform.Audio;
using Strikeline.Tests.Preferences;
using Xunit;

namespace Strikeline.Tests.Audio;

public class SoundLibraryTests
{
    /// <summary>
    /// A clip added to or removed from the library needs the same change here, or the name
    /// comparison fails. Order does not matter, as both sides are sorted first, but a duplicate
    /// would count.
    /// </summary>
    private static readonly string[] Expected =
    [
        "shot_pistol", "shot_smg", "shot_rifle", "shot_ak47", "shot_mounted", "shot_shotgun", "shot_sniper",
        "rocket_launch", "knife_swing", "explosion",
        "reload", "reload_smg", "reload_shotgun", "reload_sniper", "reload_rocket",
        "step_1", "step_2", "step_3", "step_4", "step_hard_1", "step_hard_2", "step_hard_3", "step_hard_4",
        "button_click", "hit", "impact_flesh", "impact_metal", "impact_hard", "grenade_bounce", "typing_key",
        "pain", "grenade_throw", "empty_click", "rocket_flight", "helicopter", "engine",
        "npc_alert_1", "npc_alert_2", "npc_taunt_1", "npc_taunt_2", "npc_follow", "npc_stay", "npc_joke", "music_menu", "music_game",
    ];

    /// <summary>
    /// Feeds both the shot theory and the comparison with the explosion, so a new shot has to be
    /// added here as well as in Expected.
    /// </summary>
    private static readonly string[] Shots = ["shot_pistol", "shot_smg", "shot_rifle", "shot_ak47", "shot_mounted", "shot_shotgun", "shot_sniper"];

    public static TheoryData<string> AllNames => new(Expected);

    public static TheoryData<string> Loops => new(SoundLibrary.MusicLoops);

    public static TheoryData<string> EffectLoops => new(SoundLibrary.EffectLoops);

    [Fact]
    public void The_library_holds_exactly_the_named_clips()
    {
        Assert.Equal(Expected.Order(StringComparer.Ordinal), SoundLibrary.Names.Order(StringComparer.Ordinal));
        Assert.Equal(["music_game", "music_menu"], SoundLibrary.MusicLoops.Order(StringComparer.Ordinal));
        Assert.Equal(["engine", "helicopter", "rocket_flight"], SoundLibrary.EffectLoops.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_unknown_name_throws_naming_the_clip()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("shot_laser"));
        // The name is expected in quotes inside the message, so a mistyped clip can be found from
        // the exception alone.
        Assert.Contains("\"shot_laser\"", e.Message, StringComparison.Ordinal);
        Assert.False(SoundLibrary.TryGet("shot_laser", out _));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_audible_within_full_scale_and_starts_and_ends_quietly(string name)
    {
        var clip = SoundLibrary.Get(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"{name}: sample {v}"));
        // Peaks alone would let a single stray spike pass as sound; RMS demands energy across the
        // whole clip.
        Assert.True(Rms(clip.Samples) > 0.02, $"{name}: RMS {Rms(clip.Samples)}");
        // No click where a clip starts or stops (loops: see the seam tests).
        if (SoundLibrary.MusicLoops.Contains(name) || SoundLibrary.EffectLoops.Contains(name)) return;
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, $"{name} starts at {clip.Samples[0]}");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends at {clip.Samples[^1]}");
    }

    [Fact]
    public void Two_builds_give_the_same_samples()
    {
        var a = SoundLibrary.BuildAll();
        var b = SoundLibrary.BuildAll();

        // Samples have to match exactly, so a noise source seeded differently on each build would
        // fail here.
        foreach (string name in Expected) Assert.True(a[name].Samples.AsSpan().SequenceEqual(b[name].Samples), name);
        // And the clips are not copies of one another: each footstep is its own.
        Assert.False(a["step_1"].Samples.AsSpan().SequenceEqual(a["step_2"].Samples));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_music_loop_runs_10_to_20_seconds_and_its_seam_is_as_smooth_as_its_inside(string name)
    {
        Assert.InRange(SoundLibrary.Get(name).Length, 10f, 20f);
        // The limit is absolute and ten times tighter than for effect loops, whose noise moves
        // more from one sample to the next.
        SeamlessLoop(name, seamLimit: 0.02f);
    }

    [Theory]
    [MemberData(nameof(EffectLoops))]
    public void An_effect_loop_runs_1_to_5_seconds_without_a_seam(string name)
    {
        Assert.InRange(SoundLibrary.Get(name).Length, 1f, 5f);
        // Noise-based loops move faster sample to sample than music; the seam may not jump beyond the inside.
        SeamlessLoop(name, seamLimit: 0.2f);
    }

    /// <summary>
    /// The clip must hold at least 4410 samples for the windows below; the callers check a length
    /// of a second or more first.
    /// </summary>
    private static void SeamlessLoop(string name, float seamLimit)
    {
        var s = SoundLibrary.Get(name).Samples;
        float largestInside = 0f;
        for (int i = 1; i < s.Length; i++) largestInside = MathF.Max(largestInside, MathF.Abs(s[i] - s[i - 1]));
        // On looping, the last sample is followed by the first, so this is the step heard at the
        // wrap.
        float seam = MathF.Abs(s[0] - s[^1]);

        // Being no larger than the biggest step inside isn't enough on its own: a clip with one
        // harsh jump in the middle would excuse an equally harsh seam. The fixed limit closes that
        // gap.
        Assert.True(seam <= largestInside, $"{name}: seam jump {seam}, largest inside {largestInside}");
        Assert.True(seam < seamLimit, $"{name}: seam jump {seam}");
        // The loop around the seam carries on as it does elsewhere, not into silence.
        Assert.True(Rms(s.AsSpan(s.Length - 4410)) > 0.02 && Rms(s.AsSpan(0, 4410)) > 0.02, name);
        // Nor louder or quieter there: the cross-fade keeps the level.
        double edge = Rms(s.AsSpan(0, 4410)), middle = Rms(s.AsSpan(s.Length / 2, 4410));
        // Compares 0.1 s at the start with 0.1 s from the middle, with room for music that isn't
        // evenly loud.
        Assert.InRange(edge / middle, 0.6, 1.6);
    }

    [Fact]
    public void Every_weapon_has_a_shot_and_a_reload_of_its_own_family_and_no_two_shots_sound_alike()
    {
        using var host = new Support.TestHost();
        var weapons = Strikeline.Platform.Kit.WeaponTable.Of(host.Engine).Weapons
            .Where(w => w.FiresRounds || w.Kind == Strikeline.Platform.Kit.WeaponKind.Melee).ToList();
        // Distinct names come first: two weapons sharing a clip would fail here with a plain count
        // before the slower comparison runs.
        Assert.Equal(weapons.Count, weapons.Select(w => w.Sound).Distinct().Count());
        for (int a = 0; a < weapons.Count; a++)
        {
            // Starting at a + 1 visits each pair once and never compares a weapon with itself,
            // which would score about 1.
            for (int b = a + 1; b < weapons.Count; b++)
            {
                var x = SoundLibrary.Get(weapons[a].Sound);
                var y = SoundLibrary.Get(weapons[b].Sound);
                double similarity = Similarity(x, y);
                Assert.True(similarity < 0.9, $"{weapons[a].Name} and {weapons[b].Name} sound alike ({similarity:0.00})");
            }
        }
        // Reloads: the families that handle differently sound differently.
        string[] families = ["MP5", "AK47", "Shotgun", "Sniper", "RPG"];
        // Single throws if a weapon of that name is missing or listed twice, so renaming one of
        // these five in the table breaks this test.
        Assert.Equal(families.Length, families.Select(n => weapons.Single(w => w.Name == n).ReloadSound).Distinct().Count());
    }

    /// <summary>
    /// How alike two sounds are, 0 to 1 (1 for the same clip): the overlap of their spectra, times how
    /// alike their loudness over time is, times the ratio of their lengths.
    /// </summary>
    private static double Similarity(AudioClip x, AudioClip y)
    {
        var px = Spectrum(x.Samples);
        var py = Spectrum(y.Samples);
        double overlap = 0;
        // Both spectra sum to 1, so adding up the smaller share at each frequency gives 1 for
        // equal spectra and near 0 for ones with nothing in common.
        for (int i = 0; i < px.Length; i++) overlap += Math.Min(px[i], py[i]);
        int windows = 40; // 10 ms windows over the first 0.4 s
        var ex = Envelope(x.Samples, windows);
        var ey = Envelope(y.Samples, windows);
        double dot = 0, nx = 0, ny = 0, mx = ex.Average(), my = ey.Average();
        for (int i = 0; i < windows; i++)
        {
            // Subtracting the means compares the shapes of the two loudness curves, so a quieter
            // copy of the same sound still counts as alike.
            dot += (ex[i] - mx) * (ey[i] - my);
            nx += (ex[i] - mx) * (ex[i] - mx);
            ny += (ey[i] - my) * (ey[i] - my);
        }
        // This is a correlation from -1 to 1, with opposite shapes cut off at 0. The tiny term
        // avoids dividing by zero when a curve is flat, which then scores 0.
        double envelope = Math.Max(0, dot / Math.Sqrt(nx * ny + 1e-12));
        // Length is in seconds as a float, so this is no integer division: 0.3 s against 0.6 s
        // gives 0.5.
        double lengths = Math.Min(x.Length, y.Length) / Math.Max(x.Length, y.Length);
        // As a product, a clear difference in one respect is enough to separate two sounds. Three
        // factors of 0.95 give 0.86, already under the 0.9 the weapon test allows.
        return overlap * envelope * lengths;
    }

    /// <summary>The share of the first 0.2 s's energy at 24 frequencies spaced evenly in pitch from 60 Hz to 9 kHz.</summary>
    private static double[] Spectrum(float[] s)
    {
        // 8820 samples are 0.2 s; a shorter clip is used whole.
        int n = Math.Min(s.Length, 8820);
        var p = new double[24];
        for (int k = 0; k < p.Length; k++)
        {
            // Runs from 60 Hz at k = 0 to 60 * 150 = 9000 Hz at k = 23, each about 1.24 times the
            // one before.
            double hz = 60 * Math.Pow(150, k / (double)(p.Length - 1));
            double re = 0, im = 0, w = 2 * Math.PI * hz / 44100;
            for (int i = 0; i < n; i++)
            {
                re += s[i] * Math.Cos(w * i);
                im += s[i] * Math.Sin(w * i);
            }
            // Adding the squares of the cosine and sine sums gives the power whatever the phase,
            // so a small shift in time hardly matters.
            p[k] = re * re + im * im;
        }
        double sum = p.Sum();
        // Dividing by the sum removes loudness. The clip must not be silent, since a sum of zero
        // would turn the shares into NaN.
        for (int k = 0; k < p.Length; k++) p[k] /= sum;
        return p;
    }

    /// <summary>
    /// RMS loudness in consecutive windows of 441 samples, 10 ms each. A window not wholly inside
    /// the clip counts as 0, so a 0.3 s clip fills 30 of 40 windows and the rest show its silence.
    /// </summary>
    private static double[] Envelope(float[] s, int windows)
    {
        int w = 441;
        var e = new double[windows];
        for (int i = 0; i < windows; i++)
        {
            int from = i * w;
            e[i] = from + w <= s.Length ? Rms(s.AsSpan(from, w)) : 0;
        }
        return e;
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_music_loop_has_a_bass_line_and_a_steady_pulse(string name)
    {
        var clip = SoundLibrary.Get(name);

        Assert.True(LowShare(clip.Samples) > 0.2, $"{name}: low share {LowShare(clip.Samples)}");
        // The pulse: the loudness of each beat's first eighth is well above the loop's average.
        var s = clip.Samples;
        // Beats per loop are fixed for each piece and the beat length is worked out from them, so
        // changing the number of beats in a loop means changing it here too.
        int beats = name == "music_menu" ? 16 : 32;
        int beat = s.Length / beats;
        double onBeats = 0;
        for (int b = 0; b < beats; b++) onBeats += Rms(s.AsSpan(b * beat, beat / 8));
        // Averaging the onsets and asking for 1.2 times the overall RMS finds a pulse only if the
        // loud moments fall on the expected beats; evenly loud music would give about 1.
        Assert.True(onBeats / beats > 1.2 * Rms(s), $"{name}: beat onsets {onBeats / beats}, loop {Rms(s)}");
    }

    [Theory]
    [MemberData(nameof(ShotNames))]
    public void A_shot_is_short_and_front_loaded(string name)
    {
        var clip = SoundLibrary.Get(name);

        Assert.True(clip.Length < 1f, $"{name}: {clip.Length} s");
        // The first 4410 samples are 100 ms. A clip shorter than that would throw when sliced.
        Assert.True(Energy(clip.Samples.AsSpan(0, 4410)) > 0.5 * Energy(clip.Samples), $"{name}: first 100 ms hold too little");
    }

    public static TheoryData<string> ShotNames => new(Shots);

    [Fact]
    public void An_explosion_is_longer_and_lower_than_any_shot()
    {
        var boom = SoundLibrary.Get("explosion");

        foreach (string name in Shots)
        {
            var shot = SoundLibrary.Get(name);
            Assert.True(boom.Length > 2f * shot.Length, name);
            Assert.True(LowShare(boom.Samples) > LowShare(shot.Samples) + 0.1, $"{name}: low share {LowShare(shot.Samples)} vs {LowShare(boom.Samples)}");
            // Zero crossings serve as a rough measure of pitch: the explosion has to cross less
            // than a quarter as often as each shot.
            Assert.True(CrossingsPerSecond(boom) * 4 < CrossingsPerSecond(shot), $"{name}: {CrossingsPerSecond(shot)} vs {CrossingsPerSecond(boom)} crossings/s");
        }
    }

    [Fact]
    public void A_wav_file_holds_the_clip_as_16_bit_mono_pcm()
    {
        using var dir = new TempFolder();
        var clip = new AudioClip("test", [0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN], 22050);
        // The test does not create the "out" folder, so WriteWav has to make missing directories
        // itself.
        string path = Path.Combine(dir.Path, "out", "test.wav");

        SoundLibrary.WriteWav(clip, path);
        var b = File.ReadAllBytes(path).AsSpan();

        // A 44-byte header and two bytes for each of the seven samples, 58 in all.
        Assert.Equal(44 + 2 * 7, b.Length);
        Assert.True(b[..4].SequenceEqual("RIFF"u8) && b[8..16].SequenceEqual("WAVEfmt "u8) && b[36..40].SequenceEqual("data"u8));
        // The RIFF size leaves out the first eight bytes, so it is 50 here.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..])); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..])); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
        // Bytes per second, not a sample rate: 22050 samples of two bytes each.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
        Assert.Equal(14, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
        // Samples are scaled by 32767 and rounded, so 0.5 gives 16383.5 and then 16384. Input
        // beyond full scale is clamped, 2 becoming 32767, and NaN is written as 0.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, 0];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]));
    }

    private static double Energy(ReadOnlySpan<float> s)
    {
        double e = 0;
        // Widened to double before squaring, so long clips of small values keep their precision in
        // the sum.
        foreach (float v in s) e += (double)v * v;
        return e;
    }

    /// <summary>
    /// An empty span would give 0 / 0, which is NaN, so callers pass at least one sample.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s) => Math.Sqrt(Energy(s) / s.Length);

    /// <summary>The share of the energy below about 200 Hz (two one-pole low-passes).</summary>
    private static double LowShare(float[] s)
    {
        // The smoothing factor for a 200 Hz cutoff at 44100 samples per second, about 0.028. Clips
        // at another rate would be measured against a different cutoff.
        double a = 1 - Math.Exp(-2 * Math.PI * 200 / 44100.0), y1 = 0, y2 = 0, low = 0;
        foreach (float v in s)
        {
            y1 += a * (v - y1);
            // The second filter runs on the first one's output, so content above the cutoff falls
            // away more steeply than with one.
            y2 += a * (y1 - y2);
            low += y2 * y2;
        }
        return low / Energy(s);
    }

    /// <summary>
    /// Zero counts as positive, so touching zero from above is no crossing. A steady 100 Hz sine
    /// gives about 200 per second.
    /// </summary>
    private static double CrossingsPerSecond(AudioClip clip)
    {
        int n = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
            if (clip.Samples[i - 1] < 0 != clip.Samples[i] < 0) n++;
        return n / (double)clip.Length;
    }
}
