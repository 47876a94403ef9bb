/*
 * Feeds damaged copies of one shipped level to the reader and checks that each is refused with the
 * right file, field and reason. Most cases change the parsed JSON through Edit; faults that a JSON
 * writer would not produce are made in the raw text through Replace. The table Broken pairs each
 * fault with the expected answer, and one theory runs through it by name. Separate tests cover
 * values exactly on the limits, bytes that are not UTF-8, and a level that fails only while the
 * scene is being built.
 */
using System.Text.Json.Nodes;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Levels;

/// <summary>
/// Numbers and texts of a level file that would read as something the game cannot use (an infinite
/// float, a point far off in space, a broken text) are refused naming the file, the field and why;
/// so is a level that throws while it is being built.
/// </summary>
public sealed class BrokenLevelContentTests
{
    /// <summary>
    /// Serves both as the path under the content folder and as the name expected in errors. It
    /// hides System.IO.File inside this class, so file calls here are written with the full name.
    /// </summary>
    private const string File = "levels/Mission_1.json";

    private static readonly string Level1 = System.IO.File.ReadAllText(Path.Combine(TestHost.ShippedContent, File));

    /// <summary>
    /// Parses the text anew for each call, so one case's change cannot leak into another. Comments
    /// are skipped because JsonNode.Parse rejects them by default.
    /// </summary>
    private static string Edit(Action<JsonNode> edit)
    {
        var j = JsonNode.Parse(Level1, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        edit(j);
        return j.ToJsonString();
    }

    /// <summary>Raw text edits, for what a JSON writer would never write (a lone surrogate escape).</summary>
    private static string Replace(string from, string to)
    {
        // Without this check, text that no longer matches would leave the level intact and the
        // case would test nothing. The match includes line breaks and indentation, as in the
        // groundSize case.
        Assert.Contains(from, Level1);
        return Level1.Replace(from, to, StringComparison.Ordinal);
    }

    private static JsonNode Enemy(JsonNode j) => j["waves"]![0]!["enemies"]![0]!;

    /// <summary>
    /// Each entry holds a function rather than finished text, so an edit that fails breaks its own
    /// case and not the set-up of the class. The overflow cases use numbers such as 1e39, which a
    /// double holds but a float, ending near 3.4e38, does not. Path points are a flat list of x, y,
    /// z: changing index 4 alters the y of the second point, and the error names index 3, where
    /// that point starts.
    /// </summary>
    private static readonly Dictionary<string, (Func<string> Json, string Field, string Reason)> Broken = new()
    {
        ["a float overflow in a size"] = (() => Replace("\"groundSize\": [\n  160,", "\"groundSize\": [\n  1e39,"), "groundSize[0]", "too large"),
        ["a float overflow in a yaw"] = (() => Edit(j => Enemy(j)["yaw"] = JsonNode.Parse("1e39")), "waves[0].enemies[0].yaw", "too large"),
        ["a float overflow in a fog distance"] = (() => Edit(j => j["look"]!["fogEnd"] = JsonNode.Parse("-3.5e38")), "look.fogEnd", "too large"),
        ["a huge position"] = (() => Edit(j => Enemy(j)["position"] = new JsonArray(1e30, 0, 0)), "waves[0].enemies[0].position", "x must lie between -1000 and 1000"),
        ["a huge player start"] = (() => Edit(j => j["playerStart"]!["position"] = new JsonArray(0, -5000, 0)), "playerStart.position", "y must lie between -1000 and 1000"),
        ["a huge block"] = (() => Edit(j => j["geometry"]![0]!["size"] = new JsonArray(8, 1, 1e6)), "geometry[0].size", "z must lie between -500 and 500"),
        ["a huge ground"] = (() => Edit(j => j["groundSize"] = new JsonArray(160, 20000)), "groundSize", "at most 500 m"),
        ["a walk ceiling at the ground"] = (() => Edit(j => j["walkCeiling"] = 0.5), "walkCeiling", "must be between 2 and 100"),
        ["a huge turn"] = (() => Edit(j => j["geometry"]![0]!["rotation"] = new JsonArray(0, 1e20, 0)), "geometry[0].rotation", "y must lie between -720 and 720 degrees"),
        ["a huge path point"] = (() => Edit(j => j["paths"]![0]!["points"]![4] = 3e9), "paths[0].points[3]", "y must lie between -1000 and 1000"),
        ["a lone high surrogate in a text"] = (() => Replace("\"uniform\": \"#22365a\"", "\"uniform\": \"#2236\\ud800\""), "uniform", "not valid Unicode"),
        ["a lone low surrogate in a template name"] = (() => Replace("\"template\": \"gunSoldier\"", "\"template\": \"gun\\udc00Soldier\""), "waves[0].enemies[0].template", "not valid Unicode"),
        ["an unknown block surface"] = (() => Edit(j => j["geometry"]![0]!["material"] = "marble"), "geometry[0].material", "expected one of \"none\", \"brick\""),
        ["an unknown ground surface"] = (() => Edit(j => j["groundMaterial"] = "lava"), "groundMaterial", "found \"lava\""),
        ["an unknown horizon"] = (() => Edit(j => j["look"]!["horizon"] = "mountains"), "look.horizon", "expected one of \"none\", \"hills\", \"dunes\", \"skyline\""),
        ["a bounce light that is no colour"] = (() => Edit(j => j["look"]!["bounce"] = new JsonArray(2, 0, 0)), "look.bounce", "between 0 and 1"),
        ["a lone surrogate in a key"] = (() => Replace("\"groundColor\"", "\"ground\\ud83dColor\""), "(root)", "not valid Unicode"),
    };

    /// <summary>
    /// Hands xunit plain names; the theory looks the rest up in Broken.
    /// </summary>
    public static TheoryData<string> BrokenCases => new(Broken.Keys);

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void A_broken_number_or_text_is_refused_with_file_field_and_reason(string name)
    {
        var (json, field, reason) = Broken[name];
        // The edit runs inside the lambda as well. Assert.Throws wants exactly ContentException,
        // so an edit that fails in some other way is not taken for a refusal.
        var e = Assert.Throws<ContentException>(() => LevelData.Parse(json(), File));
        Assert.Equal(File, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(reason, e.Problem);
    }

    [Fact]
    public void The_limits_themselves_are_accepted()
    {
        // The ranges include their ends: -1000 and 1000 for a position, -720 for a yaw and 500 for
        // a ground side. The position is read back below; for the others it is enough that parsing
        // succeeds.
        var level = LevelData.Parse(Edit(j =>
        {
            Enemy(j)["position"] = new JsonArray(-1000, 1000, 1000);
            Enemy(j)["yaw"] = -720;
            j["groundSize"] = new JsonArray(500, 500);
        }), File);
        Assert.Equal(new System.Numerics.Vector3(-1000, 1000, 1000), level.Waves[0].Enemies[0].At.Position);
    }

    [Fact]
    public void A_content_file_that_is_not_utf8_is_refused_naming_it()
    {
        var dir = TempFolder.New("strikeline-utf8");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "levels"));
            // In UTF-8 the letter U+00FF becomes the bytes C3 BF, which gives the next lines a C3
            // to find and spoil. If no C3 were found, the index would be -1 and the assignment
            // would throw.
            var bytes = System.Text.Encoding.UTF8.GetBytes(Level1.Replace("\"Mission_1\"", "\"Mission_\u00ff\"", StringComparison.Ordinal));
            int at = Array.IndexOf(bytes, (byte)0xC3);
            bytes[at] = 0xFF; // no UTF-8 sequence starts with 0xff
            System.IO.File.WriteAllBytes(Path.Combine(dir, File), bytes);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its content folder.
            using var host = new TestHost(contentRoot: dir);
            var e = Assert.Throws<ContentException>(() => LevelData.Load(host.Engine.Content, "Mission_1"));
            // The text cannot be decoded, so there is no field to name and "(file)" takes its
            // place.
            Assert.Equal((File, "(file)"), (e.File, e.Field));
            Assert.Contains("not valid UTF-8", e.Problem);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_level_that_throws_while_building_is_refused_naming_its_file_and_leaves_no_half_level()
    {
        using var host = new TestHost(seed: 7);
        host.Engine.Logger.AddSink(new MemoryLogSink());
        GameScenes.RegisterAll(host.Engine);
        // A soldier template that fails as any code can: not a content fault, a plain exception.
        EnemyFactories.Of(host.Engine).Register("gunSoldier", _ => throw new InvalidOperationException("the soldier's rig is broken"));
        var scene = LevelLauncher.Prepare(host.Engine, "Mission_1", 0, out var error);
        // Preparing still succeeds, since the failing factory is not called until the level is
        // built.
        Assert.True(scene != null, error);

        host.Engine.Scenes.LoadNow(scene);
        host.Step(30);

        var game = InGameController.Instance!;
        // The exception does not escape from LoadNow or the steps; the controller keeps it as
        // text, with "(level)" where a field would stand.
        Assert.NotNull(game.LevelLoadError);
        Assert.StartsWith($"{File}: (level): ", game.LevelLoadError);
        Assert.Contains("the soldier's rig is broken", game.LevelLoadError);
        Assert.Null(game._levelManager);
        // Inactive objects are searched too, so a manager that was merely switched off would count
        // as left over.
        Assert.Empty(host.Engine.FindAll<_LevelManager>(includeInactive: true));
        Assert.Null(host.Engine.Find("World"));
    }
}
