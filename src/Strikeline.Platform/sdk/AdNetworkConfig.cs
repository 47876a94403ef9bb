namespace Strikeline.Platform.Sdk;

/// <summary>The error names both stand-in networks report, as their real counterparts name them.</summary>
public static class AdErrorNames
{
    public const string Unknown = "Unknown";
    public const string Offline = "Offline";
    public const string NoFill = "NoFill";
    public const string InternalError = "InternalError";
    public const string InvalidRequest = "InvalidRequest";
    public const string UnableToPrecached = "UnableToPrecached";

    public static readonly string[] All = [Unknown, Offline, NoFill, InternalError, InvalidRequest, UnableToPrecached];
}

/// <summary>How one stand-in network behaves: how often it fills, how fast it answers, how it fails.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>Chance in 0..1 that a load is filled.</summary>
    public float Fill { get; init; } = 1f;

    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadSeconds { get; init; } = 0.5f;

    /// <summary>Real seconds from initialising to the report that it is done.</summary>
    public float InitSeconds { get; init; } = 0.5f;

    /// <summary>The error a load that is not filled reports.</summary>
    public string LoadError { get; init; } = AdErrorNames.NoFill;

    /// <summary>Initialising reports a failure (the video network) or never completes (the primary one).</summary>
    public bool InitFails { get; init; }

    /// <summary>Chance in 0..1 that showing a loaded ad fails with an internal error.</summary>
    public float ShowFailure { get; init; }
}

/// <summary>
/// The stand-in networks' behaviour, from "adnetworks.json": whether the device is online and, per
/// network ("admob", "videonetad"), fill, latency and failures. A missing file or key is the default:
/// online, every load filled after half a second.
/// </summary>
public sealed class AdNetworkConfig
{
    public const string File = "adnetworks.json";
    public const string PrimaryKey = "admob";
    public const string VideoKey = "videonetad";

    public static readonly string[] Keys = ["online", PrimaryKey, VideoKey];
    public static readonly string[] NetworkKeys = ["fill", "loadSeconds", "initSeconds", "loadError", "initFails", "showFailure"];

    public bool Online { get; init; } = true;
    public AdNetworkSettings Primary { get; init; } = new();
    public AdNetworkSettings Video { get; init; } = new();

    public static AdNetworkConfig Load(ContentLibrary content) =>
        content.FileExists(File) ? Parse(content.ReadText(File)) : new AdNetworkConfig();

    public static AdNetworkConfig Parse(string json, string file = File)
    {
        var root = DataReader.Parse(file, json);
        root.RejectUnknownKeys(Keys);
        return new AdNetworkConfig
        {
            Online = root.Bool("online", true),
            Primary = Network(root.OptionalObject(PrimaryKey)),
            Video = Network(root.OptionalObject(VideoKey)),
        };
    }

    private static AdNetworkSettings Network(DataReader? r)
    {
        if (r == null) return new AdNetworkSettings();
        r.RejectUnknownKeys(NetworkKeys);
        string error = r.String("loadError", AdErrorNames.NoFill);
        if (Array.IndexOf(AdErrorNames.All, error) < 0)
            throw r.Fault("loadError", $"'{error}' is no error a network reports; one of {string.Join(", ", AdErrorNames.All)}");
        return new AdNetworkSettings
        {
            Fill = r.Float("fill", 1f, 0f, 1f),
            LoadSeconds = r.Float("loadSeconds", 0.5f, 0f, 60f),
            InitSeconds = r.Float("initSeconds", 0.5f, 0f, 60f),
            LoadError = error,
            InitFails = r.Bool("initFails"),
            ShowFailure = r.Float("showFailure", 0f, 0f, 1f),
        };
    }
}
