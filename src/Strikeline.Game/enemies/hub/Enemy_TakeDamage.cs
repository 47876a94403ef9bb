using Strikeline.Platform;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Enemies;

/// <summary>
/// A body part of a hub-driven enemy: a hit on it becomes <c>EventEnemyDeductHealth</c> on the hub of
/// the enemy it belongs to, times the part's multiplier. When the enemy dies the part stops taking
/// hits (and, if asked, loses its collider and body).
/// </summary>
public sealed class Enemy_TakeDamage : Component
{
    public bool shouldRemoveCollider;
    private Enemy_Master? enemyMaster;
    public int damageMultipler = 1;
    private bool _subscribed;

    protected override void OnEnabled()
    {
        SetInitialReferences();
        if (enemyMaster == null) return;
        enemyMaster.EventEnemyDie += RemoveThis;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (!_subscribed || enemyMaster == null) return;
        _subscribed = false;
        enemyMaster.EventEnemyDie -= RemoveThis;
    }

    // The enemy's own root: in a level the enemy sits under its wave, so the nearest hub above the part.
    private void SetInitialReferences() => enemyMaster = GetComponentInParent<Enemy_Master>();

    public void ProcessDamage(int damage) => enemyMaster?.CallEventEnemyDeductHealth(damage * damageMultipler);

    public void RemoveThis()
    {
        if (shouldRemoveCollider)
        {
            if (GetComponent<Collider>() is { } c) Destroy(c);
            if (GetComponent<Rigidbody>() is { } rb) Destroy(rb);
        }
        Destroy(this);
    }
}
