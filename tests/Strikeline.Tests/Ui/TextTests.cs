/*
 * Checks how text is broken into lines, aligned and cached, and how glyph widths are read from
 * font files. The layout tests that need exact widths replace the interface's measurer with a
 * fixed-width one before creating the text, which makes the expected positions simple arithmetic.
 * The font tests use the default measurer or call the font parser directly.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Ui;

public class TextTests
{
    /// <summary>Every character is as wide as the font size, so line widths are easy to reason about.</summary>
    private sealed class Monospace : ITextMeasurer
    {
        /// <summary>
        /// The character and the bold flag are ignored. At the font size of 10 used below, a width
        /// of 70 holds seven characters.
        /// </summary>
        public float Advance(int codepoint, float fontSize, bool bold) => fontSize;
    }

    [Theory]
    [InlineData("aaa bbb ccc", 70f, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 110f, new[] { "aaa bbb ccc" })]
    [InlineData("aaa bbb ccc", 30f, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("abcdefgh", 30f, new[] { "abc", "def", "gh" })]       // a word longer than a line breaks inside
    [InlineData("one\ntwo three", 500f, new[] { "one", "two three" })]
    [InlineData("aaa   bbb", 40f, new[] { "aaa  ", "bbb" })]           // spaces may overflow; the break eats one
    [InlineData("", 100f, new[] { "" })]
    public void Wrapping_breaks_at_spaces_to_fit_the_width(string text, float width, string[] lines)
    {
        using var rig = new UiRig();
        rig.Ui.TextMeasurer = new Monospace();
        var t = SceneObject.Create<UiText>("t", rig.Canvas.SceneObject, x =>
        {
            x.Text = text;
            x.FontSize = 10f;
            x.Wrap = true;
            x.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(width, 100));
        });
        rig.Host.Step();

        var layout = t.GetLayout();
        // A line is a start and a count into the layout's shared list of codepoints, not a string,
        // so its text is rebuilt here. The cast to char is enough because the test texts are plain
        // ASCII.
        var got = layout.Lines.Select(l => string.Concat(layout.Codepoints.Skip(l.Start).Take(l.Count).Select(c => (char)c))).ToArray();
        Assert.Equal(lines, got);
    }

    /// <summary>
    /// The free space is 110 - 20 = 90 across and 90 - 20 = 70 down. Centring takes half of each,
    /// 45 and 35, and the lower right takes all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.MiddleCenter, 45f, 35f)]
    [InlineData(TextAlign.LowerRight, 90f, 70f)]
    public void Lines_are_placed_by_the_alignment(TextAlign align, float x, float y)
    {
        using var rig = new UiRig();
        rig.Ui.TextMeasurer = new Monospace();
        var t = SceneObject.Create<UiText>("t", rig.Canvas.SceneObject, x =>
        {
            x.Text = "ab\ncd";
            x.FontSize = 10f;
            x.Alignment = align;
        });
        var layout = t.GetLayout();
        // A 110x90 box holding two 20-wide lines, 20 tall in all.
        Assert.Equal(new Vector2(x, y), t.LineOrigin(layout, 0, new Vector2(110, 90)));
        Assert.Equal(new Vector2(x, y + 10f), t.LineOrigin(layout, 1, new Vector2(110, 90)));
    }

    [Fact]
    public void A_steady_text_is_measured_once()
    {
        using var rig = new UiRig();
        var t = SceneObject.Create<UiText>("t", rig.Canvas.SceneObject, x => x.Text = "Cash 100");
        // These five calls and the one in the next assertion share a single build, as nothing that
        // affects the layout has changed.
        for (int i = 0; i < 5; i++) t.GetLayout();
        Assert.Equal(1, t.GetLayout().Builds);
        t.Text = "Cash 101";
        Assert.Equal(2, t.GetLayout().Builds);
        // The string stays the same here, but bold changes the glyph widths, so the cached layout
        // has to be dropped as well.
        t.Bold = true;
        Assert.Equal(3, t.GetLayout().Builds);
    }

    [Fact]
    public void The_font_file_measurer_reads_the_shipped_fonts()
    {
        using var rig = new UiRig();
        var m = rig.Ui.TextMeasurer;
        Assert.IsType<FontFileTextMeasurer>(m);

        // At size 96 the 'W' works out at 2025 * 96 / 2384 = 81.54, which is floored to 81 in the
        // last check.
        float w = m.Advance('W', 96f, false), i = m.Advance('i', 96f, false);
        Assert.True(w > 2f * i, $"W {w} should be much wider than i {i}");
        // Advances grow in proportion to the size.
        Assert.Equal(m.Width("Mission Complete", 48f), 2f * m.Width("Mission Complete", 24f), 3);
        Assert.True(m.Width("MISSION", 24f, bold: true) > m.Width("MISSION", 24f));
        // A character outside the atlas is drawn, and so measured, as the fallback.
        Assert.Equal(m.Advance('?', 24f, false), m.Advance(0x4E2D, 24f, false));
        Assert.Equal(m.Advance(' ', 24f, false), m.Advance(0xA0, 24f, false));
        // DejaVu Sans: 'W' is 2025 of 2048 units wide, drawn 96 px from ascent (1901) to descent (-483).
        Assert.Equal(MathF.Floor(2025f * 96f / 2384f), w);
    }

    [Fact]
    public void Broken_or_missing_fonts_are_reported_clearly()
    {
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(new byte[64], "junk.ttf"));
        Assert.Contains("junk.ttf", e.Message);
        // Six bytes end before a font header is complete, so the parser must report bad data under
        // the given name and not fail with an index error.
        e = Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse([0, 1, 0, 0, 0, 9], "short.ttf"));
        Assert.Contains("short.ttf", e.Message);
        // A missing file keeps its own exception type, apart from the one for malformed content.
        Assert.Throws<FileNotFoundException>(() => TrueTypeMetrics.Load("/nonexistent/font.ttf"));
    }
}
