/*
 * Checks the geometry handed to the renderer: the unit primitives, custom meshes, and the merging
 * of static renderers into chunks. Most tests create renderers through the Renderer helper inside
 * a TestHost, pass them to StaticBatchBuilder.Build and examine the positions, indices and colours
 * of the chunks. Others follow RenderWorld, which sorts renderers into a static and a dynamic set
 * and raises a version number when the static one changes. Facing is tested throughout by the
 * winding's cross product, counter-clockwise being outwards.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Desktop;

public class RenderGeometryTests
{
    /// <summary>
    /// The sizes are full extents, not half ones. A cylinder or capsule is 2 high at scale 1, and a
    /// plane has no thickness, so a caller's scale means different heights for different shapes.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, false, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Sphere, false, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Cylinder, false, 1f, 2f, 1f)]
    [InlineData(PrimitiveShape.Capsule, false, 1f, 2f, 1f)]
    [InlineData(PrimitiveShape.Plane, false, 1f, 0f, 1f)]
    [InlineData(PrimitiveShape.Sphere, true, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Cylinder, true, 1f, 2f, 1f)]
    [InlineData(PrimitiveShape.Capsule, true, 1f, 2f, 1f)]
    public void Primitives_have_their_unit_size_centred_on_the_origin(PrimitiveShape shape, bool coarse, float x, float y, float z)
    {
        // The coarse round shapes stand in for the fine ones at the same transforms: same extent.
        var geo = PrimitiveMeshes.Get(shape, coarse);
        // Starting from the opposite extremes lets the first vertex set both bounds. Their
        // difference gives the size, and their midpoint must be the origin for a transform's
        // position to be the shape's middle.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in geo.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        AssertClose(new Vector3(x, y, z), max - min, 1e-3f);
        AssertClose(Vector3.Zero, (max + min) * 0.5f, 1e-3f);
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, false)]
    [InlineData(PrimitiveShape.Sphere, false)]
    [InlineData(PrimitiveShape.Cylinder, false)]
    [InlineData(PrimitiveShape.Capsule, false)]
    [InlineData(PrimitiveShape.Sphere, true)]
    [InlineData(PrimitiveShape.Cylinder, true)]
    [InlineData(PrimitiveShape.Capsule, true)]
    public void Closed_primitives_face_outwards_with_outward_normals(PrimitiveShape shape, bool coarse)
    {
        // Counter-clockwise seen from outside: the face normal points away from the centre, and so
        // do the vertex normals. A wrong winding would be culled and show the inside.
        var geo = PrimitiveMeshes.Get(shape, coarse);
        for (int t = 0; t < geo.Indices.Length; t += 3)
        {
            var a = geo.Positions[geo.Indices[t]];
            var b = geo.Positions[geo.Indices[t + 1]];
            var c = geo.Positions[geo.Indices[t + 2]];
            // The cross product follows the winding order, so swapping two corners would flip its
            // sign. Comparing it with the centroid works because these shapes are convex and
            // centred on the origin.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{shape} triangle {t / 3} faces inwards");
            var n = geo.Normals[geo.Indices[t]];
            Assert.True(Vector3.Dot(n, centroid) > 0f, $"{shape} normal at triangle {t / 3} points inwards");
            // Unit length is checked apart from direction, since the dot product above would
            // accept a normal of any length.
            Assert.Equal(1f, n.Length(), 3);
        }
    }

    [Fact]
    public void The_plane_faces_up()
    {
        var geo = PrimitiveMeshes.Get(PrimitiveShape.Plane);
        for (int t = 0; t < geo.Indices.Length; t += 3)
        {
            var a = geo.Positions[geo.Indices[t]];
            // A plane has no inside, and its centroid can lie at height zero, so the face is
            // compared with straight up instead.
            var face = Vector3.Cross(geo.Positions[geo.Indices[t + 1]] - a, geo.Positions[geo.Indices[t + 2]] - a);
            Assert.True(face.Y > 0f);
        }
    }

    [Fact]
    public void Custom_mesh_data_becomes_flat_shaded_triangles_and_bad_indices_are_refused()
    {
        // Two triangles share corners 0 and 1. Flat shading needs one normal per face, so the
        // shared corners are doubled and 4 points become 6 vertices.
        var data = new MeshData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ], [0, 1, 2, 0, 3, 1]);
        var geo = MeshGeometry.FromMeshData(data);
        Assert.Equal(6, geo.VertexCount);
        // The normals follow from the winding: X cross Y gives Z for the first triangle, and Z
        // cross X gives Y for the second, whose vertices start at 3.
        AssertClose(Vector3.UnitZ, geo.Normals[0], 1e-5f);
        AssertClose(Vector3.UnitY, geo.Normals[3], 1e-5f);

        // Index 5 is out of range for three vertices. The message must name the offending index,
        // so that a broken mesh can be traced.
        var bad = new MeshData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 5]);
        var e = Assert.Throws<ArgumentException>(() => MeshGeometry.FromMeshData(bad));
        Assert.Contains("5", e.Message);
    }

    [Fact]
    public void Static_renderers_merge_in_world_space_split_by_layer_and_light()
    {
        using var host = new TestHost();
        // Boxes a and b share layer and lighting and should merge. The sphere differs by layer and
        // box d by being unlit, so each needs its own chunk; the moving box must stay out of the
        // batch.
        var a = Renderer("a", PrimitiveShape.Box, new Vector3(10, 0, 0), Color.Red, isStatic: true);
        Renderer("b", PrimitiveShape.Box, new Vector3(-10, 0, 0), Color.Green, isStatic: true);
        Renderer("c", PrimitiveShape.Sphere, Vector3.Zero, Color.White, isStatic: true).SceneObject.Layer = 8;
        Renderer("d", PrimitiveShape.Box, Vector3.Zero, Color.White, isStatic: true).Unlit = true;
        Renderer("moving", PrimitiveShape.Box, Vector3.Zero, Color.White, isStatic: false);

        var world = RenderWorld.Of(host.Engine);
        Assert.Equal(4, world.StaticCount);
        Assert.Equal(1, world.DynamicCount);
        var list = new List<MeshRenderer>();
        var e = world.StaticRenderers;
        while (e.MoveNext()) list.Add(e.Current);
        var chunks = StaticBatchBuilder.Build(list);

        Assert.Equal(3, chunks.Count);
        var main = Assert.Single(chunks, c => c.Layer == 0 && !c.Unlit);
        Assert.Equal(2, main.RendererCount);
        // Two boxes of 24 vertices each. At size 1 neither is cut into smaller cells.
        Assert.Equal(48, main.VertexCount);
        // Box "a" sits around x = 10 in red; box "b" around x = -10 in green.
        float maxX = main.Positions.Max(p => p.X), minX = main.Positions.Min(p => p.X);
        // The positions are already in world space: the centre at 10 plus half a unit box.
        Assert.Equal(10.5f, maxX, 4);
        Assert.Equal(-10.5f, minX, 4);
        // Colours are a flat list of four bytes per vertex, so the vertex index times 4 lands on
        // its red byte. A vertex beyond x = 5 can belong only to box a.
        int ofA = main.Positions.FindIndex(p => p.X > 5f);
        Assert.Equal(Color.ToByte(Color.Red.R), main.Colors[ofA * 4]);
        Assert.Single(chunks, c => c.Layer == 8);
        Assert.Single(chunks, c => c.Unlit);
        Assert.True(a.IsStatic);
    }

    [Fact]
    public void A_mirrored_static_renderer_keeps_its_faces_outwards()
    {
        using var host = new TestHost();
        var r = Renderer("m", PrimitiveShape.Box, Vector3.Zero, Color.White, isStatic: true);
        // A negative scale on one axis mirrors the box and reverses its winding. The builder has
        // to turn the triangles back, or they would face inwards.
        r.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var chunk = Assert.Single(StaticBatchBuilder.Build([r]));
        for (int t = 0; t < chunk.Indices.Count; t += 3)
        {
            var a = chunk.Positions[chunk.Indices[t]];
            var b = chunk.Positions[chunk.Indices[t + 1]];
            var c = chunk.Positions[chunk.Indices[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0f);
            Assert.True(Vector3.Dot(chunk.Normals[chunk.Indices[t]], (a + b + c) / 3f) > 0f);
        }
    }

    [Fact]
    public void Static_triangles_are_drawn_highest_first_and_none_is_lost_or_turned()
    {
        using var host = new TestHost();
        var ground = Renderer("ground", PrimitiveShape.Plane, Vector3.Zero, Color.White, isStatic: true);
        ground.Transform.LocalScale = new Vector3(50f, 1f, 50f);
        var house = Renderer("house", PrimitiveShape.Box, new Vector3(0f, 3f, 0f), Color.White, isStatic: true);
        house.Transform.LocalScale = new Vector3(6f, 6f, 6f);
        var chunk = Assert.Single(StaticBatchBuilder.Build([ground, house]));
        // The snapshot is taken first because HighFirst reorders the chunk's own indices in place.
        var before = Triangles(chunk);
        Strikeline.Desktop.Rendering.TriangleOrder.HighFirst(chunk);
        var after = Triangles(chunk);
        // Sorting both lists compares them as collections whatever the drawing order, so a lost,
        // doubled or reversed triangle shows up.
        Assert.Equal(before.Order(), after.Order());
        // A triangle's height is that of its highest corner, and these must already be in falling
        // order.
        var tops = Enumerable.Range(0, chunk.Indices.Count / 3)
            .Select(t => Enumerable.Range(0, 3).Max(k => chunk.Positions[chunk.Indices[3 * t + k]].Y)).ToList();
        Assert.Equal(tops.OrderByDescending(y => y), tops);
    }

    /// <summary>
    /// The same scene runs with and without the ground mark. Only a renderer marked IsGround hides
    /// what is under it, so the unmarked run must keep the whole boulder.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_lies_wholly_under_the_ground_is_left_out_and_nothing_else(bool groundMarked)
    {
        using var host = new TestHost();
        var ground = Renderer("ground", PrimitiveShape.Plane, Vector3.Zero, Color.White, isStatic: true);
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        ground.IsGround = groundMarked;
        // A boulder sunk to half its height, a crate resting on the ground, and a boulder sunk as deep
        // but past the ground's edge (seen from the side there).
        var boulder = Renderer("boulder", PrimitiveShape.Sphere, new Vector3(5f, 0f, 5f), Color.White, isStatic: true);
        // Scaled to 3 high and centred at height 0, the boulder reaches from -1.5 to 1.5. The
        // ground spans 20 either way from the origin, so the other boulder, from x = 28 to 32,
        // lies beyond its edge.
        boulder.Transform.LocalScale = new Vector3(4f, 3f, 4f);
        var crate = Renderer("crate", PrimitiveShape.Box, new Vector3(-5f, 0.5f, 0f), Color.White, isStatic: true);
        var outside = Renderer("outside", PrimitiveShape.Sphere, new Vector3(30f, 0f, 0f), Color.White, isStatic: true);
        outside.Transform.LocalScale = new Vector3(4f, 3f, 4f);

        // Builds the ground with one other renderer and takes off the plane's two triangles,
        // leaving that renderer's own count. Splitting is off so the count can be compared with
        // the source mesh.
        int Count(MeshRenderer r) => Assert.Single(StaticBatchBuilder.Build([ground, r], split: false)).Indices.Count / 3 - 2;
        var sphere = PrimitiveMeshes.Get(PrimitiveShape.Sphere);
        int sphereTriangles = sphere.Indices.Length / 3;
        // The sunk boulder's triangles with a corner at or above the ground (less the buried depth) stay.
        int aboveGround = 0;
        for (int t = 0; t < sphere.Indices.Length; t += 3)
        {
            // The unit sphere's height times 3 is the world height, as the boulder sits at height
            // 0. One corner at or above the buried depth keeps the entire triangle; triangles are
            // not cut at the ground.
            if (Enumerable.Range(0, 3).Any(k => sphere.Positions[sphere.Indices[t + k]].Y * 3f >= -StaticBatchBuilder.BuriedDepth)) aboveGround++;
        }
        // Guards the test itself: at least one triangle must be buried and at least half must
        // stay, or the comparison below would prove little.
        Assert.InRange(aboveGround, sphereTriangles / 2, sphereTriangles - 1);
        Assert.Equal(groundMarked ? aboveGround : sphereTriangles, Count(boulder));
        // The crate's underside lies exactly at ground height, within the buried depth, so all 12
        // triangles stay.
        Assert.Equal(12, Count(crate));
        Assert.Equal(sphereTriangles, Count(outside));

        // Every vertex left is one a kept triangle uses.
        var chunk = Assert.Single(StaticBatchBuilder.Build([ground, boulder], split: false));
        // Dropping triangles must also drop their unused vertices, and the surface and colour
        // lists must shrink in step or they would belong to the wrong vertices.
        Assert.Equal(chunk.Positions.Count, chunk.Indices.Distinct().Count());
        Assert.Equal(chunk.Positions.Count, chunk.Surface.Count);
        Assert.Equal(chunk.Positions.Count * 4, chunk.Colors.Count);
    }

    // Each triangle as its corners in winding order, starting from its lowest index: order-free, turn-sensitive.
    private static List<(int, int, int)> Triangles(StaticBatchChunk chunk)
    {
        var list = new List<(int, int, int)>();
        for (int t = 0; t < chunk.Indices.Count; t += 3)
        {
            int a = chunk.Indices[t], b = chunk.Indices[t + 1], c = chunk.Indices[t + 2];
            // Rotating the corners keeps the winding, whereas sorting them would hide a flip. So
            // (5, 2, 7) becomes (2, 7, 5), while its reverse (5, 7, 2) becomes (2, 5, 7), and the
            // two remain different.
            if (b < a && b < c) (a, b, c) = (b, c, a);
            else if (c < a && c < b) (a, b, c) = (c, a, b);
            list.Add((a, b, c));
        }
        return list;
    }

    [Fact]
    public void Merged_meshes_stay_within_sixteen_bit_indices()
    {
        using var host = new TestHost();
        var list = new List<MeshRenderer>();
        int perSphere = PrimitiveMeshes.Get(PrimitiveShape.Sphere).VertexCount;
        // Whole division gives how many spheres fit in one chunk, and five more force a second
        // one.
        int count = StaticBatchChunk.MaxVertices / perSphere + 5;
        for (int i = 0; i < count; i++) list.Add(Renderer($"s{i}", PrimitiveShape.Sphere, new Vector3(i, 0, 0), Color.White, isStatic: true));
        var chunks = StaticBatchBuilder.Build(list);
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.VertexCount <= StaticBatchChunk.MaxVertices));
        // Indices start again from zero in each chunk, so the highest must stay below that chunk's
        // own vertex count.
        Assert.All(chunks, c => Assert.True(c.Indices.Max() < c.VertexCount));
        Assert.Equal(count, chunks.Sum(c => c.RendererCount));
    }

    [Fact]
    public void The_static_set_version_moves_only_when_static_geometry_changes()
    {
        using var host = new TestHost();
        var world = RenderWorld.Of(host.Engine);
        var s = Renderer("s", PrimitiveShape.Box, Vector3.Zero, Color.White, isStatic: true);
        var d = Renderer("d", PrimitiveShape.Box, Vector3.Zero, Color.White, isStatic: false);
        // The version is read after both renderers exist, since adding the static one may itself
        // move it.
        int v = world.StaticVersion;

        // Colour, shape and activity of a dynamic renderer are not baked into the batch, so none
        // of these may trigger a rebuild.
        d.Color = Color.Red;
        d.Shape = PrimitiveShape.Sphere;
        d.SceneObject.SetActive(false);
        d.SceneObject.SetActive(true);
        Assert.Equal(v, world.StaticVersion);

        // Colour is baked into the vertices, so even a recolouring makes the static batch out of
        // date.
        s.Color = Color.Red;
        Assert.True(world.StaticVersion > v);
        v = world.StaticVersion;
        s.SceneObject.SetActive(false);
        Assert.True(world.StaticVersion > v);
        Assert.Equal(0, world.StaticCount);
        s.SceneObject.SetActive(true);
        // Read again after switching back on, so the next check sees only the change caused by
        // IsStatic.
        v = world.StaticVersion;

        // Turning a renderer static moves it from one set to the other.
        d.IsStatic = true;
        Assert.True(world.StaticVersion > v);
        Assert.Equal(2, world.StaticCount);
        Assert.Equal(0, world.DynamicCount);
    }

    /// <summary>
    /// Sets everything inside the creation callback, with position in world units and no parent.
    /// Tests that need a layer, a scale or a ground mark change the returned renderer afterwards.
    /// </summary>
    private static MeshRenderer Renderer(string name, PrimitiveShape shape, Vector3 at, Color color, bool isStatic) =>
        SceneObject.Create<MeshRenderer>(name, null, r =>
        {
            r.Shape = shape;
            r.Color = color;
            r.IsStatic = isStatic;
            r.Transform.Position = at;
        });

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
