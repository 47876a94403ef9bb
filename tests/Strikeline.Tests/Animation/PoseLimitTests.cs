/*
 * Drives the soldier's animator through many poses and checks each joint rotation against the
 * limits the ragdoll would enforce. The first theory builds a soldier, sets the animator's
 * parameters from a row of Poses, steps the host frame by frame and asks each joint whether it
 * allows its child part's local rotation. Offending joints are collected over the whole run and
 * reported together at the end. The second theory checks the measuring itself, feeding known
 * rotations from Readings to the left knee, so the first can be relied on to read angles properly.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Animation;

/// <summary>
/// Every pose the poser makes is one the ragdoll's joints allow, so a soldier killed in any pose
/// falls from it instead of being kicked back inside a limit.
/// </summary>
public class PoseLimitTests
{
    /// <summary>
    /// Speeds and flags are combined freely, so a row may pair a gesture with a moving or crouched
    /// body. A null gesture means no trigger is fired in that row.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, float, float, string?> Poses => new()
    {
        // what, crouching, aiming, sprinting, forwards, sideways, gesture
        { "standing", false, false, false, 0f, 0f, null },
        { "aiming", false, true, false, 0f, 0f, SoldierAnimation.Fire },
        { "walking", false, false, false, 1.5f, 0f, null },
        { "running and aiming", false, true, false, 4f, 0f, null },
        { "sprinting", false, false, true, 6f, 0f, null },
        { "side-stepping", false, true, false, 0f, 1.5f, null },
        { "crouched", false, false, false, 0f, 0f, null },
        { "crouching", true, false, false, 0f, 0f, null },
        { "crouched and aiming", true, true, false, 0f, 0f, SoldierAnimation.Fire },
        { "crouched walk", true, false, false, 1.5f, 0f, null },
        { "crouched run", true, true, false, 4f, 0f, null },
        { "crouched sprint", true, false, true, 6f, 1f, null },
        { "reloading", false, false, false, 0f, 0f, SoldierAnimation.Reloading },
        { "reloading crouched", true, false, false, 0f, 0f, SoldierAnimation.Reloading },
        { "firing a rocket", false, true, false, 0f, 0f, SoldierAnimation.RocketFire },
        { "firing a rocket crouched", true, true, false, 0f, 0f, SoldierAnimation.RocketFire },
        { "hit in the chest", false, true, false, 1.5f, 0f, SoldierAnimation.Hit1 },
        { "hit in the shoulder", false, true, false, 4f, 0f, SoldierAnimation.Hit2 },
        { "doubled over", false, false, true, 6f, 0f, SoldierAnimation.Hit3 },
        { "hit crouched", true, true, false, 0f, 0f, SoldierAnimation.HitWhileCrouch },
        { "doubled over crouched", true, false, false, 1.5f, 0f, SoldierAnimation.Hit3 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Every_joint_of_every_pose_is_within_the_ragdolls_limit(string what, bool crouching, bool aiming, bool sprinting, float forwards, float sideways, string? gesture)
    {
        // Parameters are set before the first step, so the run also covers the frames in which the
        // figure blends from its starting pose into the requested one.
        using var host = new TestHost();
        var figure = HumanoidBuilder.BuildSoldier(new SceneObject("Soldier"));
        var animator = figure.Root.GetComponent<Animator>()!;
        animator.SetBool(SoldierAnimation.Crouching, crouching);
        animator.SetBool(SoldierAnimation.Engaging, aiming);
        animator.SetBool(SoldierAnimation.Sprinting, sprinting);
        animator.SetFloat(SoldierAnimation.Forwards, forwards);
        animator.SetFloat(SoldierAnimation.Horizontal, sideways);

        // Holds an entry only for a joint that broke its limit, so an empty dictionary at the end
        // means the pose passed.
        var worst = new Dictionary<string, (float Swing, float Twist)>();
        // The blend in, then two seconds of stride and gesture, every frame.
        for (int frame = 0; frame < 180; frame++)
        {
            // The gesture is fired at frames 30, 90 and 150: the first after half a second of
            // blending in, the later ones at other points of the stride.
            if (gesture != null && frame % 60 == 30) animator.SetTrigger(gesture);
            host.Step();
            foreach (var j in HumanoidBuilder.Joints)
            {
                // The rotation is relative to the parent part, which is the frame in which a
                // joint's limits are expressed.
                var local = figure[j.Child].Transform.LocalRotation;
                // One degree of slack keeps rounding at the edge of a limit from failing the test.
                if (j.Allows(local, slackDegrees: 1f)) continue;
                var m = j.Measure(local);
                var w = worst.GetValueOrDefault(j.Child);
                // Swing and twist are maximised separately, so the reported pair may come from two
                // different frames. Twist is compared by size but stored with its sign: -12
                // replaces 8, and the message shows which way the joint turned.
                worst[j.Child] = (MathF.Max(w.Swing, m.SwingDegrees), MathF.Abs(m.TwistDegrees) > MathF.Abs(w.Twist) ? m.TwistDegrees : w.Twist);
            }
        }
        Assert.True(worst.Count == 0, $"{what}: " + string.Join("; ", worst.Select(w =>
        {
            var j = HumanoidBuilder.Joints.Single(x => x.Child == w.Key);
            // A hinge is limited by a bend range and other joints by a cone with a twist either
            // way, so the message prints the limits that apply to the joint's kind.
            string allowed = j.Kind == HumanoidJointKind.Hinge ? $"bend {j.HingeMinDegrees}..{j.HingeMaxDegrees}" : $"swing {j.ConeDegrees}, twist ±{j.TwistDegrees}";
            return $"{w.Key} swing {w.Value.Swing:0.0}° twist {w.Value.Twist:0.0}° ({allowed})";
        })));
    }

    /// <summary>
    /// The knee bends one way only, about X in the negative direction. A turn of 0.3 rad (about
    /// 17°) the other way is refused, and so is 0.2 rad (about 11°) about Z, which is not the
    /// hinge's axis.
    /// </summary>
    public static TheoryData<string, Quaternion, bool> Readings => new()
    {
        { "rest", Quaternion.Identity, true },
        { "knee bent 90°", Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), true },
        { "knee bent forwards", Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), false },
        { "knee twisted off its hinge", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f), false },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void A_joint_reads_a_rotation_as_its_constraint_does(string what, Quaternion local, bool allowed)
    {
        // Single also fails the test if the joint table lists the left lower leg twice or not at
        // all.
        var knee = HumanoidBuilder.Joints.Single(j => j.Child == HumanoidParts.LowerLegL);
        Assert.True(allowed == knee.Allows(local), $"{what}: {knee.Measure(local)}");
    }
}
