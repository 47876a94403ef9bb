using System.Numerics;
using Strikeline.Platform.Input;

namespace Strikeline.Platform.Ui;

/// <summary>A graphic to draw, in draw order, with the alpha of the groups above it.</summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, float Alpha);

/// <summary>
/// The interface's event system: keeps the enabled canvases in sort order, lays their trees out once
/// a frame, finds the topmost raycast target under the mouse and sends hover, press, drag, release
/// and click to the handler above it, and steps the interface tweens. It runs at the start of every
/// frame, just after the input service has read the devices.
/// </summary>
/// <remarks>
/// Draw order is canvas sort order, then depth-first with parents before children and siblings in
/// order, so later canvases and later siblings are on top, and hit-testing takes the last match.
/// While the cursor is captured for mouse look (or the window has no focus) the interface takes no
/// pointer at all.
/// </remarks>
public sealed class UiSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _draw = new();
    private readonly List<UiGraphic> _targets = new();
    private bool _orderDirty;
    private int _sequence;
    private ITextMeasurer? _measurer;
    private IPointerHandler? _hovered;
    private IPointerHandler? _pressed;
    private Vector2 _pressPosition;

    public UiSystem(Engine engine)
    {
        _engine = engine;
        Tweens = new TweenRunner();
        Focus = new UiFocus(this);
    }

    public int Order => -90;

    /// <summary>The interface system of an engine, made on first use.</summary>
    public static UiSystem Of(Engine engine)
    {
        var s = engine.GetSystem<UiSystem>();
        if (s != null) return s;
        s = new UiSystem(engine);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>Screen size of the last layout, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280f, 720f);

    /// <summary>Played by buttons and toggles when clicked; the game sets it to its click sound.</summary>
    public Action? ClickSound { get; set; }

    /// <summary>Measures text; the desktop sets its font's measurer, headless runs read the font files.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer ??= FontFileTextMeasurer.FromContent(_engine.Content);
        set => _measurer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether <paramref name="m"/> is the measurer in use (asks without loading the default one).</summary>
    public bool UsesMeasurer(ITextMeasurer m) => ReferenceEquals(_measurer, m);

    /// <summary>Enabled canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>What the last layout pass found to draw, in draw order.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _draw;

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public UiGraphic? PointerTarget { get; private set; }

    public IPointerHandler? Hovered => _hovered;

    /// <summary>The handler holding the current press.</summary>
    public IPointerHandler? Pressed => _pressed;

    internal TweenRunner Tweens { get; }

    /// <summary>The keyboard and game-pad focus.</summary>
    public UiFocus Focus { get; }

    public void FrameBegin(Engine engine)
    {
        var input = InputService.Of(engine);
        Layout(input.ScreenSize);
        ProcessPointer(input);
        Focus.Process(input, engine.Time.UnscaledDeltaTime);
        Tweens.Step(engine.Time);
    }

    // ---- canvases ---------------------------------------------------------------------------

    internal void Register(Canvas c)
    {
        c.EnableSequence = ++_sequence;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void MarkCanvasOrderDirty() => _orderDirty = true;

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // Insertion sort: stable, and there are only a few canvases.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.EnableSequence < b.EnableSequence;

    // ---- layout -----------------------------------------------------------------------------

    /// <summary>Lays every canvas out for a screen and rebuilds the draw list and the pointer targets.</summary>
    public void Layout(Vector2 screenSize)
    {
        ScreenSize = Vector2.Max(screenSize, Vector2.One);
        SortCanvases();
        _draw.Clear();
        _targets.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            var root = canvas.RootFrame(ScreenSize);
            Walk(canvas.Transform, root, 1f, true, true, true, isRoot: true);
        }
    }

    private void Walk(Transform t, in UiFrame parentFrame, float alpha, bool interactable, bool blocks, bool navigable, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var frame = parentFrame;
        var rect = obj.GetComponent<UiRect>();
        if (rect != null)
        {
            if (!isRoot)
            {
                var s = t.LocalScale;
                frame = UiFrame.Child(parentFrame, rect, new Vector2(s.X, s.Y));
            }
            var group = rect.Group;
            if (group != null && group.IsActiveAndEnabled)
            {
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksPointer;
                navigable &= group.Navigable;
            }
            rect.Laid = frame;
            rect.LaidScreen = frame.ScreenRect;
            rect.LaidAlpha = alpha;
            rect.LaidInteractable = interactable;
            rect.LaidNavigable = navigable;
            var g = rect.Graphic;
            if (g != null && g.IsActiveAndEnabled)
            {
                _draw.Add(new UiDrawItem(g, alpha));
                if (g.RaycastTarget && interactable && blocks) _targets.Add(g);
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), frame, alpha, interactable, blocks, navigable, isRoot: false);
    }

    // ---- pointer ----------------------------------------------------------------------------

    /// <summary>The topmost raycast target at a screen point, as of the last layout.</summary>
    public UiGraphic? HitTest(Vector2 screenPoint)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var g = _targets[i];
            if (g.IsAlive() && g.Hit(screenPoint, g.Rect.LaidScreen)) return g;
        }
        return null;
    }

    /// <summary>The handler that a hit on <paramref name="g"/> reaches: the nearest one at or above it within its canvas.</summary>
    public static IPointerHandler? HandlerFor(UiGraphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            var rect = obj.GetComponent<UiRect>();
            if (rect?.Handler is Component { IsActiveAndEnabled: true } c) return (IPointerHandler)c;
            if (obj.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Drops a handler that is going away from the hover and the press.</summary>
    internal void Forget(IPointerHandler h)
    {
        if (_hovered == h) _hovered = null;
        if (_pressed == h) _pressed = null;
    }

    private void ProcessPointer(InputService input)
    {
        if (input.CursorLocked || !input.HasFocus)
        {
            ReleasePointer(input.MousePosition);
            PointerTarget = null;
            input.PointerOverInterface = false;
            return;
        }
        var pos = input.MousePosition;
        var target = HitTest(pos);
        var handler = target != null ? HandlerFor(target) : null;
        PointerTarget = target;

        var e = new PointerEvent(pos, _pressPosition);
        if (handler != _hovered)
        {
            var old = _hovered;
            _hovered = handler;
            if (old != null) Send(old, Phase.Exit, e);
            if (handler != null) Send(handler, Phase.Enter, e);
        }
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            _pressPosition = pos;
            e = new PointerEvent(pos, pos);
            _pressed = handler;
            if (handler != null) Send(handler, Phase.Down, e);
        }
        else if (_pressed != null && input.GetMouseButton(MouseButton.Left))
        {
            Send(_pressed, Phase.Drag, e);
        }
        if (_pressed != null && !input.GetMouseButton(MouseButton.Left))
        {
            var p = _pressed;
            _pressed = null;
            Send(p, Phase.Up, e);
            if (p == handler) Send(p, Phase.Click, e);
        }
        input.PointerOverInterface = target != null || _pressed != null;
    }

    private void ReleasePointer(Vector2 pos)
    {
        var e = new PointerEvent(pos, _pressPosition);
        if (_pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            Send(p, Phase.Up, e);
        }
        if (_hovered != null)
        {
            var h = _hovered;
            _hovered = null;
            Send(h, Phase.Exit, e);
        }
    }

    private enum Phase { Enter, Exit, Down, Drag, Up, Click }

    private void Send(IPointerHandler h, Phase phase, in PointerEvent e)
    {
        try
        {
            switch (phase)
            {
                case Phase.Enter: h.PointerEnter(e); break;
                case Phase.Exit: h.PointerExit(e); break;
                case Phase.Down: h.PointerDown(e); break;
                case Phase.Drag: h.PointerDrag(e); break;
                case Phase.Up: h.PointerUp(e); break;
                case Phase.Click: h.PointerClick(e); break;
            }
        }
        catch (Exception ex) when (h is Component c)
        {
            _engine.ReportError(c, $"pointer {phase}", ex);
        }
    }
}
