using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Enemies;

/// <summary>
/// A hit collider of a soldier's body (layer 22): scales each hit by the part's multiplier, picks a
/// hit reaction and hands both to the soldier's health.
/// </summary>
public sealed class Enemy_DamageHandler : Component, ISoldierHitReceiver
{
    /// <summary>Layer of the soldiers' hit colliders.</summary>
    public const int HitLayer = 22;

    public float damageMultiplier = 1f;
    public float damageForce = 2.75f;
    private Transform? myTransform;
    private Rigidbody? thisRigidBody;
    public Enemy_Health? EnemyHealth;
    public string Hit = "";
    public string[] Hits = ["Hit1", "Hit2", "Hit3"];

    /// <summary>This part is the head: the player's hits on it show the head-shot marker.</summary>
    public bool isHead;

    private bool _warnedNoHits;
    private bool _warnedNoHealth;

    protected override void OnCreated()
    {
        // The link is set by the template; a part put on by hand finds the soldier it belongs to.
        EnemyHealth ??= GetComponentInParent<Enemy_Health>();
    }

    protected override void OnEnabled()
    {
        myTransform = Transform;
        thisRigidBody = GetComponent<Rigidbody>();
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion)
    {
        if (Hits is { Length: > 0 }) Hit = Hits[Rng.Range(0, Hits.Length)];
        else if (!_warnedNoHits)
        {
            _warnedNoHits = true;
            Log.Warning($"{this}: Hits holds no hit-reaction name; hits land without one.");
        }
        if (EnemyHealth == null)
        {
            if (!_warnedNoHealth)
            {
                _warnedNoHealth = true;
                Log.Warning($"{this}: no Enemy_Health to take the hit.");
            }
            return;
        }
        bool wasAlive = !EnemyHealth.IsDead;
        EnemyHealth.ApplyDamage(damage * damageMultiplier, Hit, attackDir, attackerPos, attacker, isPlayer, isExplosion, thisRigidBody, damageForce);
        if (wasAlive && ByPlayer(attacker, isPlayer))
        {
            HitFeedback.Of(SceneObject.Engine).Report(EnemyHealth.IsDead ? HitMarkerKind.Kill : isHead ? HitMarkerKind.HeadShot : HitMarkerKind.Hit);
            CombatStats.Of(SceneObject.Engine).EnemyHit(isHead, isExplosion);
        }
    }

    // The player's rockets reach soldiers only through their blast, which names the rocket as the
    // attacker and not the player; only the player's projectiles damage soldiers that way.
    private static bool ByPlayer(SceneObject? attacker, bool isPlayer) =>
        isPlayer || (attacker.IsAlive() && attacker!.GetComponent<WS_Damage>() is { isPlayerBullet: true });

    internal Transform? Part => myTransform;
}
