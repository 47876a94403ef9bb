using System.Collections.Concurrent;

namespace Strikeline.Platform.Sdk;

/// <summary>
/// Where the stand-in SDKs raise their callbacks: never on the game thread, as a real network's SDK
/// reports from threads of its own. Whoever listens hands the call to the game thread.
/// </summary>
public interface ISdkCallbackThread
{
    void Raise(Action callback);
}

/// <summary>
/// The game's callback thread: one background thread that raises callbacks in the order they were
/// given. Disposing it lets the queued ones finish and ends the thread.
/// </summary>
public sealed class WorkerCallbackThread : ISdkCallbackThread, IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;

    public WorkerCallbackThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad SDK callbacks" };
        _thread.Start();
    }

    public void Raise(Action callback)
    {
        try
        {
            _queue.Add(callback);
        }
        catch (InvalidOperationException)
        {
            // Shut down: a callback raised while the game closes has no one left to hear it.
        }
    }

    private void Run()
    {
        foreach (var callback in _queue.GetConsumingEnumerable())
        {
            try
            {
                callback();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A listener that throws must not end the SDK's thread; the game thread logs its own faults.
                Console.Error.WriteLine($"An ad SDK callback failed: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
    }
}

/// <summary>
/// Callbacks held until <see cref="RunOnWorker"/> raises them on a fresh thread and waits for it to
/// end: the default where no host gives a thread (tests, tools), so a run takes the same steps every
/// time and a test says when the SDK reports.
/// </summary>
public sealed class HeldCallbackThread : ISdkCallbackThread
{
    private readonly ConcurrentQueue<Action> _held = new();

    public int Held => _held.Count;

    public void Raise(Action callback) => _held.Enqueue(callback);

    /// <summary>Raises every held callback, in order, on another thread; returns how many.</summary>
    public int RunOnWorker()
    {
        int ran = 0;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                while (_held.TryDequeue(out var callback))
                {
                    ran++;
                    callback();
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { Name = "Held SDK callbacks" };
        worker.Start();
        worker.Join();
        if (failure != null) throw new InvalidOperationException($"An SDK callback failed on its thread: {failure.Message}", failure);
        return ran;
    }
}
