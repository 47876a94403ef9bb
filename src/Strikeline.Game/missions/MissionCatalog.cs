using Strikeline.Platform;

namespace Strikeline.Game.Missions;

/// <summary>Reads the mission catalog ("catalog.json") and checks it before anything uses it.</summary>
public static class MissionCatalog
{
    public const string File = "catalog.json";

    /// <summary>The group names the game itself treats by name.</summary>
    public static readonly string[] RequiredGroups = ["Mission_1", "Mission_2", "Bonus Mission", "Survival Mission"];

    /// <summary>
    /// Level scenes the catalog names that are not built yet: their levels are listed as not
    /// playable, while any other unknown scene name is a fault. A scene leaves this list when it is built.
    /// </summary>
    public static readonly string[] ScenesToCome = [];

    /// <summary>The keys of one group (docs/content.md describes each).</summary>
    public static readonly string[] GroupKeys = ["MissionName", "SceneName", "reward", "Xp", "MSG", "ObjectiveTimeOrKill"];

    public static MissionManager.Mission[] Load(ContentLibrary content) => Parse(content.ReadText(File));

    public static MissionManager.Mission[] Parse(string json, string file = File)
    {
        var root = DataReader.Parse(file, json).RejectUnknownKeys(["groups"]);
        var groups = root.Objects("groups", minCount: 1);
        var result = new List<MissionManager.Mission>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in groups)
        {
            g.RejectUnknownKeys(GroupKeys);
            var m = new MissionManager.Mission
            {
                MissionName = g.String("MissionName"),
                SceneName = g.Strings("SceneName"),
                reward = g.Ints("reward"),
                Xp = g.Ints("Xp"),
                MSG = g.Strings("MSG"),
                ObjectiveTimeOrKill = g.Ints("ObjectiveTimeOrKill"),
            };
            if (m.MissionName.Length == 0) throw g.Fault("MissionName", "must not be empty");
            if (!names.Add(m.MissionName)) throw g.Fault("MissionName", $"'{m.MissionName}' is used by two groups");
            int levels = m.MSG.Length;
            if (levels == 0) throw g.Fault("MSG", "a group needs at least one level");
            void SameLength(string field, int count)
            {
                if (count != levels) throw g.Fault(field, $"expected {levels} entries (one per level, as MSG has), found {count}");
            }
            SameLength("SceneName", m.SceneName.Length);
            SameLength("reward", m.reward.Length);
            SameLength("Xp", m.Xp.Length);
            SameLength("ObjectiveTimeOrKill", m.ObjectiveTimeOrKill.Length);
            for (int i = 0; i < levels; i++)
            {
                if (string.IsNullOrWhiteSpace(m.SceneName[i])) throw g.Fault($"SceneName[{i}]", "must name a scene");
                if (string.IsNullOrWhiteSpace(m.MSG[i])) throw g.Fault($"MSG[{i}]", "the level's objective text must not be empty");
                if (m.reward[i] < 0) throw g.Fault($"reward[{i}]", "must not be negative");
                if (m.Xp[i] < 0) throw g.Fault($"Xp[{i}]", "must not be negative");
            }
            result.Add(m);
        }
        foreach (var required in RequiredGroups)
        {
            if (!names.Contains(required)) throw root.Fault("groups", $"the group '{required}' is missing");
        }
        return result.ToArray();
    }
}
