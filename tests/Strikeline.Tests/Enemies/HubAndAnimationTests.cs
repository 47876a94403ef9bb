/*
 * Tests Enemy_Master as an event hub and Enemy_Animation as a listener that turns its events into
 * animator parameters. The hub tests raise events with no, one or repeated handlers and check the
 * order of calls and the moment myTarget changes. The animation tests mostly build a soldier with
 * Figure, step the host once so the component is listening, raise an event, and read the bool,
 * float or trigger it should have written. Triggers stay set until they are reset, so a test that
 * raises two events has to clear them in between.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Paths;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Enemies;

/// <summary>The hub's handler lists, and the animation component that listens on it.</summary>
public class HubAndAnimationTests
{
    /// <summary>
    /// The two target events do more than notify: the hub stores or clears myTarget itself, so
    /// components that only read the field need no subscription.
    /// </summary>
    [Fact]
    public void Raising_with_no_handler_does_nothing_but_the_target_events_still_keep_the_target()
    {
        using var host = new TestHost();
        var hub = SceneObject.Create<Enemy_Master>("Enemy");
        var target = new SceneObject("Player").Transform;

        hub.CallEventEnemyDie();
        hub.CallEventEnemyFire(true);
        hub.CallEventEnemyHit("Hit1");
        hub.CallEventEnemySetNavTarget(target);
        Assert.Same(target, hub.myTarget);

        hub.CallEventEnemyLostTarget();
        Assert.Null(hub.myTarget);
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_and_one_removal_leaves_one()
    {
        using var host = new TestHost();
        var hub = SceneObject.Create<Enemy_Master>("Enemy");
        int runs = 0;
        // A local function converts to equal delegates each time, which is what lets the removals
        // below find it. A lambda written out again at each removal would not match.
        void Count() => runs++;
        hub.EventEnemyReload += Count;
        hub.EventEnemyReload += Count;

        hub.CallEventEnemyReload();
        Assert.Equal(2, runs);

        hub.EventEnemyReload -= Count;
        hub.CallEventEnemyReload();
        // Two runs from before plus one from the handler that is left.
        Assert.Equal(3, runs);

        // Removing a handler that is not there does nothing.
        hub.EventEnemyReload -= Count;
        // The removal above took the last copy, so this one meets an empty list.
        hub.EventEnemyReload -= Count;
        hub.CallEventEnemyReload();
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Handlers_run_in_the_order_they_were_added_and_see_the_target_before_it_is_kept()
    {
        using var host = new TestHost();
        var hub = SceneObject.Create<Enemy_Master>("Enemy");
        var order = new List<string>();
        var target = new SceneObject("Player").Transform;
        // Set beforehand so that the old and the new target can be told apart inside the handler.
        hub.myTarget = target;
        // The handler gets null while the hub still holds the player. A handler that needs the new
        // target must therefore use its argument, not myTarget.
        hub.EventEnemySetNavTarget += t => order.Add($"first saw {t?.SceneObject.Name ?? "none"}, kept {hub.myTarget?.SceneObject.Name ?? "none"}");
        hub.EventEnemySetNavTarget += _ => order.Add("second");

        hub.CallEventEnemySetNavTarget(null);

        Assert.Equal(["first saw none, kept Player", "second"], order);
        Assert.Null(hub.myTarget);
    }

    // ---- the animation ----------------------------------------------------------------------

    private static (Enemy_Master Hub, Enemy_Animation Animation, Animator Animator) Figure(bool withSprinting = true, bool withAnimator = true)
    {
        // The soldier is put together in one Construct scope, and callers step the host once
        // afterwards before they raise anything on it.
        using (Engine.Current.Construct())
        {
            var root = new SceneObject("Soldier");
            var hub = root.AddComponent<Enemy_Master>();
            root.AddComponent<NavAgent>();
            var animation = root.AddComponent<Enemy_Animation>();
            // The animator sits on a child, as on a figure whose controller is on its model.
            var model = new SceneObject("Model", root);
            // Without an animator the third item is null despite its type, so a caller that asks
            // for that must not touch it. DeclareOn gives the animator the soldier's parameters,
            // with Sprinting only on request.
            var animator = withAnimator ? SoldierAnimation.DeclareOn(model.AddComponent<Animator>(), withSprinting) : null!;
            return (hub, animation, animator);
        }
    }

    [Fact]
    public void A_hit_while_crouched_always_plays_the_crouched_reaction()
    {
        using var host = new TestHost();
        var (hub, _, animator) = Figure();
        host.Step();

        hub.CallEventEnemyCrouching(true);
        hub.CallEventEnemyHit("Hit2");
        Assert.True(animator.GetTrigger(SoldierAnimation.HitWhileCrouch));
        Assert.False(animator.GetTrigger(SoldierAnimation.Hit2));

        // The trigger would otherwise still be set from the crouched hit, and the last check could
        // not tell the two hits apart.
        animator.ResetTrigger(SoldierAnimation.HitWhileCrouch);
        hub.CallEventEnemyCrouching(false);
        hub.CallEventEnemyHit("Hit2");
        Assert.True(animator.GetTrigger(SoldierAnimation.Hit2));
        Assert.False(animator.GetTrigger(SoldierAnimation.HitWhileCrouch));
    }

    [Fact]
    public void Walking_stands_the_soldier_up_and_follows_the_agents_speed_and_idle_stops_it()
    {
        using var host = new TestHost();
        // The agent needs a grid to walk on. This one is baked from geometry with no boxes added
        // and reaches 10 units each way, so the point at x 8 lies inside it.
        NavigationService.Of(host.Engine).SetGrid(NavGrid.Bake(new BoxNavGeometry(), new NavGridSettings
        {
            BoundsMin = new Vector3(-10f, -1f, -10f),
            BoundsMax = new Vector3(10f, 4f, 10f),
        }));
        var (hub, _, animator) = Figure();
        host.Step();
        var agent = hub.GetComponent<NavAgent>()!;
        agent.Speed = 2f;
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        hub.CallEventEnemyCrouching(true);
        // At 2 units a second the 8 units take about four seconds, so the agent is up to speed and
        // still under way here.
        host.StepSeconds(1.5f);

        hub.CallEventEnemyWalking();

        Assert.False(animator.GetBool(SoldierAnimation.Crouching));
        // Forwards is written when the walking event is raised, from the agent's velocity at that
        // moment, and no frame has run since.
        Assert.Equal(agent.Velocity.Length(), animator.GetFloat(SoldierAnimation.Forwards), 4);
        Assert.InRange(animator.GetFloat(SoldierAnimation.Forwards), 1.9f, 2.01f);

        // Walking does not set this one here, so a value is put in by hand to show that idle
        // clears it too.
        animator.SetFloat(SoldierAnimation.Horizontal, 1f);
        hub.CallEventEnemyIdle();
        Assert.Equal(0f, animator.GetFloat(SoldierAnimation.Forwards));
        Assert.Equal(0f, animator.GetFloat(SoldierAnimation.Horizontal));
        // Raises Forwards above 0 again, so that the zero below is the work of the arrival and not
        // left over from idle.
        hub.CallEventEnemyWalking();
        hub.CallEventEnemyReachedNavTarget();
        Assert.Equal(0f, animator.GetFloat(SoldierAnimation.Forwards));
    }

    [Fact]
    public void An_enemy_riding_a_path_takes_its_walking_speed_from_the_path_follower()
    {
        using var host = new TestHost();
        Enemy_Master hub;
        Animator animator;
        using (host.Engine.Construct())
        {
            var root = new SceneObject("Paratrooper");
            hub = root.AddComponent<Enemy_Master>();
            // This figure has a PathFollower and no NavAgent, so the walking speed has only one
            // place to come from.
            var follower = root.AddComponent<PathFollower>();
            // The drop is 20 units long and takes over six seconds at speed 3, so the follower is
            // still moving after one second.
            follower.pathContainer = PathContainer.FromPoints("Drop", [new Vector3(0f, 20f, 0f), new Vector3(0f, 0f, 0f)]);
            follower.speed = 3f;
            follower.onStart = true;
            root.AddComponent<Enemy_Animation>();
            animator = SoldierAnimation.DeclareOn(root.AddComponent<Animator>());
        }
        host.StepSeconds(1f);

        hub.CallEventEnemyWalking();

        Assert.Equal(3f, animator.GetFloat(SoldierAnimation.Forwards), 3);
    }

    /// <summary>
    /// Both values of the event's argument must set the trigger, so the listener cannot use it to
    /// hold fire.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_fire_event_sets_the_fire_trigger(bool isFire)
    {
        using var host = new TestHost();
        var (hub, _, animator) = Figure();
        host.Step();

        hub.CallEventEnemyFire(isFire);

        Assert.True(animator.GetTrigger(SoldierAnimation.Fire));
    }

    [Fact]
    public void Engage_disengage_reload_and_rocket_set_their_parameters()
    {
        using var host = new TestHost();
        var (hub, _, animator) = Figure();
        host.Step();

        hub.CallEventEnemyEngage();
        Assert.True(animator.GetBool(SoldierAnimation.Engaging));
        // Engaging is a bool and stays on until this event, while reload and rocket below are
        // triggers.
        hub.CallEventSetDisengage();
        Assert.False(animator.GetBool(SoldierAnimation.Engaging));
        hub.CallEventEnemyReload();
        Assert.True(animator.GetTrigger(SoldierAnimation.Reloading));
        hub.CallEventEnemyRocketLauncher();
        Assert.True(animator.GetTrigger(SoldierAnimation.RocketFire));

        // These are heard and do nothing.
        hub.CallEventEnemyDie();
        // No parameter is checked after these calls; they pass as long as none of them throws.
        hub.CallEventEnemyRunning();
        hub.CallEventEnemyAttack();
        hub.CallEventEnemyDeductHealth(30f);
    }

    [Fact]
    public void Without_an_animation_controller_the_handlers_do_nothing()
    {
        using var host = new TestHost();
        var (hub, animation, _) = Figure(withAnimator: false);
        host.Step();
        // The component has looked for an animator by now and found none, so each handler below
        // has to cope with null.
        Assert.Null(animation.AnimatorInUse);

        hub.CallEventEnemyWalking();
        hub.CallEventEnemyCrouching(true);
        hub.CallEventSetDisengage();
        hub.CallEventEnemyEngage();
        hub.CallEventEnemyFire(true);
        hub.CallEventEnemyHit("Hit1");
        hub.CallEventEnemyReload();
        hub.CallEventEnemyRocketLauncher();
        hub.CallEventEnemyIdle();
        animation.StartSprinting();
        // The component keeps the sprinting state itself, so the answer is right even with no
        // animator to ask.
        Assert.True(animation.isSprinting());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sprinting_is_written_only_when_the_controller_has_it(bool defined)
    {
        using var host = new TestHost();
        var log = new MemoryLogSink();
        // The sink is added before the figure is built, so warnings from its start-up are caught
        // as well.
        Log.AddSink(log);
        try
        {
            var (_, animation, animator) = Figure(withSprinting: defined);
            host.Step();

            animation.StartSprinting();
            Assert.True(animation.isSprinting());
            // The animator is asked only when it has the parameter, while isSprinting is checked
            // in both cases.
            if (defined) Assert.True(animator.GetBool(SoldierAnimation.Sprinting));
            animation.StopSprinting();
            Assert.False(animation.isSprinting());
            if (defined) Assert.False(animator.GetBool(SoldierAnimation.Sprinting));
            // Never written when missing, so the animator has nothing to warn about.
            Assert.DoesNotContain(log.Lines, l => l.Line.Contains("Sprinting"));
        }
        finally
        {
            // Log is static and outlives the test, so the sink is removed even when an assertion
            // fails.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_disabled_listener_hears_nothing_and_once_enabled_again_hears_each_event_once()
    {
        using var host = new TestHost();
        var (hub, animation, animator) = Figure();
        host.Step();

        // Disabling takes the handlers off the hub, so the reload below reaches nobody.
        animation.Enabled = false;
        hub.CallEventEnemyReload();
        Assert.False(animator.GetTrigger(SoldierAnimation.Reloading));

        // Switching on, off and on again would pile up handlers if enabling subscribed without
        // disabling undoing it.
        animation.Enabled = true;
        animation.Enabled = false;
        animation.Enabled = true;
        int heard = 0;
        hub.EventEnemyHit += _ => heard++;
        // Triggers cannot count, so count the handlers the hub holds by a walk in between.
        animator.SetFloat(SoldierAnimation.Forwards, 5f);
        // Idle writes 0 over the 5 set above, which shows that the listener is connected again.
        hub.CallEventEnemyIdle();
        Assert.Equal(0f, animator.GetFloat(SoldierAnimation.Forwards));
        hub.CallEventEnemyReload();
        Assert.True(animator.GetTrigger(SoldierAnimation.Reloading));
        // Fourteen handlers from the animation and one from this test. A set left behind by the
        // switching would add another 14 and give 29 or more.
        Assert.Equal(15, HandlerCount(hub));
    }

    [Fact]
    public void Melee_and_dodge_identifiers_are_made_but_never_written()
    {
        using var host = new TestHost();
        var (_, animation, _) = Figure();
        host.Step();
        // Compared as a tuple, so the order Melee, DodgeRight, DodgeLeft is part of what is
        // checked.
        Assert.Equal((Animator.StringToHash("Melee"), Animator.StringToHash("DodgeRight"), Animator.StringToHash("DodgeLeft")), animation.UnwrittenHashes);
    }

    /// <summary>Handlers on every event of the hub (the animation's fourteen plus any a test added).</summary>
    private static int HandlerCount(Enemy_Master hub)
    {
        int n = 0;
        // A field-like event keeps its handlers in a private delegate field of the class, so
        // reading the private instance fields reaches them without a list of event names. An event
        // nobody listens to holds null and is passed over.
        foreach (var field in typeof(Enemy_Master).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic))
        {
            // The invocation list holds a handler once for each time it was added, so duplicates
            // are counted.
            if (field.GetValue(hub) is Delegate d) n += d.GetInvocationList().Length;
        }
        return n;
    }
}
