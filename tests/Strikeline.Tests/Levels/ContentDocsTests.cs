/*
 * Compares the key lists that the content readers expose with the text of docs/content.md and
 * reports the keys the document does not mention. KeyLists supplies one row per reader, and the
 * document is found from the folder the tests run in by way of RepositoryRoot.
 */
using Strikeline.Game.Enemies;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Xunit;

namespace Strikeline.Tests.Levels;

/// <summary>docs/content.md keeps up with the readers: a key a reader accepts is described there.</summary>
public sealed class ContentDocsTests
{
    /// <summary>
    /// The rows take the readers' own arrays, so a key added to one of them is checked with no
    /// change here; a new reader needs a new row.
    /// </summary>
    public static TheoryData<string, string[]> KeyLists => new()
    {
        { "level", LevelData.Keys },
        { "wave", LevelData.WaveKeys },
        { "enemy", LevelData.EnemyKeys },
        { "point", PointData.Keys },
        { "look", LookData.Keys },
        { "geometry", GeometryData.Keys },
        { "prop", PropData.Keys },
        { "path", PathData.Keys },
        { "preview", PreviewData.Keys },
        { "extraction", ExtractionData.Keys },
        { "soldier settings", SoldierSettings.Fields.ToArray() },
        { "NPC settings", Strikeline.Game.NpcAi.NpcSettings.Fields },
        { "catalog group", MissionCatalog.GroupKeys },
        { "store weapon", StoreCatalog.WeaponKeys },
    };

    [Theory]
    [MemberData(nameof(KeyLists))]
    public void Every_key_a_reader_accepts_is_documented(string what, string[] keys)
    {
        var docs = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "content.md"));
        // The backquotes are part of the search, so a short key is not found inside a longer one
        // or in ordinary prose.
        var missing = keys.Where(k => !docs.Contains($"`{k}`", StringComparison.Ordinal)).ToArray();
        Assert.True(missing.Length == 0, $"docs/content.md does not describe the {what} keys {string.Join(", ", missing)}");
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds Strikeline.sln, so the
    /// depth of the build output does not matter. It throws at the top of the drive.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Strikeline.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("No Strikeline.sln above the test folder.");
    }
}
