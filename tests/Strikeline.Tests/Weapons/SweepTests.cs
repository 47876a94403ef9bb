using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Enemies;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.Weapons.WeaponFixtures;

namespace Strikeline.Tests.Weapons;

/// <summary>A projectile that moves more than its own size in a step still meets a thin target, wherever the steps fall.</summary>
public class SweepTests
{
    // Launch points 0.05 apart shift where the steps fall against the target by less than one step.
    public static TheoryData<float> Phases()
    {
        var data = new TheoryData<float>();
        for (int i = 0; i < 28; i++) data.Add(i * 0.05f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_players_rocket_at_14_m_goes_off_on_a_soldiers_torso(float phase)
    {
        using var f = new SoldierFixture();
        var soldier = f.Templated(SoldierTemplates.GunSoldier, new Vector3(0f, 0f, -14f));
        f.Host.Step();
        var torso = soldier.Transform.FindDeep(HumanoidParts.Torso)!;
        var health = soldier.GetComponent<Enemy_Health>()!;
        var aim = torso.Position + new Vector3(0f, 0.2f, 0f);
        var launcher = Launcher(new Vector3(0f, aim.Y, phase), l =>
        {
            l.Missile = WeaponTemplates.PlayerRocket;
            l.Spread = 0f;
            l.InfinityAmmo = true;
            l.TargetTag = ["Enemy"];
        });
        launcher.Transform.Forward = aim - launcher.Transform.Position;
        f.Host.StepSeconds(0.2f); // a launcher's first shot waits for its fire rate
        WS_Damage? rocket = null;
        Vector3 wentOffAt = default;
        launcher.Shoot();
        for (int i = 0; i < 90 && soldier.SceneObject.IsAlive(); i++)
        {
            rocket ??= f.Engine.FindAll<WS_Damage>().FirstOrDefault();
            if (rocket != null && rocket.SceneObject.IsAlive()) wentOffAt = rocket.Transform.Position;
            f.Host.Step();
        }
        Assert.True(health.enemyHealth <= 0f, $"the rocket passed the soldier (last seen at {wentOffAt})");
        Assert.True(wentOffAt.Z > -14.8f, $"went off at {wentOffAt}");
    }
}
