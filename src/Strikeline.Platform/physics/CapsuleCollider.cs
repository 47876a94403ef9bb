using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Strikeline.Platform.Physics;

/// <summary>
/// A capsule along the object's Y axis: <see cref="Height"/> from tip to tip, caps included. The
/// radius scales with the larger of X and Z, the height with Y.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule needs a positive, finite radius.");
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total height; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule needs a positive, finite height.");
            if (_height == value) return;
            _height = value;
            ShapeChanged();
        }
    }

    internal static (float Radius, float Length) WorldCapsule(float radius, float height, Vector3 scale)
    {
        float r = MathF.Max(radius * MathF.Max(scale.X, scale.Z), JitterMath.MinExtent);
        float length = MathF.Max(height * scale.Y - 2f * r, 0f);
        return (r, length);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var (r, length) = WorldCapsule(_radius, _height, scale);
        into.Add(new ColliderCapsuleShape(this, r, length));
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = WorldCapsule(_radius, _height, scale);
        return MathF.PI * r * r * length + 4f / 3f * MathF.PI * r * r * r;
    }
}
