using Strikeline.Platform;
using Strikeline.Platform.Navigation;

namespace Strikeline.Game.Enemies;

/// <summary>
/// Every 0.1 to 0.2 s, while the hub has a target and no navigation pause, sends the agent to where
/// the target is now; while it is farther than the stopping distance the enemy runs and is on its route.
/// </summary>
public sealed class Enemy_NavPursue : Component
{
    public const float MinCheckRate = 0.1f, MaxCheckRate = 0.2f;

    private Enemy_Master? enemyMaster;
    private NavAgent? myNevMeshAgent;
    private HubPoll poll;
    private bool _subscribed;

    internal float checkRate => poll.checkRate;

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
        myNevMeshAgent = GetComponent<NavAgent>();
        poll.Draw(MinCheckRate, MaxCheckRate);
    }

    protected override void OnFrame()
    {
        if (poll.Due(Time.Now)) TryToChaseTarget();
    }

    public void TryToChaseTarget()
    {
        if (enemyMaster == null || myNevMeshAgent == null || enemyMaster.isNavPaused) return;
        var target = enemyMaster.myTarget;
        if (target == null || !target.SceneObject.IsAlive()) return;
        myNevMeshAgent.SetDestination(target.Position);
        if (myNevMeshAgent.RemainingDistance > myNevMeshAgent.StoppingDistance + HubPoll.StopSlack)
        {
            enemyMaster.CallEventEnemyRunning();
            enemyMaster.isOnRoute = true;
        }
    }

    public void DisableThis()
    {
        if (myNevMeshAgent != null) myNevMeshAgent.Enabled = false;
        Enabled = false;
    }
}
