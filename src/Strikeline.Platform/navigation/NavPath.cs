using System.Numerics;

namespace Strikeline.Platform.Navigation;

public enum NavPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the nearest cell that can.</summary>
    Partial,

    /// <summary>No path: the start or the destination is off the grid.</summary>
    Invalid,
}

/// <summary>A path as corner points, start first. Reuse one to search without allocating.</summary>
public sealed class NavPath
{
    public List<Vector3> Corners { get; } = new();

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Length along the ground plan (X and Z) through all corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Corners.Count; i++) sum += NavGrid.FlatDistance(Corners[i - 1], Corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        Corners.Clear();
        Status = NavPathStatus.Invalid;
    }
}

/// <summary>The answer of a sampling query: the nearest walkable point found.</summary>
public readonly record struct NavHit(bool Hit, Vector3 Position, float Distance, int Cell)
{
    public static readonly NavHit None = new(false, Vector3.Zero, float.PositiveInfinity, -1);
}
