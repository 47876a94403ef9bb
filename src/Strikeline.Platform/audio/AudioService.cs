using System.Numerics;
using Strikeline.Platform.Settings;

namespace Strikeline.Platform.Audio;

/// <summary>
/// The engine's sound: a mixer fed from <see cref="AudioSource"/> components and one-off sounds at
/// points, heard from the <see cref="AudioListener"/>. At the end of every frame it places the voices
/// and either mixes them into an <see cref="IAudioOutput"/> (a file, a capture) or, for a sound device
/// that pulls, publishes them to the device's thread, which mixes; a silent output mixes nothing.
/// Sound runs in real time, so it goes on while the game is paused.
/// </summary>
public sealed class AudioService : IEngineSystem, IDisposable
{
    /// <summary>Frames mixed at a time; bounds the scratch buffer.</summary>
    public const int BlockFrames = 1024;

    private readonly float[] _block = new float[BlockFrames * 2];
    private IAudioOutput _output;
    private float _effectsVolume = 1f;
    private float _musicVolume = 1f;
    // The player's volumes from the settings, taken each frame on top of the game's own.
    private float _playerMaster = 1f, _playerMusic = 1f, _playerEffects = 1f;

    public AudioService(IAudioOutput output, int maxVoices = 64)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        Mixer = new AudioMixer(output.SampleRate, maxVoices);
        if (output.Pulls) output.Attach(Mixer.Renderer);
    }

    /// <summary>The engine's audio service, made with a silent output when the host added none.</summary>
    public static AudioService Of(Engine engine)
    {
        var s = engine.GetSystem<AudioService>();
        if (s != null) return s;
        s = new AudioService(new SilentAudioOutput());
        engine.AddSystem(s);
        return s;
    }

    /// <summary>After the late calls, so cameras have moved before sounds are placed.</summary>
    public int Order => 100;

    public AudioMixer Mixer { get; }

    /// <summary>Where the mix goes. Setting it disposes the previous output; the sample rate must match.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.SampleRate != Mixer.SampleRate)
            {
                throw new ArgumentException($"Output runs at {value.SampleRate} Hz; the mixer at {Mixer.SampleRate} Hz.", nameof(value));
            }
            if (ReferenceEquals(value, _output)) return;
            _output.Dispose();
            _output = value;
            if (value.Pulls) value.Attach(Mixer.Renderer);
        }
    }

    /// <summary>The enabled listener, usually on the main camera; without one sounds are heard from the origin.</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>0..1, for every sound that is not music.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Math.Clamp(value, 0f, 1f);
    }

    public bool EffectsMuted { get; set; }

    /// <summary>0..1, for sources marked <see cref="AudioSource.IsMusic"/>.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Math.Clamp(value, 0f, 1f);
    }

    public bool MusicMuted { get; set; }

    /// <summary>
    /// A clip started: its name and, for a sound in the world, where. Captions listen here, so every
    /// way a sound is started is heard.
    /// </summary>
    public event Action<AudioClip, System.Numerics.Vector3?>? Started;

    /// <summary>The player's master volume as last applied (1 before the first frame).</summary>
    public float PlayerMasterVolume => _playerMaster;

    /// <summary>Plays a clip once at a world point, on a voice of its own (like a sound left behind).</summary>
    public VoiceHandle PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, float pitch = 1f,
        float spatialBlend = 1f, float minDistance = 1f, float maxDistance = 500f, AudioRolloff rolloff = AudioRolloff.Inverse)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var h = Mixer.Play(clip, 0f, 0f, pitch);
        var v = Mixer.Get(h);
        if (v == null) return h;
        v.Volume = MathF.Max(0f, volume);
        v.WorldPosition = position;
        v.SpatialBlend = Math.Clamp(spatialBlend, 0f, 1f);
        v.MinDistance = minDistance;
        v.MaxDistance = maxDistance;
        v.Rolloff = rolloff;
        PlaceNow(v);
        Started?.Invoke(clip, v.SpatialBlend > 0f ? position : null);
        return h;
    }

    internal VoiceHandle PlayFor(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var h = Mixer.Play(clip, 0f, 0f, source.Pitch, loop: !oneShot && source.Loop);
        var v = Mixer.Get(h);
        if (v == null) return h;
        v.Source = source;
        v.OneShot = oneShot;
        v.Volume = oneShot ? MathF.Max(0f, volumeScale) : 1f;
        PlaceNow(v);
        Started?.Invoke(clip, source.SpatialBlend > 0f ? source.Transform.Position : null);
        return h;
    }

    /// <summary>Stops (or pauses) every voice a source owns, its one-shots included.</summary>
    internal void ForEachVoiceOf(AudioSource source, VoiceAction action)
    {
        var voices = Mixer.Voices;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (!v.Active || v.Source != source) continue;
            switch (action)
            {
                case VoiceAction.Stop: Mixer.Free(v); break;
                case VoiceAction.Pause: v.Paused = true; break;
                case VoiceAction.Resume: v.Paused = false; break;
            }
        }
    }

    internal bool AnyVoiceOf(AudioSource source)
    {
        foreach (var v in Mixer.Voices)
        {
            if (v.Active && !v.Paused && v.Source == source) return true;
        }
        return false;
    }

    // ---- the frame ----------------------------------------------------------------------------

    public void FrameEnd(Engine engine)
    {
        var settings = GameSettings.Of(engine);
        _playerMaster = settings.MasterVolume;
        _playerMusic = settings.MusicVolume;
        _playerEffects = settings.EffectsVolume;
        PlaceVoices();
        int frames = _output.FramesWanted(engine.Time.UnscaledDeltaTime);
        if (_output.Pulls)
        {
            // The device mixes on its own thread: hand the voices over before moving them on, so a
            // voice started this frame reaches it from its first sample.
            Mixer.Publish();
            Mixer.Advance(frames);
        }
        else Render(frames);
    }

    /// <summary>Sets every voice's gains from its source, the listener and the global volumes.</summary>
    public void PlaceVoices()
    {
        foreach (var v in Mixer.Voices)
        {
            if (v.Active) PlaceNow(v);
        }
    }

    /// <summary>Mixes <paramref name="frames"/> frames and hands them to the output, a block at a time.</summary>
    public void Render(int frames)
    {
        if (_output.Discards || _output.Pulls)
        {
            // Nothing to mix here (thrown away, or mixed by the device): the voices move on and end on time.
            Mixer.Advance(frames);
            return;
        }
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            var span = _block.AsSpan(0, n * 2);
            Mixer.Mix(span);
            _output.Submit(span);
            frames -= n;
        }
    }

    private void PlaceNow(Voice v)
    {
        float volume, blend, min, max;
        AudioRolloff rolloff;
        Vector3 at;
        bool music;
        var src = v.Source;
        if (src != null)
        {
            volume = src.Mute ? 0f : MathF.Max(0f, src.Volume) * v.Volume;
            blend = Math.Clamp(src.SpatialBlend, 0f, 1f);
            min = src.MinDistance;
            max = src.MaxDistance;
            rolloff = src.Rolloff;
            at = blend > 0f ? src.Transform.Position : default;
            // A one-shot counts as an effect even on the music player (a menu click must not go with the music).
            music = src.IsMusic && !v.OneShot;
            v.Pitch = Math.Clamp(float.IsNaN(src.Pitch) ? 1f : src.Pitch, AudioMixer.MinPitch, AudioMixer.MaxPitch);
            if (!v.OneShot) v.Loop = src.Loop;
            v.IsMusic = music;
        }
        else
        {
            volume = v.Volume;
            blend = v.SpatialBlend;
            min = v.MinDistance;
            max = v.MaxDistance;
            rolloff = v.Rolloff;
            at = v.WorldPosition;
            music = v.IsMusic;
        }
        float global = _playerMaster * (music ? (MusicMuted ? 0f : _musicVolume * _playerMusic) : (EffectsMuted ? 0f : _effectsVolume * _playerEffects));
        float left = 1f, right = 1f;
        if (blend > 0f)
        {
            var lis = Listener;
            var lisPos = lis != null ? lis.Transform.Position : Vector3.Zero;
            var lisRot = lis != null ? lis.Transform.Rotation : Quaternion.Identity;
            SpatialGains(lisPos, lisRot, at, blend, min, max, rolloff, out left, out right);
        }
        float g = volume * global;
        v.TargetLeft = left * g;
        v.TargetRight = right * g;
        if (v.Fresh)
        {
            // Not mixed yet: start at the right level instead of fading in.
            v.GainLeft = v.TargetLeft;
            v.GainRight = v.TargetRight;
        }
    }

    /// <summary>
    /// Left and right gains of a sound at <paramref name="source"/> heard by a listener, before volumes:
    /// distance fall-off between the minimum and maximum distance, and a pan from the listener's right
    /// axis, blended with plain 2D sound (1, 1) by <paramref name="spatialBlend"/>.
    /// </summary>
    public static void SpatialGains(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 source,
        float spatialBlend, float minDistance, float maxDistance, AudioRolloff rolloff, out float left, out float right)
    {
        var offset = source - listenerPosition;
        float d = offset.Length();
        float atten = Attenuation(d, minDistance, maxDistance, rolloff);
        float pan = 0f;
        if (d > 1e-4f)
        {
            var local = Vector3.Transform(offset, Quaternion.Inverse(listenerRotation));
            pan = Math.Clamp(local.X / d, -1f, 1f);
        }
        // Equal-power pan, scaled so that a sound straight ahead plays at full level in both ears.
        float theta = (pan + 1f) * MathF.PI * 0.25f;
        float l3 = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(theta)) * atten;
        float r3 = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(theta)) * atten;
        float b = Math.Clamp(spatialBlend, 0f, 1f);
        left = 1f + (l3 - 1f) * b;
        right = 1f + (r3 - 1f) * b;
    }

    /// <summary>1 up to the minimum distance, 0 from the maximum on, and the roll-off curve between.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloff rolloff)
    {
        minDistance = MathF.Max(minDistance, 1e-3f);
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance || maxDistance <= minDistance) return 0f;
        if (rolloff == AudioRolloff.Linear) return 1f - (distance - minDistance) / (maxDistance - minDistance);
        // 1/d shifted and scaled so it meets 0 at the maximum distance instead of jumping there.
        float atMax = minDistance / maxDistance;
        return (minDistance / distance - atMax) / (1f - atMax);
    }

    public void Dispose()
    {
        Mixer.StopAll();
        _output.Dispose();
    }
}

internal enum VoiceAction
{
    Stop,
    Pause,
    Resume,
}
