/*
 * Checks how the desktop program reads its options, reports a fatal error and opens web pages. The
 * option test walks the parser's own list and uses Sample to give each option a value it accepts.
 * The fatal-error test runs a real DesktopHost in this process, makes a scene load throw, and
 * reads both the captured console text and the log file. The link tests cover the parsing of
 * links.json, the process start settings for a browser, and the refusal of a link that is not a
 * web page.
 */
using Strikeline.Desktop;
using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Desktop;

/// <summary>The command line's --version and --help, the fatal-error message, and the links the menus open.</summary>
public class StartAndStopTests
{
    /// <summary>
    /// Gives a usable value for an option, or an empty string for one passed alone. The help test
    /// loops over HostOptions.Options, so a new option that needs a value needs an arm here too, or
    /// it reaches the parser without one.
    /// </summary>
    private static string Sample(string option) => option switch
    {
        "--scene" => "Sandbox",
        "--frames" or "--bench-frames" or "--seed" or "--level" => "1",
        "--screenshot" => "/tmp/x.png",
        "--audio-out" => "/tmp/x.wav",
        "--data-dir" or "--export-sounds" => "/tmp",
        "--mission" => "Mission_1",
        "--quality" => "medium",
        "--record" or "--replay" => "/tmp/x.replay",
        _ => "",
    };

    [Fact]
    public void Help_lists_every_option_the_parser_takes_and_version_is_one()
    {
        foreach (var option in HostOptions.Options)
        {
            // The two leading spaces tie the match to the option's own entry in the usage text; a
            // mention after a single space inside a sentence does not count.
            Assert.Contains("  " + option, HostOptions.Usage, StringComparison.Ordinal);
            string[] args = Sample(option) is { Length: > 0 } v ? [option, v] : [option];
            // These two are tried together with a mission, so --level becomes --level 1 --mission
            // Mission_1.
            if (option is "--level" or "--record") args = [.. args, "--mission", "Mission_1"];
            var parsed = HostOptions.Parse(args, out var error);
            Assert.True(parsed != null, $"{option}: {error}");
        }
        Assert.True(HostOptions.Parse(["--version"], out _)!.Version);
        Assert.Matches(@"^Strikeline \d+\.\d+\.\d+", HostOptions.VersionText);
    }

    [Fact]
    public void A_fatal_error_at_start_names_the_log_file_on_the_console_and_in_the_log()
    {
        string dir = TempFolder.New();
        var options = HostOptions.Parse(["--data-dir", dir, "--headless", "--frames", "3", "--scene", "Sandbox"], out _)!;
        var errors = new StringWriter();
        int code;
        // The block disposes the host before the log is read below, so the file is checked only
        // after the host has finished with it.
        using (var host = new DesktopHost(options) { Errors = errors })
        {
            // Hooked up before Run, so the exception is raised from inside the run while the scene
            // loads. Run must turn it into exit code 1 and not let it escape to the test.
            host.Engine.Scenes.SceneLoaded += _ => throw new InvalidOperationException("the sky fell");
            code = host.Run();
        }

        Assert.Equal(1, code);
        string logFile = Path.Combine(dir, "logs", "strikeline.log");
        Assert.Contains("Strikeline stopped on an error: the sky fell", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains(logFile, errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: the sky fell", File.ReadAllText(logFile), StringComparison.Ordinal);
    }

    //  links.json | fault names
    [Theory]
    [InlineData("""{ "privacyPolicy": "https://a.example/p", "storePrefix": "https://a.example/s/", "applicationId": "x", "moreGames": "https://a.example/g", "extra": 1 }""", "extra")]
    [InlineData("""{ "privacyPolicy": "file:///etc/passwd", "storePrefix": "https://a.example/s/", "applicationId": "x", "moreGames": "https://a.example/g" }""", "privacyPolicy")]
    [InlineData("""{ "privacyPolicy": "https://a.example/p", "storePrefix": "javascript:alert(1)", "applicationId": "x", "moreGames": "https://a.example/g" }""", "storePrefix")]
    [InlineData("""{ "privacyPolicy": "https://a.example/p", "storePrefix": "https://a.example/s/", "applicationId": "", "moreGames": "https://a.example/g" }""", "applicationId")]
    public void Links_are_web_addresses_only_and_the_file_takes_no_other_key(string json, string field)
    {
        // Each row spoils one thing in an otherwise valid file: an unknown key, a file: or
        // javascript: scheme, or an empty id. The message must name the key at fault.
        var e = Assert.Throws<ContentException>(() => MenuLinks.Parse(json));
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_links_read_and_a_page_opens_with_its_address_as_one_argument_without_a_shell()
    {
        using var host = new TestHost();
        var links = MenuLinks.Of(host.Engine);
        Assert.All(new[] { links.PrivacyPolicy, links.StorePage, links.MoreGames }, u => Assert.True(MenuLinks.IsWebUrl(u), u));

        // Holds a space, a semicolon, an ampersand and $( ), which a shell would split or expand.
        // The address must come through as the last argument, character for character.
        const string odd = "https://a.example/p?q=1;rm -rf ~&x=$(id)";
        var psi = BrowserLinks.StartInfo(odd);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(odd, psi.ArgumentList[^1]);
        if (OperatingSystem.IsLinux()) Assert.Equal(("xdg-open", 1), (psi.FileName, psi.ArgumentList.Count));

        // OpenUrl must turn down a file: address without throwing, and the empty Opened list shows
        // that nothing was passed on.
        LinkOpener.OpenUrl("file:///etc/passwd");
        Assert.Empty(LinkOpener.Of(host.Engine).Opened);
    }
}
