using System.Collections;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The health of a hub-driven enemy, as its template binds it: every <c>EventEnemyDeductHealth</c>
/// (from its body parts or its collision field) lowers it and shows the floating bar; the one that
/// empties it reports the kill once, raises <c>EventEnemyDie</c> for the hub's components to stand
/// down, and lets the figure fall where it stands.
/// </summary>
public sealed class Enemy_HubHealth : Component
{
    public float health = 100f;

    /// <summary>The death is a kill for the wave manager (people outside the waves are not).</summary>
    public bool countsAsTarget = true;

    public HumanoidFigure? figure;
    public AudioClip? dieSound;
    public bool removeBody = true;
    public float bodyStayTime = 15f;

    private Enemy_Master? enemyMaster;
    private EnemyHealthBar? bar;
    private float total;
    private bool dead;
    private bool _subscribed;

    public bool IsDead => dead;

    public float StartHealth => total;

    /// <summary>Kills reported to the wave manager (one at most).</summary>
    internal int DeathReports { get; private set; }

    internal HumanoidRagdoll? Ragdoll { get; private set; }

    protected override void OnCreated() => total = health;

    protected override void OnEnabled()
    {
        enemyMaster = GetComponent<Enemy_Master>();
        if (enemyMaster == null) return;
        enemyMaster.EventEnemyDeductHealth += DeductHealth;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (!_subscribed || enemyMaster == null) return;
        _subscribed = false;
        enemyMaster.EventEnemyDeductHealth -= DeductHealth;
    }

    protected override void OnStarted()
    {
        bar = GetComponent<EnemyHealthBar>();
        bar?.SetTotalHealth(total);
    }

    public void DeductHealth(float amount)
    {
        if (dead) return;
        health -= amount;
        bar?.ShowHealthbar(health);
        if (health <= 0f) Die();
    }

    private void Die()
    {
        dead = true;
        health = 0f;
        bar?.DestroyHealthBar();
        if (countsAsTarget)
        {
            DeathReports++;
            InGameController.Instance?._levelManager?.EnemyDead(false);
        }
        MinimapMarker.RemoveFrom(SceneObject);
        if (dieSound != null) AudioService.Of(SceneObject.Engine).PlayClipAtPoint(dieSound, Transform.Position, 1f, 1f, 1f, 1f, 500f);
        if (GetComponent<Patrol>() is { } patrol)
        {
            patrol.StopAllRoutines();
            patrol.Enabled = false;
        }
        enemyMaster?.CallEventEnemyDie();
        if (GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        if (GetComponent<BodyRemover>() is { } remover)
        {
            remover.Enabled = removeBody;
            remover.bodyStayTime = bodyStayTime;
        }
        StartRoutine(Fall());
    }

    // The frame after: nothing poses the figure any more, and its parts become a ragdoll.
    private IEnumerator Fall()
    {
        if (GetComponent<HumanoidPoser>() is { } poser) poser.Enabled = false;
        if (GetComponent<Enemy_Animation>() is { } anim) anim.Enabled = false;
        yield return null;
        if (figure == null || GetComponent<HumanoidRagdoll>() != null) yield break;
        Ragdoll = HumanoidRagdoll.Attach(figure, looseGun: true);
        var walker = InGameController.Instance?.Player?.GetComponent<FPSWalker>();
        if (walker?.motor == null) yield break;
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsAlive()) Physics.IgnoreCollision(c, walker.motor);
        }
    }
}
