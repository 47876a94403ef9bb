using System.Numerics;

namespace Strikeline.Platform.Kit;

/// <summary>
/// How the kit asks for a sound by clip name, one per engine. The game wires <see cref="Player"/> to
/// its audio service; until then (and in tests) nothing plays, so the kit never depends on a sound device.
/// </summary>
public sealed class KitAudio
{
    /// <summary>Plays a named clip, at a world point or (null) on the listener, with a volume.</summary>
    public Action<string, Vector3?, float>? Player { get; set; }

    public static KitAudio Of(Engine engine) => engine.Service<KitAudio>();

    /// <summary>Plays through the calling thread's engine, if it has a player.</summary>
    public static void Play(string clip, Vector3? at = null, float volume = 1f)
    {
        if (Engine.HasCurrent) Of(Engine.Current).Player?.Invoke(clip, at, volume);
    }
}
