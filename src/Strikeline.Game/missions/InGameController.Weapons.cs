using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions;

/// <summary>The weapon cycle and the rocket button.</summary>
public sealed partial class InGameController
{
    private const string RocketLauncher = "RPG";

    public void AddAllWeapons()
    {
        var inv = ref_PlayerWeapon;
        if (inv == null) return;
        // The last three entries (rocket launcher, grenade, mounted gun) never join the cycle.
        for (int i = 0; i < inv.weaponOrder.Count - 3; i++)
        {
            if (inv.weaponOrder[i].Name != "!Unarmed") AddToCycle(i);
        }
    }

    /// <summary>
    /// Moves on from the weapon in hand to the next one of the cycle, wrapping at its end; with the
    /// rocket launcher taken by the rocket button, puts it away for the weapon held before.
    /// </summary>
    public void NextWeapon()
    {
        var inv = ref_PlayerWeapon;
        if (inv == null || UnlockedWeaponsIndex.Count == 0) return;
        if (isRPGLoaded)
        {
            isRPGLoaded = false;
            SetRocketPulse(true);
            inv.StopAllRoutines();
            SelectWeapon(currentWeaponIndex);
            return;
        }
        // A weapon not in the cycle (or none) in hand starts the cycle from its beginning.
        int position = UnlockedWeaponsIndex.IndexOf(WeaponInHand(inv));
        SelectWeapon(UnlockedWeaponsIndex[(position + 1) % UnlockedWeaponsIndex.Count]);
    }

    public void PlayerRPGPressed()
    {
        if (isGameOver || isMissionComplete) return;
        var inv = ref_PlayerWeapon;
        if (inv == null) return;
        if (isRPGLoaded)
        {
            isRPGLoaded = false;
            SetRocketPulse(true);
            inv.StopAllRoutines();
            SelectWeapon(currentWeaponIndex);
            return;
        }
        int active = inv.weaponOrder.FindIndex(w => w.ActiveSelf);
        if (active >= 0) currentWeaponIndex = active;
        int rpg = inv.IndexOf(RocketLauncher);
        if (rpg < 0) return;
        isRPGLoaded = true;
        SetRocketPulse(false);
        inv.StopAllRoutines();
        SelectWeapon(rpg);
    }

    public void SwitcherRPGToWeapon()
    {
        var inv = ref_PlayerWeapon;
        if (inv == null) return;
        foreach (var w in inv.weaponOrder.ToArray())
        {
            if (w.Name == RocketLauncher && w.ActiveSelf) NextWeapon();
        }
    }

    public void SetTotalRPGForCurrentWave(int ammo) => ref_PlayerWeapon?.SetAmmo(RocketLauncher, ammo, ammo);

    public void ShowRPGButton(bool isShow)
    {
        if (RPGButton == null) return;
        RPGButton.SetActive(isShow);
        SetRocketPulse(isShow);
    }

    /// <summary>Whether the rocket launcher is in hand by way of the rocket button.</summary>
    public bool IsRocketLoaded => isRPGLoaded;

    private void SetRocketPulse(bool on)
    {
        var pulse = RPGButton?.GetComponent<ScalePulse>();
        if (pulse != null) pulse.Enabled = on;
    }

    private void SelectWeapon(int inventoryIndex)
    {
        var inv = ref_PlayerWeapon;
        if (inv == null || inventoryIndex < 0 || inventoryIndex >= inv.weaponOrder.Count) return;
        selectingWeapon = inventoryIndex;
        StartRoutine(inv.SelectWeapon(inventoryIndex));
    }

    // While a switch is under way the weapon being raised counts as the one in hand, so quick
    // presses step on through the cycle instead of picking the same weapon again.
    private int WeaponInHand(WeaponInventory inv) =>
        inv.Switching && selectingWeapon >= 0 ? selectingWeapon : inv.CurrentIndex;
}
