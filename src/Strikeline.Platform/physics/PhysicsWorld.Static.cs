/*
 * Answers two questions about fixed geometry: the nearest hit along a ray, and whether a box
 * touches anything. Both start with BeginQuery, then filter by layer mask and collider state. The
 * ray weighs a hit from the tree against one from the part search, while the box gathers
 * candidates by bounds and tests their exact shapes. Candidates and part hits sit in fields of the
 * world, so one query must finish before another begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

// Queries against the level's fixed geometry only: static colliders, no triggers, nothing that moves.
// The navigation baker asks these once per cell, so they allocate nothing.
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? _staticRayPre;

    private bool AcceptStatic(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape shape) return false;
        var c = shape.Owner;
        // Layer 3 tests bit 8, so a mask of 8 accepts it and a mask of 4 does not. A collider
        // belonging to a Rigidbody has an Owner and is refused, even if that body is at rest.
        return (_queryMask & (1 << c.SceneObject.Layer)) != 0 && !c.IsTrigger && c.Owner == null && c.OwnMotion == MotionType.Static;
    }

    /// <summary>The nearest static, solid collider on the mask along the ray.</summary>
    internal bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var unit, out float maxLambda)) return false;
        BeginQuery(layerMask, QueryTriggers.Ignore);
        // Kept after the first ray, as converting the method to a delegate each time would
        // allocate.
        _staticRayPre ??= StaticRayPre;
        BeginPartRay(PartFilter.Static, false, origin, unit, maxLambda);
        bool found = Jitter.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), maxLambda, _staticRayPre, _rayPostFirst, out var proxy, out var normal, out float lambda);
        _rayOrigin = origin;
        _rayDirection = unit;
        if (PartHitWins(found, lambda)) hit = MakeHit(_partHit!, _partLambda, _partNormal.ToV());
        else if (found) hit = MakeHit(((IColliderShape)proxy!).Owner, lambda, normal.ToV());
        else return false;
        _partHit = null;
        return true;
    }

    /// <summary>Whether an axis-aligned box overlaps a static, solid collider on the mask.</summary>
    internal bool OverlapsStatic(Vector3 centre, Vector3 halfExtents, int layerMask)
    {
        CheckPoint(centre);
        // Written as a negated test so that NaN, which fails every comparison, is refused too;
        // infinity passes it and is caught by IsFinite.
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f) || !JitterMath.IsFinite(halfExtents))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "A box needs positive, finite half extents.");
        BeginQuery(layerMask, QueryTriggers.Ignore);
        var support = SupportPrimitives.CreateBox(halfExtents.ToJ());
        var box = new JBoundingBox((centre - halfExtents).ToJ(), (centre + halfExtents).ToJ());
        var orientation = JQuaternion.Identity;
        var position = centre.ToJ();
        GatherCandidates(in box);
        bool found = false;
        for (int i = 0; i < _candidateCount && !found; i++)
        {
            var proxy = _candidates[i];
            if (!AcceptStatic(proxy)) continue;
            // AcceptStatic proves only IColliderShape, so this cast needs accepted proxies to be
            // RigidBodyShape as well.
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var bo = body.Orientation;
            var bp = body.Position;
            found = NarrowPhase.Overlap(in support, in shape, in orientation, in bo, in position, in bp);
        }
        // Drops the references so the reused buffer keeps no shape alive; the count must be reset
        // afterwards, since it sets how much is cleared.
        Array.Clear(_candidates, 0, _candidateCount);
        _candidateCount = 0;
        return found;
    }
}
