using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The overlay active launchers draw their crosshair and lock markers on: one canvas of pooled
/// rectangles and labels placed in screen pixels. Launchers ask for marks during the late frame; at
/// the end of the frame the marks nobody asked for are hidden, so nothing is made or toggled while
/// the same marks keep being drawn.
/// </summary>
public sealed class LauncherHud : IEngineSystem
{
    public const int CanvasSortOrder = 30;

    private readonly Engine _engine;
    private readonly List<UiImage> _parts = new();
    private readonly List<UiText> _labels = new();
    private readonly Rect[] _scratch = new Rect[4];
    private Canvas? _canvas;
    private int _usedParts, _usedLabels, _shownParts, _shownLabels;

    private LauncherHud(Engine engine) => _engine = engine;

    public static LauncherHud Of(Engine engine)
    {
        var s = engine.GetSystem<LauncherHud>();
        if (s != null) return s;
        s = new LauncherHud(engine);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>Screen size in pixels the marks are placed against (the interface's last layout).</summary>
    public Vector2 ScreenSize => UiSystem.Of(_engine).ScreenSize;

    /// <summary>The canvas once something was drawn; null before.</summary>
    public Canvas? Canvas => _canvas.IsAlive() ? _canvas : null;

    /// <summary>Rectangles drawn in the last finished frame, the first <see cref="PartsShown"/> of <see cref="Parts"/>.</summary>
    public int PartsShown { get; private set; }

    public int LabelsShown { get; private set; }

    public IReadOnlyList<UiImage> Parts => _parts;

    public IReadOnlyList<UiText> Labels => _labels;

    /// <summary>Draws <paramref name="image"/> centred on a screen point (pixels, origin top-left).</summary>
    public void DrawImage(HudImage image, Vector2 centre)
    {
        if (!EnsureCanvas(out float scale)) return;
        var s = image.Size;
        var min = centre - s * 0.5f;
        float t = MathF.Max(1f, MathF.Min(image.Thickness, MathF.Min(s.X, s.Y) * 0.5f));
        int n;
        switch (image.Shape)
        {
            case HudShape.Frame:
                _scratch[0] = new Rect(min.X, min.Y, s.X, t);
                _scratch[1] = new Rect(min.X, min.Y + s.Y - t, s.X, t);
                _scratch[2] = new Rect(min.X, min.Y + t, t, s.Y - 2f * t);
                _scratch[3] = new Rect(min.X + s.X - t, min.Y + t, t, s.Y - 2f * t);
                n = 4;
                break;
            case HudShape.Cross:
            {
                var gap = s * 0.2f;
                var arm = s * 0.5f - gap;
                _scratch[0] = new Rect(min.X, centre.Y - t * 0.5f, arm.X, t);
                _scratch[1] = new Rect(centre.X + gap.X, centre.Y - t * 0.5f, arm.X, t);
                _scratch[2] = new Rect(centre.X - t * 0.5f, min.Y, t, arm.Y);
                _scratch[3] = new Rect(centre.X - t * 0.5f, centre.Y + gap.Y, t, arm.Y);
                n = 4;
                break;
            }
            default:
                _scratch[0] = new Rect(min, s);
                n = 1;
                break;
        }
        float radius = image.Shape == HudShape.Dot ? MathF.Min(s.X, s.Y) * 0.5f / scale : 0f;
        for (int i = 0; i < n; i++)
        {
            var part = TakePart();
            var r = _scratch[i];
            part.Rect.Place(Vector2.Zero, r.Min / scale, r.Size / scale);
            part.CornerRadius = radius;
            part.Color = image.Color;
        }
    }

    /// <summary>Draws a line of text in a box given in screen pixels (top-left corner and size).</summary>
    public void DrawLabel(string text, Rect box)
    {
        if (!EnsureCanvas(out float scale)) return;
        if (_usedLabels == _labels.Count) _labels.Add(MakeLabel());
        var label = _labels[_usedLabels++];
        label.Rect.Place(Vector2.Zero, box.Min / scale, box.Size / scale);
        label.FontSize = 18f / scale;
        label.Text = text;
    }

    public void FrameEnd(Engine engine)
    {
        for (int i = _usedParts; i < _shownParts; i++)
        {
            if (_parts[i].IsAlive()) _parts[i].Color = Color.Clear;
        }
        for (int i = _usedLabels; i < _shownLabels; i++)
        {
            if (_labels[i].IsAlive()) _labels[i].Text = "";
        }
        _shownParts = PartsShown = _usedParts;
        _shownLabels = LabelsShown = _usedLabels;
        _usedParts = 0;
        _usedLabels = 0;
    }

    private bool EnsureCanvas(out float scale)
    {
        scale = 1f;
        if (!_canvas.IsAlive())
        {
            // A scene change took the old canvas and its pool with it.
            _parts.Clear();
            _labels.Clear();
            _usedParts = _usedLabels = _shownParts = _shownLabels = 0;
            if (_engine.UnderConstruction) return false;
            var root = new SceneObject("Launcher HUD");
            _canvas = root.AddComponent<Canvas>();
            _canvas.SortOrder = CanvasSortOrder;
        }
        scale = MathF.Max(1e-3f, _canvas!.ScaleFor(ScreenSize));
        return true;
    }

    private UiImage TakePart()
    {
        if (_usedParts == _parts.Count)
        {
            var obj = new SceneObject("Mark", _canvas!.SceneObject);
            var img = obj.AddComponent<UiImage>();
            img.RaycastTarget = false;
            img.Color = Color.Clear;
            _parts.Add(img);
        }
        return _parts[_usedParts++];
    }

    private UiText MakeLabel()
    {
        var obj = new SceneObject("Mark label", _canvas!.SceneObject);
        var text = obj.AddComponent<UiText>();
        text.Alignment = TextAlign.UpperLeft;
        text.Color = new Color(1f, 1f, 1f, 0.95f);
        text.Effect = TextEffect.Outline;
        return text;
    }
}
