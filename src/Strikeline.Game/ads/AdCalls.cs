using Strikeline.Platform;

namespace Strikeline.Game.Ads;

/// <summary>Calls into an ad SDK: one that fails costs the advertisement, never the game.</summary>
internal static class AdCalls
{
    public static bool Try(string network, string what, Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"The {network} failed to {what}: {e.Message}");
            return false;
        }
    }
}
