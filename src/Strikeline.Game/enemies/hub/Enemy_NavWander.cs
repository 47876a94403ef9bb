using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;

namespace Strikeline.Game.Enemies;

/// <summary>
/// Every 0.3 to 0.4 s, with no target, no route and no pause: walks to a random walkable point
/// within <see cref="wanderRange"/>. A point off the grid is given up until the next check.
/// </summary>
public sealed class Enemy_NavWander : HubPolledComponent
{
    public const float MinCheckRate = 0.3f, MaxCheckRate = 0.4f;

    /// <summary>How far from the drawn point the grid is searched for a walkable one.</summary>
    public const float SampleDistance = 1f;

    public float wanderRange = 15f;
    private Transform? myTranform;
    private NavHit navHit;
    private Vector3 wanderTarget;

    internal Vector3 WanderTarget => wanderTarget;

    private protected override (float Min, float Max) CheckRateRange => (MinCheckRate, MaxCheckRate);

    private protected override void SetInitialReferences()
    {
        base.SetInitialReferences();
        myTranform = Transform;
    }

    private protected override void Check() => CheckIfIShouldWander();

    public void CheckIfIShouldWander()
    {
        if (enemyMaster == null || myNevMeshAgent == null || myTranform == null) return;
        if (enemyMaster.myTarget != null || enemyMaster.isOnRoute || enemyMaster.isNavPaused) return;
        if (!RandomWanderTarget(myTranform.Position, out wanderTarget)) return;
        myNevMeshAgent.SetDestination(wanderTarget);
        enemyMaster.isOnRoute = true;
        enemyMaster.CallEventEnemyWalking();
    }

    public bool RandomWanderTarget(Vector3 centre, out Vector3 result)
    {
        var point = centre + Rng.Game.InsideUnitSphere() * wanderRange;
        if (NavigationService.Of(SceneObject.Engine).SamplePosition(point, SampleDistance, out navHit))
        {
            result = navHit.Position;
            return true;
        }
        result = centre;
        return false;
    }
}
