using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.PhysicsTests.PhysicsScenes;

namespace Strikeline.Tests.PhysicsTests;

/// <summary>
/// Static colliders under a <see cref="ColliderGroup"/> share one broad-phase proxy, and are met one
/// by one all the same: by bodies that land on them, rays, overlaps and triggers, moved or not.
/// </summary>
public class ColliderGroupTests
{
    private const float Step = 1f / 50f;

    /// <summary>A figure of two stacked boxes (a 1 m cube on a 2 m slab), on its own or in a group.</summary>
    private static SceneObject Figure(bool grouped, Vector3 at)
    {
        var root = new SceneObject("Figure");
        root.Transform.Position = at;
        if (grouped) root.AddComponent<ColliderGroup>();
        var slab = new SceneObject("Slab", root);
        slab.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
        var cube = new SceneObject("Cube", root);
        cube.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        cube.AddComponent<BoxCollider>().Size = Vector3.One;
        return root;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_dropped_on_a_group_comes_to_rest_on_its_part(bool grouped)
    {
        using var host = new TestHost();
        Ground();
        Figure(grouped, Vector3.Zero);
        host.Step();
        var box = DynamicBox("Box", new Vector3(0.1f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));

        host.Step(150, Step);

        Assert.InRange(box.Transform.Position.Y, 1.7f, 1.8f);
    }

    /// <summary>Every query finds the same colliders whether the figure is grouped or not, after its parts moved and turned.</summary>
    [Fact]
    public void Queries_meet_each_part_where_it_is_posed_as_if_there_were_no_group()
    {
        string Run(bool grouped)
        {
            using var host = new TestHost();
            Ground();
            var figure = Figure(grouped, new Vector3(3f, 0f, 0f));
            var cube = figure.Transform.Find("Cube")!;
            host.Step();
            // Moved well past any loose bounds, and the cube turned on its own.
            figure.Transform.Position = new Vector3(-4f, 0f, 2f);
            cube.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0.3f);
            host.Step(5);
            // Out of the tree by now, found through the group alone.
            Assert.All(figure.GetComponentsInChildren<Collider>(), c => Assert.Equal(grouped, c.Group != null && !c.GroupPending));
            var log = new List<string>();
            void Note(string what, bool hit, RaycastHit h) => log.Add(hit ? $"{what}: {h.Collider.SceneObject.Name} {h.Distance:F3}" : $"{what}: none");
            Note("ray down on the cube", Physics.Raycast(new Vector3(-4f, 5f, 2f), -Vector3.UnitY, out var h1), h1);
            Note("ray down on the slab", Physics.Raycast(new Vector3(-3.2f, 5f, 2.8f), -Vector3.UnitY, out var h2), h2);
            Note("ray where it was", Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out var h3, 4.9f), h3);
            Note("sphere cast across", Physics.SphereCast(new Vector3(-10f, 1f, 2f), 0.2f, Vector3.UnitX, out var h4), h4);
            var all = Physics.RaycastAll(new Vector3(-10f, 0.3f, 2f), Vector3.UnitX, 20f);
            log.Add("all across: " + string.Join(", ", all.Select(h => $"{h.Collider.SceneObject.Name} {h.Distance:F3}")));
            var near = Physics.OverlapSphere(new Vector3(-4f, 1f, 2f), 0.8f);
            log.Add("overlap: " + string.Join(", ", near.Select(c => c.SceneObject.Name)));
            var hits = new RaycastHit[8];
            int n = Physics.SphereCastNonAlloc(new Vector3(-4f, 6f, 2.6f), 0.3f, -Vector3.UnitY, hits, 10f);
            log.Add("sphere casts: " + string.Join(", ", hits.Take(n).Select(h => $"{h.Collider.SceneObject.Name} {h.Distance:F3}")));
            log.Add($"layers: {Physics.Raycast(new Vector3(-4f, 5f, 2f), -Vector3.UnitY, out var h5, 10f, ~1)} {h5.Collider?.SceneObject.Name}");
            return string.Join("\n", log);
        }

        var plain = Run(grouped: false);
        Assert.Contains("ray down on the cube: Cube", plain);
        Assert.Contains("ray where it was: none", plain);
        Assert.Equal(plain, Run(grouped: true));
    }

    /// <summary>
    /// A part creeping a little each step, each move inside the group's loose bounds but together far
    /// past them, is met where it is at every step, and so is its neighbour that stays put.
    /// </summary>
    [Fact]
    public void A_part_that_creeps_step_by_step_is_met_where_it_is_at_every_step()
    {
        string Run(bool grouped)
        {
            using var host = new TestHost();
            Ground();
            var figure = Figure(grouped, Vector3.Zero);
            var cube = figure.Transform.Find("Cube")!;
            host.Step(5);
            var log = new List<string>();
            for (int k = 1; k <= 14; k++)
            {
                cube.LocalPosition = new Vector3(0.15f * k, 1f, 0f);
                // One physics step a frame: queries meet colliders where the last step put them.
                host.Step(1, Step);
                // Just inside the cube's leading face, and just past it (over the slab's end or the ground).
                float face = 0.15f * k + 0.5f;
                bool inFront = Physics.Raycast(new Vector3(face - 0.05f, 5f, 0f), -Vector3.UnitY, out var a, 10f);
                bool past = Physics.Raycast(new Vector3(face + 0.05f, 5f, 0f), -Vector3.UnitY, out var b, 10f);
                bool slab = Physics.Raycast(new Vector3(-0.9f, 5f, 0.9f), -Vector3.UnitY, out var c, 10f);
                log.Add($"{k}: {(inFront ? a.Collider.SceneObject.Name : "none")} {a.Distance:F3}, {(past ? b.Collider.SceneObject.Name : "none")} {b.Distance:F3}, "
                        + $"{(slab ? c.Collider.SceneObject.Name : "none")} {c.Distance:F3}");
            }
            return string.Join("\n", log);
        }

        var plain = Run(grouped: false);
        Assert.Equal(14, plain.Split('\n').Count(line => line.Contains(": Cube 3.500")));
        Assert.DoesNotContain(", Cube", plain);
        Assert.Equal(plain, Run(grouped: true));
    }

    [Fact]
    public void A_grouped_trigger_notices_a_body_falling_into_it_and_removing_the_group_keeps_its_colliders()
    {
        using var host = new TestHost();
        Ground();
        var figure = Figure(true, Vector3.Zero);
        var zone = new SceneObject("Zone", figure);
        zone.Transform.LocalPosition = new Vector3(3f, 1f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        var seen = zone.AddComponent<TriggerLog>();
        host.Step();
        DynamicSphere("Ball", new Vector3(3f, 4f, 0f), 0.2f);
        host.Step(60, Step);
        Assert.Contains("Ball", seen.Entered);

        Component.Destroy(figure.GetComponent<ColliderGroup>());
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Cube", hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void A_part_put_on_another_layer_is_met_on_that_layer_at_once()
    {
        using var host = new TestHost();
        Ground();
        var figure = Figure(true, Vector3.Zero);
        host.Step(5);
        var down = -Vector3.UnitY;
        var top = new Vector3(0f, 5f, 0f);
        Assert.False(Physics.Raycast(top, down, 10f, 1 << 5));

        figure.Transform.Find("Cube")!.SceneObject.Layer = 5;
        Assert.True(Physics.Raycast(top, down, out var hit, 10f, 1 << 5));
        Assert.Equal("Cube", hit.Collider.SceneObject.Name);
        Assert.True(Physics.Raycast(top, down, out hit, 10f, ~(1 << 5)));
        Assert.Equal("Slab", hit.Collider.SceneObject.Name);
    }

    private sealed class TriggerLog : Component
    {
        public readonly List<string> Entered = new();

        protected internal override void OnTriggerEntered(Collider other) => Entered.Add(other.SceneObject.Name);
    }
}
