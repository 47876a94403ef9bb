/*
 * Checks which clip the kit plays for a footstep or a bullet strike on a given surface. Heard
 * swaps the engine's audio player for a recorder of clip names, and each test then drives a player
 * through a TestHost and reads the names back. The recorder misses whatever sounded before it was
 * installed, so it goes in after the scene is set up and before the walk or the shot.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Tests.PhysicsTests;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

/// <summary>Boots and bullets sound as the surface they meet.</summary>
public class SurfaceSoundTests
{
    private static List<string> Heard(Engine engine)
    {
        var heard = new List<string>();
        // The list is live: it is handed back empty and goes on filling while the test steps the
        // engine.
        KitAudio.Of(engine).Player = (clip, _, _) => heard.Add(clip);
        return heard;
    }

    [Theory]
    [InlineData(null, "step_hard_")]
    [InlineData(SurfaceKind.Soft, "step_")]
    [InlineData(SurfaceKind.Metal, "step_hard_")]
    public void Walking_sounds_the_ground_under_the_boots(SurfaceKind? ground, string steps)
    {
        using var host = new TestHost();
        var floor = PhysicsScenes.Ground();
        // For null the floor gets no SurfaceMaterial, and the first row expects the same hard
        // steps as on metal.
        if (ground is { } kind) floor.SceneObject.AddComponent<SurfaceMaterial>().Kind = kind;
        var rig = KitWorld.Player(Vector3.Zero, ground: false);
        host.StepSeconds(0.5f);
        var heard = Heard(host.Engine);

        rig.Input.moveY = 1f;
        host.StepSeconds(3f);

        var footsteps = heard.Where(c => c.StartsWith("step_", StringComparison.Ordinal)).ToList();
        Assert.True(footsteps.Count >= 4, $"steps heard: {string.Join(", ", heard)}");
        // The filter above lets both families through, since "step_hard_1" also starts with
        // "step_". The anchored pattern separates them: ^step_[1-4]$ rejects "step_hard_1".
        Assert.All(footsteps, c => Assert.Matches($"^{steps}[1-4]$", c));
        Assert.True(footsteps.Distinct().Count() >= 2, "the four variants take turns");
    }

    [Theory]
    [InlineData("unmarked wall", null, false, "impact_hard")]
    [InlineData("steel plate", SurfaceKind.Metal, false, "impact_metal")]
    [InlineData("earth bank", SurfaceKind.Soft, false, "impact_hard")]
    [InlineData("body part", null, true, "impact_flesh")]
    public void A_bullet_sounds_the_surface_it_strikes(string what, SurfaceKind? kind, bool flesh, string sound)
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        var (origin, direction) = rig.Player.Aim();
        var target = KitWorld.Target<SurfaceMaterial>(origin + direction * 8f, size: new Vector3(3f, 3f, 0.5f));
        if (kind is { } k) target.Kind = k;
        else target.Kind = SurfaceKind.Hard;
        if (flesh) target.SceneObject.Tag = "Flesh";
        var heard = Heard(host.Engine);

        // No step runs between placing the target and firing, so its transform is pushed to
        // physics by hand.
        Physics.SyncTransforms();
        rig.Resolver.Fire(rig.Weapon("AK47"), origin, direction);

        Assert.True(heard.Contains(sound), $"{what}: heard {string.Join(", ", heard)}");
    }
}
