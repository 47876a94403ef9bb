/*
 * Tests the frame-rate readout twice: attached by hand to a TestHost engine, where F3 is tapped
 * through the input backend, and as set up by DesktopHost in a short headless run.
 */
using Strikeline.Desktop;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Ui;

/// <summary>F3 shows and hides the frame rate, in any scene; it starts hidden.</summary>
public class FrameRateReadoutTests
{
    [Fact]
    public void F3_shows_the_rate_of_the_last_half_second_and_hides_it_again_across_scene_changes()
    {
        using var host = new TestHost();
        host.Engine.Scenes.Register("A", _ => new SceneObject("a"));
        host.Engine.Scenes.Register("B", _ => new SceneObject("b"));
        var devices = (HeadlessInputBackend)InputService.Of(host.Engine).Backend;
        var readout = FrameRateReadout.Attach(host.Engine);
        host.Engine.Scenes.LoadNow("A");
        host.Step(10);
        Assert.False(readout.Shown);

        // The release is seen only by the next step, so frames must run between two taps.
        void TapF3()
        {
            devices.Press(Key.F3);
            host.Step();
            devices.Release(Key.F3);
        }
        TapF3();
        Assert.True(readout.Shown);
        host.Engine.Scenes.LoadNow("B");
        // 60 frames of 0.02 s last 1.2 s, which pushes the earlier 1/60 s frames out of the
        // half-second window and leaves exactly 50 FPS.
        host.Step(60, 1f / 50f);
        Assert.True(readout.Shown);
        Assert.Equal("50 FPS  20.0 ms", readout.text!.Text);

        TapF3();
        Assert.False(readout.Shown);
    }

    [Fact]
    public void The_desktop_host_puts_it_over_every_scene_hidden()
    {
        // The frame limit makes Run return by itself.
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--frames", "3", "--seed", "3"], out _)!;
        using var host = new DesktopHost(options);
        Assert.Equal(0, host.Run());
        var readout = host.Engine.FindFirst<FrameRateReadout>();
        Assert.NotNull(readout);
        Assert.False(readout.Shown);
    }
}
