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
    float HingeMaxDegrees);
