using Strikeline.Platform;
using Strikeline.Platform.Navigation;

namespace Strikeline.Game.Enemies;

/// <summary>
/// What the hub's polling senses and legs share: each finds the hub (and the walk agent) on its own
/// object and draws its own period when enabled, runs its check the first frame after each period,
/// and stands down when the hub raises <c>EventEnemyDie</c>.
/// </summary>
public abstract class HubPolledComponent : Component
{
    private protected Enemy_Master? enemyMaster;
    private protected NavAgent? myNevMeshAgent;
    private HubPoll poll;
    private bool _subscribed;

    private protected abstract (float Min, float Max) CheckRateRange { get; }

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

    private protected virtual void SetInitialReferences()
    {
        enemyMaster = GetComponent<Enemy_Master>();
        myNevMeshAgent = GetComponent<NavAgent>();
        var (min, max) = CheckRateRange;
        poll.Draw(min, max);
    }

    protected override void OnFrame()
    {
        if (poll.Due(Time.Now)) Check();
    }

    private protected abstract void Check();

    public virtual void DisableThis() => Enabled = false;
}
