/*
 * Moves the headless mouse in a played level and compares the view's yaw and pitch before and
 * after. Enter brings the level into one of the states in which looking is off; the other tests
 * cover normal looking and the return from the pause panel. The first movement after a capture is
 * dropped, so a test that expects a turn has to move the mouse twice.
 */
using System.Numerics;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Player;

/// <summary>The mouse turns the view only while the level is played with the pointer captured.</summary>
public class LookInputTests
{
    public static TheoryData<string> NotPlaying => new() { "paused", "pointer free", "window away", "level lost", "level won" };

    private static void Enter(PlayedLevel p, string state)
    {
        // An unknown name would leave the level in play, and the view would turn.
        switch (state)
        {
            case "paused": p.Tap(Key.Escape); break;
            case "pointer free": p.Input.CursorLocked = false; break;
            case "window away": p.Devices.HasFocus = false; break;
            case "level lost": p.Game.LevelFailed(); p.Host.StepSeconds(2f); break;
            case "level won": p.Game.MissionComplete(); p.Host.StepSeconds(2.5f); break;
        }
        p.Host.Step();
    }

    [Theory]
    [MemberData(nameof(NotPlaying))]
    public void Moving_the_mouse_while_not_playing_leaves_the_view_where_it_was(string state)
    {
        using var p = new PlayedLevel();
        Enter(p, state);
        // Read after the state is entered, so a turn made by the change itself does not count.
        float yaw = p.Look.Yaw, pitch = p.Look.Pitch;
        // Ten movements, because a single one could be swallowed by the drop after a capture and
        // prove nothing.
        for (int i = 0; i < 10; i++) p.MoveMouse(new Vector2(40f, -25f));
        Assert.Equal(0f, p.Bridge.lookX);
        Assert.Equal(0f, p.Bridge.lookY);
        Assert.Equal(yaw, p.Look.Yaw);
        Assert.Equal(pitch, p.Look.Pitch);
    }

    [Fact]
    public void The_captured_mouse_turns_the_view()
    {
        using var p = new PlayedLevel();
        float yaw = p.Look.Yaw;
        p.MoveMouse(new Vector2(3f, 0f)); // the first movement after the capture is dropped
        p.MoveMouse(new Vector2(30f, 0f));
        Assert.NotEqual(yaw, p.Look.Yaw);
    }

    [Fact]
    public void Resuming_drops_the_jump_of_the_pointer_back_to_the_centre_and_then_looks_again()
    {
        using var p = new PlayedLevel();
        p.Tap(Key.Escape);
        var resume = p.Ui.CurrentPanel!.Transform.FindDeep("ResumeButton")!.SceneObject.GetComponent<UiRect>()!;
        p.Click(resume);
        Assert.Equal(1f, p.Host.Engine.Time.Scale);
        Assert.True(p.Input.CursorLocked);

        // The captured pointer starts at the centre: the first movement carries the distance from the button.
        float yaw = p.Look.Yaw, pitch = p.Look.Pitch;
        // The same jump a real pointer would make from the button to the centre, (640, 360).
        p.MoveMouse(new Vector2(640f, 360f) - resume.LastScreenRect.Center);
        Assert.Equal(yaw, p.Look.Yaw);
        Assert.Equal(pitch, p.Look.Pitch);
        p.MoveMouse(new Vector2(20f, 0f));
        Assert.NotEqual(yaw, p.Look.Yaw);
    }
}
