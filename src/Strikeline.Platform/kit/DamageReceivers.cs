using System.Numerics;

namespace Strikeline.Platform.Kit;

/// <summary>A soldier's hit collider (layer 22): the enemy soldiers' damage handler implements it.</summary>
public interface ISoldierHitReceiver : IHitReceiver
{
    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion);

    HitRole IHitReceiver.Role => HitRole.Soldier;

    void IHitReceiver.TakeHit(in Hit hit) =>
        ApplyDamage(hit.Amount, hit.Direction, hit.SourcePosition, hit.Source, hit.ByPlayer, hit.IsExplosion);
}

/// <summary>The state-machine NPC's own damage operation, reached through its body-part receivers (<see cref="BodyPartReceiver"/>).</summary>
public interface INpcDamageReceiver
{
    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion, Physics.Rigidbody? hitBody, float bodyForce);
}

/// <summary>An enemy ground vehicle; the player's weapons deal it half their damage.</summary>
public interface IVehicleHitReceiver : IHitReceiver
{
    void ApplyDamage(float damage);

    HitRole IHitReceiver.Role => HitRole.Vehicle;

    void IHitReceiver.TakeHit(in Hit hit) => ApplyDamage(hit.Amount);
}

/// <summary>An enemy helicopter; the player's weapons deal it half their damage.</summary>
public interface IHelicopterHitReceiver : IHitReceiver
{
    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos);

    HitRole IHitReceiver.Role => HitRole.Helicopter;

    // Told no direction, only where the attacker is.
    void IHitReceiver.TakeHit(in Hit hit) => ApplyDamage(hit.Amount, Vector3.Zero, hit.AttackerPosition);
}

/// <summary>
/// A limb of an NPC: scales a hit by the part's multiplier and forwards it to the NPC it belongs to
/// (found in its parents).
/// </summary>
public sealed class BodyPartReceiver : Component, IHitReceiver
{
    public float damageMultiplier = 1f;

    public INpcDamageReceiver? Npc { get; set; }

    protected internal override void OnCreated() => Npc ??= GetComponentInParent<INpcDamageReceiver>();

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion) =>
        TakeHit(new Hit(damage, isExplosion ? HitKind.Explosion : HitKind.Shot)
        {
            Direction = attackDir,
            SourcePosition = attackerPos,
            Source = attacker,
            ByPlayer = isPlayer,
        });

    // The NPC is handed the body the part belongs to, and no force of its own.
    public void TakeHit(in Hit hit)
    {
        var rb = GetComponentInParent<Physics.Rigidbody>();
        Npc?.ApplyDamage(hit.Amount * damageMultiplier, hit.Direction, hit.SourcePosition, hit.Source, hit.ByPlayer, hit.IsExplosion, rb, 0f);
    }
}
