using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;

namespace Strikeline.Game.Weapons;

/// <summary>Instantiating the weapons' templates and playing their sounds, with the failures kept quiet.</summary>
internal static class WeaponSpawn
{
    /// <summary>Per engine: the paths already reported missing, and the templates' tags.</summary>
    private sealed class Memory
    {
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Tags = new(StringComparer.Ordinal);
    }

    /// <summary>A copy of a template, or null (logged once per path) when there is no such template.</summary>
    public static SceneObject? Spawn(string? path, Vector3 position, Quaternion rotation)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var engine = Engine.Current;
        var content = engine.Content;
        if (!content.HasTemplate(path))
        {
            if (engine.Service<Memory>().Reported.Add(path)) Log.Warning($"Weapons: no template '{path}'; nothing is spawned for it.");
            return null;
        }
        return content.Instantiate(path, position, rotation);
    }

    /// <summary>
    /// The tag a template's root is given, read once by building a copy that never wakes; null when
    /// there is no such template.
    /// </summary>
    public static string? TagOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var engine = Engine.Current;
        var tags = engine.Service<Memory>().Tags;
        if (tags.TryGetValue(path, out var tag)) return tag;
        if (!engine.Content.HasTemplate(path)) return null;
        using (engine.Construct())
        {
            var probe = engine.Content.Instantiate(path, Vector3.Zero, Quaternion.Identity);
            tag = probe.Tag;
            // Destroyed while still dormant: none of its life calls ever run.
            engine.DestroyImmediate(probe);
        }
        tags[path] = tag;
        return tag;
    }

    /// <summary>Sends "ApplyDamage" with a float; a receiver taking another type is reported, not fatal.</summary>
    public static void SendDamage(SceneObject target, float damage, Component from)
    {
        try
        {
            target.SendMessage("ApplyDamage", damage);
        }
        catch (ArgumentException e)
        {
            Log.Warning($"{from}: 'ApplyDamage' on '{target.Name}' refused a float damage: {e.Message}");
        }
    }

    /// <summary>One clip of the list chosen at random (cosmetic draw), or null for an empty list.</summary>
    public static AudioClip? PickClip(AudioClip?[]? clips)
    {
        if (clips == null || clips.Length == 0) return null;
        return clips[Rng.Cosmetic.Range(0, clips.Length)];
    }

    /// <summary>Plays a random clip of the list once at a world point.</summary>
    public static void PlayAt(AudioClip?[]? clips, Vector3 position)
    {
        var clip = PickClip(clips);
        if (clip == null) return;
        AudioService.Of(Engine.Current).PlayClipAtPoint(clip, position, 1f, 1f, spatialBlend: 1f, minDistance: 2f, maxDistance: 150f);
    }

    /// <summary>A rotation drawn uniformly over all orientations.</summary>
    public static Quaternion RandomRotation(RandomSource rng)
    {
        float u1 = rng.Value, u2 = rng.Value, u3 = rng.Value;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        float t2 = 2f * MathF.PI * u2, t3 = 2f * MathF.PI * u3;
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(t2), a * MathF.Cos(t2), b * MathF.Sin(t3), b * MathF.Cos(t3)));
    }
}
