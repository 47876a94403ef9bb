using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Missions;

/// <summary>What a content check found.</summary>
public sealed class ContentReport
{
    /// <summary>Malformed or contradictory content, each naming the file and the field.</summary>
    public List<string> Faults { get; } = new();

    /// <summary>Catalog levels whose scene or level file is not built yet; they cannot be started.</summary>
    public List<string> NotYetBuilt { get; } = new();
}

/// <summary>Checks the game's own content: the catalog, the weapons, the store, and every level file.</summary>
public static class GameContent
{
    public static ContentReport Check(Engine engine, Func<string, bool> sceneExists)
    {
        var report = new ContentReport();
        var faults = report.Faults;
        var content = engine.Content;
        MissionManager.Mission[] groups = [];
        Try(faults, () => groups = MissionCatalog.Load(content));
        WeaponTable? weapons = null;
        Try(faults, () => weapons = WeaponTable.Load(content));
        // Without a sound weapons file the store's bars cannot be worked out; its fault is reported once.
        if (weapons != null) Try(faults, () => StoreCatalog.Load(content, weapons));

        var folder = content.PathOf(LevelData.Folder);
        var levelFiles = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string?>();
        foreach (var resource in levelFiles.Order(StringComparer.Ordinal))
        {
            Try(faults, () =>
            {
                var level = LevelData.Load(content, resource!);
                LevelBuilder.CheckTemplates(engine, level, LevelData.FileOf(resource!));
            });
        }
        foreach (var g in groups)
        {
            for (int i = 0; i < g.SceneName.Length; i++)
            {
                if (!sceneExists(g.SceneName[i])) report.NotYetBuilt.Add($"{g.MissionName} level {i + 1}: no scene '{g.SceneName[i]}' yet");
            }
            if (g.MissionName != "Mission_1") continue;
            for (int i = 0; i < g.MSG.Length; i++)
            {
                string resource = "Mission_" + (i + 1);
                if (!levelFiles.Contains(resource)) report.NotYetBuilt.Add($"{g.MissionName} level {i + 1}: no {LevelData.FileOf(resource)} yet");
            }
        }
        return report;
    }

    private static void Try(List<string> faults, Action check)
    {
        try
        {
            check();
        }
        catch (Exception e) when (e is ContentException or IOException)
        {
            faults.Add(e.Message);
        }
    }
}
