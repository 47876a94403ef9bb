using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Strikeline.Platform;
using Strikeline.Platform.Audio;

namespace Strikeline.Desktop.Audio;

/// <summary>
/// Sound to the device through one raylib audio stream whose callback mixes on the device's own
/// thread from the voices the game thread last published, so the game's frame does no mixing and
/// latency is the device buffer plus at most a frame. Only one can be open at a time (the device
/// callback has no user data).
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames of the device's buffer: small for latency, large enough to ride out a short pause.</summary>
    public const int DeviceBufferFrames = 1024;

    // The callback carries no user data, so the open output's renderer is found here.
    private static AudioRenderer? _renderer;

    private AudioStream _stream;
    private RealTimeFrames _frames;
    private bool _disposed;

    private RaylibAudioOutput(int sampleRate)
    {
        SampleRate = sampleRate;
        Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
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
        Log.Info($"Sound: {sampleRate} Hz stereo, mixed on the device's thread, {DeviceBufferFrames} frames a buffer.");
        return output;
    }

    public int SampleRate { get; }

    public bool Pulls => true;

    public void Attach(AudioRenderer renderer) => Volatile.Write(ref _renderer, renderer);

    /// <summary>Real time's worth, which the game thread moves its voices on by.</summary>
    public int FramesWanted(float elapsedSeconds) => _frames.Take(elapsedSeconds, SampleRate);

    public void Submit(ReadOnlySpan<float> frames) { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var renderer = Volatile.Read(ref _renderer);
        if (renderer == null) span.Clear();
        else renderer.Render(span);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Volatile.Write(ref _renderer, null);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
