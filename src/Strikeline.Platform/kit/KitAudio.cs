using System.Numerics;

namespace Strikeline.Platform.Kit;

/// <summary>
/// How the kit asks for a sound by clip name. The game wires this to its audio service; until then
/// (and in tests) sounds are only counted, so the kit never depends on a sound device.
/// </summary>
public static class KitAudio
{
    /// <summary>Plays a named clip, at a world point or (null) on the listener, with a volume.</summary>
    public static Action<string, Vector3?, float>? Player { get; set; }

    public static void Play(string clip, Vector3? at = null, float volume = 1f) => Player?.Invoke(clip, at, volume);
}
