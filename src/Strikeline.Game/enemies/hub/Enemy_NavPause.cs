using System.Collections;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;

namespace Strikeline.Game.Enemies;

/// <summary>
/// Holds the enemy still after a hit reported on the hub: its path is dropped and the hub's
/// <c>isNavPaused</c> stays set for <see cref="pauseTime"/> seconds. The path is not given back;
/// whatever moves the enemy sets the next destination.
/// </summary>
public sealed class Enemy_NavPause : Component
{
    private Enemy_Master? enemyMaster;
    private NavAgent? myNevMeshAgent;
    private float pauseTime = 1f;

    private bool _subscribed;

    internal float PauseTime
    {
        get => pauseTime;
        set => pauseTime = value;
    }

    protected override void OnEnabled()
    {
        enemyMaster = GetComponent<Enemy_Master>();
        myNevMeshAgent = GetComponent<NavAgent>();
        if (enemyMaster == null) return;
        enemyMaster.EventEnemyDie += DisableThis;
        enemyMaster.EventEnemyDeductHealth += PauseMavMeshAgent;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (!_subscribed || enemyMaster == null) return;
        _subscribed = false;
        enemyMaster.EventEnemyDie -= DisableThis;
        enemyMaster.EventEnemyDeductHealth -= PauseMavMeshAgent;
    }

    public void PauseMavMeshAgent(float dummy)
    {
        if (myNevMeshAgent == null || !myNevMeshAgent.IsActiveAndEnabled) return;
        myNevMeshAgent.ResetPath();
        if (enemyMaster != null) enemyMaster.isNavPaused = true;
        StartRoutine(RestartNavAgent());
    }

    // Each hit runs its own wait; the first to end clears the flag.
    private IEnumerator RestartNavAgent()
    {
        yield return Wait.Seconds(pauseTime);
        if (enemyMaster != null) enemyMaster.isNavPaused = false;
    }

    public void DisableThis() => StopAllRoutines();
}
