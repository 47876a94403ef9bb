/*
 * Keeps a soldier's animator in step with what its Enemy_Master hub announces. Creation computes
 * the parameter hashes and picks the component that movement speed is read from; each enabling
 * then looks up the hub and animator and subscribes the handlers, and disabling detaches them.
 * From there control comes from outside: the hub raises an event, and its handler writes one or
 * two animator parameters or does nothing. Little state is held here, since crouching is read back
 * from the animator itself. Sprinting bypasses the hub and is switched by direct calls.
 */
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Paths;

namespace Strikeline.Game.Enemies;

/// <summary>
/// Turns the hub's events into the soldier animator's parameters: walking speed, crouching, aiming,
/// firing, reloading, the rocket and the hit reactions. The animator (on the object or a child)
/// must define the parameters named in <see cref="SoldierAnimation"/>; an enemy without one is
/// simply not animated.
/// </summary>
public sealed class Enemy_Animation : Component
{
    private Enemy_Master? enemyMaster;
    private Animator? myAnimator;
    private bool sprinting;
    /// <summary>
    /// At most one of these two is set: the agent is looked up only when there is no path follower.
    /// </summary>
    private PathFollower? sMove;
    private NavAgent? nAgent;
#pragma warning disable CS0169 // kept in their place among the fields, never consulted
    private float lastRotY;
#pragma warning restore CS0169
    public Transform? myAIBodyTransform;
#pragma warning disable CS0169
    private int currentAngleHash;
#pragma warning restore CS0169
    /// <summary>
    /// Parameter names turned into ints once, so the frequent writes need no string lookup. They
    /// are 0 until SetHashes has run.
    /// </summary>
    private int engagingHash, crouchingHash, reloadingHash, meleeHash, fireHash, forwardsMoveHash, sidewaysMoveHash, sprintingHash, dodgeRightHash, dodgeLeftHash;
    private bool setHashes;
    public float animationDampTime = 0.15f;

    /// <summary>
    /// True only while the handlers are attached, so disabling after an enabling that found no hub
    /// detaches nothing.
    /// </summary>
    private bool _subscribed;

    internal Animator? AnimatorInUse => myAnimator;

    protected override void OnCreated()
    {
        myAIBodyTransform = Transform;
        SetHashes();
        sMove = GetComponent<PathFollower>();
        if (sMove == null) nAgent = GetComponent<NavAgent>();
    }

    protected override void OnEnabled()
    {
        enemyMaster = GetComponent<Enemy_Master>();
        // Children wake after their parent, so the search cannot wait for them to be live.
        myAnimator = GetComponentInChildren<Animator>(includeInactive: true);
        // The animator has been looked up by now, so direct calls such as StartSprinting still
        // reach it without a hub.
        if (enemyMaster == null)
        {
            Log.Warning($"{this}: no Enemy_Master on '{Name}'; the soldier is not animated.");
            return;
        }
        // Each subscription here needs its counterpart in OnDisabled; one left out would make that
        // handler run twice per event after the object is disabled and enabled again.
        enemyMaster.EventEnemyDie += DisableAnimator;
        enemyMaster.EventEnemyWalking += SetAnimationToWalk;
        enemyMaster.EventEnemyRunning += SetAnimationToRun;
        enemyMaster.EventEnemyReachedNavTarget += SetAnimationToIdle;
        enemyMaster.EventEnemyIdle += SetAnimationToIdle;
        enemyMaster.EventEnemyFire += PlayFiringAnimation;
        enemyMaster.EventEnemyRocketLauncher += PlayRocketLauncherAmination;
        enemyMaster.EventEnemyCrouching += SetAnimationCrouching;
        enemyMaster.EventEnemyEngage += SetEngaging;
        enemyMaster.EventSetDisengage += SetDisengage;
        enemyMaster.EventEnemyAttack += SetAnimationToAttack;
        enemyMaster.EventEnemyDeductHealth += SetAnimationToStruck;
        enemyMaster.EventEnemyHit += HitAnimation;
        enemyMaster.EventEnemyReload += PlayReloadAnimation;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        // Detaches from the hub stored at enabling, without a new lookup, so it is the same one
        // the handlers were added to.
        if (!_subscribed || enemyMaster == null) return;
        _subscribed = false;
        enemyMaster.EventEnemyDie -= DisableAnimator;
        enemyMaster.EventEnemyWalking -= SetAnimationToWalk;
        enemyMaster.EventEnemyRunning -= SetAnimationToRun;
        enemyMaster.EventEnemyReachedNavTarget -= SetAnimationToIdle;
        enemyMaster.EventEnemyIdle -= SetAnimationToIdle;
        enemyMaster.EventEnemyFire -= PlayFiringAnimation;
        enemyMaster.EventEnemyRocketLauncher -= PlayRocketLauncherAmination;
        enemyMaster.EventEnemyCrouching -= SetAnimationCrouching;
        enemyMaster.EventEnemyEngage -= SetEngaging;
        enemyMaster.EventSetDisengage -= SetDisengage;
        enemyMaster.EventEnemyAttack -= SetAnimationToAttack;
        enemyMaster.EventEnemyDeductHealth -= SetAnimationToStruck;
        enemyMaster.EventEnemyHit -= HitAnimation;
        enemyMaster.EventEnemyReload -= PlayReloadAnimation;
    }

    private void SetHashes()
    {
        engagingHash = Animator.StringToHash("Engaging");
        crouchingHash = Animator.StringToHash("Crouching");
        reloadingHash = Animator.StringToHash("Reloading");
        meleeHash = Animator.StringToHash("Melee");
        fireHash = Animator.StringToHash("Fire");
        forwardsMoveHash = Animator.StringToHash("Forwards");
        sidewaysMoveHash = Animator.StringToHash("Horizontal");
        sprintingHash = Animator.StringToHash("Sprinting");
        dodgeRightHash = Animator.StringToHash("DodgeRight");
        dodgeLeftHash = Animator.StringToHash("DodgeLeft");
        setHashes = true;
    }

    // ---- handlers -------------------------------------------------------------------------------

    public void DisableAnimator()
    {
    }

    /// <summary>Stands up and lets "Forwards" follow how fast the enemy moves.</summary>
    public void SetAnimationToWalk()
    {
        if (myAnimator == null) return;
        // Enemy_Controller raises the walking event every frame in its Walking and Running states,
        // so a crouch lasts only while the soldier is in another state, such as idle or shooting.
        myAnimator.SetBool(crouchingHash, false);
        // The value stays in the animator until the next walking or idle event, so a halt shows
        // only once one of them arrives.
        myAnimator.SetFloat(forwardsMoveHash, MoveSpeed());
    }

    public void SetAnimationToRun()
    {
    }

    public void SetAnimationToIdle()
    {
        if (myAnimator == null) return;
        myAnimator.SetFloat(forwardsMoveHash, 0f);
        myAnimator.SetFloat(sidewaysMoveHash, 0f);
    }

    /// <summary>Every fire event sets the trigger, whether a shot left or not.</summary>
    public void PlayFiringAnimation(bool isFire) => myAnimator?.SetTrigger(fireHash);

    /// <summary>
    /// Set by name, as this trigger has no cached hash. The controller raises the event at least
    /// 0.2 s before the launcher shoots, which gives the pose time to start.
    /// </summary>
    public void PlayRocketLauncherAmination() => myAnimator?.SetTrigger("RocketFire");

    public void SetAnimationCrouching(bool crouching)
    {
        if (myAnimator == null) return;
        myAnimator.SetBool(crouchingHash, crouching);
    }

    public void SetEngaging()
    {
        // Covers a call that comes before OnCreated has filled the hashes.
        if (!setHashes) SetHashes();
        myAnimator?.SetBool(engagingHash, true);
    }

    public void SetDisengage()
    {
        if (myAnimator == null) return;
        if (!setHashes) SetHashes();
        myAnimator.SetBool(engagingHash, false);
    }

    public void SetAnimationToAttack()
    {
    }

    public void SetAnimationToStruck(float dummy)
    {
    }

    /// <summary>Crouched, every hit plays the crouched reaction; standing, the one the damage handler chose.</summary>
    public void HitAnimation(string hit)
    {
        if (myAnimator == null) return;
        // Reads the animator's own flag, so whichever of the walking and crouching handlers wrote
        // last decides the reaction.
        if (myAnimator.GetBool(crouchingHash)) myAnimator.SetTrigger(SoldierAnimation.HitWhileCrouch);
        else myAnimator.SetTrigger(hit);
    }

    /// <summary>
    /// Only starts the animation; how long the gun stays silent is timed by the controller's
    /// ReloadDelay.
    /// </summary>
    public void PlayReloadAnimation() => myAnimator?.SetTrigger(reloadingHash);

    // ---- sprinting ----------------------------------------------------------------------------

    public bool isSprinting() => sprinting;

    public void StartSprinting() => Sprint(true);

    public void StopSprinting() => Sprint(false);

    private void Sprint(bool on)
    {
        // Stored before the animator is checked, so isSprinting answers correctly even for an
        // animator without a "Sprinting" parameter.
        sprinting = on;
        if (myAnimator != null && myAnimator.HasParameter(sprintingHash)) myAnimator.SetBool(sprintingHash, on);
    }

    /// <summary>The agent's current speed, or the path follower's when the enemy rides a path.</summary>
    private float MoveSpeed()
    {
        // The length drops direction: a velocity of (3, 0, 4) gives 5, and walking backwards still
        // counts as positive. With neither source the result is 0, which leaves the figure
        // standing.
        if (nAgent != null) return nAgent.Velocity.Length();
        return sMove != null ? sMove.CurrentSpeed : 0f;
    }

    /// <summary>
    /// Hashes that are computed but that no handler here writes to the animator.
    /// </summary>
    internal (int Melee, int DodgeRight, int DodgeLeft) UnwrittenHashes => (meleeHash, dodgeRightHash, dodgeLeftHash);
}
