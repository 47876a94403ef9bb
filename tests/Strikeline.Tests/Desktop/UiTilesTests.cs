using Raylib_cs;
using Strikeline.Desktop;
using Xunit;

namespace Strikeline.Tests.Desktop;

/// <summary>The kept interface draws again exactly the tiles whose calls changed, and covers each marked tile once.</summary>
public class UiTilesTests
{
    private const int T = UiTiles.Tile;

    // A HUD of a few calls: (x0, y0, x1, y1, hash).
    private static readonly (int, int, int, int, ulong)[] Hud =
    [
        (20, 20, 170, 170, 1), // the minimap
        (550, 16, 730, 60, 2), // a badge
        (560, 20, 720, 56, 3), // its text, over it
        (490, 624, 790, 700, 4), // the weapon panel
    ];

    private static UiTiles Frame(UiTiles tiles, params (int X0, int Y0, int X1, int Y1, ulong Hash)[] calls)
    {
        tiles.Begin();
        foreach (var c in calls) tiles.Add(c.X0, c.Y0, c.X1, c.Y1, c.Hash);
        tiles.EndFrame();
        return tiles;
    }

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

    [Fact]
    public void The_first_frame_draws_every_tile_and_an_unchanged_frame_none()
    {
        var tiles = Frame(new UiTiles(1280, 720), Hud);
        var rects = new List<Rectangle>();
        Assert.Equal(40 * 23, tiles.Dirty(rects));
        Assert.Equal(40 * 23, TilesOf(rects).Count);
        foreach (var r in rects) Assert.True(r.X + r.Width <= 1280 && r.Y + r.Height <= 720, $"{r} leaves the screen");

        Frame(tiles, Hud);
        Assert.Equal(0, tiles.Dirty(rects));
        Assert.Empty(rects);
    }

    public static TheoryData<string, (int, int, int, int, ulong)[], (int, int, int, int)[]> Changes() => new()
    {
        // What changed, the next frame's calls, and the boxes whose tiles must be drawn again.
        { "the badge's text", [Hud[0], Hud[1], (560, 20, 720, 56, 33), Hud[3]], [(560, 20, 720, 56)] },
        { "the minimap moved", [(24, 20, 174, 170, 1), Hud[1], Hud[2], Hud[3]], [(20, 20, 174, 170)] },
        { "the panel went", [Hud[0], Hud[1], Hud[2]], [(490, 624, 790, 700)] },
        { "the badge and its text swapped order", [Hud[0], Hud[2], Hud[1], Hud[3]], [(560, 20, 720, 56)] },
        { "a flash over the whole screen", [.. Hud, (0, 0, 1280, 720, 9)], [(0, 0, 1280, 720)] },
        { "a call off the screen", [.. Hud, (-300, 900, -10, 1000, 9)], [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_the_tiles_a_change_reaches_are_drawn_again(string change, (int, int, int, int, ulong)[] next, (int, int, int, int)[] reached)
    {
        var tiles = Frame(new UiTiles(1280, 720), Hud);
        var rects = new List<Rectangle>();
        tiles.Dirty(rects);
        Frame(tiles, next);
        int n = tiles.Dirty(rects);
        var expected = TilesReached(reached);
        Assert.True(expected.SetEquals(TilesOf(rects)), $"{change}: drew {string.Join(" ", TilesOf(rects))}, wanted {string.Join(" ", expected)}");
        Assert.Equal(expected.Count, n);
    }

    [Fact]
    public void The_covered_tiles_are_those_the_calls_reach_each_in_one_rectangle()
    {
        var tiles = Frame(new UiTiles(1000, 700), Hud);
        var rects = new List<Rectangle>();
        tiles.Covered(rects);
        var expected = TilesReached([.. Hud.Select(c => (c.Item1, c.Item2, Math.Min(c.Item3, 1000), Math.Min(c.Item4, 700)))]);
        Assert.True(expected.SetEquals(TilesOf(rects)));
        // Rows that repeat a run share one rectangle: the minimap's 6 x 6 tiles are one.
        Assert.Contains(new Rectangle(0, 0, 6 * T, 6 * T), rects);
        foreach (var r in rects) Assert.True(r.X + r.Width <= 1000 && r.Y + r.Height <= 700, $"{r} leaves the screen");
    }

    [Fact]
    public void Forgetting_draws_every_tile_again()
    {
        var tiles = Frame(new UiTiles(640, 360), Hud);
        var rects = new List<Rectangle>();
        tiles.Dirty(rects);
        tiles.Forget();
        Frame(tiles, Hud);
        Assert.Equal(20 * 12, tiles.Dirty(rects));
    }

    [Fact]
    public void A_frame_reports_how_much_changed_since_the_last()
    {
        var tiles = new UiTiles(1280, 720);
        Frame(tiles, Hud);
        tiles.Begin();
        foreach (var c in Hud) tiles.Add(c.Item1, c.Item2, c.Item3, c.Item4, c.Item5);
        tiles.Add(0, 0, 64, 64, 7);
        var (changed, covered) = tiles.EndFrame();
        Assert.Equal(4, changed);
        Assert.Equal(TilesReached([.. Hud.Select(c => (c.Item1, c.Item2, c.Item3, c.Item4)), (0, 0, 64, 64)]).Count, covered);
    }
}
