using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Levels;

/// <summary>
/// An attack path is the way a soldier closes in on the player. One that runs to the far side of
/// the crate the player holds in that wave puts a rifle over the player's cover at arm's length,
/// where crouching hides nothing: every point of every wave's attack paths keeps its distance from
/// the post the level has walked the player to by then.
/// </summary>
public sealed class AttackPathTests
{
    /// <summary>Closer than this a soldier fires over the player's cover.</summary>
    private const float Closest = 8f;

    [Fact]
    public void No_soldier_runs_up_to_the_post_the_player_holds_in_its_wave()
    {
        using var host = new TestHost();
        var engine = host.Engine;
        Strikeline.Game.Scenes.GameScenes.RegisterAll(engine);
        var faults = new List<string>();
        foreach (var level in ShippedLevels.Of(engine))
        {
            var data = ShippedLevelFiles.Read(engine, level);
            var post = data.PlayerStart.Position;
            int walked = 0;
            foreach (var (wave, w) in data.Waves.Select((wave, w) => (wave, w)))
            {
                // The level walks the player to its next position as each such wave opens.
                if (wave.PlayerMove && walked < data.PlayerPositions.Count) post = data.PlayerPositions[walked++].Position;
                foreach (var enemy in wave.Enemies)
                {
                    if (data.Paths.FirstOrDefault(p => p.Name == enemy.Attack) is not { } path) continue;
                    foreach (var point in path.Points)
                    {
                        float d = Vector2.Distance(new(point.X, point.Z), new(post.X, post.Z));
                        if (d < Closest) faults.Add($"{level} wave {w + 1}: {enemy.Template} on {path.Name} runs to {point}, {d:0.0} m from the player's post {post}");
                    }
                }
            }
        }
        Assert.Empty(faults);
    }
}
