namespace Strikeline.Platform.Audio;

/// <summary>
/// A sound player on an object. <see cref="Play"/> plays <see cref="Clip"/> (restarting it);
/// <see cref="PlayOneShot"/> plays another clip over whatever plays. Volume, pitch and position are
/// followed while a sound plays. Disabling the object stops its sounds.
/// </summary>
public sealed class AudioSource : Component
{
    private VoiceHandle _main;

    public AudioClip? Clip { get; set; }

    /// <summary>0 or more; 1 is the clip as made.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed, which also shifts the tone: 2 plays twice as fast, an octave up.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>0 plays the same in both ears wherever the object is; 1 is fully positional.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Within this distance a positional sound plays at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>From this distance on a positional sound is silent.</summary>
    public float MaxDistance { get; set; } = 500f;

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Inverse;

    /// <summary>Plays <see cref="Clip"/> each time the source becomes enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Counts under the music volume and mute instead of the sound effects'.</summary>
    public bool IsMusic { get; set; }

    /// <summary>True while <see cref="Clip"/> plays (not while paused); one-shots do not count.</summary>
    public bool IsPlaying => Service is { } s && s.Mixer.IsActive(_main) && !s.Mixer.IsPaused(_main);

    /// <summary>True while the clip or any one-shot of this source is sounding.</summary>
    public bool IsSounding => Service is { } s && s.AnyVoiceOf(this);

    public bool IsPaused => Service is { } s && s.Mixer.IsPaused(_main);

    /// <summary>Seconds into <see cref="Clip"/>.</summary>
    public float Time => Service?.Mixer.TimeOf(_main) ?? 0f;

    private AudioService? Service => SceneObject == null ? null : AudioService.Of(SceneObject.Engine);

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what this source's clip was playing.</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        var s = Service!;
        s.Mixer.Stop(_main);
        if (Clip == null)
        {
            Log.Warning($"{this}: Play with no clip.");
            return;
        }
        _main = s.PlayFor(this, Clip, oneShot: false, volumeScale: 1f);
    }

    /// <summary>Plays a clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay()) return;
        Service!.PlayFor(this, clip, oneShot: true, volumeScale: volumeScale);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        Service?.ForEachVoiceOf(this, VoiceAction.Stop);
        _main = VoiceHandle.None;
    }

    public void Pause() => Service?.ForEachVoiceOf(this, VoiceAction.Pause);

    public void UnPause() => Service?.ForEachVoiceOf(this, VoiceAction.Resume);

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"{this}: cannot play while disabled.");
        return false;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && Clip != null) Play();
    }

    protected internal override void OnDisabled() => Stop();
}

/// <summary>Where sound is heard from (the camera, usually). The last one enabled is the one used.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => AudioService.Of(SceneObject.Engine).Listener = this;

    protected internal override void OnDisabled()
    {
        var s = AudioService.Of(SceneObject.Engine);
        if (s.Listener == this) s.Listener = null;
    }
}
