/*
 * Checks the split between the game thread, which owns the voices, and a device thread, which
 * renders whatever was last published. A Twin runs two mixers through the same changes, one mixing
 * itself and the other going through Publish, Render and Advance, and their output must match
 * sample for sample. Other tests cover silence, a live thread rendering during constant changes,
 * and an output that pulls its own audio. Changes made on the game side reach the renderer only
 * through Publish, so it has to follow them and come before the voices are advanced.
 */
using Strikeline.Platform.Audio;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Audio;

/// <summary>The device-side mix: what a sound card's thread renders from the voices the game publishes.</summary>
public class RendererTests
{
    /// <summary>
    /// Centred on zero, running from -0.5 to just under 0.5, so it holds samples of both signs.
    /// </summary>
    private static AudioClip Ramp(int length) => new("ramp", Enumerable.Range(0, length).Select(i => i / (float)length - 0.5f).ToArray());

    private static AudioClip Sine(int length, int cycles) =>
        new("sine", Enumerable.Range(0, length).Select(i => 0.4f * MathF.Sin(2f * MathF.PI * cycles * i / length)).ToArray());

    /// <summary>The same voices, changed the same way, on two mixers.</summary>
    private sealed class Twin
    {
        public readonly AudioMixer Game = new();
        public readonly AudioMixer Device = new();

        /// <summary>
        /// Each mixer issues its own handle, A for Game and B for Device; a handle must only be
        /// given back to the mixer it came from.
        /// </summary>
        public (VoiceHandle A, VoiceHandle B) Play(AudioClip clip, float l, float r, float pitch = 1f, bool loop = false) =>
            (Game.Play(clip, l, r, pitch, loop), Device.Play(clip, l, r, pitch, loop));

        /// <summary>
        /// The flag is true for the Game mixer, which lets one lambda pick the matching handle out
        /// of a pair.
        /// </summary>
        public void Both(Action<AudioMixer, bool> change)
        {
            change(Game, true);
            change(Device, false);
        }

        /// <summary>One frame: the game thread mixes itself; the other publishes, the device renders, the game moves on.</summary>
        public (float[] Mixed, float[] Rendered) Frame(int frames)
        {
            var mixed = new float[frames * 2];
            Game.Mix(mixed);
            var rendered = new float[frames * 2];
            // Publish comes before Advance so that the device renders from the positions at the
            // start of the block. Advancing first would put its audio a whole block ahead of the
            // mixed one.
            Device.Publish();
            Device.Renderer.Render(rendered);
            Device.Advance(frames);
            return (mixed, rendered);
        }
    }

    [Fact]
    public void The_device_renders_exactly_what_the_game_thread_would_have_mixed()
    {
        var t = new Twin();
        var ramp = t.Play(Ramp(1000), 0.8f, 0.3f, pitch: 1.37f);
        var loop = t.Play(Sine(700, 3), 0.5f, 0.5f, pitch: 0.81f, loop: true);
        t.Play(Ramp(5000), 0.2f, 0.9f, pitch: 2.3f);
        // Blocks that line up with nothing, through a clip's end, a loop's wrap, a gain ramp, a pause,
        // a stop and a new voice taking a freed slot.
        int round = 0;
        foreach (int frames in new[] { 1, 613, 97, 1024, 300, 1777, 5, 450, 800 })
        {
            // Changes are made between blocks, so both mixers see them at the same frame: new
            // gains before the third block, a pause lasting two blocks, then a stop and a new
            // voice.
            switch (round++)
            {
                case 2: t.Both((m, game) => m.SetGains(game ? loop.A : loop.B, 0.1f, 0.9f)); break;
                case 3: t.Both((m, game) => m.SetPaused(game ? loop.A : loop.B, true)); break;
                case 5: t.Both((m, game) => m.SetPaused(game ? loop.A : loop.B, false)); break;
                case 6:
                    // The ramp lasts 1000 / 1.37, about 730 frames, and has already run out by
                    // now, so both mixers are handed the handle of an ended voice and must treat
                    // it alike.
                    t.Both((m, game) => m.Stop(game ? ramp.A : ramp.B));
                    t.Play(Sine(333, 2), 0.6f, 0.6f, pitch: 1.5f);
                    break;
            }
            var (mixed, rendered) = t.Frame(frames);
            // Exact equality, not a tolerance: both paths have to do the same arithmetic in the
            // same order.
            Assert.Equal(mixed, rendered);
        }
        Assert.Equal(t.Game.ActiveCount, t.Device.ActiveCount);
    }

    [Fact]
    public void Before_anything_is_published_and_after_every_voice_stops_the_device_hears_silence()
    {
        var mixer = new AudioMixer();
        var buffer = new float[512];
        // Filling the buffer with 7 shows that Render overwrites what it is given, even when it
        // has no voices to play.
        Array.Fill(buffer, 7f);
        mixer.Renderer.Render(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));

        var h = mixer.Play(Sine(700, 3), 1f, 1f, loop: true);
        mixer.Publish();
        mixer.Renderer.Render(buffer);
        Assert.Contains(buffer, s => s != 0f);

        mixer.Stop(h);
        // Stopping alone changes nothing for the renderer; it keeps its last published state until
        // this call.
        mixer.Publish();
        mixer.Renderer.Render(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_device_thread_rendering_all_along_while_the_game_plays_and_stops_voices_stays_in_range()
    {
        // Only eight voices, so new sounds keep displacing old ones and slots change hands while
        // the device is reading.
        var mixer = new AudioMixer(maxVoices: 8);
        var clips = new[] { Ramp(900), Sine(700, 3), Sine(2000, 9) };
        bool stop = false;
        Exception? failure = null;
        long blocks = 0;
        var device = new Thread(() =>
        {
            var buffer = new float[256];
            try
            {
                // Read as volatile so that the loop is sure to notice the flag set by the test
                // thread.
                while (!Volatile.Read(ref stop))
                {
                    mixer.Renderer.Render(buffer);
                    foreach (var s in buffer)
                    {
                        if (!float.IsFinite(s) || s > 1f || s < -1f) throw new InvalidOperationException($"sample {s}");
                    }
                    blocks++;
                }
            }
            catch (Exception e)
            {
                // An exception escaping a thread would bring down the test process, so it is kept
                // here and checked after Join.
                failure = e;
            }
        });
        device.Start();
        // The fixed seed repeats the same game-side calls on each run; how the two threads
        // interleave still varies.
        var rng = new Strikeline.Platform.RandomSource(7);
        var handles = new List<VoiceHandle>();
        // Plays, stops and gain changes as fast as a game thread can make them, slots reused all along.
        for (int frame = 0; frame < 20000; frame++)
        {
            // Plays come about one frame in three and stops one in four, so the list outgrows the
            // pool. Many handles in it belong to voices that have ended or been displaced, and
            // Stop and SetGains have to accept those too.
            if (rng.Range(0, 3) == 0) handles.Add(mixer.Play(clips[rng.Range(0, clips.Length)], 0.5f, 0.5f, 0.5f + rng.Value * 2f, loop: rng.Range(0, 2) == 0));
            if (handles.Count > 0 && rng.Range(0, 4) == 0)
            {
                int i = rng.Range(0, handles.Count);
                mixer.Stop(handles[i]);
                handles.RemoveAt(i);
            }
            foreach (var h in handles) mixer.SetGains(h, rng.Value, rng.Value);
            mixer.Publish();
            mixer.Advance(rng.Range(1, 800));
        }
        // Silence is published before the device is told to stop, so the render after Join starts
        // from a state with no voices.
        mixer.StopAll();
        mixer.Publish();
        Volatile.Write(ref stop, true);
        device.Join();
        Assert.Null(failure);
        var last = new float[256];
        mixer.Renderer.Render(last);
        Assert.All(last, s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// Stands for a device that fetches its own audio: it keeps the renderer it is handed and only
    /// tells the service how many frames of time have passed.
    /// </summary>
    private sealed class PullingOutput : IAudioOutput
    {
        private RealTimeFrames _frames;

        public int SampleRate => AudioMixer.DefaultSampleRate;
        public AudioRenderer? Renderer { get; private set; }
        public int Submitted { get; private set; }
        public bool Pulls => true;
        public void Attach(AudioRenderer renderer) => Renderer = renderer;
        public int FramesWanted(float elapsedSeconds) => _frames.Take(elapsedSeconds, SampleRate);
        /// <summary>
        /// Counts floats, not frames, which makes no difference as the test only compares it with
        /// zero.
        /// </summary>
        public void Submit(ReadOnlySpan<float> frames) => Submitted += frames.Length;
        public void Dispose() { }
    }

    [Fact]
    public void With_a_pulling_output_the_game_thread_mixes_nothing_and_its_voices_still_end_on_time()
    {
        using var host = new TestHost();
        var output = new PullingOutput();
        var service = new AudioService(output);
        host.Engine.AddSystem(service);
        Assert.Same(service.Mixer.Renderer, output.Renderer);

        // A spatial blend of 0 makes the position irrelevant, so the test needs no listener in its
        // scene.
        var h = service.PlayClipAtPoint(Ramp(44100 / 2), default, spatialBlend: 0f);
        host.Step(20);
        Assert.True(service.Mixer.IsActive(h), "a third of a second into half a second it still plays");
        var heard = new float[512];
        // The test calls Render itself, in place of the device's thread.
        output.Renderer!.Render(heard);
        Assert.Contains(heard, s => s != 0f);

        // Forty steps in total are two thirds of a second, past the clip's half second.
        host.Step(20);
        Assert.False(service.Mixer.IsActive(h), "ended on time, though nothing mixed it on the game thread");
        Assert.Equal(0, output.Submitted);
    }
}
