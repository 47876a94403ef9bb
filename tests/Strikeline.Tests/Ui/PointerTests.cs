/*
 * Checks how the interface picks the element under the pointer and what buttons, sliders and
 * toggles do with presses, drags and releases. Each test places elements at known canvas
 * coordinates, moves the rig's mouse over them and compares a log of callbacks or the state of the
 * control. Pointer actions in the rig step a frame each, so hover, press and release are seen by
 * the interface one after another. The log lists filled by the callbacks also prove order and
 * count, since an extra or missing event changes the list.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// A button of this size at (100, 100) covers x 100 to 300 and y 100 to 200, so (150, 150) is
    /// inside it.
    /// </summary>
    private static readonly Vector2 Size = new(200, 100);

    [Fact]
    public void The_later_sibling_is_on_top()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        rig.Button("under", new(100, 100), Size, log);
        rig.Button("over", new(150, 120), Size, log);

        // The second button covers x 150 to 350 and y 120 to 220, so (160, 130) lies in both
        // rectangles and (110, 110) in the first alone.
        rig.Click(new(160, 130));   // both
        rig.Click(new(110, 110));   // only the first
        Assert.Equal(["over", "under"], log);
    }

    [Theory]
    [InlineData(0, 0, "second")]   // equal orders: the canvas enabled later is on top
    [InlineData(5, 0, "first")]
    [InlineData(0, 5, "second")]
    public void Canvases_stack_by_sort_order(int firstOrder, int secondOrder, string expected)
    {
        using var rig = new UiRig();
        var log = new List<string>();
        rig.Canvas.SortOrder = firstOrder;
        // The rig enabled its own canvas in its constructor, so this one is enabled later and wins
        // when the sort orders are equal.
        var second = SceneObject.Create<Canvas>("Second", configure: c => c.SortOrder = secondOrder);
        rig.Button("first", new(100, 100), Size, log);
        rig.Button("second", new(100, 100), Size, log, second.SceneObject);

        rig.Click(new(150, 150));
        Assert.Equal([expected], log);
    }

    /// <summary>
    /// A blocked click leaves the cover highlighted, because the pointer still rests on it after
    /// the release. In the other two cases the click reaches the button beneath: a group that is
    /// not interactable also turns its child Disabled, while one that does not block leaves the
    /// child Normal, as if the pointer were elsewhere.
    /// </summary>
    [Theory]
    [InlineData(true, true, "cover", SelectionState.Highlighted)]
    [InlineData(false, true, "beneath", SelectionState.Disabled)]
    [InlineData(true, false, "beneath", SelectionState.Normal)]
    public void A_group_that_is_not_interactable_or_does_not_block_lets_the_pointer_through(bool interactable, bool blocks, string expected, SelectionState coverState)
    {
        using var rig = new UiRig();
        var log = new List<string>();
        rig.Button("beneath", new(100, 100), Size, log);
        var panel = SceneObject.Create<UiGroup>("panel", rig.Canvas.SceneObject, g =>
        {
            g.Interactable = interactable;
            g.BlocksPointer = blocks;
            g.Rect.Stretch();
        });
        // The cover is a child of the panel, so it takes the group's settings although its own are
        // untouched. It has the same rectangle as the button beneath, which makes the group the
        // sole reason for the click to go one way or the other.
        var cover = rig.Button("cover", new(100, 100), Size, log, panel.SceneObject);

        rig.Click(new(150, 150));
        Assert.Equal([expected], log);
        Assert.Equal(coverState, cover.State);
    }

    [Fact]
    public void Inactive_objects_and_disabled_buttons_take_no_clicks()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        var hidden = rig.Button("hidden", new(100, 100), Size, log);
        var off = rig.Button("off", new(400, 100), Size, log);
        hidden.SceneObject.SetActive(false);
        off.Interactable = false;

        rig.Click(new(150, 150));
        // The pointer is left at this position, over the disabled button, and the checks below
        // depend on that.
        rig.Click(new(450, 150));
        Assert.Empty(log);
        // A non-interactable button still covers what lies under it.
        Assert.True(rig.Input.PointerOverInterface);
        Assert.Equal(SelectionState.Disabled, off.State);
    }

    [Theory]
    [InlineData(150, 150, 150, 150, 1)]
    [InlineData(150, 150, 600, 600, 0)]  // pressed on it, released off it
    [InlineData(600, 600, 150, 150, 0)]  // pressed off it, released on it
    public void A_button_clicks_only_when_pressed_and_released_over_it(float downX, float downY, float upX, float upY, int clicks)
    {
        using var rig = new UiRig();
        var log = new List<string>();
        int sounds = 0;
        // The sound hook belongs to the interface as a whole, so counting it separately shows that
        // it runs once per completed click and not on a bare press.
        rig.Ui.ClickSound = () => sounds++;
        rig.Button("b", new(100, 100), Size, log);

        rig.MoveTo(new(downX, downY));
        rig.Press();
        // The press by itself must not fire the click, even in the row where it lands on the
        // button.
        Assert.Empty(log);
        rig.MoveTo(new(upX, upY));
        rig.Release();

        Assert.Equal(clicks, log.Count);
        Assert.Equal(clicks, sounds);
    }

    [Fact]
    public void A_button_shows_hover_and_press_on_its_image()
    {
        using var rig = new UiRig();
        var b = rig.Button("b", new(100, 100), Size, []);
        var image = b.GetComponent<UiImage>()!;

        rig.MoveTo(new(150, 150));
        Assert.Equal(SelectionState.Highlighted, b.State);
        rig.Press();
        Assert.Equal(SelectionState.Pressed, b.State);
        // The red channel of the drawn colour shows whether the state reaches the image: it equals
        // the pressed tint while held and returns to 1 once the pointer has left.
        Assert.Equal(b.PressedTint.R, image.DrawColor(1f).R);
        rig.Release();
        // After the release the pointer is still over the button, so it has to move away before
        // the state can go back to Normal.
        rig.MoveTo(new(900, 600));
        Assert.Equal(SelectionState.Normal, b.State);
        Assert.Equal(1f, image.DrawColor(1f).R);
    }

    [Fact]
    public void Pointer_over_interface_follows_raycast_targets_and_the_captured_cursor()
    {
        using var rig = new UiRig();
        rig.Image("target", new(100, 100), Size);
        // The label covers x 400 to 600, so the pointer at (450, 150) really is inside its
        // rectangle and is ignored because of what the label is, not where it is.
        var label = SceneObject.Create<UiText>("label", rig.Canvas.SceneObject, t => t.Rect.Place(Vector2.Zero, new(400, 100), Size));

        rig.MoveTo(new(150, 150));
        Assert.True(rig.Input.PointerOverInterface);
        rig.MoveTo(new(450, 150));  // text is not a raycast target by default
        Assert.False(rig.Input.PointerOverInterface);
        rig.MoveTo(new(150, 150));
        rig.Input.CursorLocked = true;  // mouse look: the interface takes no pointer
        // The pointer has not moved off the target. The step lets the interface run once with the
        // cursor locked and drop what it had found there.
        rig.Host.Step();
        Assert.False(rig.Input.PointerOverInterface);
        Assert.Null(rig.Ui.PointerTarget);
        Assert.NotNull(label);
    }

    [Fact]
    public void A_round_image_takes_no_pointer_in_its_corners()
    {
        using var rig = new UiRig();
        var pad = rig.Image("pad", new(100, 100), new(100, 100));
        // A radius of 50 on a 100-unit square leaves a circle around (150, 150). The point (105,
        // 105) is about 64 units from that centre and misses, while (150, 105) is 45 units away
        // and hits.
        pad.CornerRadius = 50f;

        rig.MoveTo(new(105, 105));
        Assert.Null(rig.Ui.PointerTarget);
        rig.MoveTo(new(150, 105));
        Assert.Same(pad, rig.Ui.PointerTarget);
    }

    [Fact]
    public void A_slider_follows_a_drag_along_its_track_in_whole_numbers()
    {
        using var rig = new UiRig();
        var values = new List<float>();
        var track = rig.Image("track", new(100, 100), new(400, 20));
        var fill = SceneObject.Create<UiImage>("fill", track.SceneObject);
        // The slider sits on the track's own object, so a press on the track image starts the
        // drag. The fill is a child whose anchors the slider moves to show the value.
        var slider = track.SceneObject.AddComponent<UiSlider>();
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.FillRect = fill.Rect;
        slider.OnValueChanged += values.Add;

        rig.MoveTo(new(100 + 0.26f * 400, 110));
        rig.Press();                                   // 2.6 rounds to 3
        rig.MoveTo(new(100 + 0.74f * 400, 300));       // dragging off the track still follows it: 7.4 -> 7
        rig.MoveTo(new(100 + 0.76f * 400, 300));       // 7.6 -> 8
        rig.MoveTo(new(900, 300));                     // past the end
        rig.Release();
        // If the slider were still held, this move to the left end would add a 0 to the list and
        // change the value checked below.
        rig.MoveTo(new(100, 110));                     // no longer held

        // Hovering before the press adds nothing, and the point past the end at x 900 is clamped
        // to the maximum of 10.
        Assert.Equal([3f, 7f, 8f, 10f], values);
        Assert.Equal(10f, slider.Value);
        Assert.Equal(new Vector2(1f, 1f), fill.Rect.AnchorMax);
    }

    /// <summary>
    /// The first row gives (1.1 - 0.1) / 2.9 = 0.3448. In the third, 4.5 becomes 5, so a half is
    /// not rounded to the even neighbour 4. In the last the range is empty, and the normalized
    /// value is 0 instead of the result of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 3f, false, 1.1f, 1.1f, 0.34482756f)]
    [InlineData(0.1f, 3f, false, 7f, 3f, 1f)]
    [InlineData(0f, 10f, true, 4.5f, 5f, 0.5f)]
    [InlineData(5f, 5f, false, 9f, 5f, 0f)]
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float set, float value, float normalized)
    {
        using var rig = new UiRig();
        var slider = SceneObject.Create<UiSlider>("s", rig.Canvas.SceneObject, s =>
        {
            // The limits and the rounding mode are in place before the value is assigned, so the
            // assignment is fitted to them.
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = whole;
            s.Value = set;
        });
        Assert.Equal(value, slider.Value, 5);
        Assert.Equal(normalized, slider.NormalizedValue, 5);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_and_shows_its_check_mark()
    {
        using var rig = new UiRig();
        var values = new List<bool>();
        var box = rig.Image("box", new(100, 100), new(40, 40));
        var check = SceneObject.Create<UiImage>("check", box.SceneObject);
        var toggle = box.SceneObject.AddComponent<UiToggle>();
        toggle.Checkmark = check.SceneObject;
        toggle.OnValueChanged += values.Add;
        // No frame has run since the check mark was assigned, so the toggle, which starts off,
        // must bring it into line at once.
        Assert.False(check.SceneObject.ActiveSelf);

        rig.Click(new(120, 120));
        Assert.True(check.SceneObject.ActiveSelf);
        rig.Click(new(120, 120));
        Assert.Equal([true, false], values);
        Assert.False(check.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_button_destroyed_while_pressed_is_forgotten()
    {
        using var rig = new UiRig();
        var log = new List<string>();
        var b = rig.Button("b", new(100, 100), Size, log);
        rig.MoveTo(new(150, 150));
        rig.Press();
        // The object goes away between press and release. The interface must drop its pressed
        // element within the next frame, and the later release must not reach the dead button's
        // callback.
        rig.Engine.Destroy(b.SceneObject);
        rig.Host.Step();
        Assert.Null(rig.Ui.Pressed);
        rig.Release();
        Assert.Empty(log);
    }
}
