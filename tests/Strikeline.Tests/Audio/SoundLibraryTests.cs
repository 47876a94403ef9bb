using System.Buffers.Binary;
using Strikeline.Platform.Audio;
using Strikeline.Tests.Preferences;
using Xunit;

namespace Strikeline.Tests.Audio;

public class SoundLibraryTests
{
    private static readonly string[] Expected =
    [
        "shot_pistol", "shot_smg", "shot_rifle", "shot_shotgun", "shot_sniper", "rocket_launch", "knife_swing",
        "explosion", "reload", "step_1", "step_2", "step_3", "step_4", "button_click", "hit", "typing_key",
        "pain", "grenade_throw", "empty_click", "music_menu", "music_game",
    ];

    private static readonly string[] Shots = ["shot_pistol", "shot_smg", "shot_rifle", "shot_shotgun", "shot_sniper"];

    public static TheoryData<string> AllNames => new(Expected);

    public static TheoryData<string> Loops => new(SoundLibrary.MusicLoops);

    [Fact]
    public void The_library_holds_exactly_the_named_clips()
    {
        Assert.Equal(Expected.Order(StringComparer.Ordinal), SoundLibrary.Names.Order(StringComparer.Ordinal));
        Assert.Equal(["music_game", "music_menu"], SoundLibrary.MusicLoops.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_unknown_name_throws_naming_the_clip()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("shot_laser"));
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
        Assert.True(Rms(clip.Samples) > 0.02, $"{name}: RMS {Rms(clip.Samples)}");
        // No click where a clip starts or stops (music loops: see the seam test).
        if (SoundLibrary.MusicLoops.Contains(name)) return;
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, $"{name} starts at {clip.Samples[0]}");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends at {clip.Samples[^1]}");
    }

    [Fact]
    public void Two_builds_give_the_same_samples()
    {
        var a = SoundLibrary.BuildAll();
        var b = SoundLibrary.BuildAll();

        foreach (string name in Expected) Assert.True(a[name].Samples.AsSpan().SequenceEqual(b[name].Samples), name);
        // And the clips are not copies of one another: each footstep is its own.
        Assert.False(a["step_1"].Samples.AsSpan().SequenceEqual(a["step_2"].Samples));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_music_loop_runs_10_to_20_seconds_and_its_seam_is_as_smooth_as_its_inside(string name)
    {
        var s = SoundLibrary.Get(name).Samples;
        float largestInside = 0f;
        for (int i = 1; i < s.Length; i++) largestInside = MathF.Max(largestInside, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);

        Assert.InRange(SoundLibrary.Get(name).Length, 10f, 20f);
        Assert.True(seam <= largestInside, $"{name}: seam jump {seam}, largest inside {largestInside}");
        Assert.True(seam < 0.02f, $"{name}: seam jump {seam}");
        // The loop around the seam carries on as it does elsewhere, not into silence.
        Assert.True(Rms(s.AsSpan(s.Length - 4410)) > 0.02 && Rms(s.AsSpan(0, 4410)) > 0.02, name);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_music_loop_has_a_bass_line_and_a_steady_pulse(string name)
    {
        var clip = SoundLibrary.Get(name);

        Assert.True(LowShare(clip.Samples) > 0.2, $"{name}: low share {LowShare(clip.Samples)}");
        // The pulse: the loudness of each beat's first eighth is well above the loop's average.
        var s = clip.Samples;
        int beats = name == "music_menu" ? 16 : 32;
        int beat = s.Length / beats;
        double onBeats = 0;
        for (int b = 0; b < beats; b++) onBeats += Rms(s.AsSpan(b * beat, beat / 8));
        Assert.True(onBeats / beats > 1.2 * Rms(s), $"{name}: beat onsets {onBeats / beats}, loop {Rms(s)}");
    }

    [Theory]
    [MemberData(nameof(ShotNames))]
    public void A_shot_is_short_and_front_loaded(string name)
    {
        var clip = SoundLibrary.Get(name);

        Assert.True(clip.Length < 1f, $"{name}: {clip.Length} s");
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
            Assert.True(CrossingsPerSecond(boom) * 4 < CrossingsPerSecond(shot), $"{name}: {CrossingsPerSecond(shot)} vs {CrossingsPerSecond(boom)} crossings/s");
        }
    }

    [Fact]
    public void A_wav_file_holds_the_clip_as_16_bit_mono_pcm()
    {
        using var dir = new TempFolder();
        var clip = new AudioClip("test", [0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN], 22050);
        string path = Path.Combine(dir.Path, "out", "test.wav");

        SoundLibrary.WriteWav(clip, path);
        var b = File.ReadAllBytes(path).AsSpan();

        Assert.Equal(44 + 2 * 7, b.Length);
        Assert.True(b[..4].SequenceEqual("RIFF"u8) && b[8..16].SequenceEqual("WAVEfmt "u8) && b[36..40].SequenceEqual("data"u8));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..])); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..])); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
        Assert.Equal(14, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, 0];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]));
    }

    private static double Energy(ReadOnlySpan<float> s)
    {
        double e = 0;
        foreach (float v in s) e += (double)v * v;
        return e;
    }

    private static double Rms(ReadOnlySpan<float> s) => Math.Sqrt(Energy(s) / s.Length);

    /// <summary>The share of the energy below about 200 Hz (two one-pole low-passes).</summary>
    private static double LowShare(float[] s)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * 200 / 44100.0), y1 = 0, y2 = 0, low = 0;
        foreach (float v in s)
        {
            y1 += a * (v - y1);
            y2 += a * (y1 - y2);
            low += y2 * y2;
        }
        return low / Energy(s);
    }

    private static double CrossingsPerSecond(AudioClip clip)
    {
        int n = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
            if (clip.Samples[i - 1] < 0 != clip.Samples[i] < 0) n++;
        return n / (double)clip.Length;
    }
}
