/*
 * Checks ball-socket joints by stepping a physics world and reading back poses and connection
 * state. HangingLimb builds the limb that the three simulating tests share; it works through
 * Engine.Current, so a TestHost has to exist before it is called. Those tests step once before
 * they read IsConnected or kick the limb. They then cover the swing cone, a hinge made from a zero
 * cone plus a twist range, and the loss and return of constraints as the connected body comes and
 * goes.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.PhysicsTests.PhysicsScenes;

namespace Strikeline.Tests.PhysicsTests;

public class JointTests
{
    private const float Step = 1f / 50f;

    // A limb hanging below a fixed shoulder at (0, 10, 0): a 1 m box, centre 0.5 below the anchor.
    private static (Rigidbody Limb, BallSocketJoint Joint) HangingLimb(Rigidbody? parent = null, float swing = 30f)
    {
        // The scope lasts until the method returns, so the connected body, anchor, axis and swing
        // limit are set before construction ends.
        using var _ = Engine.Current.Construct();
        var limb = DynamicBox("Limb", new Vector3(0f, 9.5f, 0f), new Vector3(0.2f, 1f, 0.2f));
        var joint = limb.SceneObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = parent;
        // Given in the limb's own space: centre 9.5 plus 0.5 puts the shoulder at y = 10.
        joint.Anchor = new Vector3(0f, 0.5f, 0f);
        joint.Axis = -Vector3.UnitY;
        joint.SwingLimit = swing;
        return (limb, joint);
    }

    [Fact]
    public void A_joint_keeps_the_anchor_shared_and_the_swing_inside_its_cone()
    {
        using var host = new TestHost();
        var (limb, joint) = HangingLimb(swing: 30f);
        host.Step(1, Step);
        Assert.True(joint.IsConnected);

        // A hard kick sideways would swing it far past 30° if it were free.
        limb.AddForce(new Vector3(6f, 0f, 0f), ForceMode.VelocityChange);
        float widest = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Step(1, Step);
            // The limb's own down axis in world space; its angle to world down is 0 while the limb
            // hangs straight, so it measures the swing directly.
            var down = Vector3.Transform(-Vector3.UnitY, limb.Transform.Rotation);
            widest = MathF.Max(widest, MathUtil.Angle(-Vector3.UnitY, down));
            // Checked after each step, so even a brief separation fails, not just a wrong final
            // pose.
            var anchor = limb.Transform.TransformPoint(joint.Anchor);
            Assert.True(Vector3.Distance(anchor, new Vector3(0f, 10f, 0f)) < 0.05f, $"the anchor drifted to {anchor}");
        }

        // The lower bound proves that the kick reached the limit at all; the upper one allows 3°
        // of overshoot past 30°.
        Assert.InRange(widest, 25f, 33f);
    }

    [Theory]
    [InlineData(8f, 90f)]
    [InlineData(-8f, 0f)]
    public void A_hinge_bends_about_its_axis_only_and_stops_at_its_range(float kick, float stopsAt)
    {
        using var host = new TestHost();
        // A zero cone leaves only twist about the axis, which is turned to X below, before the
        // first step.
        var (limb, joint) = HangingLimb(swing: 0f);
        joint.Axis = Vector3.UnitX;
        joint.TwistMin = 0f;
        joint.TwistMax = 90f;
        host.Step(1, Step);

        // Kicked forward (or back) and sideways at once: only the bend about X may come of it.
        limb.AddForce(new Vector3(3f, 0f, -kick), ForceMode.VelocityChange);
        float widest = 0f, most = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step(1, Step);
            var x = Vector3.Transform(Vector3.UnitX, limb.Transform.Rotation);
            widest = MathF.Max(widest, MathUtil.Angle(Vector3.UnitX, x));
            var q = limb.Transform.Rotation;
            // A turn by θ about X has X = sin(θ/2) and W = cos(θ/2), so doubling the arctangent
            // gives θ with its sign: 0.707 and 0.707 give 2 × 45° = 90°.
            float bend = 2f * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
            most = MathF.Max(most, bend);
            // Five degrees of slack at either stop. For the backward kick this is the check that
            // the limb is held near 0°.
            Assert.InRange(bend, -5f, 95f);
        }

        Assert.True(widest < 3f, $"the hinge axis tilted {widest:0.0}°");
        Assert.True(joint.SwingDegrees < 3f);
        // Forward it swings up to its far stop; kicked back it is held at the near one (checked above).
        if (stopsAt > 0f) Assert.True(most > 80f, $"a hard kick forward swings it up to its stop (got {most:0.0}°)");
    }

    [Fact]
    public void Removing_a_body_removes_its_joints_and_they_return_with_it()
    {
        using var host = new TestHost();
        Rigidbody torso;
        using (host.Engine.Construct())
        {
            torso = DynamicBox("Torso", new Vector3(0f, 10.5f, 0f), new Vector3(1f, 1f, 0.4f));
            // Kinematic, so the torso stays put; its bottom face, 10.5 - 0.5 = 10, lies at the
            // shoulder.
            torso.IsKinematic = true;
        }
        var (_, joint) = HangingLimb(torso);
        host.Step(1, Step);
        var world = PhysicsWorld.Of(host.Engine);
        // Constraints are stored in two arrays by size, so only the sum counts them all.
        int constraints = world.Jitter.RawData.Constraints.Length + world.Jitter.RawData.SmallConstraints.Length;
        Assert.True(joint.IsConnected);
        Assert.True(constraints >= 3);

        // This switches off the connected body, not the limb that owns the joint: losing either
        // end must take the constraints out.
        torso.SceneObject.SetActive(false);
        host.Step(1, Step);
        Assert.False(joint.IsConnected);
        // The joint is the only source of constraints in this scene, so zero means nothing of it
        // was left behind.
        Assert.Equal(0, world.Jitter.RawData.Constraints.Length + world.Jitter.RawData.SmallConstraints.Length);

        torso.SceneObject.SetActive(true);
        host.Step(1, Step);
        Assert.True(joint.IsConnected);

        host.Engine.Destroy(torso.SceneObject);
        host.Step(1, Step);
        Assert.False(joint.IsConnected);
    }

    [Fact]
    public void A_joint_needs_a_body_of_its_own()
    {
        using var host = new TestHost();
        // The object is created with the joint alone and no Rigidbody, so creation itself must
        // throw.
        var ex = Assert.Throws<InvalidOperationException>(() => SceneObject.Create<BallSocketJoint>("Loose"));
        Assert.Contains("needs a Rigidbody", ex.Message);
    }
}
