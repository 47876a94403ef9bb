/*
 * Each placement moves through a cycle of load, ready, show and reload, held in two ready flags
 * that listener callbacks set and clear. A coroutine waits for the SDK to initialise, then
 * requests both placements; the loaders skip one that is already ready. Show methods only start a
 * show: its start or failure clears the flag, and its completion settles a rewarded video and
 * schedules the next load. rewardType links ShowRewardedAd to that settlement, so it has to be set
 * before the SDK is asked to show. The callbacks queue their bodies on the dispatcher, so flags
 * and reward change there and not inside the SDK's call.
 */
using System.Collections;
using Strikeline.Platform;
using Strikeline.Platform.Sdk;

namespace Strikeline.Game.Ads;

/// <summary>
/// The adapter of the video ad network: keeps one interstitial and one rewarded placement loaded,
/// shows them when the orchestrator asks, reports rewarded outcomes to it, and reloads after every
/// show. The SDK calls its listener on the SDK's own thread; each call is handed to the game thread
/// before it touches anything.
/// </summary>
public sealed class VideoNet_MobileAds : Component, IVideoAdsInitializationListener, IVideoAdsLoadListener, IVideoAdsShowListener
{
    public const string InterstitialPlacement = "InterstitialPlacement";
    public const string RewardedPlacement = "RewardedPlacemnet";
    public const string RewardedFailurePlacement = "RewardedAd";

    public bool activateTestingADs = true;
    public string VideoNetAdsID_Android = "house-video-android";
    public string VideoNetAdsID_iOS = "house-video-ios";
    public string iOS_Interstitial = "Interstitial_iOS";
    public string iOS_Rewarded = "Rewarded_iOS";
    public string Android_Interstitial = "Interstitial_Android";
    public string Android_Rewarded = "Rewarded_Android";
    public string interstitialPlacementId = "video";
    public string rewardedPlacementId = "rewardedVideo";
    /// <summary>
    /// Set by OnAdLoaded and cleared when a show starts or fails; while true, LoadInterstitialAd
    /// makes no further request.
    /// </summary>
    public bool interstitialAdReady;
    public bool rewardedAdReady;
    /// <summary>
    /// The reward owed for the rewarded video being shown; empty means that nothing is owed.
    /// </summary>
    public string rewardType = "";
    public bool isInitialized;

    private MainThreadDispatcher _main = null!;
    private VideoAdSdk _sdk = null!;

    public static VideoNet_MobileAds? Instance => Engine.Current.Instances.Get<VideoNet_MobileAds>();

    public bool InterstitialAdReady => interstitialAdReady;
    public bool RewardedAdReady => rewardedAdReady;

    protected override void OnCreated()
    {
        var engine = SceneObject.Engine;
        engine.Instances.ClaimSingle(this);
        _main = MainThreadDispatcher.Of(engine);
        _sdk = VideoAdSdk.Of(engine);
        interstitialPlacementId = Android_Interstitial;
        rewardedPlacementId = Android_Rewarded;
        // Comes last because it hands over the listener: callbacks queue through _main and compare
        // against the placement ids assigned above.
        Try("initialise", () => _sdk.Initialize(VideoNetAdsID_Android, activateTestingADs, this));
    }

    protected override void OnStarted() => StartRoutine(LoadRoutine(0.5f));

    /// <summary>
    /// Checks isInitialized every half second, so the delay counts from the check that finds it
    /// true. With a delay of 0.5, initialisation at 1.2 s is noticed at about 1.5 s and the loads
    /// go out at about 2 s.
    /// </summary>
    private IEnumerator LoadRoutine(float delay)
    {
        Log.Info("LoadADOnInitComplete");
        while (!isInitialized) yield return Wait.RealSeconds(0.5f);
        yield return Wait.RealSeconds(delay);
        LoadInterstitialAd();
        LoadRewardedAd();
    }

    private void Reload()
    {
        // Drops a load routine that is still waiting, so at most one is pending; the new one
        // starts its wait from the beginning.
        StopAllRoutines();
        StartRoutine(LoadRoutine(AdDraws.Of(SceneObject.Engine).Range(2f, 5f)));
    }

    private bool Online => Reachability.Of(SceneObject.Engine).Online;

    public void LoadInterstitialAd()
    {
        Log.Info("Loading Ad: " + interstitialPlacementId);
        if (!isInitialized || UltimatePluginManager.AdsRemoved()) return;
        if (!Online || interstitialAdReady) return;
        // The request is reported to analytics only when Try returns true for the SDK call.
        if (Try("load its interstitial", () => _sdk.Load(interstitialPlacementId, this))) AdEvent(AdAction.Request, AdType.Interstitial, InterstitialPlacement);
    }

    /// <summary>Rewarded videos load with ads off too: the player asks for them.</summary>
    public void LoadRewardedAd()
    {
        Log.Info("Loading Ad: " + rewardedPlacementId);
        if (!isInitialized || !Online || rewardedAdReady) return;
        if (Try("load its rewarded video", () => _sdk.Load(rewardedPlacementId, this))) AdEvent(AdAction.Request, AdType.RewardedVideo, RewardedPlacement);
    }

    public bool IsInterstitialLoaded()
    {
        // No reload is needed here: the routine begun in OnStarted is still waiting for
        // initialisation and will load both placements.
        if (!isInitialized) return false;
        if (interstitialAdReady) return true;
        // A miss answers false at once and schedules a load 2 to 5 seconds ahead, for a later
        // query to find. This is also how a placement is requested again after a failed load or
        // show, since those callbacks do not reload.
        Reload();
        return false;
    }

    public bool IsRewardedVideoLoaded()
    {
        if (!isInitialized) return false;
        if (rewardedAdReady) return true;
        Reload();
        return false;
    }

    public void ShowInterstitial()
    {
        Log.Info("Showing Ad: " + interstitialPlacementId);
        if (!isInitialized || UltimatePluginManager.AdsRemoved() || !Online) return;
        Try("show its interstitial", () => _sdk.Show(interstitialPlacementId, this));
    }

    /// <summary>The caller has asked whether one is loaded first.</summary>
    public void ShowRewardedAd(string reward)
    {
        Log.Info("Showing Ad: " + rewardedPlacementId);
        if (!isInitialized || !Online) return;
        // Stored before the show so that the completion callback finds it. The name must not be
        // empty, because SettleRewarded takes an empty one as already settled.
        rewardType = reward;
        Try("show its rewarded video", () => _sdk.Show(rewardedPlacementId, this));
    }

    // ---- the SDK's listener: raised on its thread, run on the game thread ---------------------------------

    void IVideoAdsInitializationListener.OnInitializationComplete() => _main.Enqueue(() =>
    {
        isInitialized = true;
        Log.Info("Video network initialised");
    });

    void IVideoAdsInitializationListener.OnInitializationFailed(string error, string message) => _main.Enqueue(() =>
    {
        // Keeps LoadRoutine polling and makes the load and show methods return early.
        isInitialized = false;
        Log.Warning($"Video network failed to initialise: {error} - {message}");
    });

    void IVideoAdsLoadListener.OnAdLoaded(string placementId) => _main.Enqueue(() =>
    {
        Log.Info("Ad Loaded: " + placementId);
        if (placementId == rewardedPlacementId)
        {
            rewardedAdReady = true;
            AdEvent(AdAction.Loaded, AdType.RewardedVideo, RewardedPlacement);
        }
        if (placementId == interstitialPlacementId)
        {
            interstitialAdReady = true;
            AdEvent(AdAction.Loaded, AdType.Interstitial, InterstitialPlacement);
        }
    });

    /// <summary>
    /// Only logs: the ready flag is set nowhere but in OnAdLoaded, so it needs no clearing here.
    /// </summary>
    void IVideoAdsLoadListener.OnAdFailedToLoad(string placementId, string error, string message) =>
        _main.Enqueue(() => Log.Info("Error loading Ad Unit: " + placementId + " - " + error + " - " + message));

    void IVideoAdsShowListener.OnShowFailure(string placementId, string error, string message) => _main.Enqueue(() =>
    {
        Log.Info("Error showing Ad Unit " + placementId + ": " + error + " - " + message);
        var kind = AdErrorKinds.FromName(error);
        // The network has dropped the placement: it is no longer ready, and nothing is pending on it.
        if (placementId == rewardedPlacementId)
        {
            rewardedAdReady = false;
            // Forgets the reward, so a completion reported after the failure pays nothing.
            rewardType = "";
            AdEvent(AdAction.FailedShow, AdType.RewardedVideo, RewardedFailurePlacement, kind);
        }
        else if (placementId == interstitialPlacementId)
        {
            interstitialAdReady = false;
            AdEvent(AdAction.FailedShow, AdType.Interstitial, InterstitialPlacement, kind);
        }
    });

    void IVideoAdsShowListener.OnShowStart(string placementId) => _main.Enqueue(() =>
    {
        Log.Info("Ad show started: " + placementId);
        if (placementId == rewardedPlacementId)
        {
            // Cleared at the start of the show, because the reload that follows completion would
            // skip a placement still marked ready.
            rewardedAdReady = false;
            AdEvent(AdAction.Show, AdType.RewardedVideo, RewardedPlacement);
        }
        else if (placementId == interstitialPlacementId)
        {
            interstitialAdReady = false;
            AdEvent(AdAction.Show, AdType.Interstitial, InterstitialPlacement);
        }
    });

    void IVideoAdsShowListener.OnShowClick(string placementId) => _main.Enqueue(() => Log.Info("Ad clicked: " + placementId));

    void IVideoAdsShowListener.OnShowComplete(string placementId, VideoAdsShowCompletionState state) => _main.Enqueue(() =>
    {
        Log.Info($"Ad show complete: {placementId} ({state})");
        if (placementId == rewardedPlacementId) SettleRewarded(state);
        // Runs for either placement and whatever the completion state, after any reward is
        // settled.
        Reload();
    });

    /// <summary>
    /// Pays at most once per ShowRewardedAd call, with rewardType as the guard. If it holds
    /// "coins", a Completed report passes "coins" to OnVideoComplete and empties the field; a
    /// second report then stops at the length check.
    /// </summary>
    private void SettleRewarded(VideoAdsShowCompletionState state)
    {
        if (rewardType.Length == 0)
        {
            // Already settled: a repeated report pays nothing.
            Log.Info("Deal MultiCallBack");
            return;
        }
        switch (state)
        {
            case VideoAdsShowCompletionState.Completed:
                Log.Info("Rewarded video watched to its end: " + rewardType);
                UltimatePluginManager.Instance?.OnVideoComplete(rewardType);
                rewardType = "";
                break;
            case VideoAdsShowCompletionState.Skipped:
                // A skipped video opens the popup instead of paying, and uses up the pending
                // reward as well.
                UltimatePluginManager.Instance?.OpenAdSkippedPopUp(UltimatePluginManager.NotWholeVideo);
                rewardType = "";
                break;
        }
    }

    /// <summary>
    /// The error kind is passed only for failed shows; other events leave it null.
    /// </summary>
    private void AdEvent(AdAction action, AdType type, string placement, AdErrorKind? error = null) =>
        AnalyticsSdk.Of(SceneObject.Engine).NewAdEvent(action, type, VideoAdSdk.Label, placement, error);

    private static bool Try(string what, Action call) => AdCalls.Try("video ad network", what, call);
}
