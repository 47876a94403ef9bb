/*
 * Runs the built game in a child process with a real window and checks its screenshot and its
 * bench output. WindowFact decides whether a test can run by asking WindowRunner for a display.
 * WindowRunner then builds the command line, wraps it in xvfb-run where that is installed, and
 * returns the exit code with both output streams as text. The tests judge the run only by that
 * result and by the files the game leaves behind.
 */
using System.Diagnostics;
using Raylib_cs;
using Xunit;
using Strikeline.Desktop;
using Xunit.Abstractions;

namespace Strikeline.Tests.Desktop;

/// <summary>A test that needs a real window: runs where there is a display or xvfb-run, else is skipped.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this text; left null, the test
    /// runs.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!WindowRunner.CanOpenWindow) Skip = "Needs a display: install xvfb (apt-get install -y xvfb) so xvfb-run is on the PATH.";
    }
}

internal static class WindowRunner
{
    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>
    /// Either is enough: xvfb-run brings its own virtual display, and without it a non-empty
    /// DISPLAY is used as it stands.
    /// </summary>
    public static bool CanOpenWindow => XvfbRun != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the built game with these arguments, under xvfb-run when there is one.</summary>
    public static (int Code, string Output) RunGame(TimeSpan timeout, params string[] args) => Run(timeout, XvfbRun, args);

    /// <summary>Runs the built game in a process of its own, with no display wanted (give it --headless).</summary>
    public static (int Code, string Output) RunGameHeadless(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>
    /// Throws if the game is missing, but reports a timeout as code -1 with the output so far, so
    /// callers checking for 0 fail and can still print the log. The caller's arguments come after
    /// the --data-dir pair.
    /// </summary>
    private static (int Code, string Output) Run(TimeSpan timeout, string? xvfb, string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Strikeline.dll");
        if (!File.Exists(game)) throw new FileNotFoundException("The game was not built beside the tests.", game);
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (xvfb != null)
        {
            psi.FileName = xvfb;
            // Makes xvfb-run pick a free display number, so runs side by side do not collide.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(game);
        // The game's preferences and log go to a temporary folder, never the user's.
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Support.TempFolder.New());
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs; a full pipe would otherwise stall it until
        // the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The direct child may be xvfb-run, with the game and the virtual display below it, so
            // the whole tree has to go.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, $"timed out after {timeout.TotalSeconds} s\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + "\n" + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would make the combined path relative and so search the current
            // directory.
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

public sealed class WindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_sandbox_draws_a_lit_shaded_frame()
    {
        // The random name keeps test runs that overlap from reading or deleting each other's
        // picture.
        var png = Path.Combine(Path.GetTempPath(), $"strikeline-window-{Guid.NewGuid():N}.png");
        try
        {
            var (code, log) = WindowRunner.RunGame(TimeSpan.FromSeconds(180), "--scene", "Sandbox", "--frames", "30", "--screenshot", png, "--seed", "5");
            // The game's log is written out before the asserts, since the first one to fail ends
            // the test.
            if (code != 0 || !File.Exists(png)) output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.True(File.Exists(png), "no screenshot written");

            var image = Raylib.LoadImage(png);
            try
            {
                Assert.Equal(1280, image.Width);
                Assert.Equal(720, image.Height);
                var distinct = new HashSet<int>();
                int dark = 0;
                // Every fourth pixel each way gives 320 x 180 = 57,600 samples, half of them in
                // the lower part where dark ones are counted.
                for (int y = 0; y < image.Height; y += 4)
                {
                    for (int x = 0; x < image.Width; x += 4)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        // Packs the three channels into one integer so that equal colours compare
                        // equal; alpha is left out.
                        distinct.Add(c.R << 16 | c.G << 8 | c.B);
                        if (y < image.Height / 2) continue;
                        // Below the horizon, the faces of props turned from the sun.
                        if (c.R + c.G + c.B < 200) dark++;
                    }
                }
                output.WriteLine($"{distinct.Count} colours, {dark} dark samples");
                Assert.True(distinct.Count > 200, $"only {distinct.Count} colours: the frame is flat");

                // Sky at the top, lit ground below it: different, and the ground not black.
                var sky = Raylib.GetImageColor(image, image.Width / 2, 10);
                // At 1280 x 720 this is pixel (320, 570), so changes to the sandbox's layout or
                // start view could put something else there.
                var ground = Raylib.GetImageColor(image, image.Width / 4, image.Height - 150);
                Assert.True(Math.Abs(sky.B - ground.B) + Math.Abs(sky.G - ground.G) > 30, $"sky {sky} and ground {ground} look alike");
                // Ambient light alone leaves the ground near 165 (of 765); the sun lifts it past 300.
                Assert.True(ground.R + ground.G + ground.B > 260, $"ground {ground} is not lit by the sun");

                                Assert.True(dark > 20, $"only {dark} dark samples: nothing is in shade");
            }
            finally
            {
                // The image lies in native memory that the garbage collector does not manage, so
                // it is released even when an assert throws.
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Does nothing if the file does not exist, so a run that wrote no picture still fails
            // on its own assert.
            File.Delete(png);
        }
    }

    [WindowFact]
    public void Bench_frames_time_the_window_loop_and_print_one_line_of_medians()
    {
        var (code, log) = WindowRunner.RunGame(TimeSpan.FromSeconds(180), "--scene", "Sandbox", "--bench-frames", "20", "--seed", "5");
        output.WriteLine(log);
        Assert.Equal(0, code);
        // The log mixes both streams with other messages, so the bench line is found by its
        // prefix. If none is there the result is null, which the next assert catches.
        string? line = log.Split('\n').FirstOrDefault(l => l.StartsWith(FrameTimes.Prefix, StringComparison.Ordinal));
        Assert.NotNull(line);
        var fields = FrameTimes.Parse(line);
        Assert.Equal("20", fields["frames"]);
        // Either value passes, because whether multisampling is on can depend on the machine.
        Assert.Contains(fields["msaa"], new[] { "on", "off" });
        Assert.True(double.Parse(fields["frame_ms"], System.Globalization.CultureInfo.InvariantCulture) > 0);
    }
}
