/*
 * Follows a hit on a soldier from the body part it lands on to its effects: health lost, alerts,
 * the health bar, and the death with its ragdoll. Hits are given straight to a part's
 * Enemy_DamageHandler, so no bullet has to fly; the handler applies its multiplier and passes the
 * hit on to Enemy_Health. A kill is counted at once, but a destroyed object only goes when the
 * frame ends, so many tests check once before and once after a step. Setting deadReplacement to
 * null keeps the dead soldier in the scene for later checks. The last tests cover the collision
 * field and a single ragdoll part.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Enemies;

/// <summary>Hits on the body parts, the health pool, alerting on the first hit, the bar, and the death.</summary>
public class HealthTests
{
    /// <summary>
    /// Looks the part up by name below the soldier. A wrong name makes FindDeep's result null and
    /// fails the test at this line.
    /// </summary>
    private static Enemy_DamageHandler Part(Enemy_Controller soldier, string name) =>
        soldier.Transform.FindDeep(name)!.SceneObject.GetComponent<Enemy_DamageHandler>()!;

    /// <summary>
    /// Gives the part a player's hit, not an explosion, with the unit direction from the origin to
    /// the part. The default origin lies slightly off the Z axis, which matters for the push at
    /// death.
    /// </summary>
    private static void Shoot(Enemy_Controller soldier, string part, float damage, Vector3? from = null)
    {
        var origin = from ?? new Vector3(0.3f, 1.4f, 10f);
        var target = soldier.Transform.FindDeep(part)!.Position;
        Part(soldier, part).ApplyDamage(damage, Vector3.Normalize(target - origin), origin, null, isPlayer: true, isExplosion: false);
    }

    [Theory]
    [InlineData(HumanoidParts.Head, 30f)]
    [InlineData(HumanoidParts.Torso, 10f)]
    [InlineData(HumanoidParts.Hips, 10f)]
    [InlineData(HumanoidParts.LowerArmL, 10f)]
    [InlineData(HumanoidParts.UpperLegR, 10f)]
    public void Each_part_scales_a_hit_by_its_multiplier(string part, float lost)
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero);
        f.Host.Step();
        var health = s.GetComponent<Enemy_Health>()!;

        // The soldier starts with 100 health, so a hit of 10 leaves 70 for the head, whose
        // multiplier is 3, and 90 for the other parts listed.
        Shoot(s, part, 10f);

        Assert.Equal(100f - lost, health.enemyHealth, 3);
        // One of the body parts carries no handler, hence the count of one less.
        Assert.Equal(HumanoidParts.All.Count - 1, s.SceneObject.GetComponentsInChildren<Enemy_DamageHandler>().Count);
        var handler = Part(s, part);
        Assert.Equal(Enemy_DamageHandler.HitLayer, handler.SceneObject.Layer);
        Assert.Equal("Flesh", handler.SceneObject.Tag);
        Assert.Contains(handler.Hit, new[] { "Hit1", "Hit2", "Hit3" });
    }

    [Fact]
    public void Every_hit_raises_the_hit_event_with_the_chosen_reaction()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero);
        f.Host.Step();
        var log = new HubLog(s.GetComponent<Enemy_Master>()!);
        var torso = Part(s, HumanoidParts.Torso);

        // Thirty hits of 1 on the torso leave the soldier alive, so each of them is reported, and
        // they are enough for all three reactions to turn up.
        for (int i = 0; i < 30; i++) Shoot(s, HumanoidParts.Torso, 1f);

        // Cuts off the four characters of "Hit:" and keeps the name of the reaction.
        var hits = log.Entries.Where(e => e.Event.StartsWith("Hit:")).Select(e => e.Event[4..]).ToList();
        Assert.Equal(30, hits.Count);
        Assert.Equal(["Hit1", "Hit2", "Hit3"], hits.Distinct().Order());
        // The handler keeps the latest reaction, so it must match the last event raised.
        Assert.Equal(torso.Hit, hits[^1]);
    }

    [Fact]
    public void A_hit_for_exactly_the_remaining_health_kills_and_reports_one_death()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings { Health = 40f });
        f.Host.Step();

        // From 40 health this leaves 15, and the next hit takes exactly that: reaching zero is
        // already death, without going below it.
        Shoot(s, HumanoidParts.Torso, 25f);
        Assert.Equal(0, f.Kills.GetTotalEnemiesKilled());
        Shoot(s, HumanoidParts.Torso, 15f);

        Assert.Equal(1, f.Kills.GetTotalEnemiesKilled());
        // The kill is counted within the call, but the object is destroyed only when the frame
        // ends.
        f.Host.Step();
        Assert.True(s.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Two_shots_in_one_frame_and_shots_after_death_count_one_kill_and_do_nothing_more()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings { Health = 30f });
        f.Host.Step();
        var log = new HubLog(s.GetComponent<Enemy_Master>()!);
        var health = s.GetComponent<Enemy_Health>()!;

        // Both land before the soldier's object goes at the end of the frame.
        Shoot(s, HumanoidParts.Head, 20f);
        Shoot(s, HumanoidParts.Torso, 20f);
        Shoot(s, HumanoidParts.UpperArmL, 20f);

        Assert.Equal(1, f.Kills.GetTotalEnemiesKilled());
        Assert.Equal(1, log.Entries.Count(e => e.Event.StartsWith("Hit:")));
        Assert.Equal(-30f, health.enemyHealth);
        // Still found in the scene, since no frame has ended yet; the step below removes it.
        Assert.Single(f.Engine.FindAll<Enemy_Health>(), h => h == health);
        f.Host.Step();
        Assert.True(s.SceneObject.IsDestroyed);
        Assert.Equal(1, f.Kills.GetTotalEnemiesKilled());
    }

    [Fact]
    public void Without_a_dead_replacement_the_dead_soldier_stays_stopped_and_is_counted_once()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings { Health = 10f });
        // With nothing to take the soldier's place, its own object stays, which lets a later shot
        // hit a soldier that is already dead.
        s.GetComponent<Enemy_Health>()!.deadReplacement = null;
        f.Host.Step();

        Shoot(s, HumanoidParts.Torso, 50f);
        f.Host.Step(5);
        Shoot(s, HumanoidParts.Torso, 50f);

        Assert.False(s.SceneObject.IsDestroyed);
        Assert.Equal(1, f.Kills.GetTotalEnemiesKilled());
        Assert.Null(f.Engine.Find("SoldierRagdoll"));
        // Death ended the soldier's routines, and nothing that happened afterwards started one
        // again.
        Assert.Equal(0, f.Engine.Routines.RunningCount);
    }

    [Fact]
    public void The_test_kill_reports_one_death_and_takes_the_bar_away()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero);
        f.Host.Step();
        var health = s.GetComponent<Enemy_Health>()!;
        // Fetched before the kill, since the panel has to be checked after the soldier's object is
        // gone.
        var panel = health.Panel!;

        // Called twice on purpose: the second call must not add a second death.
        health.DestoryEnemyForTesting();
        health.DestoryEnemyForTesting();
        f.Host.Step();

        Assert.Equal(1, f.Kills.GetTotalEnemiesKilled());
        Assert.True(panel.IsDestroyed);
        Assert.True(s.SceneObject.IsDestroyed);
    }

    // ---- alerting ----------------------------------------------------------------------------

    [Fact]
    public void The_first_hit_alerts_the_soldier_with_a_short_delay_and_every_active_soldier_keeps_its_own()
    {
        using var f = new SoldierFixture();
        var wave = new SceneObject("Wave 1");
        var later = new SceneObject("Wave 2");
        // The second soldier stands 30 units away, beyond the distance at which friends are
        // alerted, so its alert comes from the setting that alerts all. The third is near enough,
        // but its wave is switched off.
        var hit = f.Templated(SoldierTemplates.GunSoldier, new Vector3(0f, 0f, 0f), new SoldierSettings { AlertTime = 3f }, wave);
        var near = f.Templated(SoldierTemplates.GunSoldier, new Vector3(30f, 0f, 0f), new SoldierSettings { AlertTime = 2f }, wave);
        var hidden = f.Templated(SoldierTemplates.GunSoldier, new Vector3(4f, 0f, 0f), null, later);
        later.SetActive(false);
        f.Host.Step();

        Shoot(hit, HumanoidParts.Torso, 5f);

        Assert.True(hit.isEnemyAert);
        // Being hit replaces the soldier's own alert time of 3 with 0.5, while the other soldier
        // keeps its 2.
        Assert.Equal(0.5f, hit.AlertTime);
        Assert.True(near.isEnemyAert);
        Assert.Equal(2f, near.AlertTime);
        Assert.False(hidden.isEnemyAert);
    }

    /// <summary>
    /// The limit of 15 belongs to the range: exactly 15 alerts the friend, 15.05 does not.
    /// </summary>
    [Theory]
    [InlineData(15f, true)]
    [InlineData(14.9f, true)]
    [InlineData(15.05f, false)]
    public void Friends_within_the_alert_distance_are_alerted(float distance, bool alerted)
    {
        using var f = new SoldierFixture();
        var settings = new SoldierSettings { AlertAll = false, AlertFriends = true };
        var hit = f.Templated(SoldierTemplates.GunSoldier, new Vector3(-8f, 0f, 0f), settings);
        var friend = f.Templated(SoldierTemplates.GunSoldier, new Vector3(-8f + distance, 0f, 0f), settings);
        f.Host.Step();
        // The first step must not have shifted the friend, because 0.05 units decide between the
        // rows.
        Assert.Equal(new Vector3(-8f + distance, 0f, 0f), friend.Transform.Position);

        Shoot(hit, HumanoidParts.Torso, 5f);

        Assert.Equal(alerted, friend.isEnemyAert);
    }

    [Fact]
    public void With_both_alert_settings_off_only_the_soldier_hit_is_alerted()
    {
        using var f = new SoldierFixture();
        var settings = new SoldierSettings { AlertAll = false, AlertFriends = false };
        // Only 4 units apart, well within the alert distance, so it is the settings and not the
        // distance that keep the other soldier calm.
        var hit = f.Templated(SoldierTemplates.GunSoldier, new Vector3(-2f, 0f, 0f), settings);
        var other = f.Templated(SoldierTemplates.GunSoldier, new Vector3(2f, 0f, 0f), settings);
        f.Host.Step();

        Shoot(hit, HumanoidParts.Torso, 5f);

        Assert.True(hit.isEnemyAert);
        Assert.False(other.isEnemyAert);
    }

    // ---- the bar ------------------------------------------------------------------------------

    [Fact]
    public void The_bar_shows_for_one_and_a_half_seconds_after_each_hit_over_the_soldier()
    {
        using var f = new SoldierFixture();
        var camera = SceneObject.Create<Camera>("Main Camera", null, c =>
        {
            c.SceneObject.Tag = "MainCamera";
            // The camera looks along -Z from 3 units to the left of the soldier, so the bar has to
            // appear in the right half of the view. A bar simply left at the centre would fail.
            c.Transform.Position = new Vector3(-3f, 2f, 10f);
        });
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero);
        f.Host.Step();
        var health = s.GetComponent<Enemy_Health>()!;
        var panel = health.Panel!;
        var fill = HealthBarPanels.FindFill(panel)!;
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, fill.FillAmount);

        // A quarter of 100 health is lost, so the fill goes from 1 to 0.75; the second hit takes
        // it to 0.5.
        Shoot(s, HumanoidParts.Torso, 25f);
        f.Host.Step();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0.75f, fill.FillAmount, 3);
        // The middle of the panel (where the bar is drawn) sits on the point above the soldier's head.
        var expected = camera.WorldToScreen(SoldierTemplates.BarOffset, 1280f, 720f);
        var centre = UiRect.Of(panel).ScreenRect.Center;
        Assert.True(Vector2.Distance(centre, new Vector2(expected.X, expected.Y)) < 1f, $"bar at {centre}, head at {expected}");
        Assert.True(centre.X > 640f, "the soldier is right of the view's middle");

        // The second hit comes after 1 s. At 2.2 s after the first hit the bar still shows,
        // because only 1.2 s have passed since the second; 0.4 s later it has had more than its
        // 1.5 s and is hidden.
        f.Host.StepSeconds(1f);
        Shoot(s, HumanoidParts.Torso, 25f);
        f.Host.StepSeconds(1.2f);
        Assert.True(panel.ActiveSelf, "the second hit restarted the time");
        f.Host.StepSeconds(0.4f);
        Assert.False(panel.ActiveSelf);
        Assert.False(health.BarShown);
        Assert.Equal(0.5f, fill.FillAmount, 3);
    }

    [Fact]
    public void A_bar_over_a_point_behind_the_camera_hides()
    {
        using var f = new SoldierFixture();
        SceneObject.Create<Camera>("Main Camera", null, c =>
        {
            c.SceneObject.Tag = "MainCamera";
            // An unturned camera looks along -Z, so from here the soldier at the origin is behind
            // it. The hit itself would show the bar, but its point has no place on the screen.
            c.Transform.Position = new Vector3(0f, 2f, -10f);
        });
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero);
        f.Host.Step();
        var panel = s.GetComponent<Enemy_Health>()!.Panel!;

        Shoot(s, HumanoidParts.Torso, 5f);
        f.Host.Step();

        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_stand_alone_bar_shows_only_for_health_left_and_goes_for_good_when_destroyed()
    {
        using var f = new SoldierFixture();
        // This bar belongs to no templated soldier, so the test registers the templates itself
        // before the bar asks for its panel by path.
        SoldierTemplates.Register(f.Engine);
        SceneObject.Create<Camera>("Main Camera", null, c =>
        {
            c.SceneObject.Tag = "MainCamera";
            c.Transform.Position = new Vector3(0f, 2f, 10f);
        });
        var bar = SceneObject.Create<EnemyHealthBar>("NPC", null, b =>
        {
            b.EnemyHealthObj = HealthBarPanels.TemplatePath;
            b.localOffset = new Vector3(0f, 2f, 0f);
        });
        f.Host.Step();
        var panel = bar.Panel!;
        var fill = HealthBarPanels.FindFill(panel)!;
        // Sets what a full bar stands for: with 80 as the total, 60 health left fills 0.75 of it.
        bar.SetTotalHealth(80f);

        // Zero health still sets the fill, but the panel stays hidden.
        bar.ShowHealthbar(0f);
        f.Host.Step();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, fill.FillAmount);

        bar.ShowHealthbar(60f);
        f.Host.Step();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0.75f, fill.FillAmount, 3);
        f.Host.StepSeconds(1.6f);
        Assert.False(panel.ActiveSelf);

        bar.DestroyHealthBar();
        f.Host.Step();
        Assert.True(panel.IsDestroyed);
        Assert.False(bar.Enabled);
    }

    // ---- the death ----------------------------------------------------------------------------

    [Fact]
    public void The_ragdoll_takes_the_soldiers_place_and_pose_and_the_struck_part_gets_the_push()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, new Vector3(1f, 0f, -2f), new SoldierSettings { Health = 10f, Look = HumanoidLook.Night });
        s.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
        // Aiming and crouched, so the pose is far from the rest pose.
        var hub = s.GetComponent<Enemy_Master>()!;
        f.Host.Step();
        // The events are raised straight on the hub, so the pose changes without an alert; the
        // half second gives the limbs time to reach it.
        hub.CallEventEnemyEngage();
        hub.CallEventEnemyCrouching(true);
        f.Host.StepSeconds(0.5f);
        // Recorded before the hit, since the soldier's parts go with its object.
        var pose = HumanoidParts.All.ToDictionary(p => p, p => (s.Transform.FindDeep(p)!.Position, s.Transform.FindDeep(p)!.Rotation));
        var shirt = s.Transform.FindDeep(HumanoidParts.Torso + "_Box0")!.SceneObject.GetComponent<MeshRenderer>()!.Color;

        var from = new Vector3(4f, 1.2f, 8f);
        // The shot is aimed at a point 0.25 up the torso and comes in at a slant, so that only the
        // struck part is pushed.
        var torsoAt = s.Transform.FindDeep(HumanoidParts.Torso)!.TransformPoint(new Vector3(0f, 0.25f, 0f));
        var dir = Vector3.Normalize(torsoAt - from);
        Part(s, HumanoidParts.Torso).ApplyDamage(50f, dir, from, null, true, false);

        var dead = s.GetComponent<Enemy_Health>()!.DeadBody!;
        // The ragdoll is already in place when ApplyDamage returns, so its pose and speeds are
        // read before a physics step adds gravity or contacts.
        Assert.Equal(s.Transform.Position, dead.Transform.Position);
        foreach (var (name, (position, rotation)) in pose)
        {
            var part = dead.Transform.FindDeep(name)!;
            Assert.True(Vector3.Distance(position, part.Position) < 1e-3f, $"{name} at {part.Position}, was {position}");
            Assert.True(MathUtil.Angle(rotation, part.Rotation) < 0.5f, $"{name} turned");
        }
        Assert.Equal(shirt, dead.Transform.FindDeep(HumanoidParts.Torso + "_Box0")!.SceneObject.GetComponent<MeshRenderer>()!.Color);

        var torso = dead.Transform.FindDeep(HumanoidParts.Torso)!.SceneObject.GetComponent<Rigidbody>()!;
        var head = dead.Transform.FindDeep(HumanoidParts.Head)!.SceneObject.GetComponent<Rigidbody>()!;
        // The push is an impulse: the speed it gives is DeathPush divided by the mass of the part.
        var expected = dir * Enemy_Health.DeathPush / torso.Mass;
        Assert.True(Vector3.Distance(expected, torso.Velocity) < 1e-3f, $"torso moves at {torso.Velocity}, expected {expected}");
        Assert.Equal(Vector3.Zero, head.Velocity);

        f.Host.Step();
        Assert.True(s.SceneObject.IsDestroyed);
        // The ragdoll does not hang below the soldier's object, so it outlasts it.
        Assert.False(dead.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_body_remover_takes_the_ragdoll_away_after_its_stay_only_when_asked(bool removeBody)
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings { Health = 10f });
        var health = s.GetComponent<Enemy_Health>()!;
        // Both values are set before the first step and before the death, which hands them on to
        // the ragdoll's remover.
        health.removeBody = removeBody;
        health.bodyStayTime = 2f;
        f.Host.Step();

        Shoot(s, HumanoidParts.Torso, 50f);
        var dead = health.DeadBody!;
        var remover = dead.GetComponent<Strikeline.Platform.Kit.BodyRemover>()!;
        Assert.Equal(removeBody, remover.Enabled);

        // At 1.5 s the stay of 2 s is not over; at 4.5 s it is. Without removeBody the ragdoll is
        // still there.
        f.Host.StepSeconds(1.5f);
        Assert.False(dead.IsDestroyed);
        f.Host.StepSeconds(3f);
        Assert.Equal(removeBody, dead.IsDestroyed);
    }

    [Fact]
    public void A_shot_straight_along_z_pushes_the_whole_ragdoll_away_from_the_attacker()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings { Health = 10f });
        f.Host.Step();
        var from = new Vector3(0f, 1.3f, 10f);

        Part(s, HumanoidParts.Torso).ApplyDamage(50f, -Vector3.UnitZ, from, null, true, false);

        var dead = s.GetComponent<Enemy_Health>()!.DeadBody!;
        // The push runs from the attacker to the soldier's root, so it slopes down from 1.3 to the
        // ground although the shot itself is level.
        var away = Vector3.Normalize(Vector3.Zero - from);
        var bodies = dead.GetComponentsInChildren<Rigidbody>();
        // The eleven parts and the rifle.
        Assert.Equal(12, bodies.Count);
        foreach (var rb in bodies)
        {
            // Each body gets the same impulse, so the light ones move off faster than the heavy
            // ones.
            var expected = away * Enemy_Health.DeathPush / rb.Mass;
            Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-3f, $"{rb.Name} moves at {rb.Velocity}, expected {expected}");
        }
    }

    [Fact]
    public void The_ragdoll_falls_down_as_a_body()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings { Health = 10f });
        f.Host.Step();
        var from = new Vector3(0.5f, 1.5f, 6f);
        var head = s.Transform.FindDeep(HumanoidParts.Head)!.Position;
        // The direction passed here is 20 long instead of 1, for a violent hit on the head.
        Part(s, HumanoidParts.Head).ApplyDamage(50f, Vector3.Normalize(head - from) * 20f, from, null, true, false);
        var dead = s.GetComponent<Enemy_Health>()!.DeadBody!;

        f.Host.StepSeconds(4f);

        var deadHead = dead.Transform.FindDeep(HumanoidParts.Head)!.Position;
        // Four seconds let the ragdoll come to rest. The upper limits show that head and hips lie
        // low, and the lower one leaves 0.2 of play around the floor.
        Assert.True(deadHead.Y < 0.6f, $"the head came down to {deadHead.Y}");
        Assert.True(deadHead.Y > -0.2f, "and did not sink through the floor");
        Assert.True(dead.Transform.FindDeep(HumanoidParts.Hips)!.Position.Y < 0.5f);
    }

    [Fact]
    public void Death_stops_the_soldier_its_routines_and_its_muzzle_flash()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings
        {
            Health = 10f,
            AttackPath = SoldierFixture.Path("Attack", (0f, 0f)),
            HideAndFire = [3],
            FireDelay = [30f, 30f],
        });
        // Without a ragdoll the soldier's object stays in the scene, so the test can watch for
        // shots after the death.
        s.GetComponent<Enemy_Health>()!.deadReplacement = null;
        f.Host.Step();
        s.GetAlert();
        f.Host.StepSeconds(1f);
        Assert.True(s.IsFiring);
        var flash = s.BulletMuzzle!.GetComponent<Billboard>()!;

        // Stepped until a shot's frame, so that the flash is on when the soldier dies.
        f.Host.StepUntil(() => flash.Enabled);
        Shoot(s, HumanoidParts.Torso, 50f);

        // Checked without a step in between: the flash, the routine and the agent must stop within
        // the killing call itself.
        Assert.False(flash.Enabled);
        Assert.False(s.IsRoutineRunning(Enemy_Controller.AlertCycleRoutine));
        Assert.True(s.agent!.IsStopped);

        // Left standing without a ragdoll, it never fires again, and no later alert wakes it.
        var before = new HashSet<Strikeline.Game.Weapons.SoldierBullet>(f.Engine.FindAll<Strikeline.Game.Weapons.SoldierBullet>());
        int shots = 0;
        for (int i = 0; i < 120; i++)
        {
            // A late alert halfway through must not wake the dead soldier, and a further 60 frames
            // show that it does not.
            if (i == 60) s.GetAlert();
            f.Host.Step();
            // Add returns true only for a bullet not seen before, so each new one is counted once,
            // however many frames it flies.
            shots += f.Engine.FindAll<Strikeline.Game.Weapons.SoldierBullet>().Count(b => before.Add(b));
            Assert.False(flash.Enabled);
        }
        Assert.Equal(0, shots);
        Assert.False(s.IsFiring);
    }

    [Fact]
    public void A_soldier_killed_before_its_alert_stays_still_when_its_wave_is_alerted()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero, new SoldierSettings
        {
            AttackPath = SoldierFixture.Path("Attack", (0f, 0f)),
            HideAndFire = [3],
            FireDelay = [30f, 30f],
        });
        s.GetComponent<Enemy_Health>()!.deadReplacement = null;
        f.Host.Step();
        // Killed before any alert, so no routine was there to stop; the alert that follows must
        // not start one.
        s.GetComponent<Enemy_Health>()!.DestoryEnemyForTesting();

        s.GetAlert();
        f.Host.StepSeconds(2f);

        Assert.False(s.IsFiring);
        Assert.Empty(f.Engine.FindAll<Strikeline.Game.Weapons.SoldierBullet>());
        // Counts the routines of the whole engine, so one left behind by the alert would show here
        // too.
        Assert.Equal(0, f.Engine.Routines.RunningCount);
    }

    // ---- the collision field and the ragdoll part -------------------------------------------

    [Theory]
    [InlineData(60f, 10f, 60)]
    [InlineData(50f, 7.5f, 37)]
    [InlineData(49f, 10f, -1)]
    public void A_heavy_body_entering_the_field_reports_an_amount_from_its_mass_and_speed(float mass, float speed, int expected)
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero);
        f.Host.Step();
        var reported = new List<float>();
        s.GetComponent<Enemy_Master>()!.EventEnemyDeductHealth += h => reported.Add(h);
        float before = s.GetComponent<Enemy_Health>()!.enemyHealth;
        // Without gravity the crate keeps its height of 1 and flies level into the field.
        Physics.Gravity = Vector3.Zero;

        var crate = SceneObject.Create<Rigidbody>("Crate", null, rb =>
        {
            rb.Transform.Position = new Vector3(-3f, 1f, 0f);
            rb.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            rb.Mass = mass;
            rb.Velocity = new Vector3(speed, 0f, 0f);
        });
        // The field reads the speed as the crate comes in; then it meets the soldier's legs.
        f.Host.StepSeconds(1.5f);
        // Rules out an empty list merely because the crate never arrived.
        Assert.True(crate.Transform.Position.X > -1.5f, "the crate reached the soldier");

        // A negative amount stands for no report, as for 49, just under the mass of 50 that still
        // counts. The other rows fit mass times speed over ten with the fraction dropped: 600
        // gives 60 and 375 gives 37. One less is accepted.
        if (expected < 0) Assert.Empty(reported);
        else
        {
            Assert.Single(reported);
            Assert.InRange(reported[0], expected - 1, expected);
        }
        // The field only raises the event; the soldier's health stays as it was.
        Assert.Equal(before, s.GetComponent<Enemy_Health>()!.enemyHealth);
    }

    [Fact]
    public void The_collision_field_switches_its_object_off_when_the_enemy_dies()
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero);
        f.Host.Step();
        var field = s.SceneObject.GetComponentInChildren<Enemy_CollisionField>()!;

        // The death event is raised directly, with no damage done, so the field's answer to it is
        // seen alone: its own object goes off and the soldier's stays on.
        s.GetComponent<Enemy_Master>()!.CallEventEnemyDie();

        Assert.False(field.SceneObject.ActiveSelf);
        Assert.True(s.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_ragdoll_part_falls_free_when_the_enemy_dies()
    {
        using var f = new SoldierFixture();
        Enemy_RagdollActivation bone;
        using (f.Engine.Construct())
        {
            var root = new SceneObject("Enemy");
            root.AddComponent<Enemy_Master>();
            var obj = new SceneObject("Bone", root);
            obj.Transform.Position = new Vector3(0f, 3f, 0f);
            var box = obj.AddComponent<BoxCollider>();
            // The part starts out held: a trigger with its collider off on a kinematic body, so
            // for the first half second it hangs at 3. The death event has to undo all of these,
            // or the part would not fall or would drop through things.
            box.IsTrigger = true;
            box.Enabled = false;
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            bone = obj.AddComponent<Enemy_RagdollActivation>();
        }
        f.Host.StepSeconds(0.5f);
        Assert.Equal(3f, bone.Transform.Position.Y, 3);

        bone.GetComponentInParent<Enemy_Master>()!.CallEventEnemyDie();
        // Half a second of free fall covers about 1.2 units at ordinary gravity, so 2.5 leaves a
        // wide margin below the start at 3.
        f.Host.StepSeconds(0.5f);

        Assert.False(bone.myRigidbody!.IsKinematic);
        Assert.True(bone.myRigidbody.UseGravity);
        Assert.False(bone.myCollider!.IsTrigger);
        Assert.True(bone.myCollider.Enabled);
        Assert.True(bone.Transform.Position.Y < 2.5f, "falling");
    }
}
