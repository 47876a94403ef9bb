using System.Globalization;
using Strikeline.Platform;
using Strikeline.Tests.Preferences;

/// <summary>
/// The writing child of <see cref="PreferenceCrashTests"/>. The dotnet host calls this before the
/// test assembly's (empty) entry point when DOTNET_STARTUP_HOOKS names the assembly; it has to be
/// called StartupHook and live outside any namespace. Without the folder variable it does nothing.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        string? folder = Environment.GetEnvironmentVariable(PreferenceCrashTests.FolderVariable);
        if (string.IsNullOrEmpty(folder)) return;

        var store = new FilePreferenceStore(folder);
        Console.WriteLine("opened");
        int start = store.GetInt("count", -1) + 1;
        // The parent kills this process within a second; the bound only stops an orphan.
        for (int i = start; i < start + 200_000; i++)
        {
            store.SetString("k" + (i % PreferenceCrashTests.Keys), i.ToString(CultureInfo.InvariantCulture));
            store.SetFloat("f", i / 10f);
            store.SetInt("count", i);
            if (store.HasUnsavedChanges) Environment.Exit(2);
            Console.WriteLine(i.ToString(CultureInfo.InvariantCulture));
        }
        Environment.Exit(3);
    }
}
