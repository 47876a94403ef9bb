/*
 * Plays one melee pursuer from first sight to steady blows: it starts at z -15, its hub events are
 * counted, and time is stepped to the first blow and three seconds beyond.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;
using Xunit;

namespace Strikeline.Tests.Enemies.Hub;

/// <summary>The melee pursuer: it sees the player, runs at them, strikes at arm's length, and wanders once they are gone.</summary>
public class PursuerTests
{
    [Fact]
    public void A_pursuer_sees_the_player_runs_to_them_and_strikes_once_a_second()
    {
        using var f = new HubFixture();
        f.Player.invulnerable = false;
        var pursuer = f.Pursuer(new Vector3(0f, 0f, -15f));
        var hub = pursuer.GetComponent<Enemy_Master>()!;
        int running = 0, reached = 0;
        hub.EventEnemyRunning += () => running++;
        hub.EventEnemyReachedNavTarget += () => reached++;
        var strike = pursuer.GetComponent<Enemy_MeleeStrike>()!;

        // Longer than the longest detection period of 1.2 s, so the pursuer has looked at least
        // once.
        f.Host.StepSeconds(1.3f);
        Assert.Equal(f.Rig.Root.Transform, hub.myTarget);
        int frames = f.Host.StepUntil(() => strike.Blows > 0, 60 * 12);
        Assert.True(strike.Blows > 0, $"no blow; pursuer at {pursuer.Transform.Position}, strikes {strike.Strikes}");
        Assert.True(running > 0);
        float hp = f.Player.hitPoints;
        Assert.True(hp < 100f);
        f.Host.StepSeconds(3f);
        // The first blow and one for each of the next three seconds make four, with one to spare
        // either way.
        Assert.InRange(strike.Blows, 3, 5);
        Assert.True(Vector3.Distance(pursuer.Transform.Position, HubFixture.PlayerStart) < 2.2f);
    }
}

