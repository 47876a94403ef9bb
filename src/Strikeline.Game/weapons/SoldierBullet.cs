using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Weapons;

/// <summary>
/// A gun soldier's shot: flies from the muzzle along its forward axis, drawn as a tracer, and ends
/// on the first thing it meets: the player takes <see cref="damage"/> through the kit's damage entry
/// point, the world gets an impact. Soldiers (and the shooter) are passed through, never hurt. It is
/// gone once it has flown <see cref="range"/>.
/// </summary>
public sealed class SoldierBullet : Component
{
    /// <summary>Set per shot by the soldier.</summary>
    public float damage = 4f;

    public float speed = 110f;

    public float range = 200f;

    /// <summary>Who fired; reported to the player's damage rules and never hit.</summary>
    public SceneObject? shooter;

    /// <summary>Layers the shot can stop on (all but ignore-raycast and the soldiers' hit colliders).</summary>
    public int hitMask = ~((1 << KitLayers.IgnoreRaycast) | (1 << KitLayers.SoldierHit));

    /// <summary>Length of the streak drawn behind the head of the shot.</summary>
    public float tracerLength = 4f;

    /// <summary>The streak; found on this object or a child when started.</summary>
    public LineRenderer? tracer;

    private const int MaxHits = 8;
    [ThreadStatic] private static RaycastHit[]? t_hits;

    private float _travelled;
    private bool _done;

    /// <summary>Distance flown so far.</summary>
    public float Travelled => _travelled;

    protected override void OnStarted()
    {
        tracer ??= GetComponentInChildren<LineRenderer>();
        UpdateTracer();
    }

    protected override void OnFrame()
    {
        if (_done) return;
        float left = range - _travelled;
        float step = MathF.Min(speed * Time.DeltaTime, left);
        var from = Transform.Position;
        var dir = Transform.Forward;
        if (step > 0f)
        {
            var hits = t_hits ??= new RaycastHit[MaxHits];
            int n = Physics.RaycastNonAlloc(from, dir, hits, step, hitMask, QueryTriggers.Ignore);
            for (int i = 0; i < n; i++)
            {
                var hit = hits[i];
                if (PassesThrough(hit.Collider)) continue;
                Array.Clear(hits, 0, n);
                Land(hit);
                return;
            }
            Array.Clear(hits, 0, n);
            Transform.Position = from + dir * step;
            _travelled += step;
        }
        UpdateTracer();
        if (_travelled >= range)
        {
            _done = true;
            Destroy(SceneObject);
        }
    }

    private bool PassesThrough(Collider c)
    {
        var obj = c.SceneObject;
        // The shooter's own body only: in a level the soldier and the walls share the level's root.
        if (shooter.IsAlive() && IsWithin(obj.Transform, shooter!.Transform)) return true;
        if (obj.GetComponentInParent<FPSPlayer>() != null) return false;
        return obj.GetComponentInParent<ISoldierHitReceiver>() != null
               || obj.GetComponentInParent<BodyPartReceiver>() != null
               || obj.Transform.Root.SceneObject.Tag == "Enemy";
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    private void Land(in RaycastHit hit)
    {
        _done = true;
        Transform.Position = hit.Point;
        _travelled += hit.Distance;
        UpdateTracer();
        var player = hit.Collider.SceneObject.GetComponentInParent<FPSPlayer>();
        if (player != null) player.ApplyDamage(damage, shooter.IsAlive() ? shooter : null, false);
        else EffectSystem.Of(SceneObject.Engine).Impact(hit.Point, hit.Normal);
        Destroy(SceneObject);
    }

    private void UpdateTracer()
    {
        if (!tracer.IsAlive()) return;
        var head = Transform.Position;
        tracer!.End = head;
        tracer.Start = head - Transform.Forward * MathF.Min(tracerLength, _travelled);
    }
}
