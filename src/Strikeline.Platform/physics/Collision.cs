using System.Numerics;

namespace Strikeline.Platform;

/// <summary>What a contact reports to the objects that touch.</summary>
public sealed class Collision
{
    /// <summary>The other object.</summary>
    public SceneObject Other { get; init; } = null!;

    /// <summary>The other collider.</summary>
    public Collider? OtherCollider { get; init; }

    /// <summary>Speed of approach along the contact, in units per second.</summary>
    public float RelativeSpeed { get; init; }

    public Vector3 Point { get; init; }

    public Vector3 Normal { get; init; }
}
