using Strikeline.Platform;

namespace Strikeline.Tests.Preferences;

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "strikeline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A store that saved "coins" twice: 200 in the main file, 100 in the backup.</summary>
    public FilePreferenceStore SavedTwice()
    {
        var store = new FilePreferenceStore(Path);
        store.SetInt("coins", 100);
        store.SetInt("coins", 200);
        return store;
    }

    public string[] Names(string pattern = "*") =>
        Directory.GetFileSystemEntries(Path, pattern).Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects the log lines, on this thread before any engine, that mention one text.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink _sink = new();
    private readonly string _about;
    private readonly LogBinding _binding;

    public LogCapture(string about)
    {
        _about = about;
        Logger = new Logger();
        Logger.AddSink(_sink);
        _binding = Log.Bind(Logger);
    }

    /// <summary>Bind it on another thread to hear that thread too.</summary>
    public Logger Logger { get; }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => _sink.Lines.Where(l => l.Line.Contains(_about, StringComparison.Ordinal)).ToArray();

    public int Count(LogLevel level) => Lines.Count(l => l.Level == level);

    public void Dispose() => _binding.Dispose();
}
