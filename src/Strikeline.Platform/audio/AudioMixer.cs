using System.Numerics;

namespace Strikeline.Platform.Audio;

/// <summary>How a positional sound fades between its minimum and maximum distance.</summary>
public enum AudioRolloff
{
    /// <summary>Falls off like 1/distance (natural), reaching silence at the maximum distance.</summary>
    Inverse,

    /// <summary>Falls in a straight line from full at the minimum distance to silence at the maximum.</summary>
    Linear,
}

/// <summary>A playing voice; stale once the voice ends (its slot is then reused under a new generation).</summary>
public readonly record struct VoiceHandle(int Index, int Generation)
{
    public static readonly VoiceHandle None = default;

    public bool IsNone => Generation == 0;
}

/// <summary>One slot of the mixer: the clip, where it is in it, and what the service set for it.</summary>
internal sealed class Voice
{
    public int Generation;
    public bool Active;
    public long StartOrder;

    public AudioClip Clip = null!;
    public double Position;
    public float Pitch = 1f;
    public bool Loop;
    public bool Paused;
    public bool IsMusic;

    /// <summary>Not mixed yet: its first gains are taken as they are, not ramped to.</summary>
    public bool Fresh;

    // Gains applied at the end of the last block and the ones wanted now; the mixer ramps between.
    public float GainLeft;
    public float GainRight;
    public float TargetLeft;
    public float TargetRight;

    // Filled in by the service: who owns the voice and how it sits in the world.
    public AudioSource? Source;
    public bool OneShot;
    public float Volume = 1f;
    public Vector3 WorldPosition;
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public AudioRolloff Rolloff;
}

/// <summary>
/// A software mixer: stereo float at one sample rate, a fixed pool of voices, each resampled by its
/// pitch with linear interpolation. A looping voice wraps inside its clip, reading the clip's first
/// sample after its last, so a clip made to loop plays without a seam. Allocates nothing while mixing.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;
    public const float MinPitch = 0.01f;
    public const float MaxPitch = 8f;

    private readonly Voice[] _voices;
    private long _startCounter;
    private bool _warnedFull;

    public AudioMixer(int sampleRate = DefaultSampleRate, int maxVoices = 64)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxVoices, 0);
        SampleRate = sampleRate;
        _limiter = MasterLimiter.Create(sampleRate);
        _voices = new Voice[maxVoices];
        for (int i = 0; i < maxVoices; i++) _voices[i] = new Voice { Generation = 1 };
        Renderer = new AudioRenderer(sampleRate, maxVoices);
    }

    /// <summary>
    /// The mix as an output's own thread renders it, from what <see cref="Publish"/> last handed over:
    /// a sound device pulls from it, so no mixing happens on the game thread.
    /// </summary>
    public AudioRenderer Renderer { get; }

    /// <summary>Hands every voice as it stands (clip, place, pitch, gains) to <see cref="Renderer"/>.</summary>
    public void Publish()
    {
        var views = Renderer.WriteBuffer;
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            views[i] = v.Active
                ? new VoiceView(v.Generation, v.Clip, v.Position, v.Pitch, v.Loop, v.Paused, v.TargetLeft, v.TargetRight)
                : default;
        }
        Renderer.Swap();
    }

    public int SampleRate { get; }

    public int MaxVoices => _voices.Length;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v.Active) n++;
            return n;
        }
    }

    internal Voice[] Voices => _voices;

    /// <summary>
    /// Starts a clip with its gains set at once (no fade-in, so attacks stay sharp). When every voice is
    /// busy the oldest one that does not loop gives way; if all loop, nothing plays.
    /// </summary>
    public VoiceHandle Play(AudioClip clip, float gainLeft, float gainRight, float pitch = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int slot = FindSlot();
        if (slot < 0)
        {
            if (!_warnedFull)
            {
                _warnedFull = true;
                Log.Warning($"Audio: all {_voices.Length} voices loop; '{clip.Name}' not played.");
            }
            return VoiceHandle.None;
        }
        var v = _voices[slot];
        if (v.Active) Free(v);
        v.Active = true;
        v.StartOrder = ++_startCounter;
        v.Clip = clip;
        v.Position = 0;
        v.Pitch = ClampPitch(pitch);
        v.Loop = loop;
        v.Paused = false;
        v.IsMusic = false;
        v.Fresh = true;
        v.GainLeft = v.TargetLeft = gainLeft;
        v.GainRight = v.TargetRight = gainRight;
        v.Source = null;
        v.OneShot = false;
        v.Volume = 1f;
        v.WorldPosition = default;
        v.SpatialBlend = 0f;
        v.MinDistance = 1f;
        v.MaxDistance = 500f;
        v.Rolloff = AudioRolloff.Inverse;
        return new VoiceHandle(slot, v.Generation);
    }

    public bool IsActive(VoiceHandle h) => Get(h) != null;

    public bool IsPaused(VoiceHandle h) => Get(h) is { Paused: true };

    public void Stop(VoiceHandle h)
    {
        var v = Get(h);
        if (v != null) Free(v);
    }

    public void SetPaused(VoiceHandle h, bool paused)
    {
        var v = Get(h);
        if (v != null) v.Paused = paused;
    }

    /// <summary>The gains the voice moves to over the next mixed block.</summary>
    public void SetGains(VoiceHandle h, float left, float right)
    {
        var v = Get(h);
        if (v == null) return;
        v.TargetLeft = left;
        v.TargetRight = right;
    }

    public void SetPitch(VoiceHandle h, float pitch)
    {
        var v = Get(h);
        if (v != null) v.Pitch = ClampPitch(pitch);
    }

    public void SetLoop(VoiceHandle h, bool loop)
    {
        var v = Get(h);
        if (v != null) v.Loop = loop;
    }

    /// <summary>Seconds into the clip, or 0 for a voice that has ended.</summary>
    public float TimeOf(VoiceHandle h)
    {
        var v = Get(h);
        return v == null ? 0f : (float)(v.Position / v.Clip.SampleRate);
    }

    public void StopAll()
    {
        foreach (var v in _voices)
        {
            if (v.Active) Free(v);
        }
    }

    internal Voice? Get(VoiceHandle h)
    {
        if (h.Generation == 0 || (uint)h.Index >= (uint)_voices.Length) return null;
        var v = _voices[h.Index];
        return v.Active && v.Generation == h.Generation ? v : null;
    }

    internal VoiceHandle HandleOf(int index) => new(index, _voices[index].Generation);

    internal void Free(Voice v)
    {
        v.Active = false;
        v.Source = null;
        v.Clip = null!;
        v.Generation++;
        if (v.Generation == 0) v.Generation = 1;
    }

    /// <summary>Adds every active voice into <paramref name="stereo"/> (cleared first) and advances them.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        foreach (var v in _voices)
        {
            if (!v.Active || v.Paused) continue;
            MixVoice(v, stereo, frames);
        }
        _limiter.Process(stereo[..(frames * 2)]);
    }

    private void MixVoice(Voice v, Span<float> stereo, int frames)
    {
        var samples = v.Clip.Samples;
        if (samples.Length == 0)
        {
            Free(v);
            return;
        }
        double step = v.Pitch * (double)v.Clip.SampleRate / SampleRate;
        v.Fresh = false;
        double pos = v.Position;
        if (MixInto(samples, ref pos, step, v.Loop, v.GainLeft, v.GainRight, v.TargetLeft, v.TargetRight, stereo, frames))
        {
            Free(v);
            return;
        }
        v.Position = pos;
        v.GainLeft = v.TargetLeft;
        v.GainRight = v.TargetRight;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> frames of a clip from <paramref name="pos"/> into <paramref name="stereo"/>,
    /// ramping the gains to their targets over the block; true when a clip that does not loop ran out.
    /// The one mixing loop, for the game thread's mix and the device's.
    /// </summary>
    internal static bool MixInto(float[] samples, ref double pos, double step, bool loop,
        float gl, float gr, float targetLeft, float targetRight, Span<float> stereo, int frames)
    {
        int len = samples.Length;
        float dl = (targetLeft - gl) / frames, dr = (targetRight - gr) / frames;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)pos;
            float frac = (float)(pos - i);
            float s0 = samples[i];
            int j = i + 1;
            float s1 = j < len ? samples[j] : loop ? samples[0] : 0f;
            float s = s0 + (s1 - s0) * frac;
            gl += dl;
            gr += dr;
            stereo[f * 2] += s * gl;
            stereo[f * 2 + 1] += s * gr;
            pos += step;
            if (pos >= len)
            {
                if (!loop) return true;
                pos %= len;
            }
        }
        return false;
    }

    private MasterLimiter _limiter = MasterLimiter.Create(DefaultSampleRate);

    /// <summary>
    /// Moves every active voice on by <paramref name="frames"/> exactly as <see cref="Mix"/> would, ending
    /// the ones that run out, without making a sound: for an output that throws the sound away.
    /// </summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        foreach (var v in _voices)
        {
            if (!v.Active || v.Paused) continue;
            AdvanceVoice(v, frames);
        }
    }

    private void AdvanceVoice(Voice v, int frames)
    {
        int len = v.Clip.Samples.Length;
        if (len == 0)
        {
            Free(v);
            return;
        }
        double step = v.Pitch * (double)v.Clip.SampleRate / SampleRate;
        v.Fresh = false;
        double pos = v.Position;
        bool loop = v.Loop;
        // Step by step as the mix does, so a voice ends on the same frame to the last bit.
        for (int f = 0; f < frames; f++)
        {
            pos += step;
            if (pos >= len)
            {
                if (!loop)
                {
                    Free(v);
                    return;
                }
                pos %= len;
            }
        }
        v.Position = pos;
        v.GainLeft = v.TargetLeft;
        v.GainRight = v.TargetRight;
    }

    private int FindSlot()
    {
        int oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (!v.Active) return i;
            if (!v.Loop && (oldest < 0 || v.StartOrder < _voices[oldest].StartOrder)) oldest = i;
        }
        return oldest;
    }

    private static float ClampPitch(float pitch) =>
        float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);
}

/// <summary>
/// Keeps a mix inside full scale without the crackle of clipping: where the voices add up past 1
/// the gain drops at once to what fits and recovers over about a tenth of a second, so a burst of
/// fire over an explosion gets quieter instead of square.
/// </summary>
internal struct MasterLimiter
{
    private float _gain;
    private float _release;

    public static MasterLimiter Create(int sampleRate) =>
        new() { _gain = 1f, _release = MathF.Exp(-1f / (0.1f * sampleRate)) };

    public void Process(Span<float> stereo)
    {
        float gain = _gain;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float want = peak > 1f ? 1f / peak : 1f;
            gain = want < gain ? want : want + (gain - want) * _release;
            // Not finite (a broken clip) is silence, never noise at full scale.
            stereo[i] = float.IsFinite(l) ? Math.Clamp(l * gain, -1f, 1f) : 0f;
            stereo[i + 1] = float.IsFinite(r) ? Math.Clamp(r * gain, -1f, 1f) : 0f;
        }
        _gain = float.IsFinite(gain) ? gain : 1f;
    }
}
