using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.NpcAi;
using Strikeline.Game.Vehicles;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;
using Strikeline.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Strikeline.Tests.Levels;

/// <summary>
/// Off the walk grid an NPC stands inert where it was put, and a patrol point or a cover point off
/// it is a place the soldier never reaches. Every NPC a level means to move (state-machine NPCs,
/// hostages and allies, the hub's pursuers, volley soldiers and civilians, waypoint soldiers that are
/// not hide-and-fire-only, a paratrooper once landed) stands on the grid, and every point it is
/// meant to walk to lies on the grid and can be walked to from where it stands. A hostage or an ally
/// follows the player, so the player's start reaches it too.
/// </summary>
public sealed class WalkGridTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> EveryLevel() => ShippedLevelFiles.Cases(_ => true);

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_npc_the_level_moves_stands_and_walks_on_the_walk_grid(string mission, int index)
    {
        using var host = new TestHost();
        var engine = host.Engine;
        var level = new ShippedLevel(mission, index);
        var data = ShippedLevelFiles.Start(host, mission, index);

        var grid = NavigationService.Of(engine).Grid;
        Assert.NotNull(grid);
        var game = InGameController.Instance!;
        // A route level's waves sit in the route manager's record of the level.
        var waves = game._levelManager?.currentLevel.Enemies ?? game.routeManager!.TotalLevels[index].Enemies;
        var root = waves[0].Transform.Parent!;
        var walk = new WalkCheck(grid, data);
        for (int w = 0; w < data.Waves.Count; w++)
        {
            var group = waves[w];
            var records = data.Waves[w].Enemies;
            // The builder makes one child of the wave group per record, in the file's order.
            Assert.Equal(records.Count, group.Transform.ChildCount);
            for (int e = 0; e < records.Count; e++) walk.Check($"wave {w + 1} enemy {e + 1}", records[e], group.Transform.GetChild(e).SceneObject);
        }
        if (data.People.Count > 0)
        {
            var people = root.Find("People")!.SceneObject;
            Assert.Equal(data.People.Count, people.Transform.ChildCount);
            for (int p = 0; p < data.People.Count; p++) walk.Check($"person {p + 1}", data.People[p], people.Transform.GetChild(p).SceneObject);
        }
        output.WriteLine($"{level}: {walk.Walkers} NPCs that move, {walk.Points} points they walk to");
        foreach (var f in walk.Faults) output.WriteLine(f);
        Assert.Empty(walk.Faults);
    }

    private sealed class WalkCheck(NavGrid grid, LevelData data)
    {
        /// <summary>The grid keeps the agent's radius from walls, and a cell is half a metre.</summary>
        private const float Aside = 0.75f;

        private readonly NavPath _path = new();

        public List<string> Faults { get; } = new();
        public int Walkers { get; private set; }
        public int Points { get; private set; }

        public void Check(string who, EnemyData record, SceneObject built)
        {
            string name = $"{who} ({record.Template})";
            if (built.GetComponent<ParachuteEnemy>() != null)
            {
                // Comes down its drop path from the sky: it first stands where that path ends.
                var drop = PathPoints(record.Patrol);
                if (drop.Count == 0) return;
                Walkers++;
                if (!OnGrid($"{name} lands at {drop[^1]}, which", drop[^1], out var landed)) return;
                WalksTo(name, landed, PathPoints(record.Attack), "attack path " + record.Attack);
                return;
            }
            if (built.GetComponentInChildren<NavAgent>(includeInactive: true) == null) return;
            if (built.GetComponent<Enemy_Controller>() is { isHideAndFireOnly: true }) return;
            Walkers++;
            var at = record.At.Position;
            if (!OnGrid($"{name} at {at}", at, out var start)) return;
            WalksTo(name, start, PathPoints(record.Patrol), "patrol path " + record.Patrol);
            if (built.GetComponent<Enemy_Controller>() != null)
            {
                WalksTo(name, start, PathPoints(record.Attack), "attack path " + record.Attack);
                if (SoldierSettings.Read(record.Settings).CoverPoints is { } cover) WalksTo(name, start, cover, "cover");
            }
            if (record.Template is NpcTemplates.Hostage or NpcTemplates.Ally)
            {
                // It follows the player once rescued or asked.
                var player = data.PlayerStart.Position;
                if (Reaches(player, start, out var end)) return;
                Faults.Add($"{name} at {at}: the player's start {player} cannot walk to it (the way ends at {end})");
            }
        }

        private List<Vector3> PathPoints(string name) => name.Length == 0 ? [] : data.Paths.Find(p => p.Name == name)?.Points ?? [];

        private bool OnGrid(string what, Vector3 point, out Vector3 snapped)
        {
            snapped = point;
            if (!grid.SamplePosition(point, grid.Settings.SnapDistance, out var hit))
            {
                Faults.Add($"{what} is off the walk grid (nothing walkable within {grid.Settings.SnapDistance} m)");
                return false;
            }
            snapped = hit.Position;
            // The agent jumps to the grid when it wakes: far from its place, it stood in a block.
            float aside = Vector2.Distance(new(point.X, point.Z), new(hit.Position.X, hit.Position.Z));
            if (aside > Aside || MathF.Abs(hit.Position.Y - point.Y) > grid.Settings.MaxStepHeight)
            {
                Faults.Add($"{what} stands in a block: the nearest walkable point is {hit.Position}");
            }
            return true;
        }

        private void WalksTo(string name, Vector3 start, IReadOnlyList<Vector3> points, string what)
        {
            for (int i = 0; i < points.Count; i++)
            {
                Points++;
                if (!OnGrid($"{name}: point {i + 1} {points[i]} of its {what}", points[i], out var point)) continue;
                if (!Reaches(start, point, out var end)) Faults.Add($"{name}: from {start} it cannot walk to point {i + 1} {points[i]} of its {what} (the way ends at {end})");
            }
        }

        private bool Reaches(Vector3 from, Vector3 to, out Vector3 end)
        {
            var status = grid.FindPath(from, to, _path);
            end = _path.Corners.Count > 0 ? _path.Corners[^1] : from;
            return status == NavPathStatus.Complete;
        }
    }
}
