using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Strikeline.Platform.Ui;

/// <summary>
/// The horizontal metrics of a TrueType font, read from its 'head', 'hhea', 'hmtx' and 'cmap'
/// tables: enough to measure text the way the desktop's font rasteriser spaces it.
/// </summary>
public sealed class TrueTypeMetrics
{
    private static readonly ConcurrentDictionary<string, TrueTypeMetrics> Loaded = new(StringComparer.Ordinal);

    private readonly ushort[] _advances;
    private readonly Dictionary<int, int> _glyphs;

    private TrueTypeMetrics(int unitsPerEm, int ascent, int descent, ushort[] advances, Dictionary<int, int> glyphs)
    {
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        _advances = advances;
        _glyphs = glyphs;
    }

    public int UnitsPerEm { get; }

    /// <summary>Ascender above the baseline, font units.</summary>
    public int Ascent { get; }

    /// <summary>Descender, font units (negative below the baseline).</summary>
    public int Descent { get; }

    /// <summary>Font units to pixels when the font is drawn <paramref name="pixelHeight"/> tall (ascent to descent).</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascent - Descent);

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Advance width in font units; 0 for a character the font lacks.</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out int glyph)) return 0;
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>Reads a font file once per path.</summary>
    public static TrueTypeMetrics Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Font file '{path}' is missing.", path);
        return Loaded.GetOrAdd(Path.GetFullPath(path), static p => Parse(File.ReadAllBytes(p), p));
    }

    /// <summary>Parses a font; <paramref name="name"/> only names it in errors.</summary>
    public static TrueTypeMetrics Parse(byte[] data, string name = "font")
    {
        try
        {
            return ParseTables(data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"'{name}' cannot be read as a TrueType font: {e.Message}", e);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"'{name}' cannot be read as a TrueType font: it ends inside a table.", e);
        }
    }

    private static TrueTypeMetrics ParseTables(byte[] data)
    {
        var span = data.AsSpan();
        uint version = U32(span, 0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException($"its version tag is 0x{version:X8}.");
        int tables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = U32(span, rec);
            int offset = (int)U32(span, rec + 8);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // 'head'
                case 0x68686561: hhea = offset; break; // 'hhea'
                case 0x686D7478: hmtx = offset; break; // 'hmtx'
                case 0x636D6170: cmap = offset; break; // 'cmap'
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("its head, hhea, hmtx or cmap table is missing.");

        int unitsPerEm = U16(span, head + 18);
        int ascent = (short)U16(span, hhea + 4);
        int descent = (short)U16(span, hhea + 6);
        int metrics = U16(span, hhea + 34);
        if (unitsPerEm == 0 || metrics == 0 || ascent <= descent) throw new InvalidDataException("its metrics are empty.");
        var advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++) advances[i] = U16(span, hmtx + i * 4);

        return new TrueTypeMetrics(unitsPerEm, ascent, descent, advances, ReadCharacterMap(span, cmap));
    }

    /// <summary>The Unicode BMP character map (format 4) from the Windows or Unicode platform.</summary>
    private static Dictionary<int, int> ReadCharacterMap(ReadOnlySpan<byte> s, int cmap)
    {
        int count = U16(s, cmap + 2);
        int sub = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int offset = cmap + (int)U32(s, rec + 4);
            if (U16(s, offset) != 4) continue;
            if ((platform == 3 && encoding == 1) || platform == 0)
            {
                sub = offset;
                if (platform == 3) break;
            }
        }
        if (sub < 0) throw new InvalidDataException("it has no Unicode character map of format 4.");

        int segments = U16(s, sub + 6) / 2;
        int ends = sub + 14;
        int starts = ends + segments * 2 + 2;
        int deltas = starts + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        var map = new Dictionary<int, int>();
        for (int seg = 0; seg < segments; seg++)
        {
            int end = U16(s, ends + seg * 2);
            int start = U16(s, starts + seg * 2);
            int delta = (short)U16(s, deltas + seg * 2);
            int rangeAt = rangeOffsets + seg * 2;
            int range = U16(s, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(s, rangeAt + range + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}

/// <summary>
/// Measures with the shipped font files' own advance widths, spaced as the desktop draws them:
/// advances are whole pixels at <see cref="UiFonts.AtlasSize"/> and scale linearly from there, and a
/// character outside the atlas is measured as the fallback '?'.
/// </summary>
public sealed class FontFileTextMeasurer : ITextMeasurer
{
    private readonly float[] _regular;
    private readonly float[] _bold;

    public FontFileTextMeasurer(TrueTypeMetrics regular, TrueTypeMetrics bold)
    {
        _regular = Table(regular);
        _bold = Table(bold);
    }

    /// <summary>The measurer for the fonts below a content folder.</summary>
    public static FontFileTextMeasurer FromContent(ContentLibrary content) =>
        new(TrueTypeMetrics.Load(content.PathOf(UiFonts.RegularPath)), TrueTypeMetrics.Load(content.PathOf(UiFonts.BoldPath)));

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        var table = bold ? _bold : _regular;
        return table[UiFonts.AtlasIndex(codepoint)] * fontSize / UiFonts.AtlasSize;
    }

    private static float[] Table(TrueTypeMetrics m)
    {
        var chars = UiFonts.Codepoints;
        var table = new float[chars.Length];
        float scale = m.ScaleForPixelHeight(UiFonts.AtlasSize);
        int fallback = (int)(m.AdvanceUnits(UiFonts.Fallback) * scale);
        for (int i = 0; i < chars.Length; i++)
        {
            // A character the font lacks draws as an empty box of the font's missing glyph; '?' is close enough.
            table[i] = m.HasGlyph(chars[i]) ? (int)(m.AdvanceUnits(chars[i]) * scale) : fallback;
        }
        return table;
    }
}
