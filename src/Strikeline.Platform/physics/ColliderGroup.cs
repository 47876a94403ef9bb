using Jitter2.Collision;
using Jitter2.LinearMath;
using Strikeline.Platform.Physics;

namespace Strikeline.Platform;

/// <summary>
/// Makes the static colliders at or below this object (down to any rigid body) one proxy in the
/// broad phase: a soldier's hit boxes and trigger capsule move every step, and one proxy moves for a
/// tree refit at most where a dozen would each need one. Queries, contacts and triggers still meet
/// every collider on its own, exactly where its object is posed, with its own layer; the colliders
/// themselves are set up and used as usual.
/// </summary>
public sealed class ColliderGroup : Component
{
    private readonly List<Collider> _scratch = new();

    /// <summary>Made when the first part joins.</summary>
    internal CompoundProxy? Proxy;

    protected internal override void OnEnabled() => Regroup();

    protected internal override void OnDisabled() => Regroup();

    private void Regroup()
    {
        var world = PhysicsWorld.Of(SceneObject.Engine);
        _scratch.Clear();
        SceneObject.GetComponentsInChildren(_scratch, includeInactive: true);
        foreach (var c in _scratch) world.Regroup(c);
        _scratch.Clear();
    }
}

/// <summary>
/// The broad-phase stand-in of a <see cref="ColliderGroup"/>: loose bounds round its parts' shapes,
/// which are kept out of the tree themselves and tested one by one when a query reaches the proxy.
/// </summary>
internal sealed class CompoundProxy(ColliderGroup group) : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    /// <summary>How far the parts may move before the proxy is refitted in the tree.</summary>
    public const float Margin = 0.5f;

    public ColliderGroup Group { get; } = group;

    public readonly List<Collider> Parts = new();

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; set; }

    public bool InTree;

    /// <summary>A part moved, joined or left since the bounds were last looked at.</summary>
    public bool Dirty;

    /// <summary>The parts' layers as a mask, worked out again after a part joins, leaves or changes layer.</summary>
    public int Layers
    {
        get
        {
            if (!LayersStale) return _layers;
            int mask = 0;
            foreach (var c in Parts) mask |= 1 << c.SceneObject.Layer;
            _layers = mask;
            LayersStale = false;
            return mask;
        }
    }

    public bool LayersStale = true;
    private int _layers;

    // Jitter2's casts only hand testable proxies to their filters. The parts are tested in the
    // filters (PhysicsWorld.Groups); the proxy itself is never a hit.
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        return false;
    }

    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = 0f;
        return false;
    }
}
