using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

// The collide-and-slide itself: sweeps of the capsule through the broad phase, with overlaps pushed
// out by Jitter2's narrow phase (MPR/EPA) before moving.
public sealed partial class CharacterMotor
{
    private enum Phase
    {
        Rise,
        Walk,
        SlideDown,
    }

    private readonly record struct Dims(float Radius, float HalfLength);

    private Dims Dimensions()
    {
        var (r, length) = CapsuleCollider.WorldCapsule(_radius, _height, JitterMath.Abs(Transform.LossyScale));
        return new Dims(r, length * 0.5f);
    }

    private float CosSlope => MathF.Cos(_slopeLimit * MathUtil.Deg2Rad);

    private readonly struct Hit
    {
        public Vector3 Point { get; init; }
        public Vector3 Normal { get; init; }
        public float Distance { get; init; }
        public Collider? Collider { get; init; }

        /// <summary>The capsule was already overlapping at the start of the sweep.</summary>
        public bool Initial => Distance <= 0f && Normal.LengthSquared() < 1e-12f;
    }

    private bool Sweep(PhysicsWorld world, Dims d, Vector3 pos, Vector3 dir, float distance, out Hit hit)
    {
        bool any = world.SweepBlockers(this, CollisionMask, d.Radius, d.HalfLength, pos, dir, distance, out var point, out var normal, out float at, out var collider);
        hit = new Hit { Point = point, Normal = JitterMath.NormalizeOr(normal, Vector3.Zero), Distance = at, Collider = collider };
        return any;
    }

    private CollisionFlags Classify(Dims d, Vector3 pos, in Hit hit)
    {
        if (hit.Normal.Y > 1e-3f && hit.Point.Y <= pos.Y - d.HalfLength + 1e-3f) return CollisionFlags.Below;
        if (hit.Normal.Y < -1e-3f && hit.Point.Y >= pos.Y + d.HalfLength - 1e-3f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    /// <summary>
    /// Whether a touch below can be stood on: a walkable normal, or the capsule's round bottom resting
    /// on the edge of a walkable top (the top of a step), read with a short ray just inside the edge.
    /// </summary>
    private bool Walkable(PhysicsWorld world, in Hit hit)
    {
        float cos = CosSlope;
        if (hit.Normal.Y >= cos) return true;
        if (hit.Normal.Y <= 0f) return false;
        var inward = JitterMath.NormalizeOr(new Vector3(-hit.Normal.X, 0f, -hit.Normal.Z), Vector3.Zero);
        var origin = hit.Point + inward * 0.01f + Vector3.UnitY * 0.02f;
        return world.RaycastBlockers(this, CollisionMask, origin, -Vector3.UnitY, 0.05f, out var surface) && surface.Y >= cos;
    }

    /// <summary>Slides along what is hit for the rest of the move, up to a few times.</summary>
    private void Slide(PhysicsWorld world, Dims d, ref Vector3 pos, Vector3 move, Phase phase, ref CollisionFlags flags)
    {
        var original = move;
        bool mayStep = phase == Phase.Walk && _wasGrounded && _stepHeight > 0f;
        float cos = CosSlope;
        for (int i = 0; i < MaxSlides; i++)
        {
            float distance = move.Length();
            if (distance < 1e-6f) return;
            var dir = move / distance;
            if (!Sweep(world, d, pos, dir, distance + _skin, out var hit))
            {
                pos += move;
                return;
            }
            if (hit.Initial)
            {
                if (!Depenetrate(world, d, ref pos)) return;
                continue;
            }
            float travel = MathF.Max(0f, hit.Distance - _skin);
            pos += dir * travel;
            var rest = move - dir * travel;
            flags |= Classify(d, pos, hit);
            if (phase == Phase.Walk) Shove(hit, original);
            var n = hit.Normal;
            bool walkable = n.Y >= cos;

            if (mayStep && !walkable)
            {
                mayStep = false;
                if (TryStep(world, d, ref pos, rest, ref flags, out var left))
                {
                    move = left;
                    continue;
                }
            }

            // A slope too steep to walk acts as an upright wall, so sliding along it never climbs.
            var plane = n;
            if (!walkable && phase != Phase.Rise && n.Y > 0f) plane = JitterMath.NormalizeOr(new Vector3(n.X, 0f, n.Z), n);
            move = rest - plane * Vector3.Dot(rest, plane);
            if (phase == Phase.Walk && !walkable && move.Y > 0f) move.Y = 0f;
            // Turning back on itself means a corner: stop rather than shake in it.
            if (Vector3.Dot(move, original) <= 1e-6f) return;
        }
    }

    /// <summary>
    /// A body met while walking is shoved along the way the capsule was going, up to the capsule's
    /// own speed for one of <see cref="PushMass"/> or less and in proportion slower for heavier ones;
    /// the capsule itself stays stopped at it this move.
    /// </summary>
    private void Shove(in Hit hit, Vector3 walk)
    {
        if (_pushMass <= 0f || hit.Collider?.Owner is not { IsKinematic: false } body || body == _lastShoved) return;
        float dt = SceneObject.Engine.Time.DeltaTime;
        float length = walk.Length();
        if (dt <= 0f || length < 1e-6f) return;
        _lastShoved = body;
        var dir = walk / length;
        float target = length / dt * MathF.Min(1f, _pushMass / body.Mass);
        float deficit = target - Vector3.Dot(body.Velocity, dir);
        if (deficit <= 0f) return;
        // Through the centre of mass: a shove slides a crate rather than tipping it.
        body.AddForce(dir * (deficit * body.Mass), ForceMode.Impulse);
        body.WakeUp();
    }

    /// <summary>Falls; stops on walkable ground (no creeping down gentle slopes), slides off steep ones.</summary>
    private bool Fall(PhysicsWorld world, Dims d, ref Vector3 pos, float distance, ref CollisionFlags flags)
    {
        for (int i = 0; i < 3; i++)
        {
            if (!Sweep(world, d, pos, -Vector3.UnitY, distance + _skin, out var hit))
            {
                pos.Y -= distance;
                return false;
            }
            if (hit.Initial)
            {
                if (!Depenetrate(world, d, ref pos)) return false;
                continue;
            }
            float travel = MathF.Max(0f, hit.Distance - _skin);
            pos.Y -= travel;
            distance -= travel;
            flags |= Classify(d, pos, hit);
            if (Walkable(world, hit))
            {
                GroundNormal = hit.Normal;
                return true;
            }
            var down = new Vector3(0f, -distance, 0f);
            var along = down - hit.Normal * Vector3.Dot(down, hit.Normal);
            Slide(world, d, ref pos, along, Phase.SlideDown, ref flags);
            return false;
        }
        return false;
    }

    /// <summary>Keeps a walker on the ground going down slopes and off small ledges, instead of hopping.</summary>
    private bool SnapToGround(PhysicsWorld world, Dims d, ref Vector3 pos, ref CollisionFlags flags)
    {
        float reach = MathF.Max(_stepHeight, _skin * 2f);
        if (!Sweep(world, d, pos, -Vector3.UnitY, reach + _skin, out var hit) || hit.Initial) return false;
        if (!Walkable(world, hit)) return false;
        pos.Y -= MathF.Max(0f, hit.Distance - _skin);
        flags |= CollisionFlags.Below;
        GroundNormal = hit.Normal;
        return true;
    }

    /// <summary>Up by the step height, across, and down again onto walkable ground; else nothing moves.</summary>
    private bool TryStep(PhysicsWorld world, Dims d, ref Vector3 pos, Vector3 rest, ref CollisionFlags flags, out Vector3 left)
    {
        left = rest;
        var horizontal = new Vector3(rest.X, 0f, rest.Z);
        float across = horizontal.Length();
        if (across < 1e-5f) return false;
        var dir = horizontal / across;

        float up = _stepHeight;
        if (Sweep(world, d, pos, Vector3.UnitY, up + _skin, out var above)) up = above.Initial ? 0f : MathF.Max(0f, above.Distance - _skin);
        if (up < 1e-3f) return false;
        var raised = pos + Vector3.UnitY * up;

        float forward = across;
        if (Sweep(world, d, raised, dir, across + _skin, out var ahead)) forward = ahead.Initial ? 0f : MathF.Max(0f, ahead.Distance - _skin);
        // Still blocked at the raised height: a wall, not a step.
        if (forward < 1e-3f) return false;
        var over = raised + dir * forward;

        if (!Sweep(world, d, over, -Vector3.UnitY, up + _skin * 2f, out var landing) || landing.Initial) return false;
        // The round bottom can catch the corner of a ledge taller than a step; judge by where it touched.
        float feet = pos.Y - d.HalfLength - d.Radius;
        if (landing.Point.Y - feet > _stepHeight + 1e-3f) return false;
        if (!Walkable(world, landing)) return false;
        var landed = over - Vector3.UnitY * MathF.Max(0f, landing.Distance - _skin);
        if (landed.Y < pos.Y - 1e-4f) return false;

        pos = landed;
        flags |= CollisionFlags.Below;
        left = horizontal - dir * forward;
        return true;
    }

    /// <summary>
    /// Pushes the capsule out of whatever it overlaps or nearly touches, to half the skin's distance,
    /// so the next sweep does not start stuck; false if it could not get free.
    /// </summary>
    private bool Depenetrate(PhysicsWorld world, Dims d, ref Vector3 pos)
    {
        var capsule = SupportPrimitives.CreateCapsule(d.Radius, d.HalfLength);
        var identity = JQuaternion.Identity;
        float keep = _skin * 0.5f;
        for (int pass = 0; pass < 4; pass++)
        {
            var reach = new Vector3(d.Radius + _skin, d.Radius + d.HalfLength + _skin, d.Radius + _skin);
            var box = new JBoundingBox((pos - reach).ToJ(), (pos + reach).ToJ());
            world.GatherBlockers(this, CollisionMask, in box, _blockers);
            bool pushed = false;
            foreach (var shape in _blockers)
            {
                var body = shape.RigidBody;
                var bo = body.Orientation;
                var bp = body.Position;
                var p = pos.ToJ();
                // Depth is positive inside, negative apart; Jitter2's normals point from the capsule into
                // the shape. Its signed Collision test does both at once but allocates when the shapes are
                // apart, the common case, so it is kept for a bare touch that the other two leave undecided.
                float depth;
                JVector n;
                if (NarrowPhase.Distance(in capsule, in shape, in identity, in bo, in p, in bp, out _, out _, out n, out float apart) && apart > 0f) depth = -apart;
                else if (!NarrowPhase.MprEpa(in capsule, in shape, in identity, in bo, in p, in bp, out _, out _, out n, out depth, 0.01f)
                         && !NarrowPhase.Collision(in capsule, in shape, in identity, in bo, in p, in bp, out _, out _, out n, out depth)) continue;
                if (depth < -keep * 0.5f) continue;
                var normal = n.ToV();
                if (normal.LengthSquared() < 1e-12f) continue;
                pos -= Vector3.Normalize(normal) * (depth + keep);
                pushed = true;
            }
            _blockers.Clear();
            if (!pushed) return true;
        }
        return false;
    }

    private bool Overlapping(PhysicsWorld world, Dims d, Vector3 pos)
    {
        var capsule = SupportPrimitives.CreateCapsule(d.Radius, d.HalfLength);
        var identity = JQuaternion.Identity;
        var reach = new Vector3(d.Radius, d.Radius + d.HalfLength, d.Radius);
        var box = new JBoundingBox((pos - reach).ToJ(), (pos + reach).ToJ());
        world.GatherBlockers(this, CollisionMask, in box, _blockers);
        var p = pos.ToJ();
        bool any = false;
        foreach (var shape in _blockers)
        {
            var body = shape.RigidBody;
            var bo = body.Orientation;
            var bp = body.Position;
            if (NarrowPhase.Overlap(in capsule, in shape, in identity, in bo, in p, in bp))
            {
                any = true;
                break;
            }
        }
        _blockers.Clear();
        return any;
    }
}
