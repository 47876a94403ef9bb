namespace Strikeline.Game.Enemies;

/// <summary>Every 0.3 to 0.4 s on a route: once the agent is within its stopping distance the route is over.</summary>
public sealed class Enemy_NavDestinationReached : HubPolledComponent
{
    public const float MinCheckRate = 0.3f, MaxCheckRate = 0.4f;

    private protected override (float Min, float Max) CheckRateRange => (MinCheckRate, MaxCheckRate);

    private protected override void Check() => CheckIfDestinationReached();

    public void CheckIfDestinationReached()
    {
        if (enemyMaster == null || myNevMeshAgent == null || !enemyMaster.isOnRoute) return;
        if (myNevMeshAgent.RemainingDistance < myNevMeshAgent.StoppingDistance + HubPoll.StopSlack)
        {
            enemyMaster.isOnRoute = false;
            enemyMaster.CallEventEnemyReachedNavTarget();
        }
    }
}
