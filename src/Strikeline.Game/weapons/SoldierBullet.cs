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
/// gone once it has flown <see cref="range"/>: back to its engine's <see cref="SoldierBulletPool"/>
/// when it came from there, destroyed otherwise.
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

    /// <summary>The report heard where the shot leaves the muzzle (the bullet carries it, as a shot's object does).</summary>
    public string shotSound = "shot_ak47";

    /// <summary>Length of the streak drawn behind the head of the shot.</summary>
    public float tracerLength = 4f;

    /// <summary>The streak; found on this object or a child when started.</summary>
    public LineRenderer? tracer;

    private const int MaxHits = 8;
    [ThreadStatic] private static RaycastHit[]? t_hits;

    private float _travelled;
    private bool _done;
    private Vector3 _head;
    private Vector3 _heading;
    private int _headVersion = -1;

    /// <summary>The template it was made from when pooled (null: destroyed when done).</summary>
    internal string? PoolTemplate;

    /// <summary>Frame it was put away in, or taken out in (a shot makes its first move in the frame after).</summary>
    internal int PoolFrame = -1;

    /// <summary>Distance flown so far.</summary>
    public float Travelled => _travelled;

    protected override void OnStarted()
    {
        tracer ??= GetComponentInChildren<LineRenderer>();
        UpdateTracer();
    }

    /// <summary>Back to the start of a flight, for a pooled shot taken again.</summary>
    internal void Relaunch()
    {
        _travelled = 0f;
        _done = false;
        UpdateTracer();
    }

    protected override void OnFrame()
    {
        // As a new shot, which starts only at the next frame: a pooled one waits too.
        if (_done || PoolFrame == Time.FrameCount) return;
        float left = range - _travelled;
        float step = MathF.Min(speed * Time.DeltaTime, left);
        Follow();
        var from = _head;
        var dir = _heading;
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
            MoveHead(from + dir * step);
            _travelled += step;
        }
        UpdateTracer();
        if (_travelled >= range)
        {
            _done = true;
            Finish();
        }
    }

    /// <summary>
    /// Where the head is and which way it flies, read from the transform only when something else
    /// moved it: a shot in flight only goes on along its line, and its own moves need no world pose
    /// worked out again (thousands of shots are in the air in a big fight).
    /// </summary>
    private void Follow()
    {
        var t = Transform;
        if (t.Version == _headVersion && t.Parent == null) return;
        _head = t.Position;
        _heading = t.Forward;
        _headVersion = t.Version;
    }

    private void MoveHead(Vector3 at)
    {
        var t = Transform;
        t.Position = at;
        _head = at;
        _headVersion = t.Version;
    }

    private void Finish()
    {
        if (PoolTemplate != null) SoldierBulletPool.Of(SceneObject.Engine).Release(this);
        else Destroy(SceneObject);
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
        MoveHead(hit.Point);
        _travelled += hit.Distance;
        UpdateTracer();
        var player = hit.Collider.SceneObject.GetComponentInParent<FPSPlayer>();
        if (player != null) player.ApplyDamage(damage, shooter.IsAlive() ? shooter : null, false);
        else EffectSystem.Of(SceneObject.Engine).Impact(hit.Point, hit.Normal, surface: SurfaceMaterial.PatternOf(hit.Collider));
        Finish();
    }

    private void UpdateTracer()
    {
        if (!tracer.IsAlive()) return;
        Follow();
        tracer!.End = _head;
        tracer.Start = _head - _heading * MathF.Min(tracerLength, _travelled);
    }
}

/// <summary>
/// Soldiers' shots that have landed, put away inactive and flown again, so a firefight makes no new
/// objects. A shot is taken again only from the frame after it was put away, once the engine has
/// dropped it from its frame lists, so a reused shot runs in the same order a new one would.
/// </summary>
public sealed class SoldierBulletPool : TemplatePool<SoldierBullet>
{
    public static SoldierBulletPool Of(Engine engine) => Of<SoldierBulletPool>(engine);

    /// <summary>
    /// A shot from <paramref name="template"/> at a muzzle, dormant until its damage and shooter are in
    /// and <see cref="Launch"/> is called; a put-away one when there is one, else a new one.
    /// </summary>
    public SoldierBullet? Take(Engine engine, string template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Free.TryGetValue(template, out var queue))
        {
            while (queue.Count > 0 && queue.Peek() is var oldest && (!oldest.IsAlive() || oldest.PoolFrame < engine.Time.FrameCount))
            {
                queue.Dequeue();
                // Its scene was unloaded meanwhile.
                if (!oldest.IsAlive()) continue;
                oldest.Transform.Position = position;
                oldest.Transform.Rotation = rotation;
                oldest.PoolFrame = engine.Time.FrameCount;
                oldest.Relaunch();
                return oldest;
            }
        }
        SoldierBullet? made;
        using (engine.Construct())
        {
            made = engine.Content.Instantiate(template, position, rotation).GetComponent<SoldierBullet>();
            if (made != null) made.PoolTemplate = template;
        }
        return made;
    }

    /// <summary>Flies a shot from <see cref="Take"/>: a put-away one is woken, a new one wakes on its own.</summary>
    public static void Launch(SoldierBullet bullet)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        if (!bullet.SceneObject.ActiveSelf) bullet.SceneObject.SetActive(true);
        if (!string.IsNullOrEmpty(bullet.shotSound)) KitAudio.Play(bullet.shotSound, bullet.Transform.Position, 0.8f);
    }

    internal void Release(SoldierBullet bullet)
    {
        bullet.SceneObject.SetActive(false);
        bullet.PoolFrame = bullet.SceneObject.Engine.Time.FrameCount;
        PutAway(bullet.PoolTemplate!, bullet);
    }
}
