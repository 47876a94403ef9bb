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

    /// <summary>Set once the projectile has gone off (it is destroyed at the end of that frame).</summary>
    public bool WentOff => _wentOff;

    protected override void OnStarted()
    {
        timetemp = Time.Now;
        if (!Owner.IsAlive()) return;
        var own = GetComponent<Collider>();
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
        if (!DoDamageCheck(other) || other.Tag == SceneObject.Tag) return;
        if (!Explosive) DirectDamage(other);
        Active();
    }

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
        other.GetComponent<FPSPlayer>()?.ApplyDamage(Damage, null, false, Transform.Position - Transform.Forward * 2f);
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
        if (obj.Tag == "Player") obj.GetComponent<FPSPlayer>()?.ApplyDamage(Damage, null, false, position);
        if (!isPlayerBullet) return;
        obj.GetComponent<ISoldierHitReceiver>()?.ApplyDamage(Damage, Vector3.Zero, position, SceneObject, false, true);
        obj.GetComponent<IVehicleHitReceiver>()?.ApplyDamage(Damage);
        var cam = Camera.Main;
        obj.GetComponent<IHelicopterHitReceiver>()?.ApplyDamage(Damage, Vector3.Zero, cam != null ? cam.Transform.Position : Vector3.Zero);
        obj.GetComponent<ExplosiveProp>()?.ApplyDamage(Damage);
        obj.GetComponent<BodyPartReceiver>()?.ApplyDamage(Damage, Vector3.Zero, position, SceneObject, false, true);
    }
}
