/*
 * Sets hooks, factories and log sinks on one engine, then makes a second and checks that nothing
 * leaks across. The static calls KitAudio.Play and Log.Warning act on the current engine, so the
 * test switches engines between them to see who hears what.
 */
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Xunit;

namespace Strikeline.Tests.EngineTests;

/// <summary>Two engines in one process (tests side by side, a bot beside the window) never see each other.</summary>
public sealed class EngineServiceTests
{
    [Fact]
    public void Hooks_registries_and_logs_belong_to_the_engine_that_set_them()
    {
        using var a = new Engine();
        var played = new List<string>();
        KitAudio.Of(a).Player = (clip, _, _) => played.Add(clip);
        EnemyFactories.Of(a).Register("onlyInA", spawn => new SceneObject("x", spawn.Wave));
        var heardA = new MemoryLogSink();
        a.Logger.AddSink(heardA);

        // The new engine becomes the current one, so the "shot" and "from b" calls below must not
        // reach a.
        using var b = new Engine();
        Assert.False(EnemyFactories.Of(b).Has("onlyInA"));
        Assert.Null(KitAudio.Of(b).Player);
        KitAudio.Play("shot");
        Log.Warning("from b");

        a.MakeCurrent();
        KitAudio.Play("boom");
        Log.Warning("from a");

        Assert.Equal(["boom"], played);
        Assert.True(EnemyFactories.Of(a).Has("onlyInA"));
        // Single also proves that the warning logged while b was current never arrived here.
        var line = Assert.Single(heardA.Lines).Line;
        Assert.EndsWith("from a", line);
    }

    [Fact]
    public void A_service_is_made_once_per_engine()
    {
        using var a = new Engine();
        using var b = new Engine();
        // Asking twice gives the same object, which is what lets a hook set through one lookup be
        // found by a later one.
        Assert.Same(a.Service<KitAudio>(), a.Service<KitAudio>());
        Assert.NotSame(a.Service<KitAudio>(), b.Service<KitAudio>());
    }
}
