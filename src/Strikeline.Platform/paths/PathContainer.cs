using System.Globalization;
using System.Numerics;

namespace Strikeline.Platform.Paths;

/// <summary>
/// A path laid out in a level: its waypoints are the child objects named "Waypoint 0", "Waypoint 1",
/// ... and <see cref="Waypoints"/> yields them in the order of those numbers. Other children (a marker
/// mesh, say) are not waypoints. The list is gathered again whenever the number of children changes,
/// or on <see cref="Refresh"/> after waypoints were renamed.
/// </summary>
public sealed class PathContainer : Component
{
    /// <summary>What every waypoint's name starts with; the rest is its index in the path.</summary>
    public const string WaypointPrefix = "Waypoint ";

    private readonly List<Transform> _waypoints = new();
    private int _gatheredChildren = -1;

    /// <summary>The waypoints in path order.</summary>
    public IReadOnlyList<Transform> Waypoints
    {
        get
        {
            if (_gatheredChildren != Transform.ChildCount) Gather();
            return _waypoints;
        }
    }

    public int Count => Waypoints.Count;

    /// <summary>World position of waypoint <paramref name="index"/>.</summary>
    public Vector3 GetPosition(int index)
    {
        var list = Waypoints;
        if (index < 0 || index >= list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Path '{Name}' has waypoints 0 to {list.Count - 1}.");
        }
        return list[index].Position;
    }

    /// <summary>Every waypoint's world position, in path order, into <paramref name="into"/> (cleared first).</summary>
    public void GetPositions(List<Vector3> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var w in Waypoints) into.Add(w.Position);
    }

    /// <summary>Adds a waypoint at the end of the path, at a world position.</summary>
    public Transform AddWaypoint(Vector3 position)
    {
        if (!IsFinite(position)) throw new ArgumentException($"Path '{Name}': a waypoint needs a finite position (got {position}).", nameof(position));
        int index = Waypoints.Count;
        var w = new SceneObject(WaypointPrefix + index.ToString(CultureInfo.InvariantCulture), SceneObject);
        w.Transform.Position = position;
        return w.Transform;
    }

    /// <summary>Gathers the waypoints again (after renaming children).</summary>
    public void Refresh() => Gather();

    /// <summary>The index a waypoint name carries ("Waypoint 3" is 3), or -1 when it is not a waypoint name.</summary>
    public static int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!name.StartsWith(WaypointPrefix, StringComparison.Ordinal)) return -1;
        var digits = name.AsSpan(WaypointPrefix.Length);
        if (digits.Length == 0) return -1;
        foreach (char c in digits)
        {
            if (c is < '0' or > '9') return -1;
        }
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? i : -1;
    }

    /// <summary>
    /// Makes a path object named <paramref name="name"/> with one waypoint per point, under
    /// <paramref name="parent"/> (or at the root of the scene being built).
    /// </summary>
    public static PathContainer FromPoints(string name, IReadOnlyList<Vector3> points, SceneObject? parent = null)
    {
        CheckData(name, points);
        using (Engine.Current.Construct())
        {
            var path = SceneObject.Create<PathContainer>(name, parent);
            for (int i = 0; i < points.Count; i++) path.AddWaypoint(points[i]);
            return path;
        }
    }

    /// <summary>Refuses a path that cannot be walked: no name, no points, or a point that is not finite.</summary>
    public static void CheckData(string name, IReadOnlyList<Vector3> points)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A path needs a name.", nameof(name));
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException($"Path '{name}' has no points.", nameof(points));
        for (int i = 0; i < points.Count; i++)
        {
            if (!IsFinite(points[i])) throw new ArgumentException($"Path '{name}': point {i} is not finite ({points[i]}).", nameof(points));
        }
    }

    private void Gather()
    {
        _waypoints.Clear();
        _gatheredChildren = Transform.ChildCount;
        var indexed = new List<(int Index, Transform Waypoint)>();
        foreach (var c in Transform.Children)
        {
            int i = IndexOf(c.SceneObject.Name);
            if (i >= 0) indexed.Add((i, c));
        }
        indexed.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        for (int k = 0; k < indexed.Count; k++)
        {
            // A soldier in random order reads a waypoint's place back from its name, so names must match places.
            if (indexed[k].Index != k)
            {
                Log.Error($"Path '{Name}': waypoints must be numbered 0 to {indexed.Count - 1} without gaps or repeats; found '{indexed[k].Waypoint.SceneObject.Name}' at place {k}.");
                break;
            }
        }
        foreach (var (_, w) in indexed) _waypoints.Add(w);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
