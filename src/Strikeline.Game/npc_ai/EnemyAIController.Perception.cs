using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.NpcAi;

// Sight and hearing: the eye ray to the current target, the player's gunfire and lean point, and
// the rule that an unalerted NPC does not see a player creeping up behind it.
public sealed partial class EnemyAIController
{
    private Vector3 targetPos;
    private float targetDistance;
    private Vector3 targetDirection;
    private bool sightBlocked;
    private readonly List<RaycastHit> hits = new(16);
    private RaycastHit attackHit;

    /// <summary>Whether the latest sight test was blocked (for the tests).</summary>
    public bool SightBlocked => sightBlocked;

    /// <summary>The player's aim point: a quarter of the capsule's height above the feet.</summary>
    private Vector3 PlayerAimPoint => PointOf(playerTransform!) + upVec * (PlayerCapsuleHeight * 0.25f);

    private void TargetPlayerBody()
    {
        targetEyeHeight = PlayerCapsuleHeight * 0.25f;
        target = playerTransform;
    }

    /// <summary>Sees or hears the target; the result is <see cref="targetVisible"/>.</summary>
    public void CanSeeTarget()
    {
        float now = Time.Now;
        if (now < spawnTime + 1f) return;
        if ((TargetAIComponent != null && !TargetNpcValid) || (target != null && !target.SceneObject.ActiveInHierarchy))
        {
            target = null;
            TargetAIComponent = null;
            heardTarget = false;
            targetVisible = false;
            return;
        }

        if ((factionNum != 1 || playerAttacked) && HasPlayerCapsule && playerTransform != null)
        {
            float dist = Vector3.Distance(Eye, PlayerAimPoint);
            bool skipToLean = false;
            if (!heardPlayer)
            {
                if (huntPlayer)
                {
                    TargetPlayerBody();
                    skipToLean = true;
                }
                else if (HearsPlayerFire(now, dist))
                {
                    if (TargetIsLeanPoint)
                    {
                        targetEyeHeight = 0f;
                        pursueTarget = true;
                    }
                    else
                    {
                        TargetPlayerBody();
                    }
                    timeout = now + 6f;
                    heardPlayer = true;
                    return;
                }
            }
            if (!skipToLean && huntPlayer) TargetPlayerBody();
            if (dist < attackRangeAmt && LeanPoint != null)
            {
                float lean = MathF.Abs(FPSWalker!.leanAmount);
                if (dist > 2f && lean > 0.1f && TargetIsPlayer && (now < attackedTime + 6f || heardPlayer))
                {
                    targetEyeHeight = 0f;
                    target = LeanPoint;
                }
                if ((dist < 2f || lean < 0.1f) && TargetIsLeanPoint) TargetPlayerBody();
            }
        }

        if (!TargetValid)
        {
            targetVisible = false;
            return;
        }

        var eye = Eye;
        targetPos = PointOf(target!) + target!.Up * targetEyeHeight;
        var toTarget = targetPos - eye;
        targetDistance = toTarget.Length();
        targetDirection = targetDistance > 1e-6f ? toTarget / targetDistance : Transform.Forward;
        if (targetDistance > attackRangeAmt)
        {
            sightBlocked = true;
            targetVisible = false;
            return;
        }
        Physics.RaycastAll(eye, targetDirection, hits, targetDistance, searchMask, QueryTriggers.Ignore);
        sightBlocked = false;

        bool walkerSprinting = PlayerSprinting;
        if (!huntPlayer && timeout < now && now > attackedTime + 6f && TargetIsPlayer && !heardPlayer && !walkerSprinting
            && Vector3.Dot(targetDirection, Transform.Forward) < -0.45f)
        {
            sightBlocked = true;
            playerIsBehind = true;
            targetVisible = false;
            return;
        }
        playerIsBehind = false;

        var targetRoot = TargetNpcValid ? TargetAIComponent!.Transform : target;
        bool blockedByHit = false;
        foreach (var h in hits)
        {
            var t = h.Collider.Transform;
            bool inTarget = IsUnder(t, targetRoot) || (TargetIsLeanPoint && playerTransform != null && IsUnder(t, playerTransform));
            bool inSelf = IsUnder(t, Transform);
            if (!inTarget && !inSelf)
            {
                blockedByHit = true;
                break;
            }
            if (factionNum == 1 && !playerAttacked && playerTransform != null && IsPlayerCollider(h.Collider))
            {
                blockedByHit = true;
                break;
            }
            if (inTarget)
            {
                attackHit = h;
                break;
            }
        }
        hits.Clear();
        if (!blockedByHit)
        {
            pursueTarget = TargetIsLeanPoint;
            targetVisible = true;
            return;
        }
        sightBlocked = true;
        if (TargetAIComponent != null && !huntPlayer && TargetAIComponent.attackTime > now
            && Vector3.Distance(Transform.Position, TargetAIComponent.Transform.Position) < listenRange)
        {
            timeout = now + 6f;
            heardTarget = true;
        }
        targetVisible = false;
    }

    /// <summary>The player's unsilenced weapon fired in the last 2 s within hearing, and the player is not just landing.</summary>
    private bool HearsPlayerFire(float now, float dist)
    {
        if (!(now > FPSWalker!.dropTime + 2.5f) || dist >= listenRange) return false;
        if (!(TargetIsPlayer || TargetIsLeanPoint || target == null)) return false;
        var weapon = playerWeapons?.CurrentWeapon;
        return weapon != null && weapon.shootStartTime + 2f > now && !weapon.silenced;
    }

    /// <summary>The player runs faster than a walk: footfalls an NPC hears behind it.</summary>
    private bool PlayerSprinting
    {
        get
        {
            if (FPSWalker == null) return false;
            var v = FPSWalker.Velocity;
            return v.X * v.X + v.Z * v.Z > FPSWalker.walkSpeed * FPSWalker.walkSpeed * 1.1f;
        }
    }

    private bool IsPlayerCollider(Collider c) =>
        c == FPSWalker?.motor || c == FPSWalker?.leanCollider;

    /// <summary>Whether <paramref name="t"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool IsUnder(Transform? t, Transform? root)
    {
        if (root == null) return false;
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root) return true;
        }
        return false;
    }
}

/// <summary>Who fights whom: 1 is allied with the player, 2 and 3 are hostile to the player and to each other.</summary>
public static class NpcFactions
{
    public const int Allied = 1;

    /// <summary>Whether an NPC of faction <paramref name="of"/> treats an NPC of faction <paramref name="other"/> as an enemy.</summary>
    public static bool IsEnemy(int of, int other) => of switch
    {
        1 => other is 2 or 3,
        2 => other is 1 or 3,
        3 => other != 3,
        _ => false,
    };

    /// <summary>Whether an NPC of this faction may pick the player as its target by itself.</summary>
    public static bool TargetsPlayer(int faction) => faction != Allied;
}

/// <summary>
/// The registry's closest-target search: walks the kit's list of NPCs (never the scene) for the
/// nearest enemy NPC in range, and the player when the faction fights the player and the player is
/// nearer; crouching and lying down shorten the range at which an unalerted NPC picks the player.
/// The answer is written into the seeking controller; sight comes later, from its own test.
/// </summary>
public static class NpcTargetSearch
{
    public static void Search(NPCRegistry registry, EnemyAIController s, Vector3 p, float r, int f)
    {
        float nearest = r;
        EnemyAIController? closest = null;
        var walker = s.FPSWalker;
        float playerDist = s.playerTransform != null ? Vector3.Distance(p, s.playerTransform.Position) : float.PositiveInfinity;
        float playerRange = r;
        if (!s.heardPlayer && walker != null)
        {
            if (walker.crouched) playerRange = r * s.sneakRangeMod;
            else if (walker.prone) playerRange = r * s.sneakRangeMod * 0.75f;
        }
        var list = registry.Npcs;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not EnemyAIController n || n == s) continue;
            float d = Vector3.Distance(p, n.Transform.Position);
            if (d < r && d < nearest && NpcFactions.IsEnemy(f, n.factionNum))
            {
                nearest = d;
                closest = n;
            }
        }
        if (f != NpcFactions.Allied && playerDist < playerRange && playerDist < nearest && s.HasPlayerCapsule)
        {
            s.target = s.playerTransform;
            s.targetEyeHeight = s.PlayerCapsuleHeight * 0.25f;
            s.TargetAIComponent = null;
            return;
        }
        if (s.huntPlayer || closest == null) return;
        s.TargetAIComponent = closest;
        s.targetEyeHeight = closest.eyeHeight;
        s.target = closest.Transform;
        s.lastVisibleTargetPosition = closest.Transform.Position + closest.Transform.Up * closest.eyeHeight;
    }
}
