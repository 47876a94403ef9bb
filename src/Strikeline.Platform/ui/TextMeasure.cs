namespace Strikeline.Platform.Ui;

/// <summary>
/// How wide text is. The desktop measures with the loaded font; headless runs read the same
/// font file's advance widths, so layout agrees in both.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character in pixels when drawn at <paramref name="fontSize"/> (the line height).</summary>
    float Advance(int codepoint, float fontSize, bool bold);
}

public static class TextMeasurerExtensions
{
    /// <summary>Width of one line of text (line breaks are measured as nothing).</summary>
    public static float Width(this ITextMeasurer m, ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = UiFonts.NextCodepoint(text, ref i);
            if (cp is '\n' or '\r') continue;
            w += m.Advance(cp, fontSize, bold);
        }
        return w;
    }
}

/// <summary>The shipped fonts and the characters the interface draws.</summary>
public static class UiFonts
{
    public const string RegularPath = "fonts/DejaVuSans.ttf";
    public const string BoldPath = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Pixel size the desktop renders the glyph atlas at. Advances are whole pixels at this size, so
    /// the headless measurer rounds the same way to agree with the window.
    /// </summary>
    public const int AtlasSize = 96;

    /// <summary>Drawn in place of a character the atlas lacks.</summary>
    public const int Fallback = '?';

    private static readonly int[] Chars = BuildChars();

    /// <summary>The characters loaded into the atlas: printable ASCII, Latin-1 and a few typographic marks.</summary>
    public static ReadOnlySpan<int> Codepoints => Chars;

    public static bool Has(int codepoint) => Array.BinarySearch(Chars, codepoint) >= 0;

    /// <summary>The character actually drawn: a no-break space is drawn as a space (the rasteriser gives it no width).</summary>
    public static int Drawn(int codepoint) => codepoint == 0xA0 ? ' ' : codepoint;

    /// <summary>Index of the atlas character drawn for <paramref name="codepoint"/>: itself, or the fallback.</summary>
    public static int AtlasIndex(int codepoint)
    {
        int i = Array.BinarySearch(Chars, Drawn(codepoint));
        return i >= 0 ? i : Array.BinarySearch(Chars, Fallback);
    }

    /// <summary>The codepoint at <paramref name="i"/>, joining a surrogate pair (and moving past it).</summary>
    public static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return c;
    }

    private static int[] BuildChars()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // Dashes, quotes, bullet, ellipsis, arrows and the multiplication-like marks menus use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713]);
        list.Sort();
        return list.ToArray();
    }
}
