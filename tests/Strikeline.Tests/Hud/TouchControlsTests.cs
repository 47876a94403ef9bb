/*
 * Plays a level through PlayedLevel and checks which HUD parts are active, first with the setting
 * left alone, then after flipping it in the pause panel. Part finds controls by name, and
 * DrawnOnTheLowerRight adds a check by screen position, so a visible control that the name list
 * leaves out is still caught there. The switch test depends on its order: each click flips the
 * stored value, so the half that turns the controls on has to run first.
 */
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Player;
using Xunit;

namespace Strikeline.Tests.Hud;

/// <summary>On the desktop the touch controls stay hidden unless the "touch controls" setting is on.</summary>
public class TouchControlsTests
{
    /// <summary>
    /// The joystick has to stay last: the switch test drops the final entry with SkipLast(1) when
    /// it checks which controls are shown.
    /// </summary>
    private static readonly string[] TouchOnly = ["FireButton", "AimButton", "ReloadButton", "JumpButton", "CrouchButton", "NextWeaponButton", "JoyStick"];

    /// <summary>The level's own controls, each with the key that works it.</summary>
    private static readonly (string Name, string Key)[] Counters =
        [("GrenadeButton", "[G]"), ("ArmorButton", "[H]"), ("AutoFireButton", "[T]"), ("PauseButton", "[Esc]"), ("RPGButton", "[X]")];

    private static SceneObject Part(PlayedLevel p, string name) => p.Ui.Canvas_Ref!.Transform.FindDeep(name)!.SceneObject;

    /// <summary>What the HUD draws on the right third of the screen below its top third.</summary>
    private static List<string> DrawnOnTheLowerRight(PlayedLevel p)
    {
        var screen = p.Input.ScreenSize;
        var found = new List<string>();
        foreach (var g in p.Ui.Canvas_Ref!.GetComponentsInChildren<UiGraphic>())
        {
            // Inactive, disabled or fully transparent graphics cannot be seen, so they do not
            // count as drawn.
            if (!g.SceneObject.ActiveInHierarchy || !g.Enabled || g.Color.A <= 0f) continue;
            var r = g.Rect.LastScreenRect;
            // Overlap is enough: on a 1200 by 900 screen a graphic counts once its right edge
            // passes 800 and its bottom edge passes 300.
            if (r.X + r.Width > screen.X * 2f / 3f && r.Y + r.Height > screen.Y / 3f) found.Add(HudRig.PathOf(g.SceneObject));
        }
        return found;
    }

    [Fact]
    public void The_desktop_hud_shows_the_level_counters_with_their_keys_and_no_touch_controls()
    {
        using var p = new PlayedLevel();
        p.Game.ShowRPGButton(true);
        p.Host.Step();
        foreach (var name in TouchOnly) Assert.False(Part(p, name).ActiveInHierarchy, $"{name} is shown on the desktop.");
        foreach (var (name, key) in Counters)
        {
            var counter = Part(p, name);
            Assert.True(counter.ActiveInHierarchy, $"{name} is hidden.");
            Assert.Contains(counter.GetComponentsInChildren<UiText>(), t => t.SceneObject.ActiveInHierarchy && t.Text.Contains(key));
        }
        Assert.Equal("2", ((UiText)Part(p, "GrandeCount").GetComponent<UiText>()!).Text);
        Assert.Empty(DrawnOnTheLowerRight(p));
    }

    [Fact]
    public void The_pause_panel_switch_turns_the_touch_controls_on_and_off_and_stores_the_choice()
    {
        using var p = new PlayedLevel();
        // Closes the panel again after the click, so the controls are checked in play, and so each
        // call can start from a closed panel.
        void Switch()
        {
            p.Tap(Key.Escape);
            p.Click(p.Ui.CurrentPanel!.Transform.FindDeep("TouchControlsToggle")!.SceneObject.GetComponent<UiRect>()!);
            p.Tap(Key.Escape);
        }

        Switch();
        Assert.Equal("true", Prefs.GetString("touchControls"));
        foreach (var name in TouchOnly.SkipLast(1)) Assert.True(Part(p, name).ActiveInHierarchy, $"{name} stays hidden with the setting on.");
        Assert.NotEmpty(DrawnOnTheLowerRight(p));
        // Reopens the panel to see that the toggle shows the stored choice; the second Escape
        // closes it for the next Switch.
        p.Tap(Key.Escape);
        Assert.True(p.Ui.CurrentPanel!.Transform.FindDeep("TouchControlsToggle")!.SceneObject.GetComponent<UiToggle>()!.IsOn);
        p.Tap(Key.Escape);

        Switch();
        Assert.Equal("false", Prefs.GetString("touchControls"));
        foreach (var name in TouchOnly) Assert.False(Part(p, name).ActiveInHierarchy, $"{name} is still shown with the setting off.");
    }
}
