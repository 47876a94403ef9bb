using System.Diagnostics;
using System.Globalization;
using Strikeline.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Strikeline.Tests.Preferences;

/// <summary>
/// Kills a process that writes preferences as fast as it can, many times over, and checks that
/// the file on disk always parses and holds every write the process reported done. The child is
/// this test assembly run by the dotnet host with <see cref="StartupHook"/> doing the writing, so
/// it exercises the real store code.
/// </summary>
public class PreferenceCrashTests(ITestOutputHelper output)
{
    internal const string FolderVariable = "STRIKELINE_PREFS_CRASH_DIR";
    internal const int Keys = 16;

    [Fact]
    public void Killed_while_writing_the_store_keeps_every_acknowledged_write()
    {
        // SIGKILL and a folder fsync are what this checks; other systems have neither.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var random = new RandomSource(20261223);
        int acknowledged = -1, midWrite = 0, fromBackup = 0, killedBeforeFirstAck = 0;
        const int rounds = 24;

        for (int round = 0; round < rounds; round++)
        {
            var acks = RunChildAndKill(dir.Path, random.Range(20, 250));
            if (acks.Count > 0) acknowledged = Math.Max(acknowledged, acks[^1]);
            else killedBeforeFirstAck++;
            if (File.Exists(Path.Combine(dir.Path, FilePreferenceStore.FileName + ".tmp"))) midWrite++;

            Assert.Empty(dir.Names("*corrupt*"));
            // Whatever file is there parses (Parse throws naming the fault otherwise).
            string main = Path.Combine(dir.Path, FilePreferenceStore.FileName);
            if (File.Exists(main)) Assert.True(FilePreferenceStore.Parse(File.ReadAllBytes(main)).Count <= Keys + 2);
            var store = new FilePreferenceStore(dir.Path);
            Assert.True(store.OpenedFrom != PreferenceSource.Fresh || acknowledged == -1, $"round {round}: nothing on disk after {acknowledged} was acknowledged");
            if (store.OpenedFrom == PreferenceSource.Backup) fromBackup++;
            AssertIsAStateAfter(store, acknowledged, round);
        }

        output.WriteLine($"{rounds} kills, {acknowledged + 1} acknowledged iterations, {midWrite} left an unfinished temporary file, {fromBackup} started from the backup, {killedBeforeFirstAck} killed before their first acknowledgement");
    }

    /// <summary>
    /// The writes happen in order (k{i % 16} = i, f = i / 10, count = i), so the disk must show the
    /// state after some prefix of them that reaches at least the last acknowledged iteration.
    /// </summary>
    private static void AssertIsAStateAfter(FilePreferenceStore store, int acknowledged, int round)
    {
        int c = store.GetInt("count", -1);
        Assert.True(c >= acknowledged, $"round {round}: count {c} on disk, but {acknowledged} was acknowledged");
        float f = store.GetFloat("f", float.NaN);
        bool nextStringWritten = store.GetString("k" + ((c + 1) % Keys)) == (c + 1).ToString(CultureInfo.InvariantCulture);
        bool nextFloatWritten = f == (c + 1) / 10f;
        bool noFloatYet = c == -1 && !store.HasKey("f");
        Assert.True(nextFloatWritten || f == c / 10f || noFloatYet, $"round {round}: f = {f} with count {c}");
        if (nextFloatWritten) Assert.True(nextStringWritten, $"round {round}: f of {c + 1} without its string");
        for (int j = 0; j < Keys; j++)
        {
            if (nextStringWritten && j == (c + 1) % Keys) continue;
            int last = c - ((c - j) % Keys + Keys) % Keys;
            string expected = last >= 0 ? last.ToString(CultureInfo.InvariantCulture) : "";
            Assert.Equal(expected, store.GetString("k" + j));
        }
    }

    private static List<int> RunChildAndKill(string folder, int writeMillis)
    {
        string assembly = typeof(PreferenceCrashTests).Assembly.Location;
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(assembly);
        psi.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        psi.Environment[FolderVariable] = folder;

        var acks = new List<int>();
        using var firstAck = new ManualResetEventSlim();
        using var child = new Process { StartInfo = psi };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (acks)
            {
                if (int.TryParse(e.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) acks.Add(i);
            }
            firstAck.Set();
        };
        child.Start();
        child.BeginOutputReadLine();
        try
        {
            Assert.True(firstAck.Wait(TimeSpan.FromSeconds(30)), "the writing child never started");
            Thread.Sleep(writeMillis);
        }
        finally
        {
            child.Kill(); // SIGKILL: no finally blocks, no flushing, nothing.
            child.WaitForExit();
        }
        lock (acks) return acks;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
