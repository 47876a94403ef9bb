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

    // A shelter: a roof slab 4 m up on four posts, open on every side.
    private static string Shelter(string ceiling) => $$"""
        {
          "name": "Mission_1",
          "groundSize": [40, 40],{{ceiling}}
          "playerStart": { "position": [0, 0, 15], "yaw": 0 },
          "geometry": [
            { "shape": "box", "position": [0, 4.1, 0], "size": [6, 0.2, 6] },
            { "shape": "box", "position": [-2.8, 2, -2.8], "size": [0.3, 4, 0.3] },
            { "shape": "box", "position": [2.8, 2, -2.8], "size": [0.3, 4, 0.3] },
            { "shape": "box", "position": [-2.8, 2, 2.8], "size": [0.3, 4, 0.3] },
            { "shape": "box", "position": [2.8, 2, 2.8], "size": [0.3, 4, 0.3] }
          ],
          "waves": [ { "threshold": 1, "enemies": [ { "template": "standIn", "position": [0, 0, -15] } ] } ]
        }
        """;

    [Theory]
    [InlineData(0f, 4.2f, false)] // baked from the default ceiling, the roof is the ground there
    [InlineData(3.5f, 0f, true)] // below the roof, the floor under it is
    public void The_walk_ceiling_chooses_between_a_roof_and_the_floor_under_it(float ceiling, float height, bool walkedInto)
    {
        using var host = new TestHost();
        string key = ceiling > 0f ? $" \"walkCeiling\": {ceiling.ToString(System.Globalization.CultureInfo.InvariantCulture)}," : "";
        LevelFixture.Load(host, Shelter(key));
        var grid = NavigationService.Of(host.Engine).Grid!;
        Assert.True(grid.TryGetCell(Vector3.Zero, out int x, out int z) && grid.IsWalkable(x, z), "no walk surface under the roof's middle");
        Assert.Equal(height, grid.HeightAt(x, z), 2);
        var status = grid.FindPath(new Vector3(0f, 0f, 12f), new Vector3(0f, height, 0f), new NavPath());
        Assert.Equal(walkedInto, status == NavPathStatus.Complete);
    }
}
