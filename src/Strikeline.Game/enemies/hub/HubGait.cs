using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Navigation;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The walk and run of a hub-driven figure: the animator's "Forwards" follows the agent's speed each
/// frame (the hub's walking and running events say only that a move began).
/// </summary>
public sealed class HubGait : Component
{
    private NavAgent? agent;
    private Animator? animator;

    protected override void OnEnabled()
    {
        agent = GetComponent<NavAgent>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void OnFrame()
    {
        if (agent == null || animator == null) return;
        animator.SetFloat(SoldierAnimation.ForwardsHash, agent.IsActiveAndEnabled ? agent.Velocity.Length() : 0f);
    }
}
