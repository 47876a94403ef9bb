using System.Collections;
using System.Numerics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Kit;

/// <summary>
/// A hit on the player as it reaches the damage entry point. <paramref name="From"/> is the world point
/// the hit came from when the source knows it better than its attacker's position (a blast's centre, a
/// rocket's path); the HUD points its damage indicator there.
/// </summary>
public readonly record struct PlayerHit(float Amount, SceneObject? Attacker, bool Melee, Vector3? From = null, DamageSource Cause = DamageSource.Bullet)
{
    /// <summary>Where the hit came from: <see cref="From"/>, else the attacker's position, else unknown.</summary>
    public Vector3? Source => From ?? (Attacker.IsAlive() ? Attacker!.Transform.Position : null);
}

/// <summary>The game's own damage rules, run in place of the kit's default handling.</summary>
public interface IPlayerDamageRules
{
    void ApplyDamage(FPSPlayer player, PlayerHit hit);
}

/// <summary>
/// The player's body: hit points, armor points, the damage entry point every source goes through,
/// pain effects, death, the crosshair and bullet time.
/// </summary>
public sealed class FPSPlayer : Component, IHitReceiver
{
    public float hitPoints = 100f;
    public float maximumHitPoints = 100f;
    public float armorHitPoints;
    public bool invulnerable;

    /// <summary>Set while the player is being reset; weapons and the input bridge stand still.</summary>
    public bool restarting;

    /// <summary>Layers the player's weapons hit (everything but the player's own colliders).</summary>
    public int rayMask = ~((1 << 11) | (1 << 20));

    public Color crosshairColor = Color.White;

    public bool crosshairEnabled = true;

    /// <summary>While set, a hit is weakened by <see cref="blockDamageFactor"/>.</summary>
    public bool blocking;

    public float blockDamageFactor = 0.5f;

    /// <summary>Game time of the last hit; far in the past before any.</summary>
    public float lastDamageTime = float.NegativeInfinity;

    /// <summary>The camera the player sees through; also the origin of weapon rays.</summary>
    public Transform? view;

    /// <summary>Red screen flash strength, 0..1; decays each frame.</summary>
    public float PainFlash { get; private set; }

    /// <summary>Current view kick in degrees of pitch (added by the camera).</summary>
    public float ViewKick { get; private set; }

    public bool IsDead => hitPoints < 1f;

    public IPlayerDamageRules? DamageRules { get; set; }

    public event Action<PlayerHit>? Damaged;
    public event Action? Died;

    private bool _deathHandled;
    private float _viewDrop;

    /// <summary>How far the view has sunk after death, in units.</summary>
    public float ViewDrop => _viewDrop;

    /// <summary>The entry point of every hit on the player.</summary>
    public void ApplyDamage(float damage, SceneObject? attacker = null, bool isMelee = false, Vector3? from = null, DamageSource? cause = null)
    {
        var hit = new PlayerHit(damage, attacker, isMelee, from, cause ?? (isMelee ? DamageSource.Melee : DamageSource.Bullet));
        if (DamageRules != null) DamageRules.ApplyDamage(this, hit);
        else DefaultDamage(hit);
    }

    HitRole IHitReceiver.Role => HitRole.Player;

    // The indicator points back to where the hit came from.
    void IHitReceiver.TakeHit(in Hit hit) => ApplyDamage(hit.Amount, hit.Source, hit.Kind == HitKind.Melee, hit.SourcePosition, hit.Cause);

    /// <summary>The kit's own handling, used when no rules are set.</summary>
    public void DefaultDamage(PlayerHit hit)
    {
        if (IsDead)
        {
            HandleDeath();
            return;
        }
        float amount = BlockingCheck(hit.Amount);
        lastDamageTime = Time.Now;
        if (!invulnerable) hitPoints -= amount;
        PainEffects(hit with { Amount = amount });
        if (IsDead) HandleDeath();
    }

    /// <summary>A hit taken while blocking is weakened.</summary>
    public float BlockingCheck(float amount) => blocking ? amount * blockDamageFactor : amount;

    public void RecordDamageTime() => lastDamageTime = Time.Now;

    /// <summary>Red flash, view kick and the pain sound.</summary>
    public void PainEffects(PlayerHit hit)
    {
        PainFlash = MathF.Min(1f, PainFlash + 0.35f + hit.Amount / 60f);
        ViewKick = MathF.Min(8f, ViewKick + 1.5f + hit.Amount / 20f);
        KitAudio.Play("pain", null, 0.9f);
        Damaged?.Invoke(hit);
    }

    /// <summary>The view drops and input stops; runs once.</summary>
    public void HandleDeath()
    {
        if (_deathHandled) return;
        _deathHandled = true;
        StartRoutine(DropView());
        Died?.Invoke();
    }

    public void HealFull()
    {
        hitPoints = maximumHitPoints;
        _deathHandled = false;
        _viewDrop = 0f;
    }

    /// <summary>Slows game time for a while in real seconds, then brings it back.</summary>
    public void BulletTime(float seconds, float scale = 0.35f) => StartRoutine("BulletTime", BulletTimeRoutine(seconds, scale));

    private static IEnumerator BulletTimeRoutine(float seconds, float scale)
    {
        Time.Scale = scale;
        yield return Wait.RealSeconds(seconds);
        // A pause taken meanwhile (scale 0) is left alone.
        if (Time.Scale == scale) Time.Scale = 1f;
    }

    private IEnumerator DropView()
    {
        while (_viewDrop < 1.2f)
        {
            _viewDrop = MathF.Min(1.2f, _viewDrop + 2.5f * Time.DeltaTime);
            yield return null;
        }
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        PainFlash = MathF.Max(0f, PainFlash - 1.6f * dt);
        ViewKick = MathF.Max(0f, ViewKick - 18f * dt);
    }

    /// <summary>Where weapon rays start and point: the view, or the body when there is none.</summary>
    public (Vector3 Origin, Vector3 Direction) Aim()
    {
        var t = view ?? Transform;
        return (t.Position, t.Forward);
    }
}
