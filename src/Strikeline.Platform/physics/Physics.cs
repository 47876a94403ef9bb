using System.Numerics;

namespace Strikeline.Platform.Physics;

/// <summary>
/// Queries and collision rules on the current engine's <see cref="PhysicsWorld"/>. Every query takes
/// a layer mask (bit n set: layer n is tested) and goes through the broad phase. Variants taking a
/// caller's list or span allocate nothing once the list has room. Queries see colliders where the
/// last physics step (or <see cref="SyncTransforms"/>) put them, and never those of inactive objects.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>Objects on this layer are skipped by queries that use the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    [ThreadStatic] private static Engine? _engine;
    [ThreadStatic] private static PhysicsWorld? _world;

    /// <summary>The current engine's physics world.</summary>
    public static PhysicsWorld World
    {
        get
        {
            var e = Engine.Current;
            if (e != _engine || _world == null)
            {
                _world = PhysicsWorld.Of(e);
                _engine = e;
            }
            return _world;
        }
    }

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>The nearest hit along the ray. A ray starting inside a collider does not hit that collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray crosses, one hit each, nearest first. Allocates the array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<RaycastHit>();
        World.RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Every collider the ray crosses into <paramref name="results"/> (cleared first), nearest first.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>The nearest hits that fit in <paramref name="results"/>, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Whether anything lies on the segment from <paramref name="from"/> to <paramref name="to"/>; the nearest hit.</summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.Linecast(from, to, out hit, layerMask, triggers);

    public static bool Linecast(Vector3 from, Vector3 to, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.Linecast(from, to, out _, layerMask, triggers);

    /// <summary>The first collider a sphere moving along the ray meets. Colliders it starts inside are passed through.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider a sphere moving along the ray meets, one hit each, nearest first; allocates nothing.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Colliders touching the sphere into <paramref name="results"/> (cleared first), in collider order.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.OverlapSphere(centre, radius, layerMask, results, triggers);

    /// <summary>Colliders touching the sphere. Allocates the array.</summary>
    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        World.OverlapSphere(centre, radius, layerMask, list, triggers);
        return list.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 centre, float radius, Span<Collider> results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.OverlapSphereNonAlloc(centre, radius, results, layerMask, triggers);

    public static bool CheckSphere(Vector3 centre, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.CheckSphere(centre, radius, layerMask, triggers);

    /// <summary>Whether a capsule whose end spheres are centred on <paramref name="start"/> and <paramref name="end"/> touches anything.</summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.CheckCapsule(start, end, radius, layerMask, triggers);

    /// <summary>Colliders touching a box into <paramref name="results"/> (cleared first), in collider order.</summary>
    public static int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion orientation, int layerMask, List<Collider> results,
        QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.OverlapBox(centre, halfExtents, orientation, layerMask, results, triggers);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => World.GetIgnoreCollision(a, b);

    /// <summary>Moves the colliders of transforms changed since the last step, so queries see them now.</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
