using System.Numerics;
using Raylib_cs;
using Strikeline.Desktop.Rendering;
using RlColor = Raylib_cs.Color;

namespace Strikeline.Desktop;

/// <summary>
/// A frame's interface as the raylib calls that draw it, so it can be kept between frames. Kept, it
/// is drawn into a screen-sized texture of its own, premultiplied, and only the tiles whose calls
/// changed since the last frame are drawn again there; the screen gets the covered tiles of that
/// texture, texel for pixel. A software renderer then pays for the interface's filtered, blended
/// glyphs and rounded shapes once, not every frame (they cost it more than the whole 3D view), and a
/// HUD whose figures do not change costs it one plain copy. Blending into the texture keeps colour
/// and coverage apart (premultiplied), so the picture is the one drawing straight to the screen gives.
/// </summary>
internal sealed unsafe class UiLayer : IDisposable
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly UiAtlas _atlas;
    private readonly GlCalls? _gl = GlCalls.TryLoad();
    private UiCommand[] _commands = new UiCommand[256];
    private int _count;
    private int[] _codepoints = new int[1024];
    private int _codepointCount;

    private RenderTexture2D _cache;
    private UiTiles? _tiles;
    private bool _keeping;
    private int _atlasVersion = -1;
    private readonly List<Rectangle> _runs = new();

    public UiLayer(UiAtlas atlas) => _atlas = atlas;

    /// <summary>Tiles drawn again into the kept texture in the last frame (all of them when it was made).</summary>
    public int RedrawnTiles { get; private set; }

    /// <summary>Starts a frame's calls.</summary>
    public void Clear()
    {
        _count = 0;
        _codepointCount = 0;
    }

    // ---- recording: each call as raylib's function of the same name draws it ----------------------

    public void Rectangle(Rectangle r, RlColor color) => Add(new UiCommand { Op = UiOp.Rectangle, Rect = r, Color = color }, r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    public void Rounded(Rectangle r, float roundness, int segments, RlColor color) =>
        Add(new UiCommand { Op = UiOp.Rounded, Rect = r, Size = roundness, Segments = segments, Color = color }, r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        Add(new UiCommand { Op = UiOp.Triangle, A = a, B = b, C = c, Color = color }, min.X, min.Y, max.X, max.Y);
    }

    public void Lines(Rectangle r, float width, RlColor color) =>
        Add(new UiCommand { Op = UiOp.Lines, Rect = r, Size = width, Color = color }, r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    public void RoundedLines(Rectangle r, float roundness, int segments, float width, RlColor color) =>
        Add(new UiCommand { Op = UiOp.RoundedLines, Rect = r, Size = roundness, Segments = segments, Extra = width, Color = color },
            r.X - width, r.Y - width, r.X + r.Width + width, r.Y + r.Height + width);

    /// <summary>An atlas rectangle drawn onto <paramref name="dest"/>.</summary>
    public void Sprite(Rectangle source, Rectangle dest, RlColor tint) =>
        Add(new UiCommand { Op = UiOp.Sprite, Source = source, Rect = dest, Color = tint }, dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height);

    public void Glyph(bool bold, int codepoint, Vector2 pos, float size, RlColor color)
    {
        var font = bold ? _atlas.Bold : _atlas.Regular;
        var box = GlyphBox(font, Raylib.GetGlyphIndex(font, codepoint), pos, size / font.BaseSize);
        Add(new UiCommand { Op = UiOp.Glyph, Bold = bold, Start = codepoint, A = pos, Size = size, Color = color }, box.X, box.Y, box.Z, box.W);
    }

    /// <summary>A line of glyphs as DrawTextCodepoints lays it out (spacing 0).</summary>
    public void Glyphs(bool bold, int* run, int count, Vector2 pos, float size, RlColor color)
    {
        if (_codepointCount + count > _codepoints.Length) Array.Resize(ref _codepoints, Math.Max(_codepoints.Length * 2, _codepointCount + count));
        new ReadOnlySpan<int>(run, count).CopyTo(_codepoints.AsSpan(_codepointCount));
        var font = bold ? _atlas.Bold : _atlas.Regular;
        float scale = size / font.BaseSize;
        var bounds = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        float x = 0f;
        for (int i = 0; i < count; i++)
        {
            int cp = run[i];
            if (cp == '\n')
            {
                // Raylib moves down a line here; never in our lines, so the whole screen stands for it.
                bounds = new Vector4(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 4, float.MaxValue / 4);
                break;
            }
            int g = Raylib.GetGlyphIndex(font, cp);
            if (cp != ' ' && cp != '\t')
            {
                var box = GlyphBox(font, g, pos + new Vector2(x, 0f), scale);
                bounds = new Vector4(MathF.Min(bounds.X, box.X), MathF.Min(bounds.Y, box.Y), MathF.Max(bounds.Z, box.Z), MathF.Max(bounds.W, box.W));
            }
            x += font.Glyphs[g].AdvanceX == 0 ? font.Recs[g].Width * scale : font.Glyphs[g].AdvanceX * scale;
        }
        var command = new UiCommand { Op = UiOp.Glyphs, Bold = bold, Start = _codepointCount, Count = count, A = pos, Size = size, Color = color };
        _codepointCount += count;
        if (bounds.X > bounds.Z) return; // only spaces
        Add(command, bounds.X, bounds.Y, bounds.Z, bounds.W);
    }

    // The quad DrawTextCodepoint draws for a glyph: min corner in X, Y, max corner in Z, W.
    private static Vector4 GlyphBox(Font font, int g, Vector2 pos, float scale)
    {
        var glyph = font.Glyphs[g];
        var rec = font.Recs[g];
        float pad = font.GlyphPadding;
        float x = pos.X + (glyph.OffsetX - pad) * scale, y = pos.Y + (glyph.OffsetY - pad) * scale;
        return new Vector4(x, y, x + (rec.Width + 2f * pad) * scale, y + (rec.Height + 2f * pad) * scale);
    }

    private void Add(UiCommand c, float x0, float y0, float x1, float y1)
    {
        if (c.Color.A == 0) return;
        // A pixel of margin: a bound met exactly still counts its edge pixels.
        c.X0 = (int)Math.Clamp(MathF.Floor(x0) - 1f, int.MinValue / 2, int.MaxValue / 2);
        c.Y0 = (int)Math.Clamp(MathF.Floor(y0) - 1f, int.MinValue / 2, int.MaxValue / 2);
        c.X1 = (int)Math.Clamp(MathF.Ceiling(x1) + 1f, int.MinValue / 2, int.MaxValue / 2);
        c.Y1 = (int)Math.Clamp(MathF.Ceiling(y1) + 1f, int.MinValue / 2, int.MaxValue / 2);
        c.Hash = HashOf(c);
        if (_count == _commands.Length) Array.Resize(ref _commands, _count * 2);
        _commands[_count++] = c;
    }

    private ulong HashOf(in UiCommand c)
    {
        ulong h = UiTiles.Mix(UiTiles.Empty, (ulong)c.Op | ((ulong)(c.Bold ? 1 : 0) << 8) | ((ulong)c.Color.R << 16) | ((ulong)c.Color.G << 24) | ((ulong)c.Color.B << 32) | ((ulong)c.Color.A << 40));
        h = UiTiles.Mix(h, Bits(c.Rect.X, c.Rect.Y));
        h = UiTiles.Mix(h, Bits(c.Rect.Width, c.Rect.Height));
        h = UiTiles.Mix(h, Bits(c.Source.X, c.Source.Y));
        h = UiTiles.Mix(h, Bits(c.Source.Width, c.Source.Height));
        h = UiTiles.Mix(h, Bits(c.A.X, c.A.Y));
        h = UiTiles.Mix(h, Bits(c.B.X, c.B.Y));
        h = UiTiles.Mix(h, Bits(c.C.X, c.C.Y));
        h = UiTiles.Mix(h, Bits(c.Size, c.Extra));
        h = UiTiles.Mix(h, ((ulong)(uint)c.Segments << 32) | (uint)(c.Op == UiOp.Glyphs ? c.Count : c.Start));
        if (c.Op == UiOp.Glyphs)
        {
            for (int i = 0; i < c.Count; i++) h = UiTiles.Mix(h, (ulong)(uint)_codepoints[c.Start + i]);
        }
        return h;
    }

    private static ulong Bits(float a, float b) => ((ulong)(uint)BitConverter.SingleToInt32Bits(a) << 32) | (uint)BitConverter.SingleToInt32Bits(b);

    // ---- drawing ------------------------------------------------------------------------------

    /// <summary>
    /// Brings the kept texture up to date with the recorded calls, or, when <paramref name="keep"/> is
    /// false, leaves them to be drawn straight to the screen by <see cref="Draw"/> (a window with MSAA
    /// smooths the interface's edges as it draws them). A tile whose calls changed in the last
    /// <see cref="UiTiles.Settle"/> frames is drawn straight to the screen; once it has settled it is
    /// drawn into the texture, once. Called before the 3D view is drawn.
    /// </summary>
    public void Update(int width, int height, bool keep)
    {
        _keeping = keep && width > 0 && height > 0;
        RedrawnTiles = 0;
        if (!_keeping) return;
        if (_tiles == null || width != _tiles.Width || height != _tiles.Height || _cache.Id == 0)
        {
            if (_cache.Id != 0) Raylib.UnloadRenderTexture(_cache);
            _cache = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_cache.Texture, TextureFilter.Point);
            _tiles = new UiTiles(width, height);
        }
        // New outlines remake the atlas's mip levels, which the drawn glyphs sample too.
        if (_atlasVersion != _atlas.Version) _tiles.Forget();
        _atlasVersion = _atlas.Version;
        _tiles.Begin();
        for (int i = 0; i < _count; i++)
        {
            ref readonly var c = ref _commands[i];
            _tiles.Add(c.X0, c.Y0, c.X1, c.Y1, c.Hash);
        }
        _tiles.EndFrame();
        RedrawnTiles = _tiles.Settled(_runs);
        if (RedrawnTiles > 0) Redraw();
    }

    /// <summary>Puts the interface on the screen: the kept texture's settled tiles, the calls themselves over the others.</summary>
    public void Draw()
    {
        if (!_keeping)
        {
            Replay(all: true);
            return;
        }
        _tiles!.Kept(_runs);
        if (_runs.Count > 0) Composite();
        if (_tiles.Live(_runs) == _tiles.CoveredCount)
        {
            // Nothing of it is kept yet: no tile needs cutting out.
            Replay(all: true);
            return;
        }
        foreach (var r in _runs)
        {
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            Replay(r);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>The recorded calls, all of them or those reaching into one rectangle.</summary>
    private void Replay(bool all, Rectangle within = default)
    {
        // Raylib's shapes take their texels from the atlas's white block while the interface draws,
        // so shapes and glyphs never switch textures (each switch would end the batch).
        Raylib.SetShapesTexture(_atlas.Texture, _atlas.WhiteRect);
        int x0 = (int)within.X, y0 = (int)within.Y, x1 = x0 + (int)within.Width, y1 = y0 + (int)within.Height;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var c = ref _commands[i];
            if (all || (c.X1 > x0 && c.X0 < x1 && c.Y1 > y0 && c.Y0 < y1)) Replay(c);
        }
        Raylib.SetShapesTexture(default, default);
    }

    private void Replay(Rectangle within) => Replay(all: false, within);

    /// <summary>Clears the rectangles in <see cref="_runs"/> in the kept texture and draws again the calls that reach into them.</summary>
    private void Redraw()
    {
        Raylib.BeginTextureMode(_cache);
        // Colour blended as on the screen, coverage accumulated apart: the texture holds the
        // interface premultiplied, ready to lie over any picture.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var r in _runs)
        {
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            GlCalls.ColorOnly(_gl, new RlColor(0, 0, 0, 0));
            Replay(r);
            Raylib.EndScissorMode();
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private void Composite()
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var texture = _cache.Texture;
        foreach (var r in _runs)
        {
            // The texture's rows run bottom up: a negative height reads them top down.
            var source = new Rectangle(r.X, _tiles!.Height - r.Y - r.Height, r.Width, -r.Height);
            Raylib.DrawTexturePro(texture, source, r, Vector2.Zero, 0f, RlColor.White);
        }
        Raylib.EndBlendMode();
    }

    private void Replay(in UiCommand c)
    {
        switch (c.Op)
        {
            case UiOp.Rectangle: Raylib.DrawRectangleRec(c.Rect, c.Color); break;
            case UiOp.Rounded: Raylib.DrawRectangleRounded(c.Rect, c.Size, c.Segments, c.Color); break;
            case UiOp.Triangle: Raylib.DrawTriangle(c.A, c.B, c.C, c.Color); break;
            case UiOp.Lines: Raylib.DrawRectangleLinesEx(c.Rect, c.Size, c.Color); break;
            case UiOp.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(c.Rect, c.Size, c.Segments, c.Extra, c.Color); break;
            case UiOp.Sprite: Raylib.DrawTexturePro(_atlas.Texture, c.Source, c.Rect, Vector2.Zero, 0f, c.Color); break;
            case UiOp.Glyph: Raylib.DrawTextCodepoint(c.Bold ? _atlas.Bold : _atlas.Regular, c.Start, c.A, c.Size, c.Color); break;
            case UiOp.Glyphs:
                fixed (int* run = _codepoints)
                {
                    Raylib.DrawTextCodepoints(c.Bold ? _atlas.Bold : _atlas.Regular, run + c.Start, c.Count, c.A, c.Size, 0f, c.Color);
                }
                break;
        }
    }

    public void Dispose()
    {
        if (_cache.Id != 0) Raylib.UnloadRenderTexture(_cache);
        _cache = default;
    }

    private enum UiOp : byte { Rectangle, Rounded, Triangle, Lines, RoundedLines, Sprite, Glyph, Glyphs }

    private struct UiCommand
    {
        public UiOp Op;
        public bool Bold;
        public RlColor Color;
        public Rectangle Rect;
        public Rectangle Source;
        public Vector2 A, B, C;
        public float Size;
        public float Extra;
        public int Segments;
        public int Start, Count;
        public int X0, Y0, X1, Y1;
        public ulong Hash;
    }
}

/// <summary>
/// The kept interface's tiles: each frame every call folds its hash and bounds into the tiles it
/// reaches, in drawing order, so a tile whose calls are all as they were keeps its hash. A tile that
/// changed lately is live (drawn straight to the screen); one unchanged for <see cref="Settle"/>
/// frames is kept (drawn into the texture once, then copied from it).
/// </summary>
internal sealed class UiTiles
{
    /// <summary>Side of a tile, pixels.</summary>
    public const int Tile = 16;

    /// <summary>Frames a tile stays unchanged before it is kept: what changes often (a moving dot, a counting figure) stays live.</summary>
    public const int Settle = 30;

    /// <summary>The hash of a tile no call reaches.</summary>
    public const ulong Empty = 0x9E3779B97F4A7C15UL;

    private readonly int _columns, _rows;
    private readonly ulong[] _tiles, _drawn, _previous;
    private readonly int[] _age;
    private readonly bool[] _covered, _marked;

    public UiTiles(int width, int height)
    {
        Width = width;
        Height = height;
        _columns = (width + Tile - 1) / Tile;
        _rows = (height + Tile - 1) / Tile;
        int n = _columns * _rows;
        _tiles = new ulong[n];
        _drawn = new ulong[n];
        _previous = new ulong[n];
        _age = new int[n];
        _covered = new bool[n];
        _marked = new bool[n];
        Forget();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Tiles some call reaches this frame.</summary>
    public int CoveredCount { get; private set; }

    /// <summary>What the texture holds is no longer known: every kept tile is drawn into it again.</summary>
    public void Forget() => Array.Fill(_drawn, ~Empty);

    public void Begin()
    {
        Array.Fill(_tiles, Empty);
        Array.Clear(_covered);
    }

    /// <summary>A call reaching pixels [x0, x1) x [y0, y1), with a hash of what it draws.</summary>
    public void Add(int x0, int y0, int x1, int y1, ulong hash)
    {
        if (x1 <= 0 || y1 <= 0 || x0 >= Width || y0 >= Height || x1 <= x0 || y1 <= y0) return;
        int tx0 = Math.Max(0, x0) / Tile, ty0 = Math.Max(0, y0) / Tile;
        int tx1 = Math.Min(_columns - 1, (x1 - 1) / Tile), ty1 = Math.Min(_rows - 1, (y1 - 1) / Tile);
        // The bounds count too: a call that moves changes every tile it leaves or reaches.
        hash = Mix(Mix(hash, ((ulong)(uint)x0 << 32) | (uint)y0), ((ulong)(uint)x1 << 32) | (uint)y1);
        for (int ty = ty0; ty <= ty1; ty++)
        {
            for (int tx = tx0; tx <= tx1; tx++)
            {
                int i = ty * _columns + tx;
                _tiles[i] = Mix(_tiles[i], hash);
                _covered[i] = true;
            }
        }
    }

    /// <summary>Ends the frame's calls: each tile's age is the frames since it last changed.</summary>
    public void EndFrame()
    {
        int covered = 0;
        for (int i = 0; i < _tiles.Length; i++)
        {
            _age[i] = _tiles[i] != _previous[i] ? 0 : Math.Min(_age[i] + 1, Settle);
            if (_covered[i]) covered++;
        }
        Array.Copy(_tiles, _previous, _tiles.Length);
        CoveredCount = covered;
    }

    private bool IsLive(int i) => _age[i] < Settle;

    /// <summary>Rectangles over the settled tiles the texture does not hold as they are, which it then counts as drawn; returns the tile count.</summary>
    public int Settled(List<Rectangle> into)
    {
        int n = 0;
        for (int i = 0; i < _tiles.Length; i++)
        {
            _marked[i] = !IsLive(i) && _tiles[i] != _drawn[i];
            if (!_marked[i]) continue;
            _drawn[i] = _tiles[i];
            n++;
        }
        Runs(_marked, into);
        return n;
    }

    /// <summary>Rectangles over the kept tiles some call reaches: copied from the texture.</summary>
    public void Kept(List<Rectangle> into)
    {
        for (int i = 0; i < _tiles.Length; i++) _marked[i] = _covered[i] && !IsLive(i);
        Runs(_marked, into);
    }

    /// <summary>Rectangles over the live tiles some call reaches: drawn straight to the screen. Returns their tile count.</summary>
    public int Live(List<Rectangle> into)
    {
        int n = 0;
        for (int i = 0; i < _tiles.Length; i++)
        {
            _marked[i] = _covered[i] && IsLive(i);
            if (_marked[i]) n++;
        }
        Runs(_marked, into);
        return n;
    }

    /// <summary>The marked tiles as few rectangles, each tile in exactly one: runs along each row, stacked where rows repeat them.</summary>
    private void Runs(bool[] marked, List<Rectangle> runs)
    {
        runs.Clear();
        for (int ty = 0; ty < _rows; ty++)
        {
            int top = ty * Tile, bottom = Math.Min(top + Tile, Height);
            for (int tx = 0; tx < _columns; tx++)
            {
                if (!marked[ty * _columns + tx]) continue;
                int start = tx;
                while (tx + 1 < _columns && marked[ty * _columns + tx + 1]) tx++;
                float x = start * Tile, w = Math.Min((tx + 1) * Tile, Width) - x;
                int above = -1;
                for (int k = 0; k < runs.Count && above < 0; k++)
                {
                    var r = runs[k];
                    if (r.X == x && r.Width == w && r.Y + r.Height == top) above = k;
                }
                if (above >= 0) runs[above] = runs[above] with { Height = bottom - runs[above].Y };
                else runs.Add(new Rectangle(x, top, w, bottom - top));
            }
        }
    }

    /// <summary>Folds a word into a hash (a multiply-xorshift round, splitmix's finaliser): order matters, collisions are rare.</summary>
    public static ulong Mix(ulong h, ulong v)
    {
        h ^= v + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
        h ^= h >> 30;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 27;
        h *= 0x94D049BB133111EBUL;
        return h ^ (h >> 31);
    }
}
