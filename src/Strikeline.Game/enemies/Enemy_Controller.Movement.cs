using System.Collections;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Paths;

namespace Strikeline.Game.Enemies;

// The movement half: paths, the five loop modes, per-waypoint events, pausing, reversing and
// teleporting, and the two speed profiles. Within a walk exactly one step routine runs at a time:
// each step starts the next one and ends.
public sealed partial class Enemy_Controller
{
    private Routine? _resume;

    // Short waits come round all the time (polls, the crouch before hiding); one of each serves every soldier.
    private static readonly WaitSeconds FifthSecond = Platform.Wait.Seconds(0.2f);
    private static readonly WaitSeconds TenthSecond = Platform.Wait.Seconds(0.1f);

    /// <summary>(Re)starts walking <see cref="walkingPints"/> from <see cref="startPoint"/>.</summary>
    public void StartMove()
    {
        if (walkingPints == null || !walkingPints.IsAlive())
        {
            Log.Warning(Name + " has no path! Please set Path Container.");
            return;
        }
        var path = walkingPints.Waypoints;
        if (path.Count == 0)
        {
            Log.Warning($"{Name}: path '{walkingPints.Name}' has no waypoints, so the soldier stays where it is.");
            return;
        }
        if (loopType == LoopType.random && path.Count < 2)
        {
            Log.Warning($"{Name}: a soldier walking in random order needs a path of two waypoints or more; '{walkingPints.Name}' has {path.Count}.");
            return;
        }
        if (agent == null)
        {
            // A soldier not yet woken (a paratrooper in its harness, hit on the way down) finds its
            // agent when it wakes and sets off then; only an awake one without an agent is a fault.
            if (Enabled) Log.Warning($"{Name}: no NavAgent, so the soldier cannot walk its path.");
            return;
        }
        waypoints = new Transform[path.Count];
        for (int i = 0; i < path.Count; i++) waypoints[i] = path[i];
        startPoint = Math.Clamp(startPoint, 0, waypoints.Length - 1);
        if (reverse)
        {
            Array.Reverse(waypoints);
            currentPoint = waypoints.Length - 1 - startPoint;
        }
        else currentPoint = startPoint;
        while (events.Count < waypoints.Length) events.Add(new WaypointEvent());
        Stop();
        StartRoutine(loopType == LoopType.AI ? AgentMove() : Move());
    }

    /// <summary>Stops, takes a new path to walk and walks to its start.</summary>
    public void SetPath(PathContainer? path)
    {
        Stop();
        walkingPints = path;
        moveToPath = true;
        StartMove();
    }

    /// <summary>Teleports to a waypoint and walks on from there (modes other than AI).</summary>
    public void GoToWaypoint(int index)
    {
        if (!Teleport(index)) return;
        StartRoutine(NextWaypoint());
    }

    /// <summary>Teleports to a waypoint and walks on with the AI patrol step.</summary>
    public void AgentGoToWaypoint(int index)
    {
        if (!Teleport(index)) return;
        StartRoutine(AgentNextWaypoint());
    }

    private bool Teleport(int index)
    {
        if (waypoints.Length == 0)
        {
            Log.Warning($"{Name}: no path has been started, so there is no waypoint {index} to go to.");
            return false;
        }
        if (reverse) index = waypoints.Length - 1 - index;
        if (index < 0 || index >= waypoints.Length)
        {
            Log.Warning($"{Name}: there is no waypoint {index} on a path of {waypoints.Length}.");
            return false;
        }
        Stop();
        currentPoint = index;
        agent?.Warp(waypoints[index].Position);
        return true;
    }

    /// <summary>Holds the soldier still; it goes on after <paramref name="seconds"/> when that is above 0.</summary>
    public void Pause(float seconds = 0f)
    {
        StopRoutine(_resume);
        _resume = null;
        waiting = true;
        if (agent != null) agent.IsStopped = true;
        if (seconds > 0f) _resume = StartRoutine(Wait(seconds));
    }

    /// <summary>Ends a pause.</summary>
    public void Resume()
    {
        StopRoutine(_resume);
        _resume = null;
        waiting = false;
        if (agent != null) agent.IsStopped = false;
    }

    private IEnumerator Wait(float seconds)
    {
        yield return Platform.Wait.Seconds(seconds);
        _resume = null;
        Resume();
    }

    /// <summary>Turns back on the current path.</summary>
    public void Reverse()
    {
        reverse = !reverse;
        if (!reverse)
        {
            Array.Reverse(waypoints);
            startPoint = waypoints.Length - currentPoint;
        }
        else startPoint = currentPoint - 1;
        moveToPath = true;
        StartMove();
    }

    /// <summary>
    /// Ends every routine of the soldier (a pending timed resume too) and halts its agent where it
    /// is: the agent drops its path, and the next destination sets it going again.
    /// </summary>
    public void Stop()
    {
        StopAllRoutines();
        _resume = null;
        if (agent != null && agent.IsActiveAndEnabled) agent.ResetPath();
    }

    /// <summary>Stops and teleports to the first waypoint of the path.</summary>
    public void ResetToStart()
    {
        Stop();
        currentPoint = 0;
        if (walkingPints.IsAlive() && walkingPints!.Count > 0) agent?.Warp(walkingPints.GetPosition(0));
    }

    /// <summary>The movement profile of the current state (walking or running), and the agent's speed.</summary>
    public void ChangeSpeed(float value)
    {
        if (agent == null) return;
        if (enemyState == EnemyState.Walking)
        {
            agent.StoppingDistance = 0.5f;
            agent.AutoBraking = false;
        }
        else if (enemyState == EnemyState.Running)
        {
            agent.StoppingDistance = 0f;
            agent.AutoBraking = true;
        }
        agent.Speed = value;
    }

    /// <summary>Runs the callbacks of a waypoint, given in the path's own order.</summary>
    private void OnWaypointChange(int index)
    {
        if (reverse) index = waypoints.Length - 1 - index;
        if (index >= 0 && index < events.Count) events[index]?.Invoke();
    }

    // ---- the rules every step shares --------------------------------------------------------

    /// <summary>The path's end: its last index, its last random pick, or index 0 on the way back.</summary>
    private bool ReachedPathEnd() =>
        (loopType != LoopType.random && currentPoint + 1 == waypoints.Length)
        || rndIndex + 1 == waypoints.Length
        || (repeat && currentPoint == 0);

    /// <summary>Chooses the next waypoint (backwards, next in random order, or next) and heads for it.</summary>
    private bool NextIndex(bool backwards)
    {
        Transform? destination = null;
        if (backwards) currentPoint -= 1;
        else if (loopType == LoopType.random)
        {
            rndIndex += 1;
            if (rndIndex >= waypoints.Length)
            {
                Log.Error($"{Name}: the walk in random order ran past its last waypoint; the soldier stops.");
                return false;
            }
            var picked = waypoints[rndIndex];
            int index = PathContainer.IndexOf(picked.SceneObject.Name);
            if (index < 0)
            {
                Log.Error($"{Name}: '{picked.SceneObject.Name}' is not named \"{PathContainer.WaypointPrefix}\" and its index, which a walk in random order needs; the soldier stops.");
                return false;
            }
            currentPoint = index;
            destination = picked;
        }
        else currentPoint += 1;
        currentPoint = Math.Clamp(currentPoint, 0, waypoints.Length - 1);
        destination ??= waypoints[currentPoint];
        agent?.SetDestination(destination.Position);
        return true;
    }

    private void SetDestination(Transform waypoint) => agent?.SetDestination(waypoint.Position);

    /// <summary>Waits until the agent has a complete path and is within its stopping distance.</summary>
    private IEnumerator WaitForDestination()
    {
        yield return Platform.Wait.EndOfFrame;
        while (agent != null && agent.PathPending) yield return FifthSecond;
        yield return Platform.Wait.EndOfFrame;
        if (agent == null) yield break;
        float remain = agent.RemainingDistance;
        while (float.IsPositiveInfinity(remain) || remain - agent.StoppingDistance > float.Epsilon || agent.PathStatus != NavPathStatus.Complete)
        {
            remain = agent.RemainingDistance;
            yield return null;
        }
    }

    // ---- the steps ------------------------------------------------------------------------------

    /// <summary>The first leg in the modes other than AI.</summary>
    private IEnumerator Move()
    {
        agent!.IsStopped = false;
        agent.UpdateRotation = updateRotation;
        if (moveToPath)
        {
            SetDestination(waypoints[currentPoint]);
            yield return WaitForDestination();
        }
        if (loopType == LoopType.random)
        {
            StartRoutine(ReachedEnd());
            yield break;
        }
        if (moveToPath) StartRoutine(NextWaypoint());
        else GoToWaypoint(startPoint);
        moveToPath = false;
    }

    private IEnumerator NextWaypoint()
    {
        OnWaypointChange(currentPoint);
        yield return Platform.Wait.EndOfFrame;
        while (waiting) yield return FifthSecond;
        if (!NextIndex(backwards: loopType == LoopType.pingPong && repeat)) yield break;
        yield return WaitForDestination();
        if (ReachedPathEnd()) StartRoutine(ReachedEnd());
        else StartRoutine(NextWaypoint());
    }

    private IEnumerator ReachedEnd()
    {
        Log.Debug("DesReached");
        switch (loopType)
        {
            case LoopType.none:
                OnWaypointChange(waypoints.Length - 1);
                yield break;
            case LoopType.loop:
                OnWaypointChange(waypoints.Length - 1);
                if (closeLoop)
                {
                    SetDestination(waypoints[0]);
                    yield return WaitForDestination();
                    currentPoint = 0;
                }
                else
                {
                    agent?.Warp(waypoints[0].Position);
                    currentPoint = 0;
                }
                break;
            case LoopType.random:
                RandomizeWaypoints();
                break;
            case LoopType.pingPong:
            case LoopType.AI:
                repeat = !repeat;
                break;
        }
        if (loopType != LoopType.AI) StartRoutine(NextWaypoint());
        else if (isEnemyAert) StartRoutine(AlertCycleRoutine, AgentAlertBeh());
        else StartRoutine(AgentNextWaypoint());
    }

    /// <summary>A fresh random order of the path, starting with the waypoint the soldier is at.</summary>
    private void RandomizeWaypoints()
    {
        var path = walkingPints!.Waypoints;
        waypoints = new Transform[path.Count];
        for (int i = 0; i < path.Count; i++) waypoints[i] = path[i];
        for (int n = waypoints.Length; n > 1;)
        {
            int k = rand!.Range(0, n);
            n--;
            (waypoints[n], waypoints[k]) = (waypoints[k], waypoints[n]);
        }
        if (currentPoint >= 0 && currentPoint < path.Count)
        {
            int at = Array.IndexOf(waypoints, path[currentPoint]);
            if (at > 0) (waypoints[0], waypoints[at]) = (waypoints[at], waypoints[0]);
        }
        rndIndex = 0;
    }

    /// <summary>The first leg in AI mode; once alerted, the run to the attack path's start.</summary>
    private IEnumerator AgentMove()
    {
        if (isEnemyAert && WaitForAlert)
        {
            yield return Platform.Wait.Seconds(AlertTime);
            WaitForAlert = false;
        }
        if (enemyState is EnemyState.Running or EnemyState.Shooting) ChangeSpeed(RunningSpeed);
        else if (enemyState == EnemyState.Walking) ChangeSpeed(WalkSpeed);
        agent!.IsStopped = false;
        agent.UpdateRotation = updateRotation;
        if (moveToPath)
        {
            SetDestination(waypoints[currentPoint]);
            if (onStartFiring)
            {
                enemyMaster?.CallEventEnemyEngage();
                isFiring = true;
            }
            yield return WaitForDestination();
        }
        if (isEnemyAert)
        {
            if (onStartGoToCover) StartRoutine(WaitInCover());
            else StartRoutine(AlertCycleRoutine, AgentAlertBeh());
        }
        else if (moveToPath) StartRoutine(AgentNextWaypoint());
        else AgentGoToWaypoint(startPoint);
        moveToPath = false;
    }

    /// <summary>The AI patrol: a pause at each waypoint, then on to the next.</summary>
    private IEnumerator AgentNextWaypoint()
    {
        OnWaypointChange(currentPoint);
        yield return Platform.Wait.EndOfFrame;
        Pause(Draw(PausedTime));
        while (waiting) yield return FifthSecond;
        if (!NextIndex(backwards: EnemyPingPong && repeat)) yield break;
        yield return WaitForDestination();
        if (ReachedPathEnd()) StartRoutine(ReachedEnd());
        else StartRoutine(AgentNextWaypoint());
    }
}
