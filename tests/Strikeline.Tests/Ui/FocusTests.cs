/*
 * Sends key, d-pad, stick and mouse input through the rig's devices and checks which control holds
 * the focus and which buttons get clicked. Buttons add their name to a log when clicked, so an
 * empty log proves that moving the focus presses nothing. A frame is stepped after the controls
 * are built and before input is sent, and again after objects are shown or hidden, because the
 * focus is brought up to date by frames. Tap spends one frame on the press and one on the release;
 * Focused then reads the outlined control.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Ui;

/// <summary>The interface's keyboard and pad focus, driven through the input service's devices.</summary>
public class FocusTests
{
    /// <summary>
    /// Smaller than the grid's 200 by 100 spacing, so neighbours are 80 apart across and 50 down
    /// and never overlap.
    /// </summary>
    private static readonly Vector2 Cell = new(120, 50);

    /// <summary>A 3x3 grid of buttons named "r0c0".."r2c2", 200 apart across and 100 down, with a log of clicks.</summary>
    private static UiButton[,] Grid(UiRig rig, List<string> log, SceneObject? parent = null)
    {
        var grid = new UiButton[3, 3];
        for (int r = 0; r < 3; r++)
        {
            // Positions run from (300, 200) for r0c0 to (700, 400) for r2c2. Building row by row
            // makes creation order equal reading order, so r0c0 is first by either measure.
            for (int c = 0; c < 3; c++) grid[r, c] = rig.Button($"r{r}c{c}", new(300 + c * 200, 200 + r * 100), Cell, log, parent);
        }
        return grid;
    }

    /// <summary>
    /// The frame after the release matters: without it, two taps of the same key in a row could
    /// look like one long hold.
    /// </summary>
    private static void Tap(UiRig rig, Key key)
    {
        rig.Mouse.Press(key);
        rig.Host.Step();
        rig.Mouse.Release(key);
        rig.Host.Step();
    }

    /// <summary>
    /// The same press and release frames for a pad button. Callers set GamepadAvailable before
    /// using it.
    /// </summary>
    private static void Tap(UiRig rig, GamepadButton b)
    {
        rig.Mouse.Press(b);
        rig.Host.Step();
        rig.Mouse.Release(b);
        rig.Host.Step();
    }

    /// <summary>
    /// Reads Outlined and not Current, so the result is null while the focus is hidden, even if a
    /// control is still remembered.
    /// </summary>
    private static string? Focused(UiRig rig) => rig.Ui.Focus.Outlined?.Name;

    [Theory]
    [InlineData("r1c1", "down", "r2c1")]
    [InlineData("r1c1", "up", "r0c1")]
    [InlineData("r1c1", "left", "r1c0")]
    [InlineData("r1c1", "right", "r1c2")]
    [InlineData("r0c0", "up", "r0c0")]        // nothing further: it stays
    [InlineData("r2c2", "right", "r2c2")]
    [InlineData("r0c2", "pad-down", "r1c2")]  // the pad's d-pad
    [InlineData("r2c0", "stick-up", "r1c0")]  // the left stick, up is negative as pads report it
    [InlineData("r1c0", "stick-right", "r1c1")]
    [InlineData("r1c2", "stick-left", "r1c1")]
    public void A_direction_moves_the_focus_to_the_nearest_button_that_way(string from, string how, string expected)
    {
        using var rig = new UiRig();
        var log = new List<string>();
        var grid = Grid(rig, log);
        // Off the grid, nearer than the next in line but off to the side.
        rig.Button("aside", new(650, 380), new(40, 20), log);
        rig.Host.Step();
        // In a name such as "r2c0" characters 1 and 3 are the digits, so this picks grid[2, 0].
        // Focusing from code gives each case a known start without spending a key press on showing
        // the focus.
        rig.Ui.Focus.Focus(grid[from[1] - '0', from[3] - '0']);
        rig.Mouse.GamepadAvailable = true;

        switch (how)
        {
            case "down": Tap(rig, Key.Down); break;
            case "up": Tap(rig, Key.Up); break;
            case "left": Tap(rig, Key.Left); break;
            case "right": Tap(rig, Key.Right); break;
            case "pad-down": Tap(rig, GamepadButton.DpadDown); break;
            default:
                // Only the stick cases get here, and the ending of the name picks axis and sign:
                // "stick-up" sets LeftY to -0.9, "stick-right" sets LeftX to 0.9. The axis goes
                // back to 0 after one frame, so the push counts as a single move.
                var axis = how.EndsWith("up") ? GamepadAxis.LeftY : GamepadAxis.LeftX;
                rig.Mouse.SetPadAxis(axis, how.EndsWith("up") || how.EndsWith("left") ? -0.9f : 0.9f);
                rig.Host.Step();
                rig.Mouse.SetPadAxis(axis, 0f);
                rig.Host.Step();
                break;
        }
        Assert.Equal(expected, Focused(rig));
        Assert.Empty(log);
    }

    [Fact]
    public void The_first_key_shows_the_focus_on_the_first_button_and_submit_then_clicks_it()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        var grid = Grid(rig, log);
        rig.Host.Step();
        Assert.Null(rig.Ui.Focus.Outlined);

        // Nothing unseen is pressed: the first Enter shows where the focus is.
        Tap(rig, Key.Enter);
        Assert.Equal("r0c0", Focused(rig));
        Assert.Empty(log);
        Assert.Equal(SelectionState.Highlighted, grid[0, 0].State);

        // Enter clicks r0c0, Space clicks r0c1 and the pad's South clicks r1c1, so the log shows
        // three ways to submit, in order.
        Tap(rig, Key.Enter);
        Tap(rig, Key.Right);
        Tap(rig, Key.Space);
        rig.Mouse.GamepadAvailable = true;
        Tap(rig, Key.Down);
        Tap(rig, GamepadButton.South);
        Assert.Equal(["r0c0", "r0c1", "r1c1"], log);

        // A button that stops being interactable loses the focus to the first one again.
        grid[1, 1].Interactable = false;
        rig.Host.Step();
        Assert.Equal("r0c0", Focused(rig));
        // Down goes from r0c0 to r1c0; Right then has to skip r1c1 to reach r1c2.
        Tap(rig, Key.Down);
        Tap(rig, Key.Right);
        Assert.Equal("r1c2", Focused(rig));   // past the disabled one
    }

    [Fact]
    public void The_mouse_hides_the_focus_and_a_captured_pointer_leaves_the_keys_to_play()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        var grid = Grid(rig, log);
        rig.Host.Step();
        Tap(rig, Key.Down);
        Assert.Equal("r0c0", Focused(rig));

        // LastScreenRect is filled in by layout, so the pointer can be aimed at a button only
        // after a frame has run.
        rig.MoveTo(grid[2, 2].Rect.LastScreenRect.Center);
        Assert.Null(rig.Ui.Focus.Outlined);
        // The next key starts from what the mouse was on.
        Tap(rig, Key.Left);
        Assert.Equal("r2c2", Focused(rig));
        rig.Click(grid[0, 1].Rect.LastScreenRect.Center);
        // The click left the focus remembered on r0c1 but hidden. The first Down just shows it
        // there, and the second moves it to r1c1.
        Tap(rig, Key.Down);
        Tap(rig, Key.Down);
        Assert.Equal("r1c1", Focused(rig));

        // With the cursor locked, Down and Enter do nothing here: the outline goes, Current stays
        // on r1c1, and the log keeps only the earlier click.
        rig.Input.CursorLocked = true;
        Tap(rig, Key.Down);
        Tap(rig, Key.Enter);
        Assert.Null(rig.Ui.Focus.Outlined);
        Assert.Equal("r1c1", rig.Ui.Focus.Current!.Name);
        Assert.Equal(["r0c1"], log);
    }

    [Fact]
    public void A_group_that_is_not_navigable_is_never_focused_but_still_clicks()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        var play = SceneObject.Create<UiGroup>("play", rig.Canvas.SceneObject, g =>
        {
            // Without this, "pause" would be first in reading order and would take the focus.
            g.Navigable = false;
            g.Rect.Stretch();
        });
        rig.Button("pause", new(300, 100), Cell, log, play.SceneObject);
        rig.Button("menu", new(300, 300), Cell, log);
        rig.Host.Step();
        // The first Up shows the focus on "menu"; the second aims at "pause" above it and must
        // leave the focus where it is.
        Tap(rig, Key.Up);
        Tap(rig, Key.Up);
        Assert.Equal("menu", Focused(rig));
        rig.Click(new(310, 110));
        Assert.Equal(["pause"], log);
    }

    [Fact]
    public void Holding_a_direction_repeats_after_the_delay()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        // Eight buttons leave room below b4, so the end of the column cannot hide one repeat too
        // many.
        for (int i = 0; i < 8; i++) rig.Button("b" + i, new(300, 40 + i * 80), Cell, log);
        rig.Host.Step();
        Tap(rig, Key.Down);
        Assert.Equal("b0", Focused(rig));

        rig.Mouse.Press(Key.Down);
        rig.Host.Step();
        Assert.Equal("b1", Focused(rig));
        // Stops about three frames short of the delay. StepSeconds rounds up to whole frames, so a
        // much smaller margin could reach it.
        rig.Host.StepSeconds(UiFocus.RepeatDelay - 0.05f);
        Assert.Equal("b1", Focused(rig));
        // Uses up the rest of the delay and two intervals, which moves the focus from b1 to b2, b3
        // and b4.
        rig.Host.StepSeconds(0.05f + 2 * UiFocus.RepeatInterval);
        rig.Mouse.Release(Key.Down);
        rig.Host.Step();
        Assert.Equal("b4", Focused(rig));   // the delay's move, then two repeats
    }

    [Fact]
    public void A_pop_up_traps_the_focus_and_closing_it_returns_to_where_it_was()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        var grid = Grid(rig, log);
        var popUp = rig.Image("popUp", Vector2.Zero, new(1280, 720));
        var no = rig.Button("no", new(500, 400), Cell, log, popUp.SceneObject);
        var yes = rig.Button("yes", new(700, 400), Cell, log, popUp.SceneObject);
        yes.PreferredFocus = true;
        // Hidden at first, so that the focus can be put on r1c2, the place it must return to.
        popUp.SceneObject.SetActive(false);
        rig.Host.Step();
        rig.Ui.Focus.Focus(grid[1, 2]);

        popUp.SceneObject.SetActive(true);
        rig.Host.Step();
        Assert.Equal("yes", Focused(rig));   // the preferred one, not the first in reading order
        // Both buttons share a row, so Up and Down find nothing inside the pop-up, although the
        // grid has buttons above. The first Left goes from "yes" to "no" and the second stays
        // there.
        foreach (var k in new[] { Key.Up, Key.Up, Key.Left, Key.Left, Key.Down })
        {
            Tap(rig, k);
            Assert.True(Focused(rig) is "yes" or "no", $"focus left the pop-up for {Focused(rig)}");
        }
        Assert.Equal("no", Focused(rig));
        Tap(rig, Key.Enter);
        Assert.Equal(["no"], log);

        popUp.SceneObject.SetActive(false);
        rig.Host.Step();
        Assert.Equal("r1c2", Focused(rig));
    }

    [Fact]
    public void A_screen_change_lands_the_focus_on_the_new_screens_first_button_and_back_returns_it()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        var first = UiRect.Of(new SceneObject("first", rig.Canvas.SceneObject)).Stretch().SceneObject;
        var second = UiRect.Of(new SceneObject("second", rig.Canvas.SceneObject)).Stretch().SceneObject;
        var grid = Grid(rig, log, first);
        // Made in an order unlike their reading order.
        rig.Button("lower", new(400, 500), Cell, log, second);
        rig.Button("right", new(700, 150), Cell, log, second);
        rig.Button("left", new(200, 160), Cell, log, second);
        second.SetActive(false);
        rig.Host.Step();
        rig.Ui.Focus.Focus(grid[2, 1]);

        first.SetActive(false);
        second.SetActive(true);
        rig.Host.Step();
        // "left" sits at y 160, 10 lower than "right" at y 150, yet it wins. Reading order treats
        // such a small difference as the same row and goes by x, so a plain sort by y would fail
        // here.
        Assert.Equal("left", Focused(rig));
        Tap(rig, Key.Right);
        Assert.Equal("right", Focused(rig));

        // The first screen gets back the focus it had, r2c1, and not its first button, r0c0.
        second.SetActive(false);
        first.SetActive(true);
        rig.Host.Step();
        Assert.Equal("r2c1", Focused(rig));
    }

    [Fact]
    public void A_focused_slider_moves_with_left_and_right_and_gives_the_focus_up_and_down()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        rig.Button("above", new(300, 100), Cell, log);
        var track = rig.Image("slider", new(300, 250), new(300, 30));
        var slider = track.SceneObject.AddComponent<UiSlider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 5;
        // Starts outside the slider's range, so the later check can pass only if the event was
        // raised.
        float changed = -1;
        slider.OnValueChanged += v => changed = v;
        rig.Button("below", new(300, 400), Cell, log);
        rig.Host.Step();
        rig.Ui.Focus.Focus(slider);

        // Whole numbers make each tap a step of 1: 5, 6, 7, then back to 6.
        Tap(rig, Key.Right);
        Tap(rig, Key.Right);
        Tap(rig, Key.Left);
        Assert.Equal(6f, slider.Value);
        Assert.Equal(6f, changed);
        Assert.Equal("slider", Focused(rig));
        Tap(rig, Key.Down);
        Assert.Equal("below", Focused(rig));
        // The first Up returns from "below" to the slider and the second leaves it for "above", so
        // the slider passes vertical moves on both ways.
        Tap(rig, Key.Up);
        Tap(rig, Key.Up);
        Assert.Equal("above", Focused(rig));
    }

    /// <summary>
    /// A key taker whose flag the test switches by hand, between taps.
    /// </summary>
    private sealed class Taker : IKeyTaker
    {
        public bool IsTakingKeys { get; set; }
    }

    [Fact]
    public void While_something_takes_keys_the_focus_neither_moves_nor_presses()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        Grid(rig, log);
        var taker = new Taker();
        rig.Ui.Focus.AddKeyTaker(taker);
        rig.Host.Step();
        Tap(rig, Key.Down);
        taker.IsTakingKeys = true;
        Tap(rig, Key.Down);
        Tap(rig, Key.Enter);
        // The outline stays on r0c0, where the first Down showed it. A key taker blocks the keys
        // without hiding the focus, unlike a locked cursor.
        Assert.Equal("r0c0", Focused(rig));
        taker.IsTakingKeys = false;
        Tap(rig, Key.Down);
        Assert.Equal("r1c0", Focused(rig));
        Assert.Empty(log);
    }
}
