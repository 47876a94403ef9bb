/*
 * Checks the audio output that records the mix to a WAV file, by reading back the bytes it leaves
 * on disk. One test plays clips through an audio service in a stepped host, then looks for each
 * clip in the samples at the time the cue sheet gives, using a normalised correlation. The other
 * submits samples straight to the output and checks their 16-bit values. Both read the file only
 * after the host or the output has been disposed.
 */
using System.Buffers.Binary;
using System.Globalization;
using Strikeline.Platform.Audio;
using Strikeline.Tests.Support;
using TempFolder = Strikeline.Tests.Preferences.TempFolder;
using Xunit;

namespace Strikeline.Tests.Audio;

/// <summary>The mix written to a file: what was played can be found in it, where the cue sheet says.</summary>
public class WavFileOutputTests
{
    [Fact]
    public void A_recorded_run_holds_each_sound_played_from_the_second_its_cue_names()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "run", "mix.wav");
        var played = new (float At, string Clip)[] { (0.1f, "shot_ak47"), (1.0f, "reload_shotgun"), (2.5f, "explosion") };
        using (var host = new TestHost())
        {
            var file = new WavFileAudioOutput(path);
            var service = new AudioService(file);
            file.Follow(service);
            host.Engine.AddSystem(service);
            float now = 0f;
            foreach (var (at, clip) in played)
            {
                // Steps only the gap since the previous clip, so the waits are 0.1, 0.9 and 1.5 s
                // and rounding to frames stays within the 0.02 s allowed below.
                host.StepSeconds(at - now);
                now = at;
                service.PlayClipAtPoint(SoundLibrary.Get(clip), default, spatialBlend: 0f);
            }
            host.StepSeconds(6f - now);
        }

        var bytes = File.ReadAllBytes(path).AsSpan();
        Assert.True(bytes[..4].SequenceEqual("RIFF"u8) && bytes[36..40].SequenceEqual("data"u8));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes[22..])); // stereo
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]));
        int data = BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]);
        Assert.Equal(bytes.Length - 44, data);
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]));
        // A stereo 16-bit frame takes 4 bytes, so 6 s comes to about 1,058,400 bytes.
        Assert.InRange(data / 4 / 44100.0, 5.95, 6.05);

        var cues = File.ReadAllLines(path + ".cues.tsv").Skip(1)
            .Select(l => l.Split('\t')).Select(p => (At: double.Parse(p[0], CultureInfo.InvariantCulture), Clip: p[1])).ToList();
        // Equal sequences also mean equal counts, which lets the loop below index cues by the
        // position in played.
        Assert.Equal(played.Select(p => p.Clip), cues.Select(c => c.Clip));
        var left = new float[data / 4];
        for (int f = 0; f < left.Length; f++) left[f] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(44 + f * 4)..]) / 32767f;
        for (int i = 0; i < played.Length; i++)
        {
            Assert.InRange(cues[i].At, played[i].At - 0.02, played[i].At + 0.02);
            var clip = SoundLibrary.Get(played[i].Clip).Samples;
            int start = (int)Math.Round(cues[i].At * 44100);
            Assert.True(Correlation(left.AsSpan(start, Math.Min(clip.Length, left.Length - start)), clip) > 0.99,
                $"{played[i].Clip} is not in the recording at {cues[i].At:0.000} s");
        }
    }

    [Fact]
    public void A_recording_that_nobody_finishes_is_still_a_readable_wav_of_what_was_written()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "mix.wav");
        var file = new WavFileAudioOutput(path);
        file.Submit([0.5f, -0.5f, 2f, float.NaN]);
        file.Dispose();
        file.Dispose(); // twice is harmless

        var b = File.ReadAllBytes(path);
        Assert.Equal(44 + 8, b.Length);
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        // Half of full scale is 16383.5, which rounds to 16384; 2 is clamped to 32767 and NaN
        // becomes silence.
        Assert.Equal([16384, -16384, 32767, 0], Enumerable.Range(0, 4).Select(i => (int)BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))));
    }

    /// <summary>
    /// Dividing by both energies cancels volume, so a clip recorded at half gain still scores about
    /// 1. The clip must be at least as long as the recorded span.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> recorded, float[] clip)
    {
        double dot = 0, a = 0, b = 0;
        for (int i = 0; i < recorded.Length; i++)
        {
            dot += recorded[i] * clip[i];
            a += recorded[i] * (double)recorded[i];
            b += clip[i] * (double)clip[i];
        }
        // The small term keeps a silent span at 0 instead of NaN.
        return dot / Math.Sqrt(a * b + 1e-12);
    }
}
