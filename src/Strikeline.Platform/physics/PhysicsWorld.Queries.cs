/*
 * Answers rays, sphere sweeps and overlap tests against the physics world, along with the narrower
 * questions a character capsule asks about what blocks it. A query first stores its mask, trigger
 * rule and skipped collider through BeginQuery, then walks Jitter2's tree with delegates that read
 * those fields. Rays and sweeps also set up a search of grouped collider parts before the walk and
 * let PartHitWins choose between the two results after it. Queries for several hits gather them in
 * _hits, sort them and copy them out, while overlaps gather candidates by box and test each one
 * exactly. Since this state is shared, the setup calls must come before the walk and the scratch
 * storage must be emptied after it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

// Queries. The filters are made once and read the query in hand from fields, so a query allocates
// nothing; a query cannot start inside another (there is one game thread and no callback reaches
// user code while one runs).
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPostFirst;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly DynamicTree.SweepCastFilterPost _sweepPostAll;
    private readonly DynamicTree.SweepCastFilterPre _blockerPre;
    private readonly DynamicTree.RayCastFilterPre _blockerRayPre;
    /// <summary>
    /// Holds the result for overlap callers that want a span or a yes or no; they empty it after
    /// use so that it does not keep colliders alive.
    /// </summary>
    private readonly List<Collider> _overlapScratch = new();

    private int _queryMask;
    private bool _queryTriggers;
    /// <summary>
    /// The collider that asks, left out of its own query; null leaves nothing out. AcceptBlocker
    /// also uses it to look up ignored pairs.
    /// </summary>
    private Collider? _querySkip;
    /// <summary>
    /// Number of the current overlap. A collider whose QueryStamp equals it is already in the
    /// results, so no set has to be cleared between overlaps.
    /// </summary>
    private int _stamp;
    /// <summary>
    /// Only the first _hitCount entries belong to the query in hand. The array doubles when full
    /// (16, 32, 64) and keeps its size for later queries.
    /// </summary>
    private RaycastHit[] _hits = new RaycastHit[16];
    private int _hitCount;

    // Sorting spans with cached delegates: a comparer object would cost an allocation per sort.
    private static readonly Comparison<RaycastHit> NearestFirst = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        // Span sorting is not stable, so hits at equal distance are ordered by Id to give the same
        // order on each run.
        return c != 0 ? c : a.Collider.Id.CompareTo(b.Collider.Id);
    };

    private static readonly Comparison<Collider> ById = static (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>What the queries and the groups have done so far, for measurements.</summary>
    internal QueryCounts Counts;

    private void BeginQuery(int layerMask, QueryTriggers triggers, Collider? skip = null)
    {
        // Queued enables, disables and shape changes must reach the tree before it is walked, or
        // the query would answer for the world as it was before them.
        SyncPending();
        Counts.Queries++;
        _queryMask = layerMask;
        // UseGlobal ends in the default arm, so the world's setting is read anew at each query and
        // a change applies from the next one.
        _queryTriggers = triggers switch
        {
            QueryTriggers.Collide => true,
            QueryTriggers.Ignore => false,
            _ => QueriesHitTriggers,
        };
        _querySkip = skip;
    }

    /// <summary>
    /// The test shared by the queries: it turns away proxies that belong to no collider, then goes
    /// by layer, trigger rule and skipped collider. It reads the fields BeginQuery set, so it means
    /// nothing before that call.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape shape) return false;
        var c = shape.Owner;
        // Layer n is bit n of the mask: a collider on layer 3 is tested against 8, so mask 8
        // accepts it and mask 7 does not. Mask 0 accepts nothing.
        if ((_queryMask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        return c != _querySkip;
    }

    /// <summary>
    /// What a character capsule is stopped by: anything solid on its mask, a crate knocked into its
    /// way as much as a wall, unless the two were told to ignore each other (a grenade leaving the
    /// thrower's hand).
    /// </summary>
    private bool AcceptBlocker(IDynamicTreeProxy proxy)
    {
        if (!AcceptProxy(proxy)) return false;
        var c = ((IColliderShape)proxy).Owner;
        if (c.IsTrigger) return false;
        // An ignored pair lets the capsule through only when the other collider hangs on a rigid
        // body that is not kinematic. Static geometry and kinematic bodies block whatever the pair
        // setting says.
        return c.Owner == null || c.Owner.IsKinematic || _querySkip == null || !GetIgnoreCollision(_querySkip, c);
    }

    // A ray that starts inside a shape reports it at lambda 0; like the usual engine we pass through.
    private static bool AcceptRayHit(DynamicTree.RayCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// A sweep that starts in contact reports lambda 0 and is passed through as well. SweepBlockers
    /// gives the tree no such filter, because its caller needs to hear of an overlap at the start.
    /// </summary>
    private static bool AcceptSweepHit(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// Works by its side effect: hits go into _hits through AddHit, and the tree's own result stays
    /// empty and is discarded by the caller.
    /// </summary>
    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is IColliderShape shape) AddHit(shape.Owner, r.Lambda, r.Normal.ToV());
        // Refusing every hit makes the tree walk on through the whole segment.
        return false;
    }

    private bool CollectSweepHit(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is IColliderShape shape)
        {
            // Jitter2's sweep normal points from the moving sphere into what it hit.
            var normal = -JitterMath.NormalizeOr(r.Normal.ToV(), -_rayDirection);
            AddSweepHit(shape.Owner, r.Lambda, r.PointB.ToV(), normal);
        }
        return false;
    }

    /// <summary>
    /// Keeps the nearest hit per collider as AddHit does, but takes the contact point from the
    /// sweep. A point worked out along the ray would be the sphere's centre, not the place it
    /// touched.
    /// </summary>
    private void AddSweepHit(Collider c, float distance, Vector3 point, Vector3 normal)
    {
        var hit = new RaycastHit { Point = point, Normal = normal, Distance = distance, Collider = c, Rigidbody = c.Owner };
        for (int i = 0; i < _hitCount; i++)
        {
            if (_hits[i].Collider != c) continue;
            if (distance < _hits[i].Distance) _hits[i] = hit;
            return;
        }
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = hit;
    }

    /// <summary>
    /// MakeHit and CollectSweepHit read these two fields. Queries that collect hits during the walk
    /// must set them before it; Raycast may set them after, since it builds its hit only at the
    /// end.
    /// </summary>
    private Vector3 _rayOrigin;
    private Vector3 _rayDirection;

    /// <summary>One hit per collider (a mesh may be crossed at several triangles): the nearest.</summary>
    private void AddHit(Collider c, float distance, Vector3 normal)
    {
        for (int i = 0; i < _hitCount; i++)
        {
            if (_hits[i].Collider != c) continue;
            // Triangles of one mesh met at 7, 4 and 9 leave a single entry: 4 replaces 7, and 9 is
            // dropped.
            if (distance < _hits[i].Distance) _hits[i] = MakeHit(c, distance, normal);
            return;
        }
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = MakeHit(c, distance, normal);
    }

    /// <summary>
    /// Needs _rayDirection to be a unit vector, so that distance is in world units: from (0, 1, 0)
    /// along (1, 0, 0), distance 5 gives the point (5, 1, 0). Rigidbody is null for a collider that
    /// belongs to no rigid body.
    /// </summary>
    private RaycastHit MakeHit(Collider c, float distance, Vector3 normal) => new()
    {
        Point = _rayOrigin + _rayDirection * distance,
        Normal = normal,
        Distance = distance,
        Collider = c,
        Rigidbody = c.Owner,
    };

    /// <summary>
    /// Throws on input that is not a number or not finite, but returns false for a ray that can hit
    /// nothing, which callers report as no hit. The direction may have any length: (0, 3, 4) has
    /// length 5 and becomes (0, 0.6, 0.8), so the tree's lambda can be used directly as a distance.
    /// </summary>
    private static bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit, out float maxLambda)
    {
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction))
            throw new ArgumentException($"A ray needs a finite origin and direction (got {origin}, {direction}).");
        if (float.IsNaN(maxDistance)) throw new ArgumentException("The distance of a ray cannot be NaN.", nameof(maxDistance));
        unit = default;
        // An endless ray is given the largest finite length, so the tree never has to calculate
        // with infinity.
        maxLambda = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        float length = direction.Length();
        // Covers a zero direction, which would otherwise be divided by its length below, and a
        // distance of zero or less.
        if (length < 1e-12f || !(maxDistance > 0f)) return false;
        unit = direction / length;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var unit, out float maxLambda)) return false;
        BeginQuery(layerMask, triggers);
        // Hands the same ray to the search of grouped parts and must come before the tree walk.
        // The second argument is false when one hit is wanted and true in the queries that collect
        // them all.
        BeginPartRay(PartFilter.Query, false, origin, unit, maxLambda);
        bool found = Jitter.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), maxLambda, _rayPre, _rayPostFirst, out var proxy, out var normal, out float lambda);
        _rayOrigin = origin;
        _rayDirection = unit;
        // A hit on a grouped part comes back through the _part fields rather than the tree's out
        // values, so each branch must take collider, distance and normal from its own source.
        if (PartHitWins(found, lambda)) hit = MakeHit(_partHit!, _partLambda, _partNormal.ToV());
        else if (found) hit = MakeHit(((IColliderShape)proxy!).Owner, lambda, normal.ToV());
        else return false;
        // Cleared so that the field does not hold on to the collider after the query or carry its
        // hit into the next one.
        _partHit = null;
        return true;
    }

    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        // The difference serves as both direction and reach, so the ray stops exactly at the end
        // point. Equal points give length zero and return false.
        var d = to - from;
        return Raycast(from, d, out hit, d.Length(), layerMask, triggers);
    }

    /// <summary>Collects every hit along the segment, one per collider, sorted nearest first, in <see cref="_hits"/>.</summary>
    private int CollectAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        // Reset before the ray is checked, so a refused ray leaves no hits from an earlier query
        // behind.
        _hitCount = 0;
        if (!PrepareRay(origin, direction, maxDistance, out var unit, out float maxLambda)) return 0;
        BeginQuery(layerMask, triggers);
        // The origin and direction must be in place before the walk, since each hit is turned into
        // a point while it runs.
        _rayOrigin = origin;
        _rayDirection = unit;
        BeginPartRay(PartFilter.Query, true, origin, unit, maxLambda);
        Jitter.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), maxLambda, _rayPre, _rayPostAll, out _, out _, out _);
        _hits.AsSpan(0, _hitCount).Sort(NearestFirst);
        return _hitCount;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        int n = CollectAll(origin, direction, maxDistance, layerMask, triggers);
        for (int i = 0; i < n; i++) results.Add(_hits[i]);
        // The entries hold colliders and rigid bodies; clearing them once copied lets removed
        // objects be collected. Both callers of CollectAll must do this themselves.
        Array.Clear(_hits, 0, n);
        return n;
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        int n = CollectAll(origin, direction, maxDistance, layerMask, triggers);
        // The cut comes after the sort, so the nearest hits are the ones kept: hits at 9, 3 and 5
        // with room for two give 3 and 5. The return value is the number kept, so a full span does
        // not tell whether there were more.
        int kept = Math.Min(n, results.Length);
        _hits.AsSpan(0, kept).CopyTo(results);
        Array.Clear(_hits, 0, n);
        return kept;
    }

    /// <summary>
    /// Distance is how far the sphere's centre travels, while Point lies on the surface it touches.
    /// A sphere of radius 0.5 sent straight at a wall 5 away reports distance 4.5 and a point at 5.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        CheckRadius(radius);
        if (!PrepareRay(origin, direction, maxDistance, out var unit, out float maxLambda)) return false;
        BeginQuery(layerMask, triggers);
        var o = origin.ToJ();
        var d = unit.ToJ();
        BeginSphereSweep(radius, PartFilter.Query, false, false, origin, unit, maxLambda);
        bool found = Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, maxLambda, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        Collider c;
        if (PartHitWins(found, lambda))
        {
            // The part's values overwrite the tree's, so the hit below is built the same way
            // whichever of the two won.
            c = _partHit!;
            (lambda, pointB, normal) = (_partLambda, _partPoint, _partNormal);
        }
        else if (found)
        {
            c = ((IColliderShape)proxy!).Owner;
        }
        else
        {
            return false;
        }
        _partHit = null;
        // Jitter2's sweep normal points from the moving sphere into what it hit.
        hit = new RaycastHit
        {
            Point = pointB.ToV(),
            Normal = -JitterMath.NormalizeOr(normal.ToV(), -unit),
            Distance = lambda,
            Collider = c,
            Rigidbody = c.Owner,
        };
        return true;
    }

    /// <summary>Every collider a sphere moving along the ray meets, one hit each, nearest first, into <paramref name="results"/>.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        CheckRadius(radius);
        _hitCount = 0;
        if (!PrepareRay(origin, direction, maxDistance, out var unit, out float maxLambda)) return 0;
        BeginQuery(layerMask, triggers);
        _rayOrigin = origin;
        _rayDirection = unit;
        var o = origin.ToJ();
        var d = unit.ToJ();
        BeginSphereSweep(radius, PartFilter.Query, true, false, origin, unit, maxLambda);
        // The out values are discarded because the hits arrive in _hits during the walk.
        Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, maxLambda, _sweepPre, _sweepPostAll, out _, out _, out _, out _, out _);
        _hits.AsSpan(0, _hitCount).Sort(NearestFirst);
        int kept = Math.Min(_hitCount, results.Length);
        _hits.AsSpan(0, kept).CopyTo(results);
        Array.Clear(_hits, 0, _hitCount);
        return kept;
    }

    // ---- overlaps ------------------------------------------------------------------------------

    public int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Emptied before the other arguments are checked, so a call that throws leaves no old
        // results in the caller's list.
        results.Clear();
        CheckPoint(centre);
        CheckRadius(radius);
        BeginQuery(layerMask, triggers);
        var support = SupportPrimitives.CreateSphere(radius);
        // The tightest box round the sphere, used only to find candidates: centre (0, 1, 0) with
        // radius 2 spans (-2, -1, -2) to (2, 3, 2).
        var box = new JBoundingBox((centre - new Vector3(radius)).ToJ(), (centre + new Vector3(radius)).ToJ());
        Overlap(in support, JQuaternion.Identity, centre.ToJ(), in box, results);
        return results.Count;
    }

    public int OverlapSphereNonAlloc(Vector3 centre, float radius, Span<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        OverlapSphere(centre, radius, layerMask, _overlapScratch, triggers);
        // Overlaps come in Id order, not by distance, so when the span is too short the colliders
        // with the highest Ids are the ones lost.
        int kept = Math.Min(_overlapScratch.Count, results.Length);
        for (int i = 0; i < kept; i++) results[i] = _overlapScratch[i];
        _overlapScratch.Clear();
        return kept;
    }

    public bool CheckSphere(Vector3 centre, float radius, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        OverlapSphere(centre, radius, layerMask, _overlapScratch, triggers);
        bool any = _overlapScratch.Count > 0;
        _overlapScratch.Clear();
        return any;
    }

    /// <summary>
    /// Start and end are the centres of the two end spheres, so the capsule reaches a radius beyond
    /// each of them.
    /// </summary>
    public bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        CheckPoint(start);
        CheckPoint(end);
        CheckRadius(radius);
        BeginQuery(layerMask, triggers);
        var axis = end - start;
        float length = axis.Length();
        // The capsule primitive stands along Y and is turned onto the axis. From (0, 0, 0) to (2,
        // 0, 0) the half length is 1, Y turns onto X and the centre is (1, 0, 0). Points closer
        // than 1e-6 give no usable axis to divide out, so the capsule stays upright and is in
        // effect a sphere.
        var orientation = length > 1e-6f ? JQuaternion.CreateFromToRotation(JVector.UnitY, (axis / length).ToJ()) : JQuaternion.Identity;
        var support = SupportPrimitives.CreateCapsule(radius, length * 0.5f);
        var r = new Vector3(radius);
        var box = new JBoundingBox((Vector3.Min(start, end) - r).ToJ(), (Vector3.Max(start, end) + r).ToJ());
        Overlap(in support, orientation, ((start + end) * 0.5f).ToJ(), in box, _overlapScratch);
        bool any = _overlapScratch.Count > 0;
        _overlapScratch.Clear();
        return any;
    }

    public int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion orientation, int layerMask, List<Collider> results,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CheckPoint(centre);
        // The comparisons are written to be negated because a NaN extent fails each of them and is
        // rejected here; infinity passes them and is caught by the finite check.
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f) || !JitterMath.IsFinite(halfExtents))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "A box needs positive, finite half extents.");
        BeginQuery(layerMask, triggers);
        orientation = Quaternion.Normalize(orientation);
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Half size of the upright box that encloses the turned one: each world axis sums how far
        // the three box axes reach along it. Half extents (1, 1, 1) turned 45 degrees about Y give
        // about (1.41, 1, 1.41). Using the plain half extents would miss candidates near the
        // corners.
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var support = SupportPrimitives.CreateBox(halfExtents.ToJ());
        var box = new JBoundingBox((centre - reach).ToJ(), (centre + reach).ToJ());
        Overlap(in support, orientation.ToJ(), centre.ToJ(), in box, results);
        return results.Count;
    }

    /// <summary>Broad phase by box, then an exact convex test per candidate; results in collider order.</summary>
    private void Overlap<T>(in T support, JQuaternion orientation, JVector position, in JBoundingBox box, List<Collider> results)
        where T : ISupportMappable
    {
        // A new number makes the stamps left by earlier overlaps stale at once. BeginQuery must
        // already have run, since AcceptProxy reads its fields.
        _stamp++;
        GatherCandidates(in box);
        for (int i = 0; i < _candidateCount; i++)
        {
            var proxy = _candidates[i];
            if (!AcceptProxy(proxy)) continue;
            var c = ((IColliderShape)proxy).Owner;
            // A collider can own several shapes but is reported once. It is stamped only after an
            // exact hit, so if its first triangle misses, the second is still tested, and once
            // that one hits the third is skipped.
            if (c.QueryStamp == _stamp) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var bo = body.Orientation;
            var bp = body.Position;
            if (!NarrowPhase.Overlap(in support, in shape, in orientation, in bo, in position, in bp)) continue;
            c.QueryStamp = _stamp;
            results.Add(c);
        }
        // The array is reused between queries, so its references are dropped here to keep removed
        // shapes from staying alive.
        Array.Clear(_candidates, 0, _candidateCount);
        _candidateCount = 0;
        // Candidates arrive in the order of the tree, which says nothing useful to a caller;
        // sorting by Id makes the result repeatable. The span covers the whole list, which the
        // callers emptied beforehand.
        CollectionsMarshal.AsSpan(results).Sort(ById);
    }

    // ---- what a character capsule asks ---------------------------------------------------------

    /// <summary>
    /// Sweeps an upright capsule against what blocks characters. A hit at distance 0 with a zero
    /// normal means the capsule already overlaps something.
    /// </summary>
    internal bool SweepBlockers(Collider self, int layerMask, float radius, float halfLength, Vector3 centre, Vector3 direction, float distance,
        out Vector3 point, out Vector3 normal, out float hitDistance, out Collider? collider)
    {
        // The direction does not go through PrepareRay, so the caller must pass a finite unit
        // vector for the distances to be in world units. Triggers are ignored and the asking
        // collider is skipped.
        BeginQuery(layerMask, QueryTriggers.Ignore, self);
        var q = JQuaternion.Identity;
        var p = centre.ToJ();
        var d = direction.ToJ();
        // These fields describe the moving capsule to the part search. They must match the
        // arguments of the tree sweep below, or the two would test different shapes and their
        // distances could not be compared.
        _sweepKind = SweepKind.Capsule;
        _sweepCapsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        _sweepOrientation = q;
        BeginPartSweep(PartFilter.Blocker, false, true, centre, direction, distance);
        bool hit = Jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in p, in d, distance, _blockerPre, null,
            out var proxy, out _, out var pointB, out var n, out hitDistance);
        collider = hit ? (proxy as IColliderShape)?.Owner : null;
        // A part can win even when the tree found nothing, so the found flag, collider, distance,
        // point and normal are all replaced together. Point and normal have meaning only when the
        // method returns true.
        if (PartHitWins(hit, hitDistance))
        {
            hit = true;
            collider = _partHit;
            (hitDistance, pointB, n) = (_partLambda, _partPoint, _partNormal);
        }
        _partHit = null;
        point = pointB.ToV();
        // Flip Jitter2's normal so it faces the capsule.
        normal = -n.ToV();
        return hit;
    }

    /// <summary>A ray against what blocks characters; used to read the surface under an edge.</summary>
    internal bool RaycastBlockers(Collider self, int layerMask, Vector3 origin, Vector3 direction, float distance, out Vector3 normal)
    {
        // Here too the direction must be a finite unit vector. Unlike SweepBlockers, this uses the
        // filter that drops hits at lambda 0, so a ray starting inside a blocker passes out of it,
        // and the normal is returned without a flip.
        BeginQuery(layerMask, QueryTriggers.Ignore, self);
        BeginPartRay(PartFilter.Blocker, false, origin, direction, distance);
        bool hit = Jitter.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), distance, _blockerRayPre, _rayPostFirst, out _, out var n, out float lambda);
        if (PartHitWins(hit, lambda))
        {
            hit = true;
            n = _partNormal;
        }
        _partHit = null;
        normal = n.ToV();
        return hit;
    }

    /// <summary>Shapes that block characters whose bounds meet the box.</summary>
    internal void GatherBlockers(Collider self, int layerMask, in JBoundingBox box, List<RigidBodyShape> into)
    {
        // The list is filled per shape, so one collider may appear several times. Only bounds are
        // compared, and a shape listed here need not touch the box itself; the caller has to test
        // exactly if that matters.
        into.Clear();
        BeginQuery(layerMask, QueryTriggers.Ignore, self);
        GatherCandidates(in box);
        for (int i = 0; i < _candidateCount; i++)
        {
            if (AcceptBlocker(_candidates[i])) into.Add((RigidBodyShape)_candidates[i]);
        }
        Array.Clear(_candidates, 0, _candidateCount);
        _candidateCount = 0;
    }

    private static void CheckPoint(Vector3 p)
    {
        if (!JitterMath.IsFinite(p)) throw new ArgumentException($"A query point must be finite (got {p}).");
    }

    private static void CheckRadius(float radius)
    {
        // The negated comparison rejects NaN along with zero and negative values, and the second
        // test rejects infinity, which would make the search box unbounded.
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be positive and finite.");
    }
}

/// <summary>Running totals of the physics queries' work: read twice and subtract to measure a stretch.</summary>
internal struct QueryCounts
{
    /// <summary>Queries begun.</summary>
    public long Queries;

    /// <summary>Broad-phase proxies a query reached (its ray or sweep met their bounds).</summary>
    public long ProxiesMet;

    /// <summary>Parts of collider groups tested exactly by a ray or sweep.</summary>
    public long PartsTested;

    /// <summary>Group proxies put in or refitted in the tree.</summary>
    public long GroupRefits;
}
