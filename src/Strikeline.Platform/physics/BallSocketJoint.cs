using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

/// <summary>
/// Joins this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world) at an
/// anchor, like a shoulder: the bodies keep the anchor shared, the twist axis may swing within a
/// cone of <see cref="SwingLimit"/> degrees, and twist about itself between the twist limits. The
/// ragdolls are built from these. A swing limit of 0 makes a hinge, like an elbow: Jitter2's hinge
/// joint, turning about the axis only, between the twist limits. <see cref="Friction"/> resists
/// turning in the joint whichever way it goes, as stiff cloth and tired muscle do. When either body
/// leaves the world its joint goes with it; it is made again when both are back. Swing and twist
/// count from the pose the joint connects in, or from <see cref="ReferenceRotation"/> when it is set.
/// </summary>
public sealed class BallSocketJoint : Component
{
    private Rigidbody? _own;
    private Rigidbody? _connected;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;
    private HingeJoint? _hinge;
    // Friction of a ball socket: one motor held at zero speed about the twist axis and one about
    // each of two axes across it.
    private AngularMotor? _frictionTwist, _frictionSwingA, _frictionSwingB;
    private float _friction;
    private const float HingeSoftness = 0.00001f, HingeBias = 0.5f;
    private Quaternion? _reference;
    private Vector3 _connectedAxis;
    private Vector3 _ownAxis;

    internal PhysicsWorld? World;
    internal bool Queued;

    /// <summary>The other body, or null to pin this one to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set
        {
            if (_connected == value) return;
            Disconnect();
            _connected = value;
            Requeue();
        }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The twist axis in this object's local space; the cone is measured from it.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>Largest angle in degrees the axis may swing from where it started; 0 for a hinge.</summary>
    public float SwingLimit { get; set; } = 45f;

    /// <summary>Twist about the axis allowed, in degrees, from the starting pose (a hinge's bend).</summary>
    public float TwistMin { get; set; } = -30f;

    public float TwistMax { get; set; } = 30f;

    /// <summary>
    /// This object's rotation relative to the connected body's (the world's without one) at which swing
    /// and twist are zero. Unset, the pose the joint connects in is the zero. Set it when the joint may
    /// connect in a bent pose, as a ragdoll copied from a live figure does, so the limits stay where
    /// they belong. Takes effect when the joint next connects.
    /// </summary>
    public Quaternion? ReferenceRotation
    {
        get => _reference;
        set
        {
            if (value is { } q && (!float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-12f))
                throw new ArgumentException("The reference rotation must be a finite, non-zero quaternion.", nameof(value));
            _reference = value is { } r ? Quaternion.Normalize(r) : null;
        }
    }

    /// <summary>
    /// Largest torque in newton-metres the joint spends holding its bodies' relative turning still; 0,
    /// the default, turns freely. It may change every step.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Joint friction must be 0 or more.");
            if (_friction == value) return;
            _friction = value;
            ApplyFriction();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off for ragdolls).</summary>
    public bool EnableCollision { get; set; }

    /// <summary>The constraints are in the world now.</summary>
    public bool IsConnected
    {
        get
        {
            World?.SyncPending();
            return _socket != null;
        }
    }

    /// <summary>How far the axis has swung from its zero, in degrees (0 while not connected).</summary>
    public float SwingDegrees
    {
        get
        {
            if (_cone is { IsValid: true } c) return (float)c.Angle.Degree;
            if (_hinge is not { } h || !h.HingeAngle.IsValid) return 0f;
            // A hinge has no cone to ask: compare the axis as each body carries it.
            var a = Vector3.Transform(_connectedAxis, h.Body1.Orientation.ToQ());
            var b = Vector3.Transform(_ownAxis, h.Body2.Orientation.ToQ());
            return MathUtil.Angle(a, b);
        }
    }

    /// <summary>Twist about the axis from its zero, in degrees, positive turning this body anticlockwise about the axis (0 while not connected).</summary>
    public float TwistDegrees =>
        _twist is { IsValid: true } t ? (float)t.Angle.Degree : _hinge is { } h && h.HingeAngle.IsValid ? (float)h.HingeAngle.Angle.Degree : 0f;

    internal Rigidbody? OwnBody => _own;

    protected internal override void OnEnabled()
    {
        _own = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"BallSocketJoint on '{Name}' needs a Rigidbody on the same object.");
        if (_connected == _own) throw new InvalidOperationException($"BallSocketJoint on '{Name}' cannot join its body to itself.");
        if (!(SwingLimit >= 0f && SwingLimit < 180f)) throw new InvalidOperationException($"BallSocketJoint on '{Name}': SwingLimit must be from 0 (a hinge) to below 180 degrees, not {SwingLimit}.");
        if (!(TwistMin <= TwistMax)) throw new InvalidOperationException($"BallSocketJoint on '{Name}': TwistMin {TwistMin} is above TwistMax {TwistMax}.");
        World ??= PhysicsWorld.Of(SceneObject.Engine);
        Requeue();
    }

    protected internal override void OnDisabled()
    {
        Disconnect();
    }

    private void Requeue()
    {
        if (World != null && Live) World.Enqueue(this);
    }

    /// <summary>Makes the constraints when both bodies are in the world; true once connected.</summary>
    internal bool TryConnect()
    {
        if (_socket != null || !Live || _own?.Body == null) return _socket != null;
        if (_connected != null && (_connected.Body == null || _connected.IsDestroyed)) return false;
        var world = World!;
        var body2 = _own.Body;
        var body1 = _connected?.Body ?? world.Jitter.NullBody;
        var anchor = Transform.TransformPoint(Anchor).ToJ();
        var localAxis = Axis.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(Axis);

        var limit = AngularLimit.FromDegree(TwistMin, TwistMax);
        // The anchor is read against the bodies as they stand, before any turn to the reference pose.
        if (SwingLimit == 0f)
        {
            var standing = Vector3.Transform(localAxis, body2.Orientation.ToQ()).ToJ();
            _hinge = new HingeJoint(world.Jitter, body1, body2, anchor, standing, limit, JointDrive.Motor);
            _socket = _hinge.BallSocket;
        }
        else
        {
            _socket = world.Jitter.CreateConstraint<BallSocket>(body1, body2);
            _socket.Initialize(anchor);
        }

        // The angular limits read their zero from the bodies' orientations as they are set up, so for
        // a reference pose the body is turned there for that moment and back again.
        var actual = body2.Orientation;
        var zero = _reference is { } reference ? Quaternion.Normalize(body1.Orientation.ToQ() * reference) : actual.ToQ();
        if (_reference.HasValue) body2.Orientation = zero.ToJ();
        var axisV = Vector3.Transform(localAxis, zero);
        var axis = axisV.ToJ();
        _ownAxis = localAxis;
        _connectedAxis = Vector3.Transform(axisV, Quaternion.Inverse(body1.Orientation.ToQ()));
        if (_hinge != null)
        {
            _hinge.HingeAngle.Initialize(axis, limit);
            // Stiffer than Jitter2's defaults, so a knee knocked sideways stays on its axis and a flung
            // forearm stops at its stop rather than some degrees past it.
            _hinge.HingeAngle.Softness = HingeSoftness;
            _hinge.HingeAngle.Bias = HingeBias;
            _hinge.HingeAngle.LimitSoftness = HingeSoftness;
            _hinge.HingeAngle.LimitBias = HingeBias;
            _hinge.Motor!.Initialize(axis);
            _hinge.Motor.TargetVelocity = 0f;
            foreach (var c in _hinge.Constraints) c.Tag = this;
        }
        else
        {
            _cone = world.Jitter.CreateConstraint<ConeLimit>(body1, body2);
            _cone.Initialize(axis, AngularLimit.FromDegree(0f, SwingLimit));
            _twist = world.Jitter.CreateConstraint<TwistAngle>(body1, body2);
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(TwistMin, TwistMax));
            _cone.Tag = _twist.Tag = this;
            var across = MathF.Abs(axisV.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axisV, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(axisV, Vector3.UnitX));
            _frictionTwist = Motor(world, body1, body2, axisV);
            _frictionSwingA = Motor(world, body1, body2, across);
            _frictionSwingB = Motor(world, body1, body2, Vector3.Cross(axisV, across));
        }
        if (_reference.HasValue) body2.Orientation = actual;
        _socket.Tag = this;
        ApplyFriction();

        _own.Joints.Add(this);
        _connected?.Joints.Add(this);
        if (!EnableCollision && _connected != null) world.IgnoreBodyPair(_own, _connected, true);
        return true;
    }

    /// <summary>Removes the constraints (if the world has not already, with a body).</summary>
    internal void Disconnect()
    {
        if (_socket == null) return;
        var world = World!;
        if (_hinge != null)
        {
            if (_hinge.HingeAngle.IsValid) _hinge.Remove();
        }
        else Remove(_socket);
        Remove(_cone);
        Remove(_twist);
        Remove(_frictionTwist);
        Remove(_frictionSwingA);
        Remove(_frictionSwingB);
        _socket = null;
        _cone = null;
        _twist = null;
        _hinge = null;
        _frictionTwist = _frictionSwingA = _frictionSwingB = null;
        _own?.Joints.Remove(this);
        _connected?.Joints.Remove(this);
        if (!EnableCollision && _own != null && _connected != null) world.IgnoreBodyPair(_own, _connected, false);
    }

    private static AngularMotor Motor(PhysicsWorld world, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2, Vector3 axis)
    {
        var motor = world.Jitter.CreateConstraint<AngularMotor>(body1, body2);
        motor.Initialize(axis.ToJ());
        motor.TargetVelocity = 0f;
        return motor;
    }

    private void ApplyFriction()
    {
        if (_hinge != null && _hinge.Motor is { } m) m.MaximumTorque = _friction;
        if (_frictionTwist != null) _frictionTwist.MaximumTorque = _friction;
        if (_frictionSwingA != null) _frictionSwingA.MaximumTorque = _friction;
        if (_frictionSwingB != null) _frictionSwingB.MaximumTorque = _friction;
    }

    private void Remove(Constraint? c)
    {
        if (c is { IsValid: true }) World!.Jitter.Remove(c);
    }

    /// <summary>A body of ours left the world and took the constraints with it; wait for it to return.</summary>
    internal void BodyRemoved()
    {
        Disconnect();
        Requeue();
    }
}
