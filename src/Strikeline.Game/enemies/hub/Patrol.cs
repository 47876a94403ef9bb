using System.Collections;
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;

namespace Strikeline.Game.Enemies;

/// <summary>
/// A stand-alone patroller: sends the object's walk agent round <see cref="PatrolPositions"/> in order,
/// holding <see cref="PatrolHoldTime"/> seconds at each. It begins when <see cref="WaitAndGo"/> is first
/// started (by level content) and goes on from its frame step. An object with no agent or no
/// positions is removed when created.
/// </summary>
public sealed class Patrol : Component
{
    public float BaseAcceleration = 10f;
    public float BaseSpeed = 5f;
    public float StoppingDistance;
    public float StopThresholdDistance = 0.1f;
    public float PatrolHoldTime;
    public List<Vector3> PatrolPositions = new();
    private NavAgent? _agent;
    private Transform? _thisTransform;
    private int _patrolPositionIndex;
    private bool _moving;

    internal int PositionIndex => _patrolPositionIndex;

    internal bool Moving => _moving;

    protected override void OnCreated()
    {
        _agent = GetComponent<NavAgent>();
        _thisTransform = Transform;
        if (_agent == null || PatrolPositions.Count == 0)
        {
            Log.Warning($"{this}: a patroller needs a walk agent and at least one position; '{Name}' is removed.");
            Destroy(SceneObject);
        }
    }

    protected override void OnStarted()
    {
        if (_agent == null) return;
        _agent.Acceleration = BaseAcceleration;
        _agent.Speed = BaseSpeed;
        _agent.StoppingDistance = StoppingDistance;
    }

    protected override void OnFrame()
    {
        if (!_moving || _agent == null || _thisTransform == null) return;
        if (Vector3.Distance(_thisTransform.Position, _agent.Destination) < StopThresholdDistance) StartRoutine(WaitAndGo());
    }

    /// <summary>Holds, then heads for the next position (the first call goes to position 1).</summary>
    public IEnumerator WaitAndGo()
    {
        _moving = false;
        yield return Wait.Seconds(PatrolHoldTime);
        if (_agent == null || PatrolPositions.Count == 0) yield break;
        _patrolPositionIndex = (_patrolPositionIndex + 1) % PatrolPositions.Count;
        _agent.SetDestination(PatrolPositions[_patrolPositionIndex]);
        _moving = true;
    }
}

/// <summary>Marks an object as an enemy character; it has no fields and does nothing.</summary>
public sealed class EnemyChar : Component
{
}
