using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strikeline.Platform.Physics;

/// <summary>
/// The one adapter between the engine's scene and a Jitter2 world: colliders and rigid bodies
/// register here, the world is stepped single-threaded in the physics step, poses flow in (moved
/// static and kinematic colliders) and out (dynamic bodies), and contacts and trigger entries are
/// handed to components after the step. Queries go through Jitter2's broad phase.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    private readonly Engine _engine;
    private readonly uint[] _layerCollisions = new uint[32];
    private readonly HashSet<long> _ignoredColliderPairs = new();
    private readonly Dictionary<long, int> _ignoredBodyPairs = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Arbiter> _onEndCollide;
    private int _nextId;

    private PhysicsWorld(Engine engine)
    {
        _engine = engine;
        StepSeconds = engine.Time.FixedDeltaTime;
        Array.Fill(_layerCollisions, uint.MaxValue);
        Jitter = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new PairFilter(this),
            // Jitter2 wants solver steps of 1/60 s or less; our step is 1/50, so it is solved in halves.
            // Without this a kicked ragdoll limb overshoots its cone by about ten degrees.
            SubstepCount = 2,
            // Contacts and joints solved in a fixed order: the same seed and inputs give the same
            // run in any process, which replays rely on.
            SolveMode = SolveMode.Deterministic,
        };
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _rayPre = RayPre;
        _rayPostFirst = AcceptRayHit;
        _rayPostAll = CollectRayHit;
        _sweepPre = SweepPre;
        _sweepPost = AcceptSweepHit;
        _sweepPostAll = CollectSweepHit;
        _blockerPre = BlockerSweepPre;
        _blockerRayPre = BlockerRayPre;
    }

    /// <summary>The engine's physics world, made on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        var w = engine.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(engine);
        engine.AddSystem(w);
        return w;
    }

    /// <summary>The Jitter2 world itself, for measurements and tests.</summary>
    internal World Jitter { get; }

    internal float StepSeconds { get; }

    /// <summary>Runs after the frame's input and the components' own physics calls.</summary>
    public int Order => 100;

    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToV();
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException("Gravity must be finite.", nameof(value));
            Jitter.Gravity = value.ToJ();
        }
    }

    /// <summary>Solver substeps per physics step (2 by default).</summary>
    public int Substeps
    {
        get => Jitter.SubstepCount;
        set => Jitter.SubstepCount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one substep.");
    }

    /// <summary>Whether queries report triggers when they are told <see cref="QueryTriggers.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Rigid bodies in the world (for diagnostics).</summary>
    public int RigidbodyCount => _bodies.Count;

    /// <summary>Colliders with a body of their own: static ones and character capsules.</summary>
    public int StandaloneColliderCount => _own.Count;

    /// <summary>Bodies in the Jitter2 world, ours and its own (for leak checks).</summary>
    public int WorldBodyCount => Jitter.RigidBodies.Count;

    internal int NextId() => ++_nextId;

    // ---- who collides with whom ----------------------------------------------------------------

    /// <summary>Stops (or restarts) collisions between every collider of two layers. Queries are unaffected.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerCollisions[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>Stops (or restarts) collisions and trigger reports between two given colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) throw new ArgumentException("A collider cannot ignore itself.", nameof(b));
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (!_ignoredColliderPairs.Add(key)) return;
            (a.IgnoredWith ??= new()).Add(b);
            (b.IgnoredWith ??= new()).Add(a);
        }
        else if (_ignoredColliderPairs.Remove(key))
        {
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        _ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains(PairKey(a.Id, b.Id));

    internal void ForgetIgnoredPairs(Collider c)
    {
        if (c.IgnoredWith == null) return;
        foreach (var other in c.IgnoredWith)
        {
            _ignoredColliderPairs.Remove(PairKey(c.Id, other.Id));
            other.IgnoredWith?.Remove(c);
        }
        c.IgnoredWith = null;
    }

    /// <summary>Counted, because several joints may join the same two bodies.</summary>
    internal void IgnoreBodyPair(Rigidbody a, Rigidbody b, bool ignore)
    {
        long key = PairKey(a.Id, b.Id);
        _ignoredBodyPairs.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n > 0) _ignoredBodyPairs[key] = n;
        else _ignoredBodyPairs.Remove(key);
    }

    internal bool ShouldCollide(Collider a, Collider b)
    {
        if ((_layerCollisions[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) == 0) return false;
        if (_ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains(PairKey(a.Id, b.Id))) return false;
        if (_ignoredBodyPairs.Count > 0 && a.Owner != null && b.Owner != null && _ignoredBodyPairs.ContainsKey(PairKey(a.Owner.Id, b.Owner.Id))) return false;
        return true;
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31u) throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
    }

    /// <summary>Broad-phase pairs pass here every step: triggers never block, and the ignore rules apply.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // A group is never a shape Jitter2 can test: its parts get their contacts here.
            if (proxyA is CompoundProxy ga)
            {
                world.TouchGroup(ga, proxyB);
                return false;
            }
            if (proxyB is CompoundProxy gb)
            {
                world.TouchGroup(gb, proxyA);
                return false;
            }
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return world.ShouldCollide(ca, cb);
        }
    }

    void IEngineSystem.PhysicsStep(Engine engine, float dt) => Step(dt);

    public void Dispose() => Jitter.Dispose();
}
