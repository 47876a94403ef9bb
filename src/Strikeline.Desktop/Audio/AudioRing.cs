namespace Strikeline.Desktop.Audio;

/// <summary>
/// A single-producer, single-consumer ring of stereo frames: the game thread writes mixed sound, the
/// sound device's thread reads it. Indices only grow; each side writes only its own.
/// </summary>
internal sealed class AudioRing
{
    private readonly float[] _data;
    private readonly int _capacityFrames;
    private long _written;
    private long _read;

    public AudioRing(int capacityFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(capacityFrames, 0);
        _capacityFrames = capacityFrames;
        _data = new float[capacityFrames * 2];
    }

    public int CapacityFrames => _capacityFrames;

    /// <summary>Frames written and not yet read.</summary>
    public int Buffered => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Frames the device asked for when nothing was there (heard as a gap).</summary>
    public long Underruns => Volatile.Read(ref _underruns);

    private long _underruns;

    /// <summary>Game thread: appends as many whole frames as fit; returns how many did.</summary>
    public int Write(ReadOnlySpan<float> stereo)
    {
        long w = _written;
        long r = Volatile.Read(ref _read);
        int free = _capacityFrames - (int)(w - r);
        int frames = Math.Min(free, stereo.Length / 2);
        for (int f = 0; f < frames; f++)
        {
            int at = (int)((w + f) % _capacityFrames) * 2;
            _data[at] = stereo[f * 2];
            _data[at + 1] = stereo[f * 2 + 1];
        }
        Volatile.Write(ref _written, w + frames);
        return frames;
    }

    /// <summary>Device thread: fills <paramref name="stereo"/>, with silence past what was written.</summary>
    public void Read(Span<float> stereo)
    {
        long r = _read;
        long w = Volatile.Read(ref _written);
        int wanted = stereo.Length / 2;
        int frames = Math.Min(wanted, (int)(w - r));
        for (int f = 0; f < frames; f++)
        {
            int at = (int)((r + f) % _capacityFrames) * 2;
            stereo[f * 2] = _data[at];
            stereo[f * 2 + 1] = _data[at + 1];
        }
        if (frames < wanted)
        {
            stereo[(frames * 2)..].Clear();
            Interlocked.Add(ref _underruns, wanted - frames);
        }
        Volatile.Write(ref _read, r + frames);
    }
}
