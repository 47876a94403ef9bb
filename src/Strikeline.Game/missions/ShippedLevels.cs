using Strikeline.Platform;

namespace Strikeline.Game.Missions;

/// <summary>One level of the catalog, by group and zero-based index.</summary>
public readonly record struct ShippedLevel(string Mission, int Index)
{
    /// <summary>As the game shows it: "Mission_1 level 2".</summary>
    public override string ToString() => $"{Mission} level {Index + 1}";
}

/// <summary>
/// The levels a player can play today: every level of the catalog, group by group in the catalog's
/// order, whose scene (and, for the campaign, level file) is built. A level joins the moment its
/// content lands, so the bot's tests, the campaign run and the soak need no list of their own.
/// </summary>
public static class ShippedLevels
{
    public static List<ShippedLevel> Of(Engine engine)
    {
        LevelLauncher.EnsureManagers(engine);
        var levels = new List<ShippedLevel>();
        var catalog = MissionManager.Instance;
        if (catalog == null) return levels;
        foreach (var group in catalog.TotalMissions)
        {
            for (int i = 0; i < group.SceneName.Length; i++)
            {
                if (LevelLauncher.NotBuilt(engine, group.MissionName, i) == null) levels.Add(new ShippedLevel(group.MissionName, i));
            }
        }
        return levels;
    }

    /// <summary>The groups that have at least one shipped level, in the catalog's order.</summary>
    public static List<string> Groups(Engine engine)
    {
        var groups = new List<string>();
        foreach (var level in Of(engine))
        {
            if (!groups.Contains(level.Mission)) groups.Add(level.Mission);
        }
        return groups;
    }
}
