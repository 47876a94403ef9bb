/*
 * Plays NPC behaviour through in simulated time and checks the mode, waypoint, timers and position
 * it ends in. A test places the player and the NPC through the fixture, steps the host for long
 * enough, then reads the controller's state. Patrol tests keep the player far outside a short
 * attack range so that no fight interrupts the walk. The times allow for more than the bare
 * walking distance, so changing speeds or distances may call for longer runs.
 */
using System.Numerics;
using Strikeline.Game.NpcAi;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Tests.Npcs;

/// <summary>The brain's routines: patrols, the watch, the attack, the search and giving up.</summary>
public class NpcBrainTests
{
    /// <summary>
    /// An open chain of four points, with legs of 16, 12 and 16 units; the test for the
    /// back-and-forth patrol turns round at its last point.
    /// </summary>
    private static readonly List<Vector3> Square = [new(-8f, 0f, -8f), new(8f, 0f, -8f), new(8f, 0f, -20f), new(-8f, 0f, -20f)];

    /// <summary>The waypoints an NPC heads for over <paramref name="seconds"/>, one-based, each change once.</summary>
    private static List<int> Visits(NpcFixture f, EnemyAIController ai, float seconds)
    {
        var seen = new List<int>();
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            f.Host.Step();
            // The index is zero-based, so a negative one, with no waypoint to head for, becomes 0
            // or less and is skipped. A second is taken as 60 steps.
            int w = ai.CurrentWaypoint + 1;
            if (w > 0 && (seen.Count == 0 || seen[^1] != w)) seen.Add(w);
        }
        return seen;
    }

    [Fact]
    public void A_patrol_walks_its_waypoints_back_and_forth_from_the_first()
    {
        using var f = new NpcFixture(half: 40f);
        f.PlayerTo(new Vector3(0f, 0f, 38f));
        var ai = f.Npc(new Vector3(-8f, 0f, 2f), configure: a =>
        {
            a.waypointGroup = Square;
            a.walkSpeed = 6f;
            a.attackRange = 5f;
        });
        // Heading for point 2 again, the eighth visit, takes 10 + 44 + 44 = 98 units of walking,
        // some 16 s at speed 6. The 40 s leave room for pauses and turns.
        var visits = Visits(f, ai, 40f);
        Assert.Equal(NpcMode.Patrolling, ai.Mode);
        Assert.True(visits.Count >= 8, string.Join(", ", visits));
        // The end points appear once at each turn: after 4 comes 3, not 4 again or 1.
        Assert.Equal([1, 2, 3, 4, 3, 2, 1, 2], visits.Take(8));
    }

    /// <summary>
    /// The first case stops because the patrol is one-way, the second because a single point leaves
    /// nowhere else to go, even with patrolOnce off.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(1, false)]
    public void A_one_way_patrol_and_a_single_waypoint_end_in_a_watch_at_the_last_point(int count, bool patrolOnce)
    {
        using var f = new NpcFixture(half: 40f);
        f.PlayerTo(new Vector3(0f, 0f, 38f));
        var points = Square.Take(count).ToList();
        var ai = f.Npc(new Vector3(-8f, 0f, -6f), configure: a =>
        {
            a.waypointGroup = points;
            a.patrolOnce = patrolOnce;
            a.walkSpeed = 6f;
            a.attackRange = 5f;
        });
        f.Host.StepSeconds(25f);
        Assert.Equal(NpcMode.Watching, ai.Mode);
        // The last waypoint has become the NPC's post, the place it holds while watching.
        Assert.Equal(points[^1], ai.StartPosition);
        Assert.True(Vector3.Distance(ai.Transform.Position, points[^1]) < ai.pickNextDestDist + 0.5f);
    }

    [Fact]
    public void A_watch_sees_the_player_attacks_searches_gives_up_and_returns_to_its_post()
    {
        using var f = new NpcFixture(half: 45f);
        var post = new Vector3(0f, 0f, -5f);
        var ai = f.Npc(post, yaw: 180f);
        f.Settle();
        f.Host.StepSeconds(3f);
        Assert.True(ai.IsAttacking, "the NPC facing the player 15 m away attacks");
        Assert.True(ai.targetVisible);
        Assert.True(ai.ShotSequences > 0, "and fires");

        // Out of sight behind a wall: the NPC searches for 6 s, then gives up.
        f.Wall(new Vector3(0f, 1.5f, 16f), new Vector3(12f, 3f, 0.5f));
        // Puts the player at Z = 20, beyond the wall at Z = 16 as seen from the post.
        f.PlayerTo(new Vector3(0f, 0f, 20f));
        f.Host.StepSeconds(2.5f);
        Assert.True(ai.IsAttacking, "it searches");
        Assert.False(ai.targetVisible);
        // The timeout is a point in time, not a duration, so taking the current time off gives
        // what is left of the 6 s search.
        Assert.InRange(ai.timeout - Time.Now, 0f, 6f);
        // Moved to a far corner so that the searching NPC does not come upon the player again; 2.5
        // + 8 s is well past the 6 s limit.
        f.PlayerTo(new Vector3(42f, 0f, 42f));
        f.Host.StepSeconds(8f);
        Assert.False(ai.IsAttacking);
        Assert.Equal(NpcMode.Watching, ai.Mode);
        // Giving up comes before the walk home, so the position is checked only after more time.
        f.Host.StepSeconds(25f);
        Assert.True(Vector3.Distance(ai.Transform.Position, post) <= ai.pickNextDestDist + 0.5f, $"the NPC stands at {ai.Transform.Position}, its post is {post}");
    }

    [Fact]
    public void A_hunter_finds_the_player_across_the_level_and_never_gives_up()
    {
        using var f = new NpcFixture(half: 40f);
        f.PlayerTo(new Vector3(30f, 0f, 30f));
        // Only huntPlayer is set here, and the two start about 85 units apart. The range of 2048
        // checked below is far more than that.
        var ai = f.Npc(new Vector3(-30f, 0f, -30f), configure: a => a.huntPlayer = true);
        f.Host.StepSeconds(30f);
        Assert.Equal(2, ai.factionNum);
        Assert.Equal(2048f, ai.attackRange);
        Assert.Equal(NpcMode.Hunting, ai.Mode);
        Assert.True(ai.ShotSequences > 0);
        Assert.Same(f.Rig.Root.Transform, ai.target);
    }

    [Fact]
    public void An_ally_follows_on_use_runs_when_far_and_stops_near()
    {
        using var f = new NpcFixture();
        var ai = f.Npc(new Vector3(0f, 0f, -10f), faction: 1, configure: a => a.followOnUse = true);
        f.Settle();
        ai.CommandNPC();
        // Both presses come at the same moment, with no step between them. If the second counted,
        // it would switch following off again.
        ai.CommandNPC(); // a second press within 0.5 s changes nothing
        Assert.True(ai.followPlayer);
        f.Host.StepSeconds(12f);
        Assert.True(Vector3.Distance(ai.Transform.Position, f.Rig.Root.Transform.Position) <= ai.pickNextDestDist + 1f);
        f.Host.StepSeconds(1f);
        ai.CommandNPC();
        Assert.False(ai.followPlayer);
        // Told to stop, the ally takes the spot where it stands as its new post, so it does not
        // walk back to where it began.
        Assert.Equal(ai.Transform.Position, ai.StartPosition);
    }

    [Fact]
    public void The_34th_quick_use_press_plays_the_joke_and_restarts_the_count()
    {
        using var f = new NpcFixture();
        var ai = f.Npc(new Vector3(0f, 0f, -10f), faction: 1, configure: a =>
        {
            a.followOnUse = true;
            a.jokeFx = Platform.Audio.SoundLibrary.Get("npc_joke");
        });
        f.Settle();
        for (int i = 0; i < 33; i++)
        {
            ai.CommandNPC();
            // Six steps are 0.1 s, so most presses are too quick to switch following, but they
            // still count towards the joke.
            f.Host.Step(6);
        }
        Assert.Equal(33, ai.JokeCount);
        ai.CommandNPC();
        Assert.Equal(0, ai.JokeCount);
    }
}
