using System.Numerics;

namespace Strikeline.Platform.Render;

/// <summary>
/// Triangles ready for drawing: positions, one normal a vertex, counter-clockwise front faces.
/// Made once per primitive shape; custom <see cref="MeshData"/> is turned into this with flat normals.
/// </summary>
public sealed class MeshGeometry
{
    public MeshGeometry(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("One normal a vertex.", nameof(normals));
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException("One colour a vertex.", nameof(colors));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} vertices.", nameof(indices));
        }
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    public Color[]? Colors { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Flat-shaded copy of custom mesh data: every triangle gets its own three vertices and its face
    /// normal, so hard edges stay hard.
    /// </summary>
    public static MeshGeometry FromMeshData(MeshData data)
    {
        var src = data.Vertices;
        var idx = data.Indices;
        foreach (int i in idx)
        {
            if ((uint)i >= (uint)src.Length) throw new ArgumentException($"Mesh index {i} is outside its {src.Length} vertices.", nameof(data));
        }
        if (data.Colors != null && data.Colors.Length != src.Length)
        {
            throw new ArgumentException($"Mesh has {data.Colors.Length} colours for {src.Length} vertices.", nameof(data));
        }
        var pos = new Vector3[idx.Length];
        var nrm = new Vector3[idx.Length];
        var col = data.Colors == null ? null : new Color[idx.Length];
        var outIdx = new int[idx.Length];
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = src[idx[t]];
            var b = src[idx[t + 1]];
            var c = src[idx[t + 2]];
            var n = MathUtil.NormalizeSafe(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
            {
                pos[t + k] = src[idx[t + k]];
                nrm[t + k] = n;
                outIdx[t + k] = t + k;
                if (col != null) col[t + k] = data.Colors![idx[t + k]];
            }
        }
        return new MeshGeometry(pos, nrm, outIdx, col);
    }
}

/// <summary>
/// The unit primitive shapes, centred on the origin: box 1x1x1, sphere of diameter 1, cylinder of
/// diameter 1 and height 2, capsule of diameter 1 and height 2, plane 1x1 facing +Y, bevelled box 1x1x1.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Lazy<MeshGeometry> BoxMesh = new(BuildBox);
    private static readonly Lazy<MeshGeometry> SphereMesh = new(() => BuildCapsule(0f, 12, 20));
    private static readonly Lazy<MeshGeometry> CylinderMesh = new(() => BuildCylinder(24));
    private static readonly Lazy<MeshGeometry> CapsuleMesh = new(() => BuildCapsule(1f, 12, 20));
    private static readonly Lazy<MeshGeometry> PlaneMesh = new(BuildPlane);
    private static readonly Lazy<MeshGeometry> BevelMesh = new(() => BuildBevel(0.16f));

    // Round shapes with about half the facets, for a renderer that pays for every triangle. Rings and
    // segments stay even and a multiple of four, so the shapes keep their unit extent on every axis.
    private static readonly Lazy<MeshGeometry> CoarseSphereMesh = new(() => BuildCapsule(0f, 10, 12));
    private static readonly Lazy<MeshGeometry> CoarseCylinderMesh = new(() => BuildCylinder(12));
    private static readonly Lazy<MeshGeometry> CoarseCapsuleMesh = new(() => BuildCapsule(1f, 10, 12));

    /// <summary>A primitive's mesh; <paramref name="coarse"/> gives spheres, cylinders and capsules fewer facets (other shapes have no coarser form).</summary>
    public static MeshGeometry Get(PrimitiveShape shape, bool coarse = false) => shape switch
    {
        PrimitiveShape.Box => BoxMesh.Value,
        PrimitiveShape.Sphere => (coarse ? CoarseSphereMesh : SphereMesh).Value,
        PrimitiveShape.Cylinder => (coarse ? CoarseCylinderMesh : CylinderMesh).Value,
        PrimitiveShape.Capsule => (coarse ? CoarseCapsuleMesh : CapsuleMesh).Value,
        PrimitiveShape.Plane => PlaneMesh.Value,
        PrimitiveShape.Bevel => BevelMesh.Value,
        _ => throw new ArgumentException($"{shape} is not a primitive; custom meshes bring their own data.", nameof(shape)),
    };

    /// <summary>The unit box with each face split into a grid: <paramref name="cx"/> cells along X and so on.</summary>
    public static MeshGeometry SplitBox(int cx, int cy, int cz)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        (Vector3 N, Vector3 U, Vector3 V, int Nu, int Nv)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, cz, cy),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, cz, cy),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, cx, cz),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, cx, cz),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, cx, cy),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, cx, cy),
        ];
        foreach (var (n, u, v, nu, nv) in faces) Grid(pos, nrm, idx, n * 0.5f, u, v, n, nu, nv);
        return new MeshGeometry(pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    /// <summary>The unit plane split into <paramref name="cx"/> by <paramref name="cz"/> cells.</summary>
    public static MeshGeometry SplitPlane(int cx, int cz)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        Grid(pos, nrm, idx, Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, cx, cz);
        return new MeshGeometry(pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    // A unit square centred on c in the plane of u and v (u x v = n), nu by nv cells, counter-clockwise.
    private static void Grid(List<Vector3> pos, List<Vector3> nrm, List<int> idx, Vector3 c, Vector3 u, Vector3 v, Vector3 n, int nu, int nv)
    {
        nu = Math.Max(1, nu);
        nv = Math.Max(1, nv);
        int b = pos.Count;
        for (int j = 0; j <= nv; j++)
        {
            for (int i = 0; i <= nu; i++)
            {
                pos.Add(c + u * (i / (float)nu - 0.5f) + v * (j / (float)nv - 0.5f));
                nrm.Add(n);
            }
        }
        int stride = nu + 1;
        for (int j = 0; j < nv; j++)
        {
            for (int i = 0; i < nu; i++)
            {
                int a = b + j * stride + i;
                idx.AddRange([a, a + 1, a + stride + 1, a, a + stride + 1, a + stride]);
            }
        }
    }

    private static MeshGeometry BuildBox()
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        // Each face: its normal and two in-plane axes u, v with u x v = normal, so (0,1,2) runs counter-clockwise.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            int b = pos.Count;
            var c = n * 0.5f;
            pos.Add(c - u * 0.5f - v * 0.5f);
            pos.Add(c + u * 0.5f - v * 0.5f);
            pos.Add(c + u * 0.5f + v * 0.5f);
            pos.Add(c - u * 0.5f + v * 0.5f);
            for (int k = 0; k < 4; k++) nrm.Add(n);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new MeshGeometry(pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// The unit box with its edges cut at <paramref name="cut"/> from each face: 6 faces, 12 edge
    /// strips and 8 corner triangles, flat-shaded. Each of the 26 directions with parts in -1, 0, 1
    /// owns the face made of the corners furthest along it.
    /// </summary>
    private static MeshGeometry BuildBevel(float cut)
    {
        float a = 0.5f - cut, b = 0.5f;
        var corners = new List<Vector3>();
        foreach (float x in new[] { -1f, 1f })
        foreach (float y in new[] { -1f, 1f })
        foreach (float z in new[] { -1f, 1f })
        {
            corners.Add(new Vector3(x * b, y * a, z * a));
            corners.Add(new Vector3(x * a, y * b, z * a));
            corners.Add(new Vector3(x * a, y * a, z * b));
        }
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        for (int dx = -1; dx <= 1; dx++)
        for (int dy = -1; dy <= 1; dy++)
        for (int dz = -1; dz <= 1; dz++)
        {
            if (dx == 0 && dy == 0 && dz == 0) continue;
            var n = Vector3.Normalize(new Vector3(dx, dy, dz));
            float best = corners.Max(c => Vector3.Dot(c, n));
            var face = corners.Where(c => Vector3.Dot(c, n) > best - 1e-4f).ToList();
            var centre = face.Aggregate(Vector3.Zero, (s, c) => s + c) / face.Count;
            var u = Vector3.Normalize(face[0] - centre);
            var v = Vector3.Cross(n, u);
            // Counter-clockwise seen from outside: by angle about the normal.
            face.Sort((p, q) => MathF.Atan2(Vector3.Dot(p - centre, v), Vector3.Dot(p - centre, u))
                .CompareTo(MathF.Atan2(Vector3.Dot(q - centre, v), Vector3.Dot(q - centre, u))));
            int start = pos.Count;
            foreach (var c in face)
            {
                pos.Add(c);
                nrm.Add(n);
            }
            for (int k = 1; k + 1 < face.Count; k++) idx.AddRange([start, start + k, start + k + 1]);
        }
        return new MeshGeometry(pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    private static MeshGeometry BuildPlane()
    {
        Vector3[] pos = [new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f)];
        Vector3[] nrm = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        return new MeshGeometry(pos, nrm, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>
    /// A sphere of radius 0.5 split at the equator and pulled apart by <paramref name="middle"/>:
    /// 0 gives the sphere, 1 the capsule of height 2.
    /// </summary>
    private static MeshGeometry BuildCapsule(float middle, int rings, int segments)
    {
        const float r = 0.5f;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        // Rings from the top pole to the bottom; the equator ring is doubled when there is a middle.
        var ringRows = new List<(float Y, float Radius, float NormalY)>();
        int half = rings / 2;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings; // 0 at the top
            float y = MathF.Cos(phi) * r;
            float rad = MathF.Sin(phi) * r;
            float ny = MathF.Cos(phi);
            if (middle > 0f && i == half)
            {
                ringRows.Add((y + middle * 0.5f, rad, ny));
                ringRows.Add((y - middle * 0.5f, rad, ny));
                continue;
            }
            float offset = middle > 0f ? (i < half ? middle * 0.5f : -middle * 0.5f) : 0f;
            ringRows.Add((y + offset, rad, ny));
        }
        foreach (var (y, rad, ny) in ringRows)
        {
            float nr = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                float cx = MathF.Cos(theta), sz = -MathF.Sin(theta);
                pos.Add(new Vector3(cx * rad, y, sz * rad));
                nrm.Add(Vector3.Normalize(new Vector3(cx * nr, ny, sz * nr)));
            }
        }
        int stride = segments + 1;
        for (int row = 0; row < ringRows.Count - 1; row++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = row * stride + s, b = a + 1, c = a + stride, d = c + 1;
                // Theta runs counter-clockwise seen from above, rows run downwards.
                idx.AddRange([a, c, d, a, d, b]);
            }
        }
        RemoveDegenerate(pos, idx);
        return new MeshGeometry(pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    private static MeshGeometry BuildCylinder(int segments)
    {
        const float r = 0.5f, h = 1f;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(theta), 0, -MathF.Sin(theta));
            pos.Add(n * r + new Vector3(0, h, 0));
            nrm.Add(n);
            pos.Add(n * r - new Vector3(0, h, 0));
            nrm.Add(n);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            idx.AddRange([a, b, d, a, d, c]);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            int centre = pos.Count;
            var n = new Vector3(0, side, 0);
            pos.Add(new Vector3(0, h * side, 0));
            nrm.Add(n);
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                pos.Add(new Vector3(MathF.Cos(theta) * r, h * side, -MathF.Sin(theta) * r));
                nrm.Add(n);
            }
            for (int s = 0; s < segments; s++)
            {
                int a = centre + 1 + s, b = a + 1;
                if (side > 0) idx.AddRange([centre, a, b]);
                else idx.AddRange([centre, b, a]);
            }
        }
        return new MeshGeometry(pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    /// <summary>Drops the zero-area triangles that collapse onto the poles.</summary>
    private static void RemoveDegenerate(List<Vector3> pos, List<int> idx)
    {
        for (int t = idx.Count - 3; t >= 0; t -= 3)
        {
            var a = pos[idx[t]];
            var b = pos[idx[t + 1]];
            var c = pos[idx[t + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) idx.RemoveRange(t, 3);
        }
    }
}
