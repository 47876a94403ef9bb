using System.Numerics;
using Strikeline.Platform.Animation;

namespace Strikeline.Platform.Physics;

/// <summary>
/// The body a soldier leaves behind: a figure from <see cref="HumanoidBuilder"/> (same part names)
/// whose parts are rigid bodies, each with a box collider round its boxes and a share of the mass,
/// joined by <see cref="BallSocketJoint"/>s at <see cref="HumanoidBuilder.Joints"/>. Hinges (elbows,
/// knees) are Jitter2 hinge joints that bend about their axis within the hinge's range. Once every
/// part is slow the joints get friction and the parts sleep early, so a body settles in its heap
/// instead of twitching on its limits; a push frees them again. Limits
/// count from the builder's rest pose whatever pose the parts are in when the joints connect, so a
/// pose copied from a live figure with <see cref="CopyPose(HumanoidFigure, Vector3)"/> keeps them.
/// Joined parts do not collide with each other. The rifle is a loose body under the root that falls
/// from the hands and meets only the world.
/// </summary>
public sealed class HumanoidRagdoll : Component
{
    public const float DefaultMass = 75f;

    // Shares of the whole mass, roughly a person's.
    private static readonly (string Part, float Share)[] MassShares =
    [
        (HumanoidParts.Hips, 0.14f), (HumanoidParts.Torso, 0.35f), (HumanoidParts.Head, 0.08f),
        (HumanoidParts.UpperArmL, 0.03f), (HumanoidParts.LowerArmL, 0.025f),
        (HumanoidParts.UpperArmR, 0.03f), (HumanoidParts.LowerArmR, 0.025f),
        (HumanoidParts.UpperLegL, 0.1f), (HumanoidParts.LowerLegL, 0.06f),
        (HumanoidParts.UpperLegR, 0.1f), (HumanoidParts.LowerLegR, 0.06f),
    ];

    // The rifle's boxes in the gun's own space (see the builder), for its collider.
    private static readonly Vector3 GunSize = new(0.06f, 0.215f, 0.8f), GunCentre = new(0f, -0.0575f, -0.25f);
    private const float GunMass = 3.5f;

    // Settling: once every part is as slow as this, the joints get their friction, so a body lying
    // in a heap stops fidgeting on its limits and sleeps; anything faster (a push, a fall, a blast)
    // frees them again.
    private const float SettleSpeed = 0.5f, SettleAngularSpeed = 1.5f;
    // Newton-metres per kilogram of the whole body: enough to still a limb on the ground, too
    // little to hold one up in the air.
    private const float RestFrictionPerKg = 0.04f;
    private const float SleepSpeed = 0.12f, SleepAngularSpeed = 0.25f, SleepDelay = 0.5f;

    private readonly Dictionary<string, Rigidbody> _byPart = new(StringComparer.Ordinal);
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<BallSocketJoint> _joints = new();
    private HumanoidFigure? _figure;
    private int _freeSteps;

    /// <summary>The figure whose parts are the bodies.</summary>
    public HumanoidFigure Figure => _figure ?? throw new InvalidOperationException($"{this} was not made by HumanoidRagdoll.Build.");

    /// <summary>One body per part, parents first, the rifle last.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    public IReadOnlyList<BallSocketJoint> Joints => _joints;

    /// <summary>Mass of the body, the rifle not counted.</summary>
    public float Mass { get; private set; }

    /// <summary>The joints have their friction: every part has been slow since the last step.</summary>
    public bool IsSettling { get; private set; }

    /// <summary>
    /// Builds a ragdoll under <paramref name="root"/> in the builder's rest pose, standing with its feet
    /// at the root. Colliders go on <paramref name="layer"/> (with the parts' boxes).
    /// </summary>
    public static HumanoidRagdoll Build(SceneObject root, HumanoidLook? look = null, int layer = 0, float mass = DefaultMass)
    {
        ArgumentNullException.ThrowIfNull(root);
        if ((uint)layer > 31u) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        if (!(mass > 0f) || !float.IsFinite(mass)) throw new ArgumentOutOfRangeException(nameof(mass), mass, "A ragdoll's mass must be positive and finite.");
        if (root.GetComponent<HumanoidRagdoll>() != null) throw new InvalidOperationException($"'{root.Name}' already has a ragdoll.");

        using (root.Engine.Construct())
        {
            var colliders = new List<BoxCollider>();
            var figure = HumanoidBuilder.Build(root, look, (part, size, centre) =>
            {
                var box = part.AddComponent<BoxCollider>();
                box.Size = size;
                box.Center = centre;
                colliders.Add(box);
            });
            figure[HumanoidParts.Hips].SetLayerRecursively(layer);
            return Join(root, figure, colliders, mass, looseGun: true);
        }
    }

    /// <summary>
    /// Makes a ragdoll of a live figure where it stands, in its pose: each body part takes a rigid
    /// body round the box collider it already carries (its hit collider), joined as
    /// <see cref="Build"/> joins them. With <paramref name="looseGun"/> the rifle falls as a body of
    /// its own; without, it stays in the hand (hide it, or drop a pickup in its place). Whoever poses
    /// the figure must stop first.
    /// </summary>
    public static HumanoidRagdoll Attach(HumanoidFigure figure, float mass = DefaultMass, bool looseGun = true)
    {
        ArgumentNullException.ThrowIfNull(figure);
        var root = figure.Root;
        if (!(mass > 0f) || !float.IsFinite(mass)) throw new ArgumentOutOfRangeException(nameof(mass), mass, "A ragdoll's mass must be positive and finite.");
        if (root.GetComponent<HumanoidRagdoll>() != null) throw new InvalidOperationException($"'{root.Name}' already has a ragdoll.");
        var colliders = new List<BoxCollider>();
        foreach (var (part, _) in MassShares)
        {
            var box = figure[part].GetComponent<BoxCollider>()
                      ?? throw new InvalidOperationException($"The part '{part}' of '{root.Name}' has no box collider to become a body.");
            colliders.Add(box);
        }
        using (root.Engine.Construct()) return Join(root, figure, colliders, mass, looseGun);
    }

    private static HumanoidRagdoll Join(SceneObject root, HumanoidFigure figure, List<BoxCollider> colliders, float mass, bool looseGun)
    {
        var ragdoll = root.AddComponent<HumanoidRagdoll>();
        ragdoll._figure = figure;
        ragdoll.Mass = mass;
        foreach (var (part, share) in MassShares)
        {
            var rb = figure[part].AddComponent<Rigidbody>();
            rb.Mass = mass * share;
            // Cloth on dirt: grips, barely bounces, and the limbs lose their swing soon.
            rb.Friction = 0.8f;
            rb.Drag = 0.05f;
            rb.AngularDrag = 1f;
            rb.SleepSpeed = SleepSpeed;
            rb.SleepAngularSpeed = SleepAngularSpeed;
            rb.SleepDelay = SleepDelay;
            ragdoll._byPart[part] = rb;
            ragdoll._bodies.Add(rb);
        }
        foreach (var j in HumanoidBuilder.Joints)
        {
            var joint = figure[j.Child].AddComponent<BallSocketJoint>();
            joint.ConnectedBody = ragdoll._byPart[j.Parent];
            // The child's origin is the joint.
            joint.Anchor = Vector3.Zero;
            joint.Axis = j.Axis;
            joint.ReferenceRotation = Quaternion.Identity;
            if (j.Kind == HumanoidJointKind.Hinge)
            {
                joint.SwingLimit = 0f;
                joint.TwistMin = j.HingeMinDegrees;
                joint.TwistMax = j.HingeMaxDegrees;
            }
            else
            {
                joint.SwingLimit = j.ConeDegrees;
                joint.TwistMin = -j.TwistDegrees;
                joint.TwistMax = j.TwistDegrees;
            }
            ragdoll._joints.Add(joint);
        }

        if (!looseGun) return ragdoll;
        // The rifle falls from the hands as a body of its own. Held across the chest it would pry the
        // arms apart, so it meets only the world.
        var gun = figure[HumanoidParts.Gun];
        gun.Transform.SetParent(root.Transform);
        var gunBox = gun.AddComponent<BoxCollider>();
        gunBox.Size = GunSize;
        gunBox.Center = GunCentre;
        var gunBody = gun.AddComponent<Rigidbody>();
        gunBody.Mass = GunMass;
        gunBody.Friction = 0.6f;
        gunBody.AngularDrag = 0.8f;
        gunBody.SleepSpeed = SleepSpeed;
        gunBody.SleepAngularSpeed = SleepAngularSpeed;
        gunBody.SleepDelay = SleepDelay;
        ragdoll._byPart[HumanoidParts.Gun] = gunBody;
        ragdoll._bodies.Add(gunBody);
        var world = PhysicsWorld.Of(root.Engine);
        foreach (var c in colliders) world.IgnoreCollision(gunBox, c);
        return ragdoll;
    }

    protected internal override void OnPhysicsStep()
    {
        if (_freeSteps > 0)
        {
            // A push is still on its way into the velocities.
            _freeSteps--;
            return;
        }
        bool slow = true;
        foreach (var rb in _bodies)
        {
            if (rb.IsSleeping) continue;
            if (rb.Velocity.LengthSquared() > SettleSpeed * SettleSpeed || rb.AngularVelocity.LengthSquared() > SettleAngularSpeed * SettleAngularSpeed)
            {
                slow = false;
                break;
            }
        }
        if (slow != IsSettling) SetSettling(slow);
    }

    private void Unsettle()
    {
        _freeSteps = 1;
        if (IsSettling) SetSettling(false);
    }

    private void SetSettling(bool settling)
    {
        IsSettling = settling;
        float friction = settling ? RestFrictionPerKg * Mass : 0f;
        foreach (var j in _joints) j.Friction = friction;
    }

    /// <summary>The body of a part (see <see cref="HumanoidParts"/>).</summary>
    public Rigidbody Body(string part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (_byPart.TryGetValue(part, out var rb)) return rb;
        throw new ArgumentException($"The ragdoll has no part named '{part}'.", nameof(part));
    }

    /// <summary>
    /// Puts the ragdoll where <paramref name="live"/> stands, every part at the live part's world
    /// position and rotation, moving at <paramref name="velocity"/> and not turning. The joints keep
    /// their limits from the rest pose.
    /// </summary>
    public void CopyPose(HumanoidFigure live, Vector3 velocity = default)
    {
        ArgumentNullException.ThrowIfNull(live);
        var figure = Figure;
        if (live == figure) throw new ArgumentException("A ragdoll cannot copy its own pose.", nameof(live));
        if (!live.Root.IsAlive()) throw new ArgumentException("The figure to copy is destroyed.", nameof(live));
        if (!JitterMath.IsFinite(velocity)) throw new ArgumentException("Velocity must be finite.", nameof(velocity));

        var from = live.Root.Transform;
        Transform.SetPositionAndRotation(from.Position, from.Rotation);
        // Parents first, so each child is placed against its parent's new pose.
        foreach (var name in HumanoidParts.All)
        {
            if (!live.Parts.TryGetValue(name, out var source) || !source.IsAlive()) continue;
            var s = source.Transform;
            figure[name].Transform.SetPositionAndRotation(s.Position, s.Rotation);
        }
        foreach (var rb in _bodies)
        {
            rb.Velocity = velocity;
            rb.AngularVelocity = Vector3.Zero;
            rb.WakeUp();
        }
        Unsettle();
    }

    /// <summary>
    /// A push on one part at a world point, as a bullet or a kick gives: an impulse in newton-seconds by
    /// default, so it also turns the part about its centre of mass.
    /// </summary>
    public void Push(string part, Vector3 force, Vector3 point, ForceMode mode = ForceMode.Impulse)
    {
        var rb = Body(part);
        rb.AddForceAtPosition(force, point, mode);
        rb.WakeUp();
        // The push reaches the velocities only in the coming step: free the joints for it now.
        Unsettle();
    }

    /// <summary>A blast on every part (see <see cref="Rigidbody.AddExplosionForce"/>).</summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
    {
        foreach (var rb in _bodies) rb.AddExplosionForce(force, centre, radius, upwardsModifier, mode);
        Unsettle();
    }

    /// <summary>Every part asleep, or as good as still.</summary>
    public bool IsAtRest
    {
        get
        {
            foreach (var rb in _bodies)
            {
                if (rb.IsSleeping) continue;
                if (rb.Velocity.LengthSquared() > 0.05f * 0.05f || rb.AngularVelocity.LengthSquared() > 0.1f * 0.1f) return false;
            }
            return true;
        }
    }

    /// <summary>Centre of mass of the whole body, in world space.</summary>
    public Vector3 CentreOfMass
    {
        get
        {
            var sum = Vector3.Zero;
            float mass = 0f;
            foreach (var rb in _bodies)
            {
                sum += rb.WorldCenterOfMass * rb.Mass;
                mass += rb.Mass;
            }
            return mass > 0f ? sum / mass : Transform.Position;
        }
    }
}
