using Raylib_cs;
using Strikeline.Platform.Ui;

namespace Strikeline.Desktop;

/// <summary>
/// Measures text with the loaded fonts' own glyph advances, exactly as raylib spaces them when
/// drawing (spacing 0), for the characters in the atlas; others measure as the fallback glyph.
/// </summary>
public sealed unsafe class RaylibTextMeasurer : ITextMeasurer
{
    private readonly float[] _regular;
    private readonly float[] _bold;

    public RaylibTextMeasurer(Font regular, Font bold)
    {
        _regular = Table(regular);
        _bold = Table(bold);
    }

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        return (bold ? _bold : _regular)[UiFonts.AtlasIndex(codepoint)] * fontSize;
    }

    /// <summary>Advance per atlas character, as a fraction of the font size.</summary>
    private static float[] Table(Font font)
    {
        var chars = UiFonts.Codepoints;
        var table = new float[chars.Length];
        for (int i = 0; i < chars.Length; i++)
        {
            int g = Raylib.GetGlyphIndex(font, chars[i]);
            float adv = font.Glyphs[g].AdvanceX;
            // Raylib's own rule when drawing: a glyph without an advance moves by its width.
            if (adv == 0f) adv = font.Recs[g].Width;
            table[i] = adv / font.BaseSize;
        }
        return table;
    }
}
