using System.Numerics;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Platform.Minimap;

/// <summary>
/// Draws the minimap inside its object's round rectangle: the player's arrow at the centre pointing
/// up, and every shown marker within <see cref="Range"/> around the player, turned with the player's
/// heading so that what is ahead is up. Enemies and allies are dots, objectives squares; a marker
/// that stays on the rim is drawn there, in its direction, while out of range.
/// </summary>
/// <remarks>
/// The dots are a pool of images made once and reused; a frame only moves and recolours them, so a
/// warm map allocates nothing. It draws after everything has moved (late in the frame).
/// </remarks>
public sealed partial class MinimapView : UiComponent
{
    public const int InitialDots = 24;

    private readonly List<UiImage> _dots = new();
    private readonly List<MinimapMarker?> _dotMarkers = new();
    private MinimapService? _service;
    private UiRect? _markerLayer;
    private ArrowParts _arrow;
    private Vector2 _heading = new(0f, -1f);
    private float _range = 50f;
    private int _shown;

    /// <summary>World units from the player to the rim.</summary>
    public float Range
    {
        get => _range;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The map's range must be above 0.");
            _range = value;
        }
    }

    /// <summary>The marker the map centres on; the service's player marker when not set.</summary>
    public MinimapMarker? Centre { get; set; }

    /// <summary>
    /// A north label that circles the rim as the player turns. Its anchor must be this view's centre;
    /// it is kept <see cref="NorthDistance"/> units from it.
    /// </summary>
    public UiRect? NorthMarker { get; set; }

    public float NorthDistance { get; set; }

    /// <summary>Diameter of an enemy or ally dot, in canvas units.</summary>
    public float DotSize { get; set; } = 9f;

    /// <summary>Side of an objective's square, in canvas units.</summary>
    public float ObjectiveSize { get; set; } = 12f;

    /// <summary>Room kept between the outermost marker and the rim, in canvas units.</summary>
    public float RimMargin { get; set; } = 3f;

    /// <summary>Markers drawn in the last pass.</summary>
    public int ShownCount => _shown;

    /// <summary>Dot images made so far (the pool).</summary>
    public int PoolSize => _dots.Count;

    /// <summary>The player's heading on the ground (x, z), as of the last pass.</summary>
    public Vector2 Heading => _heading;

    /// <summary>The dot that drew <paramref name="marker"/> in the last pass, if it was drawn (a search; for tests and tools).</summary>
    public UiImage? DotOf(MinimapMarker marker)
    {
        for (int i = 0; i < _shown; i++)
        {
            if (_dotMarkers[i] == marker) return _dots[i];
        }
        return null;
    }

    /// <summary>
    /// Where a world point shows on a map, in map units from its centre (x right, y down as on screen),
    /// for a map of <paramref name="radius"/> units showing <paramref name="range"/> world units around
    /// <paramref name="centre"/> with <paramref name="heading"/> (a direction on the ground, x and z)
    /// pointing up. Height is ignored. False when the point is out of range and does not stay on the rim.
    /// </summary>
    public static bool Project(Vector3 centre, Vector2 heading, Vector3 point, float range, float radius, bool staysOnRim, out Vector2 mapPosition)
    {
        float len = heading.Length();
        var h = len > 1e-6f ? heading / len : new Vector2(0f, -1f);
        // On the ground the right hand of heading (hx, hz) is (-hz, hx): facing -z, right is +x.
        var right = new Vector2(-h.Y, h.X);
        var d = new Vector2(point.X - centre.X, point.Z - centre.Z);
        var local = new Vector2(Vector2.Dot(d, right), -Vector2.Dot(d, h));
        float distSq = d.LengthSquared();
        if (distSq <= range * range)
        {
            mapPosition = local * (radius / range);
            return true;
        }
        if (!staysOnRim)
        {
            mapPosition = default;
            return false;
        }
        mapPosition = local * (radius / MathF.Sqrt(distSq));
        return true;
    }

    protected internal override void OnCreated()
    {
        Build();
        for (int i = 0; i < InitialDots; i++) AddDot();
    }

    protected internal override void OnEnabled() => _service = MinimapService.Of(SceneObject.Engine);

    protected internal override void OnDisabled()
    {
        HideFrom(0);
        ShowArrow(false);
    }

    protected internal override void OnLateFrame() => Refresh();

    /// <summary>Lays the markers out now (the view does it every frame, late).</summary>
    public void Refresh()
    {
        var service = _service ??= MinimapService.Of(SceneObject.Engine);
        var centre = Centre is { IsShown: true } c && c.IsAlive() ? c : service.Player;
        if (centre == null)
        {
            // No one to centre on (the player is hidden during the target preview): an empty map.
            HideFrom(0);
            _shown = 0;
            ShowArrow(false);
            return;
        }
        var t = centre.Transform;
        var forward = t.Forward;
        var ground = new Vector2(forward.X, forward.Z);
        // Looking straight up or down says nothing about the heading: keep the last one.
        if (ground.LengthSquared() > 1e-6f) _heading = Vector2.Normalize(ground);

        var size = Rect.LocalRect.Size;
        float viewRadius = MathF.Min(size.X, size.Y) * 0.5f;
        float mapRadius = MathF.Max(0f, viewRadius - MathF.Max(DotSize, ObjectiveSize) * 0.5f - RimMargin);
        var at = t.Position;

        // Objectives last, so they are drawn over the dots.
        int n = 0;
        var markers = service.Markers;
        for (int pass = 0; pass < 2; pass++)
        {
            bool objectives = pass == 1;
            for (int i = 0; i < markers.Count; i++)
            {
                var m = markers[i];
                if ((m.Kind == MarkerKind.Objective) != objectives) continue;
                if (!Project(at, _heading, m.Transform.Position, _range, mapRadius, m.StaysOnRim, out var p)) continue;
                Show(n++, m, p);
            }
        }
        HideFrom(n);
        _shown = n;

        LayoutArrow(viewRadius, centre.Color);
        if (NorthMarker is { } north && north.IsAlive())
        {
            Project(Vector3.Zero, _heading, new Vector3(0f, 0f, -1f), 0.5f, NorthDistance, staysOnRim: true, out var np);
            north.AnchoredPosition = np;
        }
    }

    private void Show(int index, MinimapMarker m, Vector2 position)
    {
        if (index == _dots.Count) AddDot();
        var dot = _dots[index];
        _dotMarkers[index] = m;
        bool square = m.Kind == MarkerKind.Objective;
        float s = square ? ObjectiveSize : DotSize;
        dot.Color = m.Color;
        dot.CornerRadius = square ? 1.5f : s * 0.5f;
        var r = dot.Rect;
        r.SizeDelta = new Vector2(s);
        r.AnchoredPosition = position;
        if (!dot.Enabled) dot.Enabled = true;
    }

    private void HideFrom(int first)
    {
        for (int i = first; i < _dots.Count; i++)
        {
            _dotMarkers[i] = null;
            if (_dots[i].Enabled) _dots[i].Enabled = false;
        }
    }

    private void AddDot()
    {
        var dot = SceneObject.Create<UiImage>($"Dot {_dots.Count}", _markerLayer!.SceneObject, i =>
        {
            i.RaycastTarget = false;
            i.Enabled = false;
            Centred(i.Rect, Vector2.Zero, new Vector2(DotSize));
        });
        _dots.Add(dot);
        _dotMarkers.Add(null);
    }

    /// <summary>A rectangle whose centre sits <paramref name="position"/> units from its parent's centre.</summary>
    private static UiRect Centred(UiRect r, Vector2 position, Vector2 size)
    {
        r.AnchorMin = new Vector2(0.5f);
        r.AnchorMax = new Vector2(0.5f);
        r.Pivot = new Vector2(0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }
}
