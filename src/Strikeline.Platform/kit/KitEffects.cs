using System.Numerics;
using Strikeline.Platform.Effects;

namespace Strikeline.Platform.Kit;

/// <summary>The kit's one-line effects: a clip at a point, an impact, an explosion's look and sound.</summary>
public static class KitEffects
{
    /// <summary>Plays a named clip at a world point (the kit's play-clip-at-position).</summary>
    public static void PlayClipAtPoint(string clip, Vector3 position, float volume = 1f)
    {
        if (!string.IsNullOrEmpty(clip)) KitAudio.Play(clip, position, volume);
    }

    public static void Impact(Vector3 point, Vector3 normal, bool flesh = false) =>
        EffectSystem.Of(Engine.Current).Impact(point, normal, flesh);

    /// <summary>Fireball and bang only: no damage, no push (see <see cref="KitExplosion"/> for those).</summary>
    public static void ExplosionLook(Vector3 position, float size = 3f, string sound = "explosion")
    {
        EffectSystem.Of(Engine.Current).Explosion(position, size);
        PlayClipAtPoint(sound, position);
    }
}
