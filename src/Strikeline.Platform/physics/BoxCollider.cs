/*
 * Turns a local size and a scale into a box shape and its volume, both through WorldSize so that
 * they agree; a new size reaches the physics world through the rebuild that ShapeChanged queues.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Strikeline.Platform.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turning with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local units before the object's scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            // Negated so that NaN, which fails every comparison, is refused too; infinity passes
            // that half and is caught by IsFinite.
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !JitterMath.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs a positive, finite size on every axis.");
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Clamped per axis after scaling: size (2, 1, 3) at scale (1, 0, 1) gets MinExtent as its Y,
    /// not zero.
    /// </summary>
    internal Vector3 WorldSize(Vector3 scale) => Vector3.Max(_size * scale, new Vector3(JitterMath.MinExtent));

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new ColliderBoxShape(this, WorldSize(scale).ToJ()));

    internal override float Volume(Vector3 scale)
    {
        var s = WorldSize(scale);
        return s.X * s.Y * s.Z;
    }
}
