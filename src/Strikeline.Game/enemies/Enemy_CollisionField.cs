using Strikeline.Platform;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Enemies;

/// <summary>
/// A trigger around a soldier: a heavy body coming into it raises <c>EventEnemyDeductHealth</c> with
/// an amount that grows with the body's mass and speed (the navigation pause listens; health is not
/// lowered). When the enemy dies the field switches its own object off.
/// </summary>
public sealed class Enemy_CollisionField : Component
{
    private Enemy_Master? enemyMaster;
#pragma warning disable CS0414 // kept in its place among the fields, set but never read back
    private Rigidbody? rigidBodyStrikingMe;
#pragma warning restore CS0414
    private int damageToApply;
    public float massRequirement = 50f;
    public float speedRequirement = 5f;
    private float damageFactor = 0.1f;

    internal int LastAmount => damageToApply;

    protected override void OnEnabled()
    {
        enemyMaster = GetComponentInParent<Enemy_Master>();
        if (enemyMaster != null) enemyMaster.EventEnemyDie += DisableThis;
    }

    protected override void OnDisabled()
    {
        if (enemyMaster != null) enemyMaster.EventEnemyDie -= DisableThis;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null || body.Mass < massRequirement) return;
        rigidBodyStrikingMe = body;
        damageToApply = (int)(damageFactor * body.Mass * body.Velocity.Length());
        enemyMaster?.CallEventEnemyDeductHealth(damageToApply);
    }

    public void DisableThis() => SceneObject.SetActive(false);
}
