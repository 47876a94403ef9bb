/*
 * Flies missiles and bullets through a stepped test host and checks their speed, homing, target
 * loss, seeker search and end of life. Each test makes its host first, because Missile builds on
 * Engine.Current, then sets the mover's fields before the first step. It steps by frames or
 * seconds and reads the state back from the mover, its Rigidbody and the scene roots. The host is
 * disposed when the test ends, so no scene passes from one test to the next.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.Weapons.WeaponFixtures;

namespace Strikeline.Tests.Weapons;

public class MoverTests
{
    /// <summary>
    /// Turns a speed setting into units per second: the body's velocity is Speed * Step, so a
    /// setting of 1000 gives 20. Tests that want a plain velocity divide by it, as in 30f / Step =
    /// 1500 for 30 m/s.
    /// </summary>
    private const float Step = 1f / 50f;

    private static TestHost Host()
    {
        var host = new TestHost();
        RegisterTestTemplates(host.Engine);
        host.Engine.Content.RegisterTemplate("Test/Flash", root => root.Tag = "Flash");
        return host;
    }

    /// <summary>A missile on a weightless body at <paramref name="position"/> looking along -Z, with no jitter.</summary>
    private static WS_MoverMissile Missile(Vector3 position, Action<WS_MoverMissile>? configure = null, bool withDamage = false)
    {
        // The scope stays open until the method returns, so configure and the optional damage side
        // are both applied inside it.
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject("Missile") { Tag = "Missile" };
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = obj.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var m = obj.AddComponent<WS_MoverMissile>();
        m.Noise = Vector3.Zero;
        m.LifeTime = 20f;
        configure?.Invoke(m);
        // Added after configure has run, so a test that wants the damage side fetches it from the
        // returned missile.
        if (withDamage)
        {
            var d = obj.AddComponent<WS_Damage>();
            d.Effect = "Test/Flash";
        }
        return m;
    }

    [Fact]
    public void A_missile_flies_at_speed_times_the_step_and_speeds_up_to_its_maximum()
    {
        using var host = Host();
        var m = Missile(Vector3.Zero, x =>
        {
            x.Speed = 1000f;
            x.SpeedMax = 1500f;
            x.SpeedMult = 250f;
        });
        host.StepSeconds(1f);

        var rb = m.GetComponent<Rigidbody>()!;
        // 50 steps of 250 per second: the speed setting has gained about 250.
        Assert.InRange(m.Speed, 1240f, 1260f);
        // At a setting of 1250 this expects 25 units per second along -Z. One step's gain of 5
        // moves the velocity by only 0.1, so the 0.3 margin covers a step of lag between the two.
        Assert.True(Vector3.Distance(rb.Velocity, new Vector3(0f, 0f, -m.Speed * Step)) < 0.3f, $"{rb.Velocity}");
        host.StepSeconds(2f);
        // Three seconds of unchecked gain would give 1750. The upper bound of 1505 lets the last
        // gain of 5 carry the setting just past its maximum.
        Assert.InRange(m.Speed, 1500f, 1500f + 250f * Step);
    }

    [Fact]
    public void A_missile_homes_on_a_moving_target_that_a_straight_one_misses()
    {
        using var host = Host();
        var target = Tagged("Jeep", new Vector3(12f, 0f, -40f));
        var homing = Missile(Vector3.Zero, x =>
        {
            x.Speed = x.SpeedMax = 30f / Step;
            x.Damping = 3f;
            x.Target = target;
        });
        // The second pair repeats the first one's layout 30 units higher, which keeps the two
        // apart. This missile stays near x = 0 while its target starts at x = 12 and drives away,
        // so the gap cannot fall below about 12.
        var straight = Missile(new Vector3(0f, 30f, 0f), x => x.Speed = x.SpeedMax = 30f / Step);
        var straightTarget = Tagged("Jeep 2", new Vector3(12f, 30f, -40f));

        float homingBest = float.MaxValue, straightBest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            // The targets drive sideways at 6 m/s.
            target.Transform.Position += new Vector3(6f * TestHost.FrameTime, 0f, 0f);
            straightTarget.Transform.Position += new Vector3(6f * TestHost.FrameTime, 0f, 0f);
            host.Step();
            homingBest = MathF.Min(homingBest, Vector3.Distance(homing.Transform.Position, target.Transform.Position));
            straightBest = MathF.Min(straightBest, Vector3.Distance(straight.Transform.Position, straightTarget.Transform.Position));
        }

        Assert.True(homingBest < 2f, $"the homing missile came within {homingBest}");
        Assert.True(straightBest > 10f, $"the straight missile came within {straightBest}");
    }

    [Fact]
    public void A_missile_loses_a_target_that_leaves_its_cone()
    {
        using var host = Host();
        var target = Tagged("Jeep", new Vector3(0f, 0f, -40f));
        var m = Missile(Vector3.Zero, x => x.Target = target);
        host.Step(3);
        Assert.Same(target, m.Target);

        // The missile faces -Z, so a target on +Z is directly behind it, and one step must be
        // enough to drop it.
        target.Transform.Position = new Vector3(0f, 0f, 30f);
        host.Step();
        Assert.Null(m.Target);
    }

    [Fact]
    public void A_seeker_waits_41_frames_then_takes_the_nearest_target_in_its_cone_and_range_and_searches_again_after_losing_it()
    {
        using var host = Host();
        var near = Tagged("Near", new Vector3(0f, 0f, -30f));
        var far = Tagged("Far", new Vector3(0f, 0f, -60f));
        Tagged("Out of range", new Vector3(0f, 0f, -75f));
        // About 51 units away, so nearer than Far, but some 79 degrees off the -Z axis. The second
        // search has to pass it over for its angle, as it must pass over the closer Friend for its
        // tag.
        Tagged("Aside", new Vector3(50f, 0f, -10f));
        Tagged("Friend", new Vector3(0f, 0f, -10f), tag: "Ally");
        var m = Missile(Vector3.Zero, x =>
        {
            x.Seeker = true;
            // With no speed the seeker stays at the origin, so the distances to the candidates
            // hold through both searches.
            x.Speed = x.SpeedMax = 0f;
            x.TargetTag = ["Enemy"];
        });

        host.Step(41);
        Assert.Null(m.Target);
        host.Step();
        Assert.Same(near, m.Target);
        Assert.True(m.Locked);

        // Lost in the frame it leaves the cone; the search runs again in the next.
        near.Transform.Position = new Vector3(0f, 0f, 30f);
        host.Step();
        Assert.Null(m.Target);
        Assert.False(m.Locked);
        host.Step();
        // Far is taken one frame after the loss, so the 41-frame wait applies to the first search
        // and is not repeated here.
        Assert.Same(far, m.Target);
    }

    [Fact]
    public void A_missile_goes_off_half_a_second_before_its_life_ends_even_when_it_hits_nothing()
    {
        using var host = Host();
        var m = Missile(Vector3.Zero, x =>
        {
            x.LifeTime = 2f;
            x.Speed = x.SpeedMax = 10f / Step;
        }, withDamage: true);
        var damage = m.GetComponent<WS_Damage>()!;
        host.Step();
        // Read after the first step, so the measured life starts once the missile has been through
        // a frame.
        float started = host.Engine.Time.Now;

        host.StepUntil(() => !m.SceneObject.IsAlive());

        float lived = host.Engine.Time.Now - started;
        // A LifeTime of 2 less the half second gives 1.5. The end can only be seen on a whole
        // frame, hence one frame of slack above, plus a millisecond either way for rounding.
        Assert.InRange(lived, 1.5f - 1e-3f, 1.5f + TestHost.FrameTime + 1e-3f);
        Assert.True(damage.WentOff);
        Assert.Equal(1, Count(host.Engine, "Flash"));
    }

    [Fact]
    public void A_missile_without_a_damage_side_is_simply_gone_at_the_end_of_its_life()
    {
        using var host = Host();
        var m = Missile(Vector3.Zero, x => x.LifeTime = 1f);
        // Alive at 0.95 s and gone by 1.05 s: without a damage side the half-second lead does not
        // apply, or this missile would have ended at 0.5 s.
        host.StepSeconds(0.95f);
        Assert.True(m.SceneObject.IsAlive());
        host.StepSeconds(0.1f);
        Assert.False(m.SceneObject.IsAlive());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bullet_flies_straight_at_its_speed_or_follows_its_physics_and_turns_with_it(bool physical)
    {
        using var host = Host();
        WS_MoverBullet bullet;
        using (host.Engine.Construct())
        {
            var obj = new SceneObject("Bullet");
            obj.Transform.Position = new Vector3(0f, 50f, 0f);
            obj.AddComponent<SphereCollider>().Radius = 0.05f;
            var rb = obj.AddComponent<Rigidbody>();
            rb.UseGravity = physical;
            // Deliberately different from the Speed of 40, so the straight case passes only if the
            // mover replaces this velocity with its own.
            rb.Velocity = new Vector3(0f, 0f, -20f);
            bullet = obj.AddComponent<WS_MoverBullet>();
            bullet.Lifetime = 2;
            bullet.Speed = bullet.SpeedMax = 40f;
            bullet.RigidbodyProjectile = physical;
        }
        host.StepSeconds(1f);

        var v = bullet.GetComponent<Rigidbody>()!.Velocity;
        if (physical)
        {
            Assert.True(v.Y < -5f, $"{v}");
            // A dot product above 0.99 keeps the nose within about 8 degrees of the falling path.
            Assert.True(Vector3.Dot(MathUtil.NormalizeSafe(v), bullet.Transform.Forward) > 0.99f);
        }
        else
        {
            Assert.True(Vector3.Distance(v, new Vector3(0f, 0f, -40f)) < 0.01f, $"{v}");
        }
        // Brings the total to 2.05 s, just past the Lifetime of 2 that both cases share.
        host.StepSeconds(1.05f);
        Assert.False(bullet.SceneObject.IsAlive());
    }
}
