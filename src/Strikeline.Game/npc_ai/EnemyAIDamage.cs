/*
 * Turns hits into lost health, a change of target and finally a death. ApplyDamage may retarget
 * the controller, subtracts the damage, stores the hit in attackerPos2, attackDir2, explosionCheck
 * and _hitBody, and at 0 or below reports the death and picks a path. RagDollDie sets
 * ragdollActive, which OnFrame answers by freeing the limbs, while ApplyForce waits briefly and
 * pushes them using the stored hit. Die instead puts a replacement body in place, pushes it and
 * destroys the NPC. Both paths leave the registry and stop the controller's routines.
 */
using System.Collections;
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.NpcAi;

/// <summary>
/// An NPC's health. A wounded NPC turns on its attacker; a knife from behind an NPC that has not
/// seen the player is a backstab; every hit shows the floating bar; the killing hit reports the
/// kill once, leaves the registry and the minimap, and lets the body fall as a ragdoll where it
/// stands (dropping its rifle as a pickup), or swaps it for a dead body.
/// </summary>
public sealed class EnemyAIDamage : Component, INpcDamageReceiver
{
    public bool isSpecialEnemy;
    /// <summary>
    /// Run on the killing hit, after the death is reported and before the body falls or is
    /// replaced.
    /// </summary>
    public readonly List<Action> onDie = new();
    public float hitPoints = 100f;
    /// <summary>
    /// Scales the push on a ragdoll's struck part; Die uses a fixed 10 instead.
    /// </summary>
    public float attackForce = 2.75f;

    /// <summary>The weapon whose rounds the dropped rifle carries (a pickup of the kit); none drops nothing.</summary>
    public string? gunItem;
    public int gunItemAmmo = 30;
    public SceneObject? gunObj;
    public Vector3 gunItemRotation = new(0f, 180f, 180f);
    /// <summary>
    /// The wanted state: RagDollDie sets it, and OnFrame acts when ragdollState does not yet match.
    /// </summary>
    public bool ragdollActive;
    public string? deadReplacement;
    public AudioClip? dieSound;
    /// <summary>
    /// When set and the NPC has a parent, Die destroys that parent and the NPC with it.
    /// </summary>
    public bool notParent;
    public bool removeBody;
    /// <summary>
    /// Applies to a ragdoll; a replacement body gets 5 in Die.
    /// </summary>
    public float bodyStayTime = 15f;
    /// <summary>
    /// Zero or less is handed to the pickup as a lifetime of 0.
    /// </summary>
    public float gunStayTime = -1f;
    public float sloMoDeathChance;
    public bool sloMoBackstab = true;
    public float sloMoDeathTime = 0.9f;
    public float sloMoBackstabTime = 0.9f;

    /// <summary>
    /// The death is one of the level's kills. People outside the waves (hostages, civilians) say
    /// no: the wave manager counts exactly its waves' children, and a hostage's death is no kill.
    /// </summary>
    public bool countsAsTarget = true;

    /// <summary>The jointed figure that becomes the ragdoll; set by the template.</summary>
    public HumanoidFigure? figure;

    public EnemyAIController? AIComponent;
    public BodyRemover? RemoveBodyComponent;
    public float initialHitPoints;
    public SceneObject? gunInst;
    public readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// True once the limbs are kinematic for the living pose, false again after FreeRagdoll: it
    /// marks the posed state, not the fallen one.
    /// </summary>
    public bool ragdollState;
    public SceneObject? dead;
    /// <summary>
    /// Overwritten by each hit that lands, so at death they describe the killing one; ApplyForce
    /// reads them after ApplyDamage has returned.
    /// </summary>
    public Vector3 attackerPos2, attackDir2;
    public bool explosionCheck;
    public int raymask = 1 << KitLayers.NpcBodyParts;
    public EnemyHealthBar? enemyHealthBar;
    public AudioSource? dieAudioSource;
    public Transform? myTransform;

    /// <summary>
    /// The part named by the latest hit, or null, in which case ApplyForce looks for one along the
    /// shot's line.
    /// </summary>
    private Rigidbody? _hitBody;

    public bool IsDead => hitPoints <= 0f;

    /// <summary>Times this NPC reported its death (for the tests: never more than once).</summary>
    public int DeathReports { get; private set; }

    /// <summary>Dies as a ragdoll where it stands: it has a figure or bodies of its own.</summary>
    public bool IsRagdollNpc => figure != null || bodies.Count > 1;

    protected override void OnEnabled()
    {
        myTransform = Transform;
        RemoveBodyComponent = GetComponent<BodyRemover>();
        enemyHealthBar = GetComponent<EnemyHealthBar>();
        // hitPoints must have its full value before the component is enabled: the bar's total and
        // initialHitPoints are both taken from it here.
        enemyHealthBar?.SetTotalHealth(hitPoints);
        // The remover stays off while the NPC lives; RagDollDie switches it on.
        if (removeBody && RemoveBodyComponent != null) RemoveBodyComponent.Enabled = false;
        AIComponent ??= GetComponent<EnemyAIController>();
        initialHitPoints = hitPoints;
        bodies.Clear();
        SceneObject.GetComponentsInChildren(bodies);
    }

    protected override void OnFrame()
    {
        if (!IsRagdollNpc) return;
        if (!ragdollActive)
        {
            // The posed setup runs once: kinematic limbs follow the animation instead of falling.
            // If ragdollActive is cleared after a fall, the same steps bring the held rifle back
            // and remove its pickup.
            if (ragdollState) return;
            foreach (var rb in bodies) rb.IsKinematic = true;
            if (gunObj != null)
            {
                gunObj.SetActive(true);
                if (gunInst.IsAlive()) Destroy(gunInst);
            }
            ragdollState = true;
            return;
        }
        if (!ragdollState) return;
        FreeRagdoll();
        ragdollState = false;
    }

    // ---- damage ---------------------------------------------------------------------------------

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion, Rigidbody? hitBody, float bodyForce)
    {
        // Hits on a dead NPC stop here, which keeps the death report and the onDie actions to a
        // single run.
        if (hitPoints <= 0f) return;
        var ai = AIComponent;
        // The share is taken before this hit is subtracted: from 100, a first hit of 40 sees 1.0
        // and changes nothing, the second sees 0.6 and turns the NPC. While damaged is set the NPC
        // keeps its target.
        if (ai != null && !ai.damaged && !ai.huntPlayer && initialHitPoints > 0f && hitPoints / initialHitPoints < 0.65f && attacker != null && !isExplosion)
        {
            TurnOn(ai, attacker, isPlayer);
        }

        if (hitPoints - damage > 0f)
        {
            // Tried only when the plain damage would not kill, and worth 32 times as much: 10
            // against 100 leaves -220. hitPoints can therefore end below 0, so death is tested
            // with <= 0.
            if (ai != null && ai.playerIsBehind && PlayerHoldsMelee(ai))
            {
                hitPoints -= 32f * damage;
                if (sloMoBackstab) PlayerOf(ai)?.BulletTime(sloMoBackstabTime);
            }
            else
            {
                hitPoints -= damage;
            }
        }
        else
        {
            hitPoints = 0f;
        }
        enemyHealthBar?.ShowHealthbar(hitPoints);
        attackerPos2 = attackerPos;
        attackDir2 = attackDir;
        explosionCheck = isExplosion;
        _hitBody = hitBody;
        // Opens the 6 s window in which Sense widens the attack range.
        if (ai != null) ai.attackedTime = Time.Now;
        // Comes after the subtraction, so the marker can tell a kill from a hit.
        if (ByPlayer(attacker, isPlayer)) Player.HitFeedback.Of(SceneObject.Engine).Report(hitPoints <= 0f ? Player.HitMarkerKind.Kill : Player.HitMarkerKind.Hit);

        if (hitPoints > 0f) return;
        enemyHealthBar?.DestroyHealthBar();
        if (countsAsTarget)
        {
            DeathReports++;
            LevelDeaths.Report(null, isSpecialEnemy);
        }
        MinimapMarker.RemoveFrom(SceneObject);
        foreach (var action in onDie) action();
        ai?.vocalFx?.Stop();
        // Needs isPlayer itself: a blast credited to the player only through ByPlayer gives a kill
        // marker but no slow motion.
        if (isPlayer && sloMoDeathChance >= Rng.Game.Value && ai != null) PlayerOf(ai)?.BulletTime(sloMoDeathTime);
        if (!IsRagdollNpc) Die();
        else if (!ragdollActive) RagDollDie();
    }

    private static void TurnOn(EnemyAIController ai, SceneObject attacker, bool isPlayer)
    {
        if (isPlayer)
        {
            if (ai.ignoreFriendlyFire) return;
            ai.target = ai.playerTransform;
            ai.targetEyeHeight = ai.PlayerCapsuleHeight * 0.25f;
            ai.playerAttacked = true;
            // AttackTarget drops a target whose controller is no longer valid, so one left over
            // from an earlier NPC target has to go.
            ai.TargetAIComponent = null;
            ai.damaged = true;
            return;
        }
        var other = attacker.GetComponent<EnemyAIController>();
        // A hit from the same faction returns without setting damaged, so a later hit can still
        // turn the NPC.
        if (other == null || other.factionNum == ai.factionNum) return;
        ai.target = other.Transform;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        ai.damaged = true;
    }

    private static bool PlayerHoldsMelee(EnemyAIController ai) =>
        ai.playerWeapons?.CurrentWeapon is { kind: WeaponKind.Melee, swingDelay: > 0f };

    private static FPSPlayer? PlayerOf(EnemyAIController ai) => ai.playerObj?.GetComponent<FPSPlayer>();

    // The player's rockets reach NPCs through their blast, which names the rocket as the attacker.
    private static bool ByPlayer(SceneObject? attacker, bool isPlayer) =>
        isPlayer || (attacker.IsAlive() && attacker!.GetComponent<Weapons.WS_Damage>() is { isPlayerBullet: true });

    // ---- death ----------------------------------------------------------------------------------

    private void LeaveRegistry()
    {
        var ai = AIComponent;
        if (ai == null) return;
        ai.NPCMgr?.Unregister(ai);
        ai.MarkDead();
    }

    private void RagDollDie()
    {
        if (dieSound != null)
        {
            dieAudioSource = SceneObject.AddComponent<AudioSource>();
            dieAudioSource.SpatialBlend = 1f;
            dieAudioSource.MinDistance = 20f;
            dieAudioSource.PlayOneShot(dieSound);
            AudioService.Of(SceneObject.Engine).PlayClipAtPoint(dieSound, Transform.Position, 1f, 1f, 1f, 1f, 500f);
        }
        LeaveRegistry();
        // Only a request: OnFrame frees the limbs on its next run.
        ragdollActive = true;
        var attack = GetComponent<EnemyAIAttack>();
        if (attack != null)
        {
            if (attack.muzzleFlash != null) attack.muzzleFlash.Enabled = false;
            attack.Enabled = false;
        }
        if (AIComponent != null)
        {
            // Ends the watch, patrol or attack in progress. ApplyForce is started on this
            // component instead, so it is not among the routines stopped.
            AIComponent.StopAllRoutines();
            if (AIComponent.agent != null) AIComponent.agent.Enabled = false;
            AIComponent.Enabled = false;
        }
        StartRoutine(ApplyForce());
        if (RemoveBodyComponent != null)
        {
            RemoveBodyComponent.Enabled = removeBody;
            if (removeBody) RemoveBodyComponent.bodyStayTime = bodyStayTime;
        }
    }

    /// <summary>The frame after the death: the limbs fall free and the rifle leaves the hands.</summary>
    private void FreeRagdoll()
    {
        var walker = AIComponent?.FPSWalker;
        if (walker?.motor != null && walker.SceneObject.ActiveInHierarchy && AIComponent != null)
        {
            // Sense does this for a living NPC, but only on a pass that found the player's
            // capsule; repeated here so that the falling body does not block the player.
            foreach (var c in AIComponent.colliders)
            {
                if (c.IsAlive()) Physics.IgnoreCollision(c, walker.motor);
            }
        }
        // Nothing poses the figure any more.
        if (GetComponent<HumanoidPoser>() is { } poser) poser.Enabled = false;
        if (GetComponent<Enemy_Animation>() is { } anim) anim.Enabled = false;
        // A figure gets its ragdoll bodies only now. The list is refilled from them so that the
        // loop below and ApplyForce reach the new limbs.
        if (figure != null && GetComponent<HumanoidRagdoll>() == null)
        {
            var ragdoll = HumanoidRagdoll.Attach(figure, looseGun: false);
            bodies.Clear();
            bodies.AddRange(ragdoll.Bodies);
        }
        foreach (var rb in bodies) rb.IsKinematic = false;
        if (gunObj == null) return;
        gunObj.SetActive(false);
        if (string.IsNullOrEmpty(gunItem)) return;
        // The hidden rifle's transform can still be read, so the pickup takes its place and turn,
        // then moves 0.45 forward of the NPC.
        var at = gunObj.Transform.Position;
        var pickup = WeaponPickup.Spawn(at, gunItem, gunItemAmmo, ammoOnly: true, lifeTime: gunStayTime > 0f ? gunStayTime : 0f);
        gunInst = pickup.SceneObject;
        gunInst.Transform.Rotation = gunObj.Transform.Rotation * MathUtil.Euler(gunItemRotation);
        gunInst.Transform.Position = at + Transform.Forward * 0.45f;
    }

    private IEnumerator ApplyForce()
    {
        // Gives OnFrame time to free the limbs first, since a kinematic body does not react to an
        // impulse.
        yield return Wait.Seconds(0.02f);
        if (explosionCheck)
        {
            // Taking the blast from 2.5 below its point adds lift: at equal height and 5 units
            // away the offset is 5 out and 2.5 up, or about 0.89 and 0.45 once normalised. The
            // parts share this direction, but each draws its own strength.
            var from = attackerPos2 - Vector3.UnitY * 2.5f;
            var d = MathUtil.NormalizeSafe(Transform.Position - from);
            foreach (var rb in bodies)
            {
                if (rb.IsAlive()) rb.AddForce(d * Rng.Game.Range(2.5f, 4.5f), ForceMode.Impulse);
            }
            yield break;
        }
        var body = _hitBody.IsAlive() ? _hitBody : PartOnShotLine();
        // attackDir2 is not normalised here, so its length scales the push along with attackForce.
        body?.AddForce(attackForce * attackDir2, ForceMode.Impulse);
    }

    /// <summary>The live figure's parts carry no bodies; once it is a ragdoll the shot's line finds the part it struck.</summary>
    private Rigidbody? PartOnShotLine()
    {
        // A zero direction gives no line to cast along, and null leaves the body without a push.
        if (attackDir2 == Vector3.Zero) return null;
        return Physics.SphereCast(attackerPos2, Enemy_Health.DeathCastRadius, MathUtil.NormalizeSafe(attackDir2), out var hit, Enemy_Health.DeathCastDistance, raymask)
            ? hit.Rigidbody
            : null;
    }

    private void Die()
    {
        if (dieSound != null) AudioService.Of(SceneObject.Engine).PlayClipAtPoint(dieSound, Transform.Position, 1f, 1f, 1f, 1f, 500f);
        LeaveRegistry();
        if (AIComponent != null)
        {
            if (AIComponent.agent is { IsActiveAndEnabled: true } agent) agent.IsStopped = true;
            AIComponent.StopAllRoutines();
        }
        if (string.IsNullOrEmpty(deadReplacement) || !SceneObject.Engine.Content.HasTemplate(deadReplacement)) return;
        var engine = SceneObject.Engine;
        using (engine.Construct())
        {
            dead = engine.Content.Instantiate(deadReplacement, Transform.Position, Transform.Rotation);
            // From here on RemoveBodyComponent belongs to the replacement, not to the NPC.
            RemoveBodyComponent = dead.GetComponent<BodyRemover>();
            if (RemoveBodyComponent == null)
            {
                RemoveBodyComponent = dead.AddComponent<BodyRemover>();
                if (dieSound != null) RemoveBodyComponent.dieSounds.Add(dieSound.Name);
            }
            CopyTransformsRecurse(Transform, dead.Transform);
        }
        var walker = AIComponent?.FPSWalker;
        if (walker?.motor != null)
        {
            foreach (var c in dead.GetComponentsInChildren<Collider>()) Physics.IgnoreCollision(c, walker.motor);
        }
        // The NPC still stands where the replacement lies. With its colliders off, the cast below
        // can reach the new body and the two do not push each other apart.
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>()) c.Enabled = false;
        if (Physics.SphereCast(attackerPos2, 0.2f, MathUtil.NormalizeSafe(attackDir2), out var hit, 750f, raymask) && hit.Rigidbody != null && attackDir2.X != 0f)
        {
            hit.Rigidbody.AddForce(10f * attackDir2, ForceMode.Impulse);
        }
        else
        {
            // Without a usable hit on the line, the whole body is pushed: away from a point 2.5
            // below the blast, or straight away from the attacker with strength 10.
            foreach (var rb in dead.GetComponentsInChildren<Rigidbody>())
            {
                var push = explosionCheck
                    ? MathUtil.NormalizeSafe(Transform.Position - (attackerPos2 - Vector3.UnitY * 2.5f)) * Rng.Game.Range(4.5f, 7.5f)
                    : MathUtil.NormalizeSafe(Transform.Position - attackerPos2) * 10f;
                rb.AddForce(push, ForceMode.Impulse);
            }
        }
        if (RemoveBodyComponent != null)
        {
            RemoveBodyComponent.Enabled = removeBody;
            if (removeBody) RemoveBodyComponent.bodyStayTime = 5f;
        }
        // Comes last because the pose, the position and the colliders above are read from the NPC.
        Destroy(notParent && Transform.Parent != null ? Transform.Parent.SceneObject : SceneObject);
    }

    /// <summary>The dead body takes the NPC's pose: world pose, then each child from the namesake child.</summary>
    private static void CopyTransformsRecurse(Transform src, Transform dst)
    {
        // Parents are placed before their children, since moving a parent afterwards would shift
        // the world poses already set below it.
        dst.SetPositionAndRotation(src.Position, src.Rotation);
        // Matched children share a name, so they take over the active state; the root does so only
        // if both names agree.
        if (src.SceneObject.Name == dst.SceneObject.Name) dst.SceneObject.SetActive(src.SceneObject.ActiveSelf);
        for (int i = 0; i < dst.ChildCount; i++)
        {
            var c = dst.GetChild(i);
            Transform? match = null;
            for (int j = 0; j < src.ChildCount; j++)
            {
                if (src.GetChild(j).SceneObject.Name != c.SceneObject.Name) continue;
                match = src.GetChild(j);
                break;
            }
            // The first namesake is used. A child without one keeps its place relative to its
            // parent, as does everything below it.
            if (match != null) CopyTransformsRecurse(match, c);
        }
    }
}
