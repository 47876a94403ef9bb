/*
 * Plays the sandbox scene headless and checks its physics and walker over simulated time. Load
 * registers the scenes, loads the sandbox and steps once; each test then advances its own host and
 * reads the state of the components it finds by object name. The crate tests compare each crate
 * with its home position through Displaced and Scattered. The walker tests step frame by frame,
 * because what they check must hold along the way and not just at the end.
 */
using System.Numerics;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;
using Strikeline.Game.Scenes.Dev;

namespace Strikeline.Tests.Desktop;

public class SandboxPhysicsTests
{
    /// <summary>
    /// Returns a running host that the caller must dispose of. LoadNow puts the scene in place at
    /// once, and the single step gives its objects a first frame before a test looks at them.
    /// </summary>
    private static TestHost Load()
    {
        var host = new TestHost();
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.LoadNow(SandboxScene.Name);
        host.Step();
        return host;
    }

    private static CrateStack Stack(TestHost host) => host.Engine.Find("Crate Stack")!.GetComponent<CrateStack>()!;

    /// <summary>
    /// Crates and Homes run in parallel: entry i of one is the stacked place of entry i of the
    /// other.
    /// </summary>
    private static float Displaced(CrateStack stack, int i) => Vector3.Distance(stack.Crates[i].Transform.Position, stack.Homes[i]);

    /// <summary>
    /// Half a metre counts as thrown, well above the 0.05 allowed for a crate settling in the
    /// stack.
    /// </summary>
    private static int Scattered(CrateStack stack) => Enumerable.Range(0, stack.Crates.Count).Count(i => Displaced(stack, i) > 0.5f);

    [Fact]
    public void The_crate_stack_stands_until_its_fuse_then_flies_apart_and_is_stacked_again()
    {
        using var host = Load();
        var stack = Stack(host);
        Assert.Equal(10, stack.Crates.Count);

        // Stops a second short of the fuse, and the next two seconds carry the run to about a
        // second past it, leaving the crates time to fly.
        host.StepSeconds(stack.FuseSeconds - 1f);
        Assert.Equal(0, stack.Blasts);
        for (int i = 0; i < stack.Crates.Count; i++) Assert.True(Displaced(stack, i) < 0.05f, $"crate {i} moved {Displaced(stack, i):0.000} m while stacked");

        host.StepSeconds(2f);
        Assert.Equal(1, stack.Blasts);
        Assert.True(Scattered(stack) >= 6, $"{Scattered(stack)} of 10 crates thrown");

        // That extra second also puts this check after the restacking. Two more seconds then show
        // that the new stack stands by itself.
        host.StepSeconds(stack.LieSeconds);
        Assert.Equal(0, Scattered(stack));
        host.StepSeconds(2f);
        for (int i = 0; i < stack.Crates.Count; i++) Assert.True(Displaced(stack, i) < 0.05f, $"crate {i} fell off the new stack");
    }

    [Fact]
    public void The_explode_button_blows_the_stack_at_once_and_the_timer_starts_over()
    {
        using var host = Load();
        var stack = Stack(host);
        host.StepSeconds(1f);
        host.Engine.Find("Sandbox Canvas/Info Panel/Explode Button")!.GetComponent<UiButton>()!.Click();
        // No step lies between the click and this check, so the button must set off the blast
        // directly. The crates need the following second to move.
        Assert.Equal(1, stack.Blasts);
        host.StepSeconds(1f);
        Assert.True(Scattered(stack) >= 6, $"{Scattered(stack)} of 10 crates thrown");

        // Stacked again after lying a while, then a whole fuse before the next blast.
        host.StepSeconds(stack.LieSeconds);
        Assert.Equal(0, Scattered(stack));
        // A timer still running from the scene's start would have fired by now, so a count of one
        // shows that the button reset it.
        host.StepSeconds(stack.FuseSeconds - 1f);
        Assert.Equal(1, stack.Blasts);
    }

    /// <summary>
    /// A crate thrown at the walker as it sets off, and lying in its way after, is a body it cannot
    /// walk through: the walker's capsule stops at it.
    /// </summary>
    [Fact]
    public void A_crate_thrown_into_the_walkers_way_stops_it()
    {
        using var host = Load();
        var walker = host.Engine.Find("Walker")!;
        var agent = walker.GetComponent<NavAgent>()!;
        // Waits until the walker is really moving, for at most 120 frames, so that its desired
        // velocity gives a usable heading.
        host.StepUntil(() => agent.Velocity.Length() > 1f, maxFrames: 120);

        var heading = Vector3.Normalize(agent.DesiredVelocity with { Y = 0f });
        var crate = new SceneObject("Thrown Crate");
        using (host.Engine.Construct())
        {
            // The crate starts 1.6 m ahead and 0.8 m up, coming at the walker at 2 m/s. With a
            // 0.35 radius and half a 0.7 crate, about 0.9 m separates them at first.
            crate.Transform.Position = walker.Transform.Position + heading * 1.6f + new Vector3(0f, 0.8f, 0f);
            crate.Transform.LocalScale = new Vector3(0.7f);
            crate.AddComponent<BoxCollider>();
            var body = crate.AddComponent<Rigidbody>();
            body.Mass = 15f;
            body.Velocity = -heading * 2f;
        }

        float closest = float.MaxValue;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            host.Step();
            var d = walker.Transform.Position - crate.Transform.Position;
            // Height is left out, so a crate that drops or tips is still measured by how near the
            // walker's middle comes to it. The smallest distance of the whole run must stay above
            // 0.65.
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
        }
        // The capsule's radius and half the crate, less a little for the crate's corners turning.
        Assert.True(closest > 0.35f + 0.35f - 0.05f, $"the walker came within {closest:0.00} m of the crate's middle");
    }

    [Fact]
    public void The_walker_goes_round_the_barrier_to_its_point_with_its_legs_in_step_with_its_speed()
    {
        using var host = Load();
        var walker = host.Engine.Find("Walker")!;
        var patrol = walker.GetComponent<SandboxWalker>()!;
        var agent = walker.GetComponent<NavAgent>()!;
        var animator = walker.GetComponent<Animator>()!;
        var poser = walker.GetComponent<HumanoidPoser>()!;
        var (centre, size) = SandboxPhysics.Barrier;
        // The barrier is given as centre and full size, so half the size either way gives its
        // bounds.
        var min = centre - size * 0.5f;
        var max = centre + size * 0.5f;

        float furthestZ = float.MinValue, strideSeen = 0f;
        // Ends at the first arrival, or after 900 frames if the walker never gets there, in which
        // case the arrival check below fails.
        for (int frame = 0; frame < 60 * 15 && patrol.Arrivals == 0; frame++)
        {
            host.Step();
            var p = walker.Transform.Position;
            // The 0.2 margin widens the barrier on each side, so the walker's middle must keep
            // clear of it and not merely stay out.
            Assert.False(p.X > min.X - 0.2f && p.X < max.X + 0.2f && p.Z > min.Z - 0.2f && p.Z < max.Z + 0.2f, $"the walker walked into the barrier at {p}");
            furthestZ = MathF.Max(furthestZ, p.Z);
            // The animator's forward value must equal the agent's speed in the same frame; a lag
            // would make the feet slide.
            Assert.Equal(agent.Velocity.Length(), animator.GetFloat(SoldierAnimation.Forwards), 3);
            strideSeen = MathF.Max(strideSeen, poser.LocomotionSpeed);
        }

        Assert.Equal(1, patrol.Arrivals);
        Assert.True(Vector3.Distance(walker.Transform.Position, SandboxPhysics.WalkTo) < 0.2f, $"stopped at {walker.Transform.Position}");
        Assert.True(furthestZ > max.Z, "the way round is past the barrier's far end");
        Assert.True(strideSeen > 1.2f, $"the legs walked at {strideSeen:0.00}");

        // It pauses at the point, legs still, then sets off back.
        host.StepSeconds(0.5f);
        // Exactly zero, so no leftover stride plays while it stands. Two seconds after arrival the
        // pause must be over and the walker under way again.
        Assert.Equal(0f, animator.GetFloat(SoldierAnimation.Forwards));
        host.StepSeconds(1.5f);
        Assert.Equal(1, patrol.Target);
        Assert.True(agent.Velocity.Length() > 0.5f);
    }
}
