/*
 * Follows a grenade from the player's input to its blast. The earlier tests use a rigged player:
 * the hold flag or TryThrow starts a throw, and host steps carry it through the weapon switch, the
 * spawned grenade and the return of the previous weapon. The last two tests spawn a ThrownGrenade
 * directly, so that the fuse, the reach and the push of the blast are checked apart from the
 * throw.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.PhysicsTests;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

public class GrenadeTests
{
    [Fact]
    public void A_throw_lowers_the_weapon_throws_and_completes_once_the_previous_weapon_is_back()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        var inv = rig.Inventory;
        int mp5 = inv.IndexOf("MP5");
        int grenade = inv.IndexOf("Grenade");
        Assert.Equal(mp5, inv.CurrentIndex);

        var completions = new List<(int Index, bool Switching, bool Thrown)>();
        // The inventory's state is recorded inside the event, because the test is about what holds
        // at the moment of completion and later steps could change it.
        rig.Grenades.ThrowCompleted += g => completions.Add((inv.CurrentIndex, inv.Switching, g.LastGrenade != null));
        bool sawGrenadeInHand = false;
        rig.Input.grenadeHold = true;   // held through the whole throw: still one throw
        host.StepUntil(() =>
        {
            // The grenade is in hand for only part of the throw, so this looks on each poll and
            // keeps a true once it has been seen.
            sawGrenadeInHand |= inv.CurrentIndex == grenade;
            return completions.Count > 0;
        }, 200);

        Assert.True(sawGrenadeInHand);
        var done = Assert.Single(completions);
        Assert.Equal(mp5, done.Index);
        Assert.False(done.Switching);
        Assert.True(done.Thrown);
        Assert.False(rig.Grenades.Throwing);

        // The hold flag is still set during this second, so a throw that repeated while held would
        // show up as a second completion.
        host.StepSeconds(1f);
        Assert.Single(completions);
        Assert.Equal(1, rig.Grenades.ThrowsCompleted);

        // A fresh press throws again.
        rig.Input.grenadeHold = false;
        // The step between release and press lets the kit see the button up; without it the flag
        // would look held throughout.
        host.Step();
        rig.Input.grenadeHold = true;
        host.StepUntil(() => completions.Count == 2, 200);
    }

    [Fact]
    public void The_grenade_leaves_the_view_forward_and_upwards()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        rig.Input.grenadeHold = true;
        host.StepUntil(() => rig.Grenades.LastGrenade != null, 200);
        var g = rig.Grenades.LastGrenade!;
        var start = g.Transform.Position;
        host.StepSeconds(0.3f);
        var moved = g.Transform.Position - start;
        // Forward is negative Z. More than 2.5 units in 0.3 seconds means a speed above roughly 8
        // units a second.
        Assert.True(moved.Z < -2.5f, $"moved {moved}");
        Assert.True(moved.Y > 0f, $"moved {moved}");
    }

    [Fact]
    public void No_throw_while_dead_or_during_a_throw()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        Assert.True(rig.Grenades.TryThrow());
        Assert.False(rig.Grenades.TryThrow());
        // Two seconds let the first throw finish, so the last refusal comes from the player's
        // death and not from a throw still running.
        host.StepSeconds(2f);
        rig.Player.ApplyDamage(500f);
        Assert.False(rig.Grenades.TryThrow());
    }

    //  soldier distance | damaged
    [Theory]
    [InlineData(3f, true)]
    [InlineData(9f, false)]    // beyond the 7-unit blast
    public void The_fuse_runs_out_after_two_and_a_half_seconds_and_the_blast_reaches_only_so_far(float distance, bool damaged)
    {
        using var host = new TestHost();
        PhysicsScenes.Ground();
        // The box is 0.4 wide, so its near face lies 0.2 closer to the grenade than the given
        // distance; the damage bound below uses that.
        var soldier = KitWorld.Target<SoldierSpy>(new Vector3(distance, 1f, 0f), KitLayers.SoldierHit, new Vector3(0.4f, 1.8f, 0.4f));
        host.Step();
        // Spawned without velocity, so it goes off close to where it was placed and the distance
        // stays known.
        var g = ThrownGrenade.Spawn(new Vector3(0f, 0.1f, 0f), Vector3.Zero);
        int detonations = 0;
        g.Detonated += _ => detonations++;

        // The steps stop at 2.4 and then 2.6 seconds, on either side of the 2.5-second fuse.
        host.StepSeconds(2.4f);
        Assert.False(g.Exploded);
        Assert.Empty(soldier.Hits);
        host.StepSeconds(0.2f);
        Assert.True(g.Exploded);
        Assert.Equal(1, detonations);
        Assert.True(g.SceneObject.IsDestroyed);
        if (!damaged)
        {
            Assert.Empty(soldier.Hits);
            return;
        }
        var hit = Assert.Single(soldier.Hits);
        Assert.True(hit.IsExplosion);
        Assert.True(hit.IsPlayer);
        Assert.Equal(Vector3.Zero, hit.Direction);
        // Damage falls off in a straight line with distance. At 3 units with a radius of 7 the
        // near face is 2.8 away, so at most 1 - 2.8 / 7 = 0.6 of blastDamage arrives, plus 0.01
        // for rounding.
        Assert.InRange(hit.Damage, 1f, g.blastDamage * (1f - (distance - 0.2f) / g.blastRadius) + 0.01f);
    }

    [Fact]
    public void A_grenade_hurts_a_player_close_by_once_and_throws_crates_about()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(new Vector3(4f, 0f, 0f));
        // The crate stands on the far side of the grenade from the player, so a push away from the
        // blast gives it a negative X velocity.
        var crate = PhysicsScenes.DynamicBox("Crate", new Vector3(-2f, 0.5f, 0f), Vector3.One, mass: 4f);
        host.StepSeconds(0.5f);
        var g = ThrownGrenade.Spawn(new Vector3(0f, 0.1f, 0f), Vector3.Zero);
        // Shortened before the next step, so the 0.4 seconds below cover the whole fuse.
        g.fuse = 0.2f;
        host.StepSeconds(0.4f);
        Assert.True(g.Exploded);
        // About 75 at this distance, once: counted for the capsule and the lean collider both, it would kill.
        float lost = 100f - rig.Player.hitPoints;
        Assert.InRange(lost, 50f, 90f);
        Assert.False(rig.Player.IsDead);
        Assert.True(rig.Player.PainFlash > 0f);
        host.Step(2);
        Assert.True(crate.Velocity.X < -1f, $"crate velocity {crate.Velocity}");
        Assert.True(crate.Velocity.Y > 0f, $"crate velocity {crate.Velocity}");
    }
}
