using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The attack tick: while the hub has given it a target, once every <see cref="attackRate"/> seconds
/// it looks whether the target is within range and, if so, faces it, raises <c>EventEnemyAttack</c>
/// and takes the enemy off its route. What an attack does is up to whoever listens to that event.
/// </summary>
public sealed class Enemy_Attack : Component
{
    private Enemy_Master? enemyMaster;
    private Transform? attackTarget;
    private Transform? myTranform;
    public float attackRate = 1f;
    private float attackRange = 60f;
    private float nextAttack;
#pragma warning disable CS0414 // kept in their place among the fields, never consulted
    public int attachDamage = 10;
#pragma warning restore CS0414
    private AudioSource? audiosource;
    public MeshRenderer? muzzleFlash;
    public AudioClip? fireSound;
    public AudioClip? playerDies;

    private bool _subscribed;

    /// <summary>Greatest distance of an attack; a template sets it, as an editor would.</summary>
    internal float AttackRange
    {
        get => attackRange;
        set => attackRange = value;
    }

    internal Transform? AttackTarget => attackTarget;

    internal AudioSource? Voice => audiosource;

    protected override void OnEnabled()
    {
        enemyMaster = GetComponent<Enemy_Master>();
        myTranform = Transform;
        if (enemyMaster == null) return;
        enemyMaster.EventEnemyDie += DisableThis;
        enemyMaster.EventEnemySetNavTarget += SetAttackTarget;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (!_subscribed || enemyMaster == null) return;
        _subscribed = false;
        enemyMaster.EventEnemyDie -= DisableThis;
        enemyMaster.EventEnemySetNavTarget -= SetAttackTarget;
    }

    protected override void OnStarted() => audiosource = GetComponent<AudioSource>();

    protected override void OnFrame() => TryToAttack();

    private void TryToAttack()
    {
        if (attackTarget == null || !attackTarget.SceneObject.IsAlive() || myTranform == null) return;
        float now = Time.Now;
        if (now <= nextAttack) return;
        nextAttack = now + attackRate;
        var me = myTranform.Position;
        var at = attackTarget.Position;
        if (Vector3.Distance(me, at) > attackRange) return;
        var flat = new Vector3(at.X, me.Y, at.Z);
        if (Vector3.DistanceSquared(flat, me) > 1e-8f) myTranform.LookAt(flat);
        enemyMaster?.CallEventEnemyAttack();
        if (enemyMaster != null) enemyMaster.isOnRoute = false;
    }

    public void SetAttackTarget(Transform? targetTransform) => attackTarget = targetTransform;

    public void DisableThis() => Enabled = false;

    public void OnEnemyAttack()
    {
    }

    public void MuzzuleFlash()
    {
        if (muzzleFlash != null) muzzleFlash.Enabled = true;
    }

    public void MuzzuleFlashDisable()
    {
        if (muzzleFlash != null) muzzleFlash.Enabled = false;
    }
}
