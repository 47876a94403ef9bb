using System.Numerics;

namespace Strikeline.Platform.Render;

/// <summary>
/// One merged mesh of static renderers in world space, with a colour a vertex. Kept under 65536
/// vertices so that 16-bit indices address it.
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

    /// <summary>Renderers merged into this chunk.</summary>
    public int RendererCount { get; internal set; }

    public int VertexCount => Positions.Count;
}

/// <summary>Merges static renderers into as few meshes as their layers, light and vertex limit allow.</summary>
public static class StaticBatchBuilder
{
    public static List<StaticBatchChunk> Build(IEnumerable<MeshRenderer> renderers)
    {
        var chunks = new List<StaticBatchChunk>();
        var open = new Dictionary<(int Layer, bool Unlit), StaticBatchChunk>();
        var custom = new Dictionary<MeshData, MeshGeometry>();
        foreach (var r in renderers)
        {
            MeshGeometry geo;
            if (r.Shape == PrimitiveShape.Custom)
            {
                if (r.Mesh == null) continue;
                if (!custom.TryGetValue(r.Mesh, out geo!))
                {
                    geo = MeshGeometry.FromMeshData(r.Mesh);
                    custom[r.Mesh] = geo;
                }
            }
            else geo = PrimitiveMeshes.Get(r.Shape);
            if (geo.VertexCount > StaticBatchChunk.MaxVertices) continue; // too big to merge; never in practice

            var key = (r.SceneObject.Layer, r.Unlit);
            if (!open.TryGetValue(key, out var chunk) || chunk.VertexCount + geo.VertexCount > StaticBatchChunk.MaxVertices)
            {
                chunk = new StaticBatchChunk(key.Layer, key.Unlit);
                open[key] = chunk;
                chunks.Add(chunk);
            }
            Append(chunk, geo, r.Transform.LocalToWorld, r.Color);
        }
        return chunks;
    }

    private static void Append(StaticBatchChunk chunk, MeshGeometry geo, Matrix4x4 world, Color tint)
    {
        // Normals go through the inverse transpose so that squashed shapes keep true normals.
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int baseIndex = chunk.VertexCount;
        for (int i = 0; i < geo.VertexCount; i++)
        {
            chunk.Positions.Add(Vector3.Transform(geo.Positions[i], world));
            chunk.Normals.Add(MathUtil.NormalizeSafe(Vector3.TransformNormal(geo.Normals[i], normalMatrix)));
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
