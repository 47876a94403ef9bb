using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Strikeline.Platform.Physics;

namespace Strikeline.Platform;

/// <summary>
/// Base of every collider component; the physics world maps each to Jitter2 shapes. A collider with
/// no <see cref="Rigidbody"/> on its object or a parent is static (its own static body, moved when
/// its transform moves); otherwise it is a shape of the nearest such rigid body. Colliders join the
/// world when enabled and leave it when disabled or destroyed.
/// </summary>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private int _id;

    /// <summary>Reports entry instead of blocking.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException("Center must be finite.", nameof(value));
            if (_center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The rigid body this collider is a shape of, or null when it is static or out of the world.
    /// Reflects pending enables and disables (it brings the world up to date first).
    /// </summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.SyncPending();
            return Owner;
        }
    }

    /// <summary>In the physics world now (enabled, on an active object, with some shape).</summary>
    public bool IsInWorld
    {
        get
        {
            World?.SyncPending();
            return Shapes.Count > 0;
        }
    }

    // ---- what the physics world keeps on each collider -------------------------------------

    /// <summary>Unique in its world, given on first need; orders events and keys ignored pairs.</summary>
    internal int Id => _id != 0 ? _id : _id = PhysicsWorld.Of(SceneObject.Engine).NextId();

    internal PhysicsWorld? World;

    /// <summary>The rigid body whose shapes include ours, when attached.</summary>
    internal Rigidbody? Owner;

    /// <summary>Our own body, for a static collider or a character capsule.</summary>
    internal RigidBody? OwnBody;

    /// <summary>Our proxies in the broad phase right now (one, or a mesh's triangles).</summary>
    internal readonly List<RigidBodyShape> Shapes = new();

    internal int SyncedVersion;

    /// <summary>The group proxy standing for our shapes in the broad phase, when we are part of one.</summary>
    internal CompoundProxy? Group;

    /// <summary>In a group, but still in the tree itself until its new body has gone to sleep.</summary>
    internal bool GroupPending;

    /// <summary>
    /// A static collider that has moved: its shapes keep loose bounds in the broad phase, refitted
    /// only when the shape leaves them (queries and contacts test the exact shape after the bounds).
    /// </summary>
    internal bool LooseBounds;
    internal Vector3 SyncedScale;
    internal bool Queued;
    internal bool NeedsRebuild;
    internal int QueryStamp;
    internal int OwnIndex = -1;
    internal int TriggerIndex = -1;

    /// <summary>Colliders this one was told to ignore, so the pairs can be forgotten on destroy.</summary>
    internal List<Collider>? IgnoredWith;

    /// <summary>Appends this collider's shapes, built around its centre, sized by the world scale.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Unit-density volume of the solid part, weighting the centre of mass of a compound.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Motion of our own body; a character capsule overrides it to kinematic.</summary>
    internal virtual MotionType OwnMotion => MotionType.Static;

    /// <summary>A capsule that stays upright whatever its object's rotation.</summary>
    internal virtual bool KeepsUpright => false;

    /// <summary>Can only stand alone (a triangle mesh has no mass to give a rigid body).</summary>
    internal virtual bool StaticOnly => false;

    protected internal override void OnEnabled()
    {
        World ??= PhysicsWorld.Of(SceneObject.Engine);
        // Ids follow the order colliders first come to life, which is the order results are sorted in.
        _ = Id;
        World.Enqueue(this);
    }

    protected internal override void OnDisabled() => World?.Enqueue(this);

    protected internal override void OnDestroyed()
    {
        if (IgnoredWith != null) PhysicsWorld.Of(SceneObject.Engine).ForgetIgnoredPairs(this);
    }

    /// <summary>A property that shapes the collider changed; the world rebuilds it before its next use.</summary>
    protected void ShapeChanged()
    {
        if (!Live) return;
        // Also joins a collider whose first enable was refused (a mesh collider without a mesh).
        World ??= PhysicsWorld.Of(SceneObject.Engine);
        NeedsRebuild = true;
        World.Enqueue(this);
    }
}
