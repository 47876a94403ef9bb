using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using Xunit;

namespace Strikeline.Tests.Player;

/// <summary>The click that captures the mouse for looking is not a shot; the next one is.</summary>
public class CaptureClickTests
{
    [Fact]
    public void The_click_that_captures_the_mouse_fires_nothing_even_held_and_the_next_click_fires()
    {
        using var level = new PlayedLevel();
        var weapon = level.Game.Player!.GetComponentInChildren<WeaponInventory>()!.CurrentWeapon!;
        level.Input.CursorLocked = false;
        level.Devices.MousePosition = new System.Numerics.Vector2(640, 420);
        level.Host.Step(2);
        int before = weapon.ShotsFired;

        // Pressed on the free pointer, and held for half a second after it captured.
        level.Devices.Press(MouseButton.Left);
        level.Host.StepSeconds(0.5f);
        Assert.True(level.Input.CursorLocked, "the click captured the mouse");
        Assert.Equal(before, weapon.ShotsFired);
        level.Devices.Release(MouseButton.Left);
        level.Host.Step(3);

        level.Devices.Press(MouseButton.Left);
        level.Host.StepSeconds(0.3f);
        level.Devices.Release(MouseButton.Left);
        Assert.True(weapon.ShotsFired > before, "a click on the captured view fires");
    }
}
