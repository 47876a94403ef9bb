using System.Numerics;
using Raylib_cs;
using Strikeline.Platform.Ui;
using Rect = Strikeline.Platform.Ui.Rect;

namespace Strikeline.Desktop;

/// <summary>
/// The interface's one texture: a white block for shapes, the regular and the bold font's glyphs
/// at <see cref="UiFonts.AtlasSize"/> pixels, and below them outlined glyphs made as they are first
/// asked for (<see cref="Outline"/>). Mipmapped and trilinear, as small text is drawn far below the
/// size it is rendered at. It is drawn with raylib's own shader: a software renderer has a fast
/// path for that (texel times colour) which any shader of ours would lose.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    /// <summary>Texels between glyphs in the atlas, on each side.</summary>
    public const int Padding = 16;

    /// <summary>Texels around a glyph that are drawn with it: raylib's usual amount.</summary>
    public const int DrawnPadding = 4;

    /// <summary>Outlines reach at most this far out of a glyph, in atlas texels (thicker ones are drawn this thick).</summary>
    public const float MaxOutlineTexels = 24f;

    /// <summary>Rows below the fonts kept for outlined glyphs.</summary>
    private const int OutlineRows = 1024;

    private const int WhiteSize = 16;

    private readonly GlyphInfo* _glyphs;
    private readonly Rectangle* _recs;
    private readonly int _count;
    private readonly int _glyphsPerFont;
    private readonly byte[] _coverage;
    private readonly int _width;
    private readonly Dictionary<OutlineKey, Rectangle> _outlines = new();
    private readonly List<OutlineKey> _wanted = new();
    private readonly HashSet<OutlineKey> _wantedSet = new();
    private byte[] _scratch = new byte[4096];
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _full;
    private bool _disposed;

    public UiAtlas(string regularPath, string boldPath)
    {
        var chars = UiFonts.Codepoints.ToArray();
        var regular = LoadGlyphs(regularPath, chars);
        GlyphInfo* bold;
        try
        {
            bold = LoadGlyphs(boldPath, chars);
        }
        catch
        {
            Raylib.UnloadFontData(regular, chars.Length);
            throw;
        }
        // The white block goes first, so the packer puts it at (Padding, Padding): aligned, so every
        // mip level of it stays pure white.
        _count = 1 + 2 * chars.Length;
        _glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(_count * sizeof(GlyphInfo)));
        var white = Raylib.GenImageColor(WhiteSize, WhiteSize, new Color(255, 255, 255, 255));
        Raylib.ImageFormat(&white, PixelFormat.UncompressedGrayscale);
        _glyphs[0] = new GlyphInfo { Value = 0, Image = white };
        for (int i = 0; i < chars.Length; i++)
        {
            _glyphs[1 + i] = regular[i];
            _glyphs[1 + chars.Length + i] = bold[i];
        }
        // The glyph images now belong to the combined array.
        Raylib.MemFree(regular);
        Raylib.MemFree(bold);

        _glyphsPerFont = chars.Length;
        Rectangle* recs = null;
        var fonts = Raylib.GenImageFontAtlas(_glyphs, &recs, _count, UiFonts.AtlasSize, Padding, 0);
        _recs = recs;
        _width = fonts.Width;
        // The fonts above, the outline rows below, cleared.
        var image = new Image
        {
            Width = fonts.Width,
            Height = fonts.Height + OutlineRows,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        int fontBytes = fonts.Width * fonts.Height * 2;
        int bytes = image.Width * image.Height * 2;
        image.Data = Raylib.MemAlloc((uint)bytes);
        new Span<byte>(image.Data, bytes).Clear();
        new Span<byte>(fonts.Data, fontBytes).CopyTo(new Span<byte>(image.Data, bytes));
        // What the outlines are made from: each texel's coverage, the alpha of the fonts' texels.
        _coverage = new byte[fonts.Width * fonts.Height];
        var fontSpan = new Span<byte>(fonts.Data, fontBytes);
        for (int i = 0; i < _coverage.Length; i++) _coverage[i] = fontSpan[2 * i + 1];
        _shelfX = Padding;
        _shelfY = fonts.Height + Padding;
        int fontHeight = fonts.Height;
        Raylib.UnloadImage(fonts);
        for (int i = 0; i < _count; i++)
        {
            bool placed = _recs[i].X > 0 || _recs[i].Y > 0 || _glyphs[i].Image.Width == 0;
            if (!placed || _recs[i].Y + _recs[i].Height > fontHeight)
            {
                Raylib.UnloadImage(image);
                Dispose();
                throw new InvalidOperationException($"The interface atlas ({image.Width}x{image.Height}) has no room for glyph {i} of {_count}.");
            }
        }
        Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var texture = Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Texture = texture;
        Raylib.SetTextureFilter(Texture, TextureFilter.Trilinear);

        var w = _recs[0];
        // The middle of the white block: bilinear samples there touch only white texels.
        WhiteRect = new Rectangle(w.X + WhiteSize / 2f - 1f, w.Y + WhiteSize / 2f - 1f, 2f, 2f);
        Regular = FontAt(1, chars.Length);
        Bold = FontAt(1 + chars.Length, chars.Length);
    }

    public Texture2D Texture { get; private set; }

    /// <summary>Where shapes take their colour from: white texels only.</summary>
    public Rectangle WhiteRect { get; }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Goes up each time outlines join the texture (its mip levels are made again then).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Where in the atlas the outline of a glyph lies: the glyph's eight copies shifted by
    /// (±reach.X, ±reach.Y) texels, blended as eight draws of alpha <paramref name="alpha"/> would
    /// blend, in white, on a rectangle <see cref="OutlineMargin"/> texels larger all round than the
    /// glyph's drawn one. False the first time one is asked for: it is made at <see cref="Commit"/>,
    /// and the caller draws the copies itself this once.
    /// </summary>
    public bool Outline(bool bold, int glyph, Vector2 reach, byte alpha, out Rectangle source)
    {
        var key = new OutlineKey(bold ? _glyphsPerFont + glyph : glyph, Quantise(reach.X), Quantise(reach.Y), alpha);
        if (_outlines.TryGetValue(key, out source)) return true;
        if (!_full && _wantedSet.Add(key)) _wanted.Add(key);
        return false;
    }

    /// <summary>Texels the outline's rectangle adds round the glyph's drawn one for a reach.</summary>
    public static Vector2 OutlineMargin(Vector2 reach) => new(MathF.Ceiling(Quantise(reach.X) / 16f), MathF.Ceiling(Quantise(reach.Y) / 16f));

    // Sixteenths of a texel: near enough that nobody sees it, few enough to share outlines.
    private static int Quantise(float texels) => (int)MathF.Round(Math.Clamp(texels, 0f, MaxOutlineTexels) * 16f);

    /// <summary>Makes the outlines asked for since the last call and puts them in the texture. Call outside any drawing.</summary>
    public void Commit()
    {
        if (_wanted.Count == 0) return;
        var texture = Texture;
        foreach (var key in _wanted)
        {
            if (!Place(key, out var at)) break;
            Raylib.UpdateTextureRec(texture, at, _scratch.AsSpan(0, (int)at.Width * (int)at.Height * 2));
            _outlines[key] = at;
        }
        _wanted.Clear();
        _wantedSet.Clear();
        Raylib.GenTextureMipmaps(ref texture);
        Version++;
        Texture = texture;
    }

    /// <summary>Makes one outline in the scratch buffer and finds it a place; false once the rows are full.</summary>
    private bool Place(OutlineKey key, out Rectangle at)
    {
        var rec = _recs[1 + key.Glyph];
        float rx = key.ReachX / 16f, ry = key.ReachY / 16f;
        int mx = (int)MathF.Ceiling(rx), my = (int)MathF.Ceiling(ry);
        int w = (int)rec.Width + 2 * (DrawnPadding + mx), h = (int)rec.Height + 2 * (DrawnPadding + my);
        if (_shelfX + w + Padding > _width)
        {
            _shelfX = Padding;
            _shelfY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > Texture.Height)
        {
            _full = true;
            at = default;
            return false;
        }
        at = new Rectangle(_shelfX, _shelfY, w, h);
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        if (_scratch.Length < w * h * 2) _scratch = new byte[w * h * 2];

        float a = key.Alpha / 255f;
        float x0 = rec.X - DrawnPadding - mx, y0 = rec.Y - DrawnPadding - my;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Texel centres, as the GPU samples them.
                float px = x0 + x + 0.5f, py = y0 + y + 0.5f;
                float through = 1f;
                for (int dx = -1; dx <= 1; dx++)
                {
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        if (dx == 0 && dy == 0) continue;
                        through *= 1f - a * Coverage(rec, px - dx * rx, py - dy * ry);
                    }
                }
                int i = (y * w + x) * 2;
                _scratch[i] = 255;
                _scratch[i + 1] = (byte)Math.Clamp((int)((1f - through) * 255f + 0.5f), 0, 255);
            }
        }
        return true;
    }

    /// <summary>Bilinear coverage at a point of the atlas; nothing outside the glyph's own rectangle.</summary>
    private float Coverage(Rectangle rec, float x, float y)
    {
        float fx = x - 0.5f, fy = y - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        return Lerp(Lerp(Texel(rec, ix, iy), Texel(rec, ix + 1, iy), tx), Lerp(Texel(rec, ix, iy + 1), Texel(rec, ix + 1, iy + 1), tx), ty);
    }

    private float Texel(Rectangle rec, int x, int y)
    {
        if (x < rec.X || y < rec.Y || x >= rec.X + rec.Width || y >= rec.Y + rec.Height) return 0f;
        return _coverage[y * _width + x] / 255f;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private readonly record struct OutlineKey(int Glyph, int ReachX, int ReachY, byte Alpha);

    private Font FontAt(int first, int count) => new()
    {
        BaseSize = UiFonts.AtlasSize,
        GlyphCount = count,
        GlyphPadding = DrawnPadding,
        Texture = Texture,
        Recs = _recs + first,
        Glyphs = _glyphs + first,
    };

    private static GlyphInfo* LoadGlyphs(string path, int[] chars)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Interface font '{path}' is missing; the game ships its fonts in content/fonts.", path);
        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = chars)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, UiFonts.AtlasSize, c, chars.Length, FontType.Default);
        }
        if (glyphs == null) throw new InvalidOperationException($"Interface font '{path}' could not be read as a TrueType font.");
        return glyphs;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Raylib.MemFree(_recs);
    }
}

/// <summary>Convex outlines for the interface, as raylib draws them, and cutting them to a rectangle.</summary>
internal static class ConvexClip
{
    /// <summary>
    /// The outline of raylib's rounded rectangle (the same radius rule and corner points), clockwise
    /// on screen from the top-left corner's left end; returns the point count.
    /// </summary>
    public static int RoundedRect(Rect r, float roundness, int segments, Span<Vector2> points)
    {
        float radius = (r.Width > r.Height ? r.Height * Math.Min(roundness, 1f) : r.Width * Math.Min(roundness, 1f)) / 2f;
        ReadOnlySpan<Vector2> centres =
        [
            new(r.X + radius, r.Y + radius), new(r.X + r.Width - radius, r.Y + radius),
            new(r.X + r.Width - radius, r.Y + r.Height - radius), new(r.X + radius, r.Y + r.Height - radius),
        ];
        ReadOnlySpan<float> starts = [180f, 270f, 0f, 90f];
        float step = 90f / segments;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i <= segments; i++)
            {
                float a = (starts[k] + step * i) * MathF.PI / 180f;
                points[n++] = centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    /// <summary>
    /// Cuts the convex polygon <paramref name="poly"/> (n points) to <paramref name="clip"/>
    /// (Sutherland-Hodgman, one edge at a time, ping-ponging through <paramref name="scratch"/>);
    /// the result is in <paramref name="result"/>, which may be <paramref name="poly"/> itself.
    /// </summary>
    public static int ToRect(Span<Vector2> poly, int n, Rect clip, Span<Vector2> scratch, Span<Vector2> result)
    {
        var a = poly;
        var b = scratch;
        for (int edge = 0; edge < 4 && n > 0; edge++)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var p = a[i];
                var q = a[(i + 1) % n];
                float dp = Inside(p, clip, edge), dq = Inside(q, clip, edge);
                if (dp >= 0f) b[m++] = p;
                if ((dp >= 0f) != (dq >= 0f)) b[m++] = p + (q - p) * (dp / (dp - dq));
            }
            n = m;
            var t = a;
            a = b;
            b = t;
        }
        if (n > 0 && !a.Overlaps(result)) a[..n].CopyTo(result);
        return n;
    }

    // Signed distance inside one edge of the rectangle: left, right, top, bottom.
    private static float Inside(Vector2 p, Rect r, int edge) => edge switch
    {
        0 => p.X - r.X,
        1 => r.X + r.Width - p.X,
        2 => p.Y - r.Y,
        _ => r.Y + r.Height - p.Y,
    };
}
