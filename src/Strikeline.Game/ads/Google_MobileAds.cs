using System.Collections;
using Strikeline.Platform;
using Strikeline.Platform.Sdk;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Ads;

/// <summary>
/// The adapter of the primary ad network: initialises its SDK, keeps a banner, an interstitial and a
/// rewarded video loaded, reloads them with fixed delays after use or failure, shows them when the
/// orchestrator asks, reports rewarded outcomes back to it, and shows the app-open ad at launch and on
/// coming back to the start or menu scene. Every event the SDK raises on its own thread is handed to
/// the game thread before it touches anything; every step reports to analytics and the log.
/// </summary>
public sealed partial class Google_MobileAds : Component
{
    public const string InterstitialPlacement = "InterstitialPlacement";
    public const string RewardedPlacement = "RewardedPlacemnet";
    public const string RewardedFailurePlacement = "RewardedAd";
    public const string NoFillLine = "NoFill - No Internet or Loading";
    public const string AppOpenKey = "DontShowOpenAd";

    public enum AdLoadStatus
    {
        NotLoaded = 0,
        Loading = 1,
        NoFill = 2,
        Loaded = 3,
    }

    public AdLoadStatus iAdStatus = AdLoadStatus.NotLoaded;
    public AdLoadStatus rAdStaus = AdLoadStatus.NotLoaded;
    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardedAd;
    public bool hasBanner = true;
    public bool hasInsterstitial = true;
    public bool hasRewardedVideo = true;

    // The stand-in network's units; a real network's identifiers would go here.
    public string appId_Android = "house-app-android";
    public string bannerId_Android = "house-banner-android";
    public string interstititialId_Android = "house-interstitial-android";
    public string rewardedVideoId_Android = "house-rewarded-android";
    public string appId_iOS = "house-app-ios";
    public string bannerId_iOS = "house-banner-ios";
    public string interstititialId_iOS = "house-interstitial-ios";
    public string rewardedVideoId_iOS = "house-rewarded-ios";
    public string appId = "";
    public string bannerId = "";
    public string interstititialId = "";
    public string rewardedVideoId = "";

    public int tagForChildDirectedTreatment = -1;
    public bool NPA;
    public List<string> TestDevices = new();
    public bool isInit;
    public bool loadAdsOnStart;
    public bool appOpenAdRequested;
    public bool isVideoCompleted;
    public string rewardType = "";
    public bool isBannerLoaded;
    public string latestInterstitialError = "";
    public string latestRewardedErrorMessage = "";
    public bool loadiAdWithDelay;
    public bool loadRewardedWithDelay;

    private MainThreadDispatcher _main = null!;
    private PrimaryAdSdk _sdk = null!;
    private Action<Scene>? _sceneLoaded;

    public static Google_MobileAds? Instance => Engine.Current.Instances.Get<Google_MobileAds>();

    /// <summary>The SDK, for the app-open manager.</summary>
    internal PrimaryAdSdk Sdk => _sdk;

    protected override void OnCreated()
    {
        var engine = SceneObject.Engine;
        if (!engine.Instances.ClaimSingle(this)) return;
        _main = MainThreadDispatcher.Of(engine);
        _sdk = PrimaryAdSdk.Of(engine);
        // Banners belong to the menus: shown over the start and menu scenes, hidden over a level.
        _sceneLoaded = _ => ShowBannerForScene();
        engine.Scenes.SceneLoaded += _sceneLoaded;
    }

    protected override void OnStarted()
    {
        appId = appId_Android;
        bannerId = bannerId_Android;
        interstititialId = interstititialId_Android;
        rewardedVideoId = rewardedVideoId_Android;
        Try("initialise", () =>
        {
            _sdk.SetRequestConfiguration(new RequestConfiguration(tagForChildDirectedTreatment, TestDevices.ToArray()));
            _sdk.Initialize(() => _main.Enqueue(OnInitializationComplete));
        });
    }

    protected override void OnDestroyed()
    {
        if (_sceneLoaded != null) SceneObject.Engine.Scenes.SceneLoaded -= _sceneLoaded;
        // Quitting: the banner and the interstitial go with the game.
        Try("close", () =>
        {
            DestroyAdmobBanner();
            DestroyAdmobInterstitial();
        });
    }

    private void OnInitializationComplete()
    {
        Log.Info("Initialization complete");
        isInit = true;
        if (loadAdsOnStart) return;
        loadAdsOnStart = true;
        StartRoutine(FirstLoad());
    }

    private IEnumerator FirstLoad()
    {
        yield return Wait.RealSeconds(1f);
        if (!Online) yield break;
        AppOpenAdManager.Of(SceneObject.Engine).LoadAd();
        _sdk.AppStateChanged += state => _main.Enqueue(() => OnAppStateChanged(state));
        ShowAppOpenAdOnLaunch();
        yield return Wait.RealSeconds(1f);
        RequestAmobBanner();
        yield return Wait.RealSeconds(Draws.Range(3, 5));
        RequestAdmobInterstitial();
        yield return Wait.RealSeconds(Draws.Range(3, 5));
        RequestAdmobRewarded();
    }

    public AdRequest BuildAdRequest()
    {
        var builder = new AdRequest.Builder();
        if (NPA) builder.AddExtra("npa", "1");
        return builder.Build();
    }

    private bool Online => Reachability.Of(SceneObject.Engine).Online;

    private RandomSource Draws => AdDraws.Of(SceneObject.Engine);

    private static bool AdsRemoved => UltimatePluginManager.AdsRemoved();

    private float SafeWidth => UiSystem.Of(SceneObject.Engine).ScreenSize.X;

    private void AdEvent(AdAction action, AdType type, string placement, AdErrorKind? error = null) =>
        AnalyticsSdk.Of(SceneObject.Engine).NewAdEvent(action, type, PrimaryAdSdk.Label, placement, error);

    /// <summary>Hands an SDK event to the game thread; nothing of it runs where the SDK raised it.</summary>
    private Action Hand(Action handler) => () => _main.Enqueue(handler);

    private Action<T> Hand<T>(Action<T> handler) => value => _main.Enqueue(() => handler(value));

    private static bool Try(string what, Action call) => AdCalls.Try("primary ad network", what, call);
}
