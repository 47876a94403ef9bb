/*
 * Checks that visual effects end on time, reuse their objects, leave the gameplay random numbers
 * alone and do not outlive their scene. The tests trigger effects through the EffectSystem of a
 * fresh TestHost, step time past their lifetime, and look at the live count, the render world or
 * the children of the "Effects" object, under which the pieces stay after they expire.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Effects;

public class EffectTests
{
    [Fact]
    public void Effects_expire_and_their_objects_are_reused()
    {
        using var host = new TestHost();
        var fx = EffectSystem.Of(host.Engine);
        fx.Explosion(Vector3.Zero);
        int live = fx.LiveCount;
        Assert.True(live > 20);
        int objects = host.Engine.Find("Effects")!.Transform.ChildCount;
        host.StepSeconds(3.5f);
        Assert.Equal(0, fx.LiveCount);

        fx.Explosion(new Vector3(5, 0, 0));
        Assert.Equal(live, fx.LiveCount);
        // The same child count after a second explosion shows that it took the expired pieces and
        // added none.
        Assert.Equal(objects, host.Engine.Find("Effects")!.Transform.ChildCount);
    }

    [Fact]
    public void A_tracer_is_a_line_between_its_ends_for_a_moment()
    {
        using var host = new TestHost();
        var fx = EffectSystem.Of(host.Engine);
        // The direction has length 2 and the distance is 50. An end at z = -50, not -100, shows
        // that the direction is normalised first.
        fx.TracerFrom(Vector3.Zero, new Vector3(0, 0, -2), 50f);
        var line = Assert.Single(RenderWorld.Of(host.Engine).Lines);
        Assert.Equal(new Vector3(0, 0, -50), line.End);
        host.StepSeconds(0.2f);
        Assert.Empty(RenderWorld.Of(host.Engine).Lines);
    }

    [Fact]
    public void Effects_do_not_touch_the_gameplay_random_source()
    {
        using var a = new TestHost(seed: 9);
        float expected = a.Engine.Random.Value;
        // Ends the first host before the second is made. The using disposes it again at the end of
        // the test, so TestHost must accept a second Dispose.
        a.Dispose();
        using var b = new TestHost(seed: 9);
        EffectSystem.Of(b.Engine).Impact(Vector3.Zero, Vector3.UnitY);
        EffectSystem.Of(b.Engine).Explosion(Vector3.Zero);
        // Both hosts start from seed 9, so a single draw by either effect would shift this first
        // value.
        Assert.Equal(expected, b.Engine.Random.Value);
    }

    [Fact]
    public void Pooled_effects_go_with_their_scene_once_the_next_one_is_in()
    {
        using var host = new TestHost();
        host.Engine.Scenes.Register("A", _ => { });
        host.Engine.Scenes.Register("B", _ => { });
        host.Engine.Scenes.LoadNow("A");
        var pooled = ExplodeAndLetExpire(host);
        // Without this, an empty list would let the check after the collection pass without
        // proving anything.
        Assert.NotEmpty(pooled);

        host.Engine.Scenes.LoadNow("B");
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(pooled, w => w.TryGetTarget(out _));
        // The next effect makes fresh pieces in the new scene.
        EffectSystem.Of(host.Engine).Explosion(Vector3.Zero);
        Assert.Equal("B", host.Engine.Find("Effects")!.Scene.Name);
    }

    /// <summary>Out of line, so that no local of it holds a piece after the call.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference<SceneObject>> ExplodeAndLetExpire(TestHost host)
    {
        EffectSystem.Of(host.Engine).Explosion(Vector3.Zero);
        host.StepSeconds(3.5f);
        // ToList runs the query now. Left lazy, it would keep the children reachable through the
        // returned sequence, and only weak references may leave this method.
        return host.Engine.Find("Effects")!.Transform.Children.Select(c => new WeakReference<SceneObject>(c.SceneObject)).ToList();
    }
}
