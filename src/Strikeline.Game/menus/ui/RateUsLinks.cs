using System.ComponentModel;
using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Game.Menus.Ui;

/// <summary>
/// Opens web pages in the user's browser: the platform's opener ("xdg-open" on Linux) started
/// directly with the address as its one argument, never through a shell. Tests replace
/// <see cref="Opener"/> so nothing is started.
/// </summary>
public sealed class ExternalLinks
{
    public const string RateFile = "rate.json";

    public static ExternalLinks Of(Engine engine) => engine.Service<ExternalLinks>();

    public Func<string, bool> Opener { get; set; } = OpenInBrowser;

    /// <summary>Opens an http(s) address; anything else is refused and logged.</summary>
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Not a web address, not opened: '{url}'.");
            return false;
        }
        return Opener(uri.AbsoluteUri);
    }

    /// <summary>The store page players rate the game on (content/rate.json), or "" when it cannot be read.</summary>
    public static string RateUrl(Engine engine)
    {
        try
        {
            return DataReader.Parse(RateFile, engine.Content.ReadText(RateFile)).RejectUnknownKeys(["url"]).String("url");
        }
        catch (Exception e) when (e is ContentException or IOException)
        {
            Log.Warning($"No rate-us address: {e.Message}");
            return "";
        }
    }

    private static bool OpenInBrowser(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{url}' with {program}: {e.Message}");
            return false;
        }
    }
}
