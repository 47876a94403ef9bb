using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Enemies;

/// <summary>
/// Drives a soldier's <see cref="Enemy_GunScript"/> from the hub, as its template binds it: a target
/// the detection sees is assigned to the gun (aimed at and watched through the player's eye point),
/// the soldier turns to face it, and a new firing cycle starts whenever the last has ended; losing
/// the target stops the gun before its next burst, and death silences it.
/// </summary>
public sealed class Enemy_GunScriptDriver : Component
{
    /// <summary>Degrees a second the soldier turns toward its target.</summary>
    public float turnSpeed = 300f;

    private Enemy_Master? enemyMaster;
    private Enemy_GunScript? gun;
    private Animator? animator;
    private int shotsSeen;
    private bool _subscribed;

    internal int Cycles { get; private set; }

    protected override void OnEnabled()
    {
        enemyMaster = GetComponent<Enemy_Master>();
        gun = GetComponent<Enemy_GunScript>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        if (enemyMaster == null) return;
        enemyMaster.EventEnemySetNavTarget += TargetSeen;
        enemyMaster.EventEnemyLostTarget += TargetLost;
        enemyMaster.EventEnemyDie += StandDown;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (!_subscribed || enemyMaster == null) return;
        _subscribed = false;
        enemyMaster.EventEnemySetNavTarget -= TargetSeen;
        enemyMaster.EventEnemyLostTarget -= TargetLost;
        enemyMaster.EventEnemyDie -= StandDown;
    }

    private void TargetSeen(Transform? target)
    {
        if (target == null || gun == null) return;
        // The player's eye, where a head shows over cover; anything else is watched where it stands.
        var aim = target.SceneObject.GetComponent<FPSWalker>()?.leanPoint ?? target;
        gun.AssignTarget(aim, aim);
        gun.SetCanCurrentlyFire(true);
        if (enemyMaster?.myTarget == null) enemyMaster?.CallEventEnemyEngage();
    }

    private void TargetLost()
    {
        gun?.SetCanCurrentlyFire(false);
        if (enemyMaster?.myTarget != null) enemyMaster.CallEventSetDisengage();
    }

    protected override void OnFrame()
    {
        if (gun == null || enemyMaster == null) return;
        var target = enemyMaster.myTarget;
        if (target != null && target.SceneObject.IsAlive())
        {
            Face(target.Position);
            if (gun.Enabled && gun.Aware && !gun.IsFiring() && !gun.IsWaiting)
            {
                Cycles++;
                gun.StartRoutine(gun.BulletFiringCycle());
            }
        }
        // Every shot the gun fired since the last frame is a recoil on the figure.
        for (; shotsSeen < gun.ShotsFired; shotsSeen++) enemyMaster.CallEventEnemyFire(true);
        if (animator != null) animator.SetBool(SoldierAnimation.EngagingHash, target != null);
    }

    private void Face(Vector3 at)
    {
        var d = at - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(d, Vector3.UnitY);
        float step = turnSpeed * Time.DeltaTime;
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, want, step);
    }

    public void StandDown()
    {
        if (gun != null)
        {
            gun.SetCanCurrentlyFire(false);
            gun.StopAllRoutines();
            gun.Enabled = false;
        }
        Enabled = false;
    }
}
