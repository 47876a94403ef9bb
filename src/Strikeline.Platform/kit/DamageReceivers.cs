using System.Numerics;

namespace Strikeline.Platform.Kit;

/// <summary>A soldier's hit collider (layer 22): the enemy soldiers' damage handler implements it.</summary>
public interface ISoldierHitReceiver
{
    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion);
}

/// <summary>The state-machine NPC's own damage operation, reached through its body-part receivers.</summary>
public interface INpcDamageReceiver
{
    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion, Physics.Rigidbody? hitBody, float bodyForce);
}

/// <summary>An enemy ground vehicle; the player's weapons deal it half their damage.</summary>
public interface IVehicleHitReceiver
{
    void ApplyDamage(float damage);
}

/// <summary>An enemy helicopter; the player's weapons deal it half their damage.</summary>
public interface IHelicopterHitReceiver
{
    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos);
}

/// <summary>
/// A limb of an NPC: scales a hit by the part's multiplier and forwards it to the NPC it belongs to
/// (found in its parents).
/// </summary>
public sealed class BodyPartReceiver : Component
{
    public float damageMultiplier = 1f;

    public INpcDamageReceiver? Npc { get; set; }

    protected internal override void OnCreated() => Npc ??= GetComponentInParent<INpcDamageReceiver>();

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion)
    {
        var rb = GetComponentInParent<Physics.Rigidbody>();
        Npc?.ApplyDamage(damage * damageMultiplier, attackDir, attackerPos, attacker, isPlayer, isExplosion, rb, 0f);
    }
}
