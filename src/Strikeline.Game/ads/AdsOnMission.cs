using Strikeline.Platform;

namespace Strikeline.Game.Ads;

/// <summary>
/// Which networks the end-of-level interstitial tries, per level ("adsonmission.json"): one list for
/// a completed level and one for a failed one. A record's place in its list is the level index it
/// serves (the same for every mission group); <see cref="MissionAds.levelNo"/> is a label only.
/// </summary>
public sealed class AdsOnMission
{
    public const string File = "adsonmission.json";

    public static readonly string[] Keys = ["missionCompleteAds", "missionFailedAds"];
    public static readonly string[] RecordKeys = ["levelNo", "adTypes"];

    public enum AdType
    {
        VideoNetAds = 0,
        GoogleAdMob = 1,
        Facebook = 2,
        Chartboost = 3,
    }

    public sealed class MissionAds
    {
        public string levelNo = "";
        public AdType[] adTypes = [];
    }

    public MissionAds[] missionCompleteAds = [];
    public MissionAds[] missionFailedAds = [];

    /// <summary>The file's lists; without the file both are empty.</summary>
    public static AdsOnMission Load(ContentLibrary content) =>
        content.FileExists(File) ? Parse(content.ReadText(File)) : new AdsOnMission();

    public static AdsOnMission Parse(string json, string file = File)
    {
        var root = DataReader.Parse(file, json);
        root.RejectUnknownKeys(Keys);
        return new AdsOnMission
        {
            missionCompleteAds = Records(root, "missionCompleteAds"),
            missionFailedAds = Records(root, "missionFailedAds"),
        };
    }

    private static MissionAds[] Records(DataReader root, string field)
    {
        var list = new List<MissionAds>();
        foreach (var r in root.OptionalObjects(field))
        {
            r.RejectUnknownKeys(RecordKeys);
            var names = r.Strings("adTypes");
            var types = new AdType[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                // Exact names only: a number or a different case is a typing slip, not a choice.
                if (!Enum.TryParse(names[i], ignoreCase: false, out types[i]) || !Enum.GetNames<AdType>().Contains(names[i]))
                    throw r.Fault($"adTypes[{i}]", $"'{names[i]}' is no ad network; {NearestName.DidYouMean(names[i], Enum.GetNames<AdType>())}");
            }
            list.Add(new MissionAds { levelNo = r.String("levelNo", ""), adTypes = types });
        }
        return list.ToArray();
    }

    /// <summary>The engine's lists, read once; a file that does not read is logged and leaves both empty (every level then takes a random network).</summary>
    public static AdsOnMission Of(Engine engine) =>
        Missions.ContentOnce.Of(engine, "End-of-level ad lists", Load, () => new AdsOnMission());
}
