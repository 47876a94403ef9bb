/*
 * Turns a sphere query and a sight line into target events on the enemy's hub. Check hands over to
 * CarryOutDection, which gathers nearby colliders, picks one with the player tag and passes it to
 * CanPotentialTargetBeSeen. Both methods raise the hub event first and write myTarget afterwards,
 * an order the listeners depend on.
 */
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Enemies;

/// <summary>
/// Looks for the player every 0.8 to 1.2 s: any player collider within <see cref="detectionRadius"/>
/// that the line from <see cref="head"/> reaches unblocked becomes the hub's target; nothing near, or
/// the line blocked, and the target is lost.
/// </summary>
public sealed class Enemy_Detection : HubPolledComponent
{
    public const float MinCheckRate = 0.8f, MaxCheckRate = 1.2f;

    private Transform? myTranform;
    public Transform? head;
    public int playerLayer = 1 << KitLayers.Player;
    /// <summary>
    /// Sight is proven by the line striking the player, so the player's layer must be in this mask;
    /// with World alone a clear view would hit nothing and count as lost.
    /// </summary>
    public int sightLayer = (1 << KitLayers.World) | (1 << KitLayers.Player);
    public float detectionRadius = 80f;
    private RaycastHit hit;

    private readonly List<Collider> _found = new(8);

    internal RaycastHit LastHit => hit;

    private protected override (float Min, float Max) CheckRateRange => (MinCheckRate, MaxCheckRate);

    private protected override void SetInitialReferences()
    {
        base.SetInitialReferences();
        myTranform = Transform;
        head ??= Transform;
    }

    private protected override void Check() => CarryOutDection();

    public void CarryOutDection()
    {
        if (enemyMaster == null || myTranform == null) return;
        _found.Clear();
        Physics.OverlapSphere(myTranform.Position, detectionRadius, playerLayer, _found);
        if (_found.Count == 0)
        {
            // Raised while myTarget still holds the old target, because
            // Enemy_GunScriptDriver.TargetLost signals the disengage only if it is not yet null.
            enemyMaster.CallEventEnemyLostTarget();
            enemyMaster.myTarget = null;
            return;
        }
        string tag = GameManager_References._playerTag;
        for (int i = 0; i < _found.Count; i++)
        {
            var obj = _found[i].SceneObject;
            if (!obj.CompareTag(tag)) continue;
            CanPotentialTargetBeSeen(obj.Transform);
            // One tagged collider settles the check, so a player with several colliders raises one
            // event, not several.
            break;
        }
        _found.Clear();
    }

    public bool CanPotentialTargetBeSeen(Transform potentialTarget)
    {
        if (enemyMaster == null || head == null) return false;
        if (Physics.Linecast(head.Position, potentialTarget.Position, out hit, sightLayer, QueryTriggers.Ignore)
            && hit.Collider.SceneObject == potentialTarget.SceneObject)
        {
            // Enemy_GunScriptDriver.TargetSeen signals the engagement only while myTarget is null,
            // so assigning first would suppress it.
            enemyMaster.CallEventEnemySetNavTarget(potentialTarget);
            enemyMaster.myTarget = potentialTarget;
            return true;
        }
        enemyMaster.CallEventEnemyLostTarget();
        enemyMaster.myTarget = null;
        return false;
    }
}
