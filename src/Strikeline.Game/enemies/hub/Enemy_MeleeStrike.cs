using System.Collections;
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Enemies;

/// <summary>
/// What a melee pursuer's attack does, as its template binds it to <c>EventEnemyAttack</c>: a blow
/// at the hub's target when it is within <see cref="reach"/>, dealt through the player's damage rules
/// as a melee hit, with a lunge of the arms and a thud.
/// </summary>
public sealed class Enemy_MeleeStrike : Component
{
    public float damage = 12f;

    /// <summary>Farthest reach of a blow across the ground, metres.</summary>
    public float reach = 2.2f;

    /// <summary>Greatest height between the two that a blow still reaches.</summary>
    public float reachHeight = 1.6f;

    public string strikeSound = "impact_flesh";

    private Enemy_Master? enemyMaster;
    private Animator? animator;
    private bool _subscribed;

    internal int Strikes { get; private set; }

    internal int Blows { get; private set; }

    protected override void OnEnabled()
    {
        enemyMaster = GetComponent<Enemy_Master>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        if (enemyMaster == null) return;
        enemyMaster.EventEnemyAttack += Strike;
        enemyMaster.EventEnemyDie += DisableThis;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (!_subscribed || enemyMaster == null) return;
        _subscribed = false;
        enemyMaster.EventEnemyAttack -= Strike;
        enemyMaster.EventEnemyDie -= DisableThis;
    }

    public void Strike()
    {
        var target = enemyMaster?.myTarget;
        if (target == null || !target.SceneObject.IsAlive()) return;
        Strikes++;
        StopRoutine(LungeRoutine);
        StartRoutine(LungeRoutine, Lunge());
        var d = target.Position - Transform.Position;
        if (MathF.Abs(d.Y) > reachHeight || new Vector2(d.X, d.Z).Length() > reach) return;
        var player = target.SceneObject.GetComponentInParent<FPSPlayer>();
        if (player == null) return;
        Blows++;
        player.ApplyDamage(damage, SceneObject, isMelee: true, from: Transform.Position + Vector3.UnitY * 1.4f);
        if (strikeSound.Length > 0) KitAudio.Play(strikeSound, target.Position + Vector3.UnitY, 1f);
    }

    private const string LungeRoutine = "Lunge";

    // The arms come up and jab, then drop again.
    private IEnumerator Lunge()
    {
        if (animator == null) yield break;
        animator.SetBool(SoldierAnimation.EngagingHash, true);
        animator.SetTrigger(SoldierAnimation.FireHash);
        yield return Wait.Seconds(0.45f);
        animator.SetBool(SoldierAnimation.EngagingHash, false);
    }

    public void DisableThis() => Enabled = false;
}
