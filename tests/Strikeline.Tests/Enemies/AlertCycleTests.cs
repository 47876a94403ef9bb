/*
 * Puts a soldier into combat and checks what it does over simulated time. Squad, or a test's own
 * setup, places a bare soldier with its attack points, GetAlert sets it off, and the host is then
 * stepped. Results are read from the soldier's own state, from the list of indexes filled by the
 * waypoint events, and from a HubLog on its Enemy_Master. The log's Story gives the order of
 * stances and engagements without the shots, while Count and TimesOf tell how often and when a
 * single event was raised.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Platform;
using Strikeline.Platform.Paths;
using Xunit;
using LoopType = Strikeline.Game.Enemies.Enemy_Controller.LoopType;

namespace Strikeline.Tests.Enemies;

/// <summary>The combat half: the alert, the alert cycle's patterns, cover, the hide-and-fire loop, the gun and its reloads.</summary>
public class AlertCycleTests
{
    /// <summary>
    /// Length of one simulated frame. A wait can only end on a frame, so the timing checks below
    /// allow a few of these as tolerance.
    /// </summary>
    private const float Frame = Support.TestHost.FrameTime;

    /// <summary>A soldier standing on the first of three attack points 5 units apart.</summary>
    private static (Enemy_Controller Soldier, HubLog Log, List<int> Cycles, PathContainer Attack) Squad(SoldierFixture f, Action<Enemy_Controller> configure)
    {
        // The soldier is placed on point 0, so its first cycle fires without a run, and each later
        // point is a run of 5 units.
        var attack = SoldierFixture.Path("Attack", (-5f, 0f), (0f, 0f), (5f, 0f));
        var c = f.Bare(new Vector3(-5f, 0f, 0f), s =>
        {
            s.loopType = LoopType.AI;
            s.AttackingPoints = attack;
            // Runs after the two defaults above, so a test can replace them, as the one that sets
            // loopType to none does.
            configure(s);
        });
        var cycles = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // A copy for each pass, because the lambda captures the variable itself: with i, every
            // listener would record 3 once the loop had ended.
            int index = i;
            c.events.Add(new WaypointEvent());
            c.events[i]!.AddListener(() => cycles.Add(index));
        }
        // The soldier gets its first frame before the log is attached, so events raised in that
        // frame stay out of the story.
        f.Host.Step();
        return (c, new HubLog(c.GetComponent<Enemy_Master>()!), cycles, attack);
    }

    /// <summary>
    /// Entry 0 fires and then runs on. The list holds one index for each cycle, so 0, 1, 2, 2, 2
    /// shows that cycles go on at the last point once there is no next one to run to.
    /// </summary>
    [Fact]
    public void Pattern_0_fires_and_runs_on_to_each_point_then_stays_firing_at_the_last()
    {
        using var f = new SoldierFixture();
        var (c, log, cycles, attack) = Squad(f, s => s.Hide_And_Fire = [0]);

        c.GetAlert();
        f.Host.StepSeconds(25f);

        Assert.Equal([0, 1, 2, 2, 2], cycles.Take(5));
        Assert.True(cycles.Count >= 6, "it goes on firing at the last point");
        Assert.True(Vector3.Distance(c.Transform.Position, attack.GetPosition(2)) < 0.3f);
        Assert.Equal([Engage, Stand, Disengage, Stand, Engage, Stand, Disengage, Stand], log.Story().Take(8));
        Assert.DoesNotContain("Crouch", log.Story());
    }

    /// <summary>
    /// Without ping-pong the list would read 0, 1, 2, 2. With it, each end point is fired from once
    /// before the soldier turns, and the longer time covers the six runs between the seven cycles
    /// compared.
    /// </summary>
    [Fact]
    public void Pattern_0_with_ping_pong_walks_the_attack_points_back()
    {
        using var f = new SoldierFixture();
        var (c, _, cycles, _) = Squad(f, s =>
        {
            s.Hide_And_Fire = [0];
            s.PingPongWhileAttack = true;
        });

        c.GetAlert();
        f.Host.StepSeconds(40f);

        // Arriving at the last point turns it round: it fires there, then walks the points back.
        Assert.Equal([0, 1, 2, 1, 0, 1, 2], cycles.Take(7));
    }

    /// <summary>
    /// The single entry 3 repeats for as long as the alert cycle runs. No Disengage stands between
    /// the bursts, because the soldier stays crouched and firing at its point instead of hiding.
    /// </summary>
    [Fact]
    public void Pattern_3_fires_crouched_at_the_first_point_and_never_moves_on()
    {
        using var f = new SoldierFixture();
        var (c, log, cycles, attack) = Squad(f, s => s.Hide_And_Fire = [3]);

        c.GetAlert();
        f.Host.StepSeconds(12f);

        Assert.True(cycles.Count >= 5);
        Assert.All(cycles, i => Assert.Equal(0, i));
        Assert.True(Vector3.Distance(c.Transform.Position, attack.GetPosition(0)) < 0.3f);
        Assert.Equal([Engage, Crouch, Engage, Crouch], log.Story().Take(4));
        Assert.True(log.Count("Fire") > 20, "it fires in every cycle");
    }

    [Fact]
    public void Pattern_1_1_0_fires_hides_fires_hides_again_then_the_restarted_cycle_runs_on()
    {
        using var f = new SoldierFixture();
        var (c, log, cycles, _) = Squad(f, s => s.Hide_And_Fire = [1, 1, 0]);

        c.GetAlert();
        f.Host.StepSeconds(9f);

        Assert.Equal(
            [
                Engage, Stand, // fire
                Crouch, Disengage, // hide
                Stand, Engage, // fire again: the second entry is 1 too
                Crouch, Disengage, // hide again, then start over
                Engage, Stand, // the new cycle takes the third entry (0): fire
                Disengage, Stand, // and run on
            ],
            log.Story().Take(12));
        // An index is recorded for each cycle, not for each burst: the first cycle fires twice and
        // gives a single 0, the restarted one gives the second 0, and the 1 follows its run.
        Assert.Equal([0, 0, 1], cycles.Take(3));
        // An unknown name must read as not running, so that the true result on the next line says
        // something about the alert cycle.
        Assert.False(c.IsRoutineRunning("NoSuchRoutine"));
        Assert.True(c.IsRoutineRunning(Enemy_Controller.AlertCycleRoutine));
    }

    /// <summary>
    /// The burst is the same as in pattern 0, but the soldier then crouches and disengages, and the
    /// next cycle starts at the same point. The eight entries compared are two whole cycles.
    /// </summary>
    [Fact]
    public void Pattern_2_hides_after_firing_and_stays()
    {
        using var f = new SoldierFixture();
        var (c, log, cycles, _) = Squad(f, s => s.Hide_And_Fire = [2]);

        c.GetAlert();
        f.Host.StepSeconds(10f);

        Assert.All(cycles, i => Assert.Equal(0, i));
        Assert.Equal([Engage, Stand, Crouch, Disengage, Engage, Stand, Crouch, Disengage], log.Story().Take(8));
    }

    [Fact]
    public void Stopping_the_alert_cycle_by_name_ends_it()
    {
        using var f = new SoldierFixture();
        var (c, log, cycles, _) = Squad(f, s => s.Hide_And_Fire = [3]);
        c.GetAlert();
        f.Host.StepSeconds(0.5f);
        Assert.True(c.IsRoutineRunning(Enemy_Controller.AlertCycleRoutine));

        c.StopRoutine(Enemy_Controller.AlertCycleRoutine);
        // Counted after the stop, so only a cycle started later could change it. Five seconds are
        // ample for one, since pattern 3 gives at least five cycles in 12 seconds.
        int before = cycles.Count;
        f.Host.StepSeconds(5f);

        Assert.False(c.IsRoutineRunning(Enemy_Controller.AlertCycleRoutine));
        Assert.Equal(before, cycles.Count);
    }

    [Fact]
    public void A_second_alert_changes_nothing()
    {
        using var f = new SoldierFixture();
        var (c, log, cycles, _) = Squad(f, s => s.Hide_And_Fire = [0]);
        c.GetAlert();
        // Fired at point 0 and on the way to point 1.
        f.Host.StepUntil(() => c.enemyState == Enemy_Controller.EnemyState.Running && c.currentPoint == 1);
        // A few more frames bring the soldier clear of point 0, so an alert that started the cycle
        // over would show in its state, its current point or the length of the story.
        f.Host.Step(5);
        var at = c.Transform.Position;
        var story = log.Story().Count;

        c.GetAlert();
        f.Host.Step();

        Assert.Equal(Enemy_Controller.EnemyState.Running, c.enemyState);
        Assert.Equal(1, c.currentPoint);
        Assert.Equal(story, log.Story().Count);
        Assert.True(c.Transform.Position.X > at.X, "still running on");
    }

    /// <summary>
    /// A delay of zero means a burst without end, not an empty one: the soldier keeps waiting at
    /// point 0 and no second cycle is recorded. At a shot every 0.1 s, 10 seconds less 0.7 s of
    /// reaction time hold about 93 shots.
    /// </summary>
    [Fact]
    public void A_fire_delay_drawn_at_zero_keeps_the_soldier_firing_at_its_point()
    {
        using var f = new SoldierFixture();
        var (c, log, cycles, _) = Squad(f, s =>
        {
            s.Hide_And_Fire = [0];
            s.FireDelay = [0f, 0f];
        });

        c.GetAlert();
        f.Host.StepSeconds(10f);

        Assert.Equal([0], cycles);
        Assert.True(c.IsFiring);
        Assert.True(c.IsWaiting);
        Assert.InRange(log.Count("Fire"), 90, 110);
    }

    /// <summary>
    /// Outside AI mode the alert still sends the soldier along its attack path, but no firing
    /// pattern runs, so neither Engage nor Fire is raised.
    /// </summary>
    [Fact]
    public void Alerted_soldiers_that_are_not_in_AI_mode_walk_their_attack_path_and_never_fire()
    {
        using var f = new SoldierFixture();
        var (c, log, _, attack) = Squad(f, s => s.loopType = LoopType.none);

        c.GetAlert();
        f.Host.StepSeconds(12f);

        Assert.Equal(0, log.Count("Fire"));
        Assert.Equal(0, log.Count("Engage"));
        Assert.True(Vector3.Distance(c.Transform.Position, attack.GetPosition(2)) < 0.6f, "walked the attack path to its end");
    }

    [Fact]
    public void The_first_alerted_move_waits_the_alert_time()
    {
        using var f = new SoldierFixture();
        // A single point 6 units away forces a run first, which makes the alert time visible in
        // the position: at 0.9 s the soldier has not left, at 1.4 s it has.
        var attack = SoldierFixture.Path("Attack", (6f, 0f));
        var c = f.Bare(Vector3.Zero, s =>
        {
            s.loopType = LoopType.AI;
            s.AttackingPoints = attack;
            s.AlertTime = 1f;
        });
        f.Host.Step();

        c.GetAlert();
        f.Host.StepSeconds(0.9f);
        Assert.True(c.Transform.Position.X < 0.05f, "still waiting");
        f.Host.StepSeconds(0.5f);
        Assert.True(c.Transform.Position.X > 0.1f, "on its way");
        Assert.Equal(Enemy_Controller.EnemyState.Running, c.enemyState);
    }

    [Fact]
    public void Cover_first_crouches_for_an_attack_delay_before_the_first_cycle()
    {
        using var f = new SoldierFixture();
        var (c, log, cycles, _) = Squad(f, s =>
        {
            s.Hide_And_Fire = [3];
            s.onStartGoToCover = true;
            // Equal limits take the chance out of the delay: the check at 1.5 s falls within the
            // wait in cover, the one at 2.5 s after it.
            s.AttackDelay = [2f, 2f];
        });

        c.GetAlert();
        f.Host.StepSeconds(1.5f);
        Assert.Equal([Disengage, Crouch], log.Story());
        Assert.Equal(Enemy_Controller.EnemyState.IdleState, c.enemyState);
        Assert.Empty(cycles);

        f.Host.StepSeconds(1f);
        Assert.Equal([0], cycles);
        Assert.Equal(Enemy_Controller.EnemyState.Shooting, c.enemyState);
    }

    [Fact]
    public void Firing_on_the_move_walks_and_fires_to_the_first_point()
    {
        using var f = new SoldierFixture();
        var attack = SoldierFixture.Path("Attack", (8f, 0f));
        var c = f.Bare(Vector3.Zero, s =>
        {
            s.loopType = LoopType.AI;
            s.AttackingPoints = attack;
            s.onStartFiring = true;
            // At 1 unit per second the 8 units to the point outlast the 3 seconds stepped, so the
            // soldier is checked while still on its way. Its shots begin only after the reaction
            // time, which is why far fewer than 3 seconds' worth are asked for.
            s.WalkSpeed = 1f;
            s.Hide_And_Fire = [3];
        });
        f.Host.Step();
        var log = new HubLog(c.GetComponent<Enemy_Master>()!);

        c.GetAlert();
        f.Host.StepSeconds(3f);

        Assert.Equal(Enemy_Controller.EnemyState.Walking, c.enemyState);
        Assert.True(c.IsFiring);
        Assert.InRange(c.Transform.Position.X, 1.5f, 3.5f);
        Assert.True(log.Count("Fire") > 10, "shots while walking");
        Assert.True(log.Count("Walking") > 100);
    }

    [Fact]
    public void The_failure_reset_stands_the_soldier_down()
    {
        using var f = new SoldierFixture();
        var (c, log, cycles, _) = Squad(f, s => s.Hide_And_Fire = [3]);
        c.GetAlert();
        f.Host.StepSeconds(0.5f);
        Assert.True(c.IsFiring);

        c.SetEnemytoDefualtState();
        // Cleared after the reset, so the zero shots asked for below cover the time after it and
        // not the burst before.
        log.Clear();
        f.Host.StepSeconds(3f);

        Assert.False(c.isEnemyAert);
        Assert.False(c.IsFiring);
        Assert.Equal(Enemy_Controller.EnemyState.Walking, c.enemyState);
        Assert.Equal(0, log.Count("Fire"));
        Assert.False(c.IsRoutineRunning(Enemy_Controller.AlertCycleRoutine));
    }

    // ---- the hide-and-fire-only loop ------------------------------------------------------------

    [Fact]
    public void Hide_and_fire_only_stays_put_and_waits_the_alert_time_on_every_pass()
    {
        // This loop uses none of the attack points: no waypoint event is raised and the position
        // stays exactly equal. Nine seconds hold four passes, with Engage near 0.5, 3.2, 5.9 and
        // 8.6 s, so three gaps are compared.
        using var f = new SoldierFixture();
        var (c, log, cycles, attack) = Squad(f, s =>
        {
            s.isHideAndFireOnly = true;
            s.AlertTime = 0.5f;
            s.FireDelay = [1f, 1f];
            s.AttackDelay = [1f, 1f];
        });
        var at = c.Transform.Position;

        c.GetAlert();
        f.Host.StepSeconds(9f);

        Assert.Equal("Idle", log.Story()[0]);
        Assert.Equal([Engage, Stand, Crouch, Disengage, Engage, Stand, Crouch, Disengage], log.Story().Skip(1).Take(8));
        // Alert time 0.5 + firing 1 + 0.2 + hidden 1, every pass; each of the four waits ends on a frame.
        var engages = log.TimesOf("Engage");
        Assert.InRange(engages[0], 0.5f - Frame, 0.5f + 2 * Frame);
        for (int i = 1; i < engages.Count; i++) Assert.InRange(engages[i] - engages[i - 1], 2.7f - Frame, 2.7f + 5 * Frame);
        Assert.Equal(at, c.Transform.Position);
        Assert.Empty(cycles);
    }

    [Fact]
    public void Hide_and_fire_only_soldiers_outside_AI_mode_run_their_loop_but_never_fire_the_gun()
    {
        // Stance and gun depend on different settings: the loop raises Engage with pingPong too,
        // but a shot also needs AI mode.
        using var f = new SoldierFixture();
        var (c, log, _, _) = Squad(f, s =>
        {
            s.isHideAndFireOnly = true;
            s.loopType = LoopType.pingPong;
        });

        c.GetAlert();
        f.Host.StepSeconds(6f);

        Assert.True(log.Count("Engage") >= 2);
        Assert.Equal(0, log.Count("Fire"));
    }

    // ---- the gun ------------------------------------------------------------------------------

    [Fact]
    public void The_gun_fires_every_time_more_than_its_rate_has_gathered_and_reloads_after_each_clip()
    {
        using var f = new SoldierFixture();
        var (c, log, _, _) = Squad(f, s =>
        {
            s.Hide_And_Fire = [3];
            // A burst of 30 s keeps the whole test inside one cycle, so the gaps between shots
            // come from the gun alone.
            s.FireDelay = [30f, 30f];
            s.CanReload = true;
        });

        c.GetAlert();
        f.Host.StepSeconds(10f);

        var shots = log.TimesOf("Fire");
        var reloads = log.TimesOf("Reload");
        // A clip takes four gaps of 0.1 s and one of 1.6 s for the reload, 2 s in all, so the 9.3
        // s left after the reaction time hold four clips and part of a fifth.
        Assert.True(shots.Count >= 20);
        for (int i = 1; i < shots.Count; i++)
        {
            float gap = shots[i] - shots[i - 1];
            if (i % 5 == 0)
            {
                // After the fifth shot of a clip: a reload of more than 1.5 s, then a new clip.
                Assert.True(gap > 1.5f, $"gap {gap} after shot {i}");
                Assert.InRange(gap, 1.6f - Frame, 1.6f + 2 * Frame);
            }
            else Assert.InRange(gap, 0.1f - Frame / 2, 0.1f + Frame / 2);
        }
        // Integer division leaves out the clip still being emptied. The reload is raised in the
        // same frame as the fifth shot, which is why the two times are compared for equality.
        Assert.Equal(shots.Count / 5, reloads.Count);
        for (int k = 0; k < reloads.Count; k++) Assert.Equal(shots[5 * k + 4], reloads[k]);
        Assert.Equal(5, c.TotalClip);
    }

    [Fact]
    public void Without_reloading_the_clip_is_never_counted()
    {
        using var f = new SoldierFixture();
        var (c, log, _, _) = Squad(f, s =>
        {
            s.Hide_And_Fire = [3];
            s.FireDelay = [30f, 30f];
            s.CanReload = false;
        });

        c.GetAlert();
        // Steps through the reaction time first, so the 5 seconds that follow are all firing time:
        // one shot every 0.1 s comes to nearly 50.
        f.Host.StepSeconds(c.ReactionLeft);
        f.Host.StepSeconds(5f);

        Assert.Equal(0, log.Count("Reload"));
        // Still full after some 50 shots, so without CanReload a shot takes nothing from the clip.
        Assert.Equal(5, c.fireClip);
        var shots = log.TimesOf("Fire");
        Assert.InRange(shots.Count, 47, 50);
    }

    /// <summary>
    /// Time gathers frame by frame until it is more than the rate. For 0.09 at 1/60, five frames
    /// give 0.083 and six give 0.1, so a shot takes six; for 0.2, twelve frames only equal the
    /// rate, so it takes thirteen. In the last row a single frame gathers more than one interval,
    /// yet only one shot may leave.
    /// </summary>
    [Theory]
    [InlineData(0.09f, 1f / 60f, 6)]
    [InlineData(0.09f, 1f / 30f, 3)]
    [InlineData(0.2f, 1f / 60f, 13)]
    [InlineData(0.01f, 1f / 60f, 1)]
    public void At_most_one_shot_leaves_each_frame(float fireRate, float dt, int framesPerShot)
    {
        using var f = new SoldierFixture();
        var (c, log, _, _) = Squad(f, s =>
        {
            s.Hide_And_Fire = [3];
            s.FireDelay = [30f, 30f];
            s.FireRate = fireRate;
        });
        c.GetAlert();
        f.Host.StepSeconds(c.ReactionLeft, dt);
        f.Host.Step(2, dt);
        log.Clear();

        // Twelve intervals may show 11 shots, depending on where in an interval the count begins.
        // Carrying the surplus over to the next shot would break the upper limit: 72 frames are
        // 1.2 s, which is 13 times 0.09.
        int frames = framesPerShot * 12;
        f.Host.Step(frames, dt);

        Assert.InRange(log.Count("Fire"), 11, 12);
    }

    [Fact]
    public void Shots_are_aimed_at_the_middle_of_the_target_within_the_inaccuracy()
    {
        using var f = new SoldierFixture(playerAt: new Vector3(-5f, 0f, 12f));
        var (c, log, _, _) = Squad(f, s =>
        {
            s.Hide_And_Fire = [3];
            s.FireDelay = [30f, 30f];
            s.inaccuracy = 2f;
        });
        var spawn = new SceneObject("Muzzle", c.SceneObject);
        spawn.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        c.bulletSpawn = spawn.Transform;

        c.GetAlert();
        float widest = 0f;
        for (int i = 0; i < 300; i++)
        {
            int before = log.Count("Fire");
            f.Host.Step();
            // Only a frame with a new shot is measured, since LastShotRotation describes the
            // latest shot.
            if (log.Count("Fire") == before) continue;
            // The middle of the target lies 0.9 above the player's position, and a shot flies
            // along the -Z axis of its rotation.
            var straight = Vector3.Normalize(new Vector3(-5f, 0.9f, 12f) - spawn.Transform.Position);
            var shot = Vector3.Transform(-Vector3.UnitZ, c.LastShotRotation);
            widest = MathF.Max(widest, MathUtil.Angle(straight, shot));
        }
        // The lower limit proves that shots do scatter. The upper one leaves room for a deviation
        // of 2 on two axes at once, about 2.83 together.
        Assert.InRange(widest, 0.5f, 2.9f);
    }

    [Fact]
    public void A_gunner_turns_about_the_vertical_toward_the_target_while_shooting()
    {
        using var f = new SoldierFixture(playerAt: new Vector3(-5f, 0f, 10f));
        var (c, _, _, _) = Squad(f, s =>
        {
            s.Hide_And_Fire = [3];
            s.FireDelay = [30f, 30f];
        });
        // Gives a known start, so the facing after 2 seconds does not depend on how the soldier
        // was placed.
        c.Transform.Rotation = Quaternion.Identity;

        c.GetAlert();
        f.Host.StepSeconds(2f);

        var forward = c.Transform.Forward;
        Assert.True(Vector3.Dot(forward, Vector3.UnitZ) > 0.99f, $"faces the player, forward {forward}");
        Assert.True(MathF.Abs(forward.Y) < 1e-4f, "no pitch");
    }

    private const string Engage = "Engage", Stand = "Stand", Crouch = "Crouch", Disengage = "Disengage";
}
