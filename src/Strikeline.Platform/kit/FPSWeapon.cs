using System.Collections;
using System.Numerics;

namespace Strikeline.Platform.Kit;

public enum WeaponKind
{
    Unarmed,
    Melee,
    Pistol,
    SubmachineGun,
    Rifle,
    Shotgun,
    Sniper,
    RocketLauncher,
    Grenade,
    MountedGun,
}

/// <summary>What a shot does once it leaves the weapon: rays and dispatch, or a projectile.</summary>
public interface IShotResolver
{
    /// <summary>One pellet or bullet along <paramref name="direction"/> from <paramref name="origin"/>.</summary>
    void Fire(FPSWeapon weapon, Vector3 origin, Vector3 direction);

    /// <summary>A melee swing that lands now.</summary>
    void Swing(FPSWeapon weapon, Vector3 origin, Vector3 direction);
}

/// <summary>
/// One weapon of the inventory: damage, fire rate and modes, spread, range, magazine and reserve,
/// reload, recoil, and the timing an enemy can hear (shot start time, silenced). The shot itself
/// goes to an <see cref="IShotResolver"/>.
/// </summary>
public sealed class FPSWeapon : Component
{
    public WeaponKind kind = WeaponKind.Rifle;
    public float damage = 20f;

    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.1f;

    /// <summary>One shot (or one burst) per press instead of automatic fire.</summary>
    public bool semiAuto;

    /// <summary>With semi-automatic fire, a press fires a burst of <see cref="burstShots"/>.</summary>
    public bool burstFire;

    public int burstShots = 3;

    /// <summary>Whether the fire-mode control may switch between automatic and semi-automatic.</summary>
    public bool fireModeSwitchAllowed;

    public int pellets = 1;

    /// <summary>Cone half-angle in degrees when hip firing, and when aiming.</summary>
    public float spread = 2f;
    public float aimSpread = 0.4f;
    public float range = 200f;

    public int bulletsPerClip = 30;
    public int bulletsLeft = 30;

    /// <summary>Reserve ammunition outside the magazine.</summary>
    public int ammo = 120;
    public int maxAmmo = 240;

    public float reloadTime = 2f;

    /// <summary>Degrees of view kick per shot.</summary>
    public float recoil = 1f;

    /// <summary>Aiming narrows the field of view to this (the sniper's scope uses a small value).</summary>
    public float zoomFov = 45f;
    public bool hasScope;

    public bool silenced;

    /// <summary>Melee: delay from the press to the blow landing, and its reach.</summary>
    public float swingDelay = 0.25f;
    public float meleeRange = 2f;

    public string fireSound = "shot_rifle";
    public string reloadSound = "reload";

    /// <summary>Game time of the last shot's start; the enemies' hearing reads it.</summary>
    public float shootStartTime = float.NegativeInfinity;

    public bool Reloading { get; private set; }
    public bool Aiming { get; private set; }

    /// <summary>1 right after a shot, fading: the muzzle flash and view model read it.</summary>
    public float MuzzleFlash { get; private set; }

    /// <summary>Accumulated recoil, fading back to zero.</summary>
    public float RecoilAmount { get; private set; }

    public int ShotsFired { get; private set; }

    public IShotResolver? Resolver { get; set; }

    /// <summary>The player whose input drives this weapon (found in the parents when created).</summary>
    public FPSPlayer? Owner { get; set; }
    public KitInput? InputRecord { get; set; }
    public WeaponInventory? Inventory { get; set; }

    public event Action<FPSWeapon>? Fired;
    public event Action<FPSWeapon>? ReloadStarted;

    private float _nextShot;
    private bool _bursting;
    private Routine? _reload;

    protected internal override void OnCreated()
    {
        Owner ??= GetComponentInParent<FPSPlayer>();
        InputRecord ??= GetComponentInParent<KitInput>();
        Inventory ??= GetComponentInParent<WeaponInventory>();
    }

    protected internal override void OnDisabled()
    {
        Reloading = false;
        Aiming = false;
        _bursting = false;
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        MuzzleFlash = MathF.Max(0f, MuzzleFlash - dt * 14f);
        RecoilAmount = MathF.Max(0f, RecoilAmount - dt * 10f);
        var input = InputRecord;
        if (input == null || Owner == null) return;
        if (Owner.IsDead || Owner.restarting || (Inventory?.Switching ?? false))
        {
            Aiming = false;
            return;
        }
        Aiming = input.zoomHold && kind is not (WeaponKind.Melee or WeaponKind.Unarmed or WeaponKind.Grenade);
        if (input.fireModePress && fireModeSwitchAllowed) semiAuto = !semiAuto;
        if (input.reloadPress) TryReload();
        // Bare hands do nothing, and the grenade in hand belongs to the off-hand throw.
        if (kind is WeaponKind.Unarmed or WeaponKind.Grenade) return;

        if (kind == WeaponKind.Melee)
        {
            if (input.firePress && Time.Now >= _nextShot) StartRoutine(SwingRoutine());
            return;
        }
        bool wants = semiAuto ? input.firePress : input.fireHold;
        if (!wants || Reloading || _bursting || Time.Now < _nextShot) return;
        if (bulletsLeft <= 0)
        {
            if (!TryReload() && input.firePress) KitAudio.Play("empty_click", Transform.Position, 0.6f);
            return;
        }
        if (semiAuto && burstFire) StartRoutine(BurstRoutine());
        else Shoot();
    }

    /// <summary>Fires one shot now (all pellets), spending one round.</summary>
    public void Shoot()
    {
        if (bulletsLeft <= 0) return;
        bulletsLeft--;
        ShotsFired++;
        shootStartTime = Time.Now;
        _nextShot = Time.Now + fireRate;
        MuzzleFlash = 1f;
        RecoilAmount = MathF.Min(RecoilAmount + recoil, recoil * 6f);
        var (origin, forward) = Owner?.Aim() ?? (Transform.Position, Transform.Forward);
        float cone = Aiming ? aimSpread : spread;
        for (int i = 0; i < Math.Max(1, pellets); i++) Resolver?.Fire(this, origin, Scatter(forward, cone));
        KitAudio.Play(fireSound, origin, silenced ? 0.35f : 1f);
        // Shell and warhead visuals on the weapon model follow every shot.
        SceneObject.SendMessage("isAmmoLeftEqualToBeltCount", bulletsLeft);
        SceneObject.SendMessage("CallEventRGPLauncher");
        Fired?.Invoke(this);
        if (bulletsLeft == 0 && ammo > 0) TryReload();
    }

    /// <summary>Starts the reload routine when the magazine is not full and there is reserve.</summary>
    public bool TryReload()
    {
        if (Reloading || bulletsLeft >= bulletsPerClip || ammo <= 0 || kind is WeaponKind.Melee or WeaponKind.Unarmed or WeaponKind.Grenade) return false;
        _reload = StartRoutine("Reload", ReloadRoutine());
        return true;
    }

    public void CancelReload()
    {
        if (!Reloading) return;
        StopRoutine(_reload);
        Reloading = false;
    }

    private IEnumerator ReloadRoutine()
    {
        Reloading = true;
        SceneObject.SendMessage("CallEventShellReload");
        ReloadStarted?.Invoke(this);
        KitAudio.Play(reloadSound, Transform.Position, 0.8f);
        yield return Wait.Seconds(reloadTime);
        int take = Math.Min(bulletsPerClip - bulletsLeft, ammo);
        ammo -= take;
        bulletsLeft += take;
        Reloading = false;
    }

    private IEnumerator BurstRoutine()
    {
        _bursting = true;
        for (int i = 0; i < burstShots && bulletsLeft > 0; i++)
        {
            Shoot();
            if (i < burstShots - 1) yield return Wait.Seconds(fireRate);
        }
        _nextShot = Time.Now + fireRate * 2f;
        _bursting = false;
    }

    private IEnumerator SwingRoutine()
    {
        _nextShot = Time.Now + swingDelay + fireRate;
        shootStartTime = Time.Now;
        KitAudio.Play(fireSound, Transform.Position, 0.8f);
        MuzzleFlash = 1f;
        yield return Wait.Seconds(swingDelay);
        ShotsFired++;
        var (origin, forward) = Owner?.Aim() ?? (Transform.Position, Transform.Forward);
        Resolver?.Swing(this, origin, forward);
        Fired?.Invoke(this);
    }

    /// <summary>A direction within a cone of <paramref name="degrees"/> around <paramref name="forward"/>.</summary>
    public static Vector3 Scatter(Vector3 forward, float degrees)
    {
        if (degrees <= 0f) return forward;
        var disc = Rng.Game.InsideUnitCircle() * MathF.Tan(degrees * MathUtil.Deg2Rad);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        if (right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(right, forward);
        return Vector3.Normalize(forward + right * disc.X + up * disc.Y);
    }
}
