using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Xunit;

namespace Strikeline.Tests.Enemies;

/// <summary>The soldiers' body parts tell the HUD what the player's hits did: a hit, a head shot or a kill.</summary>
public class HitFeedbackTests
{
    public enum By { PlayerShot, PlayerRocketBlast, EnemyRocketBlast, Npc }

    //   part | damage | by | marker shown (None: no marker)
    [Theory]
    [InlineData(HumanoidParts.Torso, 10f, By.PlayerShot, HitMarkerKind.Hit)]
    [InlineData(HumanoidParts.LowerLegL, 10f, By.PlayerShot, HitMarkerKind.Hit)]
    [InlineData(HumanoidParts.Head, 10f, By.PlayerShot, HitMarkerKind.HeadShot)]
    [InlineData(HumanoidParts.Torso, 100f, By.PlayerShot, HitMarkerKind.Kill)]
    [InlineData(HumanoidParts.Head, 40f, By.PlayerShot, HitMarkerKind.Kill)]      // a head shot that kills shows the kill
    [InlineData(HumanoidParts.Torso, 10f, By.PlayerRocketBlast, HitMarkerKind.Hit)]
    [InlineData(HumanoidParts.Torso, 100f, By.PlayerRocketBlast, HitMarkerKind.Kill)]
    [InlineData(HumanoidParts.Torso, 100f, By.EnemyRocketBlast, HitMarkerKind.None)]
    [InlineData(HumanoidParts.Head, 10f, By.Npc, HitMarkerKind.None)]
    public void A_hit_on_a_soldier_reports_its_marker_only_when_the_player_dealt_it(string part, float damage, By by, HitMarkerKind shown)
    {
        using var f = new SoldierFixture();
        var s = f.Templated(SoldierTemplates.GunSoldier, Vector3.Zero);
        f.Host.Step();
        var feedback = HitFeedback.Of(f.Engine);
        var handler = s.Transform.FindDeep(part)!.SceneObject.GetComponent<Enemy_DamageHandler>()!;
        var from = new Vector3(0f, 1.4f, 10f);

        SceneObject? rocket = null;
        if (by is By.PlayerRocketBlast or By.EnemyRocketBlast)
        {
            rocket = new SceneObject("Rocket");
            rocket.AddComponent<WS_Damage>().isPlayerBullet = by == By.PlayerRocketBlast;
        }
        // As each source calls it: the player's gun names the player; blasts name the projectile, never the player.
        switch (by)
        {
            case By.PlayerShot: handler.ApplyDamage(damage, -Vector3.UnitZ, from, f.Player.SceneObject, true, false); break;
            case By.Npc: handler.ApplyDamage(damage, Vector3.Zero, from, null, false, false); break;
            default: handler.ApplyDamage(damage, Vector3.Zero, from, rocket, false, true); break;
        }

        Assert.Equal(shown == HitMarkerKind.None ? 0 : 1, feedback.Count);
        if (shown != HitMarkerKind.None) Assert.Equal(shown, feedback.Last);

        // The body left behind takes no more markers.
        if (shown == HitMarkerKind.Kill)
        {
            handler.ApplyDamage(damage, -Vector3.UnitZ, from, f.Player.SceneObject, true, false);
            Assert.Equal(1, feedback.Count);
        }
    }
}
