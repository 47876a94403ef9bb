/*
 * Holds HostOptions.Parse to its contract: a good command line gives options and a null error, a
 * bad one gives null options and an error that names the fault. Two tables of command lines carry
 * most of the cases; Split turns each line into arguments, and Describe turns the parsed options
 * back into a short text to compare. Separate tests cover the defaults, relative paths and a data
 * folder that is really a file.
 */
using Strikeline.Desktop;
using Xunit;

namespace Strikeline.Tests.Desktop;

public class HostOptionsTests
{
    [Fact]
    public void No_arguments_start_the_game_at_its_start_scene_in_a_window()
    {
        var o = HostOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("StarterScene", o.Scene);
        // Null means the option was not given. For the seed this matters, because 0 is a valid
        // seed.
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        Assert.False(o.Headless);
        Assert.Null(o.DataDir);
        Assert.Null(o.Seed);
        Assert.False(o.Validate);
        Assert.False(o.Help);
    }

    /// <summary>
    /// The expected text also shows values nobody typed: --mission alone means level 1, a bare
    /// --autoplay means level, and --bench-frames 300 runs 600 frames in all. The long seed is the
    /// largest value a ulong holds.
    /// </summary>
    [Theory]
    [InlineData("--scene MainMenuUI", "scene=MainMenuUI")]
    [InlineData("--scene=MainMenuUI", "scene=MainMenuUI")]
    [InlineData("--frames 30", "frames=30")]
    [InlineData("--frames=1", "frames=1")]
    [InlineData("--headless --frames 5", "headless frames=5")]
    [InlineData("--bench-frames 300", "frames=600 bench=300")]
    [InlineData("--seed 0", "seed=0")]
    [InlineData("--seed 18446744073709551615", "seed=18446744073709551615")]
    [InlineData("--validate", "validate")]
    [InlineData("--help", "help")]
    [InlineData("-h", "help")]
    [InlineData("--mission Mission_1", "mission=Mission_1 level=1")]
    [InlineData("--mission Mission_1 --level 2", "mission=Mission_1 level=2")]
    [InlineData("--scene Sandbox --frames 120 --screenshot /tmp/x.png", "scene=Sandbox frames=120 shot=/tmp/x.png")]
    [InlineData("--autoplay", "autoplay=level")]
    [InlineData("--headless --autoplay --mission Mission_1 --level 3", "headless mission=Mission_1 level=3 autoplay=level")]
    [InlineData("--autoplay campaign --headless", "headless autoplay=campaign")]
    [InlineData("--autoplay=campaign --mission Mission_1", "mission=Mission_1 level=1 autoplay=campaign")]
    public void Good_command_lines_parse(string line, string expected)
    {
        var o = HostOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(expected, Describe(o));
    }

    [Fact]
    public void A_relative_screenshot_or_data_folder_is_taken_from_the_working_folder()
    {
        var o = HostOptions.Parse(["--screenshot", "shots/a.png", "--data-dir", "save"], out _);
        Assert.NotNull(o);
        // The expected path is put together from single parts, so it has the platform's own
        // separator although the argument was written with a slash.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shots", "a.png"), o.Screenshot);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "save"), o.DataDir);
    }

    /// <summary>
    /// Each fault is a piece of the message, often with the rejected value in quotes. Two rows look
    /// alike but differ: in --frames --headless the second word is an option, so the value is
    /// missing, while -3 is taken as the value and refused for its range. 99999999999 is too big
    /// for an int. The last row relies on /tmp being a folder on the machine.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "Unknown option '--frobnicate'")]
    [InlineData("sandbox", "Unexpected argument 'sandbox'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames=", "--frames needs a value")]
    [InlineData("--frames 0", "above 0, not '0'")]
    [InlineData("--frames -3", "above 0, not '-3'")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--frames 99999999999", "not '99999999999'")]
    [InlineData("--seed -1", "--seed wants a whole number")]
    [InlineData("--seed 1.5", "not '1.5'")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--screenshot shot.jpg", "ending in .png")]
    [InlineData("--audio-out mix.mp3", "--audio-out writes a WAV file; give a file ending in .wav")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--frames 3 --frames 4", "given twice")]
    [InlineData("--bench-frames 0", "--bench-frames wants a whole number above 0")]
    [InlineData("--bench-frames 100 --frames 50", "leave out --frames")]
    [InlineData("--level 2", "--level goes with --mission")]
    [InlineData("--mission Mission_1 --level -1", "--level wants a whole number")]
    [InlineData("--mission Mission_1 --level 0", "1 or more (1 is the first level), not '0'")]
    [InlineData("--mission Mission_1 --scene Sandbox", "leave out --scene")]
    [InlineData("--autoplay everything", "no value or 'campaign', not 'everything'")]
    [InlineData("--autoplay --scene Sandbox", "not --scene")]
    [InlineData("--autoplay campaign --mission Mission_1 --level 2", "leave out --level")]
    [InlineData("--autoplay --replay run.replay", "leave out --autoplay")]
    [InlineData("--autoplay campaign --mission Mission_1 --record run.replay", "--record writes one level")]
    [InlineData("--record run.replay", "give it --mission")]
    [InlineData("--replay run.replay --mission Mission_1", "leave out --mission")]
    [InlineData("--replay run.replay --seed 4", "leave out --seed")]
    [InlineData("--replay a.replay --mission Mission_1 --record b.replay", "leave out --mission")]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--replay /tmp", "is a folder")]
    public void Bad_command_lines_name_the_fault(string line, string fault)
    {
        var o = HostOptions.Parse(Split(line), out var error);
        // No half-filled options may come back with an error, so a caller can go by the null
        // alone.
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(fault, error);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused()
    {
        // GetTempFileName creates the file as well as naming it, so the path exists as a file when
        // Parse looks at it. The finally block removes it even if an assertion fails.
        var file = Path.GetTempFileName();
        try
        {
            Assert.Null(HostOptions.Parse(["--data-dir", file], out var error));
            Assert.Contains("is a file", error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Splits at spaces only and knows no quotes, so a value in the tables cannot contain one. An
    /// argument such as --frames= stays whole, with nothing after the equals sign.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Lists only what was set, in a fixed order that the expected texts must follow whatever the
    /// order on the command line: --autoplay campaign --headless reads back as headless
    /// autoplay=campaign. An option without a line here goes unnoticed by the table, so a new one
    /// needs its own part.
    /// </summary>
    private static string Describe(HostOptions o)
    {
        var parts = new List<string>();
        // The default scene is left out to keep the rows short, except beside a screenshot, where
        // it is shown either way.
        if (o.Scene != HostOptions.DefaultScene || o.Screenshot != null) parts.Add($"scene={o.Scene}");
        if (o.Headless) parts.Add("headless");
        if (o.Frames != null) parts.Add($"frames={o.Frames}");
        if (o.BenchFrames != null) parts.Add($"bench={o.BenchFrames}");
        if (o.Screenshot != null) parts.Add($"shot={o.Screenshot}");
        if (o.Seed != null) parts.Add($"seed={o.Seed}");
        if (o.Validate) parts.Add("validate");
        if (o.Help) parts.Add("help");
        // The level is printed only with its mission, which makes the default of 1 visible.
        if (o.Mission != null) parts.Add($"mission={o.Mission} level={o.Level}");
        if (o.Autoplay != null) parts.Add($"autoplay={o.Autoplay}");
        return string.Join(' ', parts);
    }
}
