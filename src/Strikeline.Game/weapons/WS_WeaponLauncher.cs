using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Weapons;

/// <summary>
/// Fires projectiles from a template at its barrel points, with its own ammunition and fire rate.
/// Enemies only call <see cref="Shoot"/>; a launcher switched to <see cref="OnActive"/> (player-style,
/// through <see cref="WS_WeaponController"/>) also aims, locks on, reloads and draws its marks.
/// </summary>
public sealed partial class WS_WeaponLauncher : WeaponBase
{
    /// <summary>The active, aimed weapon: aiming, lock-on, reload and drawing run only then.</summary>
    public bool OnActive;

    /// <summary>Aim along the camera ray through the pointer instead of the launcher's forward axis.</summary>
    public bool OnScreenAiming;

    /// <summary>Barrel points used in turn; empty means the launcher itself.</summary>
    public List<Transform> MissileOuter = new();

    /// <summary>Projectile template.</summary>
    public string? Missile;

    /// <summary>Copy <see cref="damage"/> into each projectile's <see cref="WS_WeaponBase.Damage"/>.</summary>
    public bool isMissile;

    public int damage = 50;

    /// <summary>A shot at time t allows the next only after t + 2 × FireRate (see <see cref="Shoot"/>).</summary>
    public float FireRate = 0.1f;

    /// <summary>Each axis of the shot direction gets a random ± Spread / 100.</summary>
    public float Spread = 1f;

    /// <summary>Push given to rigid-body projectiles.</summary>
    public float ForceShoot = 8000f;

    public int NumBullet = 1;
    public int Ammo = 10;
    public int AmmoMax = 10;
    public bool InfinityAmmo;
    public float ReloadTime = 1f;

    /// <summary>Draw the lock markers.</summary>
    public bool ShowHUD = true;

    public int MaxAimRange = 10000;
    public bool ShowCrosshair;
    public HudImage? CrosshairTexture;
    public HudImage? TargetLockOnTexture;
    public HudImage? TargetLockedTexture;

    public float DistanceLock = 200f;

    /// <summary>Seconds after the latest unlock before a new lock can form.</summary>
    public float TimeToLock = 2f;

    /// <summary>Least cosine between the forward axis and the direction to a lockable target.</summary>
    public float AimDirection = 0.8f;

    public bool Seeker;

    /// <summary>Muzzle effect template spawned at each shot.</summary>
    public string? Muzzle;

    public float MuzzleLifeTime = 2f;
    public AudioClip[] SoundGun = [];
    public AudioClip? SoundReloading;
    public AudioClip? SoundReloaded;

    // ---- runtime state ------------------------------------------------------------------------

    private float nextFireTime;
    private float timetolockcount;
    private SceneObject? target;
    private Vector3 torqueTemp;
    private float reloadTimeTemp;
    private AudioSource? audioSource;
    private int currentOuter;
    private Vector2 crosshairPos;

    public bool Reloading;

    /// <summary>1 falling to 0 while a reload runs.</summary>
    public float ReloadingProcess;

    public Vector3 AimPoint;
    public SceneObject? AimObject;
    public Camera? CurrentCamera;

    /// <summary>The locked target handed to missiles, or null.</summary>
    public SceneObject? LockedTarget => target.IsAlive() ? target : null;

    protected override void OnStarted()
    {
        Owner ??= Transform.Root.SceneObject;
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null)
        {
            audioSource = SceneObject.AddComponent<AudioSource>();
            audioSource.SpatialBlend = 1f;
            audioSource.MinDistance = 2f;
            audioSource.MaxDistance = 150f;
        }
    }

    /// <summary>Drops the lock; a new one needs <see cref="TimeToLock"/> from now.</summary>
    public void Unlock()
    {
        timetolockcount = Time.Now;
        target = null;
    }

    /// <summary>
    /// Locks on to <paramref name="lockTarget"/> at once, as a seeker's own lock would: the next
    /// projectiles are handed it and home on it from their launch. An inactive launcher (an enemy's)
    /// keeps the lock until it is changed or dropped.
    /// </summary>
    public void LockOn(SceneObject? lockTarget) => target = lockTarget;

    /// <summary>Fires once if ammunition and the fire rate allow.</summary>
    public void Shoot()
    {
        if (InfinityAmmo) Ammo = 1;
        else if (Ammo <= 0) return;
        float now = Time.Now;
        if (now <= nextFireTime + FireRate) return;
        nextFireTime = now;
        torqueTemp = TorqueSpeedAxis;
        Ammo -= 1;

        Transform spawn = Transform;
        if (MissileOuter.Count > 0)
        {
            if (currentOuter >= MissileOuter.Count) currentOuter = 0;
            var barrel = MissileOuter[currentOuter];
            // A barrel point removed from the scene falls back to the launcher itself.
            if (barrel != null && !barrel.SceneObject.IsDestroyed) spawn = barrel;
            currentOuter += 1;
            if (currentOuter >= MissileOuter.Count) currentOuter = 0;
        }
        var spawnPos = spawn.Position;
        var spawnRot = spawn.Rotation;

        if (!string.IsNullOrEmpty(Muzzle))
        {
            var muzzle = WeaponSpawn.Spawn(Muzzle, spawnPos, spawnRot);
            if (muzzle != null)
            {
                muzzle.Transform.SetParent(spawn);
                Destroy(muzzle, MuzzleLifeTime);
            }
        }

        if (!string.IsNullOrEmpty(Missile))
        {
            for (int i = 0; i < NumBullet; i++) SpawnProjectile(spawnPos, spawnRot);
        }

        if (SoundGun.Length > 0 && audioSource.IsAlive())
        {
            var clip = WeaponSpawn.PickClip(SoundGun);
            if (clip != null) audioSource!.PlayOneShot(clip);
        }
        nextFireTime += FireRate;
    }

    private void SpawnProjectile(Vector3 position, Quaternion rotation)
    {
        var rng = Rng.Game;
        var r = new Vector3(rng.Range(-Spread, Spread), rng.Range(-Spread, Spread), rng.Range(-Spread, Spread));
        var f = Transform.Forward;
        var dir = f + r / 100f;
        var engine = SceneObject.Engine;
        // Held dormant while the hand-over is made, so the projectile wakes with its owner and tags set.
        using (engine.Construct())
        {
            var p = WeaponSpawn.Spawn(Missile, position, rotation);
            if (p == null) return;
            var damageSide = p.GetComponent<WS_WeaponBase>();
            if (damageSide != null)
            {
                damageSide.Owner = Owner;
                damageSide.TargetTag = TargetTag;
                damageSide.IgnoreTag = IgnoreTag;
                if (isMissile) damageSide.Damage = damage;
            }
            var mover = p.GetComponent<WeaponBase>();
            if (mover != null)
            {
                mover.Owner = Owner;
                mover.Target = LockedTarget;
                mover.TargetTag = TargetTag;
                mover.IgnoreTag = IgnoreTag;
            }
            p.Transform.Forward = dir;
            if (RigidbodyProjectile)
            {
                var rb = p.GetComponent<Rigidbody>();
                if (rb != null)
                {
                    var ownerBody = Owner.IsAlive() ? Owner!.GetComponent<Rigidbody>() : null;
                    if (ownerBody != null) rb.Velocity = ownerBody.Velocity;
                    rb.AddForce(dir * ForceShoot, ForceMode.Force);
                }
            }
        }
    }
}
