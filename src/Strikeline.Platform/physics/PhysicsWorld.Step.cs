using System.Numerics;
using Jitter2.Dynamics;

namespace Strikeline.Platform.Physics;

// The physics step: poses in, one Jitter2 step, poses out, then the events.
public sealed partial class PhysicsWorld
{
    private bool _stepping;

    /// <summary>Advances the simulation by one fixed step. The engine calls it from its physics step.</summary>
    internal void Step(float dt)
    {
        if (_stepping) throw new InvalidOperationException("The physics world is already stepping.");
        _stepping = true;
        try
        {
            SyncPending();
            PushMovedColliders();
            for (int i = 0; i < _bodies.Count; i++) PushBody(_bodies[i], dt);
            // Scale changes found above rebuild shapes before the step.
            SyncPending();

            _contactCount = 0;
            _endCount = 0;
            Jitter.Step(dt, false);
            SettleGroupParts();

            WriteBackBodies();
            DetectTriggers();
        }
        finally
        {
            _stepping = false;
        }
        DispatchContacts();
        DispatchTriggers();
    }

    /// <summary>
    /// Brings the broad phase in line with transforms moved since the last step, for queries made
    /// before it. Steps do this on their own.
    /// </summary>
    public void SyncTransforms()
    {
        SyncPending();
        PushMovedColliders();
        for (int i = 0; i < _bodies.Count; i++) TeleportIfMoved(_bodies[i]);
        SyncPending();
    }

    /// <summary>Transforms of standalone colliders that moved, in the order they first moved since the last push.</summary>
    private readonly List<Transform> _moved = new();
    private readonly List<Collider> _movedScratch = new();

    internal void QueueMoved(Transform t) => _moved.Add(t);

    private void PushMovedColliders()
    {
        // Only what moved is looked at: a level of soldiers standing still costs nothing here.
        for (int m = 0; m < _moved.Count; m++)
        {
            var t = _moved[m];
            t.MoveQueued = false;
            if (t.SoleWatcher is { } only)
            {
                PushMoved(only, t);
                continue;
            }
            _movedScratch.Clear();
            t.SceneObject.GetComponents(_movedScratch);
            foreach (var c in _movedScratch) PushMoved(c, t);
        }
        _moved.Clear();
        _movedScratch.Clear();
        RefreshGroups();
    }

    private void PushMoved(Collider c, Transform t)
    {
        if (c.OwnBody == null || c.OwnIndex < 0 || t.Version == c.SyncedVersion) return;
        if (JitterMath.Abs(t.LossyScale) != c.SyncedScale)
        {
            // A new scale means new shapes; the rebuild places the body too.
            c.NeedsRebuild = true;
            c.SyncedVersion = t.Version;
            Enqueue(c);
            return;
        }
        // Moved once, likely to move again (a soldier's hit boxes): loose bounds from now on.
        if (c.OwnMotion == MotionType.Static && c.Group == null) c.LooseBounds = true;
        PlaceOwnBody(c);
    }

    private void PushBody(Rigidbody rb, float dt)
    {
        TeleportIfMoved(rb);
        rb.BeforeStep(dt);
    }

    /// <summary>A rigid body whose transform was set from outside goes there (keeping its velocity).</summary>
    private void TeleportIfMoved(Rigidbody rb)
    {
        var t = rb.Transform;
        if (t.Version == rb.SyncedVersion) return;
        rb.SyncedVersion = t.Version;
        if (JitterMath.Abs(t.LossyScale) != rb.SyncedScale)
        {
            MarkShapesDirty(rb);
            return;
        }
        var body = rb.Body!;
        var rotation = t.Rotation;
        body.Position = (t.Position + Vector3.Transform(rb.CenterOfMassOffset, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
    }

    /// <summary>Awake dynamic bodies (and kinematic ones that were moved) put their pose on their objects.</summary>
    private void WriteBackBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.MovedThisStep) rb.AfterKinematicMove();
            else if (body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            var rotation = body.Orientation.ToQ();
            var position = body.Position.ToV() - Vector3.Transform(rb.CenterOfMassOffset, rotation);
            var t = rb.Transform;
            t.SetPositionAndRotation(position, rotation);
            rb.SyncedVersion = t.Version;
        }
    }
}
