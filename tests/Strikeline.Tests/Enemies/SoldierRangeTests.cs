/*
 * Loads the soldier range scene and lets it play without input: at 2.5 seconds two of its four
 * soldiers are alerted and a health bar is showing, and two seconds later one soldier has given
 * way to a ragdoll.
 */
using Strikeline.Game.Enemies;
using Xunit;
using Strikeline.Game.Scenes.Dev;

namespace Strikeline.Tests.Enemies;

public class SoldierRangeTests
{
    [Fact]
    public void The_range_alerts_its_soldiers_shows_a_bar_and_drops_one_as_a_ragdoll()
    {
        using var host = new Support.TestHost();
        SoldierRange.Register(host.Engine);
        host.Engine.Scenes.LoadNow(SoldierRange.Name);

        host.StepSeconds(2.5f);
        var soldiers = host.Engine.FindAll<Enemy_Controller>();
        Assert.Equal(4, soldiers.Count);
        Assert.Equal(2, soldiers.Count(s => s.isEnemyAert));
        Assert.Contains(soldiers, s => s.GetComponent<Enemy_Health>()!.BarShown);

        host.StepSeconds(2f);
        Assert.Equal(3, host.Engine.FindAll<Enemy_Controller>().Count);
        Assert.NotNull(host.Engine.Find("SoldierRagdoll"));
    }
}
