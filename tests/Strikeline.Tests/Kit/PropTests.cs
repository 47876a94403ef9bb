/*
 * Covers the kit's blasts and explosive props, the component that removes bodies, and weapon
 * pickups, each in a small scene run by a stepped test host. Blast damage is checked first as a
 * plain function of distance, then through barrels that damage spies, other barrels and loose
 * crates. The timed tests step to just before and just after a deadline, so both too early and too
 * late fail. Destruction is read only after a further step, because an object may still exist
 * during the step that dooms it.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.PhysicsTests;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

/// <summary>Explosive props and blasts, the body remover and pickups.</summary>
public class PropTests
{
    private static ExplosiveProp Barrel(Vector3 at, float hitPoints = 40f)
    {
        var p = KitWorld.Target<ExplosiveProp>(at, size: new Vector3(0.6f, 1f, 0.6f));
        p.hitPoints = hitPoints;
        return p;
    }

    //  distance | share of the damage
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3.5f, 0.5f)]
    [InlineData(7f, 0f)]
    [InlineData(10f, 0f)]
    public void Blast_damage_falls_off_to_nothing_at_the_radius(float distance, float share)
    {
        // The share is 1 - distance / 7, held at zero: 3.5 gives 0.5, while 10 would give about
        // -0.43 and must not turn into healing.
        var blast = new Blast(Vector3.Zero, Radius: 7f, Damage: 100f, Force: 10f);
        Assert.Equal(100f * share, KitExplosion.DamageAt(blast, distance), 3);
    }

    [Fact]
    public void A_blast_with_a_bad_radius_is_refused()
    {
        using var host = new TestHost();
        // NaN needs its own case because every ordering comparison with it is false, so a plain
        // test for a negative radius would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => KitExplosion.Detonate(new Blast(Vector3.Zero, float.NaN, 10f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => KitExplosion.Detonate(new Blast(Vector3.Zero, -1f, 10f, 1f)));
    }

    [Fact]
    public void A_prop_goes_off_once_when_its_hit_points_run_out_and_hurts_less_further_away()
    {
        using var host = new TestHost();
        PhysicsScenes.Ground();
        var barrel = Barrel(new Vector3(0f, 0.5f, 0f));
        // The three soldiers stand 2, 5 and 9 units along X from the barrel, so the first two must
        // be hurt in falling order and the last must be out of reach.
        var near = KitWorld.Target<SoldierSpy>(new Vector3(2f, 1f, 0f), KitLayers.SoldierHit, new Vector3(0.4f, 1.8f, 0.4f));
        var far = KitWorld.Target<SoldierSpy>(new Vector3(5f, 1f, 0f), KitLayers.SoldierHit, new Vector3(0.4f, 1.8f, 0.4f));
        var beyond = KitWorld.Target<SoldierSpy>(new Vector3(9f, 1f, 0f), KitLayers.SoldierHit, new Vector3(0.4f, 1.8f, 0.4f));
        var npc = SceneObject.Create<NpcSpy>("NPC");
        // The collider belongs to a body part under the NPC, so the hit read from the NPC below
        // shows that the part passed the blast on to its parent.
        KitWorld.Target<BodyPartReceiver>(new Vector3(0f, 1f, 3f), KitLayers.NpcBodyParts, new Vector3(0.4f, 0.6f, 0.4f), npc.SceneObject);
        int detonations = 0;
        barrel.Detonated += _ => detonations++;
        host.Step(2);

        var shooter = new SceneObject("Shooter");
        // 30 of the 40 hit points leaves 10, so the barrel stands; the next 15 sets it off, and
        // the last 15 strikes a barrel that has already exploded.
        barrel.ApplyDamage(30f, shooter, byPlayer: true);
        Assert.False(barrel.Exploded);
        Assert.Empty(near.Hits);
        barrel.ApplyDamage(15f, shooter, byPlayer: true);
        barrel.ApplyDamage(15f, shooter, byPlayer: true);
        Assert.True(barrel.Exploded);
        Assert.Equal(1, detonations);

        var n = Assert.Single(near.Hits);
        var f = Assert.Single(far.Hits);
        Assert.Empty(beyond.Hits);
        Assert.True(n.Damage > f.Damage && f.Damage > 0f, $"near {n.Damage}, far {f.Damage}");
        Assert.True(n.IsExplosion && n.IsPlayer);
        // The soldier is told the barrel is its attacker, not the shooter, yet the byPlayer flag
        // of the shot that set it off is carried through to the hit.
        Assert.Same(barrel.SceneObject, n.Attacker);
        Assert.True(Assert.Single(npc.Hits).IsExplosion);
        host.Step();
        Assert.True(barrel.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_prop_caught_in_a_blast_goes_off_a_moment_later_and_loose_bodies_fly()
    {
        using var host = new TestHost();
        PhysicsScenes.Ground();
        var first = Barrel(new Vector3(0f, 0.5f, 0f));
        var second = Barrel(new Vector3(3f, 0.5f, 0f));
        var crate = PhysicsScenes.DynamicBox("Crate", new Vector3(-2f, 0.5f, 0f), Vector3.One, mass: 4f);
        host.StepSeconds(0.5f);

        first.Explode();
        // The blast uses up the second barrel's hit points at once, but its own explosion waits
        // for chainDelay; the extra 0.05 s below steps past that delay.
        Assert.False(second.Exploded);
        Assert.True(second.hitPoints <= 0f);
        host.StepSeconds(second.chainDelay + 0.05f);
        Assert.True(second.Exploded);
        // The crate lies on the negative X side of both barrels, so being thrown outwards means a
        // negative X velocity.
        Assert.True(crate.Velocity.X < -1f, $"crate velocity {crate.Velocity}");
    }

    [Fact]
    public void A_body_stays_for_its_time_then_sinks_and_goes()
    {
        using var host = new TestHost();
        var remover = SceneObject.Create<BodyRemover>("Body", configure: r =>
        {
            r.bodyStayTime = 2f;
            r.sinkTime = 1f;
            r.Transform.Position = new Vector3(0f, 1f, 0f);
        });
        remover.SceneObject.AddComponent<Strikeline.Platform.Physics.BoxCollider>();
        // The stay ends at 2 s and the sinking at 3 s. The checks fall at 1.9 s (still at its
        // height), 2.5 s (halfway down, collider off) and 3.1 s (gone).
        host.StepSeconds(1.9f);
        Assert.False(remover.Sinking);
        Assert.Equal(1f, remover.Transform.Position.Y);
        host.StepSeconds(0.6f);
        Assert.True(remover.Sinking);
        Assert.True(remover.Transform.Position.Y < 1f);
        Assert.False(remover.GetComponent<Strikeline.Platform.Physics.BoxCollider>()!.Enabled);
        Assert.False(remover.SceneObject.IsDestroyed);
        host.StepSeconds(0.6f);
        Assert.True(remover.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_disabled_remover_leaves_the_body_and_a_stay_time_given_after_enabling_counts()
    {
        using var host = new TestHost();
        var kept = SceneObject.Create<BodyRemover>("Kept", configure: r => r.bodyStayTime = 0.5f);
        kept.Enabled = false;
        var late = SceneObject.Create<BodyRemover>("Late", configure: r => r.bodyStayTime = 0.5f);
        late.Enabled = false;
        host.Step();
        // As a dead soldier's set-up does: enable, then give the stay time.
        late.Enabled = true;
        // Replaces the 0.5 s after enabling. A remover that fixed its deadline when enabled would
        // have destroyed the body long before the check at 2.9 s.
        late.bodyStayTime = 3f;
        // With no sinking time the body goes as soon as its stay is over, so it is gone by 3.1 s.
        late.sinkTime = 0f;
        host.StepSeconds(2.9f);
        Assert.False(late.SceneObject.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(late.SceneObject.IsDestroyed);
        Assert.False(kept.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Walking_over_ammunition_fills_the_reserve_up_to_its_maximum()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        var ak = rig.Weapon("AK47");
        // Adding 60 would give 340, so the test shows the cap only while maxAmmo lies above 280
        // and below 340.
        ak.ammo = 280;
        var pickup = WeaponPickup.Spawn(new Vector3(0f, 0f, -3f), "AK47", 60);
        var taken = new List<FPSPlayer>();
        pickup.PickedUp += (_, p) => taken.Add(p);
        host.Step(2);

        // Forward is negative Z, so the player walks onto the pickup at Z = -3.
        rig.Input.moveY = 1f;
        host.StepUntil(() => pickup.Taken, 180);
        host.Step();
        Assert.Equal(ak.maxAmmo, ak.ammo);
        Assert.Same(rig.Player, Assert.Single(taken));
        Assert.True(pickup.SceneObject.IsDestroyed);
        // Ammunition for another weapon must not change what the player holds, which is still the
        // MP5.
        Assert.Equal(rig.Inventory.IndexOf("MP5"), rig.Inventory.CurrentIndex);
    }

    [Fact]
    public void A_full_player_leaves_ammunition_lying_and_a_weapon_pickup_is_taken_in_hand()
    {
        using var host = new TestHost();
        var rig = KitWorld.Player(Vector3.Zero);
        host.Step(2);
        var shotgun = rig.Weapon("Shotgun");
        shotgun.ammo = shotgun.maxAmmo;
        var ammo = WeaponPickup.Spawn(new Vector3(5f, 0f, 0f), "Shotgun", 8);
        var gun = WeaponPickup.Spawn(new Vector3(-5f, 0f, 0f), "Shotgun", 8, ammoOnly: false);
        var unknown = WeaponPickup.Spawn(new Vector3(-5f, 0f, 5f), "Crossbow", 8);
        host.Step();

        // A full reserve refuses the ammunition and an unknown weapon name is refused too, but a
        // pickup with ammoOnly false is accepted although the reserve is full.
        Assert.False(ammo.TryGive(rig.Player));
        Assert.False(unknown.TryGive(rig.Player));
        Assert.True(gun.TryGive(rig.Player));
        // Gives the weapon change time to finish before the index is read.
        host.StepSeconds(0.6f);
        Assert.Equal(rig.Inventory.IndexOf("Shotgun"), rig.Inventory.CurrentIndex);
        Assert.False(ammo.SceneObject.IsDestroyed);
        Assert.True(gun.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_pickup_nobody_takes_removes_itself_after_its_life_time()
    {
        using var host = new TestHost();
        var p = WeaponPickup.Spawn(Vector3.Zero, "MP5", 30, lifeTime: 2f);
        // A life time of zero means no expiry: this one is still there after 32.1 s.
        var forever = WeaponPickup.Spawn(new Vector3(3f, 0f, 0f), "MP5", 30, lifeTime: 0f);
        host.StepSeconds(1.9f);
        Assert.False(p.SceneObject.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(p.SceneObject.IsDestroyed);
        host.StepSeconds(30f);
        Assert.False(forever.SceneObject.IsDestroyed);
    }
}
