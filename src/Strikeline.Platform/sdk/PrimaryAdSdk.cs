namespace Strikeline.Platform.Sdk;

/// <summary>An ad request; extras such as "npa" = "1" (non-personalised) travel with it.</summary>
public sealed class AdRequest
{
    private AdRequest(Dictionary<string, string> extras) => Extras = extras;

    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value)
        {
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}

/// <summary>A failure the primary network reports: its text is one of <see cref="AdErrorNames"/>.</summary>
public sealed record AdError(string Text, string Message)
{
    public string GetMessage() => Message;

    public override string ToString() => Text;
}

public sealed record Reward(string Type, double Amount);

/// <summary>What an impression earned, in millionths of the currency.</summary>
public sealed record AdValue(string CurrencyCode, long ValueMicros);

public sealed record RequestConfiguration(int TagForChildDirectedTreatment, IReadOnlyList<string> TestDeviceIds);

public enum AppState
{
    Foreground,
    Background,
}

public enum ScreenOrientation
{
    Landscape,
    Portrait,
}

public enum AdPosition
{
    Top,
    TopLeft,
    TopRight,
    Bottom,
}

public sealed record AdSize(int Width, int Height)
{
    /// <summary>The banner size the network picks for a width in landscape.</summary>
    public static AdSize AdaptiveLandscape(int width) => new(Math.Max(width, 1), (int)HouseAdView.BannerHeight);
}

/// <summary>
/// The primary ad network's SDK, stood in for by house ads: initialising, banners, interstitials,
/// rewarded videos and app-open ads. Every event is raised on the SDK's callback thread, never on
/// the game thread; listeners hand them over with the engine's <see cref="MainThreadDispatcher"/>.
/// Calls into the SDK are made on the game thread.
/// </summary>
public sealed class PrimaryAdSdk
{
    public const string Label = "admob";

    private Engine? _engine;

    public static PrimaryAdSdk Of(Engine engine)
    {
        var sdk = engine.Service<PrimaryAdSdk>();
        sdk._engine ??= engine;
        return sdk;
    }

    internal Engine Engine => _engine!;
    internal HouseAds Ads => HouseAds.Of(Engine);
    internal AdNetworkSettings Settings => Ads.Config.Primary;

    public RequestConfiguration? Configuration { get; private set; }

    /// <summary>The SDK's own view of whether it finished initialising.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Raised on the callback thread when the application comes to the foreground or leaves it.</summary>
    public event Action<AppState>? AppStateChanged;

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    /// <summary>Initialises; <paramref name="onComplete"/> is raised on the callback thread (never, when the settings make it fail).</summary>
    public void Initialize(Action onComplete)
    {
        if (Settings.InitFails) return;
        Ads.After(Settings.InitSeconds, () =>
        {
            IsInitialized = true;
            Ads.Raise(onComplete);
        });
    }

    /// <summary>The host reports the window gaining or losing focus, as the phone reports the app's state.</summary>
    public void NotifyAppState(AppState state)
    {
        var listeners = AppStateChanged;
        if (listeners != null) Ads.Raise(() => listeners(state));
    }

    /// <summary>Answers a load after the network's latency: <paramref name="filled"/> or <paramref name="failed"/>, on the callback thread.</summary>
    internal void Load(Action filled, Action<AdError> failed)
    {
        Ads.After(Settings.LoadSeconds, () =>
        {
            string? error = IsInitialized ? Ads.LoadOutcome(Settings) : AdErrorNames.InternalError;
            if (error == null) filled();
            else Ads.Raise(() => failed(new AdError(error, Describe(error))));
        });
    }

    internal void Raise(Action? callback)
    {
        if (callback != null) Ads.Raise(callback);
    }

    internal bool ShowFails() => Settings.ShowFailure > 0f && Ads.Random.Chance(Settings.ShowFailure);

    internal static string Describe(string error) => error switch
    {
        AdErrorNames.Offline => "The device is offline.",
        AdErrorNames.NoFill => "No ad to show.",
        AdErrorNames.InternalError => "The network failed inside.",
        AdErrorNames.InvalidRequest => "The request was not valid.",
        AdErrorNames.UnableToPrecached => "The ad could not be cached.",
        _ => "Unknown error.",
    };
}

/// <summary>A banner strip at the top of the screen, <paramref name="y"/> canvas units down from its edge.</summary>
public sealed class BannerView(PrimaryAdSdk sdk, string unitId, AdSize size, AdPosition position, float y = 0f)
{
    private HouseAdView? _view;
    private bool _hidden;
    private bool _destroyed;

    public string UnitId { get; } = unitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public float Y { get; } = y;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public bool IsShowing => _view != null && !_view.IsClosed && !_hidden;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        sdk.Load(() =>
        {
            if (_destroyed) return;
            _view?.Remove();
            _view = sdk.Ads.PresentBanner(Size, Position, Y, new HouseAdListener
            {
                Clicked = () =>
                {
                    // A tap leaves for the advertised page and comes back.
                    sdk.Raise(OnAdFullScreenContentOpened);
                    sdk.Raise(OnAdFullScreenContentClosed);
                },
            });
            _view.SetVisible(!_hidden);
            sdk.Raise(OnBannerAdLoaded);
        }, e => OnBannerAdLoadFailed?.Invoke(e));
    }

    public void Hide()
    {
        _hidden = true;
        _view?.SetVisible(false);
    }

    public void Show()
    {
        _hidden = false;
        if (_view is { IsClosed: false }) _view.SetVisible(true);
    }

    public void Destroy()
    {
        _destroyed = true;
        _view?.Remove();
        _view = null;
    }
}

/// <summary>A full-screen interstitial.</summary>
public sealed class InterstitialAd(PrimaryAdSdk sdk, string unitId)
{
    private bool _loaded;
    private bool _destroyed;

    public string UnitId { get; } = unitId;

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdImpressionRecorded;

    public bool IsLoaded() => _loaded && !_destroyed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        sdk.Load(() =>
        {
            if (_destroyed) return;
            _loaded = true;
            sdk.Raise(OnAdLoaded);
        }, e => OnAdFailedToLoad?.Invoke(e));
    }

    public void Show()
    {
        // Refused over another ad; it stays loaded for the next time.
        if (!IsLoaded() || sdk.Ads.Busy) return;
        _loaded = false;
        sdk.Ads.Present(HouseAdFormat.Interstitial, PrimaryAdSdk.Label, new HouseAdListener
        {
            Shown = () =>
            {
                sdk.Raise(OnAdOpening);
                sdk.Raise(OnAdImpressionRecorded);
            },
            Closed = _ => sdk.Raise(OnAdClosed),
        });
    }

    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }
}

/// <summary>A rewarded video: the reward is earned only when it runs to its end.</summary>
public sealed class RewardedAd(PrimaryAdSdk sdk, string unitId)
{
    public static readonly Reward HouseReward = new("coins", 1);

    private bool _loaded;

    public string UnitId { get; } = unitId;

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<AdError>? OnAdFailedToShow;
    public event Action<Reward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public bool IsLoaded() => _loaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        sdk.Load(() =>
        {
            _loaded = true;
            sdk.Raise(OnAdLoaded);
        }, e => OnAdFailedToLoad?.Invoke(e));
    }

    public void Show()
    {
        if (!_loaded) return;
        if (sdk.Ads.Busy)
        {
            var refused = OnAdFailedToShow;
            if (refused != null) sdk.Raise(() => refused(new AdError(AdErrorNames.InternalError, HouseAds.BusyMessage)));
            return;
        }
        _loaded = false;
        if (sdk.ShowFails())
        {
            var failed = OnAdFailedToShow;
            if (failed != null) sdk.Raise(() => failed(new AdError(AdErrorNames.InternalError, PrimaryAdSdk.Describe(AdErrorNames.InternalError))));
            return;
        }
        sdk.Ads.Present(HouseAdFormat.Rewarded, PrimaryAdSdk.Label, new HouseAdListener
        {
            Shown = () => sdk.Raise(OnAdOpening),
            RewardEarned = () =>
            {
                var earned = OnUserEarnedReward;
                if (earned != null) sdk.Raise(() => earned(HouseReward));
            },
            Closed = _ => sdk.Raise(OnAdClosed),
        });
    }
}

/// <summary>The app-open card, shown at launch and on coming back to the game.</summary>
public sealed class AppOpenAd
{
    private readonly PrimaryAdSdk _sdk;
    private bool _used;

    private AppOpenAd(PrimaryAdSdk sdk) => _sdk = sdk;

    public event Action? OnAdDidDismissFullScreenContent;
    public event Action<AdError>? OnAdFailedToPresentFullScreenContent;
    public event Action? OnAdDidPresentFullScreenContent;
    public event Action? OnAdDidRecordImpression;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>Loads one; <paramref name="done"/> gets the ad or the error, on the callback thread.</summary>
    public static void Load(PrimaryAdSdk sdk, string unitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(done);
        sdk.Load(() =>
        {
            var ad = new AppOpenAd(sdk);
            sdk.Raise(() => done(ad, null));
        }, e => done(null, e));
    }

    public void Show()
    {
        if (_used) return;
        _used = true;
        bool busy = _sdk.Ads.Busy;
        if (busy || _sdk.ShowFails())
        {
            var failed = OnAdFailedToPresentFullScreenContent;
            if (failed != null) _sdk.Raise(() => failed(new AdError(AdErrorNames.InternalError, busy ? HouseAds.BusyMessage : PrimaryAdSdk.Describe(AdErrorNames.InternalError))));
            return;
        }
        _sdk.Ads.Present(HouseAdFormat.AppOpen, PrimaryAdSdk.Label, new HouseAdListener
        {
            Shown = () =>
            {
                _sdk.Raise(OnAdDidPresentFullScreenContent);
                _sdk.Raise(OnAdDidRecordImpression);
                var paid = OnAdPaid;
                if (paid != null) _sdk.Raise(() => paid(new AdValue("USD", 1200)));
            },
            Closed = _ => _sdk.Raise(OnAdDidDismissFullScreenContent),
        });
    }

    public void Destroy() => _used = true;
}
