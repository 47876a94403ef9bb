using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Bot;

/// <summary>
/// What only the bot counts of its run: the shots of each burst, rockets, grenades, where it
/// reloaded and how fast it turned. Shots, hits, head shots and damage for the summary line are the
/// level's own after-action figures (<see cref="CombatStats"/>).
/// </summary>
public sealed class AutoplayTally
{
    private FPSPlayer? _player;
    private readonly List<FPSWeapon> _weapons = new();

    public int Shots { get; private set; }

    /// <summary>Rockets fired with the launcher the rocket button gives.</summary>
    public int Rockets { get; private set; }

    /// <summary>Grenades that left the hand.</summary>
    public int Grenades { get; private set; }

    /// <summary>Reloads started crouched (behind cover) and standing; a one-rocket launcher's are not counted.</summary>
    public int ReloadsCrouched { get; private set; }

    public int ReloadsStanding { get; private set; }

    /// <summary>Presses of the next-weapon button to change to a weapon that suits the distance.</summary>
    public int Switches { get; private set; }

    /// <summary>The weapons that fired, in the order of their first shot.</summary>
    public IReadOnlyList<string> FiredWith => _firedWith;

    private readonly List<string> _firedWith = new();

    /// <summary>Within this a target counts as near for the figures, beyond <see cref="AutoplayBot.FarBurst"/> as far.</summary>
    public const float NearBand = 25f;

    /// <summary>Peeks that held the trigger of an automatic weapon at a target within <see cref="NearBand"/>, and their rounds.</summary>
    public BurstCount CloseBursts { get; private set; }

    /// <summary>Such peeks at a target beyond <see cref="AutoplayBot.FarBurst"/>, and their rounds.</summary>
    public BurstCount FarBursts { get; private set; }

    /// <summary>The most rounds one such peek let go.</summary>
    public int LongestBurst { get; private set; }

    /// <summary>The fastest the view was turned in one frame, in degrees a second.</summary>
    public float FastestTurn { get; private set; }

    private FPSWalker? _walker;
    private GrenadeThrower? _thrower;

    /// <summary>Something hurt the player, by this much.</summary>
    public event Action<float>? Hurt;

    /// <summary>A blast hurt the player, bursting here: a person feels it and sees where it landed.</summary>
    public event Action<Vector3>? Blasted;

    public void Attach(FPSPlayer? player, WeaponInventory? inventory)
    {
        Detach();
        _player = player;
        if (player != null) player.Damaged += OnDamaged;
        _walker = player?.GetComponent<FPSWalker>();
        _thrower = player?.GetComponent<GrenadeThrower>();
        if (_thrower != null) _thrower.GrenadeReleased += OnGrenade;
        if (inventory == null) return;
        foreach (var w in inventory.weaponOrder)
        {
            if (w.GetComponent<FPSWeapon>() is not { } weapon) continue;
            weapon.Fired += OnFired;
            weapon.ReloadStarted += OnReload;
            _weapons.Add(weapon);
        }
    }

    public void Detach()
    {
        if (_player != null) _player.Damaged -= OnDamaged;
        _player = null;
        if (_thrower != null) _thrower.GrenadeReleased -= OnGrenade;
        _thrower = null;
        foreach (var w in _weapons)
        {
            w.Fired -= OnFired;
            w.ReloadStarted -= OnReload;
        }
        _weapons.Clear();
    }

    private void OnFired(FPSWeapon weapon)
    {
        Shots++;
        if (!_firedWith.Contains(weapon.SceneObject.Name)) _firedWith.Add(weapon.SceneObject.Name);
        if (weapon.kind == WeaponKind.RocketLauncher) Rockets++;
    }

    private void OnGrenade(ThrownGrenade _) => Grenades++;

    private void OnReload(FPSWeapon weapon)
    {
        // A launcher holds one rocket and loads the next itself the moment it fires: part of the shot, not a reload chosen.
        if (weapon.kind == WeaponKind.RocketLauncher && weapon.bulletsPerClip <= 1) return;
        if (_walker is { crouched: true }) ReloadsCrouched++;
        else ReloadsStanding++;
    }

    public void Switched() => Switches++;

    /// <summary>A peek with a held trigger ended after these rounds at a target this far away.</summary>
    public void Burst(int rounds, float distance)
    {
        LongestBurst = Math.Max(LongestBurst, rounds);
        if (distance < NearBand) CloseBursts = CloseBursts.Add(rounds);
        else if (distance > AutoplayBot.FarBurst) FarBursts = FarBursts.Add(rounds);
    }

    /// <summary>The view turned this many degrees a second in a frame.</summary>
    public void Turned(float degreesPerSecond) => FastestTurn = MathF.Max(FastestTurn, degreesPerSecond);

    private void OnDamaged(PlayerHit hit)
    {
        Hurt?.Invoke(hit.Amount);
        if (hit.Cause == DamageSource.Explosion && hit.Source is { } at) Blasted?.Invoke(at);
    }
}

/// <summary>Bursts and the rounds they let go.</summary>
public readonly record struct BurstCount(int Bursts, int Rounds)
{
    public BurstCount Add(int rounds) => new(Bursts + 1, Rounds + rounds);

    public static BurstCount operator +(BurstCount a, BurstCount b) => new(a.Bursts + b.Bursts, a.Rounds + b.Rounds);

    /// <summary>Rounds a burst on average; 0 with none.</summary>
    public float Mean => Bursts > 0 ? Rounds / (float)Bursts : 0f;
}
