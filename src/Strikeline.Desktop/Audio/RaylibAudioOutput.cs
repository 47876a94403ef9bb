using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Strikeline.Platform;
using Strikeline.Platform.Audio;

namespace Strikeline.Desktop.Audio;

/// <summary>
/// Sound to the device through one raylib audio stream. The device pulls from a ring that the game
/// keeps about <see cref="TargetLatencySeconds"/> ahead, so latency stays near that whatever the
/// device's own buffer size. Only one can be open at a time (the device callback has no user data).
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const float TargetLatencySeconds = 0.06f;

    private static AudioRing? _ring;

    private readonly AudioRing _myRing;
    private readonly int _target;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(int sampleRate)
    {
        SampleRate = sampleRate;
        _target = (int)(sampleRate * TargetLatencySeconds);
        _myRing = new AudioRing(_target * 4);
        _ring = _myRing;
        // Small device-side buffers: the ring above holds the latency.
        Raylib.SetAudioStreamBufferSizeDefault(512);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &Pull);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Opens the sound device, or returns null (and logs) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate = AudioMixer.DefaultSampleRate)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device: the game runs silent.");
            return null;
        }
        var output = new RaylibAudioOutput(sampleRate);
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            Log.Warning("The sound device refused a stream: the game runs silent.");
            output.Dispose();
            return null;
        }
        Log.Info($"Sound: {sampleRate} Hz stereo, about {TargetLatencySeconds * 1000:0} ms ahead.");
        return output;
    }

    public int SampleRate { get; }

    public long Underruns => _myRing.Underruns;

    public int FramesWanted(float elapsedSeconds) => Math.Max(0, _target - _myRing.Buffered);

    public void Submit(ReadOnlySpan<float> frames) => _myRing.Write(frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var ring = _ring;
        if (ring == null) span.Clear();
        else ring.Read(span);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        if (_ring == _myRing) _ring = null;
        Raylib.CloseAudioDevice();
    }
}
