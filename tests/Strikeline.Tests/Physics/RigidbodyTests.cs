/*
 * Steps small physics worlds and compares what the bodies did with values worked out by hand.
 * Apart from the explosion theory, which calls a static function, each test creates a TestHost,
 * then puts bodies in the scene, runs a known number of fixed steps and reads back transforms,
 * velocities or raycast hits. The scene helpers take no host argument, and the tests create the
 * host before calling them. Several tests check a result before stepping, because the change is
 * expected at once.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.PhysicsTests.PhysicsScenes;

namespace Strikeline.Tests.PhysicsTests;

public class RigidbodyTests
{
    /// <summary>
    /// Fifty steps make one simulated second. The expected distances and speeds in the tests are
    /// worked out from this length, so changing it shifts them.
    /// </summary>
    private const float Step = 1f / 50f;

    [Fact]
    public void A_dynamic_body_falls_under_gravity_and_moves_its_object()
    {
        using var host = new TestHost();
        var ball = DynamicSphere("Ball", new Vector3(0f, 100f, 0f), 0.5f);

        host.Step(50, Step);

        // One second of free fall: about g/2 down (the integrator and a little damping shave a bit).
        Assert.InRange(100f - ball.Transform.Position.Y, 4.7f, 5.0f);
        Assert.InRange(ball.Velocity.Y, -9.9f, -9.5f);
    }

    [Fact]
    public void A_stack_of_boxes_settles_and_goes_to_sleep()
    {
        using var host = new TestHost();
        Ground();
        var boxes = new List<Rigidbody>();
        // Each box starts 0.05 above the one below: box 1 has its bottom at 1.6 − 0.5 = 1.1, box 0
        // its top at 1.05. The sideways offset of 0.02 per box keeps the stack from being
        // perfectly symmetric.
        for (int i = 0; i < 5; i++) boxes.Add(DynamicBox($"Box{i}", new Vector3(0.02f * i, 0.55f + i * 1.05f, 0f), Vector3.One));

        host.Step(300, Step);

        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Transform.Position;
            // Unit boxes at rest on ground at height 0 have their centres at 0.5 + i, so box 4
            // drops from 4.75 to about 4.5.
            Assert.InRange(p.Y, 0.5f + i - 0.05f, 0.5f + i + 0.05f);
            Assert.InRange(MathF.Abs(p.X - 0.02f * i), 0f, 0.05f);
            Assert.True(boxes[i].IsSleeping, $"box {i} still moving at {boxes[i].Velocity}");
        }
    }

    [Theory]
    // body at, radius, upwards modifier -> expected push (force 10)
    [InlineData(2f, 0f, 0f, 4f, 0f, 5f, 0f, 0f)]          // half way out: half the force, straight away
    [InlineData(1f, 0f, 0f, 4f, 0f, 7.5f, 0f, 0f)]        // a quarter out: three quarters
    [InlineData(4f, 0f, 0f, 4f, 0f, 0f, 0f, 0f)]          // at the radius: nothing
    [InlineData(6f, 0f, 0f, 4f, 0f, 0f, 0f, 0f)]          // beyond it: nothing
    [InlineData(6f, 0f, 0f, 0f, 0f, 10f, 0f, 0f)]         // radius 0: the full force anywhere
    [InlineData(2f, 0f, 0f, 4f, 2f, 3.5355f, 3.5355f, 0f)] // centre taken 2 lower: thrown up at 45°, fall-off from the true centre
    [InlineData(0f, 0f, 0f, 4f, 0f, 0f, 10f, 0f)]         // on the blast itself: straight up
    [InlineData(0f, 0f, 3f, 6f, 1f, 0f, 1.5811f, 4.7434f)]  // a smaller lift for a body beside the blast on Z
    public void Explosions_push_away_from_the_centre_falling_off_to_the_radius(
        float bx, float by, float bz, float radius, float upwards, float ex, float ey, float ez)
    {
        // The size of the push is force × (1 − distance / radius), measured from the true centre;
        // the upwards value only tilts its direction. For the last row the size is 10 × (1 − 3/6)
        // = 5 and the direction (0, 1, 3) / √10, which gives 1.5811 up and 4.7434 along Z.
        var push = Rigidbody.ExplosionPush(10f, Vector3.Zero, radius, upwards, new Vector3(bx, by, bz));
        PhysicsQueryTests.AssertNear(new Vector3(ex, ey, ez), push, 2e-3f);
    }

    [Fact]
    public void An_explosion_impulse_changes_a_bodys_velocity_by_push_over_mass()
    {
        using var host = new TestHost();
        var body = DynamicSphere("Crate", new Vector3(2f, 0f, 0f), 0.25f, mass: 2f);
        body.UseGravity = false;
        host.Step(1, Step);

        // No step follows, so the impulse has to show in Velocity immediately.
        body.AddExplosionForce(10f, Vector3.Zero, 4f, 2f, ForceMode.Impulse);

        PhysicsQueryTests.AssertNear(new Vector3(3.5355f, 3.5355f, 0f) / 2f, body.Velocity, 2e-3f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.04f)]          // 4 N on 2 kg for one 1/50 s step
    [InlineData(ForceMode.Acceleration, 0.08f)]   // 4 m/s² for one step
    [InlineData(ForceMode.Impulse, 2f)]           // 4 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float expected)
    {
        using var host = new TestHost();
        var body = DynamicSphere("Puck", Vector3.Zero, 0.5f, mass: 2f);
        body.UseGravity = false;
        // Damping would eat into velocities as small as 0.04, which are compared to three
        // decimals.
        body.Drag = 0f;
        body.AngularDrag = 0f;
        host.Step(1, Step);

        body.AddForce(new Vector3(4f, 0f, 0f), mode);
        // Force and Acceleration act over a step, so this step is what turns them into velocity.
        host.Step(1, Step);

        Assert.Equal(expected, body.Velocity.X, 3);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_also_turns_the_body()
    {
        using var host = new TestHost();
        var body = DynamicBox("Plank", Vector3.Zero, new Vector3(2f, 0.2f, 0.2f));
        body.UseGravity = false;
        host.Step(1, Step);

        // The point is the middle of the plank's end face. The arm (1, 0, 0) crossed with the
        // impulse (0, 1, 0) gives a turn about +Z, while the linear part ignores the arm: 1 over a
        // mass of 1.
        body.AddForceAtPosition(new Vector3(0f, 1f, 0f), new Vector3(1f, 0f, 0f), ForceMode.Impulse);

        Assert.True(body.AngularVelocity.Z > 0.5f, $"spins about +Z: {body.AngularVelocity}");
        Assert.Equal(1f, body.Velocity.Y, 3);
    }

    [Fact]
    public void Frozen_axes_keep_a_body_from_moving_or_turning_along_them()
    {
        using var host = new TestHost();
        var body = DynamicSphere("Bead", new Vector3(0f, 5f, 0f), 0.5f);
        // Gravity stays on, so the frozen Y axis has to withstand the fall as well as the upward
        // push.
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        host.Step(1, Step);

        body.AddForce(new Vector3(3f, 3f, 0f), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        host.Step(25, Step);

        Assert.Equal(5f, body.Transform.Position.Y, 3);
        // 3 m/s for half a second is 1.5 m, so 1 leaves room for damping and still proves that the
        // free axis moves.
        Assert.True(body.Transform.Position.X > 1f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, body.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Children_colliders_are_shapes_of_the_body_and_it_turns_about_their_centre_of_mass()
    {
        using var host = new TestHost();
        Rigidbody body;
        BoxCollider left, right;
        using (host.Engine.Construct())
        {
            var root = new SceneObject("Dumbbell");
            root.Transform.Position = new Vector3(0f, 10f, 0f);
            body = root.AddComponent<Rigidbody>();
            body.UseGravity = false;
            left = SceneObject.Create<BoxCollider>("Left", root, b => b.Transform.LocalPosition = new Vector3(-1f, 0f, 0f));
            // Twice as big, so the centre of mass sits nearer it: at x = 1 × 8/9 − 1 × 1/9.
            right = SceneObject.Create<BoxCollider>("Right", root, b =>
            {
                b.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
                b.Size = new Vector3(2f, 2f, 2f);
            });
        }
        host.Step(1, Step);

        Assert.Same(body, left.AttachedRigidbody);
        Assert.Same(body, right.AttachedRigidbody);
        PhysicsQueryTests.AssertNear(new Vector3(7f / 9f, 10f, 0f), body.WorldCenterOfMass);
        // The ray drops over the left box only. The hit names the child's collider, but its
        // Rigidbody and Transform are those of the body on the parent object.
        Assert.True(Physics.Raycast(new Vector3(-1f, 20f, 0f), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(left, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(body.Transform, hit.Transform);

        // A pure spin about the centre of mass leaves it in place while the object's origin circles it.
        body.AngularVelocity = new Vector3(0f, 0f, MathF.PI);
        host.Step(50, Step);
        PhysicsQueryTests.AssertNear(new Vector3(7f / 9f, 10f, 0f), body.WorldCenterOfMass, 0.02f);
        // Fifty steps at π radians a second are half a turn. The origin starts 7/9 to the left of
        // the centre of mass and so ends 7/9 to its right, at x = 14/9, about 1.56.
        Assert.InRange(body.Transform.Position.X, 2f * 7f / 9f - 0.1f, 2f * 7f / 9f + 0.1f);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_pushes_what_it_moves_into()
    {
        using var host = new TestHost();
        Ground();
        var pusher = DynamicBox("Pusher", new Vector3(-3f, 0.5f, 0f), new Vector3(1f, 1f, 3f));
        pusher.IsKinematic = true;
        var crate = DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        host.Step(10, Step);

        for (int i = 0; i < 100; i++)
        {
            // The target is taken from the position the last step reached, so a step must follow
            // each move. A hundred moves of 0.05 carry the pusher from −3 to 2.
            pusher.MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0f, 0f));
            host.Step(1, Step);
        }

        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        Assert.Equal(2f, pusher.Transform.Position.X, 2);
        // The pusher's front face ends at 2.5, so a crate whose centre is beyond that was moved by
        // it.
        Assert.True(crate.Transform.Position.X > 2.5f, $"the crate was pushed ahead: {crate.Transform.Position}");
    }

    [Fact]
    public void Setting_a_dynamic_bodys_transform_teleports_it()
    {
        using var host = new TestHost();
        Ground();
        var box = DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        host.Step(20, Step);

        box.Transform.Position = new Vector3(10f, 0.5f, 10f);
        host.Step(5, Step);

        Assert.InRange(Vector3.Distance(new Vector3(10f, 0.5f, 10f), box.Transform.Position), 0f, 0.02f);
        // The ray asks the physics world rather than the transform, so it shows that the collider
        // moved too.
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 10f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Rigidbody);
    }

    [Fact]
    public void A_disabled_body_leaves_its_colliders_static_and_an_enabled_one_takes_them_back()
    {
        using var host = new TestHost();
        var box = DynamicBox("Box", new Vector3(0f, 5f, 0f), Vector3.One);
        var collider = box.GetComponent<BoxCollider>()!;
        host.Step(1, Step);

        box.Enabled = false;
        // The collider is let go as soon as the body is disabled, before any step.
        Assert.Null(collider.AttachedRigidbody);
        host.Step(25, Step);
        Assert.True(box.Transform.Position.Y > 4.9f, "a static collider does not fall");
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 10f));

        box.Enabled = true;
        host.Step(25, Step);
        Assert.Same(box, collider.AttachedRigidbody);
        // Half a second of free fall is about 1.2 m, well past the 0.5 m asked for here.
        Assert.True(box.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_clear_error()
    {
        using var host = new TestHost();
        var body = DynamicSphere("Ball", Vector3.Zero, 0.5f);

        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1f);
        // Assert.Throws wants the exact type, so an ArgumentOutOfRangeException would not pass
        // here.
        Assert.Throws<ArgumentException>(() => body.AddForce(new Vector3(float.NaN, 0f, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.AddExplosionForce(1f, Vector3.Zero, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.GetComponent<SphereCollider>()!.Radius = 0f);
        // The refused assignment must leave the earlier mass in place.
        Assert.Equal(1f, body.Mass);
    }
}
