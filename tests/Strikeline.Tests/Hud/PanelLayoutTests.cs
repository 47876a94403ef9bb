/*
 * Checks the pause, mission-completed and mission-failed panels: which parts they have, where
 * these lie, and how they react to the mouse. The Shapes table holds what is expected of the three
 * kinds, and Cases and Kinds feed it to the theories, with and without screen sizes. A test builds
 * its panel through a HudRig. Result boxes start above the screen, so tests that need them in view
 * set the box to its resting place first. Clicks aim at the rectangles of the last frame, so a
 * step must come between a layout change and a click.
 */
using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Hud;

public class PanelLayoutTests
{
    /// <summary>
    /// Buttons lists object names from first to last, and their order is checked too. Absent names
    /// the parts this kind must not have; a part not listed there must exist.
    /// </summary>
    public record Shape(PanelKind Kind, string Title, string[] Buttons, string[] Absent)
    {
        /// <summary>
        /// Gives the test cases a short name such as "Pause" in place of the record's full
        /// print-out.
        /// </summary>
        public override string ToString() => Kind.ToString();
    }

    /// <summary>
    /// A part added to the panels is expected on all three until it is listed as absent here. The
    /// nameof entries follow a rename, but the button names are plain strings and don't.
    /// </summary>
    private static readonly Shape[] Shapes =
    [
        new(PanelKind.Pause, "PAUSED", ["ResumeButton", "RetryButton", "HomeButton", "SettingsButton"],
            [nameof(PanelParts.GO_TotalKill), nameof(PanelParts.Go_TotalReward), nameof(PanelParts.TotalKillText),
             nameof(PanelParts.TotalRewardText), nameof(PanelParts.ContinueButton), nameof(PanelParts.GrenadeVideoButton),
             nameof(PanelParts.GO_AfterAction), nameof(PanelParts.AfterAction)]),
        new(PanelKind.MissionCompleted, "MISSION COMPLETE", ["ContinueButton", "RetryButton", "HomeButton", "GrenadeVideoButton"],
            [nameof(PanelParts.ResumeButton), nameof(PanelParts.SensitivityBar), nameof(PanelParts.SensitivityValueText),
             nameof(PanelParts.TouchControlsToggle), nameof(PanelParts.SettingsButton)]),
        new(PanelKind.MissionFailed, "MISSION FAILED", ["RetryButton", "HomeButton", "GrenadeVideoButton"],
            [nameof(PanelParts.ResumeButton), nameof(PanelParts.SensitivityBar), nameof(PanelParts.SensitivityValueText),
             nameof(PanelParts.TouchControlsToggle), nameof(PanelParts.ContinueButton), nameof(PanelParts.SettingsButton)]),
    ];

    /// <summary>
    /// Pairs the three shapes with two screen sizes, which makes six cases.
    /// </summary>
    public static TheoryData<Shape, int, int> Cases()
    {
        var data = new TheoryData<Shape, int, int>();
        foreach (var s in Shapes)
        {
            data.Add(s, 1280, 720);
            data.Add(s, 1920, 1080);
        }
        return data;
    }

    public static TheoryData<Shape> Kinds()
    {
        var data = new TheoryData<Shape>();
        foreach (var s in Shapes) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_panel_has_its_parts_and_they_rest_inside_the_screen(Shape shape, int w, int h)
    {
        using var rig = new HudRig(w, h);
        var panel = rig.Panel(shape.Kind);

        Assert.Equal(shape.Kind, panel.Kind);
        Assert.Equal(shape.Title, panel.TitleText.Text);
        Assert.Equal(shape.Buttons, panel.PanelButtons.Select(b => b.Name));
        // Goes through the parts in both directions: a listed part must be missing, and one not
        // listed must be there.
        foreach (var (name, obj) in HudLayoutTests.PartsOf(panel))
        {
            if (shape.Absent.Contains(name)) Assert.True(obj == null, $"The {shape.Kind} panel has a {name}.");
            else Assert.True(obj != null, $"The {shape.Kind} panel lacks its {name}.");
        }

        // A result box waits above the screen; the pause box is in place.
        var box = UiRect.Of(panel.Go_MainPanel);
        Assert.Equal(panel.MainPanelStart, box.AnchoredPosition);
        // Pause starts at its resting place, so it doesn't slide in. For the others the lower edge
        // must lie at or above the top of the screen, where y is 0.
        if (shape.Kind == PanelKind.Pause) Assert.Equal(Vector2.Zero, panel.MainPanelStart);
        else Assert.True(box.ScreenRect.Y + box.ScreenRect.Height <= 0f, $"The {shape.Kind} box is in sight before it slides in.");

        // Puts the box where the slide would end. No step follows, so the checks below read
        // ScreenRect, not LastScreenRect, which the click tests read after a frame.
        box.AnchoredPosition = Vector2.Zero;
        foreach (var (name, obj) in HudLayoutTests.PartsOf(panel))
        {
            if (obj != null) rig.AssertOnScreen(name, UiRect.Of(obj).ScreenRect);
        }
        // Covers the rectangles that are not named parts as well; these may have no size.
        foreach (var r in HudRig.Rects(panel.Root)) rig.AssertOnScreen(HudRig.PathOf(r.SceneObject), r.ScreenRect, mayBeEmpty: true);
        // The title and rows pop from twice their size: they pop about their own centres.
        foreach (var popped in panel.PanelButtons.Append(panel.GO_Title))
        {
            // Scaling goes about the pivot, so with another pivot a row would drift sideways while
            // it shrinks to its normal size.
            Assert.Equal(new Vector2(0.5f), UiRect.Of(popped).Pivot);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Panel_buttons_take_the_mouse_where_they_are_drawn_and_nothing_behind_does(Shape shape, int w, int h)
    {
        using var rig = new HudRig(w, h);
        var hud = rig.Hud();
        // The panel goes on the HUD's own canvas, so the HUD's buttons really lie beneath it and
        // could take a click.
        var panel = rig.Panel(shape.Kind, hud.Canvas_Ref);
        UiRect.Of(panel.Go_MainPanel).AnchoredPosition = Vector2.Zero;
        rig.Host.Step();

        foreach (var obj in panel.PanelButtons)
        {
            var button = obj.GetComponent<UiButton>()!;
            int clicks = 0;
            // The counter is new for each button, and exactly one click is asked for, so a double
            // report fails as well as a lost one.
            button.OnClick += () => clicks++;
            rig.Click(button.Rect.LastScreenRect.Center);
            Assert.True(clicks == 1, $"{obj.Name} took {clicks} clicks from one click at its centre.");
        }
        // The HUD under the backdrop stays untouched.
        int paused = 0;
        hud.PauseButton.OnClick += () => paused++;
        rig.Click(hud.PauseButton.Rect.LastScreenRect.Center);
        // A press without a release, because IsHeld can be true only while the mouse is down. The
        // release comes after the check, so the next clicks start with the button up.
        rig.Press(hud.ReloadButton.Rect.LastScreenRect.Center);
        Assert.Equal(0, paused);
        Assert.False(hud.ReloadButton.IsHeld);
        rig.Release();

        // The pop-ups' own buttons, with the main page hidden as the panel does.
        foreach (var (pop, ok) in new[] { (panel.ShowRewardPopUp, panel.RewardPopUpOkButton), (panel.ShowVideoFailedPopUp, panel.VideoFailedPopUpOkButton) })
        {
            // The main page goes and the pop-up comes before the step, so the frame lays out the
            // OK button that is clicked next.
            panel.PanelRoot.SetActive(false);
            pop.SetActive(true);
            rig.Host.Step();
            int clicks = 0;
            ok.OnClick += () => clicks++;
            rig.Click(ok.Rect.LastScreenRect.Center);
            Assert.Equal(1, clicks);
            // Hidden again so that it can't lie over the next pop-up.
            pop.SetActive(false);
        }
    }

    [Fact]
    public void Hidden_parts_start_hidden_and_the_loading_bar_fills_from_the_left()
    {
        using var rig = new HudRig();
        // Takes the kinds from the enum and not from Shapes, so a new kind is tested here without
        // a new table entry.
        foreach (var kind in Enum.GetValues<PanelKind>())
        {
            var panel = rig.Panel(kind);
            Assert.False(panel.ShowRewardPopUp.ActiveSelf);
            Assert.False(panel.ShowVideoFailedPopUp.ActiveSelf);
            Assert.False(panel.LoadingPanle.ActiveSelf);
            Assert.True(panel.PanelRoot.ActiveSelf);
            Assert.Equal(FillMethod.Horizontal, panel.loadingBar.FillMethod);
            // Origin 0 is the left end of a horizontal fill.
            Assert.Equal(0, panel.loadingBar.FillOrigin);
            Assert.Equal(0f, panel.loadingBar.FillAmount);
            // Pop-ups and the loading screen are outside the main page, which a pop-up hides.
            Assert.Same(panel.Root.Transform, panel.ShowRewardPopUp.Transform.Parent);
            // Were it a child of PanelRoot, hiding the main page would hide it too.
            Assert.Same(panel.Root.Transform, panel.LoadingPanle.Transform.Parent);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Texts_fit_their_boxes_with_the_longest_values(Shape shape)
    {
        using var rig = new HudRig();
        var panel = rig.Panel(shape.Kind);
        // The three kinds don't have the same texts, so values are set just where the text exists.
        // Wide values are used because a box that fits "0" may still be too narrow for "999".
        if (panel.TotalKillText != null) panel.TotalKillText.Text = "999";
        if (panel.TotalRewardText != null) panel.TotalRewardText.Text = "99999.8";
        if (panel.SensitivityValueText != null) panel.SensitivityValueText.Text = "10.0";
        rig.AssertTextsFit(panel.Root);
    }

    [Fact]
    public void The_sensitivity_slider_spans_its_range_and_its_read_out_follows_it_however_it_is_set()
    {
        using var rig = new HudRig();
        var panel = rig.Panel(PanelKind.Pause);
        var slider = panel.SensitivityBar!;
        Assert.Equal(PanelLayouts.SensitivityMin, slider.MinValue);
        Assert.Equal(PanelLayouts.SensitivityMax, slider.MaxValue);
        // 1.1 is the value the slider starts with here, and the text shows it with one decimal.
        Assert.Equal(1.1f, slider.Value, 4);
        Assert.Equal("1.1", panel.SensitivityValueText!.Text);

        // Drag the handle to the far right end of the track.
        var track = slider.Rect.LastScreenRect;
        var handle = slider.HandleRect!.LastScreenRect;
        // A drag in three steps: press on the handle, move with the button down, and run a frame
        // so the slider sees the move before the release.
        rig.Press(handle.Center);
        rig.Mouse.MousePosition = new Vector2(track.X + track.Width, track.Center.Y);
        rig.Host.Step();
        rig.Release();
        // The far end of the track must give the full maximum, with the handle's centre on that
        // end.
        Assert.Equal(10f, slider.Value, 3);
        Assert.Equal("10.0", panel.SensitivityValueText.Text);
        Assert.Equal(track.X + track.Width, slider.HandleRect.LastScreenRect.Center.X, 1);

        // This way of setting raises no change event, so a read-out that listened for events alone
        // would still show "10.0". After one frame it must read "2.3".
        slider.SetValueWithoutNotify(2.345f);
        rig.Host.Step();
        Assert.Equal("2.3", panel.SensitivityValueText.Text);
    }

    [Fact]
    public void The_difficulty_row_shows_the_stored_choice_and_a_click_stores_another()
    {
        using var rig = new HudRig();
        // Stored before the panel is built, so the row has to pick up an existing choice.
        rig.Engine.Prefs.SetString(Strikeline.Game.Missions.Difficulty.Key, "Easy");
        var panel = rig.Panel(PanelKind.Pause);
        rig.Host.Step();
        var row = panel.Go_MainPanel.GetComponent<DifficultySelector>()!;
        Assert.Equal(["EASY", "NORMAL", "HARD"], row.Buttons.Select(b => HudStyle.LabelOf(b).Text));

        // The colour of a button's image tells whether it is the chosen one: Accent for the
        // choice, Secondary for the rest.
        Strikeline.Platform.Render.Color Lit(int i) => row.Buttons[i].SceneObject.GetComponent<UiImage>()!.Color;
        Assert.Equal([HudStyle.Accent, HudStyle.Secondary, HudStyle.Secondary], new[] { Lit(0), Lit(1), Lit(2) });

        rig.Click(row.Buttons[2].Rect.LastScreenRect.Center);
        // The stored word is "Hard", while the label on the button is in capitals.
        Assert.Equal("Hard", rig.Engine.Prefs.GetString(Strikeline.Game.Missions.Difficulty.Key));
        Assert.Equal([HudStyle.Secondary, HudStyle.Secondary, HudStyle.Accent], new[] { Lit(0), Lit(1), Lit(2) });

        // The row keeps clear of the slider above it and the buttons below it.
        var rowRect = row.Buttons[0].Rect.LastScreenRect;
        // Y grows downward, so the row's top must lie under the slider's lower edge, and the row's
        // lower edge above the top of the resume button.
        Assert.True(rowRect.Y > panel.SensitivityBar!.Rect.LastScreenRect.Y + panel.SensitivityBar.Rect.LastScreenRect.Height);
        Assert.True(rowRect.Y + rowRect.Height < panel.ResumeButton!.Rect.LastScreenRect.Y);
    }
}
