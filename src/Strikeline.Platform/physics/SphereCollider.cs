/*
 * Turns one local radius into a world-space sphere; the shape and the volume both take their size
 * from WorldRadius, so they agree for any given scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Strikeline.Platform.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/>; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // NaN fails the comparison too, and a rejected value leaves the old radius in place.
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere needs a positive, finite radius.");
            // Setting the same radius again skips ShapeChanged.
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Radius 0.5 at scale (1, 2, 3) gives 1.5; a zero scale gives MinExtent.
    /// </summary>
    internal float WorldRadius(Vector3 scale) =>
        MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), JitterMath.MinExtent);

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new ColliderSphereShape(this, WorldRadius(scale)));

    internal override float Volume(Vector3 scale)
    {
        float r = WorldRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}
