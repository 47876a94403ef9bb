using System.Numerics;
using Strikeline.Platform.Physics;

namespace Strikeline.Platform.Kit;

/// <summary>How a hit was dealt.</summary>
public enum HitKind : byte
{
    Shot,
    Melee,
    Explosion,
}

/// <summary>What dealt a hit, as the player's after-action report counts damage taken.</summary>
public enum DamageSource : byte
{
    Bullet,

    /// <summary>A launcher's projectile striking directly (a rocket or missile).</summary>
    Rocket,

    Explosion,
    Melee,
}

/// <summary>Which receivers a hit may land on; the source narrows it per collider.</summary>
[Flags]
public enum HitReach : byte
{
    None = 0,
    Player = 1,

    /// <summary>Soldier parts, NPC body parts and any other enemy receiver.</summary>
    Enemies = 2,

    /// <summary>Vehicles and helicopters.</summary>
    Armour = 4,

    /// <summary>Explosive props.</summary>
    Props = 8,

    All = Player | Enemies | Armour | Props,
}

/// <summary>What a receiver is, which decides the rules a hit meets on the way to it.</summary>
public enum HitRole : byte
{
    /// <summary>An enemy receiver of no special kind (an NPC's body part, a range target).</summary>
    Enemy,

    /// <summary>A soldier's hit collider: the player's weapons reach it only on the soldiers' hit layer.</summary>
    Soldier,

    /// <summary>A vehicle: the player's weapons reach it through any collider below it, at half damage.</summary>
    Vehicle,

    /// <summary>A helicopter: as a vehicle.</summary>
    Helicopter,

    /// <summary>An explosive prop: also reached through the rigid body a collider belongs to.</summary>
    Prop,

    Player,
}

/// <summary>
/// One hit as every weapon, blast and projectile deals it. <see cref="SourcePosition"/> is where the
/// damage came from (the shooter's eye, a blast's centre); <see cref="AttackerPosition"/> is where the
/// attacker stands, for a receiver that turns on it (a helicopter).
/// </summary>
public readonly record struct Hit(float Amount, HitKind Kind)
{
    /// <summary>Where the hit landed (a blast's centre when it has no better point).</summary>
    public Vector3 Point { get; init; }

    /// <summary>The shot's direction; zero for a blast.</summary>
    public Vector3 Direction { get; init; }

    public Vector3 SourcePosition { get; init; }

    public Vector3 AttackerPosition { get; init; }

    /// <summary>The shooter, grenade, prop or projectile, handed on as the attacker.</summary>
    public SceneObject? Source { get; init; }

    /// <summary>Dealt by the player; the game's projectiles say false, as the receivers expect.</summary>
    public bool ByPlayer { get; init; }

    /// <summary>The rigid body the struck collider belongs to; an explosive prop on it takes the hit.</summary>
    public Rigidbody? Body { get; init; }

    public HitReach Reach { get; init; } = HitReach.All;

    /// <summary>A prop this empties goes off a moment later instead of at once (the kit's blasts ripple outwards).</summary>
    public bool Chained { get; init; }

    /// <summary>A launcher's projectile (a rocket or missile) rather than a bullet.</summary>
    public bool Launched { get; init; }

    public bool IsExplosion => Kind == HitKind.Explosion;

    public DamageSource Cause => Kind switch
    {
        HitKind.Explosion => DamageSource.Explosion,
        HitKind.Melee => DamageSource.Melee,
        _ => Launched ? DamageSource.Rocket : DamageSource.Bullet,
    };

    /// <summary>A gun or a blow of the player's.</summary>
    public bool ByPlayersWeapon => ByPlayer && Kind != HitKind.Explosion;
}

/// <summary>The one operation the delivery calls; every damage receiver implements it.</summary>
public interface IHitReceiver
{
    HitRole Role => HitRole.Enemy;

    void TakeHit(in Hit hit);
}

/// <summary>
/// The one way damage reaches a receiver. On the struck object each receiver the hit's reach
/// includes is called, in component order:
/// <list type="bullet">
/// <item>a soldier part takes the player's shots and blows only on the soldiers' hit layer (22);</item>
/// <item>a vehicle or helicopter takes a blast on its own collider; a shot or blow finds the first one
/// on the struck object or above it, and the player's weapons deal it half;</item>
/// <item>an explosive prop not on the struck object is found on the struck rigid body's object;</item>
/// <item>everything else takes the hit as it is.</item>
/// </list>
/// Nothing is allocated.
/// </summary>
public static class HitDelivery
{
    /// <summary>The share of a player's bullet or blow that vehicles and helicopters feel.</summary>
    public const float ArmouredShare = 0.5f;

    /// <summary>The amount a receiver of <paramref name="role"/> takes from <paramref name="hit"/>.</summary>
    public static float AmountFor(HitRole role, in Hit hit) =>
        (role is HitRole.Vehicle or HitRole.Helicopter) && hit.ByPlayersWeapon ? hit.Amount * ArmouredShare : hit.Amount;

    /// <summary>Delivers <paramref name="hit"/> to what <paramref name="struck"/> carries (and, by the rules above, its parents and body).</summary>
    public static void Deliver(SceneObject struck, in Hit hit)
    {
        if (hit.Reach == HitReach.None) return;
        bool weapon = hit.Kind != HitKind.Explosion;
        bool prop = false;
        var own = struck.Components;
        for (int i = 0; i < own.Count; i++)
        {
            if (own[i] is not IHitReceiver r || own[i].IsDestroyed) continue;
            var role = r.Role;
            if (role == HitRole.Prop) prop = true;
            if (!Reaches(role, hit.Reach)) continue;
            if (role == HitRole.Soldier && weapon && struck.Layer != KitLayers.SoldierHit) continue;
            // The player's weapons find armour from the top down, below.
            if (weapon && role is HitRole.Vehicle or HitRole.Helicopter) continue;
            r.TakeHit(hit);
        }
        if (weapon && (hit.Reach & HitReach.Armour) != 0)
        {
            Armoured(struck, HitRole.Vehicle, hit);
            Armoured(struck, HitRole.Helicopter, hit);
        }
        var body = hit.Body;
        if (!prop && (hit.Reach & HitReach.Props) != 0 && body != null && body.IsAlive() && body.SceneObject != struck)
        {
            var onBody = body.SceneObject.Components;
            for (int i = 0; i < onBody.Count; i++)
            {
                if (onBody[i] is IHitReceiver { Role: HitRole.Prop } r && !onBody[i].IsDestroyed)
                {
                    r.TakeHit(hit);
                    break;
                }
            }
        }
    }

    /// <summary>The explosive prop a hit on <paramref name="struck"/> would reach, or null.</summary>
    public static IHitReceiver? PropOf(SceneObject struck, Rigidbody? body) =>
        First(struck, HitRole.Prop) ?? (body.IsAlive() ? First(body!.SceneObject, HitRole.Prop) : null);

    private static bool Reaches(HitRole role, HitReach reach) => role switch
    {
        HitRole.Player => (reach & HitReach.Player) != 0,
        HitRole.Vehicle or HitRole.Helicopter => (reach & HitReach.Armour) != 0,
        HitRole.Prop => (reach & HitReach.Props) != 0,
        _ => (reach & HitReach.Enemies) != 0,
    };

    // The first receiver of the role on the struck object or above it takes the hit.
    private static void Armoured(SceneObject struck, HitRole role, in Hit hit)
    {
        for (var t = struck.Transform; t != null; t = t.Parent)
        {
            var r = First(t.SceneObject, role);
            if (r == null) continue;
            r.TakeHit(hit with { Amount = AmountFor(role, hit) });
            return;
        }
    }

    private static IHitReceiver? First(SceneObject obj, HitRole role)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IHitReceiver r && !list[i].IsDestroyed && r.Role == role) return r;
        }
        return null;
    }
}
