using System.Collections.Concurrent;
using System.Text;

namespace Strikeline.Platform.Sdk;

/// <summary>Where analytics lines go. Writing never blocks: a line that cannot be taken is dropped and counted.</summary>
public interface IAnalyticsOutput
{
    /// <summary>Takes one JSON line; false when it was dropped.</summary>
    bool Write(string line);

    /// <summary>Lines dropped so far because the queue was full.</summary>
    long Dropped { get; }

    /// <summary>The last fault the output met writing (a full disk), once; null when none is new.</summary>
    string? TakeFault() => null;
}

/// <summary>
/// Keeps the lines in memory (tests, runs without a state folder, replays): the newest
/// <see cref="Capacity"/> of them, so a long run without a file does not grow without end.
/// </summary>
public sealed class MemoryAnalyticsOutput : IAnalyticsOutput
{
    public const int DefaultCapacity = 1024;

    private readonly Queue<string> _lines = new();
    private long _forgotten;

    public MemoryAnalyticsOutput(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    /// <summary>The oldest lines let go to keep within <see cref="Capacity"/>.</summary>
    public long Forgotten
    {
        get
        {
            lock (_lines) return _forgotten;
        }
    }

    public long Dropped => 0;

    public bool Write(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (_lines)
        {
            if (_lines.Count == Capacity)
            {
                _lines.Dequeue();
                _forgotten++;
            }
            _lines.Enqueue(line);
        }
        return true;
    }
}

/// <summary>
/// Appends analytics lines to a file from a background thread, so a frame never waits on the disk.
/// The queue is bounded: when it is full a line is dropped and counted. The file is rotated when a
/// line would take it past <see cref="MaxBytes"/>: the old one becomes "NAME.1" (one previous file
/// is kept) and a fresh one is started.
/// </summary>
public sealed class AnalyticsWriter : IAnalyticsOutput, IDisposable
{
    public const long DefaultMaxBytes = 5L * 1024 * 1024;
    public const int DefaultCapacity = 4096;

    private readonly BlockingCollection<string> _queue;
    private readonly Thread? _thread;
    private readonly object _fileGate = new();
    private FileStream? _file;
    private long _dropped;
    private string? _fault;
    private bool _disposed;

    /// <param name="background">False leaves the queue for <see cref="Drain"/> (tests take each step themselves).</param>
    public AnalyticsWriter(string path, int capacity = DefaultCapacity, long maxBytes = DefaultMaxBytes, bool background = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        Path = path;
        MaxBytes = maxBytes;
        _queue = new BlockingCollection<string>(capacity);
        if (!background) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Analytics writer" };
        _thread.Start();
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Lines waiting to be written.</summary>
    public int Queued => _queue.Count;

    public bool Write(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        bool taken;
        try
        {
            taken = !_queue.IsAddingCompleted && _queue.TryAdd(line);
        }
        catch (InvalidOperationException)
        {
            taken = false;
        }
        if (!taken) Interlocked.Increment(ref _dropped);
        return taken;
    }

    public string? TakeFault() => Interlocked.Exchange(ref _fault, null);

    /// <summary>Writes every line queued so far on the calling thread; for a writer made without its thread.</summary>
    public int Drain()
    {
        if (_thread != null) throw new InvalidOperationException("This writer drains on its own thread.");
        int n = 0;
        while (_queue.TryTake(out var line))
        {
            Append(line);
            n++;
        }
        Flush();
        return n;
    }

    private void Run()
    {
        foreach (var line in _queue.GetConsumingEnumerable())
        {
            Append(line);
            if (_queue.Count == 0) Flush();
        }
        Flush();
    }

    private void Append(string line)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (_fileGate)
        {
            try
            {
                _file ??= Open(FileMode.Append);
                if (_file.Length > 0 && _file.Length + bytes.Length > MaxBytes) Rotate();
                _file.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The line is lost; the game thread hears of it once and play goes on.
                Interlocked.Increment(ref _dropped);
                _fault = $"{Path}: {e.Message}";
                _file?.Dispose();
                _file = null;
            }
        }
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        File.Move(Path, Path + ".1", overwrite: true);
        _file = Open(FileMode.CreateNew);
    }

    private FileStream Open(FileMode mode)
    {
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(Path, mode, FileAccess.Write, FileShare.Read);
    }

    private void Flush()
    {
        lock (_fileGate)
        {
            try
            {
                _file?.Flush();
            }
            catch (IOException e)
            {
                _fault = $"{Path}: {e.Message}";
            }
        }
    }

    /// <summary>Writes what is queued, then closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.CompleteAdding();
        if (_thread != null) _thread.Join();
        else Drain();
        lock (_fileGate)
        {
            _file?.Dispose();
            _file = null;
        }
        _queue.Dispose();
    }
}
