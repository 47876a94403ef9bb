using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

// Collider groups: the static colliders under a ColliderGroup keep their own static bodies (for
// contacts and exact tests) but not their place in the broad phase; one CompoundProxy stands there
// for all of them. Wherever the tree hands us that proxy we test its parts ourselves.
public sealed partial class PhysicsWorld
{
    private readonly List<CompoundProxy> _dirtyGroups = new();
    private readonly List<Collider> _pendingParts = new();

    /// <summary>How the parts of a group met by a query are accepted: as the query's own proxies would be.</summary>
    /// <summary>How near (m) a slow body's part must come for a contact ahead of touching.</summary>
    private const float SpeculativeSlack = 0.02f;

    private enum PartFilter
    {
        Query,
        Blocker,
        Static,
    }

    private enum SweepKind
    {
        Sphere,
        Capsule,
    }

    private PartFilter _partFilter;
    private bool _partsCollectAll;
    private bool _partsAllowZero;
    private JVector _queryOrigin;
    private JVector _queryDirection;
    private float _queryMaxLambda;
    private SweepKind _sweepKind;
    private SupportPrimitives.Sphere _sweepSphere;
    private SupportPrimitives.Capsule _sweepCapsule;
    private JQuaternion _sweepOrientation;
    private JBoundingBox _gatherBox;

    // The nearest part hit of a first-hit query (the tree finds its own, and the nearer wins).
    private Collider? _partHit;
    private float _partLambda;
    private JVector _partNormal;
    private JVector _partPoint;

    /// <summary>A collider whose group may have changed is rebuilt before the next step or query.</summary>
    internal void Regroup(Collider c)
    {
        if (!c.Live && c.OwnBody == null) return;
        c.NeedsRebuild = true;
        Enqueue(c);
    }

    /// <summary>The enabled group at or above a static collider, up to the first rigid body.</summary>
    private static ColliderGroup? FindGroup(Collider c)
    {
        if (c.OwnMotion != MotionType.Static) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (obj.GetComponent<Rigidbody>() != null) return null;
            var g = obj.GetComponent<ColliderGroup>();
            if (g != null && g.Live) return g;
        }
        return null;
    }

    /// <summary>
    /// A new static body is awake until Jitter2's next step puts it to sleep, which needs its shapes
    /// in the tree; until then the part is found through the tree as before (<see cref="Collider.GroupPending"/>).
    /// </summary>
    private void JoinGroup(Collider c, ColliderGroup group)
    {
        var proxy = group.Proxy ??= new CompoundProxy(group);
        c.Group = proxy;
        c.GroupPending = true;
        // Moved without the body setters meanwhile, which would keep it awake.
        c.LooseBounds = true;
        proxy.Parts.Add(c);
        proxy.LayersStale = true;
        _pendingParts.Add(c);
    }

    /// <summary>After a step: parts whose bodies now sleep leave the tree to their group.</summary>
    private void SettleGroupParts()
    {
        if (_pendingParts.Count == 0) return;
        var tree = Jitter.DynamicTree;
        for (int i = _pendingParts.Count - 1; i >= 0; i--)
        {
            var c = _pendingParts[i];
            if (c.Group == null || c.OwnBody == null)
            {
                _pendingParts.RemoveAt(i);
                continue;
            }
            if (c.OwnBody.IsActive) continue;
            c.GroupPending = false;
            c.LooseBounds = false;
            foreach (var s in c.OwnBody.Shapes)
            {
                tree.RemoveProxy(s);
                s.UpdateWorldBoundingBox();
            }
            MarkGroupDirty(c.Group);
            _pendingParts.RemoveAt(i);
        }
        RefreshGroups();
    }

    /// <summary>Before its body leaves the world: its shapes go back in the tree, which Jitter2 takes them out of.</summary>
    private void LeaveGroup(Collider c)
    {
        var proxy = c.Group!;
        var tree = Jitter.DynamicTree;
        if (c.GroupPending) _pendingParts.Remove(c);
        else foreach (var s in c.OwnBody!.Shapes) tree.AddProxy(s, false);
        proxy.Parts.Remove(c);
        proxy.LayersStale = true;
        c.Group = null;
        c.GroupPending = false;
        if (proxy.Parts.Count == 0 && proxy.InTree)
        {
            tree.RemoveProxy(proxy);
            proxy.InTree = false;
        }
        else
        {
            MarkGroupDirty(proxy);
        }
    }

    private void MarkGroupDirty(CompoundProxy proxy)
    {
        if (proxy.Dirty) return;
        proxy.Dirty = true;
        _dirtyGroups.Add(proxy);
    }

    /// <summary>
    /// A grouped part goes where its transform says; only the group's bounds may need the tree, and
    /// only once the part leaves them: while every part stays inside, the bounds round all of them
    /// would be inside too, and the group would not be refitted anyway.
    /// </summary>
    private void PlaceGroupPart(Collider c, JVector position, JQuaternion orientation)
    {
        var body = c.OwnBody!;
        body.Data.Orientation = orientation;
        body.Data.Position = position;
        var group = c.Group!;
        bool inside = group.InTree && !group.Dirty;
        foreach (var shape in body.Shapes)
        {
            shape.UpdateWorldBoundingBox();
            if (inside)
            {
                var b = shape.WorldBoundingBox;
                inside = LooseBounds.Inside(in b, group.WorldBoundingBox);
            }
        }
        if (!inside) MarkGroupDirty(group);
    }

    /// <summary>Refits the groups whose parts moved out of their loose bounds (or that are new to the tree).</summary>
    private void RefreshGroups()
    {
        if (_dirtyGroups.Count == 0) return;
        var tree = Jitter.DynamicTree;
        foreach (var proxy in _dirtyGroups)
        {
            proxy.Dirty = false;
            if (proxy.Parts.Count == 0) continue;
            // Bounds round every part, settled or not, so nothing is lost when one settles.
            var min = new JVector(float.MaxValue, float.MaxValue, float.MaxValue);
            var max = new JVector(float.MinValue, float.MinValue, float.MinValue);
            foreach (var c in proxy.Parts)
            {
                foreach (var s in c.Shapes)
                {
                    var b = s.WorldBoundingBox;
                    min = JVector.Min(min, b.Min);
                    max = JVector.Max(max, b.Max);
                }
            }
            var tight = new JBoundingBox(min, max);
            if (proxy.InTree && LooseBounds.Inside(in tight, proxy.WorldBoundingBox)) continue;
            var m = new JVector(CompoundProxy.Margin, CompoundProxy.Margin, CompoundProxy.Margin);
            proxy.WorldBoundingBox = new JBoundingBox(min - m, max + m);
            Counts.GroupRefits++;
            if (proxy.InTree)
            {
                tree.Update(proxy);
            }
            else
            {
                tree.AddProxy(proxy, false);
                proxy.InTree = true;
            }
        }
        _dirtyGroups.Clear();
    }

    private bool AcceptPart(RigidBodyShape shape) => _partFilter switch
    {
        PartFilter.Blocker => AcceptBlocker(shape),
        PartFilter.Static => AcceptStatic(shape),
        _ => AcceptProxy(shape),
    };

    // ---- rays and sweeps -------------------------------------------------------------------

    private void BeginPartRay(PartFilter filter, bool collectAll, Vector3 origin, Vector3 unit, float maxLambda)
    {
        _partFilter = filter;
        _partsCollectAll = collectAll;
        _partsAllowZero = false;
        _queryOrigin = origin.ToJ();
        _queryDirection = unit.ToJ();
        _queryMaxLambda = maxLambda;
        _partHit = null;
    }

    private void BeginPartSweep(PartFilter filter, bool collectAll, bool allowZero, Vector3 origin, Vector3 unit, float maxLambda)
    {
        BeginPartRay(filter, collectAll, origin, unit, maxLambda);
        _partsAllowZero = allowZero;
    }

    private void BeginSphereSweep(float radius, PartFilter filter, bool collectAll, bool allowZero, Vector3 origin, Vector3 unit, float maxLambda)
    {
        _sweepKind = SweepKind.Sphere;
        _sweepSphere = SupportPrimitives.CreateSphere(radius);
        _sweepOrientation = JQuaternion.Identity;
        BeginPartSweep(filter, collectAll, allowZero, origin, unit, maxLambda);
    }

    /// <summary>Ray pre-filter: a group's parts are tested here, and the tree is told to skip the group itself.</summary>
    private bool RayGroupParts(CompoundProxy proxy)
    {
        // A shot that no part's layer stops (a soldier's through the squad) passes the figure at once.
        if ((_queryMask & proxy.Layers) == 0) return false;
        foreach (var c in proxy.Parts)
        {
            if (c.GroupPending) continue;
            foreach (var shape in c.Shapes)
            {
                if (!AcceptPart(shape)) continue;
                Counts.PartsTested++;
                if (!((IRayCastable)shape).RayCast(in _queryOrigin, in _queryDirection, out var normal, out float lambda)) continue;
                if (!(lambda > 0f) || lambda > _queryMaxLambda) continue;
                if (_partsCollectAll) AddHit(c, lambda, normal.ToV());
                else if (_partHit == null || lambda < _partLambda) KeepPartHit(c, lambda, normal, default);
            }
        }
        return false;
    }

    private bool SweepGroupParts(CompoundProxy proxy)
    {
        if ((_queryMask & proxy.Layers) == 0) return false;
        foreach (var c in proxy.Parts)
        {
            if (c.GroupPending) continue;
            foreach (var shape in c.Shapes)
            {
                if (!AcceptPart(shape)) continue;
                Counts.PartsTested++;
                var sweepable = shape;
                JVector pointB, normal;
                float lambda;
                bool hit = _sweepKind == SweepKind.Sphere
                    ? sweepable.Sweep(in _sweepSphere, in _sweepOrientation, in _queryOrigin, in _queryDirection, out _, out pointB, out normal, out lambda)
                    : sweepable.Sweep(in _sweepCapsule, in _sweepOrientation, in _queryOrigin, in _queryDirection, out _, out pointB, out normal, out lambda);
                if (!hit || lambda > _queryMaxLambda || (!_partsAllowZero && !(lambda > 0f))) continue;
                if (_partsCollectAll)
                {
                    var n = -JitterMath.NormalizeOr(normal.ToV(), -_rayDirection);
                    AddSweepHit(c, lambda, pointB.ToV(), n);
                }
                else if (_partHit == null || lambda < _partLambda)
                {
                    KeepPartHit(c, lambda, normal, pointB);
                }
            }
        }
        return false;
    }

    private void KeepPartHit(Collider c, float lambda, JVector normal, JVector point)
    {
        _partHit = c;
        _partLambda = lambda;
        _partNormal = normal;
        _partPoint = point;
    }

    /// <summary>Whether the nearest group part beats what the tree found (nothing, or something farther).</summary>
    private bool PartHitWins(bool treeHit, float treeLambda) => _partHit != null && (!treeHit || _partLambda < treeLambda);

    private bool RayPre(IDynamicTreeProxy proxy) => MetProxy(proxy) is CompoundProxy g ? RayGroupParts(g) : AcceptProxy(proxy);

    private bool SweepPre(IDynamicTreeProxy proxy) => MetProxy(proxy) is CompoundProxy g ? SweepGroupParts(g) : AcceptProxy(proxy);

    private bool BlockerSweepPre(IDynamicTreeProxy proxy) => MetProxy(proxy) is CompoundProxy g ? SweepGroupParts(g) : AcceptBlocker(proxy);

    private bool BlockerRayPre(IDynamicTreeProxy proxy) => MetProxy(proxy) is CompoundProxy g ? RayGroupParts(g) : AcceptBlocker(proxy);

    private bool StaticRayPre(IDynamicTreeProxy proxy) => MetProxy(proxy) is CompoundProxy g ? RayGroupParts(g) : AcceptStatic(proxy);

    private IDynamicTreeProxy MetProxy(IDynamicTreeProxy proxy)
    {
        Counts.ProxiesMet++;
        return proxy;
    }

    // ---- boxes -------------------------------------------------------------------------------

    /// <summary>A group met by a box query stands for those of its parts' shapes whose bounds meet the box.</summary>
    private void AddGroupCandidates(CompoundProxy proxy)
    {
        foreach (var c in proxy.Parts)
        {
            if (c.GroupPending) continue;
            foreach (var s in c.Shapes)
            {
                var b = s.WorldBoundingBox;
                if (Disjoint(in b, in _gatherBox)) continue;
                if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
                _candidates[_candidateCount++] = s;
            }
        }
    }

    private static bool Disjoint(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    // ---- contacts ----------------------------------------------------------------------------

    /// <summary>
    /// A dynamic body's shape near a group: the group's solid parts that it meets get contacts, as
    /// Jitter2 would give them were the parts in its tree (static parts never touch each other).
    /// </summary>
    private void TouchGroup(CompoundProxy proxy, IDynamicTreeProxy other)
    {
        if (other is not RigidBodyShape shape || other is not IColliderShape owned) return;
        var body = shape.RigidBody;
        if (body == null || body.MotionType != MotionType.Dynamic || !body.IsActive) return;
        var oc = owned.Owner;
        if (oc.IsTrigger) return;
        var box = shape.WorldBoundingBox;
        foreach (var c in proxy.Parts)
        {
            if (c.GroupPending || c.IsTrigger || !ShouldCollide(c, oc)) continue;
            foreach (var part in c.Shapes)
            {
                var pb = part.WorldBoundingBox;
                if (Disjoint(in pb, in box)) continue;
                var partBody = part.RigidBody;
                var oa = partBody.Orientation;
                var ob = body.Orientation;
                var pa = partBody.Position;
                var po = body.Position;
                if (NarrowPhase.MprEpa(in part, in shape, in oa, in ob, in pa, in po, out var pointA, out var pointB, out var normal, out _))
                {
                    Jitter.RegisterContact(part.ShapeId, shape.ShapeId, partBody, body, in pointA, in pointB, in normal);
                    continue;
                }
                // Apart, but a fast body would pass the part within the step: a speculative contact
                // (the solver only stops the gap from closing), as Jitter2 gives its own pairs.
                float reach = body.Velocity.Length() * StepSeconds + SpeculativeSlack;
                if (NarrowPhase.Distance(in part, in shape, in oa, in ob, in pa, in po, out pointA, out pointB, out normal, out float gap) && gap < reach)
                {
                    Jitter.RegisterContact(part.ShapeId, shape.ShapeId, partBody, body, in pointA, in pointB, in normal);
                }
            }
        }
    }
}
