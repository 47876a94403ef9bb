using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

public static partial class HudLayout
{
    private readonly record struct MapParts(UiGroup Group, SceneObject Viewport, UiRect North);

    /// <summary>Diameter of the minimap frame.</summary>
    internal const float MapDiameter = 150f;

    /// <summary>How far the north label sits from the map's centre; it circles there as the player turns.</summary>
    internal const float MapNorthDistance = MapDiameter * 0.5f - 11f;

    private readonly record struct TopParts(UiText Targets, SceneObject Clock, UiText ClockText, SceneObject Rescue, UiSlider RescueSlider);

    /// <summary>
    /// The minimap's place: a round frame, the viewport the map view draws in (the player's arrow and
    /// the markers), and the north label, anchored at the centre so the view can carry it round.
    /// </summary>
    private static MapParts BuildMinimap(SceneObject parent)
    {
        const float d = MapDiameter;
        var rect = HudStyle.Node("MapCanvas", parent).At(TopLeft, new Vector2(20f + d * 0.5f, 20f + d * 0.5f), new Vector2(d));
        var group = rect.SceneObject.AddComponent<UiGroup>();
        var frame = HudStyle.Image("Frame", rect.SceneObject, new Color(0.85f, 0.88f, 0.92f, 0.55f), d);
        frame.Rect.Stretch();
        var viewport = HudStyle.Image("Viewport", rect.SceneObject, new Color(0.05f, 0.07f, 0.09f, 0.72f), d);
        viewport.Rect.Stretch(4f);
        var north = HudStyle.HudText("North", rect.SceneObject, "N", 14f, HudStyle.Accent);
        north.Rect.At(new Vector2(0.5f), new Vector2(0f, -MapNorthDistance), new Vector2(24f, 20f));
        return new MapParts(group, viewport.SceneObject, north.Rect);
    }

    /// <summary>Targets left, and under it the survival clock and the rescue bar (both hidden).</summary>
    private static TopParts BuildTopCentre(SceneObject parent)
    {
        var badge = HudStyle.Image("TargetsBadge", parent, HudStyle.Control, 22f);
        // Narrow enough to keep clear of the minimap and the top-right buttons on a canvas of 900 units (640x700).
        badge.Rect.At(TopCentre, new Vector2(0f, 38f), new Vector2(180f, 44f));
        var targets = HudStyle.HudText("EnemyLeftText", badge.SceneObject, "TARGET:0", 24f, HudStyle.Light);
        targets.Rect.Stretch();

        var clock = HudStyle.Image("SurvivalClock", parent, HudStyle.Control, 18f);
        clock.Rect.At(TopCentre, new Vector2(0f, 86f), new Vector2(140f, 36f));
        var clockText = HudStyle.HudText("SurvivalClockText", clock.SceneObject, "00:00", 22f, HudStyle.Accent);
        clockText.Rect.Stretch();
        clock.SceneObject.SetActive(false);

        var rescue = HudStyle.Image("HostageRescue", parent, HudStyle.Control, 20f);
        rescue.Rect.At(TopCentre, new Vector2(0f, 134f), new Vector2(380f, 40f));
        var label = HudStyle.Text("Label", rescue.SceneObject, "HOSTAGE RESCUE", 13f, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
        label.Rect.Inset(18f, 0f);
        var slider = ProgressBar("rescueSlider", rescue.SceneObject, HudStyle.Health);
        slider.Rect.At(new Vector2(1f, 0.5f), new Vector2(-118f, 0f), new Vector2(200f, 12f));
        rescue.SceneObject.SetActive(false);

        return new TopParts(targets, clock.SceneObject, clockText, rescue.SceneObject, slider);
    }

    /// <summary>A slider that only shows a value: a track and a fill, no handle, no pointer.</summary>
    private static UiSlider ProgressBar(string name, SceneObject parent, Color fillColor)
    {
        var track = HudStyle.Image(name, parent, new Color(1f, 1f, 1f, 0.14f), 6f);
        var slider = track.SceneObject.AddComponent<UiSlider>();
        var fill = HudStyle.Image("Fill", track.SceneObject, fillColor, 6f);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fill.Rect;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
