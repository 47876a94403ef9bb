using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>The put-away queues of the weapon pools, one a template.</summary>
internal static class PooledQueues
{
    /// <summary>
    /// Forgets the pieces that went with an unloaded scene, when the next one is in: taking them would
    /// skip them anyway, but kept they hold the old level's objects (a shot's shooter) in memory.
    /// </summary>
    public static void ForgetDeadOnSceneLoad<T>(Engine engine, Dictionary<string, Queue<T>> free) where T : Component
    {
        engine.Scenes.SceneLoaded += _ =>
        {
            foreach (var queue in free.Values)
            {
                for (int i = queue.Count; i > 0; i--)
                {
                    var piece = queue.Dequeue();
                    if (piece.IsAlive()) queue.Enqueue(piece);
                }
            }
        };
    }
}
