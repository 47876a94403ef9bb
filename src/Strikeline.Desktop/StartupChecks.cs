using System.Runtime.InteropServices;

namespace Strikeline.Desktop;

/// <summary>
/// What must hold before the game starts: on Linux an X display the window library can reach
/// (without one the library crashes instead of failing).
/// Each returns null when all is well, else one sentence for the user.
/// </summary>
internal static partial class StartupChecks
{
    /// <summary>Why the window cannot open here; <paramref name="env"/> reads the environment.</summary>
    public static string? DisplayFault(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library speaks X11 only; a Wayland session offers it through XWayland's DISPLAY.
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "there is no display to open the window on (DISPLAY is not set); run it under xvfb-run -a, or with --headless."
                : "the window needs an X display, and this Wayland session sets no DISPLAY (is XWayland running?); run it under xvfb-run -a, or with --headless.";
        }
        return CanReachX(display) ? null : $"the X display '{display}' cannot be reached; check DISPLAY, run it under xvfb-run -a, or with --headless.";
    }

    private static bool CanReachX(string display)
    {
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return false;
            XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library the window library cannot open a window either.
            return false;
        }
    }

    // .NET adds the path to the reason ("Read-only file system : '/x/y'"); the sentence already names it.
    internal static string Reason(Exception e)
    {
        string m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        return e is UnauthorizedAccessException && cut <= 0 ? "permission denied" : m.TrimEnd('.');
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
