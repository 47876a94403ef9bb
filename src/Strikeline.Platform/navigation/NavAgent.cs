using System.Numerics;

namespace Strikeline.Platform.Navigation;

/// <summary>
/// Walks its object along paths on the engine's navigation grid: accelerates to <see cref="Speed"/>,
/// brakes before the end when <see cref="AutoBraking"/>, stops within <see cref="StoppingDistance"/>,
/// turns towards its motion and keeps to the grid's ground. Paths are searched at once inside
/// <see cref="SetDestination"/>, so <see cref="PathPending"/> is always false after the call.
/// Distances are measured along the ground plan (X and Z).
/// </summary>
public sealed class NavAgent : Component
{
    private const float StuckSeconds = 0.4f;

    private readonly NavPath _path = new();
    private readonly List<float> _after = new();
    private NavigationService? _service;
    private NavGrid? _grid;
    private bool _bound;
    private bool _hasPath;
    private bool _warnedOffGrid;
    private bool _warnedInactive;
    private bool _displaced;
    private bool _arrived;
    private float _arrivalSlack;
    private int _corner;
    private float _speed;
    private float _stuckFor;
    private Vector3 _lastWritten;
    private Vector3 _requested;
    private Vector3 _destination;
    private Vector3 _heading;
    private float _maxSpeed = 3.5f;
    private float _angularSpeed = 120f;
    private float _acceleration = 8f;
    private float _stoppingDistance;
    private float _radius = 0.5f;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get => _maxSpeed; set => _maxSpeed = NonNegative(value, nameof(Speed)); }

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value, nameof(AngularSpeed)); }

    /// <summary>Speeding up and slowing down, in units per second squared.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = NonNegative(value, nameof(Acceleration)); }

    /// <summary>The agent stops once this close to the end of its path.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = NonNegative(value, nameof(StoppingDistance)); }

    /// <summary>Slow down before the end of the path so as to stop at the stopping distance.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Reach kept from other agents (the grid keeps its own clearance from walls).</summary>
    public float Radius { get => _radius; set => _radius = NonNegative(value, nameof(Radius)); }

    /// <summary>Turn the object towards its motion.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>
    /// Move the object. Off, something else moves it (the player's walker following
    /// <see cref="DesiredVelocity"/>) and the agent follows the object along its path.
    /// </summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>A stopped agent keeps its path but slows to a halt and does not move on it.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Where the agent is going: the end of its path, or the point last asked for when it has none.</summary>
    public Vector3 Destination
    {
        get => _hasPath ? _destination : _requested;
        set => SetDestination(value);
    }

    /// <summary>Always false: the search finishes inside <see cref="SetDestination"/>.</summary>
    public bool PathPending => false;

    /// <summary>The status of the latest path request (Complete before any request).</summary>
    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Complete;

    public bool HasPath => _hasPath;

    /// <summary>
    /// Distance left along the path; infinity while no path is known. An agent that has arrived and is
    /// nudged aside by less than its radius stays arrived and reads no more than its stopping distance.
    /// </summary>
    public float RemainingDistance { get; private set; } = float.PositiveInfinity;

    /// <summary>The velocity the agent wants this frame, towards its next corner.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>The velocity it moved with this frame.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>True when the agent stands on a walkable cell of the engine's current grid.</summary>
    public bool IsOnNavGrid => Live && _bound && _service != null && _grid == _service.Grid && _grid != null;

    /// <summary>The corners of the current path, start first.</summary>
    public IReadOnlyList<Vector3> PathCorners => _path.Corners;

    internal int ServiceIndex { get; set; } = -1;

    internal bool TakesPart => Live && _bound && UpdatePosition && _grid != null && _service != null && _grid == _service.Grid;

    /// <summary>
    /// Plans a path from here to <paramref name="target"/> and sets off along it. False when there is no
    /// path (no grid, the agent or the target off the grid); a partial path still counts as one.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            throw new ArgumentException($"Destination must be a finite point (got {target}).", nameof(target));
        }
        _requested = target;
        if (!Live)
        {
            if (!_warnedInactive)
            {
                _warnedInactive = true;
                Log.Warning($"{this}: SetDestination needs an enabled agent on an active object.");
            }
            return false;
        }
        RebindIfGridChanged();
        if (!_bound)
        {
            if (!_warnedOffGrid)
            {
                _warnedOffGrid = true;
                Log.Warning($"{this}: the agent is not on a navigation grid, so it has no path.");
            }
            ClearPath(NavPathStatus.Invalid);
            return false;
        }
        var status = _grid!.FindPath(Transform.Position, target, _path);
        if (status == NavPathStatus.Invalid)
        {
            ClearPath(NavPathStatus.Invalid);
            return false;
        }
        PathStatus = status;
        _hasPath = true;
        _arrived = false;
        _corner = 1;
        _stuckFor = 0f;
        _destination = _path.Corners[^1];
        MeasurePath();
        RemainingDistance = Remaining(Transform.Position);
        return true;
    }

    /// <summary>Moves the agent at once to the walkable point nearest <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Live || _service == null) return false;
        RebindIfGridChanged();
        var grid = _service.Grid;
        if (grid == null || !grid.SamplePosition(position, grid.Settings.SnapDistance, out var hit)) return false;
        _grid = grid;
        _bound = true;
        ResetPath();
        _speed = 0f;
        Velocity = Vector3.Zero;
        Place(hit.Position);
        return true;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath() => ClearPath(NavPathStatus.Complete);

    protected internal override void OnEnabled()
    {
        _warnedInactive = false;
        _service = NavigationService.Of(SceneObject.Engine);
        _service.Register(this);
        Bind();
    }

    protected internal override void OnDisabled()
    {
        _service?.Unregister(this);
        ResetPath();
        _bound = false;
        _speed = 0f;
        Velocity = Vector3.Zero;
    }

    protected internal override void OnFrame()
    {
        RebindIfGridChanged();
        if (!_bound) return;
        float dt = SceneObject.Engine.Time.DeltaTime;
        if (dt <= 0f) return;
        var grid = _grid!;

        var start = Transform.Position;
        if (!UpdatePosition)
        {
            Follow(start, dt, grid);
            if (UpdateRotation) Turn(dt);
            return;
        }
        if (Vector3.DistanceSquared(start, _lastWritten) > 1e-6f)
        {
            // Moved by someone else (a teleport): find the grid again from there.
            if (!grid.SamplePosition(start, grid.Settings.SnapDistance, out var hit))
            {
                _bound = false;
                ClearPath(NavPathStatus.Invalid);
                return;
            }
            start = hit.Position;
        }

        if (_displaced && _hasPath) SkipVisibleCorners(start, grid);
        _displaced = false;
        bool moving = _hasPath && !IsStopped;
        float want = WantedSpeed(start, out float remaining, out float toStop, out bool arrived);
        if (!_hasPath || (arrived && AutoBraking)) _speed = 0f;
        else _speed = MathUtil.MoveTowards(_speed, want, _acceleration * dt);

        float step = _speed * dt;
        if (_hasPath) step = MathF.Min(step, moving && !arrived && AutoBraking ? toStop : remaining);
        var end = step > 0f ? Advance(start, step, grid) : start;
        if (grid.IsWalkable(end)) end.Y = grid.SampleHeight(end.X, end.Z);

        var moved = end - start;
        moved.Y = 0f;
        Velocity = moved / dt;
        NoteProgress(moving && want > 0f, moved.Length(), step, dt, end);

        RemainingDistance = _hasPath ? Reported(Remaining(end)) : float.PositiveInfinity;
        DesiredVelocity = moving && _hasPath && RemainingDistance - _stoppingDistance > 0f ? HeadingFrom(end) * want : Vector3.Zero;

        Place(end);
        if (UpdateRotation) Turn(dt);
    }

    /// <summary>
    /// The speed the agent should have here: top speed, less near the end when braking, 0 once
    /// arrived or stopped.
    /// </summary>
    private float WantedSpeed(Vector3 p, out float remaining, out float toStop, out bool arrived)
    {
        remaining = _hasPath ? Remaining(p) : 0f;
        toStop = remaining - _stoppingDistance;
        // Once there, a nudge of less than the agent's own radius (a crowd at the same spot) does not
        // send it walking back, or a crowd would jostle round its goal for ever.
        if (!_hasPath) _arrived = false;
        else if (toStop <= 0f && !_arrived)
        {
            _arrived = true;
            _arrivalSlack = _radius;
        }
        else if (toStop > _arrivalSlack) _arrived = false;
        arrived = _arrived;
        if (!_hasPath || IsStopped || arrived) return 0f;
        return AutoBraking ? MathF.Min(_maxSpeed, MathF.Sqrt(2f * _acceleration * toStop)) : _maxSpeed;
    }

    /// <summary>
    /// With position updates off, something else moves the object: the agent only tracks its progress
    /// along the path and says which way to go.
    /// </summary>
    private void Follow(Vector3 p, float dt, NavGrid grid)
    {
        var moved = p - _lastWritten;
        moved.Y = 0f;
        Velocity = moved / dt;
        _lastWritten = p;
        if (!_hasPath)
        {
            DesiredVelocity = Vector3.Zero;
            return;
        }
        var corners = _path.Corners;
        float near = MathF.Max(grid.CellSize * 0.5f, Velocity.Length() * dt);
        while (_corner < corners.Count - 1 && NavGrid.FlatDistance(p, corners[_corner]) <= near) _corner++;
        SkipVisibleCorners(p, grid);
        if (_corner == corners.Count - 1 && NavGrid.FlatDistance(p, corners[_corner]) <= 1e-3f) _corner++;
        float want = WantedSpeed(p, out float remaining, out _, out _);
        _speed = want;
        RemainingDistance = Reported(remaining);
        DesiredVelocity = HeadingFrom(p) * want;
    }

    /// <summary>Separation from other agents: moves without leaving the grid.</summary>
    internal void ApplyPush(Vector3 delta, NavGrid grid)
    {
        if (grid != _grid) return;
        var p = Transform.Position;
        var q = grid.ClampMove(p, p + delta);
        if (q == p) return;
        Place(q);
        _displaced = true;
        if (_hasPath) RemainingDistance = Reported(Remaining(q));
    }

    /// <summary>
    /// Touching an agent that has already arrived at the same spot: this one is as near as it will
    /// get, so it arrives too (and a crowd settles in a ring round its goal instead of jostling).
    /// </summary>
    internal void TouchedBy(NavAgent other)
    {
        if (!_hasPath || _arrived || !other._arrived || !other._hasPath) return;
        if (NavGrid.FlatDistance(_destination, other._destination) >= _radius + other._radius) return;
        float toStop = Remaining(_lastWritten) - _stoppingDistance;
        // Only near the goal: further back, a file of agents would queue along its way instead.
        if (toStop > 4f * _radius) return;
        _arrived = true;
        _arrivalSlack = MathF.Max(toStop, 0f) + _radius;
        RemainingDistance = Reported(RemainingDistance);
    }

    /// <summary>
    /// Off the path's line (pushed by others, or slid along a wall), a corner may already be behind:
    /// go straight for the next one when it is in sight rather than walking back.
    /// </summary>
    private void SkipVisibleCorners(Vector3 p, NavGrid grid)
    {
        var corners = _path.Corners;
        while (_corner < corners.Count - 1 && grid.HasLineOfSight(p, corners[_corner + 1])) _corner++;
    }

    // ---- movement ---------------------------------------------------------------------------

    /// <summary>Walks up to <paramref name="distance"/> through the corners, never leaving the walkable cells.</summary>
    private Vector3 Advance(Vector3 from, float distance, NavGrid grid)
    {
        var corners = _path.Corners;
        var p = from;
        float left = distance;
        // Each pass reaches a corner or ends the step, so a bounded number of passes always suffices.
        int guard = corners.Count - _corner + 2;
        while (left > 1e-6f && _corner < corners.Count && guard-- > 0)
        {
            var c = corners[_corner];
            float d = NavGrid.FlatDistance(p, c);
            if (d < 1e-5f)
            {
                _corner++;
                continue;
            }
            var dir = Flat(c - p) / d;
            _heading = dir;
            bool reach = d <= left;
            var target = reach ? new Vector3(c.X, p.Y, c.Z) : p + dir * left;
            var got = grid.ClampMove(p, target);
            float gone = NavGrid.FlatDistance(p, got);
            p = got;
            if (gone + 1e-5f < MathF.Min(d, left))
            {
                // Blocked: slid or stood still.
                _displaced = true;
                break;
            }
            left -= gone;
            if (reach) _corner++;
            // A step too small to move is over: looping on it again would never finish.
            else if (gone <= 1e-6f) break;
        }
        return p;
    }

    private void NoteProgress(bool trying, float moved, float wanted, float dt, Vector3 here)
    {
        if (!trying || wanted <= 1e-6f || moved >= wanted * 0.25f)
        {
            _stuckFor = 0f;
            return;
        }
        _stuckFor += dt;
        if (_stuckFor < StuckSeconds) return;
        // Pushed off the line and held against a corner: plan again from here.
        _stuckFor = 0f;
        if (_grid!.FindPath(here, _requested, _path) == NavPathStatus.Invalid)
        {
            ClearPath(NavPathStatus.Invalid);
            return;
        }
        PathStatus = _path.Status;
        _destination = _path.Corners[^1];
        _arrived = false;
        _corner = 1;
        MeasurePath();
    }

    private void Turn(float dt)
    {
        var v = Velocity;
        if (v.LengthSquared() < 1e-4f) return;
        var look = MathUtil.LookRotation(v, Vector3.UnitY);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, look, _angularSpeed * dt);
    }

    private Vector3 HeadingFrom(Vector3 p)
    {
        var corners = _path.Corners;
        for (int i = _corner; i < corners.Count; i++)
        {
            var d = Flat(corners[i] - p);
            float len = d.Length();
            if (len > 1e-4f) return d / len;
        }
        return _heading;
    }

    private void Place(Vector3 p)
    {
        Transform.Position = p;
        _lastWritten = p;
    }

    // ---- path bookkeeping -------------------------------------------------------------------

    /// <summary>Distances from each corner to the end, so the remaining distance costs one subtraction.</summary>
    private void MeasurePath()
    {
        var corners = _path.Corners;
        _after.Clear();
        for (int i = 0; i < corners.Count; i++) _after.Add(0f);
        for (int i = corners.Count - 2; i >= 0; i--) _after[i] = _after[i + 1] + NavGrid.FlatDistance(corners[i], corners[i + 1]);
    }

    private float Remaining(Vector3 p)
    {
        var corners = _path.Corners;
        if (_corner >= corners.Count) return 0f;
        return NavGrid.FlatDistance(p, corners[_corner]) + _after[_corner];
    }

    /// <summary>An arrived agent nudged aside still counts as within its stopping distance.</summary>
    private float Reported(float remaining) => _arrived ? MathF.Min(remaining, _stoppingDistance) : remaining;

    private void ClearPath(NavPathStatus status)
    {
        _arrived = false;
        _path.Clear();
        _after.Clear();
        _hasPath = false;
        _corner = 0;
        _stuckFor = 0f;
        PathStatus = status;
        RemainingDistance = float.PositiveInfinity;
        DesiredVelocity = Vector3.Zero;
    }

    // ---- binding to the grid ----------------------------------------------------------------

    private void RebindIfGridChanged()
    {
        if (_service != null && _service.Grid != _grid)
        {
            ClearPath(PathStatus);
            Bind();
        }
    }

    /// <summary>Snaps onto the current grid, as an agent does when it is enabled.</summary>
    private void Bind()
    {
        _grid = _service?.Grid;
        _bound = false;
        if (_grid == null) return;
        var p = Transform.Position;
        if (!_grid.SamplePosition(p, _grid.Settings.SnapDistance, out var hit)) return;
        _bound = true;
        _warnedOffGrid = false;
        if (UpdatePosition) Place(hit.Position);
        else _lastWritten = p;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float NonNegative(float value, string name)
    {
        if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(name, value, $"{name} must be 0 or more.");
        return value;
    }
}
