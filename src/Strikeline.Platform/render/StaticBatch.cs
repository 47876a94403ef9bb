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
            Append(chunk, geo, world, r.Color, r.Surface, r.Unlit ? null : occlusion);
        }
        return chunks;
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

    private static void Append(StaticBatchChunk chunk, MeshGeometry geo, Matrix4x4 world, Color tint, SurfacePattern surface, StaticOcclusion? occlusion)
    {
        // Normals go through the inverse transpose so that squashed shapes keep true normals.
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int baseIndex = chunk.VertexCount;
        for (int i = 0; i < geo.VertexCount; i++)
        {
            var p = Vector3.Transform(geo.Positions[i], world);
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
        for (int t = 0; t < geo.Indices.Length; t += 3)
        {
            int a = geo.Indices[t], b = geo.Indices[t + 1], c = geo.Indices[t + 2];
            if (mirrored) (b, c) = (c, b);
            chunk.Indices.Add((ushort)(baseIndex + a));
            chunk.Indices.Add((ushort)(baseIndex + b));
            chunk.Indices.Add((ushort)(baseIndex + c));
        }
        chunk.RendererCount++;
    }

    private static byte ToByte(float v) => Color.ToByte(v);
}
