using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

/// <summary>
/// Joins this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world) at an
/// anchor, like a shoulder: the bodies keep the anchor shared, the twist axis may swing within a
/// cone of <see cref="SwingLimit"/> degrees, and twist about itself between the twist limits. The
/// ragdolls are built from these. When either body leaves the world its joint goes with it; it is
/// made again when both are back.
/// </summary>
public sealed class BallSocketJoint : Component
{
    private Rigidbody? _own;
    private Rigidbody? _connected;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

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

    /// <summary>Largest angle in degrees the axis may swing from where it started.</summary>
    public float SwingLimit { get; set; } = 45f;

    /// <summary>Twist about the axis allowed, in degrees, from the starting pose.</summary>
    public float TwistMin { get; set; } = -30f;

    public float TwistMax { get; set; } = 30f;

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

    internal Rigidbody? OwnBody => _own;

    protected internal override void OnEnabled()
    {
        _own = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"BallSocketJoint on '{Name}' needs a Rigidbody on the same object.");
        if (_connected == _own) throw new InvalidOperationException($"BallSocketJoint on '{Name}' cannot join its body to itself.");
        if (!(SwingLimit > 0f && SwingLimit < 180f)) throw new InvalidOperationException($"BallSocketJoint on '{Name}': SwingLimit must be between 0 and 180 degrees, not {SwingLimit}.");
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
        var axisV = Transform.TransformDirection(Axis);
        if (axisV.LengthSquared() < 1e-12f) axisV = Vector3.UnitY;
        var axis = Vector3.Normalize(axisV).ToJ();

        _socket = world.Jitter.CreateConstraint<BallSocket>(body1, body2);
        _socket.Initialize(anchor);
        _cone = world.Jitter.CreateConstraint<ConeLimit>(body1, body2);
        _cone.Initialize(axis, AngularLimit.FromDegree(0f, SwingLimit));
        _twist = world.Jitter.CreateConstraint<TwistAngle>(body1, body2);
        _twist.Initialize(axis, axis, AngularLimit.FromDegree(TwistMin, TwistMax));
        _socket.Tag = _cone.Tag = _twist.Tag = this;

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
        Remove(_socket);
        Remove(_cone);
        Remove(_twist);
        _socket = null;
        _cone = null;
        _twist = null;
        _own?.Joints.Remove(this);
        _connected?.Joints.Remove(this);
        if (!EnableCollision && _own != null && _connected != null) world.IgnoreBodyPair(_own, _connected, false);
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
