using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Minimap;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Minimap;

public class LevelMinimapTests
{
    private const string Template = "minimapStandIn";

    // Two waves of soldiers who carry markers, and an extraction point far off to the east.
    private const string Level = """
        {
          "name": "Mission_1",
          "playerStart": { "position": [0, 0, 10], "yaw": 0 },
          "waves": [
            { "enemies": [
                { "template": "minimapStandIn", "position": [-4, 0, -5] },
                { "template": "minimapStandIn", "position": [4, 0, -5] } ] },
            { "enemies": [ { "template": "minimapStandIn", "position": [0, 0, -20] } ] }
          ],
          "extraction": { "position": [120, 0, 10], "radius": 4 }
        }
        """;

    [Fact]
    public void In_a_level_the_map_centres_on_the_player_and_shows_the_open_wave_and_the_extraction_point()
    {
        using var host = new TestHost();
        var engine = host.Engine;
        EnemyFactories.Of(engine).Register(Template, spawn =>
        {
            var obj = new SceneObject("Soldier", spawn.Wave) { Tag = "Enemy" };
            obj.Transform.SetPositionAndRotation(spawn.Data.At.Position, spawn.Data.At.Rotation);
            MinimapMarker.Attach(obj, MarkerKind.Enemy);
            return obj;
        });
        GameScenes.RegisterAll(engine);
        var data = LevelData.Parse(Level, "levels/Mission_1.json");
        engine.Content.RegisterTemplate("Mission_1", root => LevelBuilder.Build(root, data));
        string scene = LevelLauncher.Prepare(engine, "Mission_1", 0, out var error) ?? throw new InvalidOperationException(error);
        engine.Scenes.LoadNow(scene);
        host.Step(3);

        var service = MinimapService.Of(engine);
        var game = InGameController.Instance!;
        Assert.Same(game.Player, service.Player?.Transform.Parent?.SceneObject);
        var view = engine.FindFirst<MinimapView>()!;
        Assert.Equal("Viewport", view.Name);

        // The hidden second wave is not on the map; the first wave and the extraction point are.
        var kinds = service.Markers.Select(m => m.Kind).OrderBy(k => k).ToArray();
        Assert.Equal([MarkerKind.Enemy, MarkerKind.Enemy, MarkerKind.Objective], kinds);
        Assert.Equal(3, view.ShownCount);
        var exit = service.Markers.Single(m => m.Kind == MarkerKind.Objective);
        Assert.Equal("Extraction Point", exit.Transform.Parent!.SceneObject.Name);
        // Far beyond the range, east of a player facing north: on the rim, to the right.
        var at = view.DotOf(exit)!.Rect.AnchoredPosition;
        Assert.True(at.X > 50f && MathF.Abs(at.Y) < 1f, $"the extraction point is drawn at {at}");

        // A soldier's death removes its marker (as the soldiers do), and the wave count goes on.
        var first = game._levelManager!.currentLevel.Enemies[0].Transform.GetChild(0).SceneObject;
        Assert.True(MinimapMarker.RemoveFrom(first));
        host.Step();
        Assert.Equal(2, view.ShownCount);
        Assert.False(first.IsDestroyed);
    }
}
