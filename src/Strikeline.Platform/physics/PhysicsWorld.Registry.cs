using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

// Registration: enables and disables are queued and applied in one pass before the next step or
// query, so an object switched on with its rigid body and colliders is built once, in the right order.
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<BallSocketJoint> _pendingJoints = new();
    private readonly List<BallSocketJoint> _waitingJoints = new();

    /// <summary>Colliders with their own body, checked each step for moved transforms.</summary>
    private readonly List<Collider> _own = new();

    /// <summary>Those of them that can move (character capsules): what static triggers are checked against.</summary>
    private readonly List<Collider> _movingOwn = new();

    /// <summary>Rigid bodies in the world, parents before children so poses are written down the tree.</summary>
    private readonly List<Rigidbody> _bodies = new();

    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<BallSocketJoint> _jointScratch = new();
    private bool _syncing;

    internal void Enqueue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _pendingColliders.Add(c);
    }

    internal void Enqueue(Rigidbody rb)
    {
        if (rb.Queued) return;
        rb.Queued = true;
        _pendingBodies.Add(rb);
    }

    internal void Enqueue(BallSocketJoint j)
    {
        if (j.Queued) return;
        j.Queued = true;
        _pendingJoints.Add(j);
    }

    internal void MarkShapesDirty(Rigidbody rb)
    {
        if (rb.ShapesDirty) return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Applies queued enables, disables and shape changes. Steps and queries call it first.</summary>
    public void SyncPending()
    {
        if (_pendingBodies.Count == 0 && _pendingColliders.Count == 0 && _dirtyBodies.Count == 0 && _pendingJoints.Count == 0) return;
        if (_syncing) return;
        _syncing = true;
        try
        {
            while (_pendingBodies.Count > 0 || _pendingColliders.Count > 0 || _dirtyBodies.Count > 0 || _pendingJoints.Count > 0)
            {
                // Bodies first, so that colliders find the body they belong to.
                for (int i = 0; i < _pendingBodies.Count; i++) SyncBody(_pendingBodies[i]);
                _pendingBodies.Clear();
                for (int i = 0; i < _pendingColliders.Count; i++) SyncCollider(_pendingColliders[i]);
                _pendingColliders.Clear();
                for (int i = 0; i < _dirtyBodies.Count; i++)
                {
                    var rb = _dirtyBodies[i];
                    rb.ShapesDirty = false;
                    if (rb.Body != null) RebuildShapes(rb);
                }
                _dirtyBodies.Clear();
                for (int i = 0; i < _pendingJoints.Count; i++) SyncJoint(_pendingJoints[i]);
                _pendingJoints.Clear();
            }
            RefreshGroups();
        }
        finally
        {
            _syncing = false;
        }
    }

    // ---- rigid bodies ------------------------------------------------------------------------

    private void SyncBody(Rigidbody rb)
    {
        rb.Queued = false;
        bool want = rb.Live && !rb.IsDestroyed;
        if (want && rb.Body == null) CreateBody(rb);
        else if (!want && rb.Body != null) RemoveBody(rb);
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = Jitter.CreateRigidBody();
        rb.Body = body;
        rb.World = this;
        rb.CenterOfMassOffset = Vector3.Zero;
        rb.ConfigureNewBody();
        var t = rb.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.SyncedVersion = t.Version;
        body.BeginCollide += _onBeginCollide;
        body.EndCollide += _onEndCollide;

        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        rb.Depth = depth;
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > depth) at--;
        _bodies.Insert(at, rb);

        // Colliders below may have been standing alone, or belong to this body now.
        _colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_colliderScratch);
        foreach (var c in _colliderScratch) Enqueue(c);
        // Left filled, the last body's colliders would outlive their level.
        _colliderScratch.Clear();
        MarkShapesDirty(rb);
        foreach (var j in _waitingJoints) Enqueue(j);
    }

    private void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body!;
        rb.RememberState();
        _jointScratch.Clear();
        _jointScratch.AddRange(rb.Joints);
        foreach (var j in _jointScratch) j.BodyRemoved();
        foreach (var c in rb.Parts)
        {
            ForgetShapes(c);
            c.Owner = null;
            Enqueue(c);
        }
        rb.Parts.Clear();
        Jitter.Remove(body);
        _bodies.Remove(rb);
        rb.Body = null;
    }

    /// <summary>
    /// Puts every part's shape on the body again, around the parts' centre of mass, and sets mass and
    /// inertia from the solid parts (triggers weigh nothing).
    /// </summary>
    private void RebuildShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        foreach (var c in rb.Parts) ForgetShapes(c);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        var inverse = Quaternion.Inverse(rotation);

        var weighted = Vector3.Zero;
        float volume = 0f;
        foreach (var c in rb.Parts)
        {
            if (c.IsTrigger) continue;
            float v = c.Volume(JitterMath.Abs(c.Transform.LossyScale));
            weighted += PartOffset(c, origin, inverse) * v;
            volume += v;
        }
        var com = volume > 0f ? weighted / volume : Vector3.Zero;
        rb.CenterOfMassOffset = com;

        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (var c in rb.Parts)
        {
            var offset = PartOffset(c, origin, inverse) - com;
            var relative = Quaternion.Normalize(inverse * c.Transform.Rotation);
            bool plain = offset.LengthSquared() < 1e-12f && MathF.Abs(relative.W) > 1f - 1e-6f;
            _shapeScratch.Clear();
            c.BuildShapes(JitterMath.Abs(c.Transform.LossyScale), _shapeScratch);
            foreach (var inner in _shapeScratch)
            {
                RigidBodyShape shape = plain
                    ? inner
                    : new ColliderPartShape(c, inner, offset.ToJ(), JMatrix.CreateFromQuaternion(relative.ToJ()));
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                RememberShape(c, shape);
                if (c.IsTrigger) continue;
                shape.CalculateMassInertia(out var partInertia, out _, out float partMass);
                inertia = JSymmetricMatrix.Add(inertia, partInertia);
                unitMass += partMass;
            }
        }
        float mass = rb.Mass;
        inertia = unitMass > 1e-9f
            ? JSymmetricMatrix.Multiply(inertia, mass / unitMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass / 6f);
        body.SetMassInertia(inertia, mass, false);

        body.Position = (origin + Vector3.Transform(com, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
        rb.SyncedVersion = t.Version;
        rb.SyncedScale = JitterMath.Abs(t.LossyScale);
    }

    /// <summary>Where a part's centre sits in its body's frame, in world units.</summary>
    private static Vector3 PartOffset(Collider c, Vector3 origin, Quaternion inverseRotation) =>
        Vector3.Transform(c.Transform.TransformPoint(c.Center) - origin, inverseRotation);

    // ---- colliders ---------------------------------------------------------------------------

    private void SyncCollider(Collider c)
    {
        c.Queued = false;
        bool live = c.Live && !c.IsDestroyed;
        Rigidbody? owner = null;
        if (live && c.OwnMotion == MotionType.Static)
        {
            owner = FindOwner(c);
            if (owner != null && c.StaticOnly)
            {
                Log.Warning($"{c.GetType().Name} on '{c.Name}' is under the rigid body '{owner.Name}'; it stays static.");
                owner = null;
            }
        }
        bool rebuild = c.NeedsRebuild;
        c.NeedsRebuild = false;

        if (c.Owner != null && (c.Owner != owner || rebuild))
        {
            var old = c.Owner;
            ForgetShapes(c);
            old.Parts.Remove(c);
            c.Owner = null;
            MarkShapesDirty(old);
        }
        if (owner != null && c.Owner == null)
        {
            owner.Parts.Add(c);
            c.Owner = owner;
            MarkShapesDirty(owner);
        }

        bool wantOwn = live && owner == null;
        if (c.OwnBody != null && (!wantOwn || rebuild)) RemoveOwnBody(c);
        if (wantOwn && c.OwnBody == null) CreateOwnBody(c);

        bool wantTrigger = live && c.IsTrigger;
        if (wantTrigger && c.TriggerIndex < 0)
        {
            c.TriggerIndex = _triggers.Count;
            _triggers.Add(c);
        }
        else if (!wantTrigger && c.TriggerIndex >= 0)
        {
            SwapRemove(_triggers, c.TriggerIndex, static (x, i) => x.TriggerIndex = i);
            c.TriggerIndex = -1;
        }
    }

    /// <summary>The nearest rigid body on the object or above it, if it is in the world.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null) return rb.Body != null ? rb : null;
        }
        return null;
    }

    private void CreateOwnBody(Collider c)
    {
        var t = c.Transform;
        var scale = JitterMath.Abs(t.LossyScale);
        _shapeScratch.Clear();
        c.BuildShapes(scale, _shapeScratch);
        c.SyncedScale = scale;
        if (_shapeScratch.Count == 0) return;

        var body = Jitter.CreateRigidBody();
        body.Tag = c;
        foreach (var s in _shapeScratch)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            RememberShape(c, s);
        }
        body.MotionType = c.OwnMotion;
        if (c.OwnMotion != MotionType.Static)
        {
            body.BeginCollide += _onBeginCollide;
            body.EndCollide += _onEndCollide;
            _movingOwn.Add(c);
        }
        c.OwnBody = body;
        var group = FindGroup(c);
        if (group != null) JoinGroup(c, group);
        PlaceOwnBody(c);
        c.OwnIndex = _own.Count;
        _own.Add(c);
        t.MoveWatchers++;
        t.SoleWatcher = t.MoveWatchers == 1 ? c : null;
        t.MoveSink = this;
    }

    private void RemoveOwnBody(Collider c)
    {
        if (c.Group != null) LeaveGroup(c);
        if (c.OwnMotion != MotionType.Static) _movingOwn.Remove(c);
        // Which one is left, if one is, is not known here: moves search the components again.
        c.Transform.MoveWatchers--;
        c.Transform.SoleWatcher = null;
        ForgetShapes(c);
        Jitter.Remove(c.OwnBody!);
        c.OwnBody = null;
        SwapRemove(_own, c.OwnIndex, static (x, i) => x.OwnIndex = i);
        c.OwnIndex = -1;
    }

    /// <summary>Moves a collider's own body to where its transform puts it.</summary>
    internal static void PlaceOwnBody(Collider c)
    {
        var t = c.Transform;
        var body = c.OwnBody!;
        var position = t.TransformPoint(c.Center).ToJ();
        var orientation = c.KeepsUpright ? JQuaternion.Identity : t.Rotation.ToJ();
        if (c.Group != null && !c.GroupPending)
        {
            c.World!.PlaceGroupPart(c, position, orientation);
        }
        else if (c.LooseBounds && body.Connections.Count == 0 && body.Contacts.Count == 0)
        {
            // Nothing touches it, so moving it only needs the broad phase told, and only once it
            // leaves its loose bounds.
            body.Data.Orientation = orientation;
            body.Data.Position = position;
            var tree = body.World.DynamicTree;
            foreach (var shape in body.Shapes)
            {
                if (shape is ILooseBounds loose && loose.FitsBounds()) continue;
                shape.UpdateWorldBoundingBox();
                tree.Update(shape);
            }
        }
        else if (body.MotionType == MotionType.Static && !Same(body.Position, position) && !Same(body.Orientation, orientation))
        {
            // Each setter refits the body in the broad phase (a soldier's hit boxes move every step):
            // a static body takes its orientation along with the position, one refit instead of two.
            body.Data.Orientation = orientation;
            body.Position = position;
        }
        else
        {
            body.Position = position;
            body.Orientation = orientation;
        }
        c.SyncedVersion = t.Version;
    }

    private static bool Same(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private void RememberShape(Collider c, RigidBodyShape s)
    {
        c.Shapes.Add(s);
        // Triangles are found through their body's tag instead; a terrain would fill the table.
        if (s is not TriangleShape) _shapeOwners[s.ShapeId] = c;
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        // Jitter2 drops the contacts of removed shapes without reporting their end.
        if (c.Shapes.Count > 0) ForgetTouching(c);
        c.Shapes.Clear();
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    // ---- joints ------------------------------------------------------------------------------

    private void SyncJoint(BallSocketJoint j)
    {
        j.Queued = false;
        bool connected = j.Live && !j.IsDestroyed && j.TryConnect();
        bool waiting = j.Live && !j.IsDestroyed && !connected;
        int at = _waitingJoints.IndexOf(j);
        if (waiting && at < 0) _waitingJoints.Add(j);
        else if (!waiting && at >= 0) _waitingJoints.RemoveAt(at);
    }
}
