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
public sealed class Enemy_Detection : Component
{
    public const float MinCheckRate = 0.8f, MaxCheckRate = 1.2f;

    private Enemy_Master? enemyMaster;
    private Transform? myTranform;
    public Transform? head;
    public int playerLayer = 1 << KitLayers.Player;
    public int sightLayer = (1 << KitLayers.World) | (1 << KitLayers.Player);
    private HubPoll poll;
    public float detectionRadius = 80f;
    private RaycastHit hit;

    private readonly List<Collider> _found = new(8);
    private bool _subscribed;

    internal float checkRate => poll.checkRate;

    internal RaycastHit LastHit => hit;

    protected override void OnEnabled()
    {
        SetInitialReferences();
        if (enemyMaster == null) return;
        enemyMaster.EventEnemyDie += DisableThis;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (!_subscribed || enemyMaster == null) return;
        _subscribed = false;
        enemyMaster.EventEnemyDie -= DisableThis;
    }

    private void SetInitialReferences()
    {
        enemyMaster = GetComponent<Enemy_Master>();
        myTranform = Transform;
        head ??= Transform;
        poll.Draw(MinCheckRate, MaxCheckRate);
    }

    protected override void OnFrame()
    {
        if (poll.Due(Time.Now)) CarryOutDection();
    }

    public void CarryOutDection()
    {
        if (enemyMaster == null || myTranform == null) return;
        _found.Clear();
        Physics.OverlapSphere(myTranform.Position, detectionRadius, playerLayer, _found);
        if (_found.Count == 0)
        {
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
            enemyMaster.CallEventEnemySetNavTarget(potentialTarget);
            enemyMaster.myTarget = potentialTarget;
            return true;
        }
        enemyMaster.CallEventEnemyLostTarget();
        enemyMaster.myTarget = null;
        return false;
    }

    public void DisableThis() => Enabled = false;
}
