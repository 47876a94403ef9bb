using System.Numerics;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Platform.Minimap;

public sealed partial class MinimapView
{
    // The arrow is a triangle pointing up: two thin pie slices of a square, each hanging down from the
    // square's centre (the tip), one turning each way. The interface does not rotate images, and the
    // arrow never needs to: the map turns instead.
    private const float ArrowHeight = 16f;
    private const float ArrowHalfAngle = 26f;
    private const float ArrowTipY = -9f;
    private const float ArrowRim = 1.6f;
    private const float ConeHalfAngle = 38f;
    private const float ConeShare = 0.62f;

    private static readonly Color ArrowRimColor = new(0.04f, 0.05f, 0.07f, 0.9f);

    private bool _arrowShown = true;

    /// <summary>The player's arrow is drawn (there is a player to centre on).</summary>
    public bool ArrowShown => _arrowShown;

    private struct ArrowParts
    {
        public UiImage ConeLeft, ConeRight, RimLeft, RimRight, FillLeft, FillRight;
    }

    /// <summary>The view cone under the markers, the layer that holds the dots, and the arrow over them.</summary>
    private void Build()
    {
        var coneLeft = Wedge("View Cone L", SceneObject, 2, ConeHalfAngle, clockwise: false, round: true);
        var coneRight = Wedge("View Cone R", SceneObject, 2, ConeHalfAngle, clockwise: true, round: true);
        _markerLayer = SceneObject.Create<UiRect>("Markers", SceneObject, r => r.Stretch());

        // The rim is the same triangle grown by ArrowRim on every side: its tip moves up by
        // ArrowRim / sin(angle) and its base down by ArrowRim.
        float tipLift = ArrowRim / MathF.Sin(ArrowHalfAngle * MathUtil.Deg2Rad);
        float rimHeight = ArrowHeight + tipLift + ArrowRim;
        var rimAt = new Vector2(0f, ArrowTipY - tipLift);
        var rimLeft = Wedge("Arrow Rim L", SceneObject, 0, ArrowHalfAngle, clockwise: false, round: false);
        var rimRight = Wedge("Arrow Rim R", SceneObject, 0, ArrowHalfAngle, clockwise: true, round: false);
        Centred(rimLeft.Rect, rimAt, new Vector2(rimHeight * 2f));
        Centred(rimRight.Rect, rimAt, new Vector2(rimHeight * 2f));
        rimLeft.Color = ArrowRimColor;
        rimRight.Color = ArrowRimColor;

        var fillAt = new Vector2(0f, ArrowTipY);
        var fillLeft = Wedge("Arrow L", SceneObject, 0, ArrowHalfAngle, clockwise: false, round: false);
        var fillRight = Wedge("Arrow R", SceneObject, 0, ArrowHalfAngle, clockwise: true, round: false);
        Centred(fillLeft.Rect, fillAt, new Vector2(ArrowHeight * 2f));
        Centred(fillRight.Rect, fillAt, new Vector2(ArrowHeight * 2f));

        _arrow = new ArrowParts
        {
            ConeLeft = coneLeft,
            ConeRight = coneRight,
            RimLeft = rimLeft,
            RimRight = rimRight,
            FillLeft = fillLeft,
            FillRight = fillRight,
        };
        // Hidden until the first pass finds the player, so a map with no one on it stays empty.
        ShowArrow(false);
    }

    private void LayoutArrow(float viewRadius, Color color)
    {
        ShowArrow(true);
        var cone = new Vector2(viewRadius * ConeShare * 2f);
        _arrow.ConeLeft.Rect.SizeDelta = cone;
        _arrow.ConeRight.Rect.SizeDelta = cone;
        var coneColor = color with { A = color.A * 0.16f };
        _arrow.ConeLeft.Color = coneColor;
        _arrow.ConeRight.Color = coneColor;
        _arrow.FillLeft.Color = color;
        _arrow.FillRight.Color = color;
    }

    private void ShowArrow(bool shown)
    {
        if (_arrowShown == shown || _arrow.FillLeft == null) return;
        _arrowShown = shown;
        _arrow.ConeLeft.Enabled = shown;
        _arrow.ConeRight.Enabled = shown;
        _arrow.RimLeft.Enabled = shown;
        _arrow.RimRight.Enabled = shown;
        _arrow.FillLeft.Enabled = shown;
        _arrow.FillRight.Enabled = shown;
    }

    /// <summary>
    /// A pie slice of <paramref name="halfAngle"/> degrees from the fill origin (0 bottom, 2 top), turning
    /// one way; two of them, one each way, make a slice centred on that direction.
    /// </summary>
    private static UiImage Wedge(string name, SceneObject parent, int origin, float halfAngle, bool clockwise, bool round)
    {
        return SceneObject.Create<UiImage>(name, parent, i =>
        {
            i.RaycastTarget = false;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = origin;
            i.FillAmount = halfAngle / 360f;
            i.FillClockwise = clockwise;
            // A sharp square keeps the arrow's base straight; the round cone ends in an arc.
            i.CornerRadius = round ? 1000f : 0f;
            Centred(i.Rect, Vector2.Zero, new Vector2(40f));
        });
    }
}
