using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>
/// The web pages the menus link to ("links.json"): the privacy policy, the game's store page
/// (prefix plus application id) and the maker's other games. Only http and https are accepted, so
/// a link can never start a program or open a local file.
/// </summary>
public sealed class MenuLinks
{
    public const string File = "links.json";

    public static readonly string[] Keys = ["privacyPolicy", "storePrefix", "applicationId", "moreGames"];

    public string PrivacyPolicy { get; init; } = "";
    public string StorePrefix { get; init; } = "";
    public string ApplicationId { get; init; } = "";
    public string MoreGames { get; init; } = "";

    /// <summary>The store page of this game.</summary>
    public string StorePage => StorePrefix + Uri.EscapeDataString(ApplicationId);

    public static MenuLinks Load(ContentLibrary content) => Parse(content.ReadText(File));

    public static MenuLinks Parse(string json, string file = File)
    {
        var root = DataReader.Parse(file, json);
        root.RejectUnknownKeys(Keys);
        var links = new MenuLinks
        {
            PrivacyPolicy = Url(root, "privacyPolicy"),
            StorePrefix = Url(root, "storePrefix"),
            ApplicationId = root.String("applicationId"),
            MoreGames = Url(root, "moreGames"),
        };
        if (links.ApplicationId.Length == 0) throw root.Fault("applicationId", "must not be empty");
        return links;
    }

    private static string Url(DataReader r, string field)
    {
        string v = r.String(field);
        if (!IsWebUrl(v)) throw r.Fault(field, $"'{v}' is not an http or https address");
        return v;
    }

    public static bool IsWebUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
        && u.Host.Length > 0;

    /// <summary>The engine's links, read once; a file that does not read is logged and leaves every link empty.</summary>
    public static MenuLinks Of(Engine engine) => Missions.ContentOnce.Of(engine, "Links", Load, () => new MenuLinks());
}

/// <summary>
/// Opens a web page in the user's browser. The desktop installs the real opener; without one (tests,
/// headless runs) the request is only logged. Anything that is not an http or https address is refused.
/// </summary>
public sealed class LinkOpener
{
    public Action<string>? Open { get; set; }

    /// <summary>Every address asked for, in order (what a test checks).</summary>
    public List<string> Opened { get; } = new();

    public static LinkOpener Of(Engine engine) => engine.Service<LinkOpener>();

    public static void OpenUrl(string url)
    {
        if (!Engine.HasCurrent) return;
        var engine = Engine.Current;
        if (!MenuLinks.IsWebUrl(url))
        {
            Log.Warning($"Not opening '{url}': only http and https pages are opened.");
            return;
        }
        var opener = Of(engine);
        opener.Opened.Add(url);
        if (opener.Open == null)
        {
            Log.Info($"Link: {url}");
            return;
        }
        opener.Open(url);
    }
}
