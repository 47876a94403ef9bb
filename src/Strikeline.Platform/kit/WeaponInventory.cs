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

    /// <summary>
    /// Let the input record pick weapons (next, wheel, number keys). Off in levels, where the game's
    /// own weapon cycle decides; developer scenes switch it on.
    /// </summary>
    public bool selectFromInput;

    public KitInput? input;

    /// <summary>Set while something else has the hands (the off-hand throw): input selection waits.</summary>
    public bool HoldSelection { get; set; }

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
        input ??= GetComponentInParent<KitInput>();
        for (int i = 0; i < weaponOrder.Count; i++) weaponOrder[i].SetActive(false);
        if (weaponOrder.Count == 0) return;
        int start = Math.Clamp(firstWeapon, 0, weaponOrder.Count - 1);
        CurrentIndex = start;
        weaponOrder[start].SetActive(true);
        WeaponSelected?.Invoke(start);
    }

    /// <summary>Starts the select routine on this inventory, ending a switch it had under way.</summary>
    public Routine Select(int index)
    {
        if (IsRoutineRunning("SelectWeapon"))
        {
            StopRoutine("SelectWeapon");
            Switching = false;
        }
        return StartRoutine("SelectWeapon", SelectWeapon(index));
    }

    /// <summary>Whether a weapon takes part in next/previous selection (the off-hand grenade never does).</summary>
    public bool IsCyclable(int index) => Weapon(index) is { } w && w.kind != WeaponKind.Grenade;

    /// <summary>The next cyclable weapon after the current one, going forward or back; -1 when none.</summary>
    public int NextIndex(int step = 1)
    {
        int n = weaponOrder.Count;
        if (n == 0) return -1;
        step = step < 0 ? -1 : 1;
        int from = CurrentIndex < 0 ? 0 : CurrentIndex;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (i != CurrentIndex && IsCyclable(i)) return i;
        }
        return -1;
    }

    protected internal override void OnFrame()
    {
        if (!selectFromInput || input == null || HoldSelection) return;
        int wanted;
        if (input.selectNextPress || input.mouseWheel < -0.05f) wanted = NextIndex(1);
        else if (input.selectPrevPress || input.mouseWheel > 0.05f) wanted = NextIndex(-1);
        else wanted = NumberPressed(input);
        if (wanted >= 0 && wanted != CurrentIndex && IsCyclable(wanted) && !Switching) Select(wanted);
    }

    // Keys 1 to 9 pick inventory entries 1 to 9; 0 the bare hands.
    private static int NumberPressed(KitInput i) =>
        i.selectWeap1Press ? 1 : i.selectWeap2Press ? 2 : i.selectWeap3Press ? 3 : i.selectWeap4Press ? 4 :
        i.selectWeap5Press ? 5 : i.selectWeap6Press ? 6 : i.selectWeap7Press ? 7 : i.selectWeap8Press ? 8 :
        i.selectWeap9Press ? 9 : i.selectWeap0Press ? 0 : -1;

    /// <summary>The select-weapon routine: lower, switch, raise. A routine of whoever starts it.</summary>
    public IEnumerator SelectWeapon(int index)
    {
        if (index < 0 || index >= weaponOrder.Count) yield break;
        Switching = true;
        var current = Weapon(CurrentIndex);
        current?.CancelReload();
        if (CurrentIndex >= 0 && CurrentIndex != index && weaponOrder[CurrentIndex].ActiveSelf)
        {
            // A switch that replaced another starts from wherever that one had lowered to.
            for (float t = LowerAmount * lowerTime; t < lowerTime; t += Time.DeltaTime)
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
        KitAudio.Play("empty_click", null, 0.35f);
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
