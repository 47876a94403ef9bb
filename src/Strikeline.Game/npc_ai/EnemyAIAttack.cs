/*
 * Fires an NPC's weapon in bursts and keeps its clip, reload and muzzle light. An outside call to
 * Fire lets off the first shot and clears doneShooting; OnFrame then calls Fire again until the
 * burst count is reached or the target stops being valid. Bullets go through FireOneShot, which
 * traces the ray and passes the first outside hit to Strike, then starts Reload when the clip runs
 * dry. The shared shootStartTime drives both the cadence and the flash, so a change to one affects
 * the other.
 */
using System.Collections;
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.NpcAi;

/// <summary>How an NPC fires.</summary>
public enum EnemyType
{
    Shooter = 0,
    RocketMan = 1,
    /// <summary>
    /// Has no case in Fire, so a bomber's call only advances the timing state and shoots nothing.
    /// </summary>
    Bomber = 2,
}

/// <summary>
/// An NPC's weapon. The controller's shot sequence calls <see cref="Fire"/> once; a burst then goes
/// on by itself at a fixed cadence while the target stays valid: each bullet is a ray from the eye
/// towards a scattered aim point, dealing a random amount between <see cref="damage"/> and twice it
/// to the first thing it meets. A rocket man fires through its launcher instead. The clip empties
/// into a reload (with the hub's reload event for the animation), the muzzle light flashes, the shot
/// is heard.
/// </summary>
public sealed class EnemyAIAttack : Component
{
    public EnemyType enemyType = EnemyType.Shooter;
    public WS_WeaponLauncher? RocketLauncher;
    public float inaccuracy = 0.5f;
    public float fireRate = 0.097f;
    public int burstShots;
    public int randomShots;
    public float force = 20f;
    public float damage = 10f;
    public bool isMeleeAttack;
    public int bulletsPerClip = 50;
    public int ammo = 150;
    public float reloadTime = 1.75f;
    public Billboard? muzzleFlash;
    public AudioClip? firesnd;
    public float fireFxRandPitch = 0.86f;

    public EnemyAIController? AIComponent;
    public SceneObject? playerObj;
    public FPSWalker? FPSWalker;
    public Transform? myTransform;
    public Transform? muzzleFlashTransform;
    public AudioSource? aSource;
    public Enemy_Master? enemyMaster;
    public int bulletsLeft;
    public float shootStartTime;
    public bool shooting;
    public bool doneShooting = true;
    public int shotsFired;
    public bool randBurstState;
    /// <summary>
    /// Extra bullets added to burstShots, drawn once per burst in OnFrame while randBurstState is
    /// false.
    /// </summary>
    public int randShotsAmt;
    public bool reloading;
    /// <summary>
    /// Set by each bullet and cleared when the flash is switched on; while it is set, OnFrame does
    /// not switch the light off.
    /// </summary>
    public bool mFlashState;
    public float damageAmt;
    public Vector3 targetPos;
    public Vector3 rayOrigin;
    public Vector3 targetDir;
    public readonly List<RaycastHit> hits = new(16);
    public bool hitObject;

    /// <summary>Bullets fired in the NPC's life, and reloads begun (for the tests).</summary>
    public int BulletsFired { get; private set; }

    public int Reloads { get; private set; }

    private bool _setUp;

    // After everything else of the frame, so the flash shows in the frame of its shot.
    public override int FrameOrder => 100;

    protected override void OnStarted() => SetUp();

    /// <summary>
    /// Runs once, from OnStarted or from the first Fire, whichever comes first. The clip is filled
    /// here, so bulletsPerClip has to be set before then. An AIComponent or aSource assigned
    /// beforehand is kept.
    /// </summary>
    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        enemyMaster = GetComponent<Enemy_Master>();
        myTransform = Transform;
        if (muzzleFlash != null) muzzleFlashTransform = muzzleFlash.Transform;
        AIComponent ??= GetComponent<EnemyAIController>();
        playerObj = InGameController.Instance?.Player ?? SceneObject.Engine.FindFirst<FPSPlayer>()?.SceneObject;
        FPSWalker = playerObj?.GetComponent<FPSWalker>();
        aSource ??= GetComponent<AudioSource>();
        bulletsLeft = bulletsPerClip;
        // Dates the last shot two intervals back, so at time zero neither the cadence nor the
        // flash treats a shot as recent.
        shootStartTime = -2f * fireRate;
    }

    /// <summary>Fires at most one shot (a rocket, a bullet, or nothing for a bomber).</summary>
    public void Fire()
    {
        SetUp();
        // An empty clip leaves doneShooting alone, so a burst cut short by a reload resumes
        // afterwards if the target is still valid.
        if (bulletsLeft == 0) return;
        if (reloading)
        {
            shooting = false;
            return;
        }
        float now = Time.Now;
        if (!shooting)
        {
            switch (enemyType)
            {
                // A rocket changes neither bulletsLeft nor shotsFired; the clip and burst counts
                // follow bullets alone.
                case EnemyType.RocketMan:
                    if (RocketLauncher != null)
                    {
                        RocketLauncher.LockOn(AIComponent?.target?.SceneObject);
                        RocketLauncher.Shoot();
                    }
                    break;
                case EnemyType.Shooter:
                    FireOneShot();
                    break;
            }
            shootStartTime = now;
            shooting = true;
            doneShooting = false;
        }
        else if (shootStartTime + fireRate < now)
        {
            shooting = false;
        }
    }

    protected override void OnFrame()
    {
        float now = Time.Now;
        // Frees the next shot once fireRate has passed, so the real interval rounds up to whole
        // frames: at 60 frames a second, 0.097 s becomes six frames, or 0.1 s.
        if (now > shootStartTime + fireRate) shooting = false;
        // The first shot counts too: with burstShots 3 and no random extra, Fire's opening bullet
        // makes shotsFired 1, two more follow here, and at 3 the burst ends and its counters
        // reset.
        if (!doneShooting && shotsFired < burstShots + randShotsAmt && AIComponent != null && AIComponent.TargetValid)
        {
            Fire();
            if (!randBurstState)
            {
                randShotsAmt = randomShots > 0 ? Rng.Game.Range(0, randomShots) : 0;
                randBurstState = true;
            }
        }
        else
        {
            shotsFired = 0;
            doneShooting = true;
            randBurstState = false;
        }
        if (muzzleFlash != null)
        {
            // The light stays on for the first third of the interval, about 0.032 s at the default
            // rate.
            if (now - shootStartTime < fireRate * 0.33f)
            {
                if (mFlashState) muzzleFlash.Enabled = true;
                mFlashState = false;
            }
            else if (!mFlashState)
            {
                muzzleFlash.Enabled = false;
            }
        }
    }

    private void FireOneShot()
    {
        var ai = AIComponent;
        if (ai == null) return;
        var l = ai.lastVisibleTargetPosition;
        float d = Vector3.Distance(Transform.Position, l);
        float spread = inaccuracy * Difficulty.CurrentTuning(SceneObject.Engine).Scatter;
        // Each axis scatters separately, so an inaccuracy of 0.5 with Scatter 1 moves the aim
        // point by up to 0.5 along each axis.
        var r = new Vector3(Rng.Game.Range(-spread, spread), Rng.Game.Range(-spread, spread), Rng.Game.Range(-spread, spread));
        // Within 2.5 units the scatter is dropped. Beyond that, a standing player's aim point is
        // also raised by targetEyeHeight, while an NPC target or a crouched or prone player gets
        // scatter alone.
        if (d <= 2.5f) targetPos = l;
        else if (ai.TargetAIComponent != null) targetPos = l + r;
        else if (FPSWalker is { crouched: false, prone: false } && ai.playerTransform != null) targetPos = l + r + ai.playerTransform.Up * ai.targetEyeHeight;
        else targetPos = l + r;

        rayOrigin = Transform.Position + Vector3.UnitY * ai.eyeHeight;
        var toAim = targetPos - rayOrigin;
        float reach = toAim.Length();
        // Falls back to the NPC's forward when eye and aim point coincide, which avoids dividing
        // by zero.
        targetDir = reach > 1e-6f ? toAim / reach : Transform.Forward;
        var effects = EffectSystem.Of(SceneObject.Engine);

        hitObject = false;
        // The ray is only as long as the distance to the aim point, so a bullet that meets nothing
        // ends there, as does its tracer.
        Physics.RaycastAll(rayOrigin, targetDir, hits, reach, ai.searchMask, QueryTriggers.Ignore);
        Vector3 end = targetPos;
        foreach (var h in hits)
        {
            // The ray starts at the NPC's own eye, so its own colliders are passed over. Stopping
            // at the first remaining hit relies on the list running from nearest to farthest.
            if (EnemyAIController.IsUnder(h.Collider.Transform, Transform)) continue;
            hitObject = true;
            end = h.Point;
            Strike(h);
            break;
        }
        hits.Clear();
        if (muzzleFlashTransform != null) effects.Tracer(muzzleFlashTransform.Position, end);

        if (aSource != null && firesnd != null)
        {
            aSource.Clip = firesnd;
            aSource.Pitch = Rng.Cosmetic.Range(fireFxRandPitch, 1f);
            // Dividing by the source's volume offsets that volume where it scales the one-shot: at
            // 0.5 the scale is 1.6, giving 0.8. The check keeps a muted source from dividing by
            // zero.
            if (aSource.Volume > 0f) aSource.PlayOneShot(firesnd, 0.8f / aSource.Volume);
        }
        bulletsLeft--;
        shotsFired++;
        BulletsFired++;
        mFlashState = true;
        Enabled = true;
        if (bulletsLeft == 0)
        {
            StopRoutine("Reload");
            StartRoutine("Reload", Reload());
        }
    }

    /// <summary>What a bullet does to the first thing outside the NPC it meets.</summary>
    private void Strike(in RaycastHit h)
    {
        if (h.Rigidbody != null && !h.Rigidbody.IsKinematic)
        {
            // Dividing by the step length makes the push independent of the physics rate: a force
            // of 20 applied for one step gives an impulse of 0.2.
            h.Rigidbody.AddForceAtPosition(force * targetDir / (Time.FixedDeltaTime * 100f), h.Point, ForceMode.Force);
        }
        var obj = h.Collider.SceneObject;
        int layer = obj.Layer;
        if (layer != KitLayers.PlayerLean && layer != KitLayers.Player)
        {
            EffectSystem.Of(SceneObject.Engine).Impact(h.Point, h.Normal, obj.CompareTag("Flesh"));
        }
        damageAmt = Rng.Game.Range(damage, 2f * damage);
        switch (layer)
        {
            case KitLayers.NpcBodyParts:
                obj.GetComponent<BodyPartReceiver>()?.ApplyDamage(damageAmt, Vector3.Zero, Transform.Position, SceneObject, false, false);
                break;
            case KitLayers.PlayerLean:
            case KitLayers.Player:
                obj.GetComponentInParent<FPSPlayer>()?.ApplyDamage(damageAmt, SceneObject, isMeleeAttack);
                break;
            case KitLayers.World:
                // The prop may sit on the collider's own object or on the object of the rigidbody
                // it belongs to.
                var prop = obj.GetComponent<ExplosiveProp>() ?? h.Rigidbody?.SceneObject.GetComponent<ExplosiveProp>();
                prop?.ApplyDamage(damageAmt, SceneObject, false);
                break;
            // Civilians (26) and anything else take no damage.
        }
    }

    private IEnumerator Reload()
    {
        // With no reserve left the clip stays at zero, and Fire then returns early on every call
        // until something refills it.
        if (ammo <= 0) yield break;
        reloading = true;
        Reloads++;
        enemyMaster?.CallEventEnemyReload();
        yield return Wait.Seconds(reloadTime);
        reloading = false;
        if (ammo < bulletsPerClip)
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        else
        {
            // Takes just the missing rounds from the reserve: from an empty clip, 150 becomes 100
            // and the clip 50. A reserve of 30 would go in whole through the other branch, leaving
            // a clip of 30.
            ammo -= bulletsPerClip - bulletsLeft;
            bulletsLeft = bulletsPerClip;
        }
    }
}
