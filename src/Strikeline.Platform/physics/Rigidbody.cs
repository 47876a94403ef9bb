using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

/// <summary>
/// Makes its object a simulated body. Its colliders, and those of children without a rigid body of
/// their own, are the body's shapes; the body turns about their centre of mass. Settings made before
/// the body exists (inside a construction block) are kept and applied when it is made.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _gravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.2f;
    private float _restitution;
    private float _sleepSpeed = DefaultSleepSpeed;
    private float _sleepAngularSpeed = DefaultSleepSpeed;
    private float _sleepDelay = 1f;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Forces gathered since the last step, turned into velocity just before the next one.
    private Vector3 _pendingForce;
    private Vector3 _pendingTorque;
    private Vector3? _moveTarget;
    private Quaternion? _rotateTarget;

    private int _id;

    internal RigidBody? Body;
    internal PhysicsWorld? World;

    /// <summary>Centre of mass in the body's rotated frame, in world units, from the object's origin.</summary>
    internal Vector3 CenterOfMassOffset;

    /// <summary>Unique in its world, from the same counter as the colliders.</summary>
    internal int Id => _id != 0 ? _id : _id = PhysicsWorld.Of(SceneObject.Engine).NextId();

    internal readonly List<Collider> Parts = new();
    internal readonly List<BallSocketJoint> Joints = new();
    internal int SyncedVersion;
    internal Vector3 SyncedScale;
    internal bool Queued;
    internal bool ShapesDirty;
    internal int Depth;
    internal bool MovedThisStep;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            _mass = value;
            MarkShapesDirty();
        }
    }

    /// <summary>Moved only by its transform or <see cref="MovePosition"/>; pushes dynamic bodies, feels nothing.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (Body == null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            else
            {
                ApplyBodySettings();
                Body.SetActivationState(true);
            }
        }
    }

    public bool UseGravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second: velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be 0 or more.");
            _drag = value;
            ApplyBodySettings();
        }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Angular drag must be 0 or more.");
            _angularDrag = value;
            ApplyBodySettings();
        }
    }

    /// <summary>Jitter2's own sleep speeds, in m/s and rad/s.</summary>
    public const float DefaultSleepSpeed = 0.316f;

    /// <summary>
    /// Below this speed (m/s) and <see cref="SleepAngularSpeed"/> for <see cref="SleepDelay"/> seconds,
    /// the body and everything touching it may fall asleep.
    /// </summary>
    public float SleepSpeed
    {
        get => _sleepSpeed;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A sleep speed must be 0 or more.");
            _sleepSpeed = value;
            ApplySleep();
        }
    }

    /// <summary>Turning speed in radians per second below which the body counts as still.</summary>
    public float SleepAngularSpeed
    {
        get => _sleepAngularSpeed;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A sleep speed must be 0 or more.");
            _sleepAngularSpeed = value;
            ApplySleep();
        }
    }

    /// <summary>Seconds the body must stay below its sleep speeds before it may sleep.</summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The sleep delay must be 0 or more.");
            _sleepDelay = value;
            ApplySleep();
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be 0 or more.");
            _friction = value;
            if (Body != null) Body.Friction = value;
        }
    }

    /// <summary>Bounciness, 0 (none) to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Restitution is 0 to 1.");
            _restitution = value;
            if (Body != null) Body.Restitution = value;
        }
    }

    /// <summary>Frozen world axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body != null) Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToV() : _velocity;
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException("Velocity must be finite.", nameof(value));
            _velocity = value;
            if (Body != null && !_kinematic) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException("Angular velocity must be finite.", nameof(value));
            _angularVelocity = value;
            if (Body != null && !_kinematic) Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.Position.ToV() : Transform.Position + Vector3.Transform(CenterOfMassOffset, Transform.Rotation);

    /// <summary>At rest and left out of the simulation until something wakes it.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    // ---- forces ------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force)) throw new ArgumentException("Force must be finite.", nameof(force));
        if (_kinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                break;
            case ForceMode.Acceleration:
                _pendingForce += force * _mass;
                break;
            case ForceMode.Impulse:
                ChangeVelocity(force / _mass, Vector3.Zero);
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(force, Vector3.Zero);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force) || !JitterMath.IsFinite(position)) throw new ArgumentException("Force and position must be finite.");
        if (_kinematic) return;
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                _pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                _pendingForce += force * _mass;
                _pendingTorque += torque * _mass;
                break;
            case ForceMode.Impulse:
                ChangeVelocity(force / _mass, AngularFromTorque(torque));
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(force, AngularFromTorque(torque * _mass));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>A torque about world axes (newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(torque)) throw new ArgumentException("Torque must be finite.", nameof(torque));
        if (_kinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                _pendingTorque += torque * _mass;
                break;
            case ForceMode.Impulse:
                ChangeVelocity(Vector3.Zero, AngularFromTorque(torque));
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(Vector3.Zero, torque);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>
    /// A blast at <paramref name="centre"/>: pushes along the line from the centre to the body's centre
    /// of mass with <paramref name="force"/> × (1 − distance / radius), nothing at or beyond the radius
    /// (a radius of 0 gives the full force at any distance). For the direction only, the centre is
    /// taken <paramref name="upwardsModifier"/> units lower, which throws bodies upwards.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var push = ExplosionPush(force, centre, radius, upwardsModifier, WorldCenterOfMass);
        if (push != Vector3.Zero) AddForce(push, mode);
    }

    /// <summary>The vector <see cref="AddExplosionForce"/> applies to a body whose centre of mass is at <paramref name="bodyCentre"/>.</summary>
    public static Vector3 ExplosionPush(float force, Vector3 centre, float radius, float upwardsModifier, Vector3 bodyCentre)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier) || !JitterMath.IsFinite(centre))
            throw new ArgumentException("Explosion values must be finite.");
        if (radius < 0f) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be 0 or more.");
        float distance = Vector3.Distance(bodyCentre, centre);
        float scale = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return Vector3.Zero;
            scale = 1f - distance / radius;
        }
        var from = centre - Vector3.UnitY * upwardsModifier;
        var dir = bodyCentre - from;
        // A body sitting exactly on the blast goes straight up.
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        return dir * (force * scale);
    }

    // ---- kinematic movement -------------------------------------------------------------------

    /// <summary>
    /// Moves a kinematic body to a world position over the next physics step, pushing what is in the
    /// way. A dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position)) throw new ArgumentException("Position must be finite.", nameof(position));
        if (!_kinematic)
        {
            Transform.Position = position;
            return;
        }
        _moveTarget = position;
    }

    /// <summary>Turns a kinematic body to a world rotation over the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
            throw new ArgumentException("Rotation must be a finite, non-zero quaternion.", nameof(rotation));
        rotation = Quaternion.Normalize(rotation);
        if (!_kinematic)
        {
            Transform.Rotation = rotation;
            return;
        }
        _rotateTarget = rotation;
    }

    // ---- life ----------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        World ??= PhysicsWorld.Of(SceneObject.Engine);
        _ = Id;
        World.Enqueue(this);
    }

    protected internal override void OnDisabled() => World?.Enqueue(this);

    // ---- what the world calls ------------------------------------------------------------------

    internal void MarkShapesDirty()
    {
        if (Body == null || World == null) return;
        World.MarkShapesDirty(this);
    }

    /// <summary>Puts our settings on a freshly made body.</summary>
    internal void ConfigureNewBody()
    {
        var b = Body!;
        b.Tag = this;
        b.AffectedByGravity = _gravity;
        b.Friction = _friction;
        b.Restitution = _restitution;
        b.AllowedMotion = ToMotionAxes(_constraints);
        b.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplyBodySettings();
        if (!_kinematic)
        {
            b.Velocity = _velocity.ToJ();
            b.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    /// <summary>Keeps the last velocity when the body leaves the world, so it resumes with it.</summary>
    internal void RememberState()
    {
        if (Body == null) return;
        _velocity = Body.Velocity.ToV();
        _angularVelocity = Body.AngularVelocity.ToV();
    }

    private void ApplyBodySettings()
    {
        if (Body == null || World == null) return;
        float dt = World.StepSeconds;
        // Jitter2 damps by a factor per step; this matches a drag per second at our fixed step.
        float linear = _drag * dt / (1f + _drag * dt);
        float angular = _angularDrag * dt / (1f + _angularDrag * dt);
        Body.Damping = (linear, angular);
        ApplySleep();
    }

    private void ApplySleep()
    {
        if (Body == null) return;
        Body.DeactivationThreshold = (_sleepAngularSpeed, _sleepSpeed);
        Body.DeactivationTime = TimeSpan.FromSeconds(_sleepDelay);
    }

    /// <summary>Turns gathered forces and move targets into velocities for the coming step.</summary>
    internal void BeforeStep(float dt)
    {
        var b = Body!;
        if (_kinematic)
        {
            _pendingForce = _pendingTorque = Vector3.Zero;
            MovedThisStep = _moveTarget.HasValue || _rotateTarget.HasValue;
            if (!MovedThisStep) return;
            if (_moveTarget is { } target)
            {
                var bodyTarget = target + Vector3.Transform(CenterOfMassOffset, _rotateTarget ?? Transform.Rotation);
                b.Velocity = ((bodyTarget - b.Position.ToV()) / dt).ToJ();
            }
            if (_rotateTarget is { } rot)
            {
                var delta = rot * Quaternion.Inverse(b.Orientation.ToQ());
                if (delta.W < 0f) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                b.AngularVelocity = axis.LengthSquared() < 1e-12f ? JVector.Zero : (Vector3.Normalize(axis) * (angle / dt)).ToJ();
            }
            b.SetActivationState(true);
            return;
        }
        if (_pendingForce == Vector3.Zero && _pendingTorque == Vector3.Zero) return;
        ChangeVelocity(_pendingForce / _mass * dt, AngularFromTorque(_pendingTorque) * dt);
        _pendingForce = _pendingTorque = Vector3.Zero;
    }

    /// <summary>After a kinematic move: lands exactly on the target and stops.</summary>
    internal void AfterKinematicMove()
    {
        var b = Body!;
        var rot = _rotateTarget ?? b.Orientation.ToQ();
        if (_moveTarget is { } target) b.Position = (target + Vector3.Transform(CenterOfMassOffset, rot)).ToJ();
        if (_rotateTarget.HasValue) b.Orientation = rot.ToJ();
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        _moveTarget = null;
        _rotateTarget = null;
        MovedThisStep = false;
    }

    private void ChangeVelocity(Vector3 linear, Vector3 angular)
    {
        if (Body == null)
        {
            _velocity += linear;
            _angularVelocity += angular;
            return;
        }
        if (Body.MotionType != MotionType.Dynamic) return;
        Body.Velocity = (Body.Velocity.ToV() + linear).ToJ();
        Body.AngularVelocity = (Body.AngularVelocity.ToV() + angular).ToJ();
        Body.SetActivationState(true);
    }

    /// <summary>Angular velocity change from an angular impulse, through the world inverse inertia.</summary>
    private Vector3 AngularFromTorque(Vector3 torque)
    {
        if (torque == Vector3.Zero) return Vector3.Zero;
        if (Body == null) return torque / _mass;
        var t = torque.ToJ();
        return JVector.Transform(t, Body.Data.InverseInertiaWorld).ToV();
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
