/*
 * Checks Transform's axes, parenting and Euler angles against poses worked out by hand. The
 * parenting tests move a parent and read the world pose of what hangs under it, so they catch a
 * child whose pose was not brought up to date. SceneObject is given no engine, so each test that
 * makes one creates its TestHost first; the Euler test uses only MathUtil and needs none.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.EngineTests;

public class TransformTests
{
    /// <summary>
    /// Compares the length of the difference with the tolerance, not axis by axis; the bound itself
    /// already fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_are_right_handed_with_minus_z_forward()
    {
        using var host = new TestHost();
        var o = new SceneObject("o");
        Near(-Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitX, o.Transform.Right);
        o.Transform.EulerAngles = new Vector3(0, 90, 0); // yaw left
        Near(-Vector3.UnitX, o.Transform.Forward);
        // The object still sits at the origin with its yaw of 90, so LookAt has to replace that
        // yaw, not add to it.
        o.Transform.LookAt(new Vector3(3, 0, 0));
        Near(Vector3.UnitX, o.Transform.Forward);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_world_pose_when_reparented()
    {
        using var host = new TestHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, -2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        // The local offset (0, 0, -2) doubles to (0, 0, -4), the yaw turns it to (-4, 0, 0), and
        // the parent's position brings it to (6, 0, 0).
        Near(new Vector3(6, 0, 0), child.Transform.Position);
        Near(-Vector3.UnitX, child.Transform.Forward);

        var world = child.Transform.Position;
        child.Transform.SetParent(null);
        Near(world, child.Transform.Position);
        // With the parent gone, its scale of 2 has to move into the child's own scale, or the
        // child would shrink to half its size.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Near(world, parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(world)));
    }

    /// <summary>A moved parent carries exactly the children it has now: after one joined, one left and one was destroyed.</summary>
    [Fact]
    public void A_parent_moves_the_children_it_has_after_children_come_and_go()
    {
        using var host = new TestHost();
        var parent = new SceneObject("p");
        var leaf = new SceneObject("leaf");
        var leaving = new SceneObject("leaving", parent);
        var doomed = new SceneObject("doomed", parent);
        var grandchild = new SceneObject("grandchild", leaf);
        grandchild.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Read once so that every pose is clean before the moves.
        Near(new Vector3(0, 1, 0), grandchild.Transform.Position);

        // Without keepWorldPose the local pose stays as it is, so leaf lands on its new parent's
        // position.
        leaf.Transform.SetParent(parent.Transform, keepWorldPose: false);
        leaving.Transform.SetParent(null);
        Component.Destroy(doomed);
        // The count is read only after a step, so the test does not require Destroy to take effect
        // at once.
        host.Step();
        Assert.Equal(1, parent.Transform.ChildCount);
        Near(Vector3.Zero, leaf.Transform.Position);

        parent.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 0), leaf.Transform.Position);
        Near(new Vector3(5, 1, 0), grandchild.Transform.Position);
        Near(Vector3.Zero, leaving.Transform.Position);
        // The last child gone, the parent moves alone; one that comes back follows again.
        leaf.Transform.SetParent(null);
        parent.Transform.Position = new Vector3(7, 0, 0);
        // SetParent(null) kept the world pose, so leaf stays at 5 while its former parent goes on
        // to 7.
        Near(new Vector3(5, 0, 0), leaf.Transform.Position);
        leaving.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Near(new Vector3(7, 0, 0), leaving.Transform.Position);
        parent.Transform.Position = new Vector3(9, 0, 0);
        Near(new Vector3(9, 0, 0), leaving.Transform.Position);
    }

    //       pitch, yaw, roll
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 135f, 0f)]
    [InlineData(20f, 200f, 10f)]
    [InlineData(350f, 45f, 300f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Rotations are compared, not the three angles, since different angles can describe the
        // same rotation: a pitch of 350 is also one of -10.
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        using var host = new TestHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        // b already hangs under a, so accepting this would close a loop that walks up the parents
        // could not leave.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
