/*
 * Checks how WS_WeaponLauncher paces its fire, spends and reloads rounds, equips its projectiles,
 * locks on, aims and draws its markers, and how WS_WeaponController chooses among launchers. A
 * launcher refuses to fire until its first fire rate has passed, so the tests let time run before
 * they expect a shot. Shots are then found among the scene's root objects by name. Locks, aim and
 * markers are worked out as frames go by, so they are read after a step. The tests that aim, lock
 * or draw turn OnActive on first; Shoot works without it.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.Weapons.WeaponFixtures;

namespace Strikeline.Tests.Weapons;

public class LauncherTests
{
    private static TestHost Host()
    {
        var host = new TestHost();
        RegisterTestTemplates(host.Engine);
        host.Engine.Content.RegisterTemplate("Test/Flash", root => root.Tag = "Flash");
        host.Engine.Content.RegisterTemplate("Test/Ball", root =>
        {
            root.AddComponent<SphereCollider>().Radius = 0.1f;
            // Without gravity, the ball's velocity shows only what the launcher gave it.
            root.AddComponent<Rigidbody>().UseGravity = false;
        });
        return host;
    }

    /// <summary>Calls Shoot every frame and notes the game time of each frame a projectile appeared.</summary>
    private static List<float> ShootEveryFrame(TestHost host, WS_WeaponLauncher launcher, float seconds)
    {
        var times = new List<float>();
        // Counted before the loop, so projectiles already in the scene are not taken for new
        // shots.
        int seen = Count(host.Engine, ProbeName);
        // The cast drops a part of a frame, so the loop doesn't run longer than asked.
        int frames = (int)(seconds / TestHost.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            launcher.Shoot();
            int now = Count(host.Engine, ProbeName);
            // Only a rise in the count marks a shot, and several projectiles in one frame give one
            // entry. The count is then followed down as well as up, so a projectile that
            // disappears doesn't hide the next shot.
            if (now > seen) times.Add(host.Engine.Time.Now);
            seen = now;
        }
        return times;
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void Shooting_every_frame_fires_once_per_two_fire_rates_and_never_before_the_first_fire_rate(float fireRate)
    {
        using var host = Host();
        var launcher = Launcher(Vector3.Zero, l =>
        {
            l.FireRate = fireRate;
            // Enough rounds that ammunition can't end the run: at a fire rate of 0.1, three
            // seconds allow only about 15 shots.
            l.Ammo = l.AmmoMax = 1000;
        });

        var times = ShootEveryFrame(host, launcher, 3f);

        Assert.True(times.Count > 3);
        Assert.True(times[0] > fireRate, $"first shot at {times[0]}");
        // Shots can only happen on a frame, so the first may come up to one frame after the fire
        // rate has passed; the small extra absorbs rounding.
        Assert.True(times[0] <= fireRate + TestHost.FrameTime + 1e-4f);
        for (int i = 1; i < times.Count; i++)
        {
            float gap = times[i] - times[i - 1];
            // A fire rate of 0.1 gives gaps of at least 0.2 s, and of 0.25 at least 0.5 s, each
            // again up to one frame late.
            Assert.InRange(gap, 2f * fireRate, 2f * fireRate + TestHost.FrameTime + 1e-4f);
        }
    }

    [Fact]
    public void Ammunition_runs_out_and_an_inactive_launcher_never_reloads()
    {
        using var host = Host();
        var launcher = Launcher(Vector3.Zero, l =>
        {
            l.FireRate = 0.01f;
            // OnActive is not set, so running dry must not start a reload: three rounds give three
            // shots, however long Shoot is called.
            l.Ammo = 3;
        });

        var times = ShootEveryFrame(host, launcher, 3f);

        Assert.Equal(3, times.Count);
        Assert.Equal(0, launcher.Ammo);
        Assert.False(launcher.Reloading);
    }

    [Fact]
    public void Infinite_ammunition_leaves_zero_rounds_after_each_shot_and_never_blocks()
    {
        using var host = Host();
        var launcher = Launcher(Vector3.Zero, l =>
        {
            l.FireRate = 0.05f;
            // The launcher starts empty on purpose. With infinite ammunition each call raises the
            // rounds to one, and the shot spends that one again.
            l.Ammo = 0;
            l.InfinityAmmo = true;
        });

        var times = ShootEveryFrame(host, launcher, 2f);

        // At 0.05 a shot is possible every 0.1 s, so two seconds allow about 20; asking for 15
        // leaves room for waiting on whole frames.
        Assert.True(times.Count >= 15, $"{times.Count} shots");
        // This lets the wait between shots pass, so the next Shoot fires and leaves zero. The one
        // after it comes in the same frame and is held back.
        host.StepSeconds(0.2f);
        launcher.Shoot();
        Assert.Equal(0, launcher.Ammo);
        // A shot the fire rate holds back still tops the rounds up to one first.
        launcher.Shoot();
        Assert.Equal(1, launcher.Ammo);
    }

    [Fact]
    public void Several_projectiles_per_shot_cost_one_round_and_each_gets_its_own_spread()
    {
        using var host = Host();
        var launcher = Launcher(Vector3.Zero, l =>
        {
            l.NumBullet = 5;
            l.Spread = 5f;
        });
        host.StepSeconds(0.2f);

        launcher.Shoot();

        var shots = Roots(host.Engine, ProbeName);
        Assert.Equal(5, shots.Count);
        // The launcher starts with ten rounds, and the call costs one however many projectiles it
        // sends out.
        Assert.Equal(9, launcher.Ammo);
        var directions = shots.Select(s => s.Transform.Forward).ToList();
        // Five different directions show that the spread is drawn anew for each projectile and not
        // once per shot.
        Assert.Equal(5, directions.Distinct().Count());
        foreach (var d in directions)
        {
            // Each axis is off by at most Spread / 100 before normalising.
            Assert.True(Vector3.Dot(d, -Vector3.UnitZ) > 0.99f, $"{d}");
        }
    }

    [Fact]
    public void Two_barrels_take_turns_and_each_muzzle_flash_stays_on_its_barrel_until_its_life_ends()
    {
        using var host = Host();
        Transform left = null!, right = null!;
        var launcher = Launcher(Vector3.Zero, l =>
        {
            left = new SceneObject("Left", l.SceneObject).Transform;
            left.LocalPosition = new Vector3(-1f, 0f, 0f);
            right = new SceneObject("Right", l.SceneObject).Transform;
            right.LocalPosition = new Vector3(1f, 0f, 0f);
            // Barrels fire in the order of this array and start again at the front after the last.
            l.MissileOuter = [left, right];
            l.Muzzle = "Test/Flash";
            l.MuzzleLifeTime = 0.5f;
            l.FireRate = 0.05f;
        });
        host.StepSeconds(0.2f);

        var xs = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            launcher.Shoot();
            // The newest root is last in the list, so this is the projectile just fired, and its X
            // tells which barrel it left.
            xs.Add(Roots(host.Engine, ProbeName)[^1].Transform.Position.X);
            // At this fire rate shots are 0.1 s apart, so 0.15 s is enough for the next one. Three
            // rounds of it make 0.45 s, which keeps even the first flash inside its life of 0.5 s
            // for the checks below.
            host.StepSeconds(0.15f);
        }

        Assert.Equal([-1f, 1f, -1f], xs);
        Assert.Equal(["Flash", "Flash"], left.Children.Select(c => c.SceneObject.Tag));
        Assert.Equal(["Flash"], right.Children.Select(c => c.SceneObject.Tag));
        // The last flash is already 0.15 s old, so 0.6 s more outlives all three.
        host.StepSeconds(0.6f);
        Assert.Empty(left.Children);
        Assert.Empty(right.Children);
    }

    /// <summary>
    /// As a missile the projectile takes the launcher's damage of 50; otherwise it keeps the 20 it
    /// came with.
    /// </summary>
    [Theory]
    [InlineData(true, 50f)]
    [InlineData(false, 20f)]
    public void A_projectile_gets_the_launchers_owner_tags_and_locked_target_and_its_damage_only_as_a_missile(bool isMissile, float expectedDamage)
    {
        using var host = Host();
        var soldier = new SceneObject("Soldier");
        var launcher = Launcher(new Vector3(0f, 1f, 0f), l =>
        {
            l.Missile = Carrier;
            l.isMissile = isMissile;
            l.TargetTag = ["Player"];
            l.IgnoreTag = ["Enemy"];
        }, parent: soldier);
        host.StepSeconds(0.2f);

        launcher.Shoot();

        var shot = Assert.Single(Roots(host.Engine, "Carrier"));
        var mover = shot.GetComponent<InertMover>()!;
        var damage = shot.GetComponent<WS_Damage>()!;
        // The launcher is a child of the soldier, and the owner handed on is the soldier and not
        // the launcher's own object.
        Assert.Same(soldier, mover.Owner);
        Assert.Same(soldier, damage.Owner);
        Assert.Equal(["Player"], mover.TargetTag);
        Assert.Equal(["Player"], damage.TargetTag);
        Assert.Equal(["Enemy"], damage.IgnoreTag);
        Assert.Equal(expectedDamage, damage.Damage);
        // This launcher was not told to seek, so there is no lock to hand over and the mover's
        // target stays null.
        Assert.Null(mover.Target);
    }

    [Fact]
    public void A_rigid_body_projectile_starts_with_its_owners_velocity_and_is_pushed_for_one_step()
    {
        using var host = Host();
        Rigidbody ownerBody = null!;
        var owner = SceneObject.Create<Rigidbody>("Carrier truck", configure: rb =>
        {
            rb.UseGravity = false;
            rb.Velocity = new Vector3(5f, 0f, 0f);
            ownerBody = rb;
        }).SceneObject;
        owner.AddComponent<BoxCollider>();
        var launcher = Launcher(new Vector3(0f, 0f, -3f), l =>
        {
            l.Missile = "Test/Ball";
            l.RigidbodyProjectile = true;
            l.ForceShoot = 100f;
            l.Spread = 0f;
        }, parent: owner);
        host.StepSeconds(0.2f);
        // Read just before the shot, because the ball takes over the velocity its owner has at
        // that moment.
        var ownerVelocity = ownerBody.Velocity;

        launcher.Shoot();
        // The push must last one physics step only. Running more frames than that brings out a
        // force that keeps acting, which would add 2 m/s with each further step.
        host.Step(3);

        var ball = Assert.Single(Roots(host.Engine, "Ball"))!.GetComponent<Rigidbody>()!;
        // 100 N for one 1/50 s step on 1 kg: 2 m/s along -Z, on top of the owner's velocity.
        var expected = ownerVelocity + new Vector3(0f, 0f, -2f);
        Assert.True(Vector3.Distance(expected, ball.Velocity) < 0.05f, $"{ball.Velocity} vs {expected}");
    }

    [Fact]
    public void An_active_launcher_reloads_when_empty_and_counts_its_reload_down()
    {
        using var host = Host();
        var launcher = Launcher(Vector3.Zero, l =>
        {
            l.OnActive = true;
            l.Ammo = l.AmmoMax = 2;
            // A short fire rate keeps the wait between shots small, so the two steps between the
            // calls below are enough for the second round to go.
            l.FireRate = 0.01f;
            l.ReloadTime = 1f;
        });
        host.StepSeconds(0.2f);
        launcher.Shoot();
        host.Step(2);
        launcher.Shoot();
        // The launcher has just spent its last round; this step gives it a frame to notice and
        // start reloading.
        host.Step();

        Assert.True(launcher.Reloading);
        float began = host.Engine.Time.Now;
        host.StepSeconds(0.5f);
        // Half a second into a one-second reload the value is near 0.5, and the margin covers
        // whole frames.
        Assert.InRange(launcher.ReloadingProcess, 0.4f, 0.6f);
        // A shot during the reload must do nothing, so the count stays at the two projectiles
        // already fired.
        launcher.Shoot();
        Assert.Equal(2, Count(host.Engine, ProbeName));

        host.StepUntil(() => !launcher.Reloading);
        Assert.True(host.Engine.Time.Now >= began + 1f - 1e-4f);
        // The reload fills the launcher up to AmmoMax.
        Assert.Equal(2, launcher.Ammo);
    }

    [Fact]
    public void A_seeking_launcher_locks_on_the_nearest_target_in_its_cone_after_the_lock_time_and_relocks_only_after_it_again()
    {
        using var host = Host();
        var near = Tagged("Near", new Vector3(0f, 0f, -30f));
        var far = Tagged("Far", new Vector3(0f, 0f, -50f));
        // This and the next two are passed over for different reasons: behind the launcher,
        // outside its cone, and too far ahead. At 20 units this one is nearer than the target at
        // 30, so choosing by distance alone would pick it.
        Tagged("Behind", new Vector3(0f, 0f, 20f));
        Tagged("Aside", new Vector3(40f, 0f, -5f));
        Tagged("Too far", new Vector3(0f, 0f, -300f));
        var launcher = Launcher(Vector3.Zero, l =>
        {
            l.OnActive = true;
            l.Seeker = true;
            l.TargetTag = ["Enemy"];
        });

        // Nothing locks in the first lock time of the level.
        host.StepSeconds(1.9f);
        Assert.Null(launcher.LockedTarget);
        // Together with the 1.9 s before, this passes the lock time, and the nearer of the two
        // targets ahead must win.
        host.StepSeconds(0.3f);
        Assert.Same(near, launcher.LockedTarget);

        // While a lock holds, it moves to the nearest target left in the cone at once.
        near.Transform.Position = new Vector3(40f, 0f, -10f);
        host.Step();
        Assert.Same(far, launcher.LockedTarget);

        // The last target leaves the cone: the lock drops, and coming back it waits out the lock time.
        far.Transform.Position = new Vector3(-60f, 0f, -10f);
        host.Step();
        Assert.Null(launcher.LockedTarget);
        far.Transform.Position = new Vector3(0f, 0f, -50f);
        host.StepSeconds(1.9f);
        Assert.Null(launcher.LockedTarget);
        host.StepSeconds(0.3f);
        Assert.Same(far, launcher.LockedTarget);

        launcher.Unlock();
        Assert.Null(launcher.LockedTarget);
        // The far target is still in the cone, but Unlock started the wait again and one second is
        // short of the lock time.
        host.StepSeconds(1f);
        Assert.Null(launcher.LockedTarget);
    }

    [Fact]
    public void A_launcher_hands_its_lock_to_its_missiles()
    {
        using var host = Host();
        var enemy = Tagged("Tank", new Vector3(0f, 0f, -20f));
        var launcher = Launcher(Vector3.Zero, l =>
        {
            l.OnActive = true;
            l.Seeker = true;
            // With no lock time, the 0.2 s below is enough both to lock on and to be allowed the
            // first shot.
            l.TimeToLock = 0f;
            l.TargetTag = ["Enemy"];
            l.Missile = Carrier;
        });
        host.StepSeconds(0.2f);
        Assert.Same(enemy, launcher.LockedTarget);

        launcher.Shoot();

        // The target is already on the projectile right after Shoot, without a step in between.
        Assert.Same(enemy, Assert.Single(Roots(host.Engine, "Carrier")).GetComponent<InertMover>()!.Target);
    }

    [Fact]
    public void The_aiming_ray_finds_what_lies_ahead_but_not_the_launchers_own_projectiles()
    {
        using var host = Host();
        var wall = Wall(new Vector3(0f, 0f, -20f), new Vector3(10f, 10f, 1f));
        var launcher = Launcher(Vector3.Zero, l => l.OnActive = true);
        host.Step(3);
        Assert.Same(wall.SceneObject, launcher.AimObject);
        // The wall is one unit thick and centred at -20, so its near face is at -19.5: the aim
        // point lies on the surface and not at the centre.
        Assert.Equal(-19.5f, launcher.AimPoint.Z, 2);

        // Something carrying the projectile template's tag in front is looked through: nothing changes.
        var probe = Wall(new Vector3(0f, 0f, -5f), Vector3.One, name: "Own missile");
        probe.SceneObject.Tag = "Probe";
        host.Step(3);
        Assert.Same(wall.SceneObject, launcher.AimObject);

        // With both objects switched off nothing lies ahead. The aim object must then go back to
        // null, and the aim point to 10000 units straight ahead, instead of keeping the last hit.
        wall.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(false);
        host.Step(3);
        Assert.Null(launcher.AimObject);
        Assert.Equal(new Vector3(0f, 0f, -10000f), launcher.AimPoint);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Aiming_on_screen_follows_the_pointer_through_the_camera_and_without_a_camera_aims_and_draws_nothing(bool withCamera)
    {
        using var host = Host();
        // The launcher looks away from the wall; only the camera's ray through the pointer finds it.
        var wall = Wall(new Vector3(0f, 0f, -20f), new Vector3(10f, 10f, 1f));
        // The camera faces the wall along -Z from behind the launcher, so its ray passes the
        // launcher's position on the way to the wall.
        if (withCamera) MainCamera(new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, -10f));
        var launcher = Launcher(Vector3.Zero, l =>
        {
            l.OnActive = true;
            l.OnScreenAiming = true;
            l.ShowCrosshair = true;
            l.CrosshairTexture = HudImage.Crosshair;
            l.Transform.Forward = Vector3.UnitX;
        });

        host.Step(5);

        if (withCamera)
        {
            Assert.Same(wall.SceneObject, launcher.AimObject);
            Assert.Equal(-19.5f, launcher.AimPoint.Z, 2);
            Assert.Equal(4, LauncherHud.Of(host.Engine).PartsShown);
        }
        else
        {
            Assert.Null(launcher.AimObject);
            // Without a camera the aim point stays at zero; the point 10000 units ahead is used
            // when aiming along the launcher itself.
            Assert.Equal(Vector3.Zero, launcher.AimPoint);
            Assert.Equal(0, LauncherHud.Of(host.Engine).PartsShown);
        }
    }

    [Fact]
    public void An_active_seeker_draws_a_locked_marker_with_name_and_distance_and_a_lockable_marker_for_each_target_in_front()
    {
        using var host = Host();
        MainCamera(new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, -10f));
        // The fraction matters for the label further down, and lying straight ahead of the camera
        // puts this target at the centre of the screen.
        Tagged("Tank", new Vector3(0f, 0f, -30.6f));
        Tagged("Jeep", new Vector3(3f, 0f, -45f));
        var launcher = Launcher(Vector3.Zero, l =>
        {
            l.OnActive = true;
            l.Seeker = true;
            l.TimeToLock = 0f;
            l.TargetTag = ["Enemy"];
            l.TargetLockOnTexture = HudImage.LockOn;
            l.TargetLockedTexture = HudImage.Locked;
            l.ShowCrosshair = true;
            l.CrosshairTexture = HudImage.Crosshair;
        });
        // Gives the lock, the markers and the gliding crosshair time to settle before they are
        // read.
        host.StepSeconds(0.5f);

        var hud = LauncherHud.Of(host.Engine);
        // Locked frame, two lockable frames and the crosshair: four rectangles each.
        Assert.Equal(16, hud.PartsShown);
        // Both targets get frames, but only the locked one gets a label. The tank at 30.6 is
        // nearer than the jeep at about 45, so the lock is on the tank.
        Assert.Equal(1, hud.LabelsShown);
        var label = hud.Labels[0];
        // The distance is cut to whole units, not rounded, and runs from the launcher: 30.6 gives
        // 30, while from the camera, one unit further back, it would give 31.
        Assert.Equal("Tank 30m.", label.Text);
        var screen = hud.ScreenSize;
        var rect = label.Rect.ScreenRect;
        // The label starts 40 to the right of the target's place on the screen, level with it.
        Assert.Equal(screen.X / 2f + 40f, rect.X, 1);
        Assert.Equal(screen.Y / 2f, rect.Y, 1);
        Assert.Equal(200f, rect.Width, 1);
        // The crosshair glides to the aim point, straight ahead at the centre.
        Assert.True(Vector2.Distance(launcher.CrosshairPosition, screen / 2f) < 2f, $"{launcher.CrosshairPosition}");

        // Switching the launcher off has to clear its markers with the next step; the label held
        // above stays and only its text is emptied.
        launcher.OnActive = false;
        host.Step();
        Assert.Equal(0, hud.PartsShown);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void The_controller_activates_only_its_current_launcher_switches_with_wrap_and_shoots_by_index()
    {
        using var host = Host();
        WS_WeaponLauncher a = null!, b = null!;
        var controller = SceneObject.Create<WS_WeaponController>("Turret", configure: c =>
        {
            c.TargetTag = ["Tank"];
            c.ShowCrosshair = true;
            // The launchers are made as children while the controller is being set up. Nothing
            // here adds them to WeaponLists, so the controller has to collect them itself.
            a = Launcher(Vector3.Zero, parent: c.SceneObject);
            b = Launcher(Vector3.Zero, parent: c.SceneObject);
        });
        host.StepSeconds(0.2f);

        Assert.Equal([a, b], controller.WeaponLists);
        Assert.True(a.OnActive);
        Assert.False(b.OnActive);
        // The controller's tags and crosshair setting are passed to its launchers, including the
        // one that isn't current.
        Assert.Equal(["Tank"], b.TargetTag);
        Assert.True(b.ShowCrosshair);

        // The index both selects and fires: b drops from ten rounds to nine, a keeps its ten, and
        // after the step the active flags have changed over.
        controller.LaunchWeapon(1);
        host.Step();
        Assert.Equal(9, b.Ammo);
        Assert.Equal(10, a.Ammo);
        Assert.True(b.OnActive);
        Assert.False(a.OnActive);

        // The second launcher is the last one, so switching on from it wraps round to the first.
        controller.SwitchWeapon();
        Assert.Same(a, controller.GetCurrentWeapon());
        // An index past the end gives no current weapon instead of an exception. LaunchWeapon must
        // cope with that too, and the next step leaves both launchers inactive.
        controller.CurrentWeapon = 5;
        Assert.Null(controller.GetCurrentWeapon());
        controller.LaunchWeapon();
        host.Step();
        Assert.False(a.OnActive || b.OnActive);
    }
}
