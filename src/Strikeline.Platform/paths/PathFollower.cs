using System.Numerics;

namespace Strikeline.Platform.Paths;

/// <summary>
/// Moves its object along a <see cref="PathContainer"/> at a steady speed, turning it along its way,
/// and reports each waypoint as it is reached. <see cref="StartMove"/> sets off from the path's first
/// waypoint (teleporting there); <see cref="MoveToStart"/> travels there first. <see cref="Stop"/>
/// holds it where it is and <see cref="Resume"/> goes on. Switching the component off holds it too, and
/// switching it on again lets it go on as before. At the last waypoint it stops, or goes round again
/// when <see cref="loop"/> is set.
/// </summary>
public sealed class PathFollower : Component
{
    /// <summary>The path to follow.</summary>
    public PathContainer? pathContainer;

    /// <summary>Units per second.</summary>
    public float speed = 5f;

    /// <summary>After the last waypoint, travel on to the first and round again.</summary>
    public bool loop;

    /// <summary>Turn the object to face where it is going.</summary>
    public bool faceAlong = true;

    /// <summary>Degrees per second it turns at; 0 turns at once.</summary>
    public float turnSpeed;

    /// <summary>Start moving once before the first frame.</summary>
    public bool onStart;

    /// <summary>A waypoint was reached; its index in the path.</summary>
    public event Action<int>? WaypointReached;

    /// <summary>The last waypoint was reached and the follower stopped (never raised when looping).</summary>
    public event Action? PathEnded;

    private int _next;
    private bool _moving;

    /// <summary>True while travelling (started and not stopped or at the end).</summary>
    public bool IsMoving => _moving;

    /// <summary>Index of the waypoint being travelled to.</summary>
    public int NextWaypoint => _next;

    /// <summary>How fast it moved in the last frame, in units per second.</summary>
    public float CurrentSpeed { get; private set; }

    protected internal override void OnStarted()
    {
        if (onStart) StartMove();
    }

    /// <summary>Teleports to the path's first waypoint (which counts as reached) and sets off along it.</summary>
    public void StartMove()
    {
        if (!HasPath("StartMove")) return;
        var path = pathContainer!;
        Transform.Position = path.GetPosition(0);
        _next = 0;
        _moving = true;
        Arrive();
    }

    /// <summary>Travels from where it is to the path's first waypoint and on along the path.</summary>
    public void MoveToStart()
    {
        if (!HasPath("MoveToStart")) return;
        _next = 0;
        _moving = true;
    }

    /// <summary>Holds still where it is; the path and the next waypoint are kept.</summary>
    public void Stop()
    {
        _moving = false;
        CurrentSpeed = 0f;
    }

    /// <summary>Goes on towards the next waypoint after a <see cref="Stop"/>.</summary>
    public void Resume()
    {
        if (!HasPath("Resume")) return;
        if (_next >= pathContainer!.Count) return;
        _moving = true;
    }

    /// <summary>Stops and takes a new path; start it with <see cref="StartMove"/> or <see cref="MoveToStart"/>.</summary>
    public void SetPath(PathContainer? path)
    {
        Stop();
        pathContainer = path;
        _next = 0;
    }

    /// <summary>
    /// Gives <paramref name="mover"/> a follower on a new path made from <paramref name="points"/>
    /// (named <paramref name="pathName"/>, at the root of the scene being built unless a parent is given).
    /// </summary>
    public static PathFollower FromPoints(SceneObject mover, string pathName, IReadOnlyList<Vector3> points, float speed, bool loop = false, SceneObject? pathParent = null)
    {
        ArgumentNullException.ThrowIfNull(mover);
        if (!(speed > 0f) || !float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A follower needs a positive, finite speed.");
        PathContainer.CheckData(pathName, points);
        using (mover.Engine.Construct())
        {
            var path = PathContainer.FromPoints(pathName, points, pathParent);
            var f = mover.AddComponent<PathFollower>();
            f.pathContainer = path;
            f.speed = speed;
            f.loop = loop;
            return f;
        }
    }

    protected internal override void OnFrame()
    {
        float dt = SceneObject.Engine.Time.DeltaTime;
        if (!_moving || dt <= 0f)
        {
            CurrentSpeed = 0f;
            return;
        }
        var path = pathContainer;
        if (path == null || !path.IsAlive() || path.Count == 0)
        {
            _moving = false;
            CurrentSpeed = 0f;
            return;
        }
        var start = Transform.Position;
        var p = start;
        float left = MathF.Max(0f, speed) * dt;
        var heading = Vector3.Zero;
        // A long frame may pass several waypoints; each is reported in turn (a loop of waypoints all
        // in one place is gone round once a frame, not for ever).
        int arrivals = 0;
        while (_moving && left > 0f && arrivals <= path.Count)
        {
            var target = path.GetPosition(_next);
            var to = target - p;
            float d = to.Length();
            if (d > left)
            {
                heading = to / d;
                p += heading * left;
                break;
            }
            if (d > 1e-6f) heading = to / d;
            p = target;
            left -= d;
            Transform.Position = p;
            arrivals++;
            Arrive();
            // A handler may have stopped it, switched it off or given it another path.
            if (!Live || pathContainer != path) return;
        }
        Transform.Position = p;
        CurrentSpeed = Vector3.Distance(start, p) / dt;
        if (faceAlong && heading.LengthSquared() > 1e-8f) Face(heading, dt);
    }

    /// <summary>The next waypoint is reached: report it, then head for the one after (or end).</summary>
    private void Arrive()
    {
        int reached = _next;
        int count = pathContainer!.Count;
        _next++;
        if (_next >= count)
        {
            if (loop && count > 1) _next = 0;
            else
            {
                _next = count;
                _moving = false;
            }
        }
        WaypointReached?.Invoke(reached);
        if (!_moving && _next >= count) PathEnded?.Invoke();
    }

    private void Face(Vector3 heading, float dt)
    {
        var look = MathUtil.LookRotation(heading, Vector3.UnitY);
        Transform.Rotation = turnSpeed > 0f ? MathUtil.RotateTowards(Transform.Rotation, look, turnSpeed * dt) : look;
    }

    private bool HasPath(string operation)
    {
        if (pathContainer.IsAlive() && pathContainer!.Count > 0) return true;
        Log.Warning($"{this}: {operation} needs a path with waypoints.");
        return false;
    }
}
