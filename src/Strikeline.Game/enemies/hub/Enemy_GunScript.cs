/*
 * Runs a gun as a chain of coroutines: BulletFiringCycle waits on Fire, Fire spends bullets
 * through FireOneShot, and that calls MakeProjectile once for each pellet. OnCreated first
 * converts the configured rates, angles and distances into the forms the firing code compares
 * against. AssignTarget must supply a line-of-sight target before Fire can shoot. The isFiring and
 * isWaiting flags between them span a whole cycle, and Enemy_GunScriptDriver starts the next one
 * only when both are down. It also reads ShotsFired to raise one recoil event per shot.
 */
using System.Collections;
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Enemies;

/// <summary>
/// A self-contained volley gun. Given a target and a point that must be in sight, one run of
/// <see cref="BulletFiringCycle"/> fires a volley of bursts while the line of sight is clear, then
/// pauses or reloads; the caller starts the next cycle. Nothing in the gun chooses a target or
/// starts a cycle: a template's driver does.
/// </summary>
public sealed class Enemy_GunScript : Component
{
    public AudioSource? audioSource;
    public string? bulletObject;
    public AudioClip? bulletSound;
    public float bulletSoundVolume = 1f;
    public Transform? bulletSpawn;
    public string? muzzleFlash;
    public Transform? muzzleFlashSpawn;
    public float flashDestroyTime = 0.3f;
    private bool canCurrentlyFire = true;
    public int pelletsPerShot = 1;
    public bool isRocketLauncher;
#pragma warning disable CS0169, CS0414 // kept in their place among the fields, never consulted
    public string? secondaryFireObject;
    public float oddsToSecondaryFire = 0.1f;
    private bool canFireGrenadeAgain;
    private Vector3 lastPosTargetSeen;
    public bool needsLOSForSecondaryFire;
    private bool canThrowGrenade = true;
    public float minTimeBetweenSecondaryFire = 4f;
#pragma warning restore CS0169, CS0414
    public float minPauseTime = 1f;
    public float randomPauseTimeAdd = 2f;
    public int minRoundsPerVolley = 1;
    public int maxRoundsPerVolley = 10;
    public int minBurstsPerVolley;
    public int maxBurstsPerVolley;
    /// <summary>
    /// Bursts still to come in the current volley, not single rounds: Fire takes one off per pass,
    /// whatever shotsPerBurst is.
    /// </summary>
    public int currentRoundsPerVolley;
    public float rateOfFire = 2f;
    private float timeBetweenBursts;
    public float burstFireRate = 12f;
    public int shotsPerBurst = 1;
    private float timeBetweenBurstBullets;
    public int bulletsUntilReload = 60;
    public AudioClip? reloadSound;
    public float reloadSoundVolume = 1f;
    private int currentBulletsUntilReload;
    public float reloadTime = 2f;
    public float inaccuracy = 1f;
    /// <summary>
    /// Configured as the full width of the cone in degrees; after OnCreated it holds the half
    /// angle, so 10 becomes 5 to either side.
    /// </summary>
    public float maxFiringAngle = 10f;
    public float maxSecondaryFireAngle = 40f;
    private Quaternion fireRotation = Quaternion.Identity;
    public Transform? targetTransform;
    public Transform? LOSTargetTransform;
    private int LOSLayermask;
#pragma warning disable CS0414
    public float timeBetweenLOSChecks = 2f;
#pragma warning restore CS0414
    private bool aware;
    private bool isFiring;
    private bool isWaiting;
    public float distInFrontOfTargetAllowedForCover = 3f;
#pragma warning disable CS0414
    public float coverTransitionTime = 0.4f;
#pragma warning restore CS0414
    private float rayDist;
#pragma warning disable CS0414
    public float soundRadius = 7f;
#pragma warning restore CS0414
    /// <summary>
    /// Configured in metres, but squared in place by OnCreated, so a value written later must
    /// already be a square.
    /// </summary>
    public float minimumDistToFireGun;
    public float maximumDistToFireGun = 9999f;
    public Enemy_Controller? ref_Enemy_Controller;

    /// <summary>Damage each projectile carries (the soldiers' shots take theirs per shot).</summary>
    public float damage = 4f;

    // ---- read-outs for tests and the driver ---------------------------------------------------

    internal int BulletsLeft => currentBulletsUntilReload;
    internal bool IsWaiting => isWaiting;
    internal bool Aware => aware;
    internal bool CanCurrentlyFire => canCurrentlyFire;
    internal Quaternion LastFireRotation => fireRotation;
    internal Vector3 LastPositionSeen => lastPosTargetSeen;
    internal int ShotsFired { get; private set; }
    internal int ProjectilesMade { get; private set; }
    internal int Reloads { get; private set; }

    /// <summary>Layers that block the line of sight; a template sets them, as an editor would.</summary>
    internal int LOSMask
    {
        get => LOSLayermask;
        set => LOSLayermask = value;
    }

    /// <summary>
    /// Several fields are converted in place, so the settings have to be there beforehand and a
    /// second run would halve and square them again. With the defaults, bursts are 1 / 2 = 0.5 s
    /// apart and shots within a burst 1 / 12 = 0.083 s. Rounds become bursts by integer division:
    /// 10 rounds at 3 a burst give 3 bursts, and a zero shotsPerBurst gives none instead of
    /// dividing by zero.
    /// </summary>
    protected override void OnCreated()
    {
        if (audioSource == null && bulletSpawn != null) audioSource = bulletSpawn.SceneObject.GetComponent<AudioSource>();
        isFiring = false;
        isWaiting = false;
        currentBulletsUntilReload = bulletsUntilReload;
        timeBetweenBurstBullets = 1f / burstFireRate;
        timeBetweenBursts = 1f / rateOfFire;
        minBurstsPerVolley = shotsPerBurst == 0 ? 0 : minRoundsPerVolley / shotsPerBurst;
        maxBurstsPerVolley = shotsPerBurst == 0 ? 0 : maxRoundsPerVolley / shotsPerBurst;
        maxFiringAngle /= 2f;
        maxSecondaryFireAngle /= 2f;
        minimumDistToFireGun *= minimumDistToFireGun;
        maximumDistToFireGun *= maximumDistToFireGun;
        ref_Enemy_Controller ??= GetComponent<Enemy_Controller>();
        if (ref_Enemy_Controller != null) targetTransform = ref_Enemy_Controller.Target;
    }

    /// <summary>
    /// Shots are aimed at the first transform, while distance and cover are judged against the
    /// second; the driver passes the same one for both. Nothing in the class lowers aware again,
    /// even when null is assigned.
    /// </summary>
    public void AssignTarget(Transform? newTarget, Transform? newLOSTarget)
    {
        targetTransform = newTarget;
        LOSTargetTransform = newLOSTarget;
        aware = true;
    }

    public void SetCanCurrentlyFire(bool b) => canCurrentlyFire = b;

    public bool IsFiring() => isFiring;

    /// <summary>One volley, then a pause (or a reload once the magazine is spent).</summary>
    public IEnumerator BulletFiringCycle()
    {
        isFiring = true;
        var from = (bulletSpawn ?? Transform).Position;
        // Linecast returns true when something blocks the line, so the last seen position moves
        // only if the view is clear as the cycle begins.
        if (LOSTargetTransform != null && !Physics.Linecast(from, LOSTargetTransform.Position, LOSLayermask, QueryTriggers.Ignore))
        {
            if (targetTransform != null) lastPosTargetSeen = targetTransform.Position;
            canFireGrenadeAgain = true;
        }
        yield return Fire();
        isFiring = false;
        isWaiting = true;
        // A reloadTime of zero or less takes the reload branch after every volley. Otherwise the
        // pause is the minimum plus a random share: a draw of 0.5 gives 1 + 0.5 * 2 = 2 s.
        if (currentBulletsUntilReload > 0 && reloadTime > 0f)
        {
            yield return Wait.Seconds(minPauseTime + Rng.Value * randomPauseTimeAdd);
        }
        else
        {
            Reloads++;
            if (reloadSound != null) audioSource?.PlayOneShot(reloadSound, reloadSoundVolume);
            yield return Wait.Seconds(reloadTime);
            // Refilled only once the reload wait is over, so a routine stopped during it leaves
            // the magazine as it was.
            currentBulletsUntilReload = bulletsUntilReload;
            yield return Wait.Seconds(minPauseTime * Rng.Value);
        }
        isWaiting = false;
    }

    /// <summary>The volley alone: bursts while the line of sight holds and firing is allowed.</summary>
    public IEnumerator Fire()
    {
        var spawn = bulletSpawn ?? Transform;
        if (LOSTargetTransform != null)
        {
            float d2 = Vector3.DistanceSquared(spawn.Position, LOSTargetTransform.Position);
            if (d2 >= minimumDistToFireGun && d2 <= maximumDistToFireGun)
            {
                // Capped by the bullets left: a draw of 7 with 4 in the magazine gives 4. Outside
                // the distance limits nothing is drawn, and the count stays where the last volley
                // left it, which is zero if that ran to its end.
                currentRoundsPerVolley = Math.Min(Rng.Range(minBurstsPerVolley, maxBurstsPerVolley), currentBulletsUntilReload);
            }
        }
        // Tested before each burst, so withdrawing permission lets a burst already under way
        // finish and stops the next.
        while (currentRoundsPerVolley > 0 && Enabled && LOSTargetTransform != null && canCurrentlyFire)
        {
            var at = LOSTargetTransform.Position;
            // The ray stops short of the target, so cover close in front of it does not hold fire:
            // at 40 m with 3 m allowed, only the first 37 m are tested. The tiny floor keeps the
            // length positive when the target is nearer than the allowance.
            rayDist = MathF.Max(0.00001f, Vector3.Distance(spawn.Position, at) - distInFrontOfTargetAllowedForCover);
            var dir = MathUtil.NormalizeSafe(at - spawn.Position);
            if (!Physics.Raycast(spawn.Position, dir, rayDist, LOSLayermask, QueryTriggers.Ignore))
            {
                for (int i = 0; i < shotsPerBurst; i++)
                {
                    if (i < shotsPerBurst - 1) yield return Wait.Seconds(timeBetweenBurstBullets);
                    currentBulletsUntilReload -= 1;
                    FireOneShot();
                }
            }
            // A blocked burst is used up too, so a volley against cover still ends, without
            // spending bullets.
            currentRoundsPerVolley -= 1;
            if (currentRoundsPerVolley > 0) yield return Wait.Seconds(timeBetweenBursts);
        }
    }

    private void FireOneShot()
    {
        if (targetTransform == null) return;
        // Counted once per bullet, outside the pellet loop, so a multi-pellet shot causes a single
        // recoil.
        ShotsFired++;
        var spawn = bulletSpawn ?? Transform;
        var toTarget = targetTransform.Position - spawn.Position;
        float angle = AngleBetween(spawn.Forward, toTarget);
        float scatter = inaccuracy * Missions.Difficulty.CurrentTuning(SceneObject.Engine).Scatter;
        var engine = SceneObject.Engine;
        for (int p = 0; p < pelletsPerShot; p++)
        {
            // Within the half angle the shot goes straight at the target, beyond it along the
            // muzzle. At a half angle of 5, a target 4 degrees off is aimed at and one 8 degrees
            // off is not.
            var baseRotation = angle < maxFiringAngle
                ? MathUtil.LookRotation(toTarget, Vector3.UnitY)
                : MathUtil.LookRotation(spawn.Forward, Vector3.UnitY);
            // Drawn anew for each pellet, which spreads them. The scatter is the right-hand
            // factor, so it turns about the aimed direction's own axes.
            fireRotation = Quaternion.Normalize(baseRotation * MathUtil.Euler(Rng.Range(-scatter, scatter), Rng.Range(-scatter, scatter), 0f));
            MakeProjectile(engine, spawn.Position);
        }
        if (bulletSound != null && audioSource != null)
        {
            audioSource.Volume = bulletSoundVolume;
            audioSource.PlayOneShot(bulletSound);
        }
        if (!string.IsNullOrEmpty(muzzleFlash) && muzzleFlashSpawn != null && engine.Content.HasTemplate(muzzleFlash))
        {
            SceneObject flash;
            using (engine.Construct())
            {
                flash = engine.Content.Instantiate(muzzleFlash, muzzleFlashSpawn.Position, muzzleFlashSpawn.Rotation, muzzleFlashSpawn);
            }
            Destroy(flash, flashDestroyTime);
        }
    }

    /// <summary>A soldier's shot comes from the shots' pool; any other template is made fresh.</summary>
    private void MakeProjectile(Engine engine, Vector3 at)
    {
        if (string.IsNullOrEmpty(bulletObject) || !engine.Content.HasTemplate(bulletObject)) return;
        ProjectilesMade++;
        if (bulletObject == WeaponTemplates.SoldierBullet)
        {
            var bullet = SoldierBulletPool.Of(engine).Take(engine, bulletObject, at, fireRotation);
            // An empty hand from the pool drops this projectile quietly; the bullet has already
            // been spent.
            if (bullet == null) return;
            bullet.damage = damage;
            bullet.shooter = SceneObject;
            SoldierBulletPool.Launch(bullet);
            return;
        }
        using (engine.Construct())
        {
            var made = engine.Content.Instantiate(bulletObject, at, fireRotation);
            if (made.GetComponent<WeaponBase>() is { } projectile)
            {
                projectile.Owner = SceneObject;
                if (isRocketLauncher && targetTransform != null) projectile.Target = targetTransform.SceneObject;
            }
        }
    }

    /// <summary>
    /// Angle in degrees; (0,0,1) and (1,0,1) give 45. A vector of almost no length yields 0, which
    /// FireOneShot treats as on target. The clamp keeps rounding just past 1 from turning Acos into
    /// NaN.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        float c = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(c) * (180f / MathF.PI);
    }
}
