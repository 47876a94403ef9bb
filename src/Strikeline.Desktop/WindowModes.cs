using System.Runtime.InteropServices;
using Raylib_cs;
using Strikeline.Platform.Settings;

namespace Strikeline.Desktop;

/// <summary>What <see cref="WindowModes"/> needs of the window; the real one is Raylib's, tests give their own.</summary>
public interface IWindowBackend
{
    bool IsFullscreen { get; }
    (int Width, int Height) WindowSize { get; }
    (int Width, int Height) MonitorSize { get; }
    void SetWindowSize(int width, int height);
    void ToggleFullscreen();
    void SetVsync(bool on);

    /// <summary>0 lifts the cap.</summary>
    void SetFrameCap(int framesPerSecond);
}

/// <summary>
/// Keeps the window in line with the settings every frame: full screen or windowed, vsync, the frame
/// cap. Going full screen remembers the window's size, and leaving it gives that size back. F11 and
/// Alt+Enter flip the full-screen setting, so the choice is kept for the next launch like any other.
/// </summary>
public sealed class WindowModes(IWindowBackend window)
{
    private (int Width, int Height) _windowed = (DesktopHost.WindowWidth, DesktopHost.WindowHeight);
    private bool? _vsync;
    private int? _frameCap;

    /// <summary>The size the window returns to when full screen ends.</summary>
    public (int Width, int Height) WindowedSize => _windowed;

    public static void Toggle(GameSettings settings) => settings.Fullscreen = !settings.Fullscreen;

    /// <summary>Whether <see cref="Apply"/> would now go in or out of full screen, which resizes the window.</summary>
    public bool WouldResize(GameSettings settings) => settings.Fullscreen != window.IsFullscreen;

    public void Apply(GameSettings settings)
    {
        bool full = settings.Fullscreen;
        if (full != window.IsFullscreen)
        {
            if (full)
            {
                _windowed = window.WindowSize;
                var monitor = window.MonitorSize;
                window.SetWindowSize(monitor.Width, monitor.Height);
                window.ToggleFullscreen();
            }
            else
            {
                window.ToggleFullscreen();
                window.SetWindowSize(_windowed.Width, _windowed.Height);
            }
        }
        bool vsync = settings.Vsync;
        if (_vsync != vsync)
        {
            _vsync = vsync;
            window.SetVsync(vsync);
        }
        int cap = settings.FrameCap;
        if (_frameCap != cap)
        {
            _frameCap = cap;
            window.SetFrameCap(cap);
        }
    }
}

/// <summary>The Raylib window.</summary>
internal sealed class RaylibWindow : IWindowBackend
{
    public bool IsFullscreen => Raylib.IsWindowFullscreen();

    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void ToggleFullscreen() => Raylib.ToggleFullscreen();

    public void SetVsync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private readonly FramePacer _pacer = new();
    private int _frameCap;

    public void SetFrameCap(int framesPerSecond) => _frameCap = Math.Max(framesPerSecond, 0);

    /// <summary>
    /// Shows the drawn frame, then holds the frame cap. The host's loop does raylib's EndDrawing
    /// itself (swap, poll), so raylib's own wait never runs.
    /// </summary>
    public void Present()
    {
        Raylib.SwapScreenBuffer();
        double wait = _pacer.Next(System.Diagnostics.Stopwatch.GetTimestamp(), _frameCap);
        if (wait > 0) Raylib.WaitTime(wait);
    }
}

/// <summary>
/// Spaces frames for a frame cap: after each shown frame, how long to wait so that frames come no
/// closer than one period apart. A frame that comes late waits nothing and starts the count afresh,
/// so a slow stretch is never made up for with a burst.
/// </summary>
public sealed class FramePacer
{
    private long _last;
    private readonly long _frequency;

    public FramePacer(long ticksPerSecond = 0) => _frequency = ticksPerSecond > 0 ? ticksPerSecond : System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Seconds to wait now, <paramref name="now"/> in ticks; a cap of 0 or less waits never.</summary>
    public double Next(long now, int cap)
    {
        if (cap <= 0)
        {
            _last = 0;
            return 0;
        }
        long period = _frequency / cap;
        if (_last != 0 && now < _last + period)
        {
            long target = _last + period;
            _last = target;
            return (target - now) / (double)_frequency;
        }
        _last = now;
        return 0;
    }
}

/// <summary>The OpenGL renderer's name, to tell a software rasterizer from a graphics card.</summary>
internal static class GlRenderer
{
    private const uint GL_RENDERER = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetString(uint name);

    /// <summary>The system's OpenGL library, whose exports act on the current context.</summary>
    public static string LibraryName => OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";

    /// <summary>The current context's renderer, or null when it cannot be asked.</summary>
    public static string? Name()
    {
        if (!NativeLibrary.TryLoad(LibraryName, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
        var get = Marshal.GetDelegateForFunctionPointer<GetString>(fn);
        var p = get(GL_RENDERER);
        return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
    }
}

/// <summary>Which kind of GL renderer a window got, from its renderer string alone.</summary>
public static class RendererClass
{
    /// <summary>Mesa's llvmpipe and softpipe, SwiftShader, the Windows basic renderer: pixels made by the processor.</summary>
    public static bool IsSoftware(string? glRenderer)
    {
        if (string.IsNullOrEmpty(glRenderer)) return false;
        ReadOnlySpan<string> software = ["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "basic render"];
        foreach (var s in software)
        {
            if (glRenderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
