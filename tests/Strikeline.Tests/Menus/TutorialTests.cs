/*
 * Checks when the menu tutorial opens, how it steps and closes, and what the offer on its last
 * step grants. Each test seeds a preference store through Rig, opens the menu scene on it and
 * steps simulated time before reading the overlay. Buttons are found by name beneath one step's
 * object in AllButtons. Results are read both from the live components and from the stored
 * preferences, since the stored part decides whether the tutorial shows again.
 */
using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Menus;

public class TutorialTests
{
    /// <summary>
    /// A null equipped leaves the key unwritten, a different case from storing an empty string.
    /// Preferences must be filled before MenuRig is built on them.
    /// </summary>
    private static MenuRig Rig(string? equipped, bool closedBefore = false)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("PrivacyPolicy", "Consented");
        if (equipped != null) prefs.SetString(WeaponsStoreController.EquippedKey, equipped);
        if (closedBefore) prefs.SetString(MainMenuTutorial.DoneKey, "true");
        return new MenuRig(prefs);
    }

    //  stored "_Equiped" (null: absent) | closed before | shown
    [Theory]
    [InlineData(null, false, true)]
    [InlineData("", false, true)]
    [InlineData("NON", false, true)]
    [InlineData("MP5", false, false)]
    [InlineData(null, true, false)]
    public void It_starts_on_a_first_run_only(string? equipped, bool closedBefore, bool shown)
    {
        using var rig = Rig(equipped, closedBefore);
        rig.OpenMenuScene();
        rig.Host.StepSeconds(0.25f);
        var tutorial = rig.Engine.FindFirst<MainMenuTutorial>()!;
        Assert.Equal(shown, tutorial.TutorialPanel!.ActiveSelf);
        // ShownStep is -1 while no step is visible, so the rows that expect no tutorial check the
        // step as well as the panel.
        Assert.Equal(shown ? 0 : -1, tutorial.ShownStep);
    }

    [Fact]
    public void Next_shows_each_step_after_a_pause_the_last_one_stays_and_closing_is_for_good()
    {
        using var rig = Rig(null);
        rig.OpenMenuScene();
        rig.Host.StepSeconds(0.25f);
        var tutorial = rig.Engine.FindFirst<MainMenuTutorial>()!;
        int steps = tutorial.AllButtons.Length;
        // Step 0 is already visible, so pass i clicks Next on step i - 1 and expects step i once
        // the pause has run out.
        for (int i = 1; i < steps; i++)
        {
            rig.Click(NextOf(tutorial, i - 1));
            Assert.Equal(-1, tutorial.ShownStep); // hidden for 0.2 s between steps
            rig.Host.StepSeconds(0.22f);
            Assert.Equal(i, tutorial.ShownStep);
        }
        // One call past the end: the visible step and index must both stay at steps - 1.
        tutorial.ShowNextStep();
        rig.Host.StepSeconds(0.25f);
        Assert.Equal(steps - 1, tutorial.ShownStep);
        Assert.Equal(steps - 1, tutorial.index);

        rig.Click(Button(tutorial, steps - 1, "SkipButton"));
        Assert.False(tutorial.TutorialPanel!.ActiveSelf);
        // The second opening uses the same rig, so what closing stored is still there; the
        // tutorial is looked up again instead of reusing the earlier variable.
        rig.OpenMenuScene();
        rig.Host.StepSeconds(0.25f);
        Assert.False(rig.Engine.FindFirst<MainMenuTutorial>()!.TutorialPanel!.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_overlay_before_it_goes_back()
    {
        using var rig = Rig(null);
        var menu = rig.OpenMenuScene();
        rig.Host.StepSeconds(0.25f);
        rig.Tap(Strikeline.Platform.Input.Key.Escape);
        Assert.False(menu.Tutorial!.TutorialPanel!.ActiveSelf);
        Assert.False(menu.ExitPanel!.ActiveSelf);
        Assert.Equal("true", Prefs.GetString(MainMenuTutorial.DoneKey));
    }

    [Fact]
    public void The_offer_adds_ten_thousand_unlocks_every_weapon_and_locks_the_grenade_purchase()
    {
        using var rig = Rig(null);
        var menu = rig.OpenMenuScene();
        var grenade = SceneObject.Create<UiButton>("GrenadePurchase", menu.SceneObject);
        menu.DisableGrenadePurcaseBtn = grenade;
        StoreManager.Instance!.addCoins(321);
        var tutorial = rig.Engine.FindFirst<MainMenuTutorial>()!;
        // The calls follow each other with no time stepped between them, so a single wait
        // afterwards must be enough to reach the last step.
        for (int i = 0; i < tutorial.AllButtons.Length - 1; i++) tutorial.ShowNextStep();
        rig.Host.StepSeconds(0.25f);

        rig.Click(Button(tutorial, tutorial.AllButtons.Length - 1, "UnlockAllButton"));
        Assert.Equal(10321, StoreManager.Instance.GetTotalCoins());
        Assert.All(WeaponsStoreController.Instance!.AllWeapons, w => Assert.Equal(WeaponsStoreController.Owned, Prefs.GetString(w.WeaponName)));
        Assert.Equal("true", Prefs.GetString(WeaponsStoreController.UnlockedAllKey));
        Assert.Equal("true", Prefs.GetString(WeaponsStoreController.RemoveAdsKey));
        Assert.False(grenade.Interactable);
        Assert.Equal("10321", menu.TotalCoins!.Text);
        Assert.False(tutorial.TutorialPanel!.ActiveSelf);
    }

    private static UiButton NextOf(MainMenuTutorial t, int step) => Button(t, step, "NextButton");

    /// <summary>
    /// Buttons in hidden steps count too, and Single throws when a step has no button of that name
    /// or more than one.
    /// </summary>
    private static UiButton Button(MainMenuTutorial t, int step, string name) =>
        t.AllButtons[step].GetComponentsInChildren<UiButton>(includeInactive: true).Single(b => b.Name == name);
}
