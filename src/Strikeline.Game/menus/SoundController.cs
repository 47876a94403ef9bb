using Strikeline.Platform;
using Strikeline.Platform.Audio;

namespace Strikeline.Game.Menus;

/// <summary>
/// The one long-lived sound player: menu and level music on one player (one clip at a time), the
/// button click over it, and the result screen's hit and typing effects on players of their own.
/// The first copy is kept across scenes; a later one removes itself.
/// </summary>
public sealed class SoundController : Component
{
    public const float MusicVolume = 0.6f;

    public AudioClip? buttonClickClip;
    public AudioClip? mainMenuBg;
    public AudioClip? inGameBg;
    public AudioClip? playerHitByEnemy;
    public AudioClip? HitSound;
    public AudioClip? typeSound;
    public AudioSource? audioSource;
    public AudioSource? hitSoundSource;
    public AudioSource? typeSoundSource;

    /// <summary>The registered player, else the first found in the loaded scenes, else none.</summary>
    public static SoundController? Instance => Engine.HasCurrent ? Engine.Current.Instances.Get<SoundController>() : null;

    /// <summary>Set once the first player has claimed the role in this run.</summary>
    public static bool isCreated => Engine.HasCurrent && Engine.Current.Instances.IsClaimed<SoundController>();

    /// <summary>The synthesised clips by their library names.</summary>
    public void UseLibraryClips()
    {
        buttonClickClip ??= Clip("button_click");
        mainMenuBg ??= Clip("music_menu");
        inGameBg ??= Clip("music_game");
        playerHitByEnemy ??= Clip("pain");
        HitSound ??= Clip("hit");
        typeSound ??= Clip("typing_key");
    }

    private static AudioClip? Clip(string name) => SoundLibrary.TryGet(name, out var c) ? c : null;

    protected override void OnCreated()
    {
        bool first = !isCreated;
        if (first) SceneObject.Engine.Instances.ClaimSingle(this);
        else Destroy(SceneObject);
        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        audioSource.IsMusic = true;
        audioSource.Loop = true;
        hitSoundSource = SceneObject.AddComponent<AudioSource>();
        typeSoundSource = SceneObject.AddComponent<AudioSource>();
    }

    protected override void OnStarted() => PlayMainMenuMusic();

    public void PlayMainMenuMusic() => PlayMusic(mainMenuBg);

    public void PlayInGameMusic() => PlayMusic(inGameBg);

    /// <summary>The clip the music player has, or null when it is silent.</summary>
    public AudioClip? PlayingMusic => audioSource is { IsPlaying: true } s ? s.Clip : null;

    private void PlayMusic(AudioClip? clip)
    {
        if (!SoundManager.isMusicOn() || audioSource == null || !IsActiveAndEnabled) return;
        // Asking for the tune that already plays (the menu after the start scene) does not restart it.
        if (audioSource.IsPlaying && audioSource.Clip == clip) return;
        audioSource.Clip = clip;
        audioSource.Volume = MusicVolume;
        audioSource.Play();
    }

    public void StopMusic() => audioSource?.Stop();

    public void PlayButtonClick()
    {
        if (SoundManager.isSoundOn() && IsActiveAndEnabled) audioSource?.PlayOneShot(buttonClickClip);
    }

    public void PlayHitSound()
    {
        if (SoundManager.isSoundOn() && IsActiveAndEnabled) hitSoundSource?.PlayOneShot(HitSound);
    }

    public void PlaytypeSound()
    {
        if (!SoundManager.isSoundOn() || !IsActiveAndEnabled || typeSoundSource == null || typeSoundSource.IsSounding) return;
        typeSoundSource.PlayOneShot(typeSound);
    }

    public void PlayerDeathSound()
    {
        if (SoundManager.isSoundOn() && IsActiveAndEnabled) audioSource?.PlayOneShot(playerHitByEnemy);
    }

    /// <summary>The click every button handler starts with: only when sound is on and the player exists.</summary>
    public static void Click()
    {
        if (SoundManager.isSoundOn()) Instance?.PlayButtonClick();
    }
}
