using System.Collections;
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Game.Weapons;

namespace Strikeline.Game.Enemies;

// The combat half: the alert, the cover wait, the alert cycle at each attack point, the
// hide-and-fire loop, and the per-frame gun with its reloads. Only soldiers in AI mode fire their
// gun and run the alert cycle; a hide-and-fire-only soldier runs its loop in any mode.
public sealed partial class Enemy_Controller
{
    private Component? _muzzleRenderer;
    private bool _warnedNoBullet;
    private bool _dead;

    /// <summary>Killed: the soldier stands down and neither fires nor answers an alert again.</summary>
    internal bool IsDead => _dead;

    // Game time before which a newly alerted soldier holds its fire: nobody shoots the instant they are alerted.
    private float _holdFireUntil = float.NegativeInfinity;

    /// <summary>Seconds of the reaction time still to run after the latest alert (0 once it has passed).</summary>
    internal float ReactionLeft => MathF.Max(0f, _holdFireUntil - SceneObject.Engine.Time.Now);

    /// <summary>Alerts the soldier: it runs for its attack path (or hides and fires where it is). A second call does nothing.</summary>
    public void GetAlert()
    {
        if (isEnemyAert || _dead) return;
        isEnemyAert = true;
        _holdFireUntil = SceneObject.Engine.Time.Now + Missions.Difficulty.CurrentTuning(SceneObject.Engine).ReactionSeconds;
        if (isHideAndFireOnly)
        {
            enemyState = EnemyState.IdleState;
            Stop();
            enemyMaster?.CallEventEnemyIdle();
            StartRoutine(AgentHideAndHide());
            return;
        }
        if (!onStartFiring || isRocketLauncher)
        {
            enemyState = EnemyState.Running;
            ChangeSpeed(RunningSpeed);
        }
        else
        {
            enemyState = EnemyState.Walking;
            ChangeSpeed(WalkSpeed);
        }
        Stop();
        walkingPints = AttackingPoints;
        moveToPath = true;
        StartMove();
    }

    /// <summary>The level is lost: stand down and stop.</summary>
    public void SetEnemytoDefualtState()
    {
        isFiring = false;
        isEnemyAert = false;
        Stop();
        enemyState = EnemyState.Walking;
    }

    /// <summary>
    /// Death: a soldier that leaves no ragdoll stays in the scene, so its firing phase, gun and reload
    /// must end here or its frame step would go on shooting.
    /// </summary>
    internal void StandDownForDeath()
    {
        _dead = true;
        StopAllRoutines();
        isFiring = false;
        ReloadAnim = false;
        enemyState = EnemyState.IdleState;
        SetMuzzle(false);
        enemyMaster?.CallEventEnemyFire(false);
    }

    /// <summary>Crouches for pattern entry 3, stands for any other.</summary>
    public void CanCrouching(int i) => enemyMaster?.CallEventEnemyCrouching(i == 3);

    /// <summary>The soldier's voice lines are not played.</summary>
    public void PlayRandomAudio()
    {
    }

    /// <summary>The next entry of the hide-and-fire pattern, going round.</summary>
    private void StateCheck()
    {
        if (Hide_And_Fire is not { Length: > 0 })
        {
            hideAndFire = 0;
            return;
        }
        if (HideAndFireIndex >= Hide_And_Fire.Length) HideAndFireIndex = 0;
        hideAndFire = Hide_And_Fire[HideAndFireIndex];
        HideAndFireIndex += 1;
        if (HideAndFireIndex >= Hide_And_Fire.Length) HideAndFireIndex = 0;
    }

    private void Engage()
    {
        enemyMaster?.CallEventEnemyEngage();
        CanCrouching(hideAndFire);
        isFiring = true;
        enemyState = EnemyState.Shooting;
    }

    /// <summary>Crouch, and after a moment lower the gun and stay hidden for an attack delay.</summary>
    private IEnumerator Hide()
    {
        enemyState = EnemyState.IdleState;
        enemyMaster?.CallEventEnemyCrouching(true);
        yield return FifthSecond;
        enemyMaster?.CallEventSetDisengage();
        yield return Platform.Wait.Seconds(Draw(AttackDelay));
    }

    /// <summary>One rocket: aim for a second, warn the animation, fire 0.2 s later, then hold 2 s.</summary>
    private IEnumerator RocketSalvo()
    {
        yield return Platform.Wait.Seconds(1f);
        enemyMaster?.CallEventEnemyRocketLauncher();
        yield return FifthSecond;
        while (ReactionLeft > 0f) yield return null;
        if (RocketLauncher.IsAlive()) FireRocket(RocketLauncher!);
        yield return Platform.Wait.Seconds(2f);
    }

    /// <summary>
    /// The rocket leaves the muzzle straight at the target and homes on it from the start: the tube
    /// in the hands follows the firing pose, which points it above the target, so the launcher is
    /// turned at the target for the shot and locked on to it.
    /// </summary>
    private void FireRocket(WS_WeaponLauncher launcher)
    {
        bool aimed = Target != null && Target.SceneObject.IsAlive();
        if (aimed)
        {
            var dir = AimPoint() - launcher.Transform.Position;
            if (dir.LengthSquared() > 1e-6f) launcher.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        launcher.LockOn(aimed ? Target!.SceneObject : null);
        launcher.Shoot();
    }

    /// <summary>The cover wait: crouch, stay hidden for an attack delay, then the first alert cycle.</summary>
    private IEnumerator WaitInCover()
    {
        enemyMaster?.CallEventSetDisengage();
        enemyMaster?.CallEventEnemyCrouching(true);
        enemyState = EnemyState.IdleState;
        yield return Platform.Wait.Seconds(Draw(AttackDelay));
        StartRoutine(AlertCycleRoutine, AgentAlertBeh());
    }

    /// <summary>One alert cycle at the current attack point.</summary>
    private IEnumerator AgentAlertBeh()
    {
        StateCheck();
        OnWaypointChange(currentPoint);
        yield return Platform.Wait.EndOfFrame;

        if (isRocketLauncher)
        {
            Engage();
            yield return RocketSalvo();
        }
        else
        {
            // The gun fires from the frame step while the pause lasts; a draw of 0 or less never ends.
            Pause(Draw(FireDelay));
            Engage();
            while (waiting) yield return TenthSecond;
        }
        isFiring = false;

        if (hideAndFire == 1)
        {
            yield return Hide();
            enemyState = EnemyState.Shooting;
            CanCrouching(hideAndFire);
            enemyMaster?.CallEventEnemyEngage();
            isFiring = true;
            if (isRocketLauncher) yield return RocketSalvo();
            else yield return Platform.Wait.Seconds(Draw(FireDelay));
            StateCheck();
            isFiring = false;
            if (hideAndFire == 1)
            {
                yield return Hide();
                // Start over: only one alert cycle may run.
                StopRoutine(AlertCycleRoutine);
                StartRoutine(AlertCycleRoutine, AgentAlertBeh());
                yield break;
            }
        }
        if (hideAndFire == 0)
        {
            enemyMaster?.CallEventSetDisengage();
            CanCrouching(0);
            enemyState = EnemyState.Running;
            if (!NextIndex(backwards: PingPongWhileAttack && repeat)) yield break;
            yield return WaitForDestination();
        }
        if (hideAndFire == 2) yield return Hide();

        if (ReachedPathEnd()) StartRoutine(ReachedEnd());
        else StartRoutine(AlertCycleRoutine, AgentAlertBeh());
    }

    /// <summary>The hide-and-fire-only loop: fire standing, hide, and again, for ever.</summary>
    private IEnumerator AgentHideAndHide()
    {
        if (isEnemyAert && WaitForAlert)
        {
            yield return Platform.Wait.Seconds(AlertTime);
            // It stays set, so every pass waits the alert delay again.
            WaitForAlert = true;
        }
        enemyMaster?.CallEventEnemyEngage();
        enemyMaster?.CallEventEnemyCrouching(false);
        isFiring = true;
        enemyState = EnemyState.Shooting;
        if (isRocketLauncher) yield return RocketSalvo();
        else yield return Platform.Wait.Seconds(Draw(FireDelay));
        isFiring = false;
        enemyMaster?.CallEventEnemyCrouching(true);
        yield return FifthSecond;
        enemyMaster?.CallEventSetDisengage();
        enemyState = EnemyState.IdleState;
        yield return Platform.Wait.Seconds(Draw(AttackDelay));
        StartRoutine(AgentHideAndHide());
    }

    // ---- every frame --------------------------------------------------------------------------

    private void FrameStep()
    {
        if (_dead || loopType != LoopType.AI) return;
        float dt = SceneObject.Engine.Time.DeltaTime;
        if (!isRocketLauncher)
        {
            if (ReloadAnim)
            {
                SetMuzzle(false);
                enemyMaster?.CallEventEnemyFire(false);
                reloadTime += dt;
                if (reloadTime > ReloadDelay)
                {
                    reloadTime = 0f;
                    ReloadAnim = false;
                }
            }
            else if (isFiring && ReactionLeft > 0f)
            {
                // Still taking aim after the alert: the fire timer waits with the soldier.
                SetMuzzle(false);
            }
            else if (isFiring)
            {
                TimeToFire += dt;
                if (TimeToFire > FireRate)
                {
                    TimeToFire = 0f;
                    StartFiring();
                    SetMuzzle(true);
                    if (CanReload)
                    {
                        fireClip -= 1;
                        if (fireClip <= 0)
                        {
                            ReloadAnim = true;
                            fireClip = totalClip;
                            enemyMaster?.CallEventEnemyReload();
                        }
                    }
                }
                else SetMuzzle(false);
            }
            else enemyMaster?.CallEventEnemyFire(false);
        }
        if (!isFiring && RocketLauncher == null) SetMuzzle(false);
        switch (enemyState)
        {
            case EnemyState.Shooting:
                RotateTowardTarget();
                break;
            case EnemyState.Running:
                enemyMaster?.CallEventEnemyWalking();
                break;
            case EnemyState.Walking:
                if (onStartFiring) RotateTowardTarget();
                enemyMaster?.CallEventEnemyWalking();
                break;
        }
    }

    /// <summary>One gun shot: a projectile from the muzzle towards the target, a little off by <see cref="inaccuracy"/> (scaled by the difficulty).</summary>
    private void StartFiring()
    {
        enemyMaster?.CallEventEnemyFire(true);
        var from = bulletSpawn ?? Transform;
        var look = Target != null ? MathUtil.LookRotation(AimPoint() - from.Position, Vector3.UnitY) : from.Rotation;
        float scatter = inaccuracy * Missions.Difficulty.CurrentTuning(SceneObject.Engine).Scatter;
        float pitch = Rng.Range(-scatter, scatter);
        float yaw = Rng.Range(-scatter, scatter);
        fireRotation = Quaternion.Normalize(look * MathUtil.Euler(pitch, yaw, 0f));
        // No template set: the shot is only heard of on the hub. A template named but missing is a fault.
        if (string.IsNullOrEmpty(bulletObject)) return;
        if (!SceneObject.Engine.Content.HasTemplate(bulletObject))
        {
            if (!_warnedNoBullet)
            {
                _warnedNoBullet = true;
                Log.Warning($"{this}: no bullet template '{bulletObject}'; shots leave no projectile.");
            }
            return;
        }
        var engine = SceneObject.Engine;
        // Dormant until its damage and shooter are in.
        var bullet = SoldierBulletPool.Of(engine).Take(engine, bulletObject, from.Position, fireRotation);
        if (bullet != null)
        {
            bullet.damage = Damage;
            bullet.shooter = SceneObject;
            SoldierBulletPool.Launch(bullet);
        }
    }

    /// <summary>Turns toward the target: a rocket soldier looks straight at it, a gunner turns about the vertical only.</summary>
    public void RotateTowardTarget()
    {
        if (Target == null || !Target.SceneObject.IsAlive()) return;
        var aim = AimPoint();
        if (isRocketLauncher)
        {
            Transform.LookAt(aim);
            return;
        }
        var dir = MathUtil.NormalizeSafe(aim - Transform.Position);
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-8f) return;
        var look = MathUtil.LookRotation(dir, Vector3.UnitY);
        var current = Transform.Rotation;
        // Facing it to within a twentieth of a degree: left as it is, so a soldier standing and
        // firing does not move its whole figure (and every hit box) a hair each frame.
        if (MathF.Abs(Quaternion.Dot(current, look)) > 0.9999999f) return;
        Transform.Rotation = Quaternion.Slerp(current, look, MathUtil.Clamp01(SceneObject.Engine.Time.DeltaTime * 10f));
    }

    /// <summary>
    /// Where the target is aimed at: the middle of its body. The kit's player stands on its feet at its
    /// object's origin, so its collider's centre is taken (a target without a collider is aimed at as it is).
    /// </summary>
    private Vector3 AimPoint()
    {
        var t = Target!;
        var body = t.SceneObject.GetComponent<Collider>();
        return body != null ? t.TransformPoint(body.Center) : t.Position;
    }

    private void FindMuzzleRenderer()
    {
        if (BulletMuzzle == null) return;
        _muzzleRenderer = (Component?)BulletMuzzle.GetComponentInChildren<MeshRenderer>(includeInactive: true)
                          ?? BulletMuzzle.GetComponentInChildren<Billboard>(includeInactive: true);
    }

    /// <summary>Shows or hides the muzzle flash (nothing without one).</summary>
    internal void SetMuzzle(bool on)
    {
        if (_muzzleRenderer != null && _muzzleRenderer.IsAlive()) _muzzleRenderer.Enabled = on;
    }
}
