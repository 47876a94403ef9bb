namespace Strikeline.Platform.Kit;

/// <summary>
/// A barrel or gas bottle that takes hits and goes off when its hit points run out: fireball and
/// sound, a push for loose bodies around, and damage to the player, soldiers, NPCs and other props
/// within <see cref="explosionRadius"/>, falling off with distance. The object is removed after.
/// </summary>
public sealed class ExplosiveProp : Component, IHitReceiver
{
    public float hitPoints = 40f;
    public float explosionRadius = 7f;

    /// <summary>Damage right at the centre; nothing at the radius.</summary>
    public float explosionDamage = 150f;

    /// <summary>Impulse given to a rigid body at the centre, less further out.</summary>
    public float explosionForce = 60f;

    /// <summary>Seconds between being caught in another blast and going off.</summary>
    public float chainDelay = 0.18f;

    public string explosionSound = "explosion";

    /// <summary>Remove the object when it goes off (a scene may keep a burnt shell instead).</summary>
    public bool destroyOnExplode = true;

    public bool Exploded { get; private set; }

    /// <summary>Whoever dealt the hit that set it off; the blast is theirs.</summary>
    public SceneObject? LastAttacker { get; private set; }

    public bool LastHitByPlayer { get; private set; }

    public event Action<ExplosiveProp>? Detonated;

    /// <summary>A hit of unknown origin.</summary>
    public void ApplyDamage(float damage) => ApplyDamage(damage, null, false);

    HitRole IHitReceiver.Role => HitRole.Prop;

    void IHitReceiver.TakeHit(in Hit hit)
    {
        if (hit.Chained) TakeBlast(hit.Amount, hit.Source, hit.ByPlayer);
        else ApplyDamage(hit.Amount, hit.Source, hit.ByPlayer);
    }

    public void ApplyDamage(float damage, SceneObject? attacker, bool byPlayer)
    {
        if (!Take(damage, attacker, byPlayer)) return;
        Explode();
    }

    /// <summary>Caught in a blast: goes off after <see cref="chainDelay"/> when the blast empties it.</summary>
    public void TakeBlast(float damage, SceneObject? attacker, bool byPlayer)
    {
        if (!Take(damage, attacker, byPlayer)) return;
        if (chainDelay <= 0f || !SceneObject.ActiveInHierarchy) Explode();
        else if (!IsCallPending(nameof(Explode))) CallLater(nameof(Explode), chainDelay, Explode);
    }

    // True when this hit empties the prop.
    private bool Take(float damage, SceneObject? attacker, bool byPlayer)
    {
        if (Exploded || !(damage > 0f) || !float.IsFinite(damage)) return false;
        bool wasIntact = hitPoints > 0f;
        hitPoints -= damage;
        LastAttacker = attacker;
        LastHitByPlayer = byPlayer;
        return wasIntact && hitPoints <= 0f;
    }

    /// <summary>Goes off now, once.</summary>
    public void Explode()
    {
        if (Exploded) return;
        Exploded = true;
        hitPoints = MathF.Min(hitPoints, 0f);
        Physics.Physics.SyncTransforms();
        KitExplosion.Detonate(new Blast(Transform.Position, explosionRadius, explosionDamage, explosionForce)
        {
            Source = SceneObject,
            ByPlayer = LastHitByPlayer,
            Skip = this,
            Sound = explosionSound,
        });
        Detonated?.Invoke(this);
        if (destroyOnExplode) Destroy(SceneObject);
    }
}
