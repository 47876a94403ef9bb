namespace Strikeline.Platform.Sdk;

/// <summary>
/// The inner working both stand-in ad networks share: their settings, their own random source (so an
/// ad never shifts the gameplay draws), their timers in real time (loads go on while the game is
/// paused) and the thread their callbacks are raised on. It puts house ads on screen for them.
/// </summary>
public sealed class HouseAds : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<(float At, Action Run)> _timers = new();
    private readonly List<(float At, Action Run)> _due = new();
    private AdNetworkConfig? _config;

    private HouseAds(Engine engine)
    {
        _engine = engine;
        Random = new RandomSource(engine.Options.Seed ^ 0xA5A5_5A5A_C3C3_3C3CUL);
    }

    public int Order => -900;

    public static HouseAds Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var a = engine.GetSystem<HouseAds>();
        if (a != null) return a;
        a = new HouseAds(engine);
        engine.AddSystem(a);
        return a;
    }

    /// <summary>Where callbacks are raised: held for a test to release unless the host gives a worker thread.</summary>
    public ISdkCallbackThread Callbacks { get; set; } = new HeldCallbackThread();

    /// <summary>The networks' own draws: fill, and which house ad is shown.</summary>
    public RandomSource Random { get; }

    /// <summary>The settings read from "adnetworks.json"; a file that does not read is logged and the defaults hold.</summary>
    public AdNetworkConfig Config
    {
        get
        {
            if (_config != null) return _config;
            try
            {
                _config = AdNetworkConfig.Load(_engine.Content);
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                Log.Error($"Ad networks' settings not loaded, using the defaults: {e.Message}");
                _config = new AdNetworkConfig();
            }
            return _config;
        }
        set => _config = value;
    }

    /// <summary>The full-screen house ad on show, if any.</summary>
    public HouseAdView? FullScreen { get; internal set; }

    /// <summary>A full-screen ad is up; another is refused until it closes, as a network refuses one over another.</summary>
    public bool Busy => FullScreen is { IsClosed: false };

    public const string BusyMessage = "Another ad is on screen.";

    /// <summary>The banner strip on show, if any.</summary>
    public HouseAdView? Banner { get; internal set; }

    /// <summary>Runs <paramref name="action"/> on the game thread after <paramref name="realSeconds"/>.</summary>
    internal void After(float realSeconds, Action action) => _timers.Add((_engine.Time.RealTime + MathF.Max(0f, realSeconds), action));

    internal void Raise(Action callback) => Callbacks.Raise(callback);

    /// <summary>A load's answer: null when filled, else the error name.</summary>
    internal string? LoadOutcome(AdNetworkSettings network)
    {
        if (!Reachability.Of(_engine).Online) return AdErrorNames.Offline;
        return network.Fill >= 1f || Random.Chance(network.Fill) ? null : network.LoadError;
    }

    internal HouseAdView Present(HouseAdFormat format, string network, HouseAdListener listener)
    {
        var view = HouseAdView.Build(_engine, format, network, Random, listener, default);
        FullScreen = view;
        return view;
    }

    internal HouseAdView PresentBanner(AdSize size, AdPosition position, float y, HouseAdListener listener)
    {
        Banner = HouseAdView.Build(_engine, HouseAdFormat.Banner, PrimaryAdSdk.Label, Random, listener, (size, position, y));
        return Banner;
    }

    void IEngineSystem.FrameBegin(Engine engine)
    {
        if (_timers.Count == 0) return;
        float now = engine.Time.RealTime;
        _due.Clear();
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].At <= now) _due.Add(_timers[i]);
        }
        if (_due.Count == 0) return;
        _timers.RemoveAll(t => t.At <= now);
        foreach (var (_, run) in _due) run();
    }
}

/// <summary>Whether the device reaches the internet: the settings' "online", unless something sets it.</summary>
public sealed class Reachability
{
    private Engine? _engine;

    public static Reachability Of(Engine engine)
    {
        var r = engine.Service<Reachability>();
        r._engine ??= engine;
        return r;
    }

    /// <summary>Set to go on or off line (a test, a developer); null follows the settings.</summary>
    public bool? Override { get; set; }

    public bool Online => Override ?? HouseAds.Of(_engine!).Config.Online;
}
