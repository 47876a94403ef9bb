using System.ComponentModel;
using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Desktop;

/// <summary>
/// Opens a web page in the user's browser through the platform's opener, with the address as one
/// argument and no shell, so nothing in an address is ever run as a command.
/// </summary>
internal static class BrowserLinks
{
    public static ProcessStartInfo StartInfo(string url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi.FileName = "open";
        }
        else
        {
            psi.FileName = "xdg-open";
        }
        psi.ArgumentList.Add(url);
        return psi;
    }

    public static void Open(string url)
    {
        try
        {
            using var _ = Process.Start(StartInfo(url));
            Log.Info($"Opened {url} in the browser.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"The page {url} could not be opened ({e.Message}).");
        }
    }
}
