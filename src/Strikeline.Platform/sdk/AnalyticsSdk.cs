using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Strikeline.Platform.Sdk;

public enum ProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public enum AdAction
{
    Request,
    Loaded,
    Show,
    FailedShow,
    Clicked,
    RewardReceived,
}

public enum AdType
{
    Interstitial,
    RewardedVideo,
    OfferWall,
}

public enum AdErrorKind
{
    Unknown,
    Offline,
    NoFill,
    InternalError,
    InvalidRequest,
    UnableToPrecache,
}

public static class AdErrorKinds
{
    /// <summary>The kind of an error text: absent, "Unknown" or anything not listed is unknown.</summary>
    public static AdErrorKind FromName(string? name) => name switch
    {
        AdErrorNames.Offline => AdErrorKind.Offline,
        AdErrorNames.NoFill => AdErrorKind.NoFill,
        AdErrorNames.InternalError => AdErrorKind.InternalError,
        AdErrorNames.InvalidRequest => AdErrorKind.InvalidRequest,
        AdErrorNames.UnableToPrecached => AdErrorKind.UnableToPrecache,
        _ => AdErrorKind.Unknown,
    };
}

/// <summary>
/// The engine's analytics lines: one JSON object a line, with the real seconds since start, the
/// local time and the channel ("ga" for the analytics SDK, "engine" for the engine's own service).
/// Writing never blocks the frame; see <see cref="AnalyticsWriter"/>.
/// </summary>
public sealed class AnalyticsLines
{
    private Engine? _engine;
    private bool _warnedDrop;

    public static AnalyticsLines Of(Engine engine)
    {
        var l = engine.Service<AnalyticsLines>();
        l._engine ??= engine;
        return l;
    }

    /// <summary>Memory until the host points it at the state folder's "analytics.jsonl".</summary>
    public IAnalyticsOutput Output { get; set; } = new MemoryAnalyticsOutput();

    public const string FileName = "analytics.jsonl";

    internal void Send(string channel, string kind, params (string Key, object? Value)[] fields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("t", Math.Round(_engine!.Time.RealTime, 3));
            json.WriteString("at", WallClock.Now.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("sdk", channel);
            json.WriteString("kind", kind);
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case null: break;
                    case int i: json.WriteNumber(key, i); break;
                    default: json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            json.WriteEndObject();
        }
        bool taken = Output.Write(Encoding.UTF8.GetString(buffer.WrittenSpan));
        if (!taken && !_warnedDrop)
        {
            _warnedDrop = true;
            Log.Warning("The analytics queue is full; events are dropped and counted until it drains.");
        }
        if (Output.TakeFault() is { } fault) Log.Warning($"Analytics lines could not be written: {fault}");
    }

    /// <summary>The names as the lines spell them: lower case with underscores ("failed_show", "no_fill").</summary>
    internal static string Snake(Enum value)
    {
        string s = value.ToString();
        var b = new StringBuilder(s.Length + 4);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsUpper(s[i]) && i > 0) b.Append('_');
            b.Append(char.ToLowerInvariant(s[i]));
        }
        return b.ToString();
    }
}

/// <summary>
/// The analytics SDK's stand-in: design, progression and ad events as lines of <see cref="AnalyticsLines"/>.
/// Its game key and secret are held to initialise with and never written anywhere.
/// </summary>
public sealed class AnalyticsSdk
{
    public const string Channel = "ga";

    private Engine? _engine;
    private string _gameKey = "";
    private string _secretKey = "";

    public static AnalyticsSdk Of(Engine engine)
    {
        var s = engine.Service<AnalyticsSdk>();
        s._engine ??= engine;
        return s;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Both keys were given; without them the events stay on this computer.</summary>
    public bool HasKeys => _gameKey.Length > 0 && _secretKey.Length > 0;

    private AnalyticsLines Lines => AnalyticsLines.Of(_engine!);

    public void Initialize(string gameKey, string secretKey, string build)
    {
        _gameKey = gameKey ?? "";
        _secretKey = secretKey ?? "";
        IsInitialized = true;
        Log.Info(HasKeys
            ? $"Analytics initialised for build {build}."
            : $"Analytics initialised for build {build} without a game key and secret: events are kept in {AnalyticsLines.FileName} only.");
        Lines.Send(Channel, "session", ("build", build), ("keyed", HasKeys ? "yes" : "no"));
    }

    public void NewDesignEvent(string eventName) => Lines.Send(Channel, "design", ("event", eventName));

    public void NewProgressionEvent(ProgressionStatus status, string eventName) =>
        Lines.Send(Channel, "progression", ("status", AnalyticsLines.Snake(status)), ("code", (int)status), ("event", eventName));

    public void NewAdEvent(AdAction action, AdType type, string network, string placement, AdErrorKind? error = null) =>
        Lines.Send(Channel, "ad", ("action", AnalyticsLines.Snake(action)), ("adType", AnalyticsLines.Snake(type)),
            ("network", network), ("placement", placement), ("error", error is { } e ? AnalyticsLines.Snake(e) : null));
}

/// <summary>The engine's own analytics service: screen visits, level start, complete and fail, custom events.</summary>
public sealed class EngineAnalytics
{
    public const string Channel = "engine";

    private Engine? _engine;

    public static EngineAnalytics Of(Engine engine)
    {
        var s = engine.Service<EngineAnalytics>();
        s._engine ??= engine;
        return s;
    }

    private AnalyticsLines Lines => AnalyticsLines.Of(_engine!);

    public void ScreenVisit(string screen) => Lines.Send(Channel, "screen_visit", ("screen", screen));

    public void LevelStart(int level) => Lines.Send(Channel, "level_start", ("level", level));

    public void LevelComplete(int level, string? mission = null) => Lines.Send(Channel, "level_complete", ("mission", mission), ("level", level));

    public void LevelFail(int level, string? mission = null) => Lines.Send(Channel, "level_fail", ("mission", mission), ("level", level));

    public void CustomEvent(string name, string? parameter = null, string? value = null) =>
        Lines.Send(Channel, "custom", ("event", name), ("parameter", parameter), ("value", value));
}
