using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;
using Xunit.Abstractions;
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Tests.Levels;

/// <summary>
/// On a level where the player stays at one post, a soldier who ends up behind a wall it cannot
/// leave can never be shot: the level waits for a target nobody can see. So every soldier's last
/// post (the end of its attack path, or where it stands if it has none) must show its head to the
/// player's eye.
/// </summary>
public sealed class StandingPostSightTests(ITestOutputHelper output)
{
    /// <summary>A standing soldier's head above its feet.</summary>
    private const float HeadHeight = 1.6f;

    /// <summary>The shipped levels whose file keeps the player standing at one post.</summary>
    public static TheoryData<string, int> StandingLevels() => ShippedLevelFiles.Cases(file => file.Standing);

    [Theory]
    [MemberData(nameof(StandingLevels))]
    public void On_a_standing_level_every_soldier_s_last_post_is_in_sight_of_the_player(string mission, int index)
    {
        using var host = new TestHost();
        var data = ShippedLevelFiles.Start(host, mission, index);

        var player = InGameController.Instance!.Player!.GetComponent<FPSPlayer>()!;
        var eye = player.view!.Position;
        // Walls and props block the view; soldiers (spawned or not yet) do not count.
        int mask = player.rayMask & ~(1 << KitLayers.SoldierHit);
        var hidden = new List<string>();
        foreach (var (wave, w) in data.Waves.Select((wave, w) => (wave, w)))
        {
            foreach (var enemy in wave.Enemies)
            {
                var path = data.Paths.FirstOrDefault(p => p.Name == enemy.Attack);
                var post = path is { Points.Count: > 0 } ? path.Points[^1] : enemy.At.Position;
                var head = post + Vector3.UnitY * HeadHeight;
                var to = head - eye;
                float d = to.Length();
                if (PhysicsQueries.Raycast(eye, to / d, out var hit, d - 0.3f, mask))
                    hidden.Add($"wave {w + 1} {enemy.Template} at {post} (blocked by {hit.Collider?.SceneObject.Name} at {hit.Point})");
            }
        }
        foreach (var h in hidden) output.WriteLine(h);
        Assert.Empty(hidden);
    }
}
