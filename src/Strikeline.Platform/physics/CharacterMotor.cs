using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Strikeline.Platform.Physics;

/// <summary>
/// An upright capsule moved by code (the player, soldiers) rather than by forces. <see cref="Move"/>
/// sweeps it against the solid colliders on <see cref="CollisionMask"/>, bodies included (a thrown
/// crate stops it as a wall would, and is shoved along if light; never triggers, nor colliders told
/// to ignore it) and slides along what it meets, climbs steps up to
/// <see cref="StepHeight"/>, treats slopes steeper than <see cref="SlopeLimit"/> as walls and stands
/// still on gentler ones. Gravity is the mover's business; <see cref="SimpleMove"/> applies it for
/// those who want it done. The capsule itself is a collider: queries and triggers see it.
/// </summary>
public sealed partial class CharacterMotor : Collider
{
    private const int MaxSlides = 5;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _slopeLimit = 45f;
    private float _stepHeight = 0.3f;
    private float _skin = 0.02f;
    private bool _wasGrounded;
    private readonly List<RigidBodyShape> _blockers = new();
    private float _pushMass = 20f;
    private Rigidbody? _lastShoved;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The capsule needs a positive, finite radius.");
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total height, caps included. To change it in play use <see cref="TrySetHeight"/>, which keeps the feet down.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The capsule needs a positive, finite height.");
            if (_height == value) return;
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>Steepest slope in degrees that can be walked up and stood on.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!(value >= 0f && value <= 90f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The slope limit is 0 to 90 degrees.");
            _slopeLimit = value;
        }
    }

    /// <summary>Tallest ledge climbed without jumping.</summary>
    public float StepHeight
    {
        get => _stepHeight;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The step height must be 0 or more.");
            _stepHeight = value;
        }
    }

    /// <summary>Gap kept between the capsule and what it touches, so it never starts a move inside.</summary>
    public float SkinWidth
    {
        get => _skin;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The skin width must be positive.");
            _skin = value;
        }
    }

    /// <summary>
    /// Kilograms the capsule shoves along at its own walking speed when it walks into them (heavier
    /// bodies go in proportion slower); 0 shoves nothing.
    /// </summary>
    public float PushMass
    {
        get => _pushMass;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The push mass must be 0 or more.");
            _pushMass = value;
        }
    }

    /// <summary>Layers whose colliders stop the capsule.</summary>
    public int CollisionMask { get; set; } = Physics.AllLayers;

    /// <summary>Standing on walkable ground after the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Normal of the ground stood on after the last move (zero in the air).</summary>
    public Vector3 GroundNormal { get; private set; }

    /// <summary>Distance actually moved by the last move, over the frame or step it was made in.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Vertical speed kept by <see cref="SimpleMove"/> between calls (negative when falling).</summary>
    public float FallSpeed { get; set; }

    internal override MotionType OwnMotion => MotionType.Kinematic;

    internal override bool KeepsUpright => true;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var (r, length) = CapsuleCollider.WorldCapsule(_radius, _height, scale);
        into.Add(new ColliderCapsuleShape(this, r, length));
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = CapsuleCollider.WorldCapsule(_radius, _height, scale);
        return MathF.PI * r * r * length + 4f / 3f * MathF.PI * r * r * r;
    }

    /// <summary>Centre of the capsule in the world.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The lowest point of the capsule.</summary>
    public Vector3 FeetPosition => WorldCenter - Vector3.UnitY * (WorldHeight * 0.5f);

    private float WorldHeight => _height * MathF.Abs(Transform.LossyScale.Y);

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> (world units), stopping at and sliding along what
    /// is in the way. Rising goes first, then the horizontal part, then falling. Returns where it touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!JitterMath.IsFinite(motion)) throw new ArgumentException($"Move needs a finite motion (got {motion}).", nameof(motion));
        if (!IsActiveAndEnabled) throw new InvalidOperationException($"CharacterMotor on '{Name}' is not active; it cannot move.");
        var world = World!;
        world.SyncPending();
        var dims = Dimensions();
        var start = WorldCenter;
        var pos = start;
        var flags = CollisionFlags.None;
        bool grounded = false;
        GroundNormal = Vector3.Zero;

        _lastShoved = null;
        Depenetrate(world, dims, ref pos);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        if (motion.Y > 0f) Slide(world, dims, ref pos, new Vector3(0f, motion.Y, 0f), Phase.Rise, ref flags);
        if (horizontal.LengthSquared() > 1e-12f) Slide(world, dims, ref pos, horizontal, Phase.Walk, ref flags);
        if (motion.Y < 0f) grounded = Fall(world, dims, ref pos, -motion.Y, ref flags);
        if (!grounded && motion.Y <= 0f && _wasGrounded) grounded = SnapToGround(world, dims, ref pos, ref flags);

        var delta = pos - start;
        if (delta != Vector3.Zero) Transform.Position += delta;
        if (OwnBody != null) PhysicsWorld.PlaceOwnBody(this);
        float dt = SceneObject.Engine.Time.DeltaTime;
        Velocity = dt > 0f ? delta / dt : Vector3.Zero;
        IsGrounded = grounded;
        _wasGrounded = grounded;
        CollisionFlags = flags;
        return flags;
    }

    /// <summary>
    /// Moves at <paramref name="horizontalVelocity"/> (units per second; its Y is ignored) for this
    /// frame, falling under the world's gravity. Returns whether it stands on the ground.
    /// </summary>
    public bool SimpleMove(Vector3 horizontalVelocity)
    {
        float dt = SceneObject.Engine.Time.DeltaTime;
        FallSpeed += World!.Gravity.Y * dt;
        var flags = Move(new Vector3(horizontalVelocity.X, 0f, horizontalVelocity.Z) * dt + new Vector3(0f, FallSpeed * dt, 0f));
        if (IsGrounded && FallSpeed < 0f) FallSpeed = 0f;
        if ((flags & CollisionFlags.Above) != 0 && FallSpeed > 0f) FallSpeed = 0f;
        return IsGrounded;
    }

    /// <summary>
    /// Changes the height keeping the feet where they are (crouching, standing up). Growing is refused,
    /// and nothing changes, when the taller capsule would meet something above.
    /// </summary>
    public bool TrySetHeight(float height)
    {
        if (!(height > 0f) || !float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "The height must be positive and finite.");
        if (height == _height) return true;
        var world = World ?? PhysicsWorld.Of(SceneObject.Engine);
        world.SyncPending();
        var scale = JitterMath.Abs(Transform.LossyScale);
        var feet = FeetPosition;
        var newCentre = feet + Vector3.UnitY * (height * scale.Y * 0.5f);
        if (height > _height && IsActiveAndEnabled)
        {
            var (r, length) = CapsuleCollider.WorldCapsule(_radius, height, scale);
            var test = new Dims(MathF.Max(r - _skin, r * 0.5f), length * 0.5f);
            if (Overlapping(world, test, newCentre)) return false;
        }
        Height = height;
        Center = Transform.InverseTransformPoint(newCentre);
        return true;
    }
}
