/*
 * Exercises the mixer alone, without scene or service, by playing synthetic clips and reading the
 * samples it writes. Sines show up jumps and distortion, ramps reveal which clip position was
 * read, and constants expose gain. Mixing a block is also what moves voices forward, so tests
 * place clip ends and loop wraps by choosing block sizes. Play returns a handle, and the tests use
 * it afterwards to ask whether that voice is still running.
 */
using Strikeline.Platform.Audio;
using Xunit;

namespace Strikeline.Tests.Audio;

public class MixerTests
{
    /// <summary>A sine of whole cycles over its length: made to loop.</summary>
    private static AudioClip Sine(int length, int cycles, int rate = 44100) =>
        new("sine", Enumerable.Range(0, length).Select(i => MathF.Sin(2f * MathF.PI * cycles * i / length)).ToArray(), rate);

    /// <summary>
    /// Sample i holds i / length, so an output value tells directly which clip position it was read
    /// from.
    /// </summary>
    private static AudioClip Ramp(int length) => new("ramp", Enumerable.Range(0, length).Select(i => i / (float)length).ToArray());

    /// <summary>
    /// The buffer is interleaved stereo: frame f has its left sample at f * 2 and its right at f *
    /// 2 + 1.
    /// </summary>
    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void A_looped_clip_read_across_its_seam_is_continuous()
    {
        var mixer = new AudioMixer();
        var clip = Sine(1000, 5);
        // At pitch 1.37 reads fall between samples, so near the seam the mixer has to blend the
        // clip's last sample with its first.
        var h = mixer.Play(clip, 1f, 1f, pitch: 1.37f, loop: true);
        // Several wraps, in blocks that do not line up with the clip.
        var left = new List<float>();
        for (int b = 0; b < 7; b++)
        {
            // Seven blocks of 613 frames read about 5879 clip samples, which is five wraps of the
            // 1000-sample clip.
            var buf = Mix(mixer, 613);
            for (int f = 0; f < 613; f++) left.Add(buf[f * 2]);
        }
        Assert.True(mixer.IsActive(h));
        // The steepest change of the sine per output frame: 2π * 5 / 1000 per clip sample times
        // 1.37, about 0.043.
        float step = 2f * MathF.PI * 5f / 1000f * 1.37f;
        float largest = 0f;
        for (int i = 1; i < left.Count; i++) largest = MathF.Max(largest, MathF.Abs(left[i] - left[i - 1]));
        // A sine's sample-to-sample change is at most its step; a seam would jump far more.
        Assert.True(largest <= step * 1.02f, $"largest jump {largest}, a smooth sine moves at most {step}");
    }

    [Fact]
    public void Advancing_unmixed_moves_every_voice_as_mixing_does_and_ends_the_same_ones()
    {
        // Four voices with different fates: the pitched ramps end after about 730 and 2174 frames,
        // the last ramp after 2300, and the loop wraps and never ends.
        AudioMixer Started()
        {
            var m = new AudioMixer();
            m.Play(Ramp(1000), 1f, 1f, pitch: 1.37f);
            m.Play(Sine(700, 3, 22050), 1f, 1f, pitch: 0.81f, loop: true);
            m.Play(Ramp(5000), 1f, 1f, pitch: 2.3f);
            m.Play(Ramp(2300), 1f, 1f);
            return m;
        }
        var mixed = Started();
        var advanced = Started();
        // Blocks that line up with nothing, through ends and wraps.
        foreach (int frames in new[] { 1, 613, 97, 1024, 300, 1777, 5 })
        {
            Mix(mixed, frames);
            advanced.Advance(frames);
            for (int i = 0; i < mixed.MaxVoices; i++)
            {
                var a = mixed.HandleOf(i);
                var b = advanced.HandleOf(i);
                Assert.Equal(mixed.IsActive(a), advanced.IsActive(b));
                // Times are compared exactly, so Advance has to step positions with the same
                // arithmetic as Mix; a single rounded jump could drift and fail.
                Assert.Equal(mixed.TimeOf(a), advanced.TimeOf(b));
            }
        }
        // The blocks total 3817 frames, beyond the end of the three ramps, so only the loop is
        // left.
        Assert.Equal(1, advanced.ActiveCount);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_and_frees_its_voice()
    {
        var mixer = new AudioMixer();
        var h = mixer.Play(Ramp(100), 1f, 1f);
        var buf = Mix(mixer, 150);
        Assert.False(mixer.IsActive(h));
        // Frame 99 reads the last sample, 0.99, and frame 100 is already silent: the end is
        // neither cut short nor held.
        Assert.Equal(99 / 100f, buf[99 * 2], 5);
        Assert.Equal(0f, buf[100 * 2]);
        Assert.Equal(0, mixer.ActiveCount);
    }

    /// <summary>
    /// Frames to the end are the clip's 200 samples divided by pitch, so pitch 0.5 takes 400.
    /// </summary>
    [Theory]
    [InlineData(1f, 200)]
    [InlineData(2f, 100)]
    [InlineData(0.5f, 400)]
    public void Pitch_sets_the_speed(float pitch, int framesToEnd)
    {
        var mixer = new AudioMixer();
        var clip = Ramp(200);
        var h = mixer.Play(clip, 1f, 1f, pitch);
        // Stopping one frame short pins the end exactly: at pitch 0.5 the voice stands at 199.5
        // after 399 frames and at 200, its end, after one more.
        var buf = Mix(mixer, framesToEnd - 1);
        Assert.True(mixer.IsActive(h));
        // Frame k reads the clip at k * pitch.
        Assert.Equal(clip.Samples[(int)(10 * pitch)], buf[10 * 2], 4);
        Mix(mixer, 1);
        Assert.False(mixer.IsActive(h));
    }

    [Fact]
    public void A_clip_at_another_sample_rate_is_resampled_to_the_mixers()
    {
        var mixer = new AudioMixer(44100);
        var h = mixer.Play(new AudioClip("low", new float[22050], 22050), 1f, 1f);
        // 22050 samples at 22050 per second last one second, which is 44100 output frames; the
        // voice must outlive 44099 of them.
        Mix(mixer, 44099);
        Assert.True(mixer.IsActive(h));
        Mix(mixer, 1);
        Assert.False(mixer.IsActive(h));
    }

    [Fact]
    public void The_mix_is_clamped_and_a_full_pool_gives_way_to_new_sounds()
    {
        var mixer = new AudioMixer(maxVoices: 2);
        var loud = new AudioClip("dc", Enumerable.Repeat(0.9f, 1000).ToArray());
        var a = mixer.Play(loud, 1f, 1f);
        var b = mixer.Play(loud, 1f, 1f);
        // Two voices of 0.9 sum to 1.8, which has to be held to exactly 1 from the first sample
        // on.
        Assert.All(Mix(mixer, 10), s => Assert.Equal(1f, s));
        var c = mixer.Play(loud, 1f, 1f);
        // The voice started first gives way. The new sound has to reuse its slot, so the old
        // handle must read as inactive even though that slot is busy again.
        Assert.False(mixer.IsActive(a));
        Assert.True(mixer.IsActive(b));
        Assert.True(mixer.IsActive(c));
    }

    [Fact]
    public void Gains_ramp_over_a_block_instead_of_clicking()
    {
        var mixer = new AudioMixer();
        var h = mixer.Play(new AudioClip("dc", Enumerable.Repeat(1f, 10_000).ToArray()), 1f, 1f, loop: true);
        // The gains are changed before the first block, so the ramp from 1 to 0 spans its 100
        // frames, with about 0.5 at frame 50. The block after it has to be exactly silent.
        mixer.SetGains(h, 0f, 0f);
        var buf = Mix(mixer, 100);
        Assert.True(buf[0] > 0.95f);
        Assert.True(buf[50 * 2] is > 0.4f and < 0.6f);
        Assert.True(buf[99 * 2] < 0.02f);
        Assert.All(Mix(mixer, 10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Voices_that_add_up_past_full_scale_are_turned_down_not_clipped()
    {
        var mixer = new AudioMixer();
        var clip = new AudioClip("loud", Enumerable.Range(0, 44100).Select(i => 0.8f * MathF.Sin(2f * MathF.PI * 220f * i / 44100f)).ToArray());
        mixer.Play(clip, 1f, 1f);
        // The same clip started twice stays in phase, so the peaks add fully: 0.8 + 0.8 = 1.6.
        mixer.Play(clip, 1f, 1f);
        var buf = Mix(mixer, 22050);
        Assert.All(buf, s => Assert.InRange(s, -1f, 1f));
        // A hard clip would flatten every crest of the 1.6 peak sum, more than half of all samples;
        // the limiter only lets the tips of the crests touch full scale.
        int flat = buf.Count(s => MathF.Abs(s) > 0.999f);
        Assert.True(flat < buf.Length / 10, $"{flat} of {buf.Length} samples sit at full scale");
        // Still a sine under the lowered gain: loud, and the crests of the second half all alike.
        float crest = buf.Skip(buf.Length / 2).Max();
        Assert.InRange(crest, 0.9f, 1f);
    }
}
