/*
 * Measures whether soldiers walking a patrol allocate managed memory, by reading the thread's
 * allocation counter before and after 120 stepped frames. Spawning and resuming come before the
 * first reading, so their cost is left out.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Xunit;

namespace Strikeline.Tests.Enemies;

public class SoldierFrameCostTests
{
    [Fact]
    public void Frames_between_steps_of_a_patrol_allocate_nothing()
    {
        using var f = new SoldierFixture();
        var path = SoldierFixture.Path("Patrol", (-12f, 0f), (12f, 0f));
        var soldiers = new List<Enemy_Controller>();
        for (int i = 0; i < 4; i++)
        {
            soldiers.Add(f.Templated(SoldierTemplates.GunSoldier, new Vector3(-12f, 0f, -6f + 3f * i), new SoldierSettings
            {
                PatrolPath = path,
                PausedTime = [0f, 0f],
            }));
        }
        f.Host.StepSeconds(1f);
        // Paused at their first waypoint with no timed resume; let them walk the long leg.
        foreach (var s in soldiers) s.Resume();
        f.Host.StepSeconds(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(120);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;

        // The path ends at X -12 and 12, so this range shows each soldier was partway along the
        // leg; a zero measured on soldiers still standing at the start would prove nothing.
        Assert.All(soldiers, s => Assert.InRange(s.Transform.Position.X, -10.5f, 11f));
        Assert.True(spent == 0, $"{spent} bytes over 120 frames of four walking soldiers");
    }
}
