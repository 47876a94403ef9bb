using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Strikeline.Platform.Render;
using PColor = Strikeline.Platform.Render.Color;

namespace Strikeline.Desktop.Rendering;

/// <summary>Uploads our geometry into raylib meshes (vertex buffers on the GPU).</summary>
internal static class GpuMesh
{
    public static Mesh Upload(MeshGeometry geo)
    {
        if (geo.VertexCount > StaticBatchChunk.MaxVertices)
        {
            throw new ArgumentException($"A mesh of {geo.VertexCount} vertices is more than 16-bit indices reach.", nameof(geo));
        }
        byte[]? colors = null;
        if (geo.Colors != null)
        {
            colors = new byte[geo.VertexCount * 4];
            for (int i = 0; i < geo.VertexCount; i++)
            {
                var c = geo.Colors[i];
                colors[i * 4] = PColor.ToByte(c.R);
                colors[i * 4 + 1] = PColor.ToByte(c.G);
                colors[i * 4 + 2] = PColor.ToByte(c.B);
                colors[i * 4 + 3] = PColor.ToByte(c.A);
            }
        }
        var idx = new ushort[geo.Indices.Length];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)geo.Indices[i];
        return Upload(geo.Positions, geo.Normals, colors, idx, default);
    }

    public static Mesh Upload(StaticBatchChunk chunk) => Upload(
        CollectionsMarshal.AsSpan(chunk.Positions),
        CollectionsMarshal.AsSpan(chunk.Normals),
        CollectionsMarshal.AsSpan(chunk.Colors),
        CollectionsMarshal.AsSpan(chunk.Indices),
        CollectionsMarshal.AsSpan(chunk.Surface));

    // The first texture coordinate carries the surface pattern and the baked occlusion; meshes without
    // them get zeros (plain, open), never whatever an unfilled buffer holds.
    private static Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<byte> colors, ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector2> surface)
    {
        var mesh = new Mesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        mesh.AllocTexCoords();
        var uv = mesh.TexCoordsAs<Vector2>();
        if (surface.Length == positions.Length) surface.CopyTo(uv);
        else uv.Clear();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        if (!colors.IsEmpty)
        {
            mesh.AllocColors();
            colors.CopyTo(mesh.ColorsAs<byte>());
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/// <summary>Reorders merged geometry for a software renderer, without changing what is drawn.</summary>
internal static class TriangleOrder
{
    /// <summary>
    /// Orders the triangles from the highest to the lowest. Seen from above the ground, the ground
    /// hides nothing standing on it, so drawn last its pixels behind walls and trees fail the depth
    /// test before they are coloured. Only the order changes, not what is drawn.
    /// </summary>
    public static void HighFirst(StaticBatchChunk chunk)
    {
        var pos = chunk.Positions;
        var idx = chunk.Indices;
        int count = idx.Count / 3;
        var order = new (float Top, int Triangle)[count];
        for (int t = 0; t < count; t++)
        {
            order[t] = (MathF.Max(pos[idx[3 * t]].Y, MathF.Max(pos[idx[3 * t + 1]].Y, pos[idx[3 * t + 2]].Y)), t);
        }
        // Stable, so faces of one height keep their order.
        var sorted = order.OrderByDescending(o => o.Top).ToArray();
        var copy = idx.ToArray();
        for (int t = 0; t < count; t++)
        {
            int from = sorted[t].Triangle;
            idx[3 * t] = copy[3 * from];
            idx[3 * t + 1] = copy[3 * from + 1];
            idx[3 * t + 2] = copy[3 * from + 2];
        }
    }
}
