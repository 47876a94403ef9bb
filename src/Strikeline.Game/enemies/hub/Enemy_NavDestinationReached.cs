using Strikeline.Platform;
using Strikeline.Platform.Navigation;

namespace Strikeline.Game.Enemies;

/// <summary>Every 0.3 to 0.4 s on a route: once the agent is within its stopping distance the route is over.</summary>
public sealed class Enemy_NavDestinationReached : Component
{
    public const float MinCheckRate = 0.3f, MaxCheckRate = 0.4f;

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
        if (poll.Due(Time.Now)) CheckIfDestinationReached();
    }

    public void CheckIfDestinationReached()
    {
        if (enemyMaster == null || myNevMeshAgent == null || !enemyMaster.isOnRoute) return;
        if (myNevMeshAgent.RemainingDistance < myNevMeshAgent.StoppingDistance + HubPoll.StopSlack)
        {
            enemyMaster.isOnRoute = false;
            enemyMaster.CallEventEnemyReachedNavTarget();
        }
    }

    public void DisableThis() => Enabled = false;
}
