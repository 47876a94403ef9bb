using System.Numerics;

namespace Strikeline.Platform.Render;

/// <summary>
/// One merged mesh of static renderers in world space, with a colour, a surface pattern and a baked
/// ambient occlusion a vertex. Kept under 65536 vertices so that 16-bit indices address it.
/// </summary>
public sealed class StaticBatchChunk
{
    public const int MaxVertices = 65535;

    internal StaticBatchChunk(int layer, bool unlit)
    {
        Layer = layer;
        Unlit = unlit;
    }

    /// <summary>Layer of every renderer merged here, so cameras can still filter by culling mask.</summary>
    public int Layer { get; }

    public bool Unlit { get; }

    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();

    /// <summary>Colours as RGBA bytes, four a vertex.</summary>
    public List<byte> Colors { get; } = new();

    public List<ushort> Indices { get; } = new();

    /// <summary>Per vertex: the surface pattern (<see cref="SurfacePattern"/> as a number) and the ambient occlusion, 0 open to 1 shut.</summary>
    public List<Vector2> Surface { get; } = new();

    /// <summary>Renderers merged into this chunk.</summary>
    public int RendererCount { get; internal set; }

    public int VertexCount => Positions.Count;
}

/// <summary>
/// Merges static renderers into as few meshes as their layers, light and vertex limit allow. Large
/// box and plane faces are split into cells of about a metre so that the ambient occlusion baked at
/// their vertices (see <see cref="StaticOcclusion"/>) shows where they meet walls and the ground.
/// </summary>
public static class StaticBatchBuilder
{
    /// <summary>Longest edge of a split face cell, metres.</summary>
    public const float CellSize = 1.25f;

    /// <summary>Most cells along one side of a face.</summary>
    public const int MaxCells = 64;

    /// <summary>
    /// Merges the renderers. <paramref name="split"/> cuts big faces into cells first, which a
    /// software renderer pays for in triangles; without it the occlusion is baked at the shapes' own
    /// corners only (a wall still darkens towards its foot). <paramref name="coarseRounds"/> takes
    /// the round shapes with fewer facets (see <see cref="PrimitiveMeshes.Get"/>).
    /// </summary>
    public static List<StaticBatchChunk> Build(IEnumerable<MeshRenderer> renderers, bool split = true, bool coarseRounds = false)
    {
        var list = renderers as IReadOnlyList<MeshRenderer> ?? renderers.ToList();
        var occlusion = StaticOcclusion.From(list);
        var grounds = GroundsOf(list);
        var chunks = new List<StaticBatchChunk>();
        var open = new Dictionary<(int Layer, bool Unlit), StaticBatchChunk>();
        var custom = new Dictionary<MeshData, MeshGeometry>();
        foreach (var r in list)
        {
            MeshGeometry geo;
            var world = r.Transform.LocalToWorld;
            if (split && r.Shape is PrimitiveShape.Box or PrimitiveShape.Plane)
            {
                geo = Split(r.Shape, world);
            }
            else if (r.Shape == PrimitiveShape.Custom)
            {
                if (r.Mesh == null) continue;
                if (!custom.TryGetValue(r.Mesh, out geo!))
                {
                    geo = MeshGeometry.FromMeshData(r.Mesh);
                    custom[r.Mesh] = geo;
                }
            }
            else geo = PrimitiveMeshes.Get(r.Shape, coarseRounds);
            if (geo.VertexCount > StaticBatchChunk.MaxVertices) continue; // too big to merge; never in practice

            var key = (r.SceneObject.Layer, r.Unlit);
            if (!open.TryGetValue(key, out var chunk) || chunk.VertexCount + geo.VertexCount > StaticBatchChunk.MaxVertices)
            {
                chunk = new StaticBatchChunk(key.Layer, key.Unlit);
                open[key] = chunk;
                chunks.Add(chunk);
            }
            Append(chunk, geo, world, r.Color, r.Surface, r.Unlit ? null : occlusion, r.IsGround ? null : grounds);
        }
        return chunks;
    }

    /// <summary>Below this depth under a ground's top a point counts as buried: a shape resting on the ground keeps its base.</summary>
    public const float BuriedDepth = 0.01f;

    /// <summary>A ground plane's top, where it is level and lies along the axes (any other is not used to hide anything).</summary>
    private readonly record struct Ground(float MinX, float MaxX, float MinZ, float MaxZ, float Top)
    {
        public bool Buries(Vector3 p) => p.Y < Top - BuriedDepth && p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;
    }

    private static List<Ground> GroundsOf(IReadOnlyList<MeshRenderer> list)
    {
        var grounds = new List<Ground>();
        foreach (var r in list)
        {
            if (!r.IsGround || r.Shape != PrimitiveShape.Plane || r.Color.A < 1f) continue;
            var w = r.Transform.LocalToWorld;
            // The unit plane's X and Z axes must stay horizontal and along the world's, its up axis up.
            const float eps = 1e-4f;
            if (MathF.Abs(w.M12) > eps || MathF.Abs(w.M13) > eps || MathF.Abs(w.M31) > eps || MathF.Abs(w.M32) > eps
                || MathF.Abs(w.M21) > eps || MathF.Abs(w.M23) > eps || w.M22 <= 0f) continue;
            float hx = MathF.Abs(w.M11) * 0.5f, hz = MathF.Abs(w.M33) * 0.5f;
            grounds.Add(new Ground(w.M41 - hx, w.M41 + hx, w.M43 - hz, w.M43 + hz, w.M42));
        }
        return grounds;
    }

    /// <summary>Whether one ground has all three corners beneath it, which hides the whole (convex) triangle.</summary>
    private static bool Buried(List<Ground>? grounds, Vector3 a, Vector3 b, Vector3 c)
    {
        if (grounds == null) return false;
        foreach (var g in grounds)
        {
            if (g.Buries(a) && g.Buries(b) && g.Buries(c)) return true;
        }
        return false;
    }

    /// <summary>Cells along each unit axis of a shape drawn with this world transform.</summary>
    private static (int X, int Y, int Z) CellsFor(Matrix4x4 world)
    {
        static int Of(float length) => Math.Clamp((int)MathF.Ceiling(length / CellSize - 1e-3f), 1, MaxCells);
        return (Of(new Vector3(world.M11, world.M12, world.M13).Length()),
                Of(new Vector3(world.M21, world.M22, world.M23).Length()),
                Of(new Vector3(world.M31, world.M32, world.M33).Length()));
    }

    private static MeshGeometry Split(PrimitiveShape shape, Matrix4x4 world)
    {
        var (cx, cy, cz) = CellsFor(world);
        return shape == PrimitiveShape.Plane ? PrimitiveMeshes.SplitPlane(cx, cz) : PrimitiveMeshes.SplitBox(cx, cy, cz);
    }

    private static void Append(StaticBatchChunk chunk, MeshGeometry geo, Matrix4x4 world, Color tint, SurfacePattern surface, StaticOcclusion? occlusion, List<Ground>? grounds)
    {
        var placed = new Vector3[geo.VertexCount];
        for (int i = 0; i < placed.Length; i++) placed[i] = Vector3.Transform(geo.Positions[i], world);
        // Triangles wholly under the ground are left out, and so are the vertices only they used.
        var slot = new int[placed.Length];
        Array.Fill(slot, -1);
        var kept = new List<int>(geo.Indices.Length);
        for (int t = 0; t < geo.Indices.Length; t += 3)
        {
            int a = geo.Indices[t], b = geo.Indices[t + 1], c = geo.Indices[t + 2];
            if (Buried(grounds, placed[a], placed[b], placed[c])) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
            slot[a] = slot[b] = slot[c] = 0;
        }
        if (kept.Count == 0) return;

        // Normals go through the inverse transpose so that squashed shapes keep true normals.
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < placed.Length; i++)
        {
            if (slot[i] < 0) continue;
            slot[i] = chunk.VertexCount;
            var p = placed[i];
            var n = MathUtil.NormalizeSafe(Vector3.TransformNormal(geo.Normals[i], normalMatrix));
            chunk.Positions.Add(p);
            chunk.Normals.Add(n);
            chunk.Surface.Add(new Vector2((int)surface, occlusion?.At(p, n) ?? 0f));
            var c = geo.Colors != null ? geo.Colors[i] : tint;
            chunk.Colors.Add(ToByte(c.R));
            chunk.Colors.Add(ToByte(c.G));
            chunk.Colors.Add(ToByte(c.B));
            chunk.Colors.Add(ToByte(c.A));
        }
        // A mirrored transform turns the winding inside out; flip it back so back faces stay culled.
        bool mirrored = world.GetDeterminant() < 0f;
        for (int t = 0; t < kept.Count; t += 3)
        {
            int a = kept[t], b = kept[t + 1], c = kept[t + 2];
            if (mirrored) (b, c) = (c, b);
            chunk.Indices.Add((ushort)slot[a]);
            chunk.Indices.Add((ushort)slot[b]);
            chunk.Indices.Add((ushort)slot[c]);
        }
        chunk.RendererCount++;
    }

    private static byte ToByte(float v) => Color.ToByte(v);
}
