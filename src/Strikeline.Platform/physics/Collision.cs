using System.Numerics;
using Strikeline.Platform.Physics;

namespace Strikeline.Platform;

/// <summary>What a contact reports to each of the two objects that start touching.</summary>
public sealed class Collision
{
    /// <summary>The other object (the one its collider is on).</summary>
    public SceneObject Other { get; init; } = null!;

    /// <summary>The other collider.</summary>
    public Collider? OtherCollider { get; init; }

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? OtherRigidbody { get; init; }

    /// <summary>Mass of <see cref="OtherRigidbody"/>, or 0 for static geometry.</summary>
    public float OtherMass => OtherRigidbody?.Mass ?? 0f;

    /// <summary>Our collider that was touched.</summary>
    public Collider? ThisCollider { get; init; }

    /// <summary>Speed of approach along the contact, in units per second.</summary>
    public float RelativeSpeed { get; init; }

    /// <summary>Velocity of the other object relative to ours at the contact point, just before the touch.</summary>
    public Vector3 RelativeVelocity { get; init; }

    public Vector3 Point { get; init; }

    /// <summary>Contact normal facing our object (away from the other).</summary>
    public Vector3 Normal { get; init; }
}
