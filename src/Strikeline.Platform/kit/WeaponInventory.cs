using System.Collections;

namespace Strikeline.Platform.Kit;

/// <summary>
/// The player's weapons: an ordered list of named weapon objects, of which one is active. Selecting a
/// weapon lowers the one in hand, switches and raises the new one.
/// </summary>
public sealed class WeaponInventory : Component
{
    /// <summary>The weapon objects in inventory order; their names are the weapon names.</summary>
    public List<SceneObject> weaponOrder = new();

    /// <summary>Index of the weapon in hand when the level starts.</summary>
    public int firstWeapon;

    public float lowerTime = 0.18f;
    public float raiseTime = 0.22f;

    /// <summary>Index of the weapon in hand (or being raised).</summary>
    public int CurrentIndex { get; private set; } = -1;

    /// <summary>0 when the weapon is up, 1 when fully lowered; the view model reads it.</summary>
    public float LowerAmount { get; private set; }

    public bool Switching { get; private set; }

    /// <summary>Index of the weapon that was in hand before the last switch.</summary>
    public int PreviousIndex { get; private set; } = -1;

    public event Action<int>? WeaponSelected;

    public int Count => weaponOrder.Count;

    public FPSWeapon? CurrentWeapon => Weapon(CurrentIndex);

    public FPSWeapon? Weapon(int index) =>
        index >= 0 && index < weaponOrder.Count ? weaponOrder[index].GetComponent<FPSWeapon>() : null;

    public int IndexOf(string weaponName) => weaponOrder.FindIndex(w => w.Name == weaponName);

    protected internal override void OnStarted()
    {
        for (int i = 0; i < weaponOrder.Count; i++) weaponOrder[i].SetActive(false);
        if (weaponOrder.Count == 0) return;
        int start = Math.Clamp(firstWeapon, 0, weaponOrder.Count - 1);
        CurrentIndex = start;
        weaponOrder[start].SetActive(true);
        WeaponSelected?.Invoke(start);
    }

    /// <summary>Starts the select routine on this inventory.</summary>
    public Routine Select(int index) => StartRoutine("SelectWeapon", SelectWeapon(index));

    /// <summary>The select-weapon routine: lower, switch, raise. A routine of whoever starts it.</summary>
    public IEnumerator SelectWeapon(int index)
    {
        if (index < 0 || index >= weaponOrder.Count) yield break;
        Switching = true;
        var current = Weapon(CurrentIndex);
        current?.CancelReload();
        if (CurrentIndex >= 0 && CurrentIndex != index && weaponOrder[CurrentIndex].ActiveSelf)
        {
            for (float t = 0f; t < lowerTime; t += Time.DeltaTime)
            {
                LowerAmount = t / lowerTime;
                yield return null;
            }
        }
        LowerAmount = 1f;
        for (int i = 0; i < weaponOrder.Count; i++)
        {
            if (i != index) weaponOrder[i].SetActive(false);
        }
        if (CurrentIndex != index) PreviousIndex = CurrentIndex;
        CurrentIndex = index;
        weaponOrder[index].SetActive(true);
        WeaponSelected?.Invoke(index);
        KitAudio.Play("weapon_raise", null, 0.5f);
        for (float t = 0f; t < raiseTime; t += Time.DeltaTime)
        {
            LowerAmount = 1f - t / raiseTime;
            yield return null;
        }
        LowerAmount = 0f;
        Switching = false;
    }

    /// <summary>Ends a switch half-way; the inventory is left with the weapon it had reached.</summary>
    public new void StopAllRoutines()
    {
        base.StopAllRoutines();
        Switching = false;
        LowerAmount = 0f;
    }

    /// <summary>Ammunition and its maximum, by weapon name (the level sets the rocket launcher's).</summary>
    public void SetAmmo(string weaponName, int ammo, int maxAmmo)
    {
        var w = Weapon(IndexOf(weaponName));
        if (w == null) return;
        w.maxAmmo = maxAmmo;
        w.ammo = ammo;
    }
}
