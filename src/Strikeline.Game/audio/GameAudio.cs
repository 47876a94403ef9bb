using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Audio;

/// <summary>Routes the kit's and the interface's sound requests to the audio service's synthesised clips.</summary>
public static class GameAudio
{
    public static void Install(Engine engine)
    {
        KitAudio.Of(engine).Player = Play;
        // With sound effects off no button clicks, in the menus or in a level.
        UiSystem.Of(engine).ClickSound = () =>
        {
            if (Menus.SoundManager.isSoundOn()) Play("button_click", null, 0.6f);
        };
    }

    /// <summary>A clip by name, at a world point (3D) or on the listener (2D); unknown names are logged once.</summary>
    public static void Play(string clip, Vector3? at, float volume)
    {
        if (!Engine.HasCurrent) return;
        if (!SoundLibrary.TryGet(clip, out var c) || c == null)
        {
            if (Engine.Current.Service<MissingSounds>().Names.Add(clip)) Log.Warning($"No sound named '{clip}'.");
            return;
        }
        var audio = AudioService.Of(Engine.Current);
        if (at is { } p) audio.PlayClipAtPoint(c, p, volume, 1f, spatialBlend: 1f, minDistance: 2f, maxDistance: 150f);
        else audio.PlayClipAtPoint(c, Vector3.Zero, volume, 1f, spatialBlend: 0f);
    }
}

/// <summary>Clip names already reported missing, so each is logged once per game.</summary>
internal sealed class MissingSounds
{
    public HashSet<string> Names { get; } = new(StringComparer.Ordinal);
}
