using Strikeline.Platform;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The hub on every enemy: its components tell each other what the enemy is doing through these
/// sixteen events and never hold references to each other. Subscribers add their handlers when
/// enabled and remove them when disabled. A handler added twice runs twice; removing it takes away
/// its last entry. Every handler runs inside the raise call, in the order it was added.
/// </summary>
public sealed class Enemy_Master : Component
{
    public delegate void GeneralEventHandler();

    public delegate void FireEventHandler(bool isFire);

    public delegate void HealthEventHandler(float health);

    public delegate void CrouchingEventHandler(bool crouching);

    public delegate void HitEventHandler(string Hit);

    public delegate void NavTargetEventHandler(Transform? targTransform);

    /// <summary>The enemy's current navigation or attack target; set and cleared only through the raise operations.</summary>
    public Transform? myTarget;

    /// <summary>The enemy's agent is on its way to a target or wander point.</summary>
    public bool isOnRoute;

    /// <summary>The navigation pause holds the enemy still after a collision hit.</summary>
    public bool isNavPaused;

    public event GeneralEventHandler? EventEnemyDie;
    public event GeneralEventHandler? EventEnemyIdle;
    public event FireEventHandler? EventEnemyFire;
    public event GeneralEventHandler? EventEnemyReload;
    public event GeneralEventHandler? EventEnemyRocketLauncher;
    public event GeneralEventHandler? EventEnemyEngage;
    public event GeneralEventHandler? EventSetDisengage;
    public event GeneralEventHandler? EventEnemyWalking;
    public event GeneralEventHandler? EventEnemyRunning;
    public event GeneralEventHandler? EventEnemyReachedNavTarget;
    public event GeneralEventHandler? EventEnemyAttack;
    public event GeneralEventHandler? EventEnemyLostTarget;
    public event HealthEventHandler? EventEnemyDeductHealth;
    public event CrouchingEventHandler? EventEnemyCrouching;
    public event HitEventHandler? EventEnemyHit;
    public event NavTargetEventHandler? EventEnemySetNavTarget;

    public void CallEventEnemyDie() => EventEnemyDie?.Invoke();

    public void CallEventEnemyIdle() => EventEnemyIdle?.Invoke();

    public void CallEventEnemyFire(bool isFire) => EventEnemyFire?.Invoke(isFire);

    public void CallEventEnemyReload() => EventEnemyReload?.Invoke();

    public void CallEventEnemyRocketLauncher() => EventEnemyRocketLauncher?.Invoke();

    public void CallEventEnemyEngage() => EventEnemyEngage?.Invoke();

    public void CallEventSetDisengage() => EventSetDisengage?.Invoke();

    public void CallEventEnemyWalking() => EventEnemyWalking?.Invoke();

    public void CallEventEnemyRunning() => EventEnemyRunning?.Invoke();

    public void CallEventEnemyReachedNavTarget() => EventEnemyReachedNavTarget?.Invoke();

    public void CallEventEnemyAttack() => EventEnemyAttack?.Invoke();

    /// <summary>Runs the handlers, then forgets the target (also with no handler).</summary>
    public void CallEventEnemyLostTarget()
    {
        EventEnemyLostTarget?.Invoke();
        myTarget = null;
    }

    public void CallEventEnemyDeductHealth(float health) => EventEnemyDeductHealth?.Invoke(health);

    public void CallEventEnemyCrouching(bool crouching) => EventEnemyCrouching?.Invoke(crouching);

    public void CallEventEnemyHit(string Hit) => EventEnemyHit?.Invoke(Hit);

    /// <summary>Runs the handlers with the target, then keeps it as <see cref="myTarget"/> (also with no handler).</summary>
    public void CallEventEnemySetNavTarget(Transform? targTransform)
    {
        EventEnemySetNavTarget?.Invoke(targTransform);
        myTarget = targTransform;
    }
}
