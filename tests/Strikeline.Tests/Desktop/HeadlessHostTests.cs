using Strikeline.Desktop;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Desktop;

public class HeadlessHostTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_headless_run_steps_exactly_the_frames_asked_at_a_sixtieth_of_a_second(int frames)
    {
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--frames", frames.ToString(), "--seed", "3"], out _)!;
        using var host = new DesktopHost(options);
        Assert.Equal(0, host.Run());
        Assert.Equal(frames, host.FramesRun);
        Assert.Equal(frames, host.Engine.Time.FrameCount);
        Assert.Equal(frames / 60f, host.Engine.Time.Now, 4);
        Assert.Equal("Sandbox", host.Engine.Scenes.Active.Name);
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void An_unknown_scene_exits_with_code_2_before_anything_runs()
    {
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--frames", "3", "--scene", "NoSuchScene"], out _)!;
        using var host = new DesktopHost(options);
        Assert.Equal(2, host.Run());
        Assert.Equal(0, host.FramesRun);
    }

    [Fact]
    public void The_same_seed_builds_the_same_sandbox()
    {
        static string Layout(ulong seed)
        {
            var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--frames", "2", "--seed", seed.ToString()], out _)!;
            using var host = new DesktopHost(options);
            host.Run();
            return string.Join(";", host.Engine.FindAll<MeshRenderer>().Select(r => $"{r.Name}@{r.Transform.Position}"));
        }

        Assert.Equal(Layout(11), Layout(11));
        Assert.NotEqual(Layout(11), Layout(12));
    }

    [Theory]
    [InlineData("Nowhere", 0, "no mission group named 'Nowhere'")]
    [InlineData("Mission_1", 10, "has levels 0 to 9")]
    [InlineData("Survival Mission", 0, "not built yet")]
    public void A_level_that_cannot_start_is_refused_with_the_reason(string mission, int level, string reason)
    {
        var options = HostOptions.Parse(["--data-dir", TempFolder.New(), "--headless", "--frames", "2", "--mission", mission, "--level", level.ToString()], out _)!;
        using var host = new DesktopHost(options);
        var err = new StringWriter();
        host.Errors = err;
        Assert.Equal(2, host.Run());
        Assert.Contains(reason, err.ToString());
        Assert.Equal(0, host.FramesRun);
    }
}
