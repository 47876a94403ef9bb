using System.Numerics;
using Raylib_cs;
using Strikeline.Platform.Ui;
using Rect = Strikeline.Platform.Ui.Rect;

namespace Strikeline.Desktop;

/// <summary>
/// The interface's one texture: a white block for shapes, then the regular and the bold font's
/// glyphs at <see cref="UiFonts.AtlasSize"/> pixels, packed with room around each glyph for an
/// outline's samples to find nothing but clear texels. Mipmapped and trilinear, as small text is
/// drawn far below the size it is rendered at.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    /// <summary>Texels between glyphs in the atlas, on each side.</summary>
    public const int Padding = 16;

    /// <summary>Texels around a glyph that are drawn with it: raylib's usual amount.</summary>
    public const int DrawnPadding = 4;

    /// <summary>
    /// How far (in atlas texels) an outline reaches out of a glyph: its samples go twice that far
    /// past the drawn padding, and must stay clear of the neighbours.
    /// </summary>
    public const float MaxOutlineTexels = (2 * Padding - DrawnPadding) / 2f - 1f;

    private const int WhiteSize = 16;

    private readonly GlyphInfo* _glyphs;
    private readonly Rectangle* _recs;
    private readonly int _count;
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

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(_glyphs, &recs, _count, UiFonts.AtlasSize, Padding, 0);
        _recs = recs;
        for (int i = 0; i < _count; i++)
        {
            bool placed = _recs[i].X > 0 || _recs[i].Y > 0 || _glyphs[i].Image.Width == 0;
            if (!placed || _recs[i].Y + _recs[i].Height > image.Height)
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

    /// <summary>Raylib's own vertex stage for 2D, with the normal passed on: outline quads carry their sample offsets in it.</summary>
    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Texel times colour, as raylib draws; an outline quad (normal.x = 1, normal.yz the shift in
    /// texture units) blends its eight shifted samples as eight draws would: what shows through is
    /// the product of what each lets through.
    /// </summary>
    public const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            if (fragNormal.x > 0.5)
            {
                vec2 o = fragNormal.yz;
                float a = fragColor.a;
                float through = (1.0 - a * texture(texture0, fragTexCoord + vec2(o.x, o.y)).a)
                              * (1.0 - a * texture(texture0, fragTexCoord + vec2(o.x, 0.0)).a)
                              * (1.0 - a * texture(texture0, fragTexCoord + vec2(o.x, -o.y)).a)
                              * (1.0 - a * texture(texture0, fragTexCoord + vec2(0.0, o.y)).a)
                              * (1.0 - a * texture(texture0, fragTexCoord + vec2(0.0, -o.y)).a)
                              * (1.0 - a * texture(texture0, fragTexCoord + vec2(-o.x, o.y)).a)
                              * (1.0 - a * texture(texture0, fragTexCoord + vec2(-o.x, 0.0)).a)
                              * (1.0 - a * texture(texture0, fragTexCoord + vec2(-o.x, -o.y)).a);
                finalColor = vec4(fragColor.rgb, 1.0 - through);
            }
            else
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor;
            }
        }
        """;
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
