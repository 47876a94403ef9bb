using System.Numerics;

namespace Strikeline.Platform.Render;

/// <summary>What stands on the horizon beyond a level.</summary>
public enum HorizonKind
{
    None,
    Hills,
    Dunes,
    Skyline,
}

/// <summary>
/// The low-poly land round a level, seen against the sky: a ring of hills, dunes or a town's
/// skyline, centred on the origin and drawn round the camera. Its shape comes from a seed (a level
/// uses its name), never from a random source, so a level always has the same horizon.
/// </summary>
public static class HorizonBuilder
{
    public static readonly string[] Names = ["none", "hills", "dunes", "skyline"];

    /// <summary>Distance of the ring from the camera, metres.</summary>
    public const float Radius = 600f;

    public static HorizonKind? Parse(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i < 0 ? null : (HorizonKind)i;
    }

    /// <summary>A seed from a name (FNV-1a), the same in every run.</summary>
    public static uint SeedOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return h;
    }

    public static MeshData? Build(HorizonKind kind, uint seed, Color color) => kind switch
    {
        HorizonKind.Hills => Ridge(seed, color, 96, 14f, 62f, 3),
        HorizonKind.Dunes => Ridge(seed, color, 72, 6f, 26f, 2),
        HorizonKind.Skyline => Skyline(seed, color),
        _ => null,
    };

    // A number in 0..1 from the seed and an index, the same everywhere.
    private static float Hash(uint seed, int i)
    {
        uint h = seed ^ (uint)(i * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7feb352d;
        h ^= h >> 15;
        h *= 0x846ca68b;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static MeshData Ridge(uint seed, Color color, int segments, float low, float high, int waves)
    {
        var heights = new float[segments];
        for (int s = 0; s < segments; s++)
        {
            float a = s * MathF.Tau / segments;
            float h = 0f;
            for (int w = 0; w < waves; w++)
            {
                float freq = 2f + w * 3f + Hash(seed, w) * 2f;
                h += MathF.Sin(a * MathF.Round(freq) + Hash(seed, 10 + w) * MathF.Tau) / (w + 1);
            }
            h = h * 0.5f + 0.5f + (Hash(seed, 100 + s) - 0.5f) * 0.25f;
            heights[s] = low + (high - low) * Math.Clamp(h, 0f, 1f);
        }
        return Ring(segments, s => heights[s], color, seed);
    }

    private static MeshData Skyline(uint seed, Color color)
    {
        // Blocks of a few segments each, flat-topped, with now and then a tower.
        const int segments = 160;
        var heights = new float[segments];
        int s = 0, block = 0;
        while (s < segments)
        {
            int width = 1 + (int)(Hash(seed, 300 + block) * 3f);
            float h = 12f + Hash(seed, 500 + block) * 38f;
            if (Hash(seed, 700 + block) > 0.88f) h += 45f;
            for (int k = 0; k < width && s < segments; k++) heights[s++] = h;
            block++;
        }
        return Ring(segments, i => heights[i], color, seed, flatTops: true);
    }

    // A band from below the horizon up to the heights, facing the centre.
    private static MeshData Ring(int segments, Func<int, float> height, Color color, uint seed, bool flatTops = false)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        var idx = new List<int>();
        const float foot = -40f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * Radius;
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * Radius;
            float h0 = height(s), h1 = flatTops ? h0 : height((s + 1) % segments);
            float shade = 0.86f + Hash(seed, 900 + s) * 0.2f;
            var top = new Color(color.R * shade, color.G * shade, color.B * shade);
            var low = new Color(color.R * 0.75f, color.G * 0.75f, color.B * 0.75f);
            int b = v.Count;
            v.AddRange([d0 + new Vector3(0, foot, 0), d1 + new Vector3(0, foot, 0), d1 + new Vector3(0, h1, 0), d0 + new Vector3(0, h0, 0)]);
            c.AddRange([low, low, top, top]);
            // Counter-clockwise seen from the centre.
            idx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        return new MeshData(v.ToArray(), idx.ToArray(), c.ToArray());
    }
}
