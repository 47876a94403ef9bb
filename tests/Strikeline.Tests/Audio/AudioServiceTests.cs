/*
 * Checks the audio service from the sources in a scene down to the samples that reach the output.
 * Each scene test builds a Rig, which joins a host, a capturing output, the service and a
 * listener, then plays clips of constant value so that a measured level equals the gain applied.
 * Level renders one block on demand without stepping the host, and each call also moves the
 * playing voices on by that block. Gain changes are spread over a block, so tests that move a
 * source or change a volume call Level once to let the gain settle and again to measure.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Audio;

public class AudioServiceTests
{
    /// <summary>
    /// With a constant clip the mean level is value times gain, with no dependence on phase or
    /// position. The default 44100 samples last one second.
    /// </summary>
    private static AudioClip Constant(float value, int length = 44100, string name = "dc") =>
        new(name, Enumerable.Repeat(value, length).ToArray());

    /// <summary>
    /// Disposing the rig disposes the host, so tests hold it in a using declaration.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new TestHost();
            Output = new CaptureAudioOutput();
            Service = new AudioService(Output);
            // Registering the service with the engine lets Host.Step drive it, which the real-time
            // test depends on.
            Host.Engine.AddSystem(Service);
            Listener = SceneObject.Create<AudioListener>("Listener");
        }

        public TestHost Host { get; }
        public CaptureAudioOutput Output { get; }
        public AudioService Service { get; }
        public AudioListener Listener { get; }

        /// <summary>
        /// The configure callback runs before the object is enabled, which is what lets a source
        /// with PlayOnEnable already have its clip when it starts.
        /// </summary>
        public AudioSource Source(string name, Action<AudioSource>? configure = null) =>
            SceneObject.Create(name, null, configure);

        /// <summary>Mixes one block and returns its average left and right level.</summary>
        public (float Left, float Right) Level(int frames = 256)
        {
            // Clearing first makes frame 0 of the capture the first frame of this block, so
            // earlier blocks don't leak into the average.
            Output.Clear();
            // Placing comes before rendering so that a source or listener moved since the last
            // block is heard from where it is now.
            Service.PlaceVoices();
            Service.Render(frames);
            float l = 0, r = 0;
            for (int f = 0; f < frames; f++)
            {
                // Absolute values are averaged, so samples of opposite sign can't cancel and pass
                // for silence.
                l += MathF.Abs(Output.Left(f));
                r += MathF.Abs(Output.Right(f));
            }
            return (l / frames, r / frames);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_service_writes_real_time_worth_of_frames_each_frame()
    {
        using var rig = new Rig();
        rig.Host.Step(60);
        // Sixty steps make one second, which is 44100 frames. One frame either way is allowed for
        // rounding of the elapsed time.
        Assert.InRange(rig.Output.FrameCount, 44099, 44101);
    }

    [Theory]
    [InlineData(AudioRolloff.Linear)]
    [InlineData(AudioRolloff.Inverse)]
    public void A_positional_source_beyond_its_max_distance_is_silent(AudioRolloff rolloff)
    {
        using var rig = new Rig();
        var s = rig.Source("far", a =>
        {
            a.Clip = Constant(0.5f);
            a.Loop = true;
            a.SpatialBlend = 1f;
            a.MinDistance = 1f;
            a.MaxDistance = 20f;
            a.Rolloff = rolloff;
            a.Transform.Position = new Vector3(0, 0, -25f);
        });
        s.Play();
        // Exact zeros are expected: at 25 units the source is past its maximum of 20, and a newly
        // started voice has no earlier gain to ramp down from.
        Assert.Equal((0f, 0f), rig.Level());

        s.Transform.Position = new Vector3(0, 0, -10f);
        // This block carries the ramp from silence to the new gain; only the next one is steady
        // enough to measure.
        rig.Level();
        var (l, r) = rig.Level();
        Assert.True(l > 0.01f && l < 0.5f, $"between min and max it fades: {l}");
        Assert.Equal(l, r, 4);

        // Half a unit is inside MinDistance, where the level stays at the clip's full 0.5 and does
        // not rise further.
        s.Transform.Position = new Vector3(0, 0, -0.5f);
        rig.Level();
        Assert.Equal(0.5f, rig.Level().Left, 3);
    }

    /// <summary>
    /// The last column is the louder side: 1 right, -1 left, 0 both alike. The last two rows place
    /// the source straight ahead and straight behind, which panning alone renders the same.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 1)]
    [InlineData(0f, -5f, 0f, -1)]
    [InlineData(180f, 5f, 0f, -1)]
    [InlineData(90f, 0f, -5f, 1)]
    [InlineData(0f, 0f, -5f, 0)]
    [InlineData(0f, 0f, 5f, 0)]
    public void A_source_to_the_listeners_right_pans_right(float listenerYaw, float x, float z, int expectedSide)
    {
        // Turned 180 degrees the listener hears +X on the left; turned 90 (facing -X) its right is -Z.
        using var rig = new Rig();
        rig.Listener.Transform.Rotation = MathUtil.Euler(0f, listenerYaw, 0f);
        var s = rig.Source("src", a =>
        {
            a.Clip = Constant(0.5f);
            a.Loop = true;
            a.SpatialBlend = 1f;
            a.MaxDistance = 100f;
            a.Transform.Position = new Vector3(x, 0f, z);
        });
        s.Play();
        var (l, r) = rig.Level();
        Assert.True(l + r > 0.05f, "audible");
        switch (expectedSide)
        {
            // The near ear has to be over four times as loud, so a slight lean to the correct side
            // isn't enough.
            case > 0: Assert.True(r > l * 4f, $"left {l}, right {r}"); break;
            case < 0: Assert.True(l > r * 4f, $"left {l}, right {r}"); break;
            default: Assert.Equal(l, r, 4); break;
        }
    }

    [Fact]
    public void A_two_d_source_plays_the_same_in_both_ears_wherever_it_is()
    {
        using var rig = new Rig();
        var s = rig.Source("ui", a =>
        {
            a.Clip = Constant(0.25f);
            // SpatialBlend is left at its default, so a source 500 units away still plays at its
            // full 0.25 in both ears.
            a.Transform.Position = new Vector3(500f, 0f, 0f);
        });
        s.Play();
        Assert.Equal((0.25f, 0.25f), rig.Level());
    }

    [Fact]
    public void A_one_shot_plays_over_a_looping_voice_and_stop_ends_both()
    {
        using var rig = new Rig();
        var s = rig.Source("gun", a =>
        {
            a.Clip = Constant(0.2f);
            a.Loop = true;
            a.Volume = 0.5f;
        });
        s.Play();
        // Clip 0.2 times source volume 0.5 gives 0.1.
        Assert.Equal(0.1f, rig.Level().Left, 4);

        s.PlayOneShot(Constant(0.4f, 1000), volumeScale: 0.5f);
        Assert.True(s.IsPlaying);
        // The one-shot is scaled by its own volumeScale and by the source's volume: 0.4 * 0.5 *
        // 0.5 = 0.1, added to the loop's 0.1.
        Assert.Equal(0.1f + 0.1f, rig.Level().Left, 4);

        // The one-shot ends on its own; the loop carries on.
        rig.Level(1000);
        Assert.Equal(0.1f, rig.Level().Left, 4);
        Assert.True(s.IsPlaying);

        s.PlayOneShot(Constant(0.4f, 1000));
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.False(s.IsSounding);
        // Stop takes effect at once, so the very next block is exactly zero with no fading tail.
        Assert.Equal(0f, rig.Level().Left);
    }

    [Fact]
    public void Muting_music_leaves_effects_and_a_one_shot_on_the_music_player_is_an_effect()
    {
        using var rig = new Rig();
        var music = rig.Source("music", a =>
        {
            a.Clip = Constant(0.3f);
            a.Loop = true;
            a.IsMusic = true;
        });
        var effect = rig.Source("effect", a => a.Clip = Constant(0.1f));
        music.Play();
        effect.Play();
        // Music at 0.3 and the effect at 0.1 add up to 0.4.
        Assert.Equal(0.4f, rig.Level().Left, 4);

        rig.Service.MusicMuted = true;
        rig.Level();
        Assert.Equal(0.1f, rig.Level().Left, 4);
        // The click is 5000 samples long so that it is still sounding at the end of the test,
        // after several more blocks of 256 frames.
        music.PlayOneShot(Constant(0.2f, 5000, "click"));
        rig.Level();
        // Effect 0.1 plus click 0.2: the music mute does not touch a one-shot, even one played
        // from the music source.
        Assert.Equal(0.3f, rig.Level().Left, 4);
        Assert.True(music.IsPlaying, "muted music keeps its place");

        rig.Service.MusicMuted = false;
        rig.Service.EffectsMuted = true;
        rig.Level();
        // With effects muted, the click and the effect both drop out and only the music's 0.3 is
        // left.
        Assert.Equal(0.3f, rig.Level().Left, 4);

        rig.Service.EffectsMuted = false;
        rig.Service.EffectsVolume = 0.5f;
        rig.Service.MusicVolume = 0.5f;
        rig.Level();
        // Both groups are halved with the click still playing: (0.3 + 0.1 + 0.2) * 0.5 = 0.3.
        Assert.Equal(0.3f, rig.Level().Left, 4);
    }

    [Fact]
    public void Pause_holds_the_place_and_play_on_enable_restarts()
    {
        using var rig = new Rig();
        var s = rig.Source("s", a =>
        {
            a.Clip = Constant(0.5f, 44100);
            a.PlayOnEnable = true;
        });
        Assert.True(s.IsPlaying);
        rig.Level(4410);
        // 4410 frames at 44100 per second are 0.1 s.
        Assert.Equal(0.1f, s.Time, 3);

        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0f, rig.Level().Left);
        s.UnPause();
        Assert.True(s.IsPlaying);
        // The paused block of 256 frames would have added about 0.006 s, enough to fail here if
        // pausing let the clip run on.
        Assert.Equal(0.1f, s.Time, 3);

        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        // Disabling ends playback for good, so enabling starts from zero; only Pause keeps the
        // place.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_clip_played_at_a_point_fades_with_distance_and_ends_by_itself()
    {
        using var rig = new Rig();
        var near = rig.Service.PlayClipAtPoint(Constant(0.5f, 2000), new Vector3(0, 0, -1f), volume: 1f, minDistance: 1f, maxDistance: 50f);
        var far = rig.Service.PlayClipAtPoint(Constant(0.5f, 2000), new Vector3(0, 0, -60f), volume: 1f, minDistance: 1f, maxDistance: 50f);
        // The near clip lies exactly at its minimum distance and gives its full 0.5; the far one
        // is past 50 and adds nothing.
        Assert.Equal(0.5f, rig.Level().Left, 3);
        rig.Level(2000);
        Assert.False(rig.Service.Mixer.IsActive(near));
        // A voice too far away to be heard still runs through its clip and is released, so silent
        // sounds don't hold on to voices.
        Assert.False(rig.Service.Mixer.IsActive(far));
    }

    /// <summary>
    /// Linear falls evenly between the two distances: at 5.5, (10 - 5.5) / (10 - 1) = 0.5. Inverse
    /// falls fast at first yet still reaches 0 at the maximum. Where minimum and maximum are equal
    /// the curve is a step, 1 at 5 and 0 at 6, and must not divide by their zero difference.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 10f, AudioRolloff.Linear, 1f)]
    [InlineData(5.5f, 1f, 10f, AudioRolloff.Linear, 0.5f)]
    [InlineData(10f, 1f, 10f, AudioRolloff.Linear, 0f)]
    [InlineData(2f, 1f, 1000f, AudioRolloff.Inverse, 0.4995f)]
    [InlineData(1000f, 1f, 1000f, AudioRolloff.Inverse, 0f)]
    [InlineData(5f, 5f, 5f, AudioRolloff.Inverse, 1f)]
    [InlineData(6f, 5f, 5f, AudioRolloff.Inverse, 0f)]
    public void Fall_off_curves(float distance, float min, float max, AudioRolloff rolloff, float expected) =>
        Assert.Equal(expected, AudioService.Attenuation(distance, min, max, rolloff), 0.001f);

    [Fact]
    public void An_output_of_another_sample_rate_is_refused()
    {
        using var rig = new Rig();
        // The refusal comes from the property setter, and its message has to name the offending
        // rate.
        var e = Assert.Throws<ArgumentException>(() => rig.Service.Output = new SilentAudioOutput(48000));
        Assert.Contains("48000", e.Message);
    }
}
