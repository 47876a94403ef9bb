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
}
