using Strikeline.Platform;

namespace Strikeline.Game.Missions;

/// <summary>
/// A content file read once per running game: the first reader keeps what it read; a file that does
/// not read is logged once and the fallback stands in for it, so the game goes on without it.
/// </summary>
public static class ContentOnce
{
    public static T Of<T>(Engine engine, string what, Func<ContentLibrary, T> load, Func<T> fallback) where T : class
    {
        var holder = engine.Service<Holder<T>>();
        if (holder.Value != null) return holder.Value;
        try
        {
            holder.Value = load(engine.Content);
        }
        catch (Exception e) when (e is ContentException or IOException)
        {
            Log.Error($"{what} not loaded: {e.Message}");
            holder.Value = fallback();
        }
        return holder.Value;
    }

    private sealed class Holder<T> where T : class
    {
        public T? Value;
    }
}
