/*
 * Takes a shipped level, adds one bad enemy to its first wave in memory and expects the level
 * builder to throw. Each case carries a phrase that the message must contain, so a refusal for
 * some other reason fails the test.
 */
using System.Text.Json.Nodes;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Enemies.Hub;

/// <summary>Level files that misuse the hub-driven templates are refused, naming the file and the field.</summary>
public class HubContentTests
{
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the read below spells out the full
    /// name. It is also the name given to the parser, from which the error must quote Mission_7.
    /// </summary>
    private const string File = "levels/Mission_7.json";

    private static string Edit(Action<JsonNode> edit)
    {
        var j = JsonNode.Parse(System.IO.File.ReadAllText(Path.Combine(TestHost.ShippedContent, File)))!;
        edit(j);
        return j.ToJsonString();
    }

    public static TheoryData<string, string, string> Misuses => new()
    {
        { "a civilian in a wave", """{"template": "civilian", "position": [0, 0, 0]}""", "put it among the level's people" },
        { "a special pursuer", """{"template": "meleePursuer", "position": [0, 0, 0], "special": true}""", "never a special target" },
        { "an unknown setting", """{"template": "meleePursuer", "position": [0, 0, 0], "settings": {"rage": 3}}""", "rage" },
        { "a speed out of range", """{"template": "volleySoldier", "position": [0, 0, 0], "settings": {"speed": 90}}""", "speed" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void A_misused_hub_template_is_refused_before_the_level_plays(string name, string enemy, string reason)
    {
        using var host = new TestHost();
        GameScenes.RegisterAll(host.Engine);
        // Parsing stays outside the expected throw, so the refusal has to come from building the
        // level.
        var data = LevelData.Parse(Edit(j => j["waves"]![0]!["enemies"]!.AsArray().Add(JsonNode.Parse(enemy))), File);
        var e = Assert.Throws<ContentException>(() =>
        {
            using (host.Engine.Construct()) LevelBuilder.Build(new SceneObject("Level"), data);
        });
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal) && e.Message.Contains("Mission_7", StringComparison.Ordinal), $"{name}: {e.Message}");
    }
}
