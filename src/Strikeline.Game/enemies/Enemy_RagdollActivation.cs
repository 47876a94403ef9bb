using Strikeline.Platform;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Enemies;

/// <summary>
/// A bone of a soldier's own ragdoll, held kinematic while the soldier lives: when the hub raises
/// <c>EventEnemyDie</c> its body falls free and its collider becomes solid. (A killed soldier is
/// replaced by a separate ragdoll; nothing in the game raises that event.)
/// </summary>
public sealed class Enemy_RagdollActivation : Component
{
    private Enemy_Master? enemyMaster;
    public Collider? myCollider;
    public Rigidbody? myRigidbody;

    protected override void OnEnabled()
    {
        enemyMaster = GetComponentInParent<Enemy_Master>();
        myCollider ??= GetComponent<Collider>();
        myRigidbody ??= GetComponent<Rigidbody>();
        if (enemyMaster != null) enemyMaster.EventEnemyDie += ActivateRagdoll;
    }

    protected override void OnDisabled()
    {
        if (enemyMaster != null) enemyMaster.EventEnemyDie -= ActivateRagdoll;
    }

    public void ActivateRagdoll()
    {
        if (myRigidbody != null)
        {
            myRigidbody.IsKinematic = false;
            myRigidbody.UseGravity = true;
        }
        if (myCollider != null)
        {
            myCollider.IsTrigger = false;
            myCollider.Enabled = true;
        }
    }
}
