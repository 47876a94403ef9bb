using Strikeline.Game.Menus;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Audio;

namespace Strikeline.Game.Audio;

/// <summary>The interface's sounds, each only while sound effects are switched on.</summary>
internal static class SoundCue
{
    public static void Click()
    {
        if (!SoundManager.isSoundOn()) return;
        if (SoundController.Instance is { } player) player.PlayButtonClick();
        else GameAudio.Play("button_click", null, 0.6f);
    }

    public static void Hit()
    {
        if (!SoundManager.isSoundOn()) return;
        if (SoundController.Instance is { } player) player.PlayHitSound();
        else GameAudio.Play("hit", null, 0.7f);
    }

    /// <summary>The typing key; a press while the last one still sounds is skipped.</summary>
    public static void Type()
    {
        if (!SoundManager.isSoundOn() || !Engine.HasCurrent) return;
        float now = Time.RealTime;
        var typing = Engine.Current.Service<TypingKey>();
        if (now < typing.Until) return;
        typing.Until = now + (SoundLibrary.TryGet("typing_key", out var c) && c != null ? c.Length : 0.05f);
        GameAudio.Play("typing_key", null, 0.5f);
    }

    /// <summary>Stops the music loops playing in the scene.</summary>
    public static void StopMusic()
    {
        if (!SoundManager.isSoundOn() || !Engine.HasCurrent) return;
        foreach (var s in Engine.Current.FindAll<AudioSource>())
        {
            if (s.IsMusic) s.Stop();
        }
    }
}

/// <summary>When the typing key last pressed stops sounding.</summary>
internal sealed class TypingKey
{
    public float Until { get; set; } = float.NegativeInfinity;
}
