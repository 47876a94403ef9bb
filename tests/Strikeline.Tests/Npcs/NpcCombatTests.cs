/*
 * Checks an NPC's gun and its damage handling inside a real stepped scene. The weapon tests get a
 * gunman from Shooter and pull the trigger through Fire; the damage tests get a victim from Target
 * and call ApplyDamage directly. Both then step the host so that timers, reloads and deaths can
 * run on. Asserts placed before a step pin down what a call does at once, and those after a step
 * what needs a frame. Each test owns its fixture and disposes it.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.NpcAi;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Physics;
using Xunit;

namespace Strikeline.Tests.Npcs;

/// <summary>The NPC's weapon (bursts, clip and reload) and its damage (turning, backstab, death).</summary>
public class NpcCombatTests
{
    /// <summary>
    /// Builds a gunman at the origin, turned towards the player 10 m away, and hands over the
    /// fixture, which the caller must dispose.
    /// </summary>
    private static (NpcFixture F, EnemyAIController Ai, EnemyAIAttack Gun) Shooter(int burst, int clip = 50, int ammo = 150)
    {
        var f = new NpcFixture();
        var ai = f.Npc(new Vector3(0f, 0f, 0f), yaw: 180f, configure: a =>
        {
            // Set before the NPC wakes. With randomShots at 0 the burst length is exactly the
            // number the test asks for.
            var g = a.GetComponent<EnemyAIAttack>()!;
            g.burstShots = burst;
            g.randomShots = 0;
            g.bulletsPerClip = clip;
            g.ammo = ammo;
            g.fireRate = 0.1f;
            a.Enabled = false; // the test pulls the trigger
        });
        // The NPC gets one frame before its target is filled in by hand. With the controller
        // disabled, the test supplies the target and the aim point, one metre above the player's
        // feet.
        f.Host.Step();
        ai.playerTransform = ai.target = f.Rig.Root.Transform;
        ai.lastVisibleTargetPosition = NpcFixture.PlayerStart + Vector3.UnitY;
        return (f, ai, ai.GetComponent<EnemyAIAttack>()!);
    }

    /// <summary>
    /// A burst setting of 0 still means one bullet, while 3 means three from a single call to Fire.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void A_shot_sequence_fires_one_bullet_or_a_burst_at_the_fire_rate(int burst, int bullets)
    {
        var (f, _, gun) = Shooter(burst);
        using var _ = f;
        var times = new List<float>();
        int before = gun.BulletsFired;
        gun.Fire();
        times.Add(Time.Now);
        for (int i = 0; i < 120; i++)
        {
            // The count is read before the step, so a shot is timed by the frame that raised it.
            // The bullet fired inside Fire itself is already in the count and is not timed twice.
            int n = gun.BulletsFired;
            f.Host.Step();
            if (gun.BulletsFired > n) times.Add(Time.Now);
        }
        Assert.Equal(bullets, gun.BulletsFired - before);
        // A shot can only leave on a frame, so gaps may run over the 0.1 s rate by up to 2.5
        // sixtieths of a second, about 0.142 s in all, but may not fall short of it.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.1f, 0.1f + 2.5f / 60f);
    }

    /// <summary>
    /// The clip starts with 50 rounds and 30 more are in reserve. The fiftieth shot empties the
    /// clip, and the reload can move only those 30, leaving 30 loaded and 0 spare.
    /// </summary>
    [Fact]
    public void The_fiftieth_bullet_starts_one_reload_that_fills_the_clip_from_what_ammunition_is_left()
    {
        var (f, ai, gun) = Shooter(0, clip: 50, ammo: 30);
        using var _ = f;
        var hub = ai.GetComponent<Enemy_Master>()!;
        int reloadEvents = 0;
        hub.EventEnemyReload += () => reloadEvents++;
        for (int i = 0; i < 50; i++)
        {
            gun.Fire();
            // Eight frames outlast the 0.1 s fire rate, so no call comes while the gun is still
            // waiting after the last shot.
            f.Host.Step(8);
        }
        Assert.Equal(50, gun.BulletsFired);
        Assert.True(gun.reloading);
        // Pulling the trigger during the reload must neither fire nor start a second reload; the
        // counts of 1 below depend on that.
        gun.Fire();
        Assert.Equal(50, gun.BulletsFired);
        f.Host.StepSeconds(1.8f);
        Assert.Equal(1, reloadEvents);
        Assert.Equal(1, gun.Reloads);
        Assert.False(gun.reloading);
        Assert.Equal(30, gun.bulletsLeft);
        Assert.Equal(0, gun.ammo);
    }

    [Fact]
    public void A_bullet_stops_at_a_wall_and_a_player_behind_it_is_not_hurt()
    {
        var (f, _, gun) = Shooter(0);
        using var _ = f;
        // The fixture makes the player invulnerable. Left so, his health would stay at 100 whether
        // or not the wall stopped the bullets.
        f.Rig.Player.invulnerable = false;
        f.Wall(new Vector3(0f, 1.5f, 5f), new Vector3(6f, 3f, 0.5f));
        f.Host.Step();
        for (int i = 0; i < 5; i++)
        {
            gun.Fire();
            f.Host.Step(10);
        }
        Assert.Equal(100f, f.Rig.Player.hitPoints);
        // Shows that the bullets struck something, so the unhurt player is not explained by a gun
        // that never fired.
        Assert.True(gun.hitObject);
    }

    /// <summary>
    /// Makes a victim facing -Z. At z = -5 it has its back to the player, who stands at z = 10.
    /// </summary>
    private static EnemyAIDamage Target(NpcFixture f, Vector3 at, int faction = 2) =>
        f.Npc(at, faction).GetComponent<EnemyAIDamage>()!;

    /// <summary>
    /// The health the wound finds decides, not the health it leaves. The second hit arrives at 70
    /// and leaves 60 without a reaction; the third arrives at 60, below 65, and turns the NPC.
    /// </summary>
    [Fact]
    public void A_wound_turns_the_NPC_on_its_attacker_only_once_it_is_below_65_percent()
    {
        using var f = new NpcFixture();
        var d = Target(f, new Vector3(0f, 0f, -5f));
        f.Settle();
        var player = f.Rig.Root;
        d.ApplyDamage(30f, Vector3.UnitZ, player.Transform.Position, player, true, false, null, 0f);
        Assert.False(d.AIComponent!.damaged);
        d.ApplyDamage(10f, Vector3.UnitZ, player.Transform.Position, player, true, false, null, 0f); // 70 -> 60
        Assert.False(d.AIComponent.damaged);
        d.ApplyDamage(10f, Vector3.UnitZ, player.Transform.Position, player, true, false, null, 0f);
        Assert.True(d.AIComponent.damaged);
        Assert.True(d.AIComponent.playerAttacked);
        Assert.Same(player.Transform, d.AIComponent.target);
    }

    /// <summary>
    /// Faction 1 is the player's side. The sixth argument of ApplyDamage marks an explosion.
    /// </summary>
    [Fact]
    public void An_explosion_never_turns_an_ally_and_a_wound_from_the_player_does_unless_friendly_fire_is_ignored()
    {
        using var f = new NpcFixture();
        var ally = Target(f, new Vector3(-4f, 0f, -5f), 1);
        var patient = Target(f, new Vector3(4f, 0f, -5f), 1);
        patient.AIComponent!.ignoreFriendlyFire = true;
        f.Settle();
        var player = f.Rig.Root;
        foreach (var d in new[] { ally, patient })
        {
            // The first blast takes health from 100 to 50, so the second lands below the 65
            // percent mark. That leaves the explosion flag as the reason there is no reaction, and
            // the plain 5 point wound that follows shows the difference.
            d.ApplyDamage(50f, Vector3.Zero, player.Transform.Position, player, true, true, null, 0f);
            d.ApplyDamage(5f, Vector3.Zero, player.Transform.Position, player, true, true, null, 0f);
            Assert.False(d.AIComponent!.damaged);
            d.ApplyDamage(5f, Vector3.UnitZ, player.Transform.Position, player, true, false, null, 0f);
        }
        Assert.True(ally.AIComponent!.playerAttacked);
        Assert.False(patient.AIComponent.playerAttacked);
    }

    /// <summary>
    /// Ten points cannot kill an NPC with 100, so a death here comes from the backstab rule. It
    /// needs both the knife and the player behind: each of the last two rows takes one of them
    /// away.
    /// </summary>
    [Theory]
    [InlineData("Knife", true, 10f, true)]
    [InlineData("Knife", false, 10f, false)]
    [InlineData("MP5", true, 10f, false)]
    public void A_knife_from_behind_an_unaware_NPC_is_a_backstab(string weapon, bool behind, float damage, bool kills)
    {
        using var f = new NpcFixture();
        var d = Target(f, new Vector3(0f, 0f, -5f));
        f.Host.Step();
        f.Rig.Inventory.Select(f.Rig.Inventory.IndexOf(weapon));
        f.Host.StepSeconds(1f);
        // Written after the last step, right before the hit, so the NPC's own update cannot
        // overwrite it.
        d.AIComponent!.playerIsBehind = behind;
        d.ApplyDamage(damage, Vector3.UnitZ, f.Rig.Root.Transform.Position, f.Rig.Root, true, false, null, 0f);
        Assert.Equal(kills, d.IsDead);
    }

    [Fact]
    public void Exactly_lethal_damage_kills_and_simultaneous_hits_report_one_death()
    {
        using var f = new NpcFixture();
        var d = Target(f, new Vector3(0f, 0f, -5f));
        f.Settle();
        var ai = d.AIComponent!;
        Assert.Contains(ai, f.Registry.Npcs);
        Assert.NotNull(d.SceneObject.GetComponentInChildren<MinimapMarker>());
        var player = f.Rig.Root;
        d.ApplyDamage(100f, Vector3.UnitZ, player.Transform.Position, player, true, false, null, 0f);
        // Same frame as the lethal hit, with no step between, so the NPC must already count as
        // dead for this one to be ignored.
        d.ApplyDamage(100f, Vector3.UnitZ, player.Transform.Position, player, true, false, null, 0f);
        Assert.Equal(0f, d.hitPoints);
        Assert.Equal(1, d.DeathReports);
        // Leaving the registry happens inside ApplyDamage; the marker, the controller and the mode
        // are checked only after a step.
        Assert.DoesNotContain(ai, f.Registry.Npcs);
        f.Host.Step();
        Assert.Null(d.SceneObject.GetComponentInChildren<MinimapMarker>());
        Assert.False(ai.Enabled);
        Assert.Equal(NpcMode.Dead, ai.Mode);
    }

    [Fact]
    public void A_killed_NPC_falls_as_a_ragdoll_where_it_stood_and_drops_its_rifle()
    {
        using var f = new NpcFixture();
        var d = Target(f, new Vector3(0f, 0f, -5f));
        f.Settle();
        var at = d.Transform.Position;
        // Far more than lethal, and directed away from the player, so the body is pushed as it
        // falls.
        d.ApplyDamage(500f, -Vector3.UnitZ, f.Rig.Root.Transform.Position, f.Rig.Root, true, false, null, 0f);
        f.Host.Step(2);
        var ragdoll = d.SceneObject.GetComponent<HumanoidRagdoll>();
        Assert.NotNull(ragdoll);
        Assert.All(ragdoll!.Bodies, b => Assert.False(b.IsKinematic));
        Assert.False(d.gunObj!.ActiveSelf);
        var pickup = Assert.Single(f.Engine.FindAll<WeaponPickup>());
        Assert.Equal("AK47", pickup.weaponName);
        f.Host.StepSeconds(3f);
        Assert.True(d.SceneObject.IsAlive(), "the body stays in the scene as the ragdoll");
        // Heights are zeroed because the centre of mass drops as the body falls; only the drift
        // over the ground is limited to 1.5 m.
        Assert.True(Vector3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(ragdoll.CentreOfMass.X, 0f, ragdoll.CentreOfMass.Z)) < 1.5f);
        Assert.True(ragdoll.CentreOfMass.Y < 0.6f, $"the body lies on the ground (centre of mass at {ragdoll.CentreOfMass.Y:F2} m)");
    }
}
