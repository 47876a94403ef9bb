/*
 * Checks the polygon maths behind the drawn interface, and the text line that reports frame times.
 * The polygon tests have ConvexClip write its points into arrays the test provides, then compare
 * the enclosed area, measured by Area, with a value worked out by hand, and check that no point
 * leaves the rectangle. The bench test writes a report with FrameTimes and parses it back.
 */
using System.Numerics;
using Strikeline.Desktop;
using Xunit;
using Rect = Strikeline.Platform.Ui.Rect;

namespace Strikeline.Tests.Desktop;

public class UiGeometryTests
{
    [Theory]
    // A plain rectangle: the quarter-round corners take pi r^2 - 4 r^2 off in all.
    [InlineData(0f, 0f, 100f, 40f, 1f, 32, 100f * 40f - (4f - MathF.PI) * 400f)]
    [InlineData(10f, 20f, 60f, 60f, 0.5f, 32, 3600f - (4f - MathF.PI) * 225f)]
    public void A_rounded_outline_encloses_the_rounded_area(float x, float y, float w, float h, float roundness, int segments, float area)
    {
        // Each of the four corners gives segments + 1 points, so 32 segments make 132.
        var points = new Vector2[4 * (segments + 1)];
        int n = ConvexClip.RoundedRect(new Rect(x, y, w, h), roundness, segments, points);
        Assert.Equal(4 * (segments + 1), n);
        // The corner radius is roundness times half the shorter side: 100 x 40 at roundness 1
        // gives 20, hence the 400 in the row. Straight segments cut slightly inside the true arc,
        // which the 0.2 % tolerance allows for.
        Assert.Equal(area, Area(points.AsSpan(0, n)), area * 2e-3f);
        foreach (var p in points)
        {
            Assert.InRange(p.X, x - 1e-3f, x + w + 1e-3f);
            Assert.InRange(p.Y, y - 1e-3f, y + h + 1e-3f);
        }
    }

    [Theory]
    // A 10 x 10 square cut by rectangles: inside, across one side, across a corner, over all, apart.
    [InlineData(2f, 2f, 3f, 3f, 9f)]
    [InlineData(-5f, 0f, 9f, 10f, 40f)]
    [InlineData(5f, 5f, 10f, 10f, 25f)]
    [InlineData(-1f, -1f, 12f, 12f, 100f)]
    [InlineData(20f, 0f, 5f, 5f, 0f)]
    public void Cutting_to_a_rectangle_keeps_only_the_overlap(float x, float y, float w, float h, float area)
    {
        var poly = new Vector2[16];
        var scratch = new Vector2[16];
        Vector2[] square = [new(0f, 0f), new(10f, 0f), new(10f, 10f), new(0f, 10f)];
        square.CopyTo(poly, 0);
        // poly is both input and output, with scratch as the working space between cuts. Each of
        // the four sides can add one corner to a convex shape, so a square ends with at most 8
        // points and 16 slots are enough.
        int n = ConvexClip.ToRect(poly, 4, new Rect(x, y, w, h), scratch, poly);
        // Fewer than three points enclose nothing, which is how a rectangle lying apart from the
        // square shows up.
        Assert.Equal(area, n < 3 ? 0f : Area(poly.AsSpan(0, n)), 1e-3f);
        for (int i = 0; i < n; i++)
        {
            Assert.InRange(poly[i].X, x - 1e-4f, x + w + 1e-4f);
            Assert.InRange(poly[i].Y, y - 1e-4f, y + h + 1e-4f);
        }
    }

    [Fact]
    public void A_bench_line_reads_back_with_a_renderer_name_of_several_words()
    {
        var times = new FrameTimes(4);
        foreach (long t in new long[] { 30, 10, 20, 40 }) times.Add(t, t / 10, t / 2);
        // The renderer name contains spaces and a comma, so the parser cannot simply split the
        // whole line at spaces.
        var fields = FrameTimes.Parse(times.Report(1280, 720, msaa: false, "llvmpipe (LLVM 15.0.6, 256 bits)"));
        Assert.Equal("4", fields["frames"]);
        Assert.Equal("1280x720", fields["size"]);
        Assert.Equal("off", fields["msaa"]);
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", fields["renderer"]);
        Assert.Equal(times.MedianMs(0), double.Parse(fields["frame_ms"], System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.True(times.MedianMs(0) > times.MedianMs(2));
    }

    /// <summary>
    /// Shoelace formula: the cross products of neighbouring points add up to twice the area, and
    /// the modulo joins the last point to the first. The 10 x 10 square sums to 200, giving 100.
    /// Abs makes the winding direction irrelevant.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float twice = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) * 0.5f;
    }
}
