/*
 * Shows a full-screen ad when the game starts or returns to the foreground, and replaces the one
 * used. The adapter half decides when: FirstLoad starts a load and then the launch routine, and
 * OnAppStateChanged handles later returns. AppOpenAdManager holds one ad at a time and decides
 * whether it may be shown, checking the ads-off flag, its age and whether it is already on screen.
 * A dismissed or failed ad is dropped, and RequestAppOpenAd loads the next after a delay.
 */
using System.Collections;
using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Platform.Sdk;

namespace Strikeline.Game.Ads;

/// <summary>The app-open ad: at launch (never the first one) and on coming back to the start or menu scene.</summary>
public sealed partial class Google_MobileAds
{
    public void ShowAppOpenAdOnLaunch()
    {
        // The stored flag reads opposite to its key: "true" lets the ad show, and anything else
        // counts as a first launch.
        if (Prefs.GetString(AppOpenKey) != "true")
        {
            // The very first launch shows none; every later one may.
            Prefs.SetString(AppOpenKey, "true");
            return;
        }
        StopRoutine("ShowAppOpenAd");
        StartRoutine("ShowAppOpenAd", ShowAppOpenAd());
    }

    private IEnumerator ShowAppOpenAd()
    {
        var manager = AppOpenAdManager.Of(SceneObject.Engine);
        yield return Wait.RealSeconds(0.5f);
        // Polls for at most 6 seconds in all, 0.5 first and then 11 times 0.5, because the load
        // FirstLoad has just started may still be running.
        for (int i = 0; i < 11; i++)
        {
            yield return Wait.RealSeconds(0.5f);
            if (isInit && manager.IsAdAvailable) break;
        }
        // The scene is checked after the wait, because a level may have started meanwhile;
        // ShowAdIfAvailable returns quietly if no ad came.
        if (CanShowAppOpenAd() && isInit) manager.ShowAdIfAvailable();
    }

    /// <summary>Only over the start and menu scenes, never over a level.</summary>
    public bool CanShowAppOpenAd()
    {
        string scene = SceneObject.Engine.Scenes.Active.Name;
        return scene == StarterGameScene.SceneName || scene == MainUIController.SceneName;
    }

    public void OnAppStateChanged(AppState state)
    {
        if (state == AppState.Foreground && CanShowAppOpenAd() && Online && isInit) AppOpenAdManager.Of(SceneObject.Engine).ShowAdIfAvailable();
    }

    public void RequestAppOpenAd() => StartRoutine(ReloadAppOpenAd());

    private IEnumerator ReloadAppOpenAd()
    {
        // The flag stays up for 5 seconds, 3 before the load and 2 after, and requests made in
        // that time are dropped.
        if (appOpenAdRequested) yield break;
        appOpenAdRequested = true;
        yield return Wait.RealSeconds(3f);
        AppOpenAdManager.Of(SceneObject.Engine).LoadAd();
        yield return Wait.RealSeconds(2f);
        appOpenAdRequested = false;
    }
}

/// <summary>
/// Holds the app-open ad for the primary adapter: loads it, says whether one fresher than 4 hours is
/// held, and shows it. One per running game, made on first use. Its events reach it on the game thread.
/// </summary>
public sealed class AppOpenAdManager
{
    public const string Placement = "AppOpenAdPlacement";
    public const float MaxAgeSeconds = 4f * 3600f;

    public string AdUnitId = "house-appopen-android";
    public AppOpenAd? ad;
    public bool isShowingAd;

    /// <summary>Real seconds since the engine started when the ad held was loaded.</summary>
    public float loadTime;

    public bool isLoaded;

    private Engine? _engine;

    public static AppOpenAdManager Of(Engine engine)
    {
        var m = engine.Service<AppOpenAdManager>();
        m._engine ??= engine;
        return m;
    }

    /// <summary>
    /// The limit is exclusive: an ad loaded at 100 s is available until just before 14,500 s.
    /// </summary>
    public bool IsAdAvailable => ad != null && _engine!.Time.RealTime - loadTime < MaxAgeSeconds;

    private MainThreadDispatcher Main => MainThreadDispatcher.Of(_engine!);

    private static Google_MobileAds? Adapter => Google_MobileAds.Instance;

    public void LoadAd()
    {
        if (UltimatePluginManager.AdsRemoved()) return;
        // Stops only when an adapter exists and is not initialised; with no adapter at all the
        // load goes ahead.
        if (Adapter is { isInit: false }) return;
        AdEvent(AdAction.Request);
        if (!Reachability.Of(_engine!).Online) return;
        // Fetched here, so the SDK's callback does nothing on its own thread but queue OnLoaded.
        var main = Main;
        AppOpenAd.Load(PrimaryAdSdk.Of(_engine!), AdUnitId, ScreenOrientation.Landscape, new AdRequest.Builder().Build(),
            (loaded, error) => main.Enqueue(() => OnLoaded(loaded, error)));
    }

    private void OnLoaded(AppOpenAd? loaded, AdError? error)
    {
        // A failed load leaves the ad field untouched, so one already held can still be shown
        // while it is fresh.
        if (error != null || loaded == null)
        {
            Log.Info($"Failed to load the ad. (reason: {error?.GetMessage()})");
            isLoaded = false;
            return;
        }
        ad = loaded;
        isLoaded = true;
        Log.Info("App open ad loaded");
        loadTime = _engine!.Time.RealTime;
        AdEvent(AdAction.Loaded);
    }

    public void ShowAdIfAvailable()
    {
        if (UltimatePluginManager.AdsRemoved() || !IsAdAvailable || isShowingAd) return;
        var shown = ad!;
        var main = Main;
        shown.OnAdDidDismissFullScreenContent += () => main.Enqueue(OnDismissed);
        shown.OnAdFailedToPresentFullScreenContent += e => main.Enqueue(() => OnFailedToPresent(e));
        shown.OnAdDidPresentFullScreenContent += () => main.Enqueue(OnPresented);
        shown.OnAdDidRecordImpression += () => main.Enqueue(() => Log.Info("Recorded ad impression"));
        shown.OnAdPaid += v => main.Enqueue(() => Log.Info($"Received paid event. (currency: {v.CurrencyCode}, value: {v.ValueMicros}"));
        shown.Show();
    }

    private void OnPresented()
    {
        Log.Info("Displayed app open ad");
        // From here until OnDismissed, ShowAdIfAvailable returns without showing.
        isShowingAd = true;
        AdEvent(AdAction.Show);
    }

    private void OnDismissed()
    {
        Log.Info("Closed app open ad");
        // A shown ad is not reused; null keeps IsAdAvailable false until the next successful load.
        ad = null;
        isShowingAd = false;
        Adapter?.RequestAppOpenAd();
    }

    private void OnFailedToPresent(AdError error)
    {
        Log.Info($"Failed to present the ad (reason: {error.GetMessage()})");
        ad = null;
        Adapter?.RequestAppOpenAd();
        AdEvent(AdAction.FailedShow, AdErrorKinds.FromName(error.Text));
    }

    private void AdEvent(AdAction action, AdErrorKind? error = null) =>
        AnalyticsSdk.Of(_engine!).NewAdEvent(action, AdType.OfferWall, PrimaryAdSdk.Label, Placement, error);
}
