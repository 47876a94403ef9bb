/*
 * Runs an NPC's behaviour as nested coroutines that normally take a pass every 0.3 s. StandWatch
 * and Patrol call Sense on each pass and, when it reports something, yield AttackTarget, so their
 * own loop resumes where it stopped once the attack gives up. AttackTarget chases, starts
 * RotateTowards beside itself and yields Shoot. Travel goes through TravelToPoint, which uses the
 * shared speedAmt, so a routine sets that first. attackFinished blocks travel during a shot
 * sequence, and attackTime keeps the watch and patrol from moving until 2 s after a shot.
 */
using System.Collections;
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.NpcAi;

// The behaviour routines: watch, patrol, attack, the shot sequence and the turn, and the travel
// orders they share.
public sealed partial class EnemyAIController
{
    /// <summary>An attack routine is running (nested in the watch or patrol, or alone while hunting).</summary>
    public bool IsAttacking { get; private set; }

    /// <summary>Shot sequences begun so far.</summary>
    public int ShotSequences { get; private set; }

    // ---- pacing and travel ----------------------------------------------------------------------

    private void InitializeAnim()
    {
        // The first call sets both flags, so PassWait gives null and the next pass comes one frame
        // later. The second call clears animInit, and with animInitialized still set, later calls
        // leave the 0.3 s wait in place.
        if (animInit || animInitialized) animInit = false;
        else animInit = animInitialized = true;
    }

    private object? PassWait => animInit ? null : _pass;

    private void TravelToPoint(Vector3 position)
    {
        // attackFinished is false from the start of Shoot to its end, so no order can move the NPC
        // while it fires.
        if (!attackFinished || agent == null || !agent.IsActiveAndEnabled) return;
        // The same destination again keeps the path it has: re-planning every pass would cost an A* search each time.
        if (!agent.HasPath || Vector3.DistanceSquared(agent.Destination, position) > 0.04f || agent.IsStopped)
        {
            // 0.04 is a squared distance: the goal must shift by more than 0.2 units before a new
            // path is asked for.
            agent.SetDestination(position);
        }
        agent.IsStopped = false;
        agent.Speed = speedAmt;
        SetSpeed(speedAmt);
    }

    /// <summary>
    /// Raises animation events only; the agent's own speed is set by the callers. Walking needs a
    /// path as well as a positive speed, and idle is held back until the shot sequence is over and
    /// attackTime has passed.
    /// </summary>
    private void SetSpeed(float speed)
    {
        if (speed > 0f && agent != null && agent.HasPath)
        {
            enemyMaster?.CallEventSetDisengage();
            enemyMaster?.CallEventEnemyWalking();
        }
        else if (attackFinished && attackTime < Time.Now)
        {
            enemyMaster?.CallEventSetDisengage();
            enemyMaster?.CallEventEnemyIdle();
        }
    }

    private void StopMoving()
    {
        // speedAmt is zeroed too, so a later travel order has to choose a speed first;
        // TravelToPoint lifts IsStopped again.
        speedAmt = 0f;
        if (agent != null && agent.IsActiveAndEnabled) agent.IsStopped = true;
        SetSpeed(0f);
        if (attackFinished && attackTime < Time.Now)
        {
            enemyMaster?.CallEventSetDisengage();
            enemyMaster?.CallEventEnemyIdle();
        }
    }

    private void SearchTarget(Vector3 position)
    {
        if (!attackFinished) return;
        // A target that is no longer the player, the lean point or a live NPC zeroes timeout,
        // which makes AttackTarget give up on the next pass that does not see it.
        if (!TargetIsPlayer && !TargetIsLeanPoint && !TargetNpcValid)
        {
            timeout = 0f;
            damaged = false;
            return;
        }
        if (huntPlayer || target == null) return;
        speedAmt = runSpeed;
        TravelToPoint(PointOf(target));
    }

    private float DistanceTo(Vector3 p) => Vector3.Distance(Transform.Position, p);

    // ---- the common sensing step ----------------------------------------------------------------

    /// <summary>Refreshes the range and sight; true when the NPC should attack.</summary>
    private bool Sense()
    {
        // For 6 s after a hit the range is six times as wide: 30 becomes 180. attackedTime starts
        // at -16, so the window is closed when the clock is at 0.
        attackRangeAmt = Time.Now < attackedTime + 6f ? attackRange * 6f : attackRange;
        if (!collisionState && playerObj is { ActiveInHierarchy: true } && HasPlayerCapsule)
        {
            // Waits for a pass on which the player's capsule exists, then runs once until the NPC
            // is enabled again.
            foreach (var c in colliders)
            {
                if (c.IsAlive()) Physics.IgnoreCollision(c, FPSWalker!.motor!);
            }
            collisionState = true;
        }
        CanSeeTarget();
        if ((target != null && targetVisible) || heardPlayer || heardTarget) return true;
        // The pass still reports false after a search, so a target found here is first acted on at
        // the next pass.
        if (NPCMgr.IsAlive()) NpcTargetSearch.Search(NPCMgr!, this, Transform.Position, attackRangeAmt, factionNum);
        return false;
    }

    /// <summary>
    /// The follower's step: runs when the player is far, walks again no sooner than 2 s after it
    /// last started running, stops when close.
    /// </summary>
    private void FollowPlayer(bool initializeAnim)
    {
        if (playerTransform == null) return;
        float d = DistanceTo(playerTransform.Position);
        // With pickNextDestDist at 2.5 the NPC runs beyond 5 units. Between 2.5 and 5 it walks
        // only when 2 s have gone by since the last running pass; until then speedAmt keeps its
        // value, so the gait does not flicker at the boundary.
        if (d > pickNextDestDist)
        {
            if (d > 2f * pickNextDestDist)
            {
                speedAmt = runSpeed;
                lastRunTime = Time.Now;
            }
            else if (Time.Now > lastRunTime + 2f)
            {
                speedAmt = walkSpeed;
            }
            if (initializeAnim) InitializeAnim();
            TravelToPoint(playerTransform.Position);
        }
        else
        {
            StopMoving();
        }
    }

    // ---- watch ----------------------------------------------------------------------------------

    private IEnumerator StandWatch()
    {
        Mode = NpcMode.Watching;
        while (true)
        {
            if (huntPlayer)
            {
                // SpawnNPC sets up the hunt and starts AttackTarget on its own. This routine must
                // end here, or two would steer the same agent.
                StartRoutine(SpawnNPC());
                yield break;
            }
            // The watch is suspended until the attack ends; the steps below then bring the NPC
            // back to its post or to the player.
            if (Sense()) yield return AttackTarget();
            if (attackTime < Time.Now)
            {
                if (followPlayer && !orderedMove)
                {
                    FollowPlayer(initializeAnim: true);
                }
                else if (DistanceTo(startPosition) > pickNextDestDist)
                {
                    speedAmt = orderedMove ? runSpeed : walkSpeed;
                    InitializeAnim();
                    TravelToPoint(startPosition);
                }
                else
                {
                    StopMoving();
                }
            }
            yield return PassWait;
        }
    }

    // ---- patrol ---------------------------------------------------------------------------------

    private IEnumerator Patrol()
    {
        Mode = NpcMode.Patrolling;
        while (true)
        {
            if (huntPlayer)
            {
                StartRoutine(SpawnNPC());
                yield break;
            }
            // Without a usable waypoint the NPC watches at startPosition. The test is repeated on
            // each pass because the group is a public list, and it guards the indexing below.
            if (curWayPoint < 0 || waypointGroup == null || curWayPoint >= waypointGroup.Count)
            {
                StartRoutine(StandWatch());
                yield break;
            }
            var waypointPos = waypointGroup[curWayPoint];
            float d = DistanceTo(waypointPos);
            int n = curWayPoint;
            bool last = n == waypointGroup.Count - 1;
            // The last point of a one-way patrol, or a group of one, becomes the post:
            // startPosition moves there because StandWatch walks back to it. This also keeps
            // PickNextWaypoint from getting a group of one, for which it would return -1.
            if (d < pickNextDestDist && ((patrolOnce && last) || waypointGroup.Count == 1))
            {
                speedAmt = 0f;
                startPosition = waypointPos;
                StartRoutine(StandWatch());
                yield break;
            }
            if (d < pickNextDestDist)
            {
                // waypointPos still holds the point just reached, so the new index steers the NPC
                // from the next pass on.
                curWayPoint = PickNextWaypoint(n);
                if (spawned) walkOnPatrol = true;
            }

            if (Sense())
            {
                yield return AttackTarget();
            }
            else if (attackTime < Time.Now)
            {
                // followPlayer alone follows, orderedMove alone runs to startPosition, and both or
                // neither leave the NPC on its waypoints.
                if (followPlayer && !orderedMove)
                {
                    FollowPlayer(initializeAnim: false);
                }
                else if (orderedMove && !followPlayer)
                {
                    if (DistanceTo(startPosition) > pickNextDestDist)
                    {
                        speedAmt = runSpeed;
                        TravelToPoint(startPosition);
                    }
                    else
                    {
                        StopMoving();
                    }
                }
                else
                {
                    speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                    TravelToPoint(waypointPos);
                }
            }
            yield return _pass;
        }
    }

    /// <summary>Back and forth: 1, 2, 3, 4, 3, 2, 1, 2, ... (zero-based inside).</summary>
    private int PickNextWaypoint(int n)
    {
        // With four waypoints n goes 0, 1, 2, 3; there 3 >= 3 flips the direction and gives 2,
        // then 1, 0, where it flips again and gives 1. Needs at least two waypoints.
        int count = waypointGroup!.Count;
        if (!countBackwards)
        {
            if (n >= count - 1)
            {
                countBackwards = true;
                return n - 1;
            }
            return n + 1;
        }
        if (n == 0)
        {
            countBackwards = false;
            return 1;
        }
        return n - 1;
    }

    // ---- attack ---------------------------------------------------------------------------------

    private IEnumerator AttackTarget()
    {
        // Each exit from the loop clears this flag before it ends; a new exit must do the same.
        IsAttacking = true;
        while (true)
        {
            if (TimeSinceLevelLoad < 1f) yield return _oneSecond;
            // The target is gone, or its controller is dead or disabled: forget what was heard and
            // hand control back. A hunter skips the second test because it takes the player as its
            // target again below.
            if (target == null || (TargetAIComponent != null && !TargetNpcValid && !huntPlayer))
            {
                damaged = heardPlayer = heardTarget = false;
                timeout = 0f;
                TargetAIComponent = null;
                IsAttacking = false;
                yield break;
            }

            Voice();
            float d = DistanceTo(PointOf(target));

            if (huntPlayer)
            {
                InitializeAnim();
                target = playerTransform;
                speedAmt = runSpeed;
                if (playerTransform != null) TravelToPoint(playerTransform.Position);
                if (target == null)
                {
                    IsAttacking = false;
                    yield break;
                }
            }
            else
            {
                if (heardPlayer && (TargetIsPlayer || TargetIsLeanPoint))
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                if (heardTarget)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(lastVisibleTargetPosition);
                }
                // Out of range drops the target at once, without waiting for timeout.
                if (d > attackRangeAmt)
                {
                    target = null;
                    speedAmt = walkSpeed;
                    IsAttacking = false;
                    yield break;
                }
            }

            lastVisibleTargetPosition = pursueTarget && LeanPoint != null ? LeanPoint.Position : PointOf(target) + target.Up * targetEyeHeight;
            CanSeeTarget();

            if (targetVisible)
            {
                // Each sighting renews a 6 s memory, during which a target out of sight is still
                // chased.
                timeout = Time.Now + 6f;
                if (d > shootRange)
                {
                    if (!huntPlayer) SearchTarget(lastVisibleTargetPosition);
                }
                else
                {
                    // The turn runs beside this loop, so it keeps tracking the target while Shoot
                    // is being waited for. An older turn is stopped by name first, since two would
                    // both write the rotation.
                    if (!turning)
                    {
                        StopRoutine("RotateTowards");
                        StartRoutine("RotateTowards", RotateTowards(lastVisibleTargetPosition, 20f, 2f, true));
                    }
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent != null) agent.Speed = 0f;
                }
                InitializeAnim();
                speedAmt = runSpeed;
                // Heights are removed from both vectors, so only the heading has to be within
                // shootAngle; a target above or below can still be fired at.
                var flat = lastVisibleTargetPosition - Eye;
                flat.Y = 0f;
                var forward = Transform.Forward;
                forward.Y = 0f;
                float a = MathUtil.Angle(forward, flat);
                if (d < shootRange && a < shootAngle)
                {
                    if (attackFinished)
                    {
                        // Waits out the whole sequence, so this loop cannot begin a second one
                        // meanwhile.
                        yield return Shoot();
                    }
                    else
                    {
                        speedAmt = 0f;
                        SetSpeed(0f);
                        if (agent != null) agent.IsStopped = true;
                    }
                }
            }
            else if (!huntPlayer && attackFinished)
            {
                // Reached 6 s after the last sighting, or sooner when SearchTarget has zeroed
                // timeout. Clearing alertTaunt lets the next attack speak its alert line again.
                if (timeout <= Time.Now)
                {
                    heardPlayer = heardTarget = alertTaunt = false;
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent != null) agent.IsStopped = true;
                    target = null;
                    IsAttacking = false;
                    yield break;
                }
                InitializeAnim();
                speedAmt = runSpeed;
                SetSpeed(runSpeed);
                SearchTarget(lastVisibleTargetPosition);
            }
            yield return PassWait;
        }
    }

    /// <summary>A taunt once the last line is old enough, and the attack's one alert line.</summary>
    private void Voice()
    {
        // When there are alert clips, taunts wait until the alert line has been spoken. The chance
        // is rolled on each pass after the delay, so it sets how soon a taunt comes.
        if (Time.Now > lastTauntTime + tauntDelay && Rng.Game.Value < tauntChance && (alertTaunt || alertSnds.Count == 0) && tauntSnds.Count > 0)
        {
            PlayLine(tauntSnds[Rng.Game.Range(0, tauntSnds.Count)], tauntVol);
        }
        if (!alertTaunt && alertSnds.Count > 0)
        {
            PlayLine(alertSnds[Rng.Game.Range(0, alertSnds.Count)], alertVol);
            alertTaunt = true;
        }
    }

    private void PlayLine(Platform.Audio.AudioClip clip, float volume)
    {
        if (vocalFx == null) return;
        vocalFx.Volume = volume;
        vocalFx.Pitch = Rng.Cosmetic.Range(0.94f, 1f);
        vocalFx.SpatialBlend = 1f;
        vocalFx.Clip = clip;
        vocalFx.Play();
        // Alert lines stamp the time too, so the first taunt keeps tauntDelay away from the alert.
        lastTauntTime = Time.Now;
    }

    private IEnumerator Shoot()
    {
        // Must be set back at the end, or TravelToPoint and SearchTarget would refuse to move the
        // NPC; OnDisabled does it when the sequence is cut short.
        attackFinished = false;
        ShotSequences++;
        speedAmt = 0f;
        SetSpeed(0f);
        if (agent != null) agent.IsStopped = true;
        enemyMaster?.CallEventEnemyEngage();
        enemyMaster?.CallEventEnemyFire(true);
        yield return Wait.Seconds(delayShootTime);
        NPCAttackComponent?.Fire();
        if (cancelAttackTaunt) vocalFx?.Stop();
        // Outlasts the rest of the sequence at the default values, which takes 0.35 s plus 0 to
        // 0.75 s, so the NPC lingers a little before it walks on.
        attackTime = Time.Now + 2f;
        yield return Wait.Seconds(delayShootTime + Rng.Game.Range(shotDuration, shotDuration + 0.75f));
        attackFinished = true;
    }

    /// <summary>Turns the NPC towards a point (or its live target while attacking) for up to <paramref name="turnTimer"/> seconds.</summary>
    public IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        float turnStart = Time.Now;
        SetSpeed(0f);
        if (agent != null && agent.IsActiveAndEnabled) agent.IsStopped = true;
        // cancelRotate ends the turn early and is cleared after the loop, so one request cancels
        // one turn, even when it was made before the turn began.
        while (Time.Now < turnStart + turnTimer && !cancelRotate)
        {
            turning = true;
            if (pursueTarget && LeanPoint != null)
            {
                position = LeanPoint.Position;
            }
            else if (target != null && attacking && (TargetIsPlayer || TargetNpcValid))
            {
                lastVisibleTargetPosition = PointOf(target) + target.Up * targetEyeHeight;
                position = lastVisibleTargetPosition;
            }
            else
            {
                lastVisibleTargetPosition = position;
            }
            var aim = pursueTarget ? position : lastVisibleTargetPosition;
            float dx = aim.X - Transform.Position.X, dz = aim.Z - Transform.Position.Z;
            if (dx == 0f || dz == 0f) break;
            var look = MathUtil.LookRotation(new Vector3(dx, 0f, dz));
            // Covers a share of the remaining angle per frame: at speed 20 and a 0.02 s frame, 0.4
            // of it. The clamp keeps a long frame from overshooting, and only the yaw is kept, so
            // the NPC stays upright.
            var turned = Quaternion.Slerp(Transform.Rotation, look, MathUtil.Clamp01(rotationSpeed * Time.DeltaTime));
            var yaw = MathUtil.ToEuler(turned).Y;
            Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
            yield return null;
        }
        turning = false;
        cancelRotate = false;
    }
}
