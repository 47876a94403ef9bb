using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

/// <summary>
/// A Jitter2 shape that knows the collider it stands for. Every proxy we put in the broad phase is
/// one of these, so filters and queries get from a proxy to its collider with one type test.
/// </summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A shape that can keep loose bounds (see <see cref="Collider.LooseBounds"/>).</summary>
internal interface ILooseBounds
{
    /// <summary>Whether the shape, where its body is now, still lies inside the bounds the broad phase has.</summary>
    bool FitsBounds();
}

internal static class LooseBounds
{
    /// <summary>How far a moving static shape may go before the broad phase is refitted.</summary>
    public const float Margin = 0.25f;

    public static bool Inside(in JBoundingBox tight, in JBoundingBox loose) =>
        tight.Min.X >= loose.Min.X && tight.Min.Y >= loose.Min.Y && tight.Min.Z >= loose.Min.Z
        && tight.Max.X <= loose.Max.X && tight.Max.Y <= loose.Max.Y && tight.Max.Z <= loose.Max.Z;

    /// <summary>The bounds kept while they still hold the shape, else new ones a margin round it.</summary>
    public static JBoundingBox Around(in JBoundingBox tight, in JBoundingBox current)
    {
        if (Inside(in tight, in current)) return current;
        var m = new JVector(Margin, Margin, Margin);
        return new JBoundingBox(tight.Min - m, tight.Max + m);
    }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape, ILooseBounds
{
    public Collider Owner { get; } = owner;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(in orientation, in position, out box);
        if (Owner.LooseBounds) box = LooseBounds.Around(in box, WorldBoundingBox);
    }

    public bool FitsBounds()
    {
        var body = RigidBody!;
        base.CalculateBoundingBox(body.Data.Orientation, body.Data.Position, out var tight);
        return LooseBounds.Inside(in tight, WorldBoundingBox);
    }
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape, ILooseBounds
{
    public Collider Owner { get; } = owner;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(in orientation, in position, out box);
        if (Owner.LooseBounds) box = LooseBounds.Around(in box, WorldBoundingBox);
    }

    public bool FitsBounds()
    {
        var body = RigidBody!;
        base.CalculateBoundingBox(body.Data.Orientation, body.Data.Position, out var tight);
        return LooseBounds.Inside(in tight, WorldBoundingBox);
    }
}

internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    private const float EdgeTolerance = 1e-5f;

    public Collider Owner { get; } = owner;

    /// <summary>
    /// Front faces only, like Jitter2's own test, but edges and corners count: a ray straight down
    /// the seam between two ground triangles must not fall through the floor.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var tri = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        var a = vertices[tri.IndexA].ToV();
        var e1 = vertices[tri.IndexB].ToV() - a;
        var e2 = vertices[tri.IndexC].ToV() - a;
        var d = direction.ToV();
        var p = Vector3.Cross(d, e2);
        // Positive when the ray meets the face from its front (corners counter-clockwise).
        float det = Vector3.Dot(e1, p);
        if (det <= 1e-12f) return false;
        float inv = 1f / det;
        var s = origin.ToV() - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2)).ToJ();
        lambda = t;
        return true;
    }
}

/// <summary>A collider placed inside a rigid body other than at the body's centre of mass.</summary>
internal sealed class ColliderPartShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
