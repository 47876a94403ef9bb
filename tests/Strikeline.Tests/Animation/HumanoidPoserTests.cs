/*
 * Drives soldiers through their Animator parameters and checks the poses that HumanoidPoser gives
 * to the figure's parts. The usual path is to create a TestHost, build a Soldier, step until the
 * pose settles, set a bool, float or trigger, step again, and then read weights, counters and part
 * transforms. Bools and floats describe lasting states that ease in, while triggers start one-off
 * actions and stay set until the poser takes them. Time advances only through the host's steps, so
 * the amount stepped before each check is part of the test.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Animation;

public class HumanoidPoserTests
{
    /// <summary>
    /// Bundles a built soldier with its animator and poser. Each test creates it after the host.
    /// </summary>
    private sealed class Soldier
    {
        public Soldier()
        {
            Figure = HumanoidBuilder.BuildSoldier(new SceneObject("soldier"));
            // BuildSoldier is relied on to have attached both components; the null-forgiving marks
            // hide a missing one until first use.
            Animator = Figure.Root.GetComponent<Animator>()!;
            Poser = Figure.Root.GetComponent<HumanoidPoser>()!;
        }

        public HumanoidFigure Figure { get; }
        public Animator Animator { get; }
        public HumanoidPoser Poser { get; }

        public Quaternion Local(string part) => Figure[part].Transform.LocalRotation;

        /// <summary>
        /// World height of the lowest box corner, with all eight corners of each box tried because
        /// limbs are turned. The root stays at the origin, so 0 means the figure just touches the
        /// ground.
        /// </summary>
        public float LowestPoint() => Figure.Renderers.Min(r =>
        {
            var m = r.Transform.LocalToWorld;
            float low = float.MaxValue;
            for (int k = 0; k < 8; k++) low = MathF.Min(low, Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), m).Y);
            return low;
        });
    }

    [Fact]
    public void The_soldier_is_posed_from_its_own_animator()
    {
        using var host = new TestHost();
        var s = new Soldier();
        host.Step();

        Assert.True(s.Poser.IsBound);
        Assert.True(s.Animator.HasParameter(SoldierAnimation.Hit3));
        Assert.True(s.Animator.HasParameter(SoldierAnimation.Sprinting));
    }

    [Fact]
    public void Pose_weights_ease_in_over_frames_and_no_part_jumps()
    {
        using var host = new TestHost();
        var s = new Soldier();
        host.Step(10);

        // Rotations are local, so a turn of the torso is not counted again for the arms and head
        // it carries.
        var start = HumanoidParts.All.ToDictionary(p => p, s.Local);
        float startHips = s.Figure[HumanoidParts.Hips].Transform.LocalPosition.Y;

        // Crouch and aim at once, then record every frame of the change.
        s.Animator.SetBool(SoldierAnimation.Crouching, true);
        s.Animator.SetBool(SoldierAnimation.Engaging, true);
        var frames = new List<(Dictionary<string, Quaternion> Rotations, float Hips)>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            if (i == 0)
            {
                // After a single frame each weight must have left zero but still be at most 0.2: a
                // change that starts at once without snapping.
                Assert.InRange(s.Poser.CrouchWeight, 0.01f, 0.2f);
                Assert.InRange(s.Poser.AimWeight, 0.01f, 0.2f);
            }
            frames.Add((HumanoidParts.All.ToDictionary(p => p, s.Local), s.Figure[HumanoidParts.Hips].Transform.LocalPosition.Y));
        }
        Assert.Equal(1f, s.Poser.CrouchWeight);
        Assert.Equal(1f, s.Poser.AimWeight);

        // No frame carries more than a small share of a part's whole change.
        var end = frames[^1];
        foreach (var part in HumanoidParts.All)
        {
            float whole = MathUtil.Angle(start[part], end.Rotations[part]);
            var previous = start[part];
            foreach (var (rotations, _) in frames)
            {
                float step = MathUtil.Angle(previous, rotations[part]);
                // One frame may carry 15 percent of the part's whole turn plus one degree: a part
                // that turns 60 degrees may move 10. The extra degree keeps parts that hardly
                // change from failing on small movements.
                Assert.True(step <= 0.15f * whole + 1f, $"{part} turned {step} of {whole} degrees in one frame");
                previous = rotations[part];
            }
        }
        float drop = startHips - end.Hips;
        Assert.True(drop > 0.3f);
        float lastHips = startHips;
        foreach (var (_, hips) in frames)
        {
            // No slack is added here, as the whole drop is already known to exceed 0.3. A drop of
            // 0.4 would allow 0.06 in a frame.
            Assert.True(lastHips - hips <= 0.15f * drop, $"the hips fell {lastHips - hips} in one frame");
            lastHips = hips;
        }
    }

    [Fact]
    public void Crouching_lowers_the_hips_and_keeps_the_feet_on_the_ground()
    {
        using var host = new TestHost();
        var s = new Soldier();
        host.Step(5);
        float standing = s.Figure[HumanoidParts.Hips].Transform.Position.Y;
        Assert.Equal(0f, s.LowestPoint(), 2);

        s.Animator.SetBool(SoldierAnimation.Crouching, true);
        // A full second lets the crouch finish before the figure is measured.
        host.StepSeconds(1f);

        Assert.True(s.Figure[HumanoidParts.Hips].Transform.Position.Y < standing - 0.3f);
        // Wider than the standing check, but far less than the hips' drop of over 0.3, so the
        // knees must have folded to make up the difference.
        Assert.InRange(s.LowestPoint(), -0.06f, 0.06f);
        // Child 1 of the shin is the boot. Feet at the right height could still have slid forward
        // or back.
        var boot = s.Figure[HumanoidParts.LowerLegL].Transform.GetChild(1).Position;
        Assert.True(MathF.Abs(boot.Z) < 0.15f, $"the left boot is at z {boot.Z}, away from under the figure");
    }

    [Fact]
    public void Walking_and_running_keep_a_foot_on_the_ground()
    {
        using var host = new TestHost();
        var s = new Soldier();
        foreach (float speed in new[] { 1f, 4f })
        {
            s.Animator.SetFloat(SoldierAnimation.Forwards, speed);
            // Lets the new speed settle, so the change from the previous gait is not measured.
            host.StepSeconds(1f);
            float highest = float.MinValue, lowest = float.MaxValue;
            for (int i = 0; i < 120; i++)
            {
                host.Step();
                float low = s.LowestPoint();
                highest = MathF.Max(highest, low);
                lowest = MathF.Min(lowest, low);
            }
            // The lowest value shows that no foot sinks into the ground; the highest shows that no
            // frame leaves both feet in the air.
            Assert.InRange(lowest, -0.01f, 0.01f);
            Assert.InRange(highest, -0.01f, 0.01f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_left_hand_holds_the_rifle_at_rest_and_aiming(bool aiming)
    {
        using var host = new TestHost();
        var s = new Soldier();
        s.Animator.SetBool(SoldierAnimation.Engaging, aiming);
        host.StepSeconds(1f);

        var hand = s.Figure[HumanoidParts.LowerArmL].Transform.GetChild(1).Position;
        var gun = s.Figure[HumanoidParts.Gun].Transform;
        // A point in the gun's own space, 0.24 ahead along -Z and slightly below the barrel line,
        // turned into world space to compare with the hand.
        var foreEnd = gun.TransformPoint(new Vector3(0f, -0.05f, -0.24f));
        Assert.True(Vector3.Distance(hand, foreEnd) < 0.12f, $"hand at {hand}, fore-end at {foreEnd}");
    }

    [Fact]
    public void Stride_and_cadence_grow_with_forwards()
    {
        using var host = new TestHost();
        var walker = new Soldier();
        var runner = new Soldier();
        walker.Animator.SetFloat(SoldierAnimation.Forwards, 1f);
        runner.Animator.SetFloat(SoldierAnimation.Forwards, 4f);
        host.StepSeconds(1f);

        // Counts how often the left thigh swings through vertical in 240 frames, as a measure of
        // cadence. Both soldiers share one host, so the runner is counted in a later window than
        // the walker, but of the same length.
        int Crossings(Soldier s)
        {
            int n = 0;
            float last = 0f;
            for (int i = 0; i < 240; i++)
            {
                host.Step();
                // DeltaAngle brings the pitch into a signed range, so 350 degrees becomes -10 and
                // forward and backward swings differ in sign.
                float pitch = MathUtil.DeltaAngle(0f, MathUtil.ToEuler(s.Local(HumanoidParts.UpperLegL)).X);
                // The first frame is skipped because last does not hold a measured pitch yet.
                if (i > 0 && MathF.Sign(pitch) != MathF.Sign(last)) n++;
                last = pitch;
            }
            return n;
        }

        Assert.True(runner.Poser.StrideDegrees > walker.Poser.StrideDegrees * 1.5f);
        Assert.True(runner.Poser.CycleRate > walker.Poser.CycleRate);
        int walkSteps = Crossings(walker);
        int runSteps = Crossings(runner);
        Assert.True(walkSteps >= 4, $"walker crossed {walkSteps} times");
        Assert.True(runSteps > walkSteps, $"runner {runSteps}, walker {walkSteps}");
    }

    [Fact]
    public void Standing_still_the_legs_rest_while_the_chest_breathes()
    {
        using var host = new TestHost();
        var s = new Soldier();
        host.StepSeconds(1f);
        var torsoBefore = s.Local(HumanoidParts.Torso);
        host.StepSeconds(1.5f);

        Assert.Equal(0f, s.Poser.StrideDegrees);
        Assert.True(MathUtil.Angle(Quaternion.Identity, s.Local(HumanoidParts.UpperLegL)) < 0.5f);
        float breath = MathUtil.Angle(torsoBefore, s.Local(HumanoidParts.Torso));
        // The lower limit proves that the chest moves at all, the upper one that it stays a slight
        // motion.
        Assert.InRange(breath, 0.05f, 3f);
    }

    [Fact]
    public void Aiming_points_the_gun_ahead_and_at_rest_it_points_down()
    {
        using var host = new TestHost();
        var s = new Soldier();
        host.Step(5);
        var gun = s.Figure[HumanoidParts.Gun].Transform;
        // Low ready points mostly ahead along -Z with the muzzle dipped, not straight down.
        Assert.True(gun.Forward.Y < -0.2f && gun.Forward.Z < -0.9f, $"low ready points {gun.Forward}");

        s.Animator.SetBool(SoldierAnimation.Engaging, true);
        host.StepSeconds(0.5f);

        // A dot product of 0.98 allows about 11 degrees between the barrel and the soldier's
        // facing.
        Assert.True(Vector3.Dot(gun.Forward, s.Figure.Root.Transform.Forward) > 0.98f, $"aims along {gun.Forward}");
        Assert.True(s.Figure.Muzzle.Transform.Position.Y > 1.2f, "the rifle is raised to the shoulder");
    }

    [Fact]
    public void Each_fire_trigger_plays_one_kick_while_aiming_and_waits_otherwise()
    {
        using var host = new TestHost();
        var s = new Soldier();
        s.Animator.SetTrigger(SoldierAnimation.Fire);
        host.StepSeconds(0.5f);
        // Not aiming: the trigger waits, as no state takes it.
        Assert.True(s.Animator.GetTrigger(SoldierAnimation.Fire));
        Assert.Equal(0, s.Poser.FiresPlayed);

        s.Animator.SetBool(SoldierAnimation.Engaging, true);
        // No new trigger is set here: the one left waiting is taken once the soldier aims, and it
        // counts as the first shot.
        host.StepSeconds(0.5f);
        Assert.Equal(1, s.Poser.FiresPlayed);
        Assert.False(s.Animator.GetTrigger(SoldierAnimation.Fire));

        var aimedAlong = s.Figure[HumanoidParts.Gun].Transform.Forward;
        s.Animator.SetTrigger(SoldierAnimation.Fire);
        // Three frames are few enough to catch the kick while it is still strong.
        host.Step(3);
        Assert.Equal(2, s.Poser.FiresPlayed);
        Assert.True(s.Poser.FireWeight > 0.5f);
        var kicked = s.Figure[HumanoidParts.Gun].Transform.Forward;
        Assert.True(MathUtil.Angle(aimedAlong, kicked) > 3f && kicked.Y > aimedAlong.Y, "the rifle kicks up");
        host.StepSeconds(0.5f);
        // The count must not have grown, so one trigger gives one kick, and the weight must have
        // returned to exactly zero.
        Assert.Equal(2, s.Poser.FiresPlayed);
        Assert.Equal(0f, s.Poser.FireWeight);
    }

    [Fact]
    public void A_reload_asked_for_during_a_reload_waits_for_it_to_end()
    {
        using var host = new TestHost();
        var s = new Soldier();
        s.Animator.SetTrigger(SoldierAnimation.Reloading);
        host.Step();
        Assert.Equal(1, s.Poser.ReloadsPlayed);

        host.StepSeconds(0.5f);
        Assert.InRange(s.Poser.ReloadWeight, 0.99f, 1f);
        // Asked for about half a second into the first reload. It must still be pending at about
        // one second and taken by about two, so the first reload ends between those times.
        s.Animator.SetTrigger(SoldierAnimation.Reloading);
        host.StepSeconds(0.5f);
        Assert.True(s.Animator.GetTrigger(SoldierAnimation.Reloading));
        Assert.Equal(1, s.Poser.ReloadsPlayed);

        host.StepSeconds(1f);
        Assert.False(s.Animator.GetTrigger(SoldierAnimation.Reloading));
        Assert.Equal(2, s.Poser.ReloadsPlayed);
    }

    [Fact]
    public void The_rocket_pose_shoulders_the_launcher_and_lets_it_down_again()
    {
        using var host = new TestHost();
        var s = new Soldier();
        host.Step(5);
        var rest = s.Local(HumanoidParts.LowerArmR);
        float restMuzzle = s.Figure.Muzzle.Transform.Position.Y;

        s.Animator.SetTrigger(SoldierAnimation.RocketFire);
        host.StepSeconds(0.4f);
        Assert.Equal(1, s.Poser.RocketsPlayed);
        // On the shoulder: the hand by the shoulder, the muzzle above head height.
        Assert.True(s.Figure[HumanoidParts.LowerArmR].Transform.GetChild(1).Position.Y > 1.4f);
        Assert.True(s.Figure.Muzzle.Transform.Position.Y > 1.5f);

        // By now the launcher must be down again. The tolerances of 3 degrees and 0.03 leave room
        // for idle movement such as breathing.
        host.StepSeconds(1.5f);
        Assert.Equal(0f, s.Poser.RocketWeight);
        Assert.True(MathUtil.Angle(rest, s.Local(HumanoidParts.LowerArmR)) < 3f);
        Assert.InRange(s.Figure.Muzzle.Transform.Position.Y, restMuzzle - 0.03f, restMuzzle + 0.03f);
    }

    [Fact]
    public void The_three_hit_reactions_and_the_crouched_one_are_distinct_poses()
    {
        // Each case holds the trigger, whether the soldier crouches, and the reaction expected.
        // Only the last is played from a crouch.
        var cases = new[]
        {
            (SoldierAnimation.Hit1, false, HumanoidHit.Hit1),
            (SoldierAnimation.Hit2, false, HumanoidHit.Hit2),
            (SoldierAnimation.Hit3, false, HumanoidHit.Hit3),
            (SoldierAnimation.HitWhileCrouch, true, HumanoidHit.Crouched),
        };
        var torsoTurns = new List<Quaternion>();
        foreach (var (trigger, crouched, expected) in cases)
        {
            // A new host and soldier for each case keep one reaction from blending into the next.
            using var host = new TestHost();
            var s = new Soldier();
            s.Animator.SetBool(SoldierAnimation.Crouching, crouched);
            // The crouch has to be finished first, or its own torso movement would count as part
            // of the hit.
            host.StepSeconds(1f);
            var before = s.Local(HumanoidParts.Torso);

            s.Animator.SetTrigger(trigger);
            host.Step();
            Assert.True(s.Poser.HitWeight < 0.9f, "a hit eases in");
            host.StepSeconds(0.12f);

            Assert.Equal(expected, s.Poser.CurrentHit);
            Assert.True(s.Poser.HitWeight > 0.9f);
            var during = s.Local(HumanoidParts.Torso);
            Assert.True(MathUtil.Angle(before, during) > 15f, $"{trigger} barely moves the torso");
            // Stores the turn relative to the pose before the hit. This takes out the stance, so
            // the crouched reaction can be compared with the standing ones.
            torsoTurns.Add(Quaternion.Inverse(before) * during);

            host.StepSeconds(1f);
            Assert.Equal(HumanoidHit.None, s.Poser.CurrentHit);
            Assert.Equal(1, s.Poser.HitsPlayed);
        }
        for (int i = 0; i < torsoTurns.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no pose with itself: four poses give
            // six pairs.
            for (int j = i + 1; j < torsoTurns.Count; j++)
            {
                Assert.True(MathUtil.Angle(torsoTurns[i], torsoTurns[j]) > 15f, $"{cases[i].Item1} and {cases[j].Item1} look alike");
            }
        }
    }

    [Fact]
    public void A_poser_without_a_figure_warns_and_leaves_its_object_alone()
    {
        using var host = new TestHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The object has a poser but no body parts, so binding has to fail with a warning
            // instead of an exception.
            var poser = SceneObject.Create<HumanoidPoser>("not a soldier");
            host.Step(3);

            Assert.False(poser.IsBound);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("no part named 'Hips'"));
        }
        finally
        {
            // The log is static, so a sink left behind after a failed assertion would go on
            // collecting lines from other tests.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_soldier_without_the_sprinting_parameter_is_posed_without_warnings()
    {
        using var host = new TestHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var root = new SceneObject("soldier");
            using (host.Engine.Construct())
            {
                // The animator is added and declared first, so BuildSoldier meets an object that
                // already has one, lacking the sprinting parameter.
                SoldierAnimation.DeclareOn(root.AddComponent<Animator>(), withSprinting: false);
                HumanoidBuilder.BuildSoldier(root);
            }
            host.Step(10);

            Assert.True(root.GetComponent<HumanoidPoser>()!.IsBound);
            // The comparison takes in levels above Warning too, so an error also fails the test.
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
