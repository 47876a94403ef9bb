using Strikeline.Game.Ads;
using Strikeline.Game.Enemies;
using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Sdk;

namespace Strikeline.Game.Missions;

/// <summary>What a content check found.</summary>
public sealed class ContentReport
{
    /// <summary>Malformed or contradictory content, each as "file: field: reason".</summary>
    public List<string> Faults { get; } = new();

    /// <summary>Catalog levels whose scene or level file is not built yet; they cannot be started.</summary>
    public List<string> NotYetBuilt { get; } = new();
}

/// <summary>The names that content refers to and that code owns: scenes, weapons, enemy templates.</summary>
public sealed class ContentNames
{
    public required IReadOnlyCollection<string> Scenes { get; init; }

    /// <summary>Catalog scenes the game will have but has not built; naming one is not a fault yet.</summary>
    public IReadOnlyCollection<string> ScenesToCome { get; init; } = [];

    public required IReadOnlyCollection<string> Weapons { get; init; }

    public required IReadOnlyCollection<string> Templates { get; init; }

    public required Func<string, bool> TemplateExists { get; init; }

    /// <summary>The names as <paramref name="engine"/> has them once the game's scenes are registered.</summary>
    public static ContentNames Of(Engine engine) => new()
    {
        Scenes = engine.Scenes.Names.ToArray(),
        ScenesToCome = MissionCatalog.ScenesToCome,
        Weapons = PlayerRig.WeaponNames.ToArray(),
        Templates = [.. SoldierTemplates.LevelNames.Keys, .. NpcAi.NpcTemplates.LevelNames, .. Vehicles.VehicleTemplates.SettingsReaders.Keys],
        TemplateExists = EnemyFactories.Of(engine).Has,
    };
}

/// <summary>Every content file read, each by its own reader; a file that did not read is absent.</summary>
public sealed class ContentSet
{
    public MissionManager.Mission[]? Groups { get; set; }
    public WeaponTable? Weapons { get; set; }
    public StoreCatalog? Store { get; set; }

    /// <summary>Level files by resource name ("Mission_3"), in name order.</summary>
    public SortedDictionary<string, LevelData> Levels { get; } = new(StringComparer.Ordinal);

    /// <summary>Level files present in the folder, read or not.</summary>
    public SortedSet<string> LevelFiles { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Checks the game's own content: each file by its reader, then the references between files by a
/// table of named checks, so a name that one file gives and another (or the code) must know is caught
/// before anyone plays.
/// </summary>
public static class GameContent
{
    /// <summary>One check across files: its name and what it looks at.</summary>
    public sealed record CrossCheck(string Name, Action<ContentSet, ContentNames, ContentReport> Run);

    public static readonly IReadOnlyList<CrossCheck> Checks =
    [
        new("weapon names", WeaponNames),
        new("scene names", SceneNames),
        new("template names", TemplateNames),
        new("template settings", TemplateSettings),
        new("campaign levels", CampaignLevels),
    ];

    public const string CampaignGroup = "Mission_1";

    /// <summary>The campaign's level resource of a zero-based level ("Mission_" + (level + 1)).</summary>
    public static string CampaignResource(int level) => "Mission_" + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads every file and runs every check; <paramref name="names"/> defaults to the engine's.</summary>
    public static ContentReport CheckAll(Engine engine, ContentNames? names = null)
    {
        var report = new ContentReport();
        var set = Read(engine.Content, report);
        names ??= ContentNames.Of(engine);
        foreach (var check in Checks) Run(check, set, names, report);
        return report;
    }

    /// <summary>Runs one check; a check that throws is a fault of its own, never the end of the report.</summary>
    public static void Run(CrossCheck check, ContentSet set, ContentNames names, ContentReport report)
    {
        int before = report.Faults.Count;
        try
        {
            check.Run(set, names, report);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            report.Faults.Add(e is ContentException ? e.Message : Fault("(content)", "(cross check)", $"the check failed: {e.GetType().Name}: {e.Message}"));
        }
        for (int i = before; i < report.Faults.Count; i++) report.Faults[i] += $" ({check.Name})";
    }

    /// <summary>Reads the catalog, the store and every level file; a file that does not read is a fault.</summary>
    public static ContentSet Read(ContentLibrary content, ContentReport report)
    {
        var set = new ContentSet();
        var faults = report.Faults;
        Try(faults, MissionCatalog.File, () => set.Groups = MissionCatalog.Load(content));
        Try(faults, WeaponTable.File, () => set.Weapons = WeaponTable.Load(content));
        // Without a sound weapons file the store's bars cannot be worked out; its fault is reported once.
        if (set.Weapons is { } weapons) Try(faults, StoreCatalog.File, () => set.Store = StoreCatalog.Load(content, weapons));
        Try(faults, MenuLinks.File, () => MenuLinks.Load(content));
        Try(faults, AdNetworkConfig.File, () => AdNetworkConfig.Load(content));
        Try(faults, AdsOnMission.File, () => AdsOnMission.Load(content));
        // A file beside these that nothing reads is a change made in vain (an old rate.json, say).
        string[] read = [MissionCatalog.File, WeaponTable.File, StoreCatalog.File, MenuLinks.File, AdNetworkConfig.File, AdsOnMission.File];
        if (Directory.Exists(content.Root))
        {
            foreach (var path in Directory.EnumerateFiles(content.Root, "*.json").Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileName(path);
                if (Array.IndexOf(read, name) < 0) faults.Add(Fault(name, "(file)", $"nothing reads it; the files read here are {string.Join(", ", read)}"));
            }
        }
        Try(faults, LevelData.Folder, () =>
        {
            var folder = content.PathOf(LevelData.Folder);
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.EnumerateFiles(folder, "*.json")) set.LevelFiles.Add(Path.GetFileNameWithoutExtension(file));
        });
        foreach (var resource in set.LevelFiles)
        {
            Try(faults, LevelData.FileOf(resource), () => set.Levels[resource] = LevelData.Load(content, resource));
        }
        return set;
    }

    private static void WeaponNames(ContentSet set, ContentNames names, ContentReport report)
    {
        foreach (var (resource, level) in set.Levels)
        {
            if (level.RequiredGun.Length > 0 && !names.Weapons.Contains(level.RequiredGun))
            {
                report.Faults.Add(Fault(LevelData.FileOf(resource), "requiredGun", $"no weapon of the kit is named '{level.RequiredGun}'; {NearestName.DidYouMean(level.RequiredGun, names.Weapons)}"));
            }
        }
        if (set.Store == null) return;
        for (int i = 0; i < set.Store.Weapons.Length; i++)
        {
            var name = set.Store.Weapons[i].WeaponName;
            if (!names.Weapons.Contains(name))
            {
                report.Faults.Add(Fault(StoreCatalog.File, $"weapons[{i}].WeaponName", $"no weapon of the kit is named '{name}'; {NearestName.DidYouMean(name, names.Weapons)}"));
            }
        }
    }

    private static void SceneNames(ContentSet set, ContentNames names, ContentReport report)
    {
        if (set.Groups == null) return;
        for (int g = 0; g < set.Groups.Length; g++)
        {
            var group = set.Groups[g];
            for (int i = 0; i < group.SceneName.Length; i++)
            {
                var scene = group.SceneName[i];
                if (names.Scenes.Contains(scene)) continue;
                if (names.ScenesToCome.Contains(scene))
                {
                    report.NotYetBuilt.Add($"{group.MissionName} level {i + 1}: no scene '{scene}' yet");
                    continue;
                }
                report.Faults.Add(Fault(MissionCatalog.File, $"groups[{g}].SceneName[{i}]", $"no scene is named '{scene}'; {NearestName.DidYouMean(scene, names.Scenes.Concat(names.ScenesToCome))}"));
            }
        }
    }

    private static void TemplateNames(ContentSet set, ContentNames names, ContentReport report)
    {
        foreach (var (resource, level, field, enemy) in Enemies(set))
        {
            if (names.TemplateExists(enemy.Template)) continue;
            report.Faults.Add(Fault(LevelData.FileOf(resource), field + ".template", $"no enemy template is named '{enemy.Template}'; {NearestName.DidYouMean(enemy.Template, names.Templates)}"));
        }
    }

    /// <summary>A soldier reads its settings only when it spawns, so they are read here for every level at once.</summary>
    private static void TemplateSettings(ContentSet set, ContentNames names, ContentReport report)
    {
        foreach (var (resource, _, _, enemy) in Enemies(set))
        {
            if (Vehicles.VehicleTemplates.SettingsReaders.TryGetValue(enemy.Template, out var read)) Try(report.Faults, LevelData.FileOf(resource), () => read(enemy.Settings));
            else if (SoldierTemplates.LevelNames.ContainsKey(enemy.Template)) Try(report.Faults, LevelData.FileOf(resource), () => SoldierSettings.Read(enemy.Settings));
            else if (NpcAi.NpcTemplates.LevelNames.Contains(enemy.Template)) Try(report.Faults, LevelData.FileOf(resource), () => NpcAi.NpcSettings.Read(enemy.Settings));
            else if (HubTemplates.LevelNames.Contains(enemy.Template)) Try(report.Faults, LevelData.FileOf(resource), () => HubSettings.Read(enemy.Settings));
        }
    }

    private static void CampaignLevels(ContentSet set, ContentNames names, ContentReport report)
    {
        foreach (var (resource, level) in set.Levels)
        {
            if (level.Name != resource) report.Faults.Add(Fault(LevelData.FileOf(resource), "name", $"must be '{resource}', the name of its file, found '{level.Name}'"));
        }
        int g = set.Groups == null ? -1 : Array.FindIndex(set.Groups, m => m.MissionName == CampaignGroup);
        if (g < 0) return;
        int count = set.Groups![g].MSG.Length;
        var used = new HashSet<string>(StringComparer.Ordinal);
        int lastBuilt = -1;
        for (int i = 0; i < count; i++)
        {
            used.Add(CampaignResource(i));
            if (set.LevelFiles.Contains(CampaignResource(i))) lastBuilt = i;
        }
        for (int i = 0; i < count; i++)
        {
            if (set.LevelFiles.Contains(CampaignResource(i))) continue;
            string file = LevelData.FileOf(CampaignResource(i));
            // Levels unlock one after another, so a hole would strand the player at it.
            if (i < lastBuilt) report.Faults.Add(Fault(file, "(file)", $"is missing: {MissionCatalog.File} groups[{g}] level {i + 1} plays it, and level {lastBuilt + 1} after it is built"));
            else report.NotYetBuilt.Add($"{CampaignGroup} level {i + 1}: no {file} yet");
        }
        // The other groups' scenes are built from the level file of their own name.
        foreach (var group in set.Groups!)
        {
            if (group.MissionName != CampaignGroup) used.UnionWith(group.SceneName);
        }
        foreach (var resource in set.LevelFiles)
        {
            if (used.Contains(resource)) continue;
            report.Faults.Add(Fault(LevelData.FileOf(resource), "(file)", $"no campaign level plays it: the {count} levels of {MissionCatalog.File} groups[{g}] play {CampaignResource(0)} to {CampaignResource(count - 1)}"));
        }
    }

    private static IEnumerable<(string Resource, LevelData Level, string Field, EnemyData Enemy)> Enemies(ContentSet set)
    {
        foreach (var (resource, level) in set.Levels)
        {
            for (int w = 0; w < level.Waves.Count; w++)
            {
                for (int e = 0; e < level.Waves[w].Enemies.Count; e++) yield return (resource, level, $"waves[{w}].enemies[{e}]", level.Waves[w].Enemies[e]);
            }
            for (int p = 0; p < level.People.Count; p++) yield return (resource, level, $"people[{p}]", level.People[p]);
        }
    }

    private static string Fault(string file, string field, string problem) => new ContentException(file, field, problem).Message;

    /// <summary>
    /// Reads or checks one file. Its own faults are reported as they are; anything else it throws is
    /// still a line naming the file, so one bad file never ends the report.
    /// </summary>
    private static void Try(List<string> faults, string file, Action check)
    {
        try
        {
            check();
        }
        catch (ContentException e)
        {
            faults.Add(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add(Fault(file, "(file)", $"cannot be read: {e.Message}"));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            faults.Add(Fault(file, "(file)", $"could not be checked: {e.GetType().Name}: {e.Message}"));
        }
    }
}
