using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.PhysicsTests.PhysicsScenes;

namespace Strikeline.Tests.PhysicsTests;

public class RagdollTests
{
    private const float Step = 1f / 50f;
    private const int RagdollLayer = 13;

    private static HumanoidRagdoll Ragdoll(Vector3 at, Quaternion? rotation = null)
    {
        var root = new SceneObject("Ragdoll");
        root.Transform.Position = at;
        root.Transform.Rotation = rotation ?? Quaternion.Identity;
        return HumanoidRagdoll.Build(root, layer: RagdollLayer);
    }

    /// <summary>A live soldier posed by its animator for a moment.</summary>
    private static HumanoidFigure PosedSoldier(TestHost host, Vector3 at, float forwards, bool aiming)
    {
        var root = new SceneObject("Live");
        root.Transform.Position = at;
        var figure = HumanoidBuilder.BuildSoldier(root);
        var animator = root.GetComponent<Animator>()!;
        animator.SetFloat(SoldierAnimation.Forwards, forwards);
        animator.SetBool(SoldierAnimation.Engaging, aiming);
        host.Step(40);
        return figure;
    }

    /// <summary>A part's bend about its X axis against its parent, in degrees (Euler angles fold past 90°).</summary>
    private static float Pitch(Quaternion local)
    {
        float degrees = 2f * MathF.Atan2(local.X, local.W) * MathUtil.Rad2Deg;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    [Fact]
    public void Build_gives_every_part_a_body_and_a_box_on_the_layer_joined_as_the_builder_says()
    {
        using var host = new TestHost();
        var ragdoll = Ragdoll(new Vector3(0f, 0f, 0f));
        host.Step(1, Step);

        Assert.Equal(HumanoidParts.All.Count, ragdoll.Bodies.Count);
        foreach (var part in HumanoidParts.All)
        {
            var body = ragdoll.Body(part);
            Assert.Equal(part, body.Name);
            var box = body.GetComponent<BoxCollider>()!;
            Assert.True(box.IsInWorld);
            Assert.Same(body, box.AttachedRigidbody);
            Assert.Equal(RagdollLayer, box.SceneObject.Layer);
        }
        Assert.Equal(HumanoidRagdoll.DefaultMass, ragdoll.Bodies.Where(b => b.Name != HumanoidParts.Gun).Sum(b => b.Mass), 3);
        Assert.Equal(HumanoidBuilder.Joints.Count, ragdoll.Joints.Count);
        Assert.All(ragdoll.Joints, j => Assert.True(j.IsConnected));

        // Only its own layer finds it: a ray at the chest on another layer passes.
        var chest = new Vector3(0f, 1.3f, 3f);
        Assert.True(Physics.Raycast(chest, -Vector3.UnitZ, out var hit, 10f, 1 << RagdollLayer));
        Assert.Equal(HumanoidParts.Torso, hit.Rigidbody!.Name);
        Assert.False(Physics.Raycast(chest, -Vector3.UnitZ, 10f, 1 << 0));
    }

    public static TheoryData<string, Vector3, float> Drops => new()
    {
        { "standing on the ground", Vector3.Zero, 0f },
        { "tipped forward", new Vector3(35f, 0f, 0f), 2f },
        { "head first", new Vector3(180f, 20f, 0f), 3f },
        { "on its side", new Vector3(0f, 40f, 90f), 4f },
        { "tumbling", new Vector3(130f, 70f, 50f), 5f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Dropped_it_falls_into_a_heap_whole_and_comes_to_rest(string how, Vector3 euler, float height)
    {
        using var host = new TestHost();
        Ground();
        // Lifted a metre more when turned over, so no part starts in the ground.
        var at = new Vector3(0f, height + (MathF.Abs(euler.X) > 90f || MathF.Abs(euler.Z) > 45f ? 1f : 0f), 0f);
        var ragdoll = Ragdoll(at, MathUtil.Euler(euler));

        float worstGap = 0f;
        int restAt = -1;
        for (int i = 1; i <= 500 && restAt < 0; i++)
        {
            host.Step(1, Step);
            foreach (var j in HumanoidBuilder.Joints)
            {
                // A child part hangs at its joint on the parent: any gap is the joint pulling apart.
                worstGap = MathF.Max(worstGap, Vector3.Distance(ragdoll.Figure[j.Child].Transform.LocalPosition, j.Anchor));
            }
            if (i <= 10)
            {
                // Nothing may start faster than falling: overlapping parts or a bad limit would kick.
                float fall = 9.81f * i * Step + 0.3f;
                Assert.All(ragdoll.Bodies, b => Assert.True(b.Velocity.Length() < fall, $"{how}: {b.Name} at {b.Velocity.Length():0.00} m/s on step {i}"));
            }
            if (i > 25 && ragdoll.IsAtRest) restAt = i;
        }

        Assert.True(restAt > 0, $"{how}: still moving after 10 s");
        Assert.True(worstGap < 0.1f, $"{how}: a joint opened by {worstGap:0.000} m");
        var hips = ragdoll.Figure[HumanoidParts.Hips].Transform.Position;
        foreach (var part in HumanoidParts.All)
        {
            var p = ragdoll.Figure[part].Transform.Position;
            Assert.InRange(p.Y, 0f, 0.75f);
            if (part != HumanoidParts.Gun) Assert.True(Vector2.Distance(new(p.X, p.Z), new(hips.X, hips.Z)) < 1.4f, $"{how}: {part} lies {p}, the hips at {hips}");
        }
        foreach (var joint in ragdoll.Joints)
        {
            Assert.True(joint.SwingDegrees <= joint.SwingLimit + 5f, $"{how}: {joint.Name} swung {joint.SwingDegrees:0.0}°");
            Assert.InRange(joint.TwistDegrees, joint.TwistMin - 5f, joint.TwistMax + 5f);
        }
        // Knees and elbows bend the right way, read from the parts themselves.
        foreach (var j in HumanoidBuilder.Joints.Where(j => j.Kind == HumanoidJointKind.Hinge))
        {
            Assert.InRange(Pitch(ragdoll.Figure[j.Child].Transform.LocalRotation), j.HingeMinDegrees - 5f, j.HingeMaxDegrees + 5f);
        }
    }

    public static TheoryData<ulong> Seeds => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// A soldier killed in a seeded pose (crouched, running or aiming, from the poser) falls from
    /// a height onto a tilted slab: every part is asleep within six seconds and none stirs for two
    /// more, as a body in a heap lies still rather than twitching on its limits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_fallen_body_settles_and_sleeps_instead_of_twitching(ulong seed)
    {
        using var host = new TestHost(seed);
        Ground();
        var rng = host.Engine.Random;
        StaticBox("Slab", Vector3.Zero, new Vector3(3f, 0.4f, 3f), rotation: MathUtil.Euler(rng.Range(-20f, 20f), rng.Range(0f, 90f), rng.Range(-20f, 20f)));
        var liveRoot = new SceneObject("Live");
        liveRoot.Transform.Position = new Vector3(20f, 0f, 0f);
        var live = HumanoidBuilder.BuildSoldier(liveRoot);
        var animator = liveRoot.GetComponent<Animator>()!;
        animator.SetBool(SoldierAnimation.Crouching, seed % 2 == 0);
        animator.SetFloat(SoldierAnimation.Forwards, rng.Range(0f, 5f));
        animator.SetBool(SoldierAnimation.Engaging, seed % 3 == 0);
        host.Step(40);
        var ragdoll = Ragdoll(Vector3.Zero);
        host.Step(1, Step);
        ragdoll.CopyPose(live, new Vector3(rng.Range(-2f, 2f), 0f, rng.Range(-2f, 2f)));
        ragdoll.Transform.Position = new Vector3(0f, rng.Range(1f, 3f), 0f);

        for (int i = 0; i < 6 * 50 && !ragdoll.Bodies.All(b => b.IsSleeping); i++) host.Step(1, Step);
        Assert.True(ragdoll.Bodies.All(b => b.IsSleeping), $"seed {seed}: awake after 6 s: {string.Join(", ", ragdoll.Bodies.Where(b => !b.IsSleeping).Select(b => $"{b.Name} {b.Velocity.Length():0.000} m/s {b.AngularVelocity.Length():0.000} rad/s"))}");
        for (int i = 0; i < 2 * 50; i++)
        {
            host.Step(1, Step);
            Assert.True(ragdoll.Bodies.All(b => b.IsSleeping), $"seed {seed}: woke again {i * Step:0.00} s after falling asleep");
        }
        Assert.True(ragdoll.IsAtRest);
        Assert.True(ragdoll.IsSettling && ragdoll.Joints.All(j => j.Friction > 0f), "a body at rest holds its joints");

        // A kick frees the joints at once, so it flops as a body should.
        var head = ragdoll.Figure[HumanoidParts.Head].Transform.Position;
        ragdoll.Push(HumanoidParts.Head, new Vector3(0f, 20f, -30f), head);
        host.Step(1, Step);
        Assert.False(ragdoll.IsSettling);
        Assert.All(ragdoll.Joints, j => Assert.Equal(0f, j.Friction));
    }

    /// <summary>
    /// With the upper body held still in the air, each shin and forearm is struck hard across its
    /// hinge and past its stop: it turns about its own axis only and stays within the hinge's range,
    /// coming back inside it as soon as it slows.
    /// </summary>
    [Theory]
    [InlineData(HumanoidParts.LowerLegL)]
    [InlineData(HumanoidParts.LowerArmR)]
    public void Knees_and_elbows_bend_only_about_their_hinge_within_its_range(string part)
    {
        using var host = new TestHost();
        Physics.Gravity = Vector3.Zero;
        var ragdoll = Ragdoll(new Vector3(0f, 3f, 0f));
        var joint = HumanoidBuilder.Joints.Single(j => j.Child == part);
        foreach (var rb in ragdoll.Bodies)
        {
            if (rb.Name != part && rb.Name != HumanoidParts.Gun) rb.IsKinematic = true;
        }
        host.Step(1, Step);
        var limb = ragdoll.Body(part);
        var parent = ragdoll.Body(joint.Parent);
        // Across the hinge both ways, then hard past each stop.
        var kicks = new[] { Vector3.UnitZ, -Vector3.UnitY, Vector3.UnitX * 3f, -Vector3.UnitX * 3f, new Vector3(0f, 1f, -1f) };
        float worstOff = 0f, lowest = float.MaxValue, highest = float.MinValue, settled = 0f;
        foreach (var kick in kicks)
        {
            // About 30 rad/s, a limb flung by a blast.
            limb.AddTorque(Vector3.Transform(kick, limb.Transform.Rotation) * (0.3f * limb.Mass), ForceMode.Impulse);
            for (int i = 0; i < 40; i++)
            {
                if (i == 39) settled = Pitch(Quaternion.Inverse(parent.Transform.Rotation) * limb.Transform.Rotation);
                host.Step(1, Step);
                var local = Quaternion.Inverse(parent.Transform.Rotation) * limb.Transform.Rotation;
                // Off the axis: how far the hinge axis itself has turned.
                worstOff = MathF.Max(worstOff, MathUtil.Angle(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, local)));
                float bend = Pitch(local);
                lowest = MathF.Min(lowest, bend);
                highest = MathF.Max(highest, bend);
            }
            Assert.InRange(settled, joint.HingeMinDegrees - 1f, joint.HingeMaxDegrees + 1f);
        }
        Assert.True(worstOff < 3f, $"{part} turned {worstOff:0.0}° off its hinge");
        // A limb flung this fast may pass its stop for a moment, never far.
        Assert.True(lowest > joint.HingeMinDegrees - 8f && highest < joint.HingeMaxDegrees + 8f, $"{part} bent {lowest:0.0}° to {highest:0.0}°, the hinge allows {joint.HingeMinDegrees}° to {joint.HingeMaxDegrees}°");
        Assert.True(highest - lowest > 0.8f * (joint.HingeMaxDegrees - joint.HingeMinDegrees), $"{part} bent only {lowest:0.0}° to {highest:0.0}°");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copied_pose_is_taken_whole_and_the_limits_still_count_from_the_rest_pose(bool copiedBeforeItWakes)
    {
        using var host = new TestHost();
        Ground();
        var live = PosedSoldier(host, new Vector3(2f, 0f, -1f), forwards: 0f, aiming: true);
        float elbow = Pitch(live[HumanoidParts.LowerArmR].Transform.LocalRotation);
        Assert.True(elbow > 60f, $"the aim bends the right elbow ({elbow:0.0}°)");

        HumanoidRagdoll ragdoll;
        if (copiedBeforeItWakes)
        {
            // Its joints connect in the copied pose.
            using (host.Engine.Construct())
            {
                ragdoll = Ragdoll(Vector3.Zero);
                ragdoll.CopyPose(live, new Vector3(1f, 0f, 0f));
            }
        }
        else
        {
            ragdoll = Ragdoll(Vector3.Zero);
            host.Step(1, Step);
            ragdoll.CopyPose(live, new Vector3(1f, 0f, 0f));
        }

        foreach (var part in HumanoidParts.All)
        {
            var a = live[part].Transform;
            var b = ragdoll.Figure[part].Transform;
            Assert.True(Vector3.Distance(a.Position, b.Position) < 1e-4f, $"{part} at {b.Position}, live at {a.Position}");
            Assert.True(MathUtil.Angle(a.Rotation, b.Rotation) < 0.05f, $"{part} turned {MathUtil.Angle(a.Rotation, b.Rotation):0.00}° from the live one");
        }
        Assert.All(ragdoll.Bodies, rb => Assert.Equal(1f, rb.Velocity.X, 3));

        // The joint reads the bend it was given, not zero, as a joint that counted from its own
        // first pose would.
        Physics.SyncTransforms();
        var elbowJoint = ragdoll.Figure[HumanoidParts.LowerArmR].GetComponent<BallSocketJoint>()!;
        Assert.True(elbowJoint.IsConnected);
        Assert.Equal(elbow, elbowJoint.TwistDegrees, 0.5f);
        Assert.True(elbowJoint.SwingDegrees < 0.5f);
    }

    [Fact]
    public void A_push_moves_the_struck_part_most_and_the_whole_body_by_its_momentum()
    {
        using var host = new TestHost();
        Physics.Gravity = Vector3.Zero;
        var ragdoll = Ragdoll(new Vector3(0f, 5f, 0f));
        host.Step(1, Step);

        var head = ragdoll.Figure[HumanoidParts.Head].Transform;
        var impulse = new Vector3(0f, 0f, -30f);
        ragdoll.Push(HumanoidParts.Head, impulse, head.TransformPoint(new Vector3(0f, 0.12f, 0.1f)));
        host.Step(1, Step);

        var momentum = Vector3.Zero;
        foreach (var rb in ragdoll.Bodies) momentum += rb.Velocity * rb.Mass;
        Assert.True(Vector3.Distance(momentum, impulse) < 1.5f, $"momentum {momentum}");
        float headSpeed = -ragdoll.Body(HumanoidParts.Head).Velocity.Z;
        float footSpeed = -ragdoll.Body(HumanoidParts.LowerLegL).Velocity.Z;
        Assert.True(headSpeed > 1f && headSpeed > 2f * footSpeed, $"head {headSpeed:0.00} m/s, foot {footSpeed:0.00} m/s");
        Assert.True(ragdoll.Body(HumanoidParts.Head).AngularVelocity.Length() > 0.5f, "an off-centre push turns the head");
    }

    [Fact]
    public void Bad_requests_are_refused_with_the_reason()
    {
        using var host = new TestHost();
        var ragdoll = Ragdoll(Vector3.Zero);

        Assert.Contains("'Tail'", Assert.Throws<ArgumentException>(() => ragdoll.Push("Tail", Vector3.UnitX, Vector3.Zero)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => HumanoidRagdoll.Build(new SceneObject("A"), layer: 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => HumanoidRagdoll.Build(new SceneObject("B"), mass: 0f));
        Assert.Contains("already has a ragdoll", Assert.Throws<InvalidOperationException>(() => HumanoidRagdoll.Build(ragdoll.SceneObject)).Message);
        Assert.Contains("own pose", Assert.Throws<ArgumentException>(() => ragdoll.CopyPose(ragdoll.Figure)).Message);

        var live = HumanoidBuilder.Build(new SceneObject("Live"));
        Assert.Throws<ArgumentException>(() => ragdoll.CopyPose(live, new Vector3(float.NaN, 0f, 0f)));
        host.Engine.Destroy(live.Root);
        host.Step();
        Assert.Contains("destroyed", Assert.Throws<ArgumentException>(() => ragdoll.CopyPose(live)).Message);
    }
}
