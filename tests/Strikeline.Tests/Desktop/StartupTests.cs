/*
 * Starts the built game as a child process with no usable display and checks its exit code and its
 * single line of output. MissingDisplays supplies pairs of a DISPLAY value and the expected
 * message, the test shapes the child's environment from them, and Run collects both output
 * streams.
 */
using System.Diagnostics;
using Xunit;

namespace Strikeline.Tests.Desktop;

/// <summary>The built game started where it cannot open its window, as a child process (a crash must not take the tests down).</summary>
public class StartupTests
{
    /// <summary>
    /// Adds rows only on Linux. An empty display value stands for DISPLAY not being set at all. The
    /// other row uses the first number from 4000 up with no X11 socket file, so if X4000 exists the
    /// row uses :4001.
    /// </summary>
    public static TheoryData<string, string> MissingDisplays()
    {
        var data = new TheoryData<string, string>();
        if (!OperatingSystem.IsLinux()) return data;
        data.Add("", "Strikeline: there is no display to open the window on (DISPLAY is not set)");
        // A display number no X server listens on.
        int n = 4000;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        data.Add($":{n}", $"Strikeline: the X display ':{n}' cannot be reached");
        return data;
    }

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_1(string display, string line)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Strikeline.dll"));
        foreach (var a in new[] { "--data-dir", Support.TempFolder.New(), "--frames", "1" }) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a Wayland session has to be hidden as
        // well or the game could find a display that way.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display.Length == 0) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;

        var (code, text) = Run(psi);
        var output = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        Assert.StartsWith(line, Assert.Single(output));
    }

    /// <summary>
    /// Both reads start before the wait, because a child that fills an unread pipe would block and
    /// never exit. After 60 seconds the whole process tree is killed and the test fails.
    /// </summary>
    private static (int Code, string Output) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not exit.");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
