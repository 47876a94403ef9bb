using System.Numerics;

namespace Strikeline.Platform.Render;

/// <summary>
/// Ambient occlusion of static geometry, baked once when the static batch is built: from a point on
/// a surface a fixed fan of short rays goes out over the surface's side, and the nearer the blocks
/// they meet, the darker the point. Inside corners, the foot of a wall and the ground beside it
/// darken; open faces stay lit. The blocks are the static renderers' own shapes taken as boxes
/// (a cylinder or a sphere as the box round it), found through a grid on the ground plane.
/// </summary>
public sealed class StaticOcclusion
{
    /// <summary>Rays reach this far, metres: the width of the darkening along a corner.</summary>
    public const float Reach = 1.6f;

    private const float Cell = 4f;

    // A cosine-weighted fan about +Z, fixed so a bake is the same every time.
    private static readonly Vector3[] Fan = MakeFan(14);

    private readonly List<Block> _blocks = new();
    private readonly Dictionary<(int, int), List<int>> _grid = new();

    private readonly record struct Block(Matrix4x4 ToLocal, Vector3 Half);

    private StaticOcclusion()
    {
    }

    public int BlockCount => _blocks.Count;

    /// <summary>The occluders of a set of static renderers (unlit ones cast nothing: markers, glows).</summary>
    public static StaticOcclusion From(IEnumerable<MeshRenderer> renderers)
    {
        var o = new StaticOcclusion();
        foreach (var r in renderers)
        {
            if (r.Unlit) continue;
            var half = r.Shape switch
            {
                PrimitiveShape.Box or PrimitiveShape.Sphere or PrimitiveShape.Bevel => new Vector3(0.5f),
                PrimitiveShape.Cylinder or PrimitiveShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
                // A plane shades what stands on it as a thin slab just under its face.
                PrimitiveShape.Plane => new Vector3(0.5f, 0.01f, 0.5f),
                _ => Vector3.Zero,
            };
            if (half == Vector3.Zero) continue;
            var world = r.Transform.LocalToWorld;
            if (r.Shape == PrimitiveShape.Plane) world = Matrix4x4.CreateTranslation(0f, -0.01f, 0f) * world;
            if (!Matrix4x4.Invert(world, out var toLocal)) continue;
            o.Add(new Block(toLocal, half), world);
        }
        return o;
    }

    private void Add(Block b, Matrix4x4 world)
    {
        int index = _blocks.Count;
        _blocks.Add(b);
        // The block's corners give its footprint on the ground grid, grown by the rays' reach.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -b.Half.X : b.Half.X, (c & 2) == 0 ? -b.Half.Y : b.Half.Y, (c & 4) == 0 ? -b.Half.Z : b.Half.Z);
            var w = Vector3.Transform(corner, world);
            min = Vector2.Min(min, new Vector2(w.X, w.Z));
            max = Vector2.Max(max, new Vector2(w.X, w.Z));
        }
        int x0 = CellOf(min.X - Reach), x1 = CellOf(max.X + Reach), z0 = CellOf(min.Y - Reach), z1 = CellOf(max.Y + Reach);
        // A block too big for the grid (never in a level: sides are at most 500 m) shades nothing.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 1_000_000) return;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!_grid.TryGetValue((x, z), out var list)) _grid[(x, z)] = list = new List<int>();
                list.Add(index);
            }
        }
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

    /// <summary>Occlusion at a surface point with its outward normal: 0 fully open, towards 1 shut in.</summary>
    public float At(Vector3 point, Vector3 normal)
    {
        if (!_grid.TryGetValue((CellOf(point.X), CellOf(point.Z)), out var near)) return 0f;
        var n = MathUtil.NormalizeSafe(normal);
        if (n == Vector3.Zero) return 0f;
        var t = MathF.Abs(n.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) : Vector3.Normalize(Vector3.Cross(Vector3.UnitX, n));
        var b = Vector3.Cross(n, t);
        var origin = point + n * 0.02f;
        float shut = 0f;
        foreach (var f in Fan)
        {
            var dir = t * f.X + b * f.Y + n * f.Z;
            float nearest = Reach;
            foreach (int i in near)
            {
                float hit = Hit(_blocks[i], origin, dir, nearest);
                if (hit < nearest) nearest = hit;
            }
            shut += 1f - nearest / Reach;
        }
        return Math.Clamp(shut / Fan.Length, 0f, 1f);
    }

    // Slab test in the block's own space; the distance along the world ray, or max when it misses.
    private static float Hit(in Block b, Vector3 origin, Vector3 dir, float max)
    {
        var o = Vector3.Transform(origin, b.ToLocal);
        var d = Vector3.TransformNormal(dir, b.ToLocal);
        float tmin = 0f, tmax = max;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = axis == 0 ? b.Half.X : axis == 1 ? b.Half.Y : b.Half.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < -h || oa > h) return max;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return max;
        }
        // A ray that only grazes a face it starts on (a wall's foot along the ground's top) passes.
        if (tmax - tmin < 1e-4f) return max;
        // Starting inside a block (a face buried in another) counts as shut.
        return tmin;
    }

    private static Vector3[] MakeFan(int count)
    {
        var fan = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            // Even over the disc, lifted onto the hemisphere: cosine-weighted.
            float r = MathF.Sqrt((i + 0.5f) / count);
            float a = i * golden;
            float x = r * MathF.Cos(a), y = r * MathF.Sin(a);
            fan[i] = new Vector3(x, y, MathF.Sqrt(MathF.Max(0f, 1f - r * r)));
        }
        return fan;
    }
}
