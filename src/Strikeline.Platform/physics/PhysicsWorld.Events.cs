/*
 * Turns Jitter2's contact callbacks and the overlaps of trigger colliders into calls on
 * components. During a step the begin and end callbacks just append notes to reused arrays;
 * DispatchContacts then resolves them to colliders, sorts them, updates the touch counts and sends
 * OnContact. DetectTriggers compares the pairs inside each other now with those of its previous
 * run and lists the new ones, which DispatchTriggers sends as OnTriggerEntered. Detection has to
 * come before its dispatch, and the list must be sent before the next detection, which starts it
 * afresh. Leaving a trigger or ending a contact changes the stored state but calls no component.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

// Contacts and trigger entries. Jitter2 reports new contacts from inside its step; we only note them
// there and call the components afterwards, ordered by collider ids so runs repeat exactly.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The begin callback fills the shapes, bodies and motion; A, B, Key and Starts hold nothing
    /// useful until DispatchContacts sets them.
    /// </summary>
    private struct ContactNote
    {
        public ulong ShapeA, ShapeB;
        public RigidBody BodyA, BodyB;
        public Collider? A, B;
        public long Key;
        public bool Starts;
        public Vector3 Point, Normal, VelocityA, VelocityB;
    }

    private struct EndNote
    {
        public ulong ShapeA, ShapeB;
        public RigidBody BodyA, BodyB;
    }

    private struct TriggerNote
    {
        public Collider Trigger, Other;
        public long Key;
    }

    /// <summary>
    /// Note arrays double when full and are kept between steps, so a settled scene stops
    /// allocating. The counts, not the array lengths, say how many entries are valid.
    /// </summary>
    private ContactNote[] _contacts = new ContactNote[32];
    private int _contactCount;
    private EndNote[] _ends = new EndNote[32];
    private int _endCount;

    /// <summary>
    /// Shape contacts per touching collider pair. A box on a triangle mesh touches several triangles,
    /// and slides from one to the next; the colliders start touching only when the count leaves 0.
    /// </summary>
    private readonly Dictionary<long, int> _touching = new();
    private TriggerNote[] _entered = new TriggerNote[16];
    private int _enteredCount;
    /// <summary>
    /// Keys of the trigger pairs overlapping in the latest detection and in the one before; a pair
    /// in the first but not the second has just entered.
    /// </summary>
    private HashSet<long> _inside = new();
    private HashSet<long> _insideBefore = new();

    /// <summary>
    /// Sorting on the shape ids after the pair key puts two reports of the same shape contact next
    /// to each other, which the repeat test in DispatchContacts relies on.
    /// </summary>
    private static readonly Comparison<ContactNote> ContactOrder = static (x, y) =>
    {
        int c = x.Key.CompareTo(y.Key);
        if (c != 0) return c;
        c = x.ShapeA.CompareTo(y.ShapeA);
        return c != 0 ? c : x.ShapeB.CompareTo(y.ShapeB);
    };

    private static readonly Comparison<TriggerNote> TriggerOrder = static (x, y) =>
    {
        int c = x.Trigger.Id.CompareTo(y.Trigger.Id);
        return c != 0 ? c : x.Other.Id.CompareTo(y.Other.Id);
    };

    /// <summary>Subscribed once on each body that can move; both bodies of a pair may report it.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        ref var note = ref _contacts[_contactCount++];
        var a = arbiter.Body1;
        var b = arbiter.Body2;
        note.ShapeA = data.Key.Key1;
        note.ShapeB = data.Key.Key2;
        note.BodyA = a;
        note.BodyB = b;

        // The first contact point of the manifold stands for the touch.
        ref var contact = ref data.Contact0;
        // Slot 0 of the manifold may be unused, so the lowest used slot is taken: with just slot 2
        // in the mask, Contact2 is read. If no bit is set, slot 0 stands.
        if ((data.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((data.UsageMask & ContactData.MaskContact1) != 0) contact = ref data.Contact1;
            else if ((data.UsageMask & ContactData.MaskContact2) != 0) contact = ref data.Contact2;
            else if ((data.UsageMask & ContactData.MaskContact3) != 0) contact = ref data.Contact3;
        }
        // The contact stores its point as an offset from the first body's position. Point and
        // velocities are worked out here, inside the step, because the bodies may have moved or
        // changed speed by the time the note is dispatched.
        var point = (a.Position + contact.RelativePosition1).ToV();
        note.Point = point;
        note.Normal = contact.Normal.ToV();
        note.VelocityA = PointVelocity(a, point);
        note.VelocityB = PointVelocity(b, point);
    }

    /// <summary>
    /// Ends need no point or velocity, since they serve just to lower the touch count.
    /// </summary>
    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (_endCount == _ends.Length) Array.Resize(ref _ends, _ends.Length * 2);
        ref var note = ref _ends[_endCount++];
        note.ShapeA = data.Key.Key1;
        note.ShapeB = data.Key.Key2;
        note.BodyA = arbiter.Body1;
        note.BodyB = arbiter.Body2;
    }

    /// <summary>
    /// Drops the counts of pairs this collider is in; a key carries one collider id in its upper 32
    /// bits and the other in its lower 32. A later touch then counts from 0 and is reported as new.
    /// Removing entries while enumerating is allowed for a .NET Dictionary, though adding them is
    /// not.
    /// </summary>
    private void ForgetTouching(Collider c)
    {
        if (_touching.Count == 0) return;
        int id = c.Id;
        foreach (var key in _touching.Keys)
        {
            if ((int)(key >> 32) == id || (int)(key & 0xFFFFFFFF) == id) _touching.Remove(key);
        }
    }

    /// <summary>
    /// Linear velocity plus the spin's share at the point. A body turning at (0, 2, 0) rad/s adds
    /// (0, 0, -2) m/s at a point 1 m along X from its position.
    /// </summary>
    private static Vector3 PointVelocity(RigidBody body, Vector3 point)
    {
        if (body.MotionType == MotionType.Static) return Vector3.Zero;
        return body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), point - body.Position.ToV());
    }

    /// <summary>
    /// The shape's registered owner comes first; failing that, the body's Tag if it is a collider.
    /// Null means the contact belongs to no collider, and callers skip it.
    /// </summary>
    private Collider? ColliderOf(ulong shapeId, RigidBody body) =>
        _shapeOwners.TryGetValue(shapeId, out var c) ? c : body.Tag as Collider;

    /// <summary>
    /// Works in passes: resolve and sort, count, then call. Handlers run last because they may
    /// destroy colliders, and the counts must not depend on what they do.
    /// </summary>
    private void DispatchContacts()
    {
        int count = _contactCount;
        _contactCount = 0;
        for (int i = 0; i < count; i++)
        {
            ref var n = ref _contacts[i];
            n.A = ColliderOf(n.ShapeA, n.BodyA);
            n.B = ColliderOf(n.ShapeB, n.BodyB);
            // Notes without two colliders get the largest key, so they sort to the end; the
            // counting pass leaves them out.
            n.Key = n.A != null && n.B != null ? PairKey(n.A.Id, n.B.Id) : long.MaxValue;
        }
        _contacts.AsSpan(0, count).Sort(ContactOrder);

        // Count the new shape contacts first, then the ended ones, before any component runs.
        for (int i = 0; i < count; i++)
        {
            ref var n = ref _contacts[i];
            n.Starts = false;
            // Each body of a pair reports the same arbiter.
            if (i > 0 && _contacts[i - 1].ShapeA == n.ShapeA && _contacts[i - 1].ShapeB == n.ShapeB) continue;
            if (n.A == null || n.B == null) continue;
            ref int touching = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, n.Key, out _);
            // Only the step from 0 to 1 starts a touch. A box landing on three triangles of one
            // mesh takes the count to 1, 2, 3, and the first note alone is reported.
            n.Starts = ++touching == 1;
        }
        // Ends must follow begins: a box sliding from one triangle to the next in a single step
        // goes 1, 2, 1 and stays silent. The other way round it would go 1, 0, 1 and report a
        // fresh touch.
        CountEnds();

        for (int i = 0; i < count; i++)
        {
            // Taking a copy lets the slot be cleared at once, so the array keeps no collider or
            // body reachable. The liveness test matters because a handler called earlier in this
            // loop may have destroyed either side.
            var n = _contacts[i];
            _contacts[i] = default;
            if (!n.Starts || !n.A.IsAlive() || !n.B.IsAlive()) continue;
            bool aListens = Listens(n.A!), bListens = Listens(n.B!);
            if (!aListens && !bListens) continue;
            // Velocity of B as seen from A, which suits A's report; B's report gets it negated.
            // Speed is the size of its part along the normal: (3, -4, 0) against normal (0, 1, 0)
            // gives 4, so sliding does not count.
            var relative = n.VelocityB - n.VelocityA;
            // Jitter2's normal points from the first body to the second; each side gets it facing itself.
            float speed = MathF.Abs(Vector3.Dot(relative, n.Normal));
            // Only objects with a contact handler get a report made for them.
            if (aListens)
            {
                SendContact(n.A!, new Collision
                {
                    Other = n.B!.SceneObject,
                    OtherCollider = n.B,
                    OtherRigidbody = n.B.Owner,
                    ThisCollider = n.A,
                    RelativeSpeed = speed,
                    RelativeVelocity = relative,
                    Point = n.Point,
                    Normal = -n.Normal,
                });
            }
            // A's handlers have just run and may have destroyed either collider, so both are
            // checked again.
            if (bListens && n.A.IsAlive() && n.B.IsAlive())
            {
                SendContact(n.B!, new Collision
                {
                    Other = n.A!.SceneObject,
                    OtherCollider = n.A,
                    OtherRigidbody = n.A.Owner,
                    ThisCollider = n.B,
                    RelativeSpeed = speed,
                    RelativeVelocity = -relative,
                    Point = n.Point,
                    Normal = n.Normal,
                });
            }
        }
    }

    /// <summary>
    /// Serves just to bring repeated ends together; the order in which counts go down does not
    /// affect the result.
    /// </summary>
    private static readonly Comparison<EndNote> EndOrder = static (x, y) =>
    {
        int c = x.ShapeA.CompareTo(y.ShapeA);
        return c != 0 ? c : x.ShapeB.CompareTo(y.ShapeB);
    };

    /// <summary>
    /// Takes one off a pair's count per distinct shape contact ended. A pair reaching 0 is removed,
    /// so a missing key and a count of 0 mean the same.
    /// </summary>
    private void CountEnds()
    {
        int count = _endCount;
        _endCount = 0;
        _ends.AsSpan(0, count).Sort(EndOrder);
        for (int i = 0; i < count; i++)
        {
            var n = _ends[i];
            // Both bodies of a pair may report the same end.
            bool repeat = i > 0 && _ends[i - 1].ShapeA == n.ShapeA && _ends[i - 1].ShapeB == n.ShapeB;
            if (repeat) continue;
            var a = ColliderOf(n.ShapeA, n.BodyA);
            var b = ColliderOf(n.ShapeB, n.BodyB);
            if (a == null || b == null) continue;
            long key = PairKey(a.Id, b.Id);
            // No count is found when ForgetTouching has already dropped the pair, and there is
            // then nothing to lower.
            if (!_touching.TryGetValue(key, out int touching)) continue;
            if (touching <= 1) _touching.Remove(key);
            else _touching[key] = touching - 1;
        }
        // Cleared after the loop, not inside it, because the repeat test reads the previous slot.
        Array.Clear(_ends, 0, count);
    }

    /// <summary>
    /// Remembers the reflection result per component type, shared by all worlds, so contacts do not
    /// repeat the lookup.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> ContactHandlers = new();

    /// <summary>Whether a collider's object, or its rigid body's, has a live component that handles contacts.</summary>
    private static bool Listens(Collider c)
    {
        // Looks at the same objects SendContact will call; the two must stay in step, or a handler
        // would be missed.
        if (HandlesContacts(c.SceneObject)) return true;
        var rb = c.Owner;
        return rb != null && rb.SceneObject != c.SceneObject && HandlesContacts(rb.SceneObject);
    }

    private static bool HandlesContacts(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && ContactHandlers.GetOrAdd(c.GetType(), OverridesContact)) return true;
        }
        return false;
    }

    /// <summary>
    /// The lookup finds the most derived OnContact, so a type that merely inherits an override from
    /// a class between it and Component also counts as a handler.
    /// </summary>
    private static bool OverridesContact(Type t)
    {
        var m = t.GetMethod(nameof(Component.OnContact), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collision)]);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// The collider's own object hears first, then its rigid body's object. When they are the same
    /// object the second call is skipped, so a component is not told twice.
    /// </summary>
    private void SendContact(Collider to, Collision collision)
    {
        Dispatch(to.SceneObject, collision, static (c, x) => c.OnContact(x), "contact");
        var rb = to.Owner;
        if (rb != null && rb.SceneObject != to.SceneObject) Dispatch(rb.SceneObject, collision, static (c, x) => c.OnContact(x), "contact");
    }

    /// <summary>Calls one physics notice on every live component of an object, reporting failures.</summary>
    private void Dispatch<T>(SceneObject obj, T arg, Action<Component, T> call, string phase)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        // Indexing with a freshly read Count, rather than enumerating, means a handler that adds
        // or removes components does not invalidate an enumerator.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            // Caught per component, so one that throws does not keep the rest from being told.
            try
            {
                call(c, arg);
            }
            catch (Exception e)
            {
                _engine.ReportError(c, phase, e);
            }
        }
    }

    // ---- triggers ----------------------------------------------------------------------------

    private struct ProxySink(PhysicsWorld world) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => world.AddCandidate(item);
    }

    /// <summary>
    /// Scratch list shared by the trigger searches: its contents last until the next gather, so a
    /// loop over it must not start another.
    /// </summary>
    private IDynamicTreeProxy[] _candidates = new IDynamicTreeProxy[64];
    private int _candidateCount;

    private void AddCandidate(IDynamicTreeProxy p)
    {
        // A group's proxy is replaced by its parts' shapes and never enters the list itself.
        if (p is CompoundProxy group)
        {
            AddGroupCandidates(group);
            return;
        }
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = p;
    }

    private void GatherCandidates(in JBoundingBox box)
    {
        // A smaller gather after a larger one would leave the tail pointing at old (even removed) shapes.
        Array.Clear(_candidates, 0, _candidateCount);
        _candidateCount = 0;
        // Must be set before the query, because AddGroupCandidates tests group parts against it
        // while the query runs.
        _gatherBox = box;
        var sink = new ProxySink(this);
        Jitter.DynamicTree.Query(ref sink, in box);
    }

    /// <summary>
    /// Finds which solid colliders are inside which triggers now. As in the usual engine, at least
    /// one of the two must be able to move (a rigid body or a character capsule). A trigger that can
    /// move looks round itself; a still one (a soldier's capsule: there are many) is found by the
    /// moving colliders looking round themselves, which are few.
    /// </summary>
    private void DetectTriggers()
    {
        (_inside, _insideBefore) = (_insideBefore, _inside);
        // After the swap this is the older set, reused empty. It is cleared ahead of the early
        // return so that pairs are forgotten when no triggers remain. A pair that is inside,
        // inside, outside, inside over four runs enters at the first and the fourth.
        _inside.Clear();
        _enteredCount = 0;
        if (_triggers.Count == 0) return;
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            if (!CanMove(trigger)) continue;
            foreach (var triggerShape in trigger.Shapes)
            {
                var box = triggerShape.WorldBoundingBox;
                GatherCandidates(in box);
                for (int i = 0; i < _candidateCount; i++)
                {
                    if (_candidates[i] is not IColliderShape candidate) continue;
                    var other = candidate.Owner;
                    // Triggers do not notice each other, nor themselves, though the search box
                    // always takes in the trigger's own place.
                    if (other == trigger || other.IsTrigger) continue;
                    NoteInside(trigger, triggerShape, other, (RigidBodyShape)_candidates[i]);
                }
            }
        }
        for (int b = 0; b < _bodies.Count; b++)
        {
            foreach (var part in _bodies[b].Parts) FindStillTriggers(part);
        }
        for (int m = 0; m < _movingOwn.Count; m++) FindStillTriggers(_movingOwn[m]);
        // Lets go of the shapes found last, so the scratch array does not hold on to them between
        // detections.
        Array.Clear(_candidates, 0, _candidateCount);
        _candidateCount = 0;
    }

    private void FindStillTriggers(Collider other)
    {
        if (other.IsTrigger) return;
        foreach (var shape in other.Shapes)
        {
            var box = shape.WorldBoundingBox;
            GatherCandidates(in box);
            for (int i = 0; i < _candidateCount; i++)
            {
                if (_candidates[i] is not IColliderShape candidate) continue;
                var trigger = candidate.Owner;
                // Movable triggers were handled by their own search in DetectTriggers, so this
                // side takes just the still ones.
                if (!trigger.IsTrigger || CanMove(trigger)) continue;
                NoteInside(trigger, (RigidBodyShape)_candidates[i], other, shape);
            }
        }
    }

    /// <summary>
    /// Records a pair once however many of its shapes overlap. The cheap tests come first and the
    /// exact shape test last.
    /// </summary>
    private void NoteInside(Collider trigger, RigidBodyShape triggerShape, Collider other, RigidBodyShape otherShape)
    {
        // Parts of one rigid body do not trigger each other. The null test is needed because two
        // colliders without a body would otherwise compare as sharing one.
        if (other.Owner != null && other.Owner == trigger.Owner) return;
        long key = PairKey(trigger.Id, other.Id);
        if (_inside.Contains(key)) return;
        if (!ShouldCollide(trigger, other)) return;
        if (!Overlaps(triggerShape, otherShape)) return;
        // Added even when the pair was inside before; without that, a collider resting in a
        // trigger would enter again on every second run.
        _inside.Add(key);
        if (_insideBefore.Contains(key)) return;
        if (_enteredCount == _entered.Length) Array.Resize(ref _entered, _entered.Length * 2);
        _entered[_enteredCount++] = new TriggerNote { Trigger = trigger, Other = other, Key = key };
    }

    /// <summary>
    /// Having a rigid body is enough, whatever its motion type; without one, the collider's own
    /// motion decides.
    /// </summary>
    private static bool CanMove(Collider c) => c.Owner != null || c.OwnMotion != MotionType.Static;

    /// <summary>
    /// Exact test of the two shapes at their bodies' poses, since meeting bounding boxes do not
    /// prove an overlap. Both shapes must be attached to a body.
    /// </summary>
    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var oa = bodyA.Orientation;
        var ob = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    /// <summary>
    /// Sorted by trigger id, then by the other collider's id, so the calls do not depend on the
    /// order in which the tree returned shapes. Both sides are told, the trigger first.
    /// </summary>
    private void DispatchTriggers()
    {
        int count = _enteredCount;
        if (count == 0) return;
        _entered.AsSpan(0, count).Sort(TriggerOrder);
        for (int i = 0; i < count; i++)
        {
            var n = _entered[i];
            _entered[i] = default;
            if (!n.Trigger.IsAlive() || !n.Other.IsAlive()) continue;
            SendTrigger(n.Trigger, n.Other);
            SendTrigger(n.Other, n.Trigger);
        }
        _enteredCount = 0;
    }

    /// <summary>
    /// The receiver may be the trigger or the collider that entered it; as with contacts, a rigid
    /// body on another object is told as well.
    /// </summary>
    private void SendTrigger(Collider to, Collider other)
    {
        Dispatch(to.SceneObject, other, static (c, x) => c.OnTriggerEntered(x), "trigger entered");
        var rb = to.Owner;
        if (rb != null && rb.SceneObject != to.SceneObject) Dispatch(rb.SceneObject, other, static (c, x) => c.OnTriggerEntered(x), "trigger entered");
    }
}
