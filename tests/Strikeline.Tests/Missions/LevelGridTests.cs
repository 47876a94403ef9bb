using System.Numerics;
using Strikeline.Platform.Navigation;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Missions;

/// <summary>A level's walkable grid is its colliders' footprint, not a second sketch of its blocks.</summary>
public class LevelGridTests
{
    // A wall block turned 45° (its corners reach 2.12 m along the axes) and a post, both taller
    // than the grid, so no top of them counts as ground. A box round the turned block would block
    // its empty corners; its collider leaves them open.
    private const string Level = """
        {
          "name": "Mission_1",
          "groundSize": [40, 40],
          "playerStart": { "position": [0, 0, 15], "yaw": 0 },
          "geometry": [
            { "shape": "box", "position": [-8, 7, 0], "size": [3, 14, 3], "rotation": [0, 45, 0] },
            { "shape": "cylinder", "position": [8, 7, 0], "size": [1, 7, 1] }
          ],
          "waves": [ { "threshold": 1, "enemies": [ { "template": "standIn", "position": [0, 0, -15] } ] } ]
        }
        """;

    public static TheoryData<string, Vector3, bool> Cells => new()
    {
        { "in the turned block", new Vector3(-8f, 0f, 0f), false },
        { "at the turned block's point", new Vector3(-6.3f, 0f, 0f), false },
        { "off the turned block's flat side, inside its box", new Vector3(-6.2f, 0f, 1.8f), true },
        { "off the other flat side", new Vector3(-9.8f, 0f, -1.8f), true },
        { "at the post", new Vector3(8f, 0f, 0f), false },
        { "open ground", new Vector3(0f, 0f, 8f), true },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void The_grid_is_blocked_where_the_level_has_colliders(string where, Vector3 at, bool walkable)
    {
        using var host = new TestHost();
        LevelFixture.Load(host, Level);
        var grid = NavigationService.Of(host.Engine).Grid;
        Assert.NotNull(grid);
        Assert.True(walkable == grid.IsWalkable(at), $"{where}: {at} walkable should be {walkable}");
    }
}
