using System.Collections.Concurrent;

namespace Strikeline.Platform;

/// <summary>
/// Hands work from other threads (an SDK's callbacks) to the game thread. Any thread may
/// <see cref="Enqueue"/>; the actions run on the game thread, in the order they came, when the frame
/// begins or when the game thread calls <see cref="Pump"/>. Game state is only ever touched there.
/// </summary>
public sealed class MainThreadDispatcher : IEngineSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Engine _engine;
    private readonly int _gameThread;

    private MainThreadDispatcher(Engine engine)
    {
        _engine = engine;
        _gameThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Before everything else in the frame, so what arrived is settled before anything reads it.</summary>
    public int Order => -1000;

    /// <summary>The engine's dispatcher, made on first use; call it on the game thread.</summary>
    public static MainThreadDispatcher Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var d = engine.GetSystem<MainThreadDispatcher>();
        if (d != null) return d;
        d = new MainThreadDispatcher(engine);
        engine.AddSystem(d);
        return d;
    }

    /// <summary>True on the thread the engine runs on.</summary>
    public bool IsGameThread => Environment.CurrentManagedThreadId == _gameThread;

    /// <summary>Actions waiting for the game thread.</summary>
    public int Pending => _queue.Count;

    /// <summary>Safe from any thread: runs <paramref name="action"/> on the game thread soon.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions queued before this call (one that queues another leaves it for the next pump,
    /// so a pump always ends). Returns how many ran. Only the game thread may pump.
    /// </summary>
    public int Pump()
    {
        if (!IsGameThread) throw new InvalidOperationException("The main-thread dispatcher is pumped on the game thread only.");
        int count = _queue.Count, ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e) when (!_engine.Options.ThrowComponentErrors)
            {
                Log.Error($"A dispatched call failed: {e}");
            }
        }
        return ran;
    }

    void IEngineSystem.FrameBegin(Engine engine) => Pump();
}
