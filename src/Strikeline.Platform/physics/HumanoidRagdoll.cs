using System.Numerics;
using Strikeline.Platform.Animation;

namespace Strikeline.Platform.Physics;

/// <summary>
/// The body a soldier leaves behind: a figure from <see cref="HumanoidBuilder"/> (same part names)
/// whose parts are rigid bodies, each with a box collider round its boxes and a share of the mass,
/// joined by <see cref="BallSocketJoint"/>s at <see cref="HumanoidBuilder.Joints"/>. Hinges (elbows,
/// knees) are joints without swing that bend about their axis within the hinge's range. Limits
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

    private readonly Dictionary<string, Rigidbody> _byPart = new(StringComparer.Ordinal);
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<BallSocketJoint> _joints = new();
    private HumanoidFigure? _figure;

    /// <summary>The figure whose parts are the bodies.</summary>
    public HumanoidFigure Figure => _figure ?? throw new InvalidOperationException($"{this} was not made by HumanoidRagdoll.Build.");

    /// <summary>One body per part, parents first, the rifle last.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    public IReadOnlyList<BallSocketJoint> Joints => _joints;

    /// <summary>Mass of the body, the rifle not counted.</summary>
    public float Mass { get; private set; }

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
            ragdoll._byPart[HumanoidParts.Gun] = gunBody;
            ragdoll._bodies.Add(gunBody);
            var world = PhysicsWorld.Of(root.Engine);
            foreach (var c in colliders) world.IgnoreCollision(gunBox, c);
            return ragdoll;
        }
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
    }

    /// <summary>A blast on every part (see <see cref="Rigidbody.AddExplosionForce"/>).</summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
    {
        foreach (var rb in _bodies) rb.AddExplosionForce(force, centre, radius, upwardsModifier, mode);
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
