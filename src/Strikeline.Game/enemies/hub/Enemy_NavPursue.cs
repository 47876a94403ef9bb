using Strikeline.Platform;

namespace Strikeline.Game.Enemies;

/// <summary>
/// Every 0.1 to 0.2 s, while the hub has a target and no navigation pause, sends the agent to where
/// the target is now; while it is farther than the stopping distance the enemy runs and is on its route.
/// </summary>
public sealed class Enemy_NavPursue : HubPolledComponent
{
    public const float MinCheckRate = 0.1f, MaxCheckRate = 0.2f;

    private protected override (float Min, float Max) CheckRateRange => (MinCheckRate, MaxCheckRate);

    private protected override void Check() => TryToChaseTarget();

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

    public override void DisableThis()
    {
        if (myNevMeshAgent != null) myNevMeshAgent.Enabled = false;
        Enabled = false;
    }
}
