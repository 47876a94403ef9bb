using System.Numerics;

namespace Strikeline.Platform.Animation;

public enum HumanoidJointKind
{
    /// <summary>Swings within a cone around <see cref="HumanoidJoint.Axis"/> and twists about it.</summary>
    BallSocket,

    /// <summary>Bends about <see cref="HumanoidJoint.Axis"/> only, between the two hinge limits.</summary>
    Hinge,
}

/// <summary>
/// A joint of the ragdoll between two parts. <see cref="Anchor"/> is in the parent's local space and
/// is also the child's pivot (its origin). <see cref="Axis"/> is in the child's local space: the
/// bone's direction for a ball socket, the bending axis for a hinge. Angles are in degrees; a
/// hinge's angle is the child's rotation about the axis from its rest pose.
/// </summary>
public sealed record HumanoidJoint(
    string Parent,
    string Child,
    HumanoidJointKind Kind,
    Vector3 Anchor,
    Vector3 Axis,
    float ConeDegrees,
    float TwistDegrees,
    float HingeMinDegrees,
    float HingeMaxDegrees)
{
    /// <summary>
    /// How a child rotation against its parent (the rest pose is identity) reads on this joint, as
    /// the ragdoll's constraints read it: the swing of <see cref="Axis"/> from where it rests, and the
    /// twist about it (a hinge's bend, positive anticlockwise about the axis).
    /// </summary>
    public (float SwingDegrees, float TwistDegrees) Measure(Quaternion local)
    {
        var axis = Vector3.Normalize(Axis);
        var q = Quaternion.Normalize(local);
        float swing = MathUtil.Angle(axis, Vector3.Transform(axis, q));
        // Swing-twist split: the twist is the part of the rotation about the axis.
        float along = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        float twist = 2f * MathF.Atan2(along, q.W) * MathUtil.Rad2Deg;
        if (twist > 180f) twist -= 360f;
        else if (twist < -180f) twist += 360f;
        return (swing, twist);
    }

    /// <summary>
    /// <paramref name="local"/> brought inside the joint's limits: the twist clamped to its range, the
    /// swing to the cone (none for a hinge), keeping the direction of each.
    /// </summary>
    public Quaternion Clamp(Quaternion local)
    {
        var axis = Vector3.Normalize(Axis);
        var q = Quaternion.Normalize(local);
        float along = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        var twist = new Quaternion(axis * along, q.W);
        twist = twist.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(twist);
        var swing = q * Quaternion.Inverse(twist);

        float twistDegrees = 2f * MathF.Atan2(along, q.W) * MathUtil.Rad2Deg;
        if (twistDegrees > 180f) twistDegrees -= 360f;
        else if (twistDegrees < -180f) twistDegrees += 360f;
        float min = Kind == HumanoidJointKind.Hinge ? HingeMinDegrees : -TwistDegrees;
        float max = Kind == HumanoidJointKind.Hinge ? HingeMaxDegrees : TwistDegrees;
        if (twistDegrees < min || twistDegrees > max)
            twist = Quaternion.CreateFromAxisAngle(axis, Math.Clamp(twistDegrees, min, max) * MathUtil.Deg2Rad);

        float cone = Kind == HumanoidJointKind.Hinge ? 0f : ConeDegrees;
        if (swing.W < 0f) swing = Quaternion.Negate(swing);
        float swingDegrees = 2f * MathF.Acos(MathF.Min(1f, swing.W)) * MathUtil.Rad2Deg;
        if (swingDegrees > cone)
        {
            var swingAxis = new Vector3(swing.X, swing.Y, swing.Z);
            swing = swingAxis.LengthSquared() < 1e-12f || cone <= 0f
                ? Quaternion.Identity
                : Quaternion.CreateFromAxisAngle(Vector3.Normalize(swingAxis), cone * MathUtil.Deg2Rad);
        }
        return Quaternion.Normalize(swing * twist);
    }

    /// <summary>Whether the ragdoll's limits allow <paramref name="local"/>, within <paramref name="slackDegrees"/>.</summary>
    public bool Allows(Quaternion local, float slackDegrees = 0f)
    {
        var (swing, twist) = Measure(local);
        return Kind == HumanoidJointKind.Hinge
            ? swing <= slackDegrees && twist >= HingeMinDegrees - slackDegrees && twist <= HingeMaxDegrees + slackDegrees
            : swing <= ConeDegrees + slackDegrees && MathF.Abs(twist) <= TwistDegrees + slackDegrees;
    }
}
