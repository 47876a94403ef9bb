using System.Numerics;

namespace Strikeline.Platform.Ui;

/// <summary>
/// The place of an interface object inside its parent's rectangle. Coordinates are canvas units
/// (pixels at the canvas's reference resolution) with the origin at the top-left and y growing
/// downwards, so an anchor of (0, 0) is the parent's top-left corner and a positive anchored y moves
/// the object down.
/// </summary>
/// <remarks>
/// The rule: the anchors mark two points of the parent rectangle (<c>parentMin + anchor * parentSize</c>);
/// the object's size is the distance between them plus <see cref="SizeDelta"/>; its pivot sits at the
/// point between the anchors given by the pivot, moved by <see cref="AnchoredPosition"/>. With both
/// anchors equal, <see cref="SizeDelta"/> is simply the size. The transform's local scale (x, y) then
/// scales the object and its children about the pivot, so a scale tween pops a panel in place;
/// rotation and the local position are not used by the interface.
/// </remarks>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);

    /// <summary>Top-left anchor, 0..1 of the parent's size.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = CheckUnit(value, nameof(AnchorMin));
    }

    /// <summary>Bottom-right anchor, 0..1 of the parent's size.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = CheckUnit(value, nameof(AnchorMax));
    }

    /// <summary>The point of this rectangle that is placed and scaled about; (0, 0) top-left, (1, 1) bottom-right.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(value), value, "Pivot must be finite.");
            _pivot = value;
        }
    }

    /// <summary>Offset of the pivot from its anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors, in canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    // What the other interface components on this object registered; read by the layout pass.
    internal UiGraphic? Graphic { get; private set; }
    internal UiGroup? Group { get; set; }
    internal IPointerHandler? Handler { get; private set; }

    // The last layout pass's results.
    internal UiFrame Laid;
    internal Rect LaidScreen;
    internal float LaidAlpha = 1f;
    internal bool LaidInteractable = true;
    internal bool LaidNavigable = true;

    /// <summary>The object's UI rectangle, added if it has none.</summary>
    public static UiRect Of(SceneObject obj) => obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();

    /// <summary>Fills the parent, less <paramref name="inset"/> canvas units on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>A fixed-size rectangle whose pivot and anchor are both at <paramref name="anchor"/>, moved by <paramref name="position"/>.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in its parent's layout space, in canvas units (computed now).</summary>
    public Rect LocalRect => ComputeFrame().Local;

    /// <summary>
    /// The rectangle on screen in pixels, computed now from the parents and the last known screen size
    /// (the interface draws with the same rule). Scale about the pivot is included.
    /// </summary>
    public Rect ScreenRect => ComputeFrame().ScreenRect;

    /// <summary>The rectangle as laid out by the last pass (hit-testing and drawing use it).</summary>
    public Rect LastScreenRect => LaidScreen;

    /// <summary>Canvas units to pixels as of the last pass.</summary>
    public Vector2 LastScreenScale => Laid.Scale;

    /// <summary>Canvas units to screen pixels for this object, including the scales of it and its parents.</summary>
    public Vector2 ScreenScale => ComputeFrame().Scale;

    /// <summary>The root canvas this object is drawn under, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Converts a screen point to this rectangle's layout space (canvas units).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => ComputeFrame().ToLocal(screen);

    internal UiFrame ComputeFrame()
    {
        var screen = UiSystem.Of(SceneObject.Engine).ScreenSize;
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot) return canvas.RootFrame(screen);
        UiRect? parent = null;
        for (var t = Transform.Parent; t != null && parent == null; t = t.Parent) parent = t.SceneObject.GetComponent<UiRect>();
        var parentFrame = parent != null ? parent.ComputeFrame() : UiFrame.Screen(screen);
        var s = Transform.LocalScale;
        return UiFrame.Child(parentFrame, this, new Vector2(s.X, s.Y));
    }

    internal void SetGraphic(UiGraphic g)
    {
        if (Graphic != null && Graphic != g && Graphic.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"'{Name}' already has the graphic {Graphic.GetType().Name}; put {g.GetType().Name} on a child object.");
        }
        Graphic = g;
    }

    internal void ClearGraphic(UiGraphic g)
    {
        if (Graphic == g) Graphic = null;
    }

    internal void SetHandler(IPointerHandler h)
    {
        if (Handler != null && Handler != h && Handler is Component { IsActiveAndEnabled: true })
        {
            throw new InvalidOperationException($"'{Name}' already takes the pointer through {Handler.GetType().Name}; put {h.GetType().Name} on another object.");
        }
        Handler = h;
    }

    internal void ClearHandler(IPointerHandler h)
    {
        if (Handler == h) Handler = null;
    }

    private static Vector2 CheckUnit(Vector2 v, string name)
    {
        if (!(v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f)) throw new ArgumentOutOfRangeException(name, v, "Anchors are fractions of the parent, 0 to 1.");
        return v;
    }
}

/// <summary>
/// A laid-out rectangle in its own layout space and the mapping from that space to the screen
/// (<c>screen = Offset + Scale * point</c>).
/// </summary>
internal readonly struct UiFrame(Vector2 offset, Vector2 scale, Rect local)
{
    public readonly Vector2 Offset = offset;
    public readonly Vector2 Scale = scale;
    public readonly Rect Local = local;

    public Rect ScreenRect => Rect.FromCorners(ToScreen(Local.Min), ToScreen(Local.Max));

    public Vector2 ToScreen(Vector2 p) => Offset + Scale * p;

    public Vector2 ToLocal(Vector2 screen) => new(
        Scale.X == 0f ? 0f : (screen.X - Offset.X) / Scale.X,
        Scale.Y == 0f ? 0f : (screen.Y - Offset.Y) / Scale.Y);

    /// <summary>The whole screen at one pixel a unit, for objects under no canvas.</summary>
    public static UiFrame Screen(Vector2 size) => new(Vector2.Zero, Vector2.One, new Rect(Vector2.Zero, size));

    public static UiFrame Child(in UiFrame parent, UiRect r, Vector2 localScale)
    {
        var p = parent.Local;
        var aMin = p.Min + r.AnchorMin * p.Size;
        var aMax = p.Min + r.AnchorMax * p.Size;
        var size = Vector2.Max(aMax - aMin + r.SizeDelta, Vector2.Zero);
        var pivotAt = aMin + (aMax - aMin) * r.Pivot + r.AnchoredPosition;
        var local = new Rect(pivotAt - size * r.Pivot, size);
        // Scaling about the pivot: point q maps to pivot + (q - pivot) * s, then through the parent.
        var scale = parent.Scale * localScale;
        var offset = parent.Offset + parent.Scale * pivotAt * (Vector2.One - localScale);
        return new UiFrame(offset, scale, local);
    }
}
