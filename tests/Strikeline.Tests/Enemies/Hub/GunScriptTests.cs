/*
 * Drives one gun's firing cycle frame by frame and checks when its shots fall, how many there are
 * and what stops them. Gun builds the scene and hands over the fixture, which each test must
 * dispose; Cycle then runs the coroutine to its end and turns the gun's running shot counter into
 * a list of times. Settings go in through the configure callback because the gun derives other
 * values from them when it wakes. The last test instead lets a complete soldier run its own gun.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Xunit;

namespace Strikeline.Tests.Enemies.Hub;

/// <summary>The volley gun: volleys, bursts, pauses, the magazine and its reload, the distance band and the line of sight.</summary>
public class GunScriptTests
{
    /// <summary>A gun at the origin facing -Z with a target 20 m ahead, set up by <paramref name="configure"/> before it wakes.</summary>
    private static (HubFixture F, Enemy_GunScript Gun, Transform Target) Gun(Action<Enemy_GunScript>? configure = null, float distance = 20f)
    {
        var f = new HubFixture();
        Transform target;
        using (f.Engine.Construct())
        {
            var t = new SceneObject("Target");
            t.Transform.Position = new Vector3(0f, 1.5f, -distance);
            target = t.Transform;
        }
        // Bare runs its callback before returning, so the gun is assigned by the time the step
        // wakes it and the target is given.
        Enemy_GunScript gun = null!;
        f.Bare(new Vector3(0f, 1.5f, 0f), o =>
        {
            gun = o.AddComponent<Enemy_GunScript>();
            configure?.Invoke(gun);
        });
        f.Host.Step();
        gun.AssignTarget(target, target);
        return (f, gun, target);
    }

    /// <summary>Runs one cycle to its end and gives the times of its shots and when it ended.</summary>
    private static (List<float> Shots, float End) Cycle(HubFixture f, Enemy_GunScript gun, Action<int>? onShot = null)
    {
        var shots = new List<float>();
        // ShotsFired keeps growing across cycles, so counting starts from its present value and
        // the list holds this cycle's shots alone.
        int seen = gun.ShotsFired;
        gun.StartRoutine(gun.BulletFiringCycle());
        void Look()
        {
            // Catches up one shot at a time, so two shots in one frame become two entries with the
            // same time, and the callback still gets each number, starting at 1.
            for (; seen < gun.ShotsFired; seen++)
            {
                shots.Add(Time.Now);
                onShot?.Invoke(shots.Count);
            }
        }
        // Looks once before stepping, since a shot fired as the routine starts would otherwise be
        // stamped a frame late.
        Look();
        while (gun.IsFiring() || gun.IsWaiting)
        {
            f.Host.Step();
            Look();
        }
        return (shots, Time.Now);
    }

    /// <summary>
    /// Timing tolerance of 0.025 s, one and a half sixtieths of a second, because shots are noticed
    /// only after a whole step.
    /// </summary>
    private const float Frame = 1.5f / 60f;

    [Fact]
    public void With_its_defaults_a_volley_is_1_to_9_shots_half_a_second_apart_then_a_pause_of_1_to_3_s()
    {
        var (f, gun, _) = Gun();
        using var _ = f;
        var counts = new HashSet<int>();
        for (int v = 0; v < 12; v++)
        {
            float start = Time.Now;
            bool sawWaiting = false;
            var (shots, end) = Cycle(f, gun, _ => sawWaiting |= gun.IsWaiting);
            Assert.False(sawWaiting, "no shot while the gun waits");
            Assert.InRange(shots.Count, 1, 9);
            counts.Add(shots.Count);
            Assert.InRange(shots[0] - start, 0f, Frame);
            for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], 0.5f - Frame, 0.5f + Frame);
            Assert.InRange(end - shots[^1], 1f - Frame, 3f + Frame);
        }
        // Each size alone would pass the range check even if it never varied; at least four
        // different sizes show that it is drawn anew.
        Assert.True(counts.Count >= 4, $"volley sizes seen: {string.Join(", ", counts)}");
        // Holds while the twelve volleys together spend fewer than the sixty rounds that bring on
        // a reload.
        Assert.Equal(0, gun.Reloads);
    }

    [Fact]
    public void A_burst_of_three_at_12_a_second_is_wait_shot_wait_shot_shot()
    {
        var (f, gun, _) = Gun(g =>
        {
            g.shotsPerBurst = 3;
            g.burstFireRate = 12f;
            // Bounds of 3 and 6 rounds give 3 / 3 = 1 and 6 / 3 = 2 bursts. The upper bound is not
            // drawn, so the volley is one burst of three.
            g.minRoundsPerVolley = 3;
            g.maxRoundsPerVolley = 6;
        });
        using var _ = f;
        float start = Time.Now;
        var (shots, _) = Cycle(f, gun);
        Assert.Equal(3, shots.Count);
        Assert.InRange(shots[0] - start, 1f / 12f - Frame, 1f / 12f + Frame);
        Assert.InRange(shots[1] - shots[0], 1f / 12f - Frame, 1f / 12f + Frame);
        // Exact equality is intended: the last two shots leave in the same frame and so share one
        // time.
        Assert.Equal(shots[1], shots[2]);
    }

    [Fact]
    public void The_cycle_that_spends_the_sixtieth_round_reloads_once_then_the_magazine_is_full()
    {
        var (f, gun, _) = Gun(g => g.reloadSound = Strikeline.Platform.Audio.SoundLibrary.Get("reload"));
        using var _ = f;
        while (gun.ShotsFired < 60)
        {
            Assert.Equal(0, gun.Reloads);
            var (shots, end) = Cycle(f, gun);
            // Cycles before the sixtieth round only have to leave the reload count at zero, which
            // the top of the loop checks.
            if (gun.ShotsFired < 60) continue;
            // A volley never draws more than the rounds left, so it ends on the sixtieth exactly.
            Assert.Equal(60, gun.ShotsFired);
            Assert.Equal(1, gun.Reloads);
            Assert.Equal(60, gun.BulletsLeft);
            // The cycle that reloads ends no sooner than 2 s after its last shot, where an
            // ordinary pause may be as short as 1 s.
            Assert.InRange(end - shots[^1], 2f - Frame, 3f + Frame);
        }
        Cycle(f, gun);
        Assert.Equal(1, gun.Reloads);
    }

    [Fact]
    public void Stopping_the_gun_mid_volley_ends_it_before_its_next_burst()
    {
        var (f, gun, _) = Gun(g =>
        {
            // Bounds of 9 and 10 fix the volley at nine shots, so ending at two can only come from
            // the stop.
            g.minRoundsPerVolley = 9;
            g.maxRoundsPerVolley = 10;
        });
        using var _ = f;
        var (shots, _) = Cycle(f, gun, n =>
        {
            if (n == 2) gun.SetCanCurrentlyFire(false);
        });
        Assert.Equal(2, shots.Count);
    }

    [Fact]
    public void A_gun_with_no_target_fires_nothing()
    {
        var (f, gun, target) = Gun(g => g.bulletObject = Strikeline.Game.Weapons.WeaponTemplates.SoldierBullet);
        using var _ = f;
        gun.AssignTarget(null, target);
        Cycle(f, gun);
        Assert.Equal(0, gun.ShotsFired);
        Assert.Equal(0, gun.ProjectilesMade);
    }

    [Fact]
    public void A_target_outside_the_distance_band_starts_no_volley_but_bursts_left_over_are_fired()
    {
        var (f, gun, _) = Gun(g => g.maximumDistToFireGun = 10f, distance: 20f);
        using var _ = f;
        Cycle(f, gun);
        Assert.Equal(0, gun.ShotsFired);
        // The distance is checked when a volley is started, not for each burst, so two rounds
        // already owed are fired at a target 20 m away despite the 10 m limit.
        gun.currentRoundsPerVolley = 2;
        Cycle(f, gun);
        Assert.Equal(2, gun.ShotsFired);
    }

    [Fact]
    public void A_wall_on_the_sight_layers_holds_every_burst_but_the_volley_still_counts_down()
    {
        var (f, gun, _) = Gun(g =>
        {
            g.LOSMask = 1 << 0;
            g.minRoundsPerVolley = 5;
            g.maxRoundsPerVolley = 6;
        });
        using var _ = f;
        // The wall stands between the gun and the target and spans heights 0 to 3, across the
        // sight line at 1.5.
        f.Wall(new Vector3(0f, 1.5f, -8f), new Vector3(4f, 3f, 0.5f));
        f.Host.Step();
        Cycle(f, gun);
        Assert.Equal(0, gun.ShotsFired);
        Assert.Equal(0, gun.currentRoundsPerVolley);
    }

    [Fact]
    public void Set_up_halves_the_firing_cone_squares_the_band_and_derives_the_bursts()
    {
        var (f, gun, _) = Gun(g =>
        {
            g.shotsPerBurst = 3;
            g.minRoundsPerVolley = 4;
            g.maxRoundsPerVolley = 10;
            g.minimumDistToFireGun = 2f;
        });
        using var _ = f;
        Assert.Equal(5f, gun.maxFiringAngle);
        Assert.Equal(20f, gun.maxSecondaryFireAngle);
        // Distances are stored squared after waking, 2 becoming 4, so code that changes them later
        // must write squares.
        Assert.Equal(4f, gun.minimumDistToFireGun);
        Assert.Equal(9999f * 9999f, gun.maximumDistToFireGun);
        // Rounds divide by the burst size and drop the remainder: 4 / 3 gives 1 and 10 / 3 gives
        // 3.
        Assert.Equal((1, 3), (gun.minBurstsPerVolley, gun.maxBurstsPerVolley));
    }

    [Fact]
    public void A_volley_soldier_closes_in_and_fires_at_the_player_until_it_dies()
    {
        using var f = new HubFixture();
        f.Player.invulnerable = false;
        // A large reserve keeps the player alive for the whole fifteen seconds while still showing
        // damage.
        f.Player.hitPoints = f.Player.maximumHitPoints = 10_000f;
        var soldier = f.Volley(new Vector3(0f, 0f, -30f));
        var gun = soldier.GetComponent<Enemy_GunScript>()!;
        f.Host.StepSeconds(15f);
        Assert.True(gun.ShotsFired > 5, $"{gun.ShotsFired} shots");
        Assert.Equal(gun.ShotsFired, gun.ProjectilesMade);
        Assert.True(f.Player.hitPoints < 10_000f, "some shots land");
        float d = Vector3.Distance(soldier.Transform.Position, HubFixture.PlayerStart);
        Assert.InRange(d, 12f, 16.5f);

        soldier.GetComponent<Enemy_HubHealth>()!.DeductHealth(1000f);
        f.Host.Step(2);
        // Counted two frames after the death; the five seconds that follow outlast a default pause
        // of up to 3 s, so a surviving cycle would show itself.
        int shots = gun.ShotsFired;
        f.Host.StepSeconds(5f);
        Assert.Equal(shots, gun.ShotsFired);
    }
}
