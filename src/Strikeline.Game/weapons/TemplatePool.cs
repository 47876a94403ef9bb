using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// Pieces made from templates and put away inactive when done, one queue a template, kept per engine.
/// The pieces live in the level's scene: those that went with an unloaded scene are forgotten when
/// the next one is in, since taking would skip them anyway and kept they would hold the old level's
/// objects (a shot's shooter) in memory.
/// </summary>
public abstract class TemplatePool<T> where T : Component
{
    private bool _watching;

    protected Dictionary<string, Queue<T>> Free { get; } = new(StringComparer.Ordinal);

    /// <summary>Pieces put away and not taken again (for tests).</summary>
    public int FreeCount => Free.Values.Sum(q => q.Count);

    /// <summary>The engine's pool of this kind, watching its scene loads from the first ask on.</summary>
    protected static TPool Of<TPool>(Engine engine) where TPool : TemplatePool<T>, new()
    {
        var pool = engine.Service<TPool>();
        if (pool._watching) return pool;
        pool._watching = true;
        engine.Scenes.SceneLoaded += _ => pool.ForgetDead();
        return pool;
    }

    protected void PutAway(string template, T piece)
    {
        if (!Free.TryGetValue(template, out var queue)) Free[template] = queue = new Queue<T>();
        queue.Enqueue(piece);
    }

    private void ForgetDead()
    {
        foreach (var queue in Free.Values)
        {
            for (int i = queue.Count; i > 0; i--)
            {
                var piece = queue.Dequeue();
                if (piece.IsAlive()) queue.Enqueue(piece);
            }
        }
    }
}
