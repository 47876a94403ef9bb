namespace Strikeline.Platform.Audio;

/// <summary>
/// Where mixed sound goes: interleaved stereo float frames at <see cref="SampleRate"/>. The mixer asks
/// how many frames the output wants each game frame and submits exactly that many.
/// </summary>
public interface IAudioOutput : IDisposable
{
    int SampleRate { get; }

    /// <summary>
    /// Frames the output can take now. A sound device answers from its own buffer; outputs without one
    /// answer with the frames that <paramref name="elapsedSeconds"/> of real time hold.
    /// </summary>
    int FramesWanted(float elapsedSeconds);

    /// <summary>Takes <c>frames.Length / 2</c> stereo frames (left, right, left, right, ...).</summary>
    void Submit(ReadOnlySpan<float> frames);

    /// <summary>True when what is submitted is thrown away unheard: then voices are only moved on, not mixed.</summary>
    bool Discards => false;

    /// <summary>
    /// True for an output that renders the mix itself on its own thread from the renderer it is given
    /// in <see cref="Attach"/>: the game thread then only publishes its voices and moves them on.
    /// </summary>
    bool Pulls => false;

    /// <summary>Gives a pulling output the renderer to mix from.</summary>
    void Attach(AudioRenderer renderer) { }
}

/// <summary>The stereo frames that elapsed real time holds, carrying the fraction to the next call.</summary>
public struct RealTimeFrames
{
    private double _owed;

    public int Take(float elapsedSeconds, int sampleRate)
    {
        if (!(elapsedSeconds > 0f)) return 0;
        _owed += elapsedSeconds * (double)sampleRate;
        int whole = (int)_owed;
        _owed -= whole;
        return whole;
    }
}

/// <summary>
/// Consumes sound at the pace of real time and throws it away: the game runs the same without a
/// sound device (voices still advance and end on time).
/// </summary>
public class SilentAudioOutput : IAudioOutput
{
    private RealTimeFrames _frames;

    public SilentAudioOutput(int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public int FramesWanted(float elapsedSeconds) => _frames.Take(elapsedSeconds, SampleRate);

    public virtual void Submit(ReadOnlySpan<float> frames) { }

    public virtual bool Discards => true;

    public virtual void Dispose() { }
}

/// <summary>Keeps everything submitted, for tests and for writing a mix to a file.</summary>
public sealed class CaptureAudioOutput : SilentAudioOutput
{
    private readonly List<float> _samples = new();

    public CaptureAudioOutput(int sampleRate = AudioMixer.DefaultSampleRate) : base(sampleRate) { }

    /// <summary>Interleaved stereo samples received so far.</summary>
    public IReadOnlyList<float> Samples => _samples;

    public int FrameCount => _samples.Count / 2;

    public float Left(int frame) => _samples[frame * 2];

    public float Right(int frame) => _samples[frame * 2 + 1];

    public override void Submit(ReadOnlySpan<float> frames)
    {
        foreach (var s in frames) _samples.Add(s);
    }

    public override bool Discards => false;

    public void Clear() => _samples.Clear();
}
