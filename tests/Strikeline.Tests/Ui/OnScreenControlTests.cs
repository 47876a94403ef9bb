/*
 * Drives an on-screen joystick and an on-screen button with the rig's headless mouse, then reads
 * the result back through the input service as a game would. Each MoveTo, Press and Release of the
 * rig already runs one frame, but a control's output is seen at the following input read, so most
 * checks are preceded by one more step. The tests cover the scaling and clamping of the pad, its
 * round shape, and the way a held control lets go when it is released, switched off or disabled.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Xunit;

namespace Strikeline.Tests.Ui;

public class OnScreenControlTests
{
    // A 200-unit pad with its top-left at (100, 400): centre (200, 500), full travel 100 units.
    private static OnScreenJoystick Pad(UiRig rig) => OnScreenJoystick.Create(rig.Canvas.SceneObject, "Joystick", Vector2.Zero, new(100, 400), 200f);

    /// <summary>
    /// The axis value is the offset divided by 100 units of travel, with y negated because screen y
    /// grows downwards: (-30, 40) gives -0.3 and -0.4. The offset (2, 1) is about 2.2 units long,
    /// some 2% of the travel, and reads as zero.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0.5f, 0f)]
    [InlineData(0, -100, 0f, 1f)]        // up the screen is up the axis
    [InlineData(-30, 40, -0.3f, -0.4f)]
    [InlineData(2, 1, 0f, 0f)]           // inside the dead zone
    public void Pressing_the_pad_writes_its_offset_to_the_named_axes(float dx, float dy, float h, float v)
    {
        using var rig = new UiRig();
        var pad = Pad(rig);
        rig.MoveTo(new(200 + dx, 500 + dy));
        rig.Press();
        rig.Host.Step();  // the axes reach the game at the next input read

        Assert.Equal(h, rig.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(v, rig.Input.GetAxis("Vertical"), 3);
        var knob = pad.Knob!.AnchoredPosition;
        // Inside the dead zone the knob has to rest at the centre too, not follow the pointer by
        // (2, 1).
        bool centred = h == 0 && v == 0;
        Assert.Equal(centred ? 0 : dx, knob.X, 3);
        Assert.Equal(centred ? 0 : dy, knob.Y, 3);
    }

    [Fact]
    public void Dragging_beyond_the_pad_clamps_and_releasing_returns_to_zero()
    {
        using var rig = new UiRig();
        var pad = Pad(rig);
        rig.MoveTo(new(210, 500));
        rig.Press();
        // The offset (300, 400) is 500 long and is shortened to 100 with its direction kept: (60,
        // 80), so 0.6 and -0.8.
        rig.MoveTo(new(200 + 300, 500 + 400));  // far off, down and right
        rig.Host.Step();
        Assert.Equal(0.6f, rig.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(-0.8f, rig.Input.GetAxis("Vertical"), 3);

        rig.Release();
        rig.Host.Step();
        Assert.Equal(0f, rig.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, rig.Input.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, pad.Knob!.AnchoredPosition);
        Assert.False(pad.IsHeld);
    }

    [Fact]
    public void The_pad_corners_are_not_the_pad_and_custom_axis_names_are_used()
    {
        using var rig = new UiRig();
        var pad = Pad(rig);
        pad.HorizontalAxis = "Steer";
        pad.VerticalAxis = "Throttle";
        // This point is inside the pad's square but 95 units from the centre on both axes, about
        // 134 in all, which is outside the circle of radius 100.
        rig.MoveTo(new(105, 405));
        rig.Press();
        rig.Host.Step();
        Assert.False(pad.IsHeld);
        // The button must come up first, or the next Press would not be a new press that the pad
        // can take.
        rig.Release();

        rig.MoveTo(new(250, 500));
        rig.Press();
        rig.Host.Step();
        Assert.Equal(0.5f, rig.Input.GetAxis("Steer"), 3);
        Assert.Equal(0f, rig.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Switching_the_pad_off_while_held_zeroes_the_axes()
    {
        using var rig = new UiRig();
        var pad = Pad(rig);
        rig.MoveTo(new(250, 500));
        rig.Press();
        // There is no Release in this test: deactivation alone must zero the axis and clear the
        // pressed element.
        pad.SceneObject.SetActive(false);
        rig.Host.Step();
        Assert.Equal(0f, rig.Input.GetAxis("Horizontal"));
        Assert.Null(rig.Ui.Pressed);
    }

    [Fact]
    public void The_button_holds_its_name_while_pressed_and_lets_go_when_the_pointer_lifts_anywhere()
    {
        using var rig = new UiRig();
        OnScreenButton.Create(rig.Canvas.SceneObject, "JumpButton", "Jump", "JUMP", Vector2.Zero, new(1000, 500), 100f);
        rig.MoveTo(new(1050, 550));
        rig.Press();
        rig.Host.Step();
        Assert.True(rig.Input.GetButton("Jump"));
        Assert.True(rig.Input.GetButtonDown("Jump"));
        // A second frame with no new press separates the held state, which lasts, from the down
        // edge, which lasts one frame.
        rig.Host.Step();
        Assert.True(rig.Input.GetButton("Jump"));
        Assert.False(rig.Input.GetButtonDown("Jump"));

        rig.MoveTo(new(10, 10));   // sliding off keeps it held, as a thumb on a fire button
        Assert.True(rig.Input.GetButton("Jump"));
        rig.Release();
        rig.Host.Step();
        Assert.False(rig.Input.GetButton("Jump"));
        Assert.True(rig.Input.GetButtonUp("Jump"));
    }

    [Fact]
    public void Disabling_the_button_while_held_releases_its_name()
    {
        using var rig = new UiRig();
        var b = OnScreenButton.Create(rig.Canvas.SceneObject, "GrenadeButton", "Grenade", "G", Vector2.Zero, new(1000, 500), 100f);
        rig.MoveTo(new(1050, 550));
        rig.Press();
        rig.Host.Step();
        Assert.True(rig.Input.GetButton("Grenade"));

        b.Enabled = false;
        rig.Host.Step();
        Assert.False(rig.Input.GetButton("Grenade"));
        rig.Release();
        rig.Host.Step();
        Assert.False(rig.Input.GetButton("Grenade"));  // no second release below zero, no stray hold
    }
}
