using System.Collections;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Player;

/// <summary>
/// Keeps the visible ammunition on a weapon model in step with the weapon: belt cartridges that
/// shrink as the magazine empties, a single shell hidden during reload, and the rocket warhead.
/// The kit's weapon calls these by message after every shot and at the start of every reload.
/// </summary>
public sealed class FPSWeaponShellHandle : Component
{
    public bool isBeltShell;
    public SceneObject[] BeltShells = [];
    public bool isSingleShell;
    public bool isRocket;
    public SceneObject? Shell;

    /// <summary>Name of the rocket launcher model's warhead.</summary>
    public const string WarheadName = "Warhead";

    /// <summary>
    /// Gives every weapon of <paramref name="inventory"/> whose model carries a warhead its handle, so the
    /// warhead leaves with each shot and comes back while rockets remain.
    /// </summary>
    public static void FitWarheads(WeaponInventory inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        for (int i = 0; i < inventory.Count; i++)
        {
            var weapon = inventory.Weapon(i);
            var warhead = weapon?.Transform.FindDeep(WarheadName);
            if (weapon == null || warhead == null) continue;
            var handle = weapon.GetComponent<FPSWeaponShellHandle>() ?? weapon.SceneObject.AddComponent<FPSWeaponShellHandle>();
            handle.isRocket = true;
            handle.Shell = warhead.SceneObject;
        }
    }

    /// <summary>With 8 or fewer rounds left, the belt shows exactly as many cartridges.</summary>
    public void isAmmoLeftEqualToBeltCount(int Ammo)
    {
        if (Ammo > 8 || !isBeltShell) return;
        for (int i = Ammo; i < BeltShells.Length; i++)
        {
            if (i >= 0) BeltShells[i]?.SetActive(false);
        }
    }

    public void CallEventRGPLauncher()
    {
        if (!isRocket) return;
        var weapon = GetComponent<FPSWeapon>();
        if (weapon == null) return;
        if (weapon.ammo > 0)
        {
            StartRoutine(ShellRoutine(1f));
        }
        else
        {
            StopAllRoutines();
            Shell?.SetActive(false);
        }
    }

    public void CallEventShellReload()
    {
        if (isSingleShell) StartRoutine(ShellRoutine(1.5f));
        else if (isBeltShell) StartRoutine(BeltRoutine(1.5f));
    }

    private IEnumerator ShellRoutine(float wait)
    {
        if ((isSingleShell || isRocket) && Shell != null)
        {
            Shell.SetActive(false);
            yield return Wait.Seconds(wait);
            Shell.SetActive(true);
            yield return null;
        }
    }

    private IEnumerator BeltRoutine(float wait)
    {
        if (!isBeltShell) yield break;
        yield return Wait.Seconds(wait);
        foreach (var s in BeltShells) s?.SetActive(true);
    }
}
