/*
 * Checks how a weapon's shot or knife swing finds its target and passes on damage, pushes and
 * effects. The nested Range class sets up a player at the origin with an AK47, and tests place
 * targets relative to the player's eye, step the host so the targets take part, then fire through
 * the resolver. Spies on the targets record what reached them, while the resolver's own Hits and
 * LastEnd tell where the bullet ended. The last test repeats the same calls many times to hold
 * them to zero allocations.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Tests.PhysicsTests;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

public class ShotResolverTests
{
    public enum Receiver
    {
        SoldierOnHitLayer,
        SoldierOnWorldLayer,
        BodyPart,
        VehicleAbove,
        HelicopterAbove,
    }

    /// <summary>
    /// Owns the test host, so a test must dispose it with using; the player and gun live inside
    /// that host.
    /// </summary>
    private sealed class Range : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly PlayerRig Rig;
        public readonly FPSWeapon Gun;

        public Range()
        {
            Rig = KitWorld.Player(Vector3.Zero);
            Gun = Rig.Weapon("AK47");
            // Fixed here so the expected values do not depend on the gun's own setting: 40 gives
            // 60 on a part with multiplier 1.5 and 20 on a vehicle.
            Gun.damage = 40f;
            Host.Step(2);
        }

        /// <summary>
        /// Read anew from the player on each use, so Ahead and Fire follow a yaw change made in
        /// between.
        /// </summary>
        public (Vector3 Origin, Vector3 Direction) Aim => Rig.Player.Aim();

        /// <summary>A point straight ahead of the eye.</summary>
        public Vector3 Ahead(float distance) => Aim.Origin + Aim.Direction * distance;

        public void Fire(FPSWeapon? weapon = null)
        {
            // Brings the colliders up to date with their objects' positions before the ray is
            // cast; otherwise the shot could test against old places.
            Physics.SyncTransforms();
            Rig.Resolver.Fire(weapon ?? Gun, Aim.Origin, Aim.Direction);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(Receiver.SoldierOnHitLayer, 40f)]
    [InlineData(Receiver.SoldierOnWorldLayer, 0f)]   // only layer 22 counts as a soldier's hit collider
    [InlineData(Receiver.BodyPart, 60f)]             // the part's multiplier of 1.5
    [InlineData(Receiver.VehicleAbove, 20f)]         // half, found on the parent
    [InlineData(Receiver.HelicopterAbove, 20f)]
    public void A_bullet_deals_its_damage_by_what_it_hits(Receiver receiver, float expected)
    {
        using var r = new Range();
        var at = r.Ahead(10f);
        // A delayed read: the spies have recorded nothing while the scene is being built, so the
        // total may be taken only after the shot.
        Func<float> dealt;
        switch (receiver)
        {
            case Receiver.SoldierOnHitLayer:
            case Receiver.SoldierOnWorldLayer:
            {
                var s = KitWorld.Target<SoldierSpy>(at, receiver == Receiver.SoldierOnHitLayer ? KitLayers.SoldierHit : KitLayers.World);
                dealt = () => s.Total;
                break;
            }
            case Receiver.BodyPart:
            {
                var npc = SceneObject.Create<NpcSpy>("NPC");
                var part = KitWorld.Target<BodyPartReceiver>(at, KitLayers.NpcBodyParts, parent: npc.SceneObject);
                part.damageMultiplier = 1.5f;
                dealt = () => npc.Total;
                break;
            }
            case Receiver.VehicleAbove:
            {
                var v = SceneObject.Create<VehicleSpy>("Truck");
                // The collider sits on a child without a receiver of its own, so damage arrives
                // only if the resolver searches upwards.
                KitWorld.Target<BoxCollider>(at, parent: v.SceneObject);
                dealt = () => v.Hits.Sum();
                break;
            }
            default:
            {
                var h = SceneObject.Create<HelicopterSpy>("Helicopter");
                KitWorld.Target<BoxCollider>(at, parent: h.SceneObject);
                dealt = () => h.Hits.Sum(x => x.Damage);
                break;
            }
        }
        r.Host.Step();
        r.Fire();
        Assert.Equal(expected, dealt(), 3);
        // Counts a bullet that struck something, even if it dealt no damage: the soldier on the
        // world layer gives 0 damage but still 1 hit.
        Assert.Equal(1, r.Rig.Resolver.Hits);
    }

    [Fact]
    public void A_soldier_hears_the_shot_direction_the_shooter_and_that_it_was_the_player()
    {
        using var r = new Range();
        var s = KitWorld.Target<SoldierSpy>(r.Ahead(10f), KitLayers.SoldierHit);
        r.Host.Step();
        r.Fire();
        var hit = Assert.Single(s.Hits);
        Assert.Equal(r.Aim.Direction.Z, hit.Direction.Z, 3);
        Assert.Equal(r.Aim.Origin, hit.AttackerPosition);
        Assert.Same(r.Rig.Root, hit.Attacker);
        Assert.True(hit.IsPlayer);
        Assert.False(hit.IsExplosion);
    }

    [Fact]
    public void A_helicopter_is_told_no_direction_and_the_weapons_position()
    {
        using var r = new Range();
        var h = SceneObject.Create<HelicopterSpy>("Helicopter");
        KitWorld.Target<BoxCollider>(r.Ahead(10f), parent: h.SceneObject);
        r.Host.Step();
        r.Fire();
        var hit = Assert.Single(h.Hits);
        Assert.Equal(Vector3.Zero, hit.Direction);
        // Unlike a soldier, which is given the eye position the shot started from, a helicopter is
        // given the place of the gun.
        Assert.Equal(r.Gun.Transform.Position, hit.AttackerPosition);
    }

    //  what is in the way            | soldier hit
    [Theory]
    [InlineData("wall", false)]        // the nearest hit takes the bullet
    [InlineData("trigger", true)]      // triggers are not in the way
    [InlineData("out of range", false)]
    public void Only_the_nearest_solid_thing_in_range_is_hit(string setUp, bool soldierHit)
    {
        using var r = new Range();
        var s = KitWorld.Target<SoldierSpy>(r.Ahead(10f), KitLayers.SoldierHit);
        // Wall and trigger share place and size, halfway to the soldier, so only the trigger flag
        // decides whether the bullet gets through.
        if (setUp == "wall") PhysicsScenes.StaticBox("Wall", r.Ahead(5f), new Vector3(3f, 3f, 0.3f));
        if (setUp == "trigger") PhysicsScenes.StaticBox("Trigger", r.Ahead(5f), new Vector3(3f, 3f, 0.3f), trigger: true);
        // The soldier stands 10 units away, so a range of 8 ends short of him.
        if (setUp == "out of range") r.Gun.range = 8f;
        r.Host.Step();
        r.Fire();
        Assert.Equal(soldierHit, s.Hits.Count == 1);
    }

    [Fact]
    public void An_explosive_prop_takes_the_bullet_and_a_loose_body_is_pushed_along_the_shot()
    {
        using var r = new Range();
        // Prop and crate stand 3 units to either side of the centre line, so a shot aimed at one
        // cannot touch the other.
        var prop = KitWorld.Target<ExplosiveProp>(r.Ahead(6f) + new Vector3(-3f, 0f, 0f), size: new Vector3(0.6f, 1f, 0.6f));
        prop.hitPoints = 100f;
        var crate = PhysicsScenes.DynamicBox("Crate", r.Ahead(6f) + new Vector3(3f, 0f, 0f), new Vector3(0.6f), mass: 2f);
        // Without this the crate would fall out of the line of fire during the steps before its
        // shot.
        crate.UseGravity = false;
        r.Host.Step();

        r.Rig.Look.SetYaw(26.565f); // atan(3 / 6): towards the prop, to the left
        r.Host.Step();
        r.Fire();
        // One bullet of 40 leaves 60 of 100, well short of setting the prop off.
        Assert.Equal(60f, prop.hitPoints, 3);
        Assert.False(prop.Exploded);

        r.Rig.Look.SetYaw(-26.565f);
        r.Host.Step();
        r.Fire();
        r.Host.Step(3);
        // The shot runs forwards and to the right, about 0.89 along negative Z and 0.45 along X,
        // so the push must show in both, with the larger part in Z.
        Assert.True(crate.Velocity.Z < -0.5f, $"crate velocity {crate.Velocity}");
        Assert.True(crate.Velocity.X > 0.2f, $"crate velocity {crate.Velocity}");
    }

    [Fact]
    public void Every_bullet_leaves_a_tracer_and_a_hit_an_impact()
    {
        using var r = new Range();
        var fx = EffectSystem.Of(r.Host.Engine);
        r.Host.StepSeconds(1f);
        int before = fx.LiveCount;
        r.Fire();   // into the sky: a tracer only
        Assert.Equal(before + 1, fx.LiveCount);
        // A miss ends the tracer at the gun's range, but no further out than 120.
        Assert.Equal(r.Gun.range > 120f ? 120f : r.Gun.range, Vector3.Distance(r.Aim.Origin, r.Rig.Resolver.LastEnd), 2);

        KitWorld.Target<SoldierSpy>(r.Ahead(10f), KitLayers.SoldierHit).SceneObject.Tag = "Flesh";
        r.Host.Step();
        before = fx.LiveCount;
        r.Fire();
        // More than two above the count means at least three new effects from this one shot.
        Assert.True(fx.LiveCount > before + 2, "an impact puff and its sparks besides the tracer");
        // The bullet ends on the front face of the target, which is 0.2 nearer than its centre at
        // 10.
        Assert.Equal(10f - 0.2f, Vector3.Distance(r.Aim.Origin, r.Rig.Resolver.LastEnd), 2);
    }

    //   distance | in front | hit
    [Theory]
    [InlineData(1.2f, true, true)]
    [InlineData(3.0f, true, false)]   // beyond the knife's reach
    [InlineData(1.2f, false, false)]  // behind the player
    public void A_knife_blow_lands_on_what_is_close_in_front(float distance, bool inFront, bool hit)
    {
        using var r = new Range();
        var knife = r.Rig.Weapon("Knife");
        var at = r.Aim.Origin + r.Aim.Direction * (inFront ? distance : -distance);
        // The target is 0.4 deep, so its near face is 1.0 from the eye in the first case and 2.8
        // in the second.
        var s = KitWorld.Target<SoldierSpy>(at, KitLayers.SoldierHit, new Vector3(0.5f, 1.6f, 0.4f));
        r.Host.Step();
        Physics.SyncTransforms();
        r.Rig.Resolver.Swing(knife, r.Aim.Origin, r.Aim.Direction);
        Assert.Equal(hit ? knife.damage : 0f, s.Total);
    }

    /// <summary>
    /// Only counts, because a spy that keeps its hits in a list would allocate as the list grows
    /// and spoil the measurement.
    /// </summary>
    private sealed class CountingSoldier : Component, ISoldierHitReceiver
    {
        public int Hits;

        public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion) => Hits++;
    }

    [Fact]
    public void The_hit_dispatch_allocates_nothing_per_shot()
    {
        // The effects are left out: reusing a pooled particle wakes its object, which is the engine's cost.
        using var r = new Range();
        r.Rig.Resolver.tracers = false;
        r.Rig.Resolver.impacts = false;
        var soldier = KitWorld.Target<CountingSoldier>(r.Ahead(10f), KitLayers.SoldierHit);
        PhysicsScenes.DynamicBox("Crate", r.Ahead(6f) + new Vector3(-1f, 0f, 0f), new Vector3(0.5f)).UseGravity = false;
        r.Host.Step();
        var (o, d) = r.Aim;
        // Worked out once and reused: the host is not stepped during the loops, so the crate stays
        // where it is despite the pushes.
        var toCrate = Vector3.Normalize(r.Ahead(6f) + new Vector3(-1f, 0f, 0f) - o);
        var knife = r.Rig.Weapon("Knife");
        // Warm-up rounds, so that one-time costs such as compiling methods and filling caches fall
        // outside the measured loop.
        for (int i = 0; i < 10; i++)
        {
            r.Rig.Resolver.Fire(r.Gun, o, d);
            r.Rig.Resolver.Fire(r.Gun, o, toCrate);
            r.Rig.Resolver.Swing(knife, o, d);
        }
        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            r.Rig.Resolver.Fire(r.Gun, o, d);
            r.Rig.Resolver.Fire(r.Gun, o, toCrate);
            // Straight up hits nothing, which brings the miss path into the measurement.
            r.Rig.Resolver.Fire(r.Gun, o, Vector3.UnitY);
            r.Rig.Resolver.Swing(knife, o, d);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 10 warm-up rounds and 200 measured ones, with one hit each: the other shots go to the
        // crate or the sky, and the knife cannot reach 10 units.
        Assert.Equal(210, soldier.Hits);
    }
}
