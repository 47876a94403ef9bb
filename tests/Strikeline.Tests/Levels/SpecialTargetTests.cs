using Strikeline.Game.Missions;
using Strikeline.Platform.Navigation;
using Strikeline.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Strikeline.Tests.Levels;

/// <summary>
/// A special-task level is won by killing its special targets. Off the walk grid an NPC stands
/// inert wherever it was put (on a roof, behind a wall), so the level may wait for a target that
/// no post of the player ever sees: each must stand on the grid, where it moves and fights.
/// </summary>
public sealed class SpecialTargetTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> SpecialTaskLevels() => ShippedLevelFiles.Cases(file => file.Waves.Any(w => w.Enemies.Any(e => e.Special)));

    [Theory]
    [MemberData(nameof(SpecialTaskLevels))]
    public void Every_special_target_stands_on_the_walk_grid(string mission, int index)
    {
        using var host = new TestHost();
        var engine = host.Engine;
        var data = ShippedLevelFiles.Start(host, mission, index);

        var grid = NavigationService.Of(engine).Grid;
        Assert.NotNull(grid);
        var faults = new List<string>();
        foreach (var (wave, w) in data.Waves.Select((wave, w) => (wave, w)))
        {
            foreach (var target in wave.Enemies.Where(e => e.Special))
            {
                var at = target.At.Position;
                if (!grid.SamplePosition(at, grid.Settings.SnapDistance, out _)) faults.Add($"wave {w + 1} {target.Template} at {at} is off the walk grid");
            }
        }
        foreach (var f in faults) output.WriteLine(f);
        Assert.Empty(faults);
    }
}
