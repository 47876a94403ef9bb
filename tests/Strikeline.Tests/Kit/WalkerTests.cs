/*
 * Drives a built player rig over flat ground through its input fields and checks where the body
 * ends up: pace, turning, jumping, crouching and death. Each test builds a host and a player at
 * the origin, lets a few frames pass, sets inputs and steps the clock. Inputs stay as set until
 * the test changes them, so a press is put back to false after one step. Results are read from the
 * root's transform and from the walker and motor, with OnTheGround as the shared check of height.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.PhysicsTests;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

public class WalkerTests
{
    // The capsule keeps its skin width off what it stands on.
    private static void OnTheGround(PlayerRig rig) => Assert.InRange(rig.Root.Transform.Position.Y, -0.005f, 0.03f);

    //  stick | sprint | crouch | speed
    [Theory]
    [InlineData(1f, false, false, 4.2f)]
    [InlineData(1f, true, false, 6.5f)]
    [InlineData(1f, true, true, 2.2f)]    // no sprinting while crouched
    [InlineData(0.5f, false, false, 2.1f)]
    public void On_flat_ground_the_player_walks_at_the_speed_of_its_stance(float stick, bool sprint, bool crouch, float speed)
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(5);
        rig.Input.moveY = stick;
        rig.Input.sprintHold = sprint;
        rig.Input.crouchHold = crouch;
        host.StepSeconds(1f); // up to speed
        var from = rig.Root.Transform.Position;
        host.StepSeconds(1f);
        // The first second of walking is left out, so the distance covered in exactly one second
        // equals the speed: a stick of 0.5 gives 2.1 m, half of 4.2.
        var moved = rig.Root.Transform.Position - from;
        Assert.Equal(-speed, moved.Z, 1);      // forward is -Z
        Assert.Equal(0f, moved.X, 2);
        OnTheGround(rig);
        Assert.True(rig.Walker.IsGrounded);
    }

    [Fact]
    public void Turning_the_body_turns_the_walk()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(5);
        rig.Input.lookX = 90f / rig.Look.sensitivity;   // one frame's turn: a quarter to the right
        host.Step();
        // Left set, the look input would turn the body again on the next step.
        rig.Input.lookX = 0f;
        rig.Input.moveY = 1f;
        host.StepSeconds(1f);
        var p = rig.Root.Transform.Position;
        // A quarter turn to the right from -Z faces +X, so the walk must show in X and leave Z
        // almost unchanged.
        Assert.True(p.X > 2f && MathF.Abs(p.Z) < 0.2f, $"at {p}");
    }

    [Fact]
    public void A_jump_leaves_the_ground_and_comes_down_again()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.StepSeconds(0.5f);
        // Kept so that the landing after the jump can be told from whatever drop time was recorded
        // before it.
        float landedBefore = rig.Walker.dropTime;
        rig.Input.jumpPress = true;
        host.Step();
        rig.Input.jumpPress = false;
        float peak = 0f;
        bool wasAirborne = false;
        // The condition also does the measuring: it runs as the wait goes on and keeps the highest
        // Y seen. The wait ends on the ground only after the player has been seen in the air,
        // because a player who has not yet left the floor is grounded too.
        host.StepUntil(() =>
        {
            peak = MathF.Max(peak, rig.Root.Transform.Position.Y);
            wasAirborne |= !rig.Walker.IsGrounded;
            return wasAirborne && rig.Walker.IsGrounded;
        }, 120);
        // v² / 2g with the walker's jump speed and gravity: 4.8² / 36 = 0.64.
        Assert.InRange(peak, 0.5f, 0.75f);
        OnTheGround(rig);
        Assert.True(rig.Walker.dropTime > landedBefore);
    }

    [Fact]
    public void No_jump_while_crouched()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        rig.Input.crouchHold = true;
        host.StepSeconds(0.5f);
        rig.Input.jumpPress = true;
        host.Step();
        rig.Input.jumpPress = false;
        // With a jump speed of 4.8 and a gravity of 18 a jump lasts about 0.53 s, so one begun
        // here would still be some 0.6 m up when the height is checked.
        host.StepSeconds(0.3f);
        OnTheGround(rig);
    }

    [Fact]
    public void Standing_up_is_refused_under_a_low_ceiling_until_the_player_comes_out()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        // A slab whose underside is at 1.5: room for a crouch (1.2), not for standing (1.8).
        PhysicsScenes.StaticBox("Ceiling", new Vector3(0f, 1.75f, -4f), new Vector3(4f, 0.5f, 3f));
        host.Step(5);
        rig.Input.crouchHold = true;
        host.StepSeconds(0.3f);
        Assert.True(rig.Walker.crouched);
        Assert.Equal(rig.Walker.crouchHeight, rig.Motor.Height, 3);

        rig.Input.moveY = 1f;
        // The slab covers Z from -5.5 to -2.5, so at -4 the player is under its middle and letting
        // go of crouch meets the ceiling.
        host.StepUntil(() => rig.Root.Transform.Position.Z < -4f, 300);
        rig.Input.moveY = 0f;
        host.StepSeconds(0.3f);
        rig.Input.crouchHold = false;
        host.StepSeconds(0.5f);
        Assert.True(rig.Walker.crouched);
        Assert.Equal(rig.Walker.crouchHeight, rig.Motor.Height, 3);
        Assert.True(rig.Walker.EyeLocalHeight < 1.3f, "the eye stays low");

        rig.Input.moveY = 1f;
        // One metre past the slab's far edge at -5.5. Crouch was released long before, so the
        // player must rise here without a new input.
        host.StepUntil(() => rig.Root.Transform.Position.Z < -6.5f, 300);
        rig.Input.moveY = 0f;
        host.StepSeconds(0.5f);
        Assert.False(rig.Walker.crouched);
        Assert.Equal(rig.Walker.standingHeight, rig.Motor.Height, 3);
    }

    [Fact]
    public void The_dead_do_not_walk()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(5);
        rig.Player.ApplyDamage(1000f);
        rig.Input.moveY = 1f;
        host.StepSeconds(1f);
        Assert.Equal(0f, rig.Root.Transform.Position.Z, 2);
        // Besides staying put, a dead player's view point must sink more than 1 m below the
        // standing eye height.
        Assert.True(rig.Walker.leanPoint!.LocalPosition.Y < rig.Walker.eyeHeight - 1f, "the view has dropped");
    }
}
