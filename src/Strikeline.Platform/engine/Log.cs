using System.Globalization;

namespace Strikeline.Platform;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>A place log lines go.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// One levelled log: lines go to every sink added (the console and the log file in the desktop
/// game; a list in tests). Each engine writes to its own, so engines side by side in one process
/// (tests in parallel, a bot beside the window) never hear each other. Safe to call from any thread.
/// </summary>
public sealed class Logger
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = [];

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <param name="frame">The frame the line belongs to, or null outside a running engine.</param>
    public void Write(LogLevel level, string message, int? frame)
    {
        if (level < MinimumLevel) return;
        var sinks = _sinks;
        // Nobody listening: format nothing, so a quiet log costs a frame no allocation.
        if (sinks.Length == 0) return;
        string at = frame?.ToString(CultureInfo.InvariantCulture) ?? "-";
        string line = $"[{level.ToString().ToUpperInvariant()}] f{at} {message}";
        foreach (var s in sinks)
        {
            try
            {
                s.Write(level, line);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
            catch (ObjectDisposedException)
            {
                // A sink closed under a late line (a host shutting down) loses that line only.
            }
        }
    }
}

/// <summary>
/// The front every piece of code logs through: the calling thread's engine's <see cref="Logger"/>,
/// else the logger bound to the thread with <see cref="Bind"/> (start-up, before an engine exists),
/// else nowhere.
/// </summary>
public static class Log
{
    [ThreadStatic] private static Logger? t_bound;

    /// <summary>Where a line written now on this thread goes, if anywhere.</summary>
    public static Logger? Current => Engine.HasCurrent ? Engine.Current.Logger : t_bound;

    /// <summary>The logger bound to this thread, which engines made on it share.</summary>
    public static Logger? Bound => t_bound;

    /// <summary>Binds a logger to the calling thread until the returned scope ends.</summary>
    public static LogBinding Bind(Logger logger)
    {
        var previous = t_bound;
        t_bound = logger;
        return new LogBinding(previous);
    }

    internal static void Restore(Logger? previous) => t_bound = previous;

    /// <summary>Adds a sink to this thread's current logger (an error when there is none).</summary>
    public static void AddSink(ILogSink sink) =>
        (Current ?? throw new InvalidOperationException("No logger on this thread: make an engine or bind one first.")).AddSink(sink);

    public static void RemoveSink(ILogSink sink) => Current?.RemoveSink(sink);

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (Engine.HasCurrent)
        {
            var engine = Engine.Current;
            engine.Logger.Write(level, message, engine.Time.FrameCount);
        }
        else
        {
            t_bound?.Write(level, message, null);
        }
    }
}

/// <summary>Ends a <see cref="Log.Bind"/>, putting back the logger bound before it.</summary>
public readonly struct LogBinding : IDisposable
{
    private readonly Logger? _previous;

    internal LogBinding(Logger? previous) => _previous = previous;

    public void Dispose() => Log.Restore(_previous);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
        else Console.WriteLine(line);
    }
}

/// <summary>Appends lines, time-stamped, to a file; the previous run's file is kept as ".1".</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string line)
    {
        lock (_gate) _writer.WriteLine($"{WallClock.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (_lines) _lines.Add((level, line));
    }
}
