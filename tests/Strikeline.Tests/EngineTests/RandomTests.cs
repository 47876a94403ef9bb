/*
 * Checks the random source by drawing many values from fixed seeds, so each run repeats exactly.
 * Whole-number ranges leave out the upper bound, while float ranges may reach both ends, and
 * gameplay draws stay the same however many cosmetic ones are made.
 */
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Tests.EngineTests;

public class RandomTests
{
    [Fact]
    public void Whole_number_ranges_never_draw_the_upper_bound_and_reach_every_other_value()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = r.Range(0, 4);
            Assert.InRange(v, 0, 3);
            seen.Add(v);
        }
        // Four distinct values, all within 0 to 3, means each of them was drawn.
        Assert.Equal(4, seen.Count);
        Assert.Equal(5, r.Range(5, 5)); // empty range gives its lower bound
    }

    [Fact]
    public void Float_ranges_include_both_ends()
    {
        var r = new RandomSource(3);
        // Starting from the opposite extremes lets the first draw replace both.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 2_000_000; i++)
        {
            float v = r.Range(2f, 3f);
            Assert.InRange(v, 2f, 3f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // Evenly spread, two million draws over a width of 1 put about 20 within 0.00001 of each
        // end.
        Assert.True(min < 2.00001f && max > 2.99999f, $"range seen [{min}, {max}]");
    }

    [Fact]
    public void The_same_seed_replays_and_the_cosmetic_source_is_separate()
    {
        var a = new Engine(new EngineOptions { Seed = 42 });
        var seqA = Enumerable.Range(0, 20).Select(_ => a.Random.Range(0, 1000)).ToArray();
        a.Dispose();
        var b = new Engine(new EngineOptions { Seed = 42 });
        // Reading Value makes a draw; if the sources were shared, b's sequence would start 50
        // draws late and differ from a's.
        for (int i = 0; i < 50; i++) b.CosmeticRandom.Value.ToString(); // effects must not shift gameplay draws
        var seqB = Enumerable.Range(0, 20).Select(_ => b.Random.Range(0, 1000)).ToArray();
        b.Dispose();
        Assert.Equal(seqA, seqB);
    }

    [Fact]
    public void Editor_ranges_must_have_two_elements()
    {
        var r = new RandomSource(1);
        Assert.InRange(r.Range(new[] { 1f, 2f }), 1f, 2f);
        Assert.Throws<ArgumentException>(() => r.Range(new[] { 1f }));
    }
}
