/*
 * Pins down where DataPaths puts the data and log folders, given an optional override, an
 * environment lookup and a Windows flag. Env turns a short string into that lookup, so the rules
 * of both platforms can be tested on any machine without touching real variables. The override is
 * tried first, then the platform's variables, and an unusable result has to raise an error that
 * helps the user.
 */
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Tests.Preferences;

public class DataPathsTests
{
    /// <summary>
    /// Parses "A=1;B=2" on each lookup and returns null for a name that is absent. "B=" yields an
    /// empty string instead, which lets the tests tell a variable set to nothing from one not set.
    /// Each entry needs an equals sign, because the slice before it relies on its index.
    /// </summary>
    private static Func<string, string?> Env(string pairs) => name =>
    {
        foreach (var pair in pairs.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (pair[..eq] == name) return pair[(eq + 1)..];
        }
        return null;
    };

    [Theory]
    [InlineData("HOME=/home/ana", false, "/home/ana/.local/share/strikeline", "/home/ana/.local/state/strikeline")]
    [InlineData("HOME=/home/ana/", false, "/home/ana/.local/share/strikeline", "/home/ana/.local/state/strikeline")]
    [InlineData("HOME=/home/ana;XDG_DATA_HOME=/data", false, "/data/strikeline", "/home/ana/.local/state/strikeline")]
    [InlineData("HOME=/home/ana;XDG_STATE_HOME=/state/", false, "/home/ana/.local/share/strikeline", "/state/strikeline")]
    [InlineData("HOME=/home/ana;XDG_DATA_HOME=/d;XDG_STATE_HOME=/s", false, "/d/strikeline", "/s/strikeline")]
    // Empty or relative XDG values are invalid and ignored.
    [InlineData("HOME=/home/ana;XDG_DATA_HOME=;XDG_STATE_HOME=", false, "/home/ana/.local/share/strikeline", "/home/ana/.local/state/strikeline")]
    [InlineData("HOME=/home/ana;XDG_DATA_HOME=data;XDG_STATE_HOME=./s", false, "/home/ana/.local/share/strikeline", "/home/ana/.local/state/strikeline")]
    [InlineData("HOME=/;XDG_DATA_HOME=/", false, "/strikeline", "/.local/state/strikeline")]
    [InlineData(@"LOCALAPPDATA=C:\Users\ana\AppData\Local;XDG_DATA_HOME=/d;HOME=/h", true, @"C:\Users\ana\AppData\Local\Strikeline", @"C:\Users\ana\AppData\Local\Strikeline\logs")]
    [InlineData(@"LOCALAPPDATA=C:\Local\", true, @"C:\Local\Strikeline", @"C:\Local\Strikeline\logs")]
    public void Folders_follow_the_environment(string env, bool windows, string data, string logs)
    {
        // A null override leaves the choice to the environment. With HOME=/ the log folder is
        // "/.local/state/strikeline", without a doubled slash.
        Assert.Equal(data, DataPaths.DataFolder(null, Env(env), windows));
        Assert.Equal(logs, DataPaths.LogFolder(null, Env(env), windows));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_override_wins_and_keeps_the_logs_inside_it(bool windows)
    {
        using var dir = new TempFolder();
        // The variables of both platforms are set, so a result equal to the override shows that it
        // beat them all. Logs then sit in "logs" under it even off Windows, where they would
        // otherwise go to the state folder.
        var env = Env(@"HOME=/home/ana;XDG_DATA_HOME=/d;XDG_STATE_HOME=/s;LOCALAPPDATA=C:\L");

        Assert.Equal(dir.Path, DataPaths.DataFolder(dir.Path, env, windows));
        Assert.Equal(Path.Combine(dir.Path, "logs"), DataPaths.LogFolder(dir.Path, env, windows));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("run-data"), DataPaths.DataFolder("run-data", Env(""), false));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void An_empty_override_is_refused(string dir)
    {
        // HOME is valid here, so the exception can come only from the override. Blank text is
        // refused and does not fall back to the environment as null does.
        var e = Assert.Throws<ArgumentException>(() => DataPaths.DataFolder(dir, Env("HOME=/h"), false));
        Assert.Contains("data folder", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty HOME counts as missing, and on Windows a valid HOME does not replace LOCALAPPDATA.
    /// </summary>
    [Theory]
    [InlineData("", false, "HOME")]
    [InlineData("HOME=", false, "HOME")]
    [InlineData("HOME=/h", true, "LOCALAPPDATA")]
    public void Without_a_home_the_error_names_what_is_missing(string env, bool windows, string variable)
    {
        var e = Assert.Throws<InvalidOperationException>(() => DataPaths.DataFolder(null, Env(env), windows));
        Assert.Contains(variable, e.Message, StringComparison.Ordinal);
        Assert.Contains("--data-dir", e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => DataPaths.LogFolder(null, Env(env), windows));
    }

    [Fact]
    public void The_process_folders_are_absolute()
    {
        // No lookup is passed, so the result depends on the machine and only its being rooted can
        // be asserted.
        Assert.True(Path.IsPathRooted(DataPaths.DataFolder(null)));
        Assert.True(Path.IsPathRooted(DataPaths.LogFolder(null)));
    }
}
