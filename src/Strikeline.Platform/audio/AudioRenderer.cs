namespace Strikeline.Platform.Audio;

/// <summary>A voice as the game thread last left it; a default view is a free slot.</summary>
internal readonly record struct VoiceView(
    int Generation, AudioClip? Clip, double Position, float Pitch, bool Loop, bool Paused, float Left, float Right);

/// <summary>
/// The mixing half that runs where the sound is consumed (a device's callback thread). The game
/// thread publishes its voices once a frame through a triple buffer, so neither side waits or
/// allocates; this side keeps its own play positions and ramps, starting a voice the first time it
/// sees its generation and dropping it when the slot is freed or reused.
/// </summary>
public sealed class AudioRenderer
{
    private const int Fresh = 4;

    private readonly VoiceView[][] _buffers;
    private readonly Playing[] _playing;
    private readonly int _sampleRate;
    private MasterLimiter _limiter;
    private int _write;
    private int _read = 1;
    // The buffer between the two sides, with the Fresh bit set when the game thread left a newer one.
    private int _shared = 2;

    internal AudioRenderer(int sampleRate, int maxVoices)
    {
        _sampleRate = sampleRate;
        _limiter = MasterLimiter.Create(sampleRate);
        _buffers = [new VoiceView[maxVoices], new VoiceView[maxVoices], new VoiceView[maxVoices]];
        _playing = new Playing[maxVoices];
    }

    private struct Playing
    {
        public int Generation;
        public double Position;
        public float GainLeft, GainRight;
        public bool Ended;
    }

    /// <summary>Game thread: the buffer to fill before <see cref="Swap"/>.</summary>
    internal VoiceView[] WriteBuffer => _buffers[_write];

    /// <summary>Game thread: hands the filled buffer over and takes the spare one back.</summary>
    internal void Swap() => _write = Interlocked.Exchange(ref _shared, _write | Fresh) & 3;

    /// <summary>
    /// Mixes <c>stereo.Length / 2</c> frames of the latest published voices into <paramref name="stereo"/>
    /// (cleared first). Call it from one thread at a time; it allocates nothing.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        if ((Volatile.Read(ref _shared) & Fresh) != 0) _read = Interlocked.Exchange(ref _shared, _read) & 3;
        var views = _buffers[_read];
        for (int i = 0; i < views.Length; i++)
        {
            ref readonly var view = ref views[i];
            ref var p = ref _playing[i];
            var clip = view.Clip;
            if (view.Generation == 0 || clip == null)
            {
                p.Generation = 0;
                continue;
            }
            if (p.Generation != view.Generation)
            {
                // New to this side: from where the game thread has it, at its gains straight away.
                p = new Playing { Generation = view.Generation, Position = view.Position, GainLeft = view.Left, GainRight = view.Right };
            }
            if (p.Ended || view.Paused || clip.Samples.Length == 0) continue;
            double step = view.Pitch * (double)clip.SampleRate / _sampleRate;
            p.Ended = AudioMixer.MixInto(clip.Samples, ref p.Position, step, view.Loop,
                p.GainLeft, p.GainRight, view.Left, view.Right, stereo, frames);
            p.GainLeft = view.Left;
            p.GainRight = view.Right;
        }
        _limiter.Process(stereo[..(frames * 2)]);
    }
}
