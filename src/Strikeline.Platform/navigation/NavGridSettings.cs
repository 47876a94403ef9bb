using System.Numerics;

namespace Strikeline.Platform.Navigation;

/// <summary>How a navigation grid is baked: the area covered and the agent it is made for.</summary>
public sealed record NavGridSettings
{
    /// <summary>Lowest corner of the baked area; ground is looked for between its Y and <see cref="BoundsMax"/>'s.</summary>
    public Vector3 BoundsMin { get; init; } = new(-50f, -5f, -50f);

    public Vector3 BoundsMax { get; init; } = new(50f, 20f, 50f);

    /// <summary>Side of a square cell in world units.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Clearance kept from walls: a cell is walkable only if a body this wide fits at its centre.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Largest height difference between neighbouring cells that an agent walks over.</summary>
    public float MaxStepHeight { get; init; } = 0.4f;

    /// <summary>Steepest ground, in degrees, that counts as walkable.</summary>
    public float MaxSlopeDegrees { get; init; } = 45f;

    /// <summary>How far a start or destination off the walkable cells is moved onto them before searching.</summary>
    public float SnapDistance { get; init; } = 2f;

    /// <summary>Throws with the reason when a value cannot make a grid.</summary>
    public void Validate()
    {
        static void Require(bool ok, string message)
        {
            if (!ok) throw new ArgumentException(message);
        }

        Require(float.IsFinite(CellSize) && CellSize > 0f, $"Cell size must be above 0 (got {CellSize}).");
        Require(BoundsMax.X > BoundsMin.X && BoundsMax.Z > BoundsMin.Z, $"Bounds must have a positive width and depth (got {BoundsMin} to {BoundsMax}).");
        Require(BoundsMax.Y >= BoundsMin.Y, $"Bounds top must not be below their bottom (got {BoundsMin.Y} to {BoundsMax.Y}).");
        Require(AgentRadius > 0f, $"Agent radius must be above 0 (got {AgentRadius}).");
        Require(MaxStepHeight >= 0f, $"Max step height must not be negative (got {MaxStepHeight}).");
        Require(AgentHeight > MaxStepHeight, $"Agent height ({AgentHeight}) must be above the max step height ({MaxStepHeight}).");
        Require(MaxSlopeDegrees is >= 0f and <= 90f, $"Max slope must be 0 to 90 degrees (got {MaxSlopeDegrees}).");
        Require(SnapDistance >= 0f, $"Snap distance must not be negative (got {SnapDistance}).");
        long cells = (long)MathF.Ceiling((BoundsMax.X - BoundsMin.X) / CellSize) * (long)MathF.Ceiling((BoundsMax.Z - BoundsMin.Z) / CellSize);
        Require(cells <= 16_000_000, $"The grid would have {cells} cells; use larger cells or smaller bounds.");
    }
}
