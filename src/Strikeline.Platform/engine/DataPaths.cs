namespace Strikeline.Platform;

/// <summary>
/// Where the game keeps its files: the data folder (preferences, analytics) and the log folder.
/// The environment comes in as a function so tests never touch the process environment.
/// </summary>
public static class DataPaths
{
    public const string AppFolder = "strikeline";
    public const string WindowsAppFolder = "Strikeline";

    /// <summary>The data folder for this process: the override, else the user's data folder.</summary>
    public static string DataFolder(string? overrideDir) =>
        DataFolder(overrideDir, ProcessEnvironment, OperatingSystem.IsWindows());

    /// <summary>The log folder for this process: beside an overridden data folder, else the user's state folder.</summary>
    public static string LogFolder(string? overrideDir) =>
        LogFolder(overrideDir, ProcessEnvironment, OperatingSystem.IsWindows());

    /// <summary>
    /// A path as the log shows it: under the user's home as <c>~/...</c>, so a shared log names
    /// neither the home folder nor the user.
    /// </summary>
    public static string ForDisplay(string path) => ForDisplay(path, ProcessEnvironment("HOME"));

    public static string ForDisplay(string path, string? home)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (string.IsNullOrEmpty(home)) return path;
        string h = home.TrimEnd('/', '\\');
        if (h.Length == 0) return path;
        if (path == h) return "~";
        if (path.Length > h.Length && path.StartsWith(h, StringComparison.Ordinal) && path[h.Length] is '/' or '\\')
            return "~" + path[h.Length..];
        return path;
    }

    // The system knows the home and local app-data folders even when the variables are unset.
    private static string? ProcessEnvironment(string name)
    {
        string? v = Environment.GetEnvironmentVariable(name);
        if (!string.IsNullOrEmpty(v)) return v;
        var folder = name switch
        {
            "HOME" => Environment.SpecialFolder.UserProfile,
            "LOCALAPPDATA" => Environment.SpecialFolder.LocalApplicationData,
            _ => (Environment.SpecialFolder?)null,
        };
        return folder is { } f ? Environment.GetFolderPath(f) : null;
    }

    /// <summary>
    /// <paramref name="overrideDir"/> (the <c>--data-dir</c> option) if given; else
    /// <c>$XDG_DATA_HOME/strikeline</c>, else <c>~/.local/share/strikeline</c>; on Windows
    /// <c>%LOCALAPPDATA%\Strikeline</c>.
    /// </summary>
    public static string DataFolder(string? overrideDir, Func<string, string?> env, bool windows)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (overrideDir != null) return Override(overrideDir);
        if (windows) return Join(true, LocalAppData(env), WindowsAppFolder);
        string? xdg = XdgDir(env, "XDG_DATA_HOME");
        return xdg != null ? Join(false, xdg, AppFolder) : Join(false, Home(env), ".local/share/" + AppFolder);
    }

    /// <summary>
    /// <c>&lt;override&gt;/logs</c> when the data folder is overridden, so such a run leaves nothing in
    /// the user's folders; else <c>$XDG_STATE_HOME/strikeline</c>, else
    /// <c>~/.local/state/strikeline</c>; on Windows <c>%LOCALAPPDATA%\Strikeline\logs</c>.
    /// </summary>
    public static string LogFolder(string? overrideDir, Func<string, string?> env, bool windows)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (overrideDir != null) return Path.Combine(Override(overrideDir), "logs");
        if (windows) return Join(true, Join(true, LocalAppData(env), WindowsAppFolder), "logs");
        string? xdg = XdgDir(env, "XDG_STATE_HOME");
        return xdg != null ? Join(false, xdg, AppFolder) : Join(false, Home(env), ".local/state/" + AppFolder);
    }

    private static string Override(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) throw new ArgumentException("The data folder given is empty; name a folder.", nameof(dir));
        return Path.GetFullPath(dir);
    }

    // The XDG rules say a relative path in these variables is invalid and must be ignored.
    private static string? XdgDir(Func<string, string?> env, string name)
    {
        string? v = env(name);
        return !string.IsNullOrEmpty(v) && v.StartsWith('/') ? v : null;
    }

    private static string Home(Func<string, string?> env)
    {
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home)) throw new InvalidOperationException("No home folder (HOME is not set); pass --data-dir to choose where the game keeps its files.");
        return home;
    }

    private static string LocalAppData(Func<string, string?> env)
    {
        string? dir = env("LOCALAPPDATA");
        if (string.IsNullOrEmpty(dir)) throw new InvalidOperationException("LOCALAPPDATA is not set; pass --data-dir to choose where the game keeps its files.");
        return dir;
    }

    // Joined by hand so the Windows form can be checked on any machine.
    private static string Join(bool windows, string dir, string name)
    {
        char sep = windows ? '\\' : '/';
        string trimmed = dir.TrimEnd('/', '\\');
        if (trimmed.Length == 0) trimmed = dir[..1]; // the root itself
        else trimmed += sep;
        return trimmed + (windows ? name.Replace('/', '\\') : name);
    }
}
