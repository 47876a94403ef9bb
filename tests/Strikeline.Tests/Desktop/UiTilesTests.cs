/*
 * Drives UiTiles with made-up frames of interface calls and checks which screen tiles it reports
 * as live, kept or newly settled. Frame feeds in one frame, and Settle repeats it until the tiles
 * are drawn into the texture. The rectangles that come back are turned into sets of tile
 * coordinates by TilesOf, and TilesReached works out the expected sets from the call boxes. Live,
 * Kept and Settled each replace the contents of the list they are given, so one list serves a
 * whole test.
 */
using Raylib_cs;
using Strikeline.Desktop;
using Xunit;

namespace Strikeline.Tests.Desktop;

/// <summary>The kept interface draws again exactly the tiles whose calls changed, and covers each marked tile once.</summary>
public class UiTilesTests
{
    private const int T = UiTiles.Tile;

    /// <summary>
    /// Rounds both directions up, so a strip narrower than a tile at the right or bottom edge still
    /// counts as a column or row of tiles.
    /// </summary>
    private static int TileCount(int width, int height) => (width + T - 1) / T * ((height + T - 1) / T);

    // A HUD of a few calls: (x0, y0, x1, y1, hash).
    private static readonly (int, int, int, int, ulong)[] Hud =
    [
        (20, 20, 170, 170, 1), // the minimap
        (550, 16, 730, 60, 2), // a badge
        (560, 20, 720, 56, 3), // its text, over it
        (490, 624, 790, 700, 4), // the weapon panel
    ];

    /// <summary>
    /// Begin, the Adds and EndFrame must come in this order, and the order of the calls is itself
    /// part of what is compared. Returns the same object so that it can be built and fed in one
    /// expression.
    /// </summary>
    private static UiTiles Frame(UiTiles tiles, params (int X0, int Y0, int X1, int Y1, ulong Hash)[] calls)
    {
        tiles.Begin();
        foreach (var c in calls) tiles.Add(c.X0, c.Y0, c.X1, c.Y1, c.Hash);
        tiles.EndFrame();
        return tiles;
    }

    /// <summary>New calls, the same until they have settled; returns the tiles then drawn into the texture.</summary>
    private static int Settle(UiTiles tiles, List<Rectangle> rects, params (int, int, int, int, ulong)[] calls)
    {
        // The first UiTiles.Settle identical frames must report nothing; the one after them draws.
        // A caller therefore gets its result on frame Settle + 1.
        for (int f = 0; f < UiTiles.Settle; f++)
        {
            Frame(tiles, calls);
            Assert.Equal(0, tiles.Settled(rects));
        }
        Frame(tiles, calls);
        return tiles.Settled(rects);
    }

    /// <summary>
    /// Walks each rectangle in tile-sized steps, so one cut short by the screen edge still yields
    /// its last tile. Add returns false for a tile already in the set, which fails the test when
    /// two rectangles overlap.
    /// </summary>
    private static HashSet<(int, int)> TilesOf(List<Rectangle> rects)
    {
        var set = new HashSet<(int, int)>();
        foreach (var r in rects)
        {
            for (int y = (int)r.Y; y < r.Y + r.Height; y += T)
            {
                for (int x = (int)r.X; x < r.X + r.Width; x += T) Assert.True(set.Add((x / T, y / T)), $"tile {x / T},{y / T} is in two rectangles");
            }
        }
        return set;
    }

    /// <summary>
    /// The far edges are exclusive, hence the - 1: a box ending at exactly a tile boundary does not
    /// reach the next tile. A negative start is raised to 0.
    /// </summary>
    private static HashSet<(int, int)> TilesReached(params (int X0, int Y0, int X1, int Y1)[] boxes)
    {
        var set = new HashSet<(int, int)>();
        foreach (var (x0, y0, x1, y1) in boxes)
        {
            for (int ty = Math.Max(0, y0) / T; ty <= (y1 - 1) / T; ty++)
            {
                for (int tx = Math.Max(0, x0) / T; tx <= (x1 - 1) / T; tx++) set.Add((tx, ty));
            }
        }
        return set;
    }

    /// <summary>
    /// Drops the hash and cuts the far edges to 1280 x 720, so it suits only tests with a screen of
    /// that size.
    /// </summary>
    private static (int, int, int, int)[] Boxes(IEnumerable<(int, int, int, int, ulong)> calls) => [.. calls.Select(c => (c.Item1, c.Item2, Math.Min(c.Item3, 1280), Math.Min(c.Item4, 720)))];

    [Fact]
    public void New_calls_are_drawn_live_until_they_settle_then_kept_and_drawn_once()
    {
        var tiles = Frame(new UiTiles(1280, 720), Hud);
        var rects = new List<Rectangle>();
        var covered = TilesReached(Boxes(Hud));
        // Live returns the number of tiles, not of rectangles, since neighbouring tiles may be
        // merged into one rectangle.
        Assert.Equal(covered.Count, tiles.Live(rects));
        Assert.True(covered.SetEquals(TilesOf(rects)));
        tiles.Kept(rects);
        Assert.Empty(rects);

        // Settled, every tile is drawn into the texture (the empty ones cleared), once.
        for (int f = 1; f < UiTiles.Settle; f++)
        {
            Frame(tiles, Hud);
            Assert.Equal(0, tiles.Settled(rects));
        }
        Frame(tiles, Hud);
        Assert.Equal(TileCount(1280, 720), tiles.Settled(rects));
        Assert.Equal(TileCount(1280, 720), TilesOf(rects).Count);
        foreach (var r in rects) Assert.True(r.X + r.Width <= 1280 && r.Y + r.Height <= 720, $"{r} leaves the screen");
        Frame(tiles, Hud);
        // The texture now holds everything, so an unchanged frame draws nothing into it, has
        // nothing live and takes all covered tiles from the kept copy.
        Assert.Equal(0, tiles.Settled(rects));
        Assert.Equal(0, tiles.Live(rects));
        tiles.Kept(rects);
        Assert.True(covered.SetEquals(TilesOf(rects)));
        // Rows that repeat a run share one rectangle: the minimap's square of tiles is one.
        int first = 20 / T * T, side = (169 / T + 1) * T - first;
        Assert.Contains(new Rectangle(first, first, side, side), rects);
    }

    /// <summary>
    /// A moved call touches the tiles of its old and new places: 20 to 170 and 24 to 174 join into
    /// 20 to 174. Swapping the badge and its text changes only the text's box, because that is
    /// where the two overlap and order matters. A call wholly off the screen changes nothing.
    /// </summary>
    public static TheoryData<string, (int, int, int, int, ulong)[], (int, int, int, int)[]> Changes() => new()
    {
        // What changed, the next frame's calls, and the boxes whose tiles it changes.
        { "the badge's text", [Hud[0], Hud[1], (560, 20, 720, 56, 33), Hud[3]], [(560, 20, 720, 56)] },
        { "the minimap moved", [(24, 20, 174, 170, 1), Hud[1], Hud[2], Hud[3]], [(20, 20, 174, 170)] },
        { "the panel went", [Hud[0], Hud[1], Hud[2]], [(490, 624, 790, 700)] },
        { "the badge and its text swapped order", [Hud[0], Hud[2], Hud[1], Hud[3]], [(560, 20, 720, 56)] },
        { "a flash over the whole screen", [.. Hud, (0, 0, 1280, 720, 9)], [(0, 0, 1280, 720)] },
        { "a call off the screen", [.. Hud, (-300, 900, -10, 1000, 9)], [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_makes_only_its_tiles_live_and_only_they_are_drawn_again_once_settled(string change, (int, int, int, int, ulong)[] next, (int, int, int, int)[] reached)
    {
        var tiles = new UiTiles(1280, 720);
        var rects = new List<Rectangle>();
        Settle(tiles, rects, Hud);
        Frame(tiles, next);
        var changed = TilesReached(reached);
        var covered = TilesReached(Boxes(next));
        tiles.Live(rects);
        var live = TilesOf(rects);
        // A changed tile that no call covers any more has nothing to draw live. When the panel
        // goes, its tiles are neither live nor kept, yet they still count among the changed tiles
        // that must be redrawn later.
        Assert.True(live.SetEquals(changed.Intersect(covered)), $"{change}: live {string.Join(" ", live)}");
        tiles.Kept(rects);
        var kept = TilesOf(rects);
        Assert.True(kept.SetEquals(covered.Except(changed)), $"{change}: kept {string.Join(" ", kept)}");
        Assert.Equal(0, tiles.Settled(rects));
        // Starts at 1 because the frame above was already the first with the new calls.
        for (int f = 1; f < UiTiles.Settle; f++)
        {
            Frame(tiles, next);
            Assert.Equal(0, tiles.Settled(rects));
        }

        Frame(tiles, next);
        int n = tiles.Settled(rects);
        // Compared with all changed tiles, not just the covered ones, so tiles that were emptied
        // must be redrawn too or the old picture would stay in the texture.
        Assert.True(changed.SetEquals(TilesOf(rects)), $"{change}: drew {string.Join(" ", TilesOf(rects))}, wanted {string.Join(" ", changed)}");
        Assert.Equal(changed.Count, n);
    }

    [Fact]
    public void A_tile_that_keeps_changing_stays_live()
    {
        var tiles = new UiTiles(1280, 720);
        var rects = new List<Rectangle>();
        Settle(tiles, rects, Hud);
        // f / 4 shifts the dot by one pixel every fourth frame while its hash stays 5, so position
        // alone must count as a change. This needs UiTiles.Settle to be at least 4; with less, the
        // dot would settle between moves.
        for (int f = 0; f < 3 * UiTiles.Settle; f++)
        {
            // A dot that moves every few frames.
            Frame(tiles, [.. Hud, (100 + f / 4, 100, 109 + f / 4, 109, 5)]);
            Assert.Equal(0, tiles.Settled(rects));
            Assert.True(tiles.Live(rects) > 0);
        }
    }

    [Fact]
    public void Forgetting_draws_every_kept_tile_again()
    {
        var tiles = new UiTiles(640, 360);
        var rects = new List<Rectangle>();
        Settle(tiles, rects, Hud);
        tiles.Forget();
        Frame(tiles, Hud);
        // One unchanged frame after Forget is enough: the calls had settled already, so no new
        // wait is due, and empty tiles are included in the count.
        Assert.Equal(TileCount(640, 360), tiles.Settled(rects));
    }
}
