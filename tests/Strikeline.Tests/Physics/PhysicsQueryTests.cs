/*
 * Checks which colliders the static Physics queries report, and with what hit data, in small
 * scenes of known geometry. Each test makes a TestHost first, because the scene builders work on
 * the current engine; it then places colliders, queries them and compares the results with numbers
 * worked out from their sizes. Where a test moves a transform, it steps the host or syncs before
 * it expects queries to follow. Lists are often passed to a second query, so those checks also
 * rely on old results being dropped.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.PhysicsTests.PhysicsScenes;

namespace Strikeline.Tests.PhysicsTests;

public class PhysicsQueryTests
{
    private const float Step = 1f / 50f;

    // Three boxes in a row along +X, on layers 0, 13 and 22, each 1 unit wide.
    private static (BoxCollider Near, BoxCollider Middle, BoxCollider Far) Row()
    {
        // Sizes are full widths, so the faces met by a ray from the origin along +X lie at 4.5,
        // 9.5 and 14.5. Tests rely on these distances and on the three layers, so moving a box
        // changes what they expect.
        var near = StaticBox("Near", new Vector3(5f, 0f, 0f), Vector3.One, layer: 0);
        var middle = StaticBox("Middle", new Vector3(10f, 0f, 0f), Vector3.One, layer: 13);
        var far = StaticBox("Far", new Vector3(15f, 0f, 0f), Vector3.One, layer: 22);
        return (near, middle, far);
    }

    [Fact]
    public void Raycast_reports_the_nearest_hit_with_point_normal_distance_and_object()
    {
        using var host = new TestHost();
        var (near, _, _) = Row();

        // The direction has length 3 on purpose: the distance must still come back as 4.5 units,
        // not as 1.5 multiples of the vector.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX * 3f, out var hit));

        Assert.Same(near, hit.Collider);
        Assert.Same(near.SceneObject, hit.SceneObject);
        // The box was built without a rigidbody, so a hit on it has none to report.
        Assert.Null(hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 3);
        AssertNear(new Vector3(4.5f, 0f, 0f), hit.Point);
        AssertNear(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void A_static_box_moved_every_step_is_found_where_it_is_and_nowhere_else()
    {
        // As a soldier's hit box: moved and turned a little each step, far in the end.
        using var host = new TestHost();
        var box = StaticBox("Arm", new Vector3(0f, 1f, 0f), new Vector3(0.2f, 0.6f, 0.2f), layer: 22);
        var found = new List<Collider>();
        for (int i = 1; i <= 100; i++)
        {
            // After 100 steps the box stands at (5, 1, 2), turned 0.5 rad. The drift per step is
            // smaller than the box, so a collider that lags a little would still be near; that is
            // why the checks below are tight.
            var at = new Vector3(0.05f * i, 1f, 0.02f * i);
            box.Transform.Position = at;
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.005f * i);
            host.Engine.Frame(Step);

            Assert.True(Physics.Raycast(at + new Vector3(-3f, 0f, 0f), Vector3.UnitX, out var hit, 10f), $"step {i}: not found at {at}");
            Assert.Same(box, hit.Collider);
            // The ray aims at the centre from 3 units away. Unturned, the face is 0.1 before the
            // centre, giving 2.9; at 0.5 rad it is 0.1 / cos 0.5 ≈ 0.114 before it, giving about
            // 2.886.
            Assert.InRange(hit.Distance, 2.88f, 2.901f);
            // Just clear of its sides, and where it was some steps ago.
            Assert.False(Physics.Raycast(at + new Vector3(-3f, 0f, 0.17f), Vector3.UnitX, out _, 10f), $"step {i}: found beside it");
            Assert.False(Physics.Raycast(at + new Vector3(-3.3f, 0f, -0.1f), Vector3.UnitX, out _, 0.18f), $"step {i}: found where it was");
            Assert.Equal(1, Physics.OverlapSphere(at, 0.05f, Physics.AllLayers, found));
            // The sphere comes no closer than 0.15 to the centre line, while the turned box
            // reaches at most 0.1 × (cos 0.5 + sin 0.5) ≈ 0.136 sideways. A box left unturned or
            // slightly fat in the query would not excuse a hit here.
            Assert.Equal(0, Physics.OverlapSphere(at + new Vector3(0f, 0f, 0.2f), 0.05f, Physics.AllLayers, found));
        }
    }

    /// <summary>
    /// A set bit lets that layer through. Clearing bit 0 hides Near, so the ray goes on to Middle;
    /// with bits 13 and 22 set, Middle wins because it is closer than Far. Bit 5 matches no box,
    /// and null stands for a miss.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, "Near")]
    [InlineData(~(1 << 0), "Middle")]
    [InlineData(1 << 22, "Far")]
    [InlineData((1 << 13) | (1 << 22), "Middle")]
    [InlineData(1 << 5, null)]
    public void Layer_masks_choose_which_colliders_a_ray_sees(int mask, string? expected)
    {
        using var host = new TestHost();
        Row();

        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 100f, mask);

        Assert.Equal(expected != null, hit);
        if (expected != null) Assert.Equal(expected, h.SceneObject.Name);
    }

    [Fact]
    public void Every_hit_comes_nearest_first_once_per_collider_and_the_segment_ends_at_the_distance()
    {
        using var host = new TestHost();
        // Made far to near, so the order cannot come from creation.
        StaticBox("Far", new Vector3(15f, 0f, 0f), Vector3.One);
        StaticBox("Middle", new Vector3(10f, 0f, 0f), Vector3.One);
        StaticBox("Near", new Vector3(5f, 0f, 0f), Vector3.One);
        StaticBox("Beyond", new Vector3(30f, 0f, 0f), Vector3.One);
        var ground = GroundMesh(0f, 40f);
        var hits = new List<RaycastHit>();

        // Beyond starts at 29.5, past the 20 unit limit. The ground mesh lies at y = 0, in the
        // very plane of this ray, and must not count as a hit either, hence three.
        int n = Physics.RaycastAll(new Vector3(0f, 0f, 0f), Vector3.UnitX, hits, 20f);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "Near", "Middle", "Far" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));

        // Straight down through the shared edge of the mesh's two triangles: one hit for the mesh.
        Physics.RaycastAll(new Vector3(3f, 5f, 3f), -Vector3.UnitY, hits, 10f);
        // The list still held three hits from the first query, so a single entry also shows that
        // RaycastAll replaces the contents instead of adding to them.
        Assert.Single(hits);
        Assert.Same(ground, hits[0].Collider);
    }

    [Fact]
    public void Queries_with_a_callers_list_or_span_allocate_nothing()
    {
        using var host = new TestHost();
        Row();
        for (int i = 0; i < 20; i++) StaticSphere($"S{i}", new Vector3(i * 2f, 3f, 0f), 0.8f);
        // Room for 64 exceeds the 23 colliders in the scene, so the lists themselves never have to
        // grow while allocation is measured.
        var hits = new List<RaycastHit>(64);
        var colliders = new List<Collider>(64);
        // Smaller than the number of hits: the ray at y = 3 crosses all twenty spheres, so the
        // query is also measured with a full array.
        var array = new RaycastHit[8];
        // Warm up: the first calls size the world's scratch buffers.
        RunQueries();

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) RunQueries();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);

        // Keep this a directly called local function. Turning it into a delegate could allocate
        // for the captured lists and array and spoil the zero.
        void RunQueries()
        {
            Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f);
            Physics.RaycastAll(new Vector3(-5f, 3f, 0f), Vector3.UnitX, hits, 100f);
            Physics.RaycastNonAlloc(new Vector3(-5f, 3f, 0f), Vector3.UnitX, array, 100f);
            Physics.Linecast(Vector3.Zero, new Vector3(20f, 0f, 0f), out _);
            Physics.SphereCast(new Vector3(0f, 2f, 0f), 0.5f, Vector3.UnitX, out _, 100f);
            Physics.OverlapSphere(new Vector3(10f, 3f, 0f), 5f, Physics.AllLayers, colliders);
            Physics.CheckSphere(new Vector3(10f, 3f, 0f), 1f);
        }
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it()
    {
        using var host = new TestHost();
        StaticBox("Shell", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var wall = StaticBox("Wall", new Vector3(5f, 0f, 0f), Vector3.One);

        // Shell spans -1 to 1 around the start. Neither the start point nor its exit face at x = 1
        // may be reported, so the first hit is the wall.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 50f));
        Assert.Same(wall, hit.Collider);
    }

    /// <summary>
    /// The UseGlobal row expects the trigger, so it depends on the global setting that a new host
    /// starts with; a changed default breaks this row alone.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggers.Collide, "Trigger")]
    [InlineData(QueryTriggers.Ignore, "Wall")]
    [InlineData(QueryTriggers.UseGlobal, "Trigger")]
    public void Triggers_are_seen_by_queries_only_when_asked(QueryTriggers triggers, string expected)
    {
        using var host = new TestHost();
        StaticBox("Trigger", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        StaticBox("Wall", new Vector3(6f, 0f, 0f), Vector3.One);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 50f, Physics.AllLayers, triggers));
        Assert.Equal(expected, hit.SceneObject.Name);
    }

    [Fact]
    public void Linecast_sees_only_what_lies_between_its_ends()
    {
        using var host = new TestHost();
        Row();

        // Near begins at 4.5, half a unit past this end. The segment to 12 reaches into Middle as
        // well, yet reports the closer box, and the one from 6 to 9 fits in the gap between 5.5
        // and 9.5.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(4f, 0f, 0f)));
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(12f, 0f, 0f), out var hit));
        Assert.Equal("Near", hit.SceneObject.Name);
        Assert.False(Physics.Linecast(new Vector3(6f, 0f, 0f), new Vector3(9f, 0f, 0f)));
    }

    [Fact]
    public void SphereCast_hits_what_the_ray_along_its_centre_would_miss()
    {
        using var host = new TestHost();
        // The post spans 0.7 to 0.9 in height: above the centre ray, but within reach of a sphere
        // of radius 0.75.
        var post = StaticBox("Post", new Vector3(6f, 0.8f, 0f), new Vector3(0.2f, 0.2f, 0.2f));

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 20f));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.75f, Vector3.UnitX, out var hit, 20f));

        Assert.Same(post, hit.Collider);
        // The sphere grazes the post's lower corner: it has come about 5.9 − √(0.75² − 0.7²) along the way.
        Assert.InRange(hit.Distance, 5.55f, 5.7f);
        // The point is the contact on the post's front edge at 5.9, while the distance is how far
        // the sphere's centre travelled, about 5.63. The two therefore differ along X.
        Assert.InRange(hit.Point.X, 5.89f, 5.91f);
        Assert.True(hit.Normal.X < 0f, "the normal faces back towards the cast");
    }

    [Fact]
    public void OverlapSphere_lists_touching_colliders_in_collider_order_on_the_mask()
    {
        using var host = new TestHost();
        // The nearest points of A, B and C are 0.5, 0.7 and 0.9 from the origin, all inside the
        // radius of 1. The comparison below is by exact order, which here is the order of
        // creation.
        var a = StaticSphere("A", new Vector3(1f, 0f, 0f), 0.5f);
        var b = StaticBox("B", new Vector3(0f, 0f, 1.2f), Vector3.One, layer: 13);
        var c = StaticSphere("C", new Vector3(-1.5f, 0f, 0f), 0.6f, trigger: true);
        // Its bounds reach into the sphere but its corner stays outside: the exact test drops it.
        StaticBox("Corner", new Vector3(1.9f, 1.9f, 0f), new Vector3(1.6f, 1.6f, 1.6f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f));
        StaticSphere("Away", new Vector3(5f, 0f, 0f), 0.5f);
        var results = new List<Collider>();

        Physics.OverlapSphere(Vector3.Zero, 1f, Physics.AllLayers, results);
        Assert.Equal(new Collider[] { a, b, c }, results);

        // The mask drops B on layer 13 and the trigger option drops C. The reused list must be
        // emptied first, or the earlier entries would remain.
        Physics.OverlapSphere(Vector3.Zero, 1f, ~(1 << 13), results, QueryTriggers.Ignore);
        Assert.Equal(new Collider[] { a }, results);
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_are_out_of_every_query()
    {
        using var host = new TestHost();
        var (near, middle, _) = Row();
        var results = new List<Collider>();

        // No step follows, so the change must reach queries at once, unlike a moved transform,
        // which waits for a step or a sync.
        near.SceneObject.SetActive(false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f));
        Assert.Same(middle, hit.Collider);
        Physics.OverlapSphere(new Vector3(5f, 0f, 0f), 1f, Physics.AllLayers, results);
        Assert.Empty(results);

        middle.Enabled = false;
        // Near is still inactive and Middle's object is still active with only its collider off,
        // so the ray reaches Far. A miss gives null and fails the comparison.
        Assert.Equal("Far", Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f) ? hit.SceneObject.Name : null);

        near.SceneObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f));
        Assert.Same(near, hit.Collider);
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_or_its_parent_is_found_at_its_new_place()
    {
        using var host = new TestHost();
        var parent = new SceneObject("Parent");
        var box = SceneObject.Create<BoxCollider>("Box", parent);
        host.Step(1, Step);

        box.Transform.Position = new Vector3(0f, 0f, 10f);
        // Until the next step (or an explicit sync) queries see the collider where the last step left it.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 10f), -Vector3.UnitY, 10f));
        host.Step(1, Step);
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 10f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Only the parent moves; the box keeps its local offset and lands at (20, 0, 10). The sync
        // stands in for a step here.
        parent.Transform.Position = new Vector3(20f, 0f, 0f);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(20f, 5f, 10f), -Vector3.UnitY, 10f));
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 10f), -Vector3.UnitY, 10f));

        parent.Transform.LocalScale = new Vector3(1f, 4f, 1f);
        host.Step(1, Step);
        Assert.True(Physics.Raycast(new Vector3(20f, 5f, 10f), -Vector3.UnitY, out hit, 10f));
        // Scaled by 4 in height, the unit box has its top at y = 2, so a ray from y = 5 travels 3.
        Assert.Equal(3f, hit.Distance, 3);
    }

    /// <summary>Two static colliders on one object both follow its moves, and the one left after the other is removed goes on following.</summary>
    [Fact]
    public void Every_collider_on_a_moved_object_follows_it_and_so_does_the_last_one_left()
    {
        using var host = new TestHost();
        var obj = new SceneObject("Pair");
        var low = obj.AddComponent<BoxCollider>();
        var high = obj.AddComponent<BoxCollider>();
        high.Center = new Vector3(0f, 3f, 0f);
        host.Step(1, Step);

        // Comparing the collider matters because both sit on one object: a hit on the wrong one of
        // the pair must fail.
        bool Hits(Vector3 from, Collider expected) =>
            Physics.Raycast(from, Vector3.UnitX, out var hit, 20f) && hit.Collider == expected;

        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Step(1, Step);
        Assert.True(Hits(new Vector3(0f, 0f, 0f), low));
        Assert.True(Hits(new Vector3(0f, 3f, 0f), high));

        Component.Destroy(low);
        host.Step(1, Step);
        obj.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Step(1, Step);
        Assert.True(Hits(new Vector3(0f, 3f, 0f), high));
        // With low gone, nothing is left at this height, as high spans 2.5 to 3.5.
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitX, 20f));
        // Starts at x = 8, beyond the box now at 5, and looks through its former place at 10, so a
        // stale copy left there would be hit.
        Assert.False(Physics.Raycast(new Vector3(8f, 3f, 0f), Vector3.UnitX, 20f));
    }

    [Fact]
    public void Bad_query_input_is_refused_clearly_and_an_empty_ray_hits_nothing()
    {
        using var host = new TestHost();
        Row();
        var results = new List<Collider>();

        // Assert.Throws wants the exact type, so a derived exception would fail here.
        Assert.Throws<ArgumentException>(() => Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.OverlapSphere(Vector3.Zero, -1f, Physics.AllLayers, results));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.SphereCast(Vector3.Zero, 0f, Vector3.UnitX, out _));
        // Layers are bits of an int mask, so 31 is the highest index and 32 the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(0, 32));
        // A zero direction or zero length is a plain miss, not an error, even with the row lying
        // ahead.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, 100f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 0f));
    }

    /// <summary>
    /// A NaN in the actual vector makes the distance NaN, the comparison false and the check fail.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
