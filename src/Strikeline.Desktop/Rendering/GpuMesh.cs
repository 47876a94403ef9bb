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

/// <summary>
/// Splits long triangles until no edge is longer than a limit, so what the shader works out per
/// vertex (the fog, which changes with distance) is near enough right inside every triangle. An
/// edge is cut at its middle whichever triangle cuts it, so neighbours share the new points.
/// </summary>
internal static class Tessellate
{
    public static void LongEdges(StaticBatchChunk chunk, float maxEdge)
    {
        var pos = chunk.Positions;
        var src = chunk.Indices.ToArray();
        var dst = chunk.Indices;
        dst.Clear();
        float limit = maxEdge * maxEdge;
        var middles = new Dictionary<(int, int), int>();
        var stack = new Stack<(int A, int B, int C)>();
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            stack.Push((src[t], src[t + 1], src[t + 2]));
            while (stack.Count > 0)
            {
                var (a, b, c) = stack.Pop();
                float ab = Vector3.DistanceSquared(pos[a], pos[b]), bc = Vector3.DistanceSquared(pos[b], pos[c]), ca = Vector3.DistanceSquared(pos[c], pos[a]);
                float longest = MathF.Max(ab, MathF.Max(bc, ca));
                if (longest <= limit || pos.Count >= StaticBatchChunk.MaxVertices)
                {
                    dst.Add((ushort)a);
                    dst.Add((ushort)b);
                    dst.Add((ushort)c);
                    continue;
                }
                // Cut the longest edge; the winding stays as it was.
                if (longest == ab)
                {
                    int m = Middle(chunk, middles, a, b);
                    stack.Push((a, m, c));
                    stack.Push((m, b, c));
                }
                else if (longest == bc)
                {
                    int m = Middle(chunk, middles, b, c);
                    stack.Push((a, b, m));
                    stack.Push((a, m, c));
                }
                else
                {
                    int m = Middle(chunk, middles, c, a);
                    stack.Push((a, b, m));
                    stack.Push((m, b, c));
                }
            }
        }
    }

    private static int Middle(StaticBatchChunk chunk, Dictionary<(int, int), int> middles, int i, int j)
    {
        var (lo, hi) = i < j ? (i, j) : (j, i);
        if (middles.TryGetValue((lo, hi), out int known)) return known;
        chunk.Positions.Add((chunk.Positions[lo] + chunk.Positions[hi]) * 0.5f);
        var n = chunk.Normals[lo] + chunk.Normals[hi];
        chunk.Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : chunk.Normals[lo]);
        for (int k = 0; k < 4; k++) chunk.Colors.Add((byte)((chunk.Colors[lo * 4 + k] + chunk.Colors[hi * 4 + k] + 1) / 2));
        // The pattern is the face's own; the occlusion goes on as the renderer would blend it.
        if (chunk.Surface.Count > 0) chunk.Surface.Add(new Vector2(chunk.Surface[lo].X, (chunk.Surface[lo].Y + chunk.Surface[hi].Y) * 0.5f));
        middles[(lo, hi)] = chunk.Positions.Count - 1;
        return chunk.Positions.Count - 1;
    }
}
