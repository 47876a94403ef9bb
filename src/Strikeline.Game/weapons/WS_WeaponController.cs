using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// Player-style use of the launchers below it: one of them is current and active (aiming, lock-on,
/// reload, drawing); the rest stay inactive.
/// </summary>
public sealed class WS_WeaponController : Component
{
    public string[] TargetTag = ["Enemy"];

    /// <summary>The launchers found in this object and its children when it was created.</summary>
    public List<WS_WeaponLauncher> WeaponLists = new();

    public int CurrentWeapon;

    public bool ShowCrosshair;

    protected override void OnCreated()
    {
        // Children wake just after their parent, so they are not active yet when this runs.
        WeaponLists = SceneObject.GetComponentsInChildren<WS_WeaponLauncher>(includeInactive: true);
        foreach (var w in WeaponLists) w.TargetTag = TargetTag;
    }

    protected override void OnStarted()
    {
        foreach (var w in WeaponLists)
        {
            if (!w.IsAlive()) continue;
            w.TargetTag = TargetTag;
            w.ShowCrosshair = ShowCrosshair;
        }
    }

    protected override void OnFrame()
    {
        var current = GetCurrentWeapon();
        foreach (var w in WeaponLists)
        {
            if (w != null) w.OnActive = false;
        }
        if (current != null) current.OnActive = true;
    }

    /// <summary>Makes <paramref name="index"/> current and shoots it.</summary>
    public void LaunchWeapon(int index)
    {
        CurrentWeapon = index;
        LaunchWeapon();
    }

    /// <summary>Shoots the current launcher.</summary>
    public void LaunchWeapon() => GetCurrentWeapon()?.Shoot();

    /// <summary>The next launcher, back to the first after the last.</summary>
    public void SwitchWeapon()
    {
        CurrentWeapon += 1;
        if (CurrentWeapon >= WeaponLists.Count) CurrentWeapon = 0;
    }

    /// <summary>The current launcher, or null when the index is out of range or the entry is gone.</summary>
    public WS_WeaponLauncher? GetCurrentWeapon()
    {
        if (CurrentWeapon < 0 || CurrentWeapon >= WeaponLists.Count) return null;
        var w = WeaponLists[CurrentWeapon];
        return w.IsAlive() ? w : null;
    }
}
