using System.Collections;
using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>
/// The main menu's step-by-step overlay for a new player, with an offer button that unlocks
/// everything at once.
/// </summary>
public sealed class MainMenuTutorial : Component
{
    public SceneObject? TutorialPanel;
    public SceneObject[] AllButtons = [];
    public int index;

    /// <summary>Stored once the player has closed the overlay, so it is not shown again.</summary>
    public const string DoneKey = "tutorialDone";

    /// <summary>
    /// A first run: nothing equipped yet and the overlay never closed. A fresh install reads "" (nothing ever stores "NON" under
    /// the equipped key), so both count.
    /// </summary>
    public static bool IsFirstRun()
    {
        string equipped = WeaponsStoreController.Instance?.GetEquipedWeapon() ?? Prefs.GetString(WeaponsStoreController.EquippedKey);
        return (equipped.Length == 0 || equipped == WeaponsStoreController.NotOwned) && Prefs.GetString(DoneKey) != "true";
    }

    protected override void OnStarted()
    {
        if (IsFirstRun())
        {
            TutorialPanel?.SetActive(true);
            StartRoutine(ShowTutorial());
        }
        else
        {
            Hide();
        }
    }

    public void ShowNextStep()
    {
        SoundController.Click();
        index++;
        StartRoutine(ShowTutorial());
    }

    /// <summary>The step object on show, or -1 while none is (between steps and after the end).</summary>
    public int ShownStep
    {
        get
        {
            for (int i = 0; i < AllButtons.Length; i++)
            {
                if (AllButtons[i].ActiveSelf) return i;
            }
            return -1;
        }
    }

    public IEnumerator ShowTutorial()
    {
        foreach (var b in AllButtons) b.SetActive(false);
        yield return Wait.Seconds(0.2f);
        if (AllButtons.Length == 0) yield break;
        index = Math.Clamp(index, 0, AllButtons.Length - 1);
        AllButtons[index].SetActive(true);
    }

    public void ForVideoUnlockAll()
    {
        Hide();
        Prefs.SetString(WeaponsStoreController.RemoveAdsKey, "true");
        StoreManager.Instance?.addCoins(10000);
        WeaponsStoreController.Instance?.UnlockAllWeapons();
        Prefs.SetString(WeaponsStoreController.UnlockedAllKey, "true");
        SceneObject.Engine.FindFirst<MainUIController>()?.UpdateUnlockedState();
    }

    /// <summary>The skip and done buttons: closes the overlay for good.</summary>
    public void Close()
    {
        SoundController.Click();
        Prefs.SetString(DoneKey, "true");
        Hide();
    }

    public void Hide()
    {
        TutorialPanel?.SetActive(false);
        foreach (var b in AllButtons) b.SetActive(false);
    }
}
