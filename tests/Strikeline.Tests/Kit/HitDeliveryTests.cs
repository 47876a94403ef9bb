/*
 * Sends damage from five sources to eight kinds of receiver and compares what arrived with a
 * table. Each case builds a World, puts a receiver ten units along the player's aim or takes the
 * player as target, lets Deal send the source to that point, and reads the result through a
 * closure that hides how the receiver keeps count. A second test sends three sources at one Turret
 * and checks the details each hit carries. Receivers must be in place, stepped and synced with
 * physics before Deal runs, so that rays and blasts find them.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using Physics = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Tests.Kit;

/// <summary>Every source of damage against every kind of receiver, through the one delivery path.</summary>
public class HitDeliveryTests
{
    public enum Source
    {
        PlayerShot,
        PlayerGrenade,
        EnemyRocket,
        PlayerRocket,
        DirectHit,
    }

    public enum Target
    {
        SoldierPart,
        NpcBodyPart,
        Vehicle,
        Helicopter,
        Prop,
        Player,
        NewReceiver,
        NewArmouredReceiver,
    }

    /// <summary>
    /// Used for the rifle, the blast and the rocket alike, so that the table can speak of full
    /// (40), half (20) and nothing whatever the source.
    /// </summary>
    private const float Damage = 40f;

    /// <summary>A receiver the kit has never heard of: it plugs in by implementing the one interface.</summary>
    private sealed class Turret : Component, IHitReceiver
    {
        /// <summary>
        /// Changeable, so one class covers both new receivers: Enemy by default, Vehicle for the
        /// armoured one.
        /// </summary>
        public HitRole role = HitRole.Enemy;
        public readonly List<Hit> Hits = new();

        public HitRole Role => role;

        public void TakeHit(in Hit hit) => Hits.Add(hit);
    }

    private sealed class World : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly PlayerRig Rig;

        public World()
        {
            WeaponTemplates.Register(Host.Engine);
            Rig = KitWorld.Player(Vector3.Zero);
            // Replaces the rifle's own damage so that a PlayerShot deals the shared amount.
            Rig.Weapon("AK47").damage = Damage;
            Host.Step(2);
        }

        /// <summary>
        /// Follows the aim from the eye, so a target centred on the result lies straight in the
        /// line of fire.
        /// </summary>
        public Vector3 Ahead(float distance)
        {
            var (origin, direction) = Rig.Player.Aim();
            return origin + direction * distance;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each Row call adds one case per source, so eight rows of five make 40 cases. A new Source
    /// needs another column here and a branch in Deal.
    /// </summary>
    public static TheoryData<Source, Target, float> Cases()
    {
        const float full = Damage, half = Damage * 0.5f;
        var d = new TheoryData<Source, Target, float>();
        void Row(Target t, float shot, float grenade, float enemyRocket, float playerRocket, float direct)
        {
            d.Add(Source.PlayerShot, t, shot);
            d.Add(Source.PlayerGrenade, t, grenade);
            d.Add(Source.EnemyRocket, t, enemyRocket);
            d.Add(Source.PlayerRocket, t, playerRocket);
            d.Add(Source.DirectHit, t, direct);
        }
        //                            shot  grenade  enemy rocket  player rocket  direct hit
        Row(Target.SoldierPart,         full, full,    0f,           full,          0f);
        Row(Target.NpcBodyPart,         full, full,    0f,           full,          0f);
        // The armoured receivers share one pattern: a bullet does half (40 becomes 20), a grenade
        // blast nothing, a player's rocket full damage.
        Row(Target.Vehicle,             half, 0f,      0f,           full,          0f);
        Row(Target.Helicopter,          half, 0f,      0f,           full,          0f);
        Row(Target.Prop,                full, full,    0f,           full,          0f);
        // The player's row is the only one where an enemy rocket or a direct hit does damage, and
        // the only one where the player's own shot does none.
        Row(Target.Player,              0f,   full,    full,         full,          full);
        Row(Target.NewReceiver,         full, full,    0f,           full,          0f);
        Row(Target.NewArmouredReceiver, half, 0f,      0f,           full,          0f);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_source_deals_each_receiver_what_the_rules_say(Source source, Target target, float expected)
    {
        using var w = new World();
        var at = w.Ahead(10f);
        // Called after the hit, so it must read the receiver's state at that time and not a value
        // captured during setup.
        Func<float> dealt;
        switch (target)
        {
            case Target.SoldierPart:
            {
                var s = KitWorld.Target<SoldierSpy>(at, KitLayers.SoldierHit);
                dealt = () => s.Total;
                break;
            }
            case Target.NpcBodyPart:
            {
                // The collider and the BodyPartReceiver sit on a child, which passes its damage up
                // to the NPC, so the total is read from the parent.
                var npc = SceneObject.Create<NpcSpy>("NPC");
                KitWorld.Target<BodyPartReceiver>(at, KitLayers.NpcBodyParts, parent: npc.SceneObject);
                dealt = () => npc.Total;
                break;
            }
            case Target.Vehicle:
            {
                var v = KitWorld.Target<VehicleSpy>(at);
                dealt = () => v.Hits.Sum();
                break;
            }
            case Target.Helicopter:
            {
                var h = KitWorld.Target<HelicopterSpy>(at);
                dealt = () => h.Hits.Sum(x => x.Damage);
                break;
            }
            case Target.Prop:
            {
                var p = KitWorld.Target<ExplosiveProp>(at);
                // Far more than one hit takes, so the prop survives and the points lost equal the
                // damage: 1000 - 960 = 40.
                p.hitPoints = 1000f;
                dealt = () => 1000f - p.hitPoints;
                break;
            }
            case Target.Player:
            {
                // The player cannot stand in front of his own aim, so the target point moves to
                // his body, 0.9 above the root. Deal compares against this same expression, so the
                // two must change together.
                at = w.Rig.Player.Transform.Position + new Vector3(0f, 0.9f, 0f);
                dealt = () => w.Rig.Player.maximumHitPoints - w.Rig.Player.hitPoints;
                break;
            }
            default:
            {
                var t = KitWorld.Target<Turret>(at);
                if (target == Target.NewArmouredReceiver) t.role = HitRole.Vehicle;
                dealt = () => t.Hits.Sum(h => h.Amount);
                break;
            }
        }
        w.Host.Step();
        // Brings the physics world in line with the placed transforms before anything is cast
        // against it.
        Physics.SyncTransforms();
        Deal(w, source, at);
        Assert.Equal(expected, dealt(), 3);
    }

    [Fact]
    public void A_new_receiver_hears_where_the_hit_came_from_who_dealt_it_and_how()
    {
        using var w = new World();
        var at = w.Ahead(10f);
        var turret = KitWorld.Target<Turret>(at);
        w.Host.Step();
        Physics.SyncTransforms();

        // The order of these calls fixes the indices read below: 0 is the shot, 1 the grenade and
        // 2 the rocket.
        Deal(w, Source.PlayerShot, at);
        Deal(w, Source.PlayerGrenade, at);
        Deal(w, Source.PlayerRocket, at);

        Assert.Equal([HitKind.Shot, HitKind.Explosion, HitKind.Explosion], turret.Hits.Select(h => h.Kind));
        var shot = turret.Hits[0];
        Assert.Same(w.Rig.Root, shot.Source);
        Assert.True(shot.ByPlayer);
        Assert.Equal(w.Rig.Player.Aim().Origin, shot.SourcePosition);
        Assert.Equal(w.Rig.Player.Aim().Direction.Z, shot.Direction.Z, 3);
        Assert.Equal(at, turret.Hits[1].SourcePosition);
        Assert.True(turret.Hits[1].ByPlayer);
        // The rocket's blast names the rocket, and leaves the player out as its receivers expect.
        Assert.Equal("Projectile", turret.Hits[2].Source?.Name);
        Assert.False(turret.Hits[2].ByPlayer);
    }

    /// <summary>
    /// Delivers one hit from the given source at the point. Shots and blasts land within the call;
    /// the direct hit first steps the host, because its rocket has a collider that physics must
    /// know about.
    /// </summary>
    private static void Deal(World w, Source source, Vector3 at)
    {
        switch (source)
        {
            case Source.PlayerShot:
            {
                var (origin, direction) = w.Rig.Player.Aim();
                w.Rig.Resolver.Fire(w.Rig.Weapon("AK47"), origin, direction);
                break;
            }
            case Source.PlayerGrenade:
                KitExplosion.Detonate(new Blast(at, 1.5f, Damage, 0f) { Source = w.Rig.Root, ByPlayer = true, Sound = "" });
                break;
            case Source.EnemyRocket:
            case Source.PlayerRocket:
            {
                var rocket = Rocket(at, explosive: true);
                // This flag is the one difference between the two rockets; Active then sets the
                // blast off where the rocket was placed.
                rocket.isPlayerBullet = source == Source.PlayerRocket;
                rocket.Active();
                break;
            }
            default:
            {
                // A rocket flying in from two units off, along the line from the player's eye.
                var (_, direction) = w.Rig.Player.Aim();
                var from = at - direction * 2f;
                // Along the aim the rocket would start behind the player's back, so for the player
                // it comes from three units in front, which is negative Z.
                if (at == w.Rig.Player.Transform.Position + new Vector3(0f, 0.9f, 0f)) from = at + new Vector3(0f, 0f, -3f);
                var rocket = Rocket(from, explosive: false);
                rocket.SceneObject.AddComponent<SphereCollider>().Radius = 0.1f;
                rocket.Transform.LookAt(at);
                w.Host.Step();
                Physics.SyncTransforms();
                // The sweep covers one and a half times the gap, for example 3 units from 2 units
                // off, so it passes through the target. A true result means it met something on
                // the way.
                Assert.True(rocket.SweepStep((at - from) * 1.5f));
                break;
            }
        }
    }

    private static WS_Damage Rocket(Vector3 position, bool explosive)
    {
        // The scope stays open until the method returns, so the damage, radius and Explosive flag
        // are all set by the time it closes.
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject("Projectile") { Tag = "Missile" };
        obj.Transform.Position = position;
        var d = obj.AddComponent<WS_Damage>();
        d.Explosive = explosive;
        d.ExplosionRadius = 1.5f;
        d.Damage = Damage;
        return d;
    }
}
