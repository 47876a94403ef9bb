/*
 * Checks how the character capsule moves against walls, steps, slopes, ceilings and loose bodies.
 * Walker pairs a CharacterMotor with the small Walk component, which calls SimpleMove in each
 * physics step and records how high the feet were and whether they stayed on the ground. A test
 * builds its scene inside a fresh TestHost, steps it at a fixed 50 Hz, then compares the final
 * position with one worked out from the geometry. Stopping positions are mostly the obstacle's
 * face plus the capsule's radius of 0.4 m, with up to 0.03 m more for the skin.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.PhysicsTests.PhysicsScenes;

namespace Strikeline.Tests.PhysicsTests;

public class CharacterMotorTests
{
    /// <summary>
    /// Fifty steps make one second, so step counts turn into distance easily: 150 steps at 3 m/s
    /// are 9 m.
    /// </summary>
    private const float Step = 1f / 50f;

    /// <summary>Walks its capsule at a set velocity every physics step, with gravity.</summary>
    private sealed class Walk : Component
    {
        /// <summary>
        /// Read again in each physics step, so a test can change direction or stop the walker
        /// between calls to Step.
        /// </summary>
        public Vector3 Velocity;
        /// <summary>
        /// The two feet records start at opposite extremes so that the first step replaces both.
        /// </summary>
        public float LowestFeet = float.MaxValue;
        public float HighestFeet = float.MinValue;
        public bool AlwaysGrounded = true;

        protected internal override void OnPhysicsStep()
        {
            var motor = GetComponent<CharacterMotor>()!;
            // The move comes first, so the records below describe where this step left the
            // capsule.
            motor.SimpleMove(Velocity);
            LowestFeet = MathF.Min(LowestFeet, motor.FeetPosition.Y);
            HighestFeet = MathF.Max(HighestFeet, motor.FeetPosition.Y);
            // One step off the ground turns this false for good, until a test sets it back.
            AlwaysGrounded &= motor.IsGrounded;
        }
    }

    /// <summary>
    /// Needs a living host, because the capsule and its Walk are created in the current scene.
    /// Velocity is zero until it is set here, before the first step.
    /// </summary>
    private static (CharacterMotor Motor, Walk Walk) Walker(Vector3 feet, Vector3 velocity, float stepHeight = 0.3f)
    {
        var motor = Character(feet, stepHeight: stepHeight);
        var walk = motor.SceneObject.AddComponent<Walk>();
        walk.Velocity = velocity;
        return (motor, walk);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        using var host = new TestHost();
        Ground();
        // The wall is 1 m thick, so its near face is at z = -3 and the capsule's centre stops
        // about 0.4 m short of it. Three seconds at 3 m/s sideways give 9 m, if the wall takes no
        // speed from the slide.
        StaticBox("Wall", new Vector3(0f, 1.5f, -3.5f), new Vector3(40f, 3f, 1f));
        var (motor, _) = Walker(Vector3.Zero, new Vector3(3f, 0f, -3f));

        host.Step(150, Step);

        var p = motor.Transform.Position;
        // It meets the wall after a second and slides on at its sideways speed for two more,
        // kept off the wall by the skin.
        Assert.InRange(p.Z, -3f + 0.4f, -3f + 0.4f + 0.03f);
        Assert.InRange(p.X, 8.5f, 9.05f);
        Assert.True(motor.IsGrounded);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, motor.CollisionFlags & (CollisionFlags.Sides | CollisionFlags.Below));
    }

    /// <summary>
    /// Walker's step height is 0.3 m, so 0.25 is climbed while 0.5 and 1.2 block.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2f, true)]
    [InlineData(0.25f, 0.5f, true)]   // slowly: the round bottom rests on the edge before it is over
    [InlineData(0.5f, 2f, false)]
    [InlineData(1.2f, 2f, false)]
    public void A_step_up_to_the_step_height_is_climbed_and_a_higher_one_is_a_wall(float height, float speed, bool climbs)
    {
        using var host = new TestHost();
        Ground();
        StaticBox("Ledge", new Vector3(0f, height * 0.5f, -4f), new Vector3(10f, height, 4f));
        var (motor, _) = Walker(Vector3.Zero, new Vector3(0f, 0f, -speed));

        // Six metres of walking at either speed, so the slow case gets 12 s instead of 3. The
        // ledge begins at z = -2, well within that distance.
        host.StepSeconds(6f / speed, Step);

        var feet = motor.FeetPosition;
        if (climbs)
        {
            Assert.InRange(feet.Y, height - 0.001f, height + 0.03f);
            Assert.True(feet.Z < -2.5f, $"walked on over the ledge: {feet}");
        }
        else
        {
            Assert.InRange(feet.Y, -0.001f, 0.03f);
            // Held at the ledge like at a wall, with the centre one radius in front of its edge.
            Assert.InRange(feet.Z, -2f + 0.4f, -2f + 0.4f + 0.03f);
        }
        Assert.True(motor.IsGrounded);
    }

    /// <summary>
    /// The rows place the limit between 40 and 55 degrees without fixing it more closely.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void A_slope_steeper_than_the_limit_is_a_wall(float degrees, bool climbs)
    {
        using var host = new TestHost();
        Ground();
        Ramp(degrees, footZ: -2f);
        var (motor, _) = Walker(Vector3.Zero, new Vector3(0f, 0f, -2f));

        // Four seconds at 2 m/s are 8 m, of which 2 lead to the foot of the ramp. Even the 20
        // degree slope then lifts the feet to about 2 m, clear of the 1.5 m mark.
        host.Step(200, Step);

        float y = motor.FeetPosition.Y;
        if (climbs) Assert.True(y > 1.5f, $"climbed a {degrees}° slope: feet at {y}");
        else Assert.True(y < 0.35f, $"held at the foot of a {degrees}° slope: feet at {y}");
    }

    [Fact]
    public void Standing_still_on_a_gentle_slope_neither_slides_nor_jitters()
    {
        using var host = new TestHost();
        Ground();
        Ramp(30f, footZ: 0f);
        // Two metres up the slope.
        var onSlope = new Vector3(0f, 2f * MathF.Sin(MathF.PI / 6f) + 0.1f, -2f * MathF.Cos(MathF.PI / 6f));
        var (motor, walk) = Walker(onSlope, Vector3.Zero);
        // Half a second to drop the last 0.1 m and come to rest.
        host.Step(25, Step);
        var rest = motor.Transform.Position;
        // Clears what was recorded during the drop, which would otherwise count as leaving the
        // ground and as bobbing. The five seconds after this are the ones measured.
        walk.AlwaysGrounded = true;
        walk.LowestFeet = float.MaxValue;
        walk.HighestFeet = float.MinValue;

        host.Step(250, Step);

        Assert.True(walk.AlwaysGrounded);
        Assert.True(Vector3.Distance(rest, motor.Transform.Position) < 1e-3f, $"crept from {rest} to {motor.Transform.Position}");
        Assert.True(walk.HighestFeet - walk.LowestFeet < 1e-3f, $"bobbed between {walk.LowestFeet} and {walk.HighestFeet}");
    }

    /// <summary>
    /// At 50 Hz the runner covers 0.2 m per step, four times the thickness of the board, and the
    /// faller at least 1.2 m per step at first. Checking only the end position of a step would miss
    /// both obstacles, so the move has to be swept.
    /// </summary>
    [Fact]
    public void A_fast_walker_never_tunnels_through_a_thin_wall_nor_a_fast_faller_through_the_floor()
    {
        using var host = new TestHost();
        Ground();
        GroundMesh(0f, 50f);
        StaticBox("Board", new Vector3(0f, 1f, -5f), new Vector3(10f, 2f, 0.05f));
        var (runner, _) = Walker(Vector3.Zero, new Vector3(0f, 0f, -10f));
        var (faller, fall) = Walker(new Vector3(20f, 30f, 0f), Vector3.Zero);
        faller.FallSpeed = -60f;

        host.Step(100, Step);

        Assert.InRange(runner.Transform.Position.Z, -5f + 0.025f + 0.4f, -5f + 0.025f + 0.4f + 0.03f);
        // Uses the lowest point of the whole fall, so sinking into the floor for one step and
        // popping back out fails too.
        Assert.True(fall.LowestFeet > -0.001f, $"sank to {fall.LowestFeet}");
        Assert.True(faller.IsGrounded);
        Assert.InRange(faller.FeetPosition.Y, -0.001f, 0.03f);
    }

    [Fact]
    public void Standing_up_keeps_the_feet_down_and_is_refused_under_a_low_ceiling()
    {
        using var host = new TestHost();
        Ground();
        StaticBox("Ceiling", new Vector3(0f, 2f, -3f), new Vector3(4f, 1f, 4f));   // underside at 1.5
        var (motor, walk) = Walker(Vector3.Zero, Vector3.Zero);
        host.Step(5, Step);
        var feet = motor.FeetPosition;

        // Shrinking must lower the top and leave the feet where they are; a capsule resized around
        // its centre would hang in the air.
        Assert.True(motor.TrySetHeight(1.0f));
        Assert.Equal(1.0f, motor.Height);
        PhysicsQueryTests.AssertNear(feet, motor.FeetPosition);

        // Crouch-walk under the ceiling; the 1.8 m capsule would not fit there.
        walk.Velocity = new Vector3(0f, 0f, -1f);
        host.Step(150, Step);
        walk.Velocity = Vector3.Zero;
        Assert.True(motor.Transform.Position.Z < -2.5f);
        var under = motor.FeetPosition;

        // Standing needs 1.8 m and the ceiling leaves 1.5, so the call returns false and must
        // change neither the height nor the feet.
        Assert.False(motor.TrySetHeight(1.8f));
        Assert.Equal(1.0f, motor.Height);
        PhysicsQueryTests.AssertNear(under, motor.FeetPosition);

        walk.Velocity = new Vector3(0f, 0f, 1f);
        // Five seconds at 1 m/s, two more than the way in, bring it out past the ceiling's edge at
        // z = -1.
        host.Step(250, Step);
        Assert.True(motor.TrySetHeight(1.8f));
        host.Step(5, Step);
        Assert.Equal(1.8f, motor.Height);
        Assert.InRange(motor.FeetPosition.Y, -0.001f, 0.03f);
        // A ray at 1.7 m passes over a capsule of 1.0 m, so a hit proves that the shape used by
        // queries has grown as well, not just the Height value.
        Assert.True(Physics.Raycast(new Vector3(motor.Transform.Position.X, 1.7f, 5f), -Vector3.UnitZ, out var hit, 20f));
        Assert.Same(motor, hit.Collider);
    }

    [Fact]
    public void Only_solid_colliders_on_the_mask_stop_the_capsule()
    {
        using var host = new TestHost();
        Ground();
        StaticBox("Glass", new Vector3(0f, 1f, -2f), new Vector3(10f, 2f, 0.2f), layer: 9);
        StaticBox("Mist", new Vector3(0f, 1f, -4f), new Vector3(10f, 2f, 0.2f), trigger: true);
        StaticBox("Wall", new Vector3(0f, 1f, -6f), new Vector3(10f, 2f, 0.2f));
        var (motor, _) = Walker(Vector3.Zero, new Vector3(0f, 0f, -3f));
        // Clears bit 9 alone, so the glass is skipped by its layer while the mist is skipped for
        // being a trigger. The wall, still on the mask, must stop the walker, with its near face
        // at z = -5.9.
        motor.CollisionMask = ~(1 << 9);

        host.Step(150, Step);

        Assert.InRange(motor.Transform.Position.Z, -6f + 0.1f + 0.4f, -6f + 0.1f + 0.4f + 0.03f);
    }

    public static TheoryData<string, float, bool, float, float> Crates => new()
    {
        // what, mass, ignored, least and most the crate is shoved in the two seconds
        { "a light crate", 10f, false, 1f, 4f },
        { "a heavy crate", 400f, false, 0f, 0.3f },
        { "a crate it was told to ignore", 10f, true, 0f, 0.05f },
    };

    /// <summary>
    /// A crate lying in the way is a body, not a wall, and still stops the capsule: never inside it,
    /// a light one shoved along ahead, a heavy one barely moved. One it ignores it walks through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Crates))]
    public void A_crate_in_the_way_stops_the_capsule_and_is_shoved_by_its_weight(string what, float mass, bool ignored, float leastShove, float mostShove)
    {
        using var host = new TestHost();
        Ground();
        var home = new Vector3(0f, 0.35f, -2f);
        var crate = DynamicBox("Crate", home, new Vector3(0.7f), mass);
        // The crate settles before the walker exists, so a shift caused by its own landing does
        // not look like a shove.
        host.Step(20, Step);
        var (motor, _) = Walker(Vector3.Zero, new Vector3(0f, 0f, -2f));
        if (ignored) Physics.IgnoreCollision(motor, crate.GetComponent<BoxCollider>()!);

        float closest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            // Looks after each single step, because a capsule pushed into the crate and back out
            // would leave no trace in the final positions.
            host.Step(1, Step);
            // From the capsule's axis to the crate's near face.
            closest = MathF.Min(closest, motor.Transform.Position.Z - (crate.Transform.Position.Z + 0.35f));
        }

        float shoved = Vector3.Distance(crate.Transform.Position, home);
        Assert.InRange(shoved, leastShove, mostShove);
        // An ignored crate has no gap to keep: the walker passes through it and needs only to end
        // well beyond its place at z = -2.
        if (ignored)
        {
            Assert.True(motor.Transform.Position.Z < -3.5f, $"{what}: stopped at {motor.Transform.Position}");
            return;
        }
        Assert.True(closest > motor.Radius - 0.03f, $"{what}: the capsule came within {closest:0.000} m of the crate's face");
    }

    [Fact]
    public void Walking_and_stepping_a_busy_world_allocate_nothing_once_warm()
    {
        using var host = new TestHost();
        Ground();
        // A trigger covering the whole floor keeps overlaps going on in each step, to add to the
        // contacts of the balls and the walker.
        StaticBox("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(100f, 1f, 100f), trigger: true);
        StaticBox("Wall", new Vector3(0f, 1f, -3f), new Vector3(40f, 2f, 0.5f));
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            var ball = DynamicSphere($"Ball{i}", new Vector3(i * 2f - 20f, 0.5f, 5f), 0.5f);
            ball.Velocity = new Vector3(0f, 0f, 2f);
            // Without angular drag the balls keep rolling and do not fall asleep, which would
            // leave little work to measure.
            ball.AngularDrag = 0f;
            balls.Add(ball);
        }
        var (motor, _) = Walker(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, -2f));
        // Lets buffers grow to their working size first. The walker has 2.35 m to go at 2 m/s,
        // about 59 steps, so it is also at the wall when measuring begins.
        host.Step(60, Step);

        // Counts this thread only, so what other threads allocate does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100, Step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These checks come after the second reading because they may allocate themselves. They
        // show that the scene was still busy, without which a zero would prove little.
        Assert.True(balls.All(b => !b.IsSleeping), "the balls were still rolling");
        Assert.True((motor.CollisionFlags & CollisionFlags.Sides) != 0, "the walker was sliding along the wall");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Moving_reports_its_velocity_and_a_disabled_capsule_refuses_to_move()
    {
        using var host = new TestHost();
        Ground();
        var (motor, walk) = Walker(Vector3.Zero, new Vector3(2f, 0f, 0f));
        host.Step(10, Step);

        PhysicsQueryTests.AssertNear(new Vector3(2f, 0f, 0f), motor.Velocity, 1e-3f);

        walk.Enabled = false;
        motor.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => motor.Move(Vector3.UnitX));
        // Uses a second capsule that is still enabled, so the exception comes from the NaN and not
        // from the disabled state.
        Assert.Throws<ArgumentException>(() => Character(new Vector3(5f, 0f, 0f)).Move(new Vector3(float.NaN, 0f, 0f)));
    }
}
