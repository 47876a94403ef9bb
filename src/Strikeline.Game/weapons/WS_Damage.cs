using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The damage side of a projectile: goes off on impact, after a fuse or when its missile's life
/// runs out; spawns its effect; and, when explosive, deals its full damage to every collider within
/// the radius: the player always, the enemies only for the player's own projectiles.
/// </summary>
public sealed class WS_Damage : WS_WeaponBase
{
    /// <summary>The player's projectile: its explosion damages enemies, not only the player.</summary>
    public bool isPlayerBullet;

    /// <summary>Area damage when going off; otherwise only a direct hit on the player hurts.</summary>
    public bool Explosive;

    public float ExplosionRadius = 20f;

    /// <summary>Go off on impact.</summary>
    public bool HitedActive = true;

    /// <summary>Fuse in seconds, used when <see cref="HitedActive"/> is off or when above 0.</summary>
    public float TimeActive;

    private float timetemp;
    private bool _wentOff;

    [ThreadStatic] private static Stack<List<Collider>>? t_lists;
    [ThreadStatic] private static RaycastHit[]? t_sweep;

    private Collider? _own;
    private int _sweepMask;

    /// <summary>Set once the projectile has gone off (it is destroyed at the end of that frame).</summary>
    public bool WentOff => _wentOff;

    protected override void OnStarted()
    {
        timetemp = Time.Now;
        _own = GetComponent<Collider>();
        // The sweep meets what the projectile's body would collide with.
        _sweepMask = 0;
        for (int layer = 0; layer < 32; layer++)
        {
            if (!Physics.GetIgnoreLayerCollision(SceneObject.Layer, layer)) _sweepMask |= 1 << layer;
        }
        if (!Owner.IsAlive()) return;
        var own = _own;
        var ownerCollider = Owner!.GetComponent<Collider>();
        if (own == null || ownerCollider == null) return;
        if (own != ownerCollider) Physics.IgnoreCollision(own, ownerCollider);
        foreach (var c in Owner.Transform.Root.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c != own) Physics.IgnoreCollision(own, c);
        }
    }

    protected override void OnFrame()
    {
        if ((!HitedActive || TimeActive > 0f) && Time.Now >= timetemp + TimeActive) Active();
    }

    protected override void OnContact(Collision collision)
    {
        if (!HitedActive) return;
        var other = collision.Other;
        if (!Strikes(other)) return;
        if (!Explosive) DirectDamage(other);
        Active();
    }

    private bool Strikes(SceneObject other) => DoDamageCheck(other) && other.Tag != SceneObject.Tag;

    /// <summary>
    /// Tests the path of a step the projectile is about to make. A projectile that moves more than its
    /// own size in a step could pass a thin target between two steps, so its collider is swept along
    /// <paramref name="motion"/>; on the first thing it would strike it is put there and goes off.
    /// True when it went off.
    /// </summary>
    public bool SweepStep(Vector3 motion)
    {
        if (!HitedActive || _wentOff || !_own.IsAlive() || !_own!.Enabled || _own.IsTrigger) return false;
        float length = motion.Length();
        float radius = _own is SphereCollider sphere ? sphere.Radius * MaxAxis(Transform.LossyScale) : 0f;
        if (!(length > 2f * radius) || length < 1e-5f) return false;
        var unit = motion / length;
        var centre = Transform.TransformPoint(_own.Center);
        var hits = t_sweep ??= new RaycastHit[16];
        int n = radius > 0f
            ? Physics.SphereCastNonAlloc(centre, radius, unit, hits, length, _sweepMask, QueryTriggers.Ignore)
            : Physics.RaycastNonAlloc(centre, unit, hits, length, _sweepMask, QueryTriggers.Ignore);
        SceneObject? struck = null;
        float distance = 0f;
        for (int i = 0; i < n && struck == null; i++)
        {
            var c = hits[i].Collider;
            if (!c.IsAlive() || c == _own || Physics.GetIgnoreCollision(_own, c) || IsOwners(c)) continue;
            if (c.AttachedRigidbody != null && c.AttachedRigidbody == _own.AttachedRigidbody) continue;
            if (!Strikes(c.SceneObject)) continue;
            struck = c.SceneObject;
            distance = hits[i].Distance;
        }
        Array.Clear(hits, 0, n);
        if (struck == null) return false;
        Transform.Position += unit * distance;
        if (!Explosive) DirectDamage(struck);
        Active();
        return true;
    }

    private bool IsOwners(Collider c) => Owner.IsAlive() && c.Transform.Root == Owner!.Transform.Root;

    private static float MaxAxis(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Goes off now: the effect, the explosion when explosive, and the projectile is destroyed.</summary>
    public void Active()
    {
        // Impact and fuse can both call in one frame; a projectile goes off once.
        if (_wentOff) return;
        _wentOff = true;
        var position = Transform.Position;
        var effect = WeaponSpawn.Spawn(Effect, position, Transform.Rotation);
        if (effect != null) Destroy(effect, 3f);
        if (Explosive) Explode(position);
        Destroy(SceneObject);
    }

    private void DirectDamage(SceneObject other)
    {
        // No attacker, as for every projectile; the HUD still learns the side it came in from.
        var from = Transform.Position - Transform.Forward * 2f;
        HitDelivery.Deliver(other, new Hit(Damage, HitKind.Shot)
        {
            Point = Transform.Position,
            Direction = Transform.Forward,
            SourcePosition = from,
            AttackerPosition = from,
            Reach = HitReach.Player,
            Launched = true,
        });
        var sphere = GetComponent<SphereCollider>();
        if (sphere != null) sphere.Enabled = false;
    }

    private void Explode(Vector3 position)
    {
        if (!(ExplosionRadius > 0f) || !float.IsFinite(ExplosionRadius)) return;
        t_lists ??= new Stack<List<Collider>>();
        // A receiver may set off another explosion while this one is dealing out damage.
        var hits = t_lists.Count > 0 ? t_lists.Pop() : new List<Collider>(32);
        try
        {
            Physics.SyncTransforms();
            Physics.OverlapSphere(position, ExplosionRadius, Physics.AllLayers, hits);
            for (int i = 0; i < hits.Count; i++)
            {
                var c = hits[i];
                if (!c.IsAlive()) continue;
                var obj = c.SceneObject;
                if (!DoDamageCheck(obj)) continue;
                DamageOne(obj, position);
            }
        }
        finally
        {
            hits.Clear();
            t_lists.Push(hits);
        }
    }

    private void DamageOne(SceneObject obj, Vector3 position)
    {
        // The player is told of no attacker; the enemies are told of the projectile, and not that
        // the player fired it (their receivers learn that from the projectile).
        var hit = new Hit(Damage, HitKind.Explosion)
        {
            Point = position,
            SourcePosition = position,
            Reach = HitReach.Player,
        };
        if (obj.Tag == "Player") HitDelivery.Deliver(obj, hit);
        if (!isPlayerBullet) return;
        var cam = Camera.Main;
        HitDelivery.Deliver(obj, hit with
        {
            AttackerPosition = cam != null ? cam.Transform.Position : Vector3.Zero,
            Source = SceneObject,
            Reach = HitReach.Enemies | HitReach.Armour | HitReach.Props,
        });
    }
}
