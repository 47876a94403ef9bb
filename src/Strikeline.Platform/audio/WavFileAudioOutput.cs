using System.Buffers.Binary;

namespace Strikeline.Platform.Audio;

/// <summary>
/// Writes the mix to a stereo 16-bit PCM WAV file as the game runs, at the pace of real time (the
/// frame's elapsed time; in a headless run the fixed step), so what a player would have heard can be
/// measured without a sound device. The header's sizes are filled in when it closes. Every clip
/// started is listed with the second it starts at in a cue sheet beside it (FILE.wav.cues.tsv), so
/// a sound can be found in the recording. A failing disk is logged once and the game plays on
/// without the file.
/// </summary>
public sealed class WavFileAudioOutput : IAudioOutput
{
    private const int HeaderBytes = 44;

    private readonly FileStream? _file;
    private readonly byte[] _bytes = new byte[AudioService.BlockFrames * 4];
    private RealTimeFrames _frames;
    private long _dataBytes;
    private bool _failed;
    private bool _closed;
    private readonly List<(double At, string Clip)> _cues = new();

    public WavFileAudioOutput(string path, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        SampleRate = sampleRate;
        Path = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (dir != null) Directory.CreateDirectory(dir);
        _file = new FileStream(Path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        Span<byte> header = stackalloc byte[HeaderBytes];
        WavHeader.Write(header, channels: 2, sampleRate, dataBytes: 0);
        _file.Write(header);
    }

    public string Path { get; }

    public int SampleRate { get; }

    /// <summary>Seconds of sound written so far.</summary>
    public double Seconds => _dataBytes / 4.0 / SampleRate;

    /// <summary>Where the cue sheet goes.</summary>
    public string CuePath => Path + ".cues.tsv";

    /// <summary>Notes that a clip starts now (it is mixed from the next block on).</summary>
    public void Cue(string clip) => _cues.Add((Seconds, clip));

    /// <summary>Hears every clip the service starts.</summary>
    public void Follow(AudioService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        service.Started += (clip, _) => Cue(clip.Name);
    }

    public int FramesWanted(float elapsedSeconds) => _frames.Take(elapsedSeconds, SampleRate);

    public void Submit(ReadOnlySpan<float> frames)
    {
        if (_failed || _file == null) return;
        while (frames.Length > 0)
        {
            int n = Math.Min(frames.Length, _bytes.Length / 2);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), WavHeader.ToPcm16(frames[i]));
            try
            {
                _file.Write(_bytes, 0, n * 2);
            }
            catch (IOException e)
            {
                _failed = true;
                Log.Warning($"Sound file '{Path}' could not be written ({e.Message}); the game goes on without it.");
                return;
            }
            _dataBytes += n * 2;
            frames = frames[n..];
        }
    }

    public void Dispose()
    {
        if (_file == null || _closed) return;
        _closed = true;
        try
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            WavHeader.Write(header, channels: 2, SampleRate, (int)Math.Min(_dataBytes, int.MaxValue - HeaderBytes));
            _file.Position = 0;
            _file.Write(header);
            _file.Dispose();
            File.WriteAllLines(CuePath, _cues.Select(c => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{c.At:0.0000}\t{c.Clip}")).Prepend("seconds\tclip"));
            Log.Info($"Sound written to '{Path}': {Seconds:0.0} s, {_cues.Count} sounds started (cue sheet '{CuePath}').");
        }
        catch (IOException e)
        {
            Log.Warning($"Sound file '{Path}' could not be finished ({e.Message}).");
        }
    }
}

/// <summary>The 44-byte header of a 16-bit PCM WAV file, and the sample conversion both writers use.</summary>
internal static class WavHeader
{
    public static void Write(Span<byte> h, int channels, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16); // size of the format block
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * 2 * channels); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(2 * channels)); // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16); // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
    }

    public static short ToPcm16(float sample)
    {
        float v = float.IsFinite(sample) ? Math.Clamp(sample, -1f, 1f) : 0f;
        return (short)MathF.Round(v * 32767f);
    }
}
