/*
 * Sends the player of a loaded level on an automatic walk to a cover point and checks the crouch
 * that follows. WalkToCover brings the level to the moment of arrival; the tests then either wait
 * or give one input, and compare the bridge's crouchHold with the walker's own crouched state.
 */
using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Missions;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Player;

/// <summary>The automatic walk leaves the player crouched in cover until the player moves or the next walk.</summary>
public class CoverCrouchTests
{
    private static readonly ScenePoint Cover = new(new Vector3(0f, 0f, 0f), Quaternion.Identity);
    private static readonly ScenePoint NextCover = new(new Vector3(3f, 0f, 6f), Quaternion.Identity);

    private static LevelFixture WalkToCover(TestHost host)
    {
        var f = LevelFixture.Load(host);
        f.Input.StartRoutine(f.Input.SetNavMeshAgnetPos(Cover));
        host.StepSeconds(1.1f);
        Assert.True(f.Input.isAgentMove);
        // Proves the walk has begun; otherwise the wait below could end at once, before the player
        // had moved.
        host.StepUntil(() => !f.Input.isAgentMove, 1200);
        return f;
    }

    [Fact]
    public void After_the_walk_the_player_stays_crouched()
    {
        using var host = new TestHost();
        var f = WalkToCover(host);
        host.StepSeconds(3f);
        Assert.True(f.Input.crouchHold);
        Assert.True(f.Player.GetComponent<FPSWalker>()!.crouched);
    }

    /// <summary>
    /// Each name must match a case in the switch below: an unmatched one would do nothing and leave
    /// the player crouched.
    /// </summary>
    public static TheoryData<string> Endings => new() { "moving", "jumping", "the next walk" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_crouch_ends_with(string ending)
    {
        using var host = new TestHost();
        var f = WalkToCover(host);
        host.StepSeconds(0.5f);
        var input = InputService.Of(host.Engine);
        switch (ending)
        {
            // The axis is never released, so it is still held when the crouch is checked.
            case "moving": input.SetVirtualAxis("Vertical", 1f); break;
            case "jumping": input.SetVirtualButton("Jump", true); break;
            case "the next walk": f.Input.StartRoutine(f.Input.SetNavMeshAgnetPos(NextCover)); host.StepSeconds(1.1f); break;
        }
        host.StepSeconds(0.5f);
        Assert.False(f.Input.crouchHold);
        Assert.False(f.Player.GetComponent<FPSWalker>()!.crouched);
    }
}
