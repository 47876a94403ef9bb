using Strikeline.Platform;

namespace Strikeline.Game.Ads;

/// <summary>
/// Rewarded videos as the level's interface asks for them. The game has no advertising layer yet,
/// so none is ever available and the callers show their not-available pages.
/// </summary>
internal static class RewardedVideos
{
    public static bool IsAnyAvailable(string reward)
    {
        Log.Info($"Rewarded video '{reward}' asked for; none is available.");
        return false;
    }
}
