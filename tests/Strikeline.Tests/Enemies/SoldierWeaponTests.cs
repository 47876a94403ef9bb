/*
 * Sets armed soldiers against a player who stands still and judges the weapons by their effects:
 * hit points lost, bullet and missile objects found in the scene, and the times of hub events.
 * Each test spawns a soldier at the origin with a one-point attack path there, so the player's
 * position sets the range. It steps once, attaches any log or counter it still needs, then calls
 * GetAlert and steps on. Where projectiles are counted, the scene is searched after every frame
 * and each object is kept once.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Tests.Enemies;

/// <summary>The soldiers' weapons as the templates arm them: the gun's bullets and the rocket launcher.</summary>
public class SoldierWeaponTests
{
    private const float Frame = Support.TestHost.FrameTime;

    [Fact]
    public void A_gun_soldiers_bullets_carry_its_damage_to_the_player()
    {
        using var f = new SoldierFixture(playerAt: new Vector3(0f, 0f, 12f));
        // The 30 second delay is far longer than the 120 frames stepped, and reloading is off, so
        // the shooting is not broken up. Zero inaccuracy lets every shot be expected to hit.
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings
        {
            AttackPath = SoldierFixture.Path("Attack", (0f, 0f)),
            HideAndFire = [0],
            FireDelay = [30f, 30f],
            Damage = 3f,
            Inaccuracy = 0f,
            CanReload = false,
        });
        f.Host.Step();
        var log = new HubLog(s.GetComponent<Enemy_Master>()!);
        var bullets = new List<SoldierBullet>();

        s.GetAlert();
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            // Searched every frame because a bullet that has landed may no longer be found at the
            // end of the run.
            foreach (var b in f.Engine.FindAll<SoldierBullet>()) if (!bullets.Contains(b)) bullets.Add(b);
        }

        Assert.NotEmpty(bullets);
        Assert.All(bullets, b => Assert.Equal(3f, b.damage));
        Assert.All(bullets, b => Assert.Same(s.SceneObject, b.shooter));
        // Every shot that has had time to fly the twelve units has landed.
        int shots = log.Count("Fire");
        float lost = f.Player.maximumHitPoints - f.Player.hitPoints;
        // Up to two shots may still be in the air, and none may hurt twice: ten shots at 3 damage
        // must cost between 24 and 30 hit points.
        Assert.True(lost >= 3f * (shots - 2) && lost <= 3f * shots, $"{shots} shots took {lost}");
    }

    [Fact]
    public void A_gun_soldiers_shots_are_flown_again_once_they_land_and_each_still_hits()
    {
        using var f = new SoldierFixture(playerAt: new Vector3(0f, 0f, 12f));
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings
        {
            AttackPath = SoldierFixture.Path("Attack", (0f, 0f)),
            HideAndFire = [0],
            FireDelay = [30f, 30f],
            Damage = 1f,
            Inaccuracy = 0f,
            CanReload = false,
        });
        f.Host.Step();
        var log = new HubLog(s.GetComponent<Enemy_Master>()!);

        s.GetAlert();
        var made = new HashSet<SoldierBullet>();
        for (int i = 0; i < 300; i++)
        {
            f.Host.Step();
            // The set keeps distinct bullet objects, so one that is flown again adds nothing,
            // while the log goes on counting its shots.
            made.UnionWith(f.Engine.FindAll<SoldierBullet>());
        }

        int shots = log.Count("Fire");
        Assert.True(shots > 20, $"{shots} shots");
        // A shot flies twelve units in about six frames: a handful of objects carry them all.
        Assert.True(made.Count <= 4, $"{made.Count} bullet objects for {shots} shots");
        float lost = f.Player.maximumHitPoints - f.Player.hitPoints;
        // At 1 damage the hit points lost equal the number of hits, so 25 shots must cost 23 to
        // 25. A reused bullet that failed to hit again would fall below that.
        Assert.True(lost >= shots - 2 && lost <= shots, $"{shots} shots took {lost}");
    }

    [Fact]
    public void A_wall_of_the_soldiers_own_level_stops_its_bullets()
    {
        // As a level builds them: the soldier in a wave group and the wall in the world, under one level root.
        using var f = new SoldierFixture(playerAt: new Vector3(0f, 0f, 12f));
        SceneObject wave;
        using (f.Engine.Construct())
        {
            var level = new SceneObject("Level");
            wave = new SceneObject("Wave 1", level);
            var wall = new SceneObject("Wall", new SceneObject("World", level));
            wall.Transform.Position = new Vector3(0f, 1.5f, 9f);
            // The wall fills Z 8.75 to 9.25 from the ground up to 3, squarely between the soldier
            // at 0 and the player at 12.
            wall.AddComponent<Strikeline.Platform.Physics.BoxCollider>().Size = new Vector3(6f, 3f, 0.5f);
        }
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings
        {
            AttackPath = SoldierFixture.Path("Attack", (0f, 0f)),
            HideAndFire = [0],
            FireDelay = [30f, 30f],
            Damage = 3f,
            Inaccuracy = 0f,
        }, wave);
        f.Host.Step();
        var log = new HubLog(s.GetComponent<Enemy_Master>()!);

        s.GetAlert();
        f.Host.StepSeconds(3f);

        // Shots must have been fired, or an unhurt player would say nothing about the wall.
        Assert.True(log.Count("Fire") > 5);
        Assert.Equal(f.Player.maximumHitPoints, f.Player.hitPoints);
    }

    [Fact]
    public void A_rocket_leaves_1_2_s_into_the_firing_phase_and_the_phase_ends_2_s_later()
    {
        using var f = new SoldierFixture(playerAt: new Vector3(0f, 0f, 15f));
        var s = f.Templated(SoldierTemplates.RocketSoldier, Vector3.Zero, new SoldierSettings
        {
            AttackPath = SoldierFixture.Path("Attack", (0f, 0f)),
            HideAndFire = [2],
            AttackDelay = [1f, 1f],
        });
        f.Host.Step();
        var log = new HubLog(s.GetComponent<Enemy_Master>()!);
        var launches = new List<float>();
        var seen = new HashSet<SceneObject>();
        float? phaseEnd = null;

        s.GetAlert();
        for (int i = 0; i < 60 * 6; i++)
        {
            // Sampled before the step, so that true here and false afterwards marks the frame in
            // which a firing phase ended. Only the first such end is kept.
            bool firing = s.IsFiring;
            f.Host.Step();
            foreach (var m in f.Engine.FindAllWithTag(WeaponTemplates.MissileTag))
            {
                if (seen.Add(m)) launches.Add(Time.Now);
            }
            if (firing && !s.IsFiring && phaseEnd == null) phaseEnd = Time.Now;
        }

        float engaged = log.TimesOf("Engage")[0];
        // The one second is the AttackDelay set above. The missile is then expected 0.2 seconds
        // after the Rocket event, and the phase end 2 seconds after the missile. The few frames of
        // slack cover events and searches that fall on frame boundaries.
        Assert.InRange(log.TimesOf("Rocket")[0] - engaged, 1f - Frame, 1f + 2 * Frame);
        Assert.InRange(launches[0] - engaged, 1.2f - Frame, 1.2f + 3 * Frame);
        Assert.InRange(phaseEnd!.Value - launches[0], 2f - Frame, 2f + 2 * Frame);
        // One rocket a phase, none from the gun.
        Assert.Equal(log.Count("Engage"), launches.Count);
        Assert.Equal(0, log.Count("Fire"));
        // The launcher's damage when the settings give none; the next test sets 40 and expects 40.
        Assert.Equal(25, s.RocketLauncher!.damage);
    }

    [Fact]
    public void A_rocket_soldier_looks_straight_at_the_middle_of_the_target()
    {
        using var f = new SoldierFixture(playerAt: new Vector3(6f, 0f, 12f));
        var s = f.Templated(SoldierTemplates.RocketSoldier, Vector3.Zero, new SoldierSettings
        {
            AttackPath = SoldierFixture.Path("Attack", (0f, 0f)),
            HideAndFire = [3],
            Damage = 40f,
        });
        f.Host.Step();

        s.GetAlert();
        f.Host.StepSeconds(0.5f);

        // The player's capsule is centred 0.9 above its feet. Over a ground distance of about 13.4
        // that is a pitch of nearly 4 degrees, so a soldier looking level would miss the 1 degree
        // limit.
        var toMiddle = Vector3.Normalize(new Vector3(6f, 0.9f, 12f) - s.Transform.Position);
        Assert.True(MathUtil.Angle(s.Transform.Forward, toMiddle) < 1f, $"forward {s.Transform.Forward}");
        Assert.Equal(40, s.RocketLauncher!.damage);
    }
}

/// <summary>A rocket soldier's rockets leave the muzzle at the player and home from the start.</summary>
public class RocketHitTests
{
    //  distance | player stands at this height (a roof) | least hits of 10
    [Theory]
    [InlineData(16f, 0f, 7)]
    [InlineData(25f, 0f, 7)]
    [InlineData(25f, 4f, 7)]
    [InlineData(37f, 0f, 6)]
    public void A_rocket_soldier_hits_a_standing_player_most_of_the_time(float distance, float height, int least)
    {
        // The fixed seed makes the hits and misses repeat from run to run.
        using var f = new SoldierFixture(seed: 11, playerAt: new Vector3(0f, height, distance));
        if (height > 0f)
        {
            using (f.Engine.Construct())
            {
                var roof = new SceneObject("Roof");
                // The box is 1 thick and centred half a unit below the given height, so its top is
                // exactly where the player stands: for height 4 it fills 3 to 4.
                roof.Transform.Position = new Vector3(0f, height - 0.5f, distance);
                roof.AddComponent<Strikeline.Platform.Physics.BoxCollider>().Size = new Vector3(6f, 1f, 6f);
            }
        }
        // Enough hit points to outlast all ten rockets, so that every hit can still be counted.
        f.Player.maximumHitPoints = f.Player.hitPoints = 1e6f;
        int hits = 0;
        f.Player.Damaged += _ => hits++;
        var s = f.Templated(SoldierTemplates.RocketSoldier, Vector3.Zero, new SoldierSettings
        {
            AttackPath = SoldierFixture.Path("Attack", (0f, 0f)),
            HideAndFire = [2],
            AttackDelay = [0.5f, 0.5f],
        });
        f.Host.Step();
        var seen = new HashSet<SceneObject>();
        s.GetAlert();
        for (int i = 0; i < 60 * 60 && seen.Count < 10; i++)
        {
            f.Host.Step();
            foreach (var m in f.Engine.FindAllWithTag(WeaponTemplates.MissileTag)) seen.Add(m);
        }
        Assert.Equal(10, seen.Count);
        // Stopped at the tenth rocket so that no further launch adds hits. The wait below then
        // lets the rockets still in flight land or expire before the hits are compared.
        s.StopAllRoutines();
        f.Host.StepUntil(() => seen.All(m => !m.IsAlive()), 60 * 8);
        Assert.True(hits >= least, $"{hits} of 10 rockets hit at {distance} m");
    }
}
