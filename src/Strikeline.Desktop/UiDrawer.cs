using System.Numerics;
using Raylib_cs;
using Strikeline.Platform;
using Strikeline.Platform.Ui;
using RlColor = Raylib_cs.Color;

namespace Strikeline.Desktop;

/// <summary>
/// Draws the interface over the 3D scene: every enabled canvas in sort order, depth-first in
/// sibling order, with group alpha, fills, rounded corners and text in the shipped font. Create it
/// after the window is open; each frame call <see cref="Prepare"/> before the world and
/// <see cref="Draw"/> after it. Everything is drawn from one texture (<see cref="UiAtlas"/>: both
/// fonts, a white block the shapes use, outlined glyphs), so the whole interface goes to the GPU as a
/// single batch; an outline is one quad a glyph instead of eight copies of it. The calls go through a
/// <see cref="UiLayer"/>, which keeps the drawn interface between frames and draws again only what changed.
/// </summary>
public sealed unsafe class UiDrawer : IDisposable
{
    private const float RadialStepDegrees = 6f;

    private readonly float[] _angles = new float[96];
    private readonly Vector2[] _polygon = new Vector2[4 * 33 + 8];
    private readonly Vector2[] _clipped = new Vector2[4 * 33 + 16];
    private readonly UiAtlas _atlas;
    private readonly UiLayer _layer;
    private readonly bool _keep;
    private (int Width, int Height)? _prepared;
    private bool _disposed;

    /// <param name="contentRoot">Where the fonts are.</param>
    /// <param name="keep">Keep the drawn interface between frames (<see cref="UiLayer"/>); off in a window with MSAA, which smooths the edges as they are drawn.</param>
    public UiDrawer(string contentRoot, bool keep = true)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The interface fonts need an open window: create the UiDrawer after InitWindow.");
        _atlas = new UiAtlas(Path.Combine(contentRoot, UiFonts.RegularPath), Path.Combine(contentRoot, UiFonts.BoldPath));
        _layer = new UiLayer(_atlas);
        _keep = keep;
        Measurer = new RaylibTextMeasurer(_atlas.Regular, _atlas.Bold);
    }

    /// <summary>Tiles of the kept interface drawn again in the last frame.</summary>
    public int RedrawnTiles => _layer.RedrawnTiles;

    /// <summary>Measures with the loaded fonts; <see cref="Draw"/> installs it in the engine's interface.</summary>
    public RaylibTextMeasurer Measurer { get; }

    /// <summary>
    /// Lays the interface out and makes its picture for this frame; call it before the 3D view is
    /// drawn (a kept interface is drawn into its own texture meanwhile). <see cref="Draw"/> puts it on
    /// the screen.
    /// </summary>
    public void Prepare(Engine engine, int screenWidth, int screenHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var ui = UiSystem.Of(engine);
        if (!ui.UsesMeasurer(Measurer)) ui.TextMeasurer = Measurer;
        ui.Layout(new Vector2(screenWidth, screenHeight));
        var items = ui.DrawList;
        _layer.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Graphic)
            {
                case UiImage image: DrawImage(image, item.Alpha); break;
                case UiText text: DrawText(text, item.Alpha); break;
            }
        }
        if (ui.Focus.Outlined is { } focused) DrawFocus(focused, ui.Focus.OutlineColor);
        _layer.Update(screenWidth, screenHeight, _keep && Raylib.GetRenderWidth() == screenWidth && Raylib.GetRenderHeight() == screenHeight);
        _prepared = (screenWidth, screenHeight);
    }

    /// <summary>Draws the interface over the 3D view (preparing it first if <see cref="Prepare"/> was not called for this frame).</summary>
    public void Draw(Engine engine, int screenWidth, int screenHeight)
    {
        if (_prepared != (screenWidth, screenHeight)) Prepare(engine, screenWidth, screenHeight);
        _prepared = null;
        _layer.Draw();
        // Outlines first seen this frame join the atlas now, between batches.
        Rlgl.DrawRenderBatchActive();
        _atlas.Commit();
    }

    /// <summary>
    /// The keys' focus: a ring a little outside the control, following its rounded corners, with a
    /// dark rim inside it so it reads on light and dark backgrounds alike.
    /// </summary>
    private void DrawFocus(UiSelectable s, Strikeline.Platform.Render.Color color)
    {
        var r = s.Rect.LastScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var scale = s.Rect.LastScreenScale;
        float unit = MathF.Max(1f, MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        float radius = s.TargetGraphic is UiImage image ? image.ScreenCornerRadius(r, scale) : 0f;
        float gap = 3f * unit, width = 3f * unit;
        Ring(r, radius, gap + width, width, ToRaylib(color));
        Ring(r, radius, gap, 1.5f * unit, new RlColor(0, 0, 0, 170));
    }

    /// <summary>A band <paramref name="width"/> wide whose outer edge lies <paramref name="outset"/> outside <paramref name="r"/>.</summary>
    private void Ring(Rect r, float radius, float outset, float width, RlColor color)
    {
        float inset = outset - width * 0.5f;
        var rec = new Rectangle(r.X - inset, r.Y - inset, r.Width + 2f * inset, r.Height + 2f * inset);
        float rad = radius + inset;
        if (rad <= 0.5f)
        {
            _layer.Lines(new Rectangle(r.X - outset, r.Y - outset, r.Width + 2f * outset, r.Height + 2f * outset), width, color);
            return;
        }
        float roundness = MathF.Min(1f, rad * 2f / MathF.Min(rec.Width, rec.Height));
        int segments = Math.Clamp((int)(rad / 2f), 6, 32);
        _layer.RoundedLines(rec, roundness, segments, width, color);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _layer.Dispose();
        _atlas.Dispose();
    }

    // ---- images -----------------------------------------------------------------------------

    private void DrawImage(UiImage image, float alpha)
    {
        var color = ToRaylib(image.DrawColor(alpha));
        if (color.A == 0) return;
        var r = image.Rect.LastScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float radius = image.ScreenCornerRadius(r, image.Rect.LastScreenScale);
        float fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f) return;
        if (fill >= 1f)
        {
            Shape(r, radius, color);
            return;
        }
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * fill;
                var part = image.FillOrigin == 1 ? new Rect(r.X + r.Width - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                Clipped(r, part, radius, color);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * fill;
                var part = image.FillOrigin == 1 ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.Y + r.Height - h, r.Width, h);
                Clipped(r, part, radius, color);
                break;
            }
            case FillMethod.Radial360:
                Pie(r, radius, fill, image.FillOrigin, image.FillClockwise, color);
                break;
        }
    }

    private void Shape(Rect r, float radius, RlColor color)
    {
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (radius <= 0.5f)
        {
            _layer.Rectangle(rec, color);
            return;
        }
        float roundness = MathF.Min(1f, radius * 2f / MathF.Min(r.Width, r.Height));
        int segments = Math.Clamp((int)(radius / 2f), 6, 32);
        _layer.Rounded(rec, roundness, segments, color);
    }

    /// <summary>
    /// The part of a (maybe rounded) rectangle inside <paramref name="part"/>: the rounded outline,
    /// with raylib's own corner points, cut to the part (both are convex, so the cut is too) and
    /// filled as a fan. A scissor would do the same but end the batch twice.
    /// </summary>
    private void Clipped(Rect full, Rect part, float radius, RlColor color)
    {
        if (radius <= 0.5f)
        {
            _layer.Rectangle(new Rectangle(part.X, part.Y, part.Width, part.Height), color);
            return;
        }
        float roundness = MathF.Min(1f, radius * 2f / MathF.Min(full.Width, full.Height));
        int segments = Math.Clamp((int)(radius / 2f), 6, 32);
        int n = ConvexClip.RoundedRect(full, roundness, segments, _polygon);
        // Whole pixels, as a scissor box would cut.
        float x0 = MathF.Floor(part.X), y0 = MathF.Floor(part.Y);
        var box = new Rect(x0, y0, MathF.Ceiling(part.X + part.Width) - x0, MathF.Ceiling(part.Y + part.Height) - y0);
        n = ConvexClip.ToRect(_polygon, n, box, _clipped, _polygon);
        for (int i = 1; i + 1 < n; i++) _layer.Triangle(_polygon[0], _polygon[i + 1], _polygon[i], color);
    }

    /// <summary>
    /// A radial fill as a fan of triangles from the centre. Angles are degrees clockwise from straight
    /// up. A sharp rectangle needs only its corners as extra points; a rounded one is sampled.
    /// </summary>
    private void Pie(Rect r, float radius, float fill, int origin, bool clockwise, RlColor color)
    {
        float start = origin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        float sweep = fill * 360f;
        float dir = clockwise ? 1f : -1f;
        var c = r.Center;
        var half = r.Size * 0.5f;
        int n = 0;
        _angles[n++] = 0f;
        if (radius <= 0.5f)
        {
            float tr = MathF.Atan2(half.X, half.Y) * MathUtil.Rad2Deg;
            Span<float> corners = [tr, 180f - tr, 180f + tr, 360f - tr];
            Span<float> found = stackalloc float[4];
            int k = 0;
            foreach (float corner in corners)
            {
                float d = ((corner - start) * dir % 360f + 360f) % 360f;
                if (d > 0f && d < sweep) found[k++] = d;
            }
            found[..k].Sort();
            for (int i = 0; i < k; i++) _angles[n++] = found[i];
        }
        else
        {
            int steps = Math.Min(_angles.Length - 2, (int)MathF.Ceiling(sweep / RadialStepDegrees));
            for (int i = 1; i < steps; i++) _angles[n++] = sweep * i / steps;
        }
        _angles[n++] = sweep;

        var prev = Boundary(c, half, radius, start);
        for (int i = 1; i < n; i++)
        {
            var next = Boundary(c, half, radius, start + dir * _angles[i]);
            // Raylib keeps triangles wound anticlockwise on screen; the sweep's own turn decides the order.
            if (clockwise) _layer.Triangle(c, next, prev, color);
            else _layer.Triangle(c, prev, next, color);
            prev = next;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the (rounded) rectangle.</summary>
    private static Vector2 Boundary(Vector2 c, Vector2 half, float radius, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        if (radius <= 0.5f)
        {
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
            return c + d * MathF.Min(tx, ty);
        }
        // Bisect the rounded box's distance function along the ray (it rises steadily from the centre).
        var inner = half - new Vector2(radius);
        float lo = 0f, hi = half.X + half.Y;
        for (int i = 0; i < 20; i++)
        {
            float mid = (lo + hi) * 0.5f;
            var q = Vector2.Abs(d * mid) - inner;
            float dist = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
            if (dist < 0f) lo = mid;
            else hi = mid;
        }
        return c + d * lo;
    }

    // ---- text -------------------------------------------------------------------------------

    private void DrawText(UiText text, float alpha)
    {
        var color = ToRaylib(text.DrawColor(alpha));
        if (color.A == 0 || text.Text.Length == 0) return;
        var rect = text.Rect;
        var screen = rect.LastScreenRect;
        var scale = rect.LastScreenScale;
        float g = MathF.Abs(scale.Y);
        if (g <= 0f) return;
        var layout = text.GetLayout();
        var font = text.Bold ? _atlas.Bold : _atlas.Regular;
        float size = text.FontSize * g;
        var localSize = new Vector2(screen.Width / MathF.Max(1e-6f, MathF.Abs(scale.X)), screen.Height / g);

        RlColor effect = default;
        byte unfaded = 0;
        if (text.Effect != TextEffect.None)
        {
            var e = text.EffectColor;
            effect = ToRaylib(e with { A = e.A * alpha * text.Color.A });
            unfaded = Byte(e.A * text.Color.A);
        }
        var dist = text.EffectDistance * g;

        fixed (int* codepoints = layout.Codepoints)
        {
            for (int i = 0; i < layout.LineCount; i++)
            {
                var line = layout.Lines[i];
                if (line.Count == 0) continue;
                var o = text.LineOrigin(layout, i, localSize);
                var pos = new Vector2(MathF.Round(screen.X + o.X * MathF.Abs(scale.X)), MathF.Round(screen.Y + o.Y * g));
                int* run = codepoints + line.Start;
                if (effect.A > 0)
                {
                    if (text.Effect == TextEffect.Shadow) _layer.Glyphs(text.Bold, run, line.Count, pos + dist, size, effect);
                    else Outline(text.Bold, font, run, line.Count, pos, size, dist, effect, unfaded, alpha);
                }
                _layer.Glyphs(text.Bold, run, line.Count, pos, size, color);
            }
        }
    }

    /// <summary>
    /// The eight copies of a line of glyphs shifted by <paramref name="dist"/> (sideways, up, down and
    /// corners) in one quad a glyph, taken from the atlas's outlined glyphs. Those are made for the
    /// outline's own alpha; a fading interface scales them. An outline the atlas has yet to make is
    /// drawn as its eight copies this once.
    /// </summary>
    private void Outline(bool bold, Font font, int* run, int count, Vector2 pos, float size, Vector2 dist, RlColor effect, byte unfaded, float fade)
    {
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        var reach = dist / scale;
        var margin = UiAtlas.OutlineMargin(reach);
        var tint = new RlColor(effect.R, effect.G, effect.B, Byte(fade));
        float x = 0f;
        for (int i = 0; i < count; i++)
        {
            int cp = run[i];
            int g = Raylib.GetGlyphIndex(font, cp);
            var glyph = font.Glyphs[g];
            var rec = font.Recs[g];
            if (cp != ' ' && cp != '\t')
            {
                var at = new Vector2(pos.X + x, pos.Y);
                if (_atlas.Outline(bold, g, reach, unfaded, out var source))
                {
                    var dest = new Rectangle(at.X + (glyph.OffsetX - pad - margin.X) * scale, at.Y + (glyph.OffsetY - pad - margin.Y) * scale, source.Width * scale, source.Height * scale);
                    _layer.Sprite(source, dest, tint);
                }
                else
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        for (int dy = -1; dy <= 1; dy++)
                        {
                            if (dx != 0 || dy != 0) _layer.Glyph(bold, cp, at + new Vector2(dx * dist.X, dy * dist.Y), size, effect);
                        }
                    }
                }
            }
            x += glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale;
        }
    }

    private static RlColor ToRaylib(Strikeline.Platform.Render.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
