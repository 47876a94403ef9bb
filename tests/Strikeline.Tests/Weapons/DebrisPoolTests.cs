/*
 * Follows debris pieces through DebrisPool: a blast throws them, they return to the free pieces
 * when their life ends, and a later blast throws them again. Blast sets up an exploding object in
 * the current engine, and each test then steps the host before it counts pieces. The last test
 * changes scene and expects the pool to be emptied.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.Weapons.WeaponFixtures;

namespace Strikeline.Tests.Weapons;

/// <summary>Explosion debris is put away when its time is up and thrown again, so blasts after the first make no new pieces.</summary>
public class DebrisPoolTests
{
    private static void Blast(Vector3 at)
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject("Blast");
        obj.Transform.Position = at;
        var debris = obj.AddComponent<WS_ExplosionObject>();
        debris.PieceTemplate = WeaponTemplates.Debris;
        // The counts of six and the waits of 0.6 s and 0.7 s in the tests depend on this number
        // and on the half-second life below.
        debris.Num = 6;
        debris.Force = new Vector3(80f, 140f, 80f);
        debris.LifeTimeObject = 0.5f;
    }

    [Fact]
    public void Pieces_are_put_away_after_their_time_and_the_next_blast_throws_the_same_ones_from_where_it_is()
    {
        using var host = new TestHost();
        RegisterTestTemplates(host.Engine);
        var pool = DebrisPool.Of(host.Engine);
        Blast(new Vector3(0f, 1f, 0f));
        host.Step();
        var first = host.Engine.FindAll<DebrisPiece>();
        Assert.Equal(6, first.Count);
        Assert.Equal(0, pool.FreeCount);

        host.StepSeconds(0.6f);
        Assert.Equal(6, pool.FreeCount);
        // Without includeInactive, FindAll passes over pieces that are put away, so it sees just
        // those in play.
        Assert.Empty(host.Engine.FindAll<DebrisPiece>());

        Blast(new Vector3(30f, 1f, 0f));
        host.Step();
        var second = host.Engine.FindAll<DebrisPiece>();
        Assert.Equal(0, pool.FreeCount);
        // Both lists are sorted by the same key, so the order in which FindAll returns the pieces
        // doesn't matter, only that they are the same ones.
        Assert.Equal(first.OrderBy(p => p.GetHashCode()), second.OrderBy(p => p.GetHashCode()));
        Assert.Equal(6, host.Engine.FindAll<DebrisPiece>(includeInactive: true).Count);
        // The second blast is at X 30, so a piece still lying near the first one at 0 would fail.
        Assert.All(second, p => Assert.InRange(p.Transform.Position.X, 27f, 33f));
    }

    [Fact]
    public void Put_away_pieces_go_with_their_scene_once_the_next_one_is_in()
    {
        using var host = new TestHost();
        RegisterTestTemplates(host.Engine);
        host.Engine.Scenes.Register("A", _ => { });
        host.Engine.Scenes.Register("B", _ => { });
        host.Engine.Scenes.LoadNow("A");
        var pool = DebrisPool.Of(host.Engine);
        Blast(new Vector3(0f, 1f, 0f));
        host.StepSeconds(0.7f);
        Assert.Equal(6, pool.FreeCount);

        // Kept, the dead pieces would hold scene A's objects until the next blast.
        host.Engine.Scenes.LoadNow("B");
        Assert.Equal(0, pool.FreeCount);
        Blast(new Vector3(0f, 1f, 0f));
        host.Step();
        // With the pool emptied, this blast has to make six new pieces in scene B.
        Assert.Equal(6, host.Engine.FindAll<DebrisPiece>().Count);
    }
}
