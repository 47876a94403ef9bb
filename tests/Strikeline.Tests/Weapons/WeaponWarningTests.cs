/*
 * Checks that weapons carry on when scene data is faulty: a launcher whose projectile template is
 * null or unknown, and a ray shot that hits a damage receiver it cannot hurt. Each test builds its
 * own host, steps it, fires, and judges the outcome by ammunition, object count, hit points or aim
 * point. The log text itself is not asserted.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.Weapons.WeaponFixtures;

namespace Strikeline.Tests.Weapons;

/// <summary>The log is shared by every test thread; tests that count its warnings must not see these.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WeaponWarningCollection
{
    /// <summary>
    /// A constant because both attributes take it as an argument; sharing it keeps the definition
    /// and the test class in the same collection.
    /// </summary>
    public const string Name = "Weapon paths that log a warning";
}

/// <summary>Faults of scene data that weapons report in the log and survive.</summary>
[Collection(WeaponWarningCollection.Name)]
public class WeaponWarningTests
{
    private static TestHost Host()
    {
        var host = new TestHost();
        RegisterTestTemplates(host.Engine);
        return host;
    }

    private static WS_RayShoot Ray(Vector3 from, Vector3 direction) =>
        SceneObject.Create<WS_RayShoot>("Ray", configure: r =>
        {
            r.Transform.Position = from;
            r.Transform.Forward = direction;
        });

    [Theory]
    [InlineData(null)]
    [InlineData("Test/NoSuchTemplate")]
    public void Without_a_projectile_template_a_shot_still_spends_its_round_and_spawns_nothing(string? template)
    {
        using var host = Host();
        var launcher = Launcher(Vector3.Zero, l => l.Missile = template);
        host.StepSeconds(0.2f);
        // Counted after the launcher has settled, so only objects added by the shot could change
        // the total.
        int objects = host.Engine.Scenes.Active.RootObjects.Count;

        launcher.Shoot();

        Assert.Equal(9, launcher.Ammo);
        Assert.Equal(objects, host.Engine.Scenes.Active.RootObjects.Count);
    }

    [Fact]
    public void A_ray_shot_on_a_receiver_of_whole_numbers_is_reported_not_fatal()
    {
        using var host = Host();
        var crate = SceneObject.Create<WS_DamageManager>("Crate", configure: m =>
        {
            m.Transform.Position = new Vector3(0f, 0f, -5f);
            m.SceneObject.AddComponent<BoxCollider>();
        });
        host.Step();
        var ray = Ray(Vector3.Zero, -Vector3.UnitZ);
        host.Step();

        Assert.Equal(100, crate.HP);
        // Shows that the ray did reach the crate, so the untouched HP is not just a miss: the box
        // is centred at z -5 and its near face lies half a unit closer, at -4.5.
        Assert.Equal(-4.5f, ray.AimPoint.Z, 3);
    }
}
