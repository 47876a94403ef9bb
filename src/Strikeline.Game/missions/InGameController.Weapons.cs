using Strikeline.Platform;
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

    public void NextWeapon()
    {
        var inv = ref_PlayerWeapon;
        if (inv == null || UnlockedWeaponsIndex.Count == 0) return;
        if (isRPGLoaded)
        {
            isCurrentWeaponSet = true;
            isRPGLoaded = false;
            SetRocketPulse(true);
            inv.StopAllRoutines();
            SelectWeapon(currentWeaponIndex);
            return;
        }
        if (!isCurrentWeaponSet)
        {
            isCurrentWeaponSet = true;
            for (int i = 0; i < UnlockedWeapons.Count; i++)
            {
                if (UnlockedWeapons[i].ActiveSelf) currentWeaponIndex = i;
            }
        }
        currentWeaponIndex++;
        if (currentWeaponIndex >= 0 && currentWeaponIndex < UnlockedWeaponsIndex.Count
            && inv.weaponOrder[UnlockedWeaponsIndex[currentWeaponIndex]].ActiveSelf)
        {
            currentWeaponIndex++;
        }
        if (currentWeaponIndex >= UnlockedWeaponsIndex.Count) currentWeaponIndex = 0;
        SelectWeapon(UnlockedWeaponsIndex[currentWeaponIndex]);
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
        StartRoutine(inv.SelectWeapon(inventoryIndex));
    }
}
