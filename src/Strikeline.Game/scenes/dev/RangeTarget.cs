using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// A pop-up target: flinches at each hit, falls over backwards when its hit points run out and
/// stands up again, whole, after <see cref="standUpDelay"/>. Its parts take the hits.
/// </summary>
public sealed class RangeTarget : Component
{
    public float maxHitPoints = 100f;
    public float standUpDelay = 4f;

    /// <summary>The part that tips over, hinged at the target's foot.</summary>
    public Transform? pivot;

    public float HitPoints { get; private set; }
    public bool Down { get; private set; }
    public int Hits { get; private set; }
    public int Falls { get; private set; }

    /// <summary>How far over it is: 0 standing, 1 flat.</summary>
    public float Fallen => _fall;

    private float _flinch;
    private float _fall;
    private float _downAt;

    protected override void OnCreated() => HitPoints = maxHitPoints;

    public void TakeHit(float damage, bool isExplosion)
    {
        if (Down || !(damage > 0f)) return;
        Hits++;
        HitPoints -= damage;
        _flinch = MathF.Min(1f, _flinch + 0.45f + damage / 80f);
        KitAudio.Play("hit", Transform.Position + Vector3.UnitY, isExplosion ? 0.4f : 0.7f);
        if (HitPoints > 0f) return;
        HitPoints = 0f;
        Down = true;
        Falls++;
        _downAt = Time.Now;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        _flinch = MathF.Max(0f, _flinch - 4f * dt);
        if (Down && Time.Now - _downAt >= standUpDelay)
        {
            Down = false;
            HitPoints = maxHitPoints;
        }
        _fall = MathUtil.MoveTowards(_fall, Down ? 1f : 0f, (Down ? 3.5f : 1.2f) * dt);
        if (pivot == null) return;
        float ease = _fall * _fall * (3f - 2f * _fall);
        // Negative pitch tips the top away from the firing line (-Z).
        pivot.LocalRotation = MathUtil.Euler(-(ease * 86f + _flinch * 14f * (1f - ease)), 0f, 0f);
    }
}

/// <summary>One hit collider of a target (layer 22, tagged "Flesh"): passes hits on, scaled.</summary>
public sealed class RangeTargetPart : Component, ISoldierHitReceiver
{
    public float damageMultiplier = 1f;
    public RangeTarget? target;

    protected override void OnCreated() => target ??= GetComponentInParent<RangeTarget>();

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion) =>
        target?.TakeHit(damage * damageMultiplier, isExplosion);
}
