/*
 * Answers initialise, load and show requests for named placements through the shared HouseAds,
 * whose timers delay the first two, whose settings and random draws decide the outcome and whose
 * callback thread carries each answer. A load is filled only if initialisation has finished by the
 * time its timer fires. A fill puts the placement's name in a set, and a show takes it out again,
 * so each show needs a load before it. The full-screen slot is shared with the primary network, so
 * an ad from either one blocks a show here.
 */
namespace Strikeline.Platform.Sdk;

public interface IVideoAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
}

public interface IVideoAdsLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, string error, string message);
}

public enum VideoAdsShowCompletionState
{
    Skipped,
    Completed,
    Unknown,
}

public interface IVideoAdsShowListener
{
    void OnShowFailure(string placementId, string error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    /// <summary>
    /// No separate call reports a reward; Completed also comes for interstitials, so check the
    /// placement before granting anything.
    /// </summary>
    void OnShowComplete(string placementId, VideoAdsShowCompletionState state);
}

/// <summary>
/// The second ad network's SDK, stood in for by house ads: placements loaded and shown by name. A
/// placement whose name holds "Rewarded" is a rewarded video (skipping it by closing reports
/// <see cref="VideoAdsShowCompletionState.Skipped"/>); any other is an interstitial. Every listener
/// call is raised on the SDK's callback thread.
/// </summary>
public sealed class VideoAdSdk
{
    public const string Label = "videonetad";

    /// <summary>
    /// Names match by exact case, and loading one twice before a show still allows only one show.
    /// </summary>
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private Engine? _engine;

    public static VideoAdSdk Of(Engine engine)
    {
        var sdk = engine.Service<VideoAdSdk>();
        sdk._engine ??= engine;
        return sdk;
    }

    private HouseAds Ads => HouseAds.Of(_engine!);
    private AdNetworkSettings Settings => Ads.Config.Video;

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";

    /// <summary>
    /// Case is ignored, so "level_rewarded" counts too.
    /// </summary>
    public static bool IsRewardedPlacement(string placementId) => placementId.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);

    public void Initialize(string gameId, bool testMode, IVideoAdsInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        GameId = gameId;
        TestMode = testMode;
        // InitFails is read when the timer fires, so a failure is reported after the same delay as
        // a success.
        Ads.After(Settings.InitSeconds, () =>
        {
            if (Settings.InitFails)
            {
                Ads.Raise(() => listener.OnInitializationFailed(AdErrorNames.InternalError, "The video network could not start."));
                return;
            }
            IsInitialized = true;
            Ads.Raise(listener.OnInitializationComplete);
        });
    }

    public void Load(string placementId, IVideoAdsLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Ads.After(Settings.LoadSeconds, () =>
        {
            // Checked after the latency, not at the call: with InitSeconds 1 and LoadSeconds 2, a
            // load requested right after Initialize can still fill.
            string? error = IsInitialized ? Ads.LoadOutcome(Settings) : AdErrorNames.InternalError;
            if (error == null)
            {
                _loaded.Add(placementId);
                Ads.Raise(() => listener.OnAdLoaded(placementId));
            }
            else Ads.Raise(() => listener.OnAdFailedToLoad(placementId, error, PrimaryAdSdk.Describe(error)));
        });
    }

    public void Show(string placementId, IVideoAdsShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Tested before the name is removed, so a placement refused here stays loaded for another
        // try.
        if (Ads.Busy)
        {
            Ads.Raise(() => listener.OnShowFailure(placementId, AdErrorNames.InternalError, HouseAds.BusyMessage));
            return;
        }
        // Remove both tests and uses up the load, so the random failure below costs the placement
        // its fill.
        if (!_loaded.Remove(placementId))
        {
            Ads.Raise(() => listener.OnShowFailure(placementId, AdErrorNames.NoFill, "The placement is not loaded."));
            return;
        }
        // A zero setting makes no draw, leaving the shared random sequence as it was.
        if (Settings.ShowFailure > 0f && Ads.Random.Chance(Settings.ShowFailure))
        {
            Ads.Raise(() => listener.OnShowFailure(placementId, AdErrorNames.InternalError, PrimaryAdSdk.Describe(AdErrorNames.InternalError)));
            return;
        }
        // Closing early gives Skipped for a rewarded placement but Completed for an interstitial.
        bool rewarded = IsRewardedPlacement(placementId);
        Ads.Present(rewarded ? HouseAdFormat.Rewarded : HouseAdFormat.Interstitial, Label, new HouseAdListener
        {
            Shown = () => Ads.Raise(() => listener.OnShowStart(placementId)),
            Clicked = () => Ads.Raise(() => listener.OnShowClick(placementId)),
            Closed = completed => Ads.Raise(() => listener.OnShowComplete(placementId,
                !rewarded || completed ? VideoAdsShowCompletionState.Completed : VideoAdsShowCompletionState.Skipped)),
        });
    }
}
