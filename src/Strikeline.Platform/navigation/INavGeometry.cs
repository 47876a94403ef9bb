using System.Numerics;

namespace Strikeline.Platform.Navigation;

/// <summary>
/// What the grid baker asks of the level's static geometry. The physics layer answers from its
/// static colliders; <see cref="BoxNavGeometry"/> answers from a list of boxes for tests and benches.
/// </summary>
public interface INavGeometry
{
    /// <summary>True when an axis-aligned box (the agent's body at a cell) overlaps static geometry.</summary>
    bool IsBlocked(Vector3 centre, Vector3 halfExtents);

    /// <summary>
    /// The highest ground surface at (x, z) no higher than <paramref name="maxY"/>, with its upward
    /// normal; false when there is none.
    /// </summary>
    bool TryGroundHeight(float x, float z, float maxY, out float y, out Vector3 normal);
}
