using System.Numerics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Ui;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum TextEffect
{
    None,
    /// <summary>A copy drawn behind, moved by the effect distance (down and right for positive values).</summary>
    Shadow,
    /// <summary>Copies drawn behind in eight directions, for text over a busy 3D view.</summary>
    Outline,
}

/// <summary>Text in the shipped font, aligned in its rectangle and optionally wrapped.</summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";
    private float _fontSize = 24f;

    public override bool RaycastTarget { get; set; }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Font size must be positive.");
            _fontSize = value;
        }
    }

    public bool Bold { get; set; }

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Breaks lines at spaces (or inside a word longer than a line) to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;

    public TextEffect Effect { get; set; } = TextEffect.None;

    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.75f);

    /// <summary>Shadow offset or outline thickness, in canvas units.</summary>
    public Vector2 EffectDistance { get; set; } = new(1.5f, 1.5f);

    internal TextLayout Layout { get; } = new();

    /// <summary>Lines of the current text at the current width, measured with the engine's measurer.</summary>
    public TextLayout GetLayout()
    {
        float width = Rect.IsActiveAndEnabled ? Rect.Laid.Local.Width : Rect.LocalRect.Width;
        Layout.Update(_text, _fontSize, Bold, Wrap, width, System.TextMeasurer);
        return Layout;
    }

    /// <summary>Width of the text on one line, canvas units.</summary>
    public float PreferredWidth => System.TextMeasurer.Width(_text, _fontSize, Bold);

    /// <summary>Top-left of each line's block relative to the rectangle's top-left, canvas units.</summary>
    public Vector2 LineOrigin(TextLayout layout, int line, Vector2 rectSize)
    {
        float lineHeight = _fontSize * LineSpacing;
        float blockHeight = _fontSize + lineHeight * (layout.LineCount - 1);
        int a = (int)Alignment;
        float y = (a / 3) switch
        {
            0 => 0f,
            1 => (rectSize.Y - blockHeight) * 0.5f,
            _ => rectSize.Y - blockHeight,
        };
        float w = layout.Lines[line].Width;
        float x = (a % 3) switch
        {
            0 => 0f,
            1 => (rectSize.X - w) * 0.5f,
            _ => rectSize.X - w,
        };
        return new Vector2(x, y + line * lineHeight);
    }
}

/// <summary>One laid-out line: a run of <see cref="TextLayout.Codepoints"/>.</summary>
public readonly record struct TextLine(int Start, int Count, float Width);

/// <summary>
/// Codepoints of a text broken into lines, measured in canvas units. Kept until the text, its size,
/// boldness, wrapping, width or measurer changes, so drawing a steady text measures nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> _lines = new();
    private int[] _codepoints = new int[32];
    private float[] _advances = new float[32];
    private string? _text;
    private float _size, _width;
    private bool _bold, _wrap;
    private ITextMeasurer? _measurer;

    public int[] Codepoints => _codepoints;
    public IReadOnlyList<TextLine> Lines => _lines;
    public int LineCount => _lines.Count;

    /// <summary>Widest line, canvas units.</summary>
    public float Width { get; private set; }

    /// <summary>Times the text was measured (a steady text is measured once).</summary>
    public int Builds { get; private set; }

    internal void Update(string text, float size, bool bold, bool wrap, float width, ITextMeasurer m)
    {
        if (ReferenceEquals(text, _text) && size == _size && bold == _bold && wrap == _wrap && m == _measurer && (!wrap || width == _width)) return;
        _text = text;
        _size = size;
        _bold = bold;
        _wrap = wrap;
        _width = width;
        _measurer = m;
        Build(text, size, bold, wrap, width, m);
    }

    private void Build(string text, float size, bool bold, bool wrap, float maxWidth, ITextMeasurer m)
    {
        Builds++;
        _lines.Clear();
        Width = 0f;
        if (_codepoints.Length < text.Length)
        {
            _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
            _advances = new float[_codepoints.Length];
        }
        int n = 0;
        var span = text.AsSpan();
        for (int i = 0; i < span.Length; i++)
        {
            int cp = UiFonts.NextCodepoint(span, ref i);
            if (cp == '\r') continue;
            _codepoints[n] = cp;
            _advances[n] = cp == '\n' ? 0f : m.Advance(cp, size, bold);
            n++;
        }

        int start = 0;
        float lineWidth = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < n; i++)
        {
            int cp = _codepoints[i];
            if (cp == '\n')
            {
                AddLine(start, i - start, lineWidth);
                start = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = _advances[i];
            if (wrap && i > start && lineWidth + adv > maxWidth && cp != ' ')
            {
                if (lastSpace > start)
                {
                    AddLine(start, lastSpace - start, widthAtSpace);
                    start = lastSpace + 1;
                    lineWidth = 0f;
                    for (int k = start; k < i; k++) lineWidth += _advances[k];
                }
                else
                {
                    AddLine(start, i - start, lineWidth);
                    start = i;
                    lineWidth = 0f;
                }
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = lineWidth;
            }
            lineWidth += adv;
        }
        AddLine(start, n - start, lineWidth);
        for (int i = 0; i < n; i++) _codepoints[i] = UiFonts.Drawn(_codepoints[i]);
    }

    private void AddLine(int start, int count, float width)
    {
        _lines.Add(new TextLine(start, count, width));
        if (width > Width) Width = width;
    }
}
