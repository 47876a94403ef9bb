/*
 * Pins down how anchors, pivots, scales and the canvas size turn into screen rectangles. Most
 * tests place UiRects under the rig's canvas, step one frame so that layout fills LastScreenRect,
 * and compare it with hand-worked pixels through AssertRect. Y grows downwards, and at the
 * 1280x720 reference size one canvas unit is one pixel. The tests of ScaleFor and of refused
 * anchors need no frame.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Ui;

public class LayoutTests
{
    private static readonly float Root2 = MathF.Sqrt(2f);

    /// <summary>
    /// One row of the table: the rect's settings in canvas units, then the screen size and the
    /// expected rectangle in pixels.
    /// </summary>
    public record Case(string Name, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta, Vector2 Screen, Rect Expected)
    {
        /// <summary>
        /// Some names occur at several screen sizes, so the size is added to tell the cases apart
        /// in test output.
        /// </summary>
        public override string ToString() => $"{Name} at {Screen.X}x{Screen.Y}";
    }

    private static readonly Vector2 Ref = new(1280, 720);
    private static readonly Vector2 Big = new(2560, 1440);
    /// <summary>
    /// Twice the reference height at the same width, so the two ratios differ and the blend of them
    /// shows in the result.
    /// </summary>
    private static readonly Vector2 Tall = new(1280, 1440);

    /// <summary>
    /// On each axis the size is the anchor span times the parent's size, plus SizeDelta. The pivot
    /// point lies at the same fraction of the anchor span, moved by Position. For "stretched with
    /// inset" the width is 1280 - 40 = 1240 and the left edge is 640 - 1240 / 2 = 20.
    /// </summary>
    public static TheoryData<Case> Cases()
    {
        var centre = new Vector2(0.5f);
        var s = Root2; // (1280/1280)^0.5 * (1440/720)^0.5
        // On larger screens offsets and sizes are multiplied by the canvas scale, while anchors
        // follow the real screen edge. "bottom-right" at 2560x1440 has scale 2, so x = 2560 - 2 *
        // (10 + 100) = 2340 and y = 1440 - 2 * (20 + 50) = 1300.
        return new TheoryData<Case>
        {
            new("centred", centre, centre, centre, Vector2.Zero, new(100, 50), Ref, new(590, 335, 100, 50)),
            new("top-left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), Ref, new(10, 20, 100, 50)),
            new("bottom-right", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), Ref, new(1170, 650, 100, 50)),
            new("pivot apart from anchor", Vector2.Zero, Vector2.Zero, centre, new(100, 100), new(100, 50), Ref, new(50, 75, 100, 50)),
            new("stretched with inset", Vector2.Zero, Vector2.One, centre, Vector2.Zero, new(-40, -20), Ref, new(20, 10, 1240, 700)),
            new("top bar", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 5), new(0, 80), Ref, new(0, 5, 1280, 80)),
            new("right column", new(1, 0), Vector2.One, new(1, 0.5f), Vector2.Zero, new(200, 0), Ref, new(1080, 0, 200, 720)),
            new("top-left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), Big, new(20, 40, 200, 100)),
            new("bottom-right", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), Big, new(2340, 1300, 200, 100)),
            new("stretched with inset", Vector2.Zero, Vector2.One, centre, Vector2.Zero, new(-40, -20), Big, new(40, 20, 2480, 1400)),
            new("bottom-right", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), Tall, new(1280 - 110 * s, 1440 - 70 * s, 100 * s, 50 * s)),
            new("centred", centre, centre, centre, Vector2.Zero, new(100, 50), Tall, new(640 - 50 * s, 720 - 25 * s, 100 * s, 50 * s)),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchored_rects_land_where_the_anchors_pivot_and_screen_say(Case c)
    {
        using var rig = new UiRig(c.Screen.X, c.Screen.Y);
        var r = SceneObject.Create<UiRect>("r", rig.Canvas.SceneObject, x =>
        {
            x.AnchorMin = c.AnchorMin;
            x.AnchorMax = c.AnchorMax;
            x.Pivot = c.Pivot;
            x.AnchoredPosition = c.Position;
            x.SizeDelta = c.SizeDelta;
        });
        rig.Host.Step();

        AssertRect(c.Expected, r.LastScreenRect);
        AssertRect(c.Expected, r.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(2560, 720, 0.5f, 1.41421354f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(0, 0, 0.5f, 1f / 960f)] // a minimised window counts as 1x1 pixels, so the scale never reaches 0
    public void Canvas_scale_blends_width_and_height_ratios(float w, float h, float match, float expected)
    {
        using var rig = new UiRig();
        // The scale is (w / 1280)^(1 - match) * (h / 720)^match. For 2560x720, match 0 follows the
        // width and gives 2, match 1 follows the height and gives 1, and 0.5 gives the square root
        // of 2. A 1x1 window gives 1 / sqrt(1280 * 720) = 1 / 960.
        rig.Canvas.Match = match;
        Assert.Equal(expected, rig.Canvas.ScaleFor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void A_parent_scale_scales_its_children_about_the_parent_pivot()
    {
        using var rig = new UiRig();
        // A 200x100 panel centred on the screen, with a 20x20 child 10 units in from its top-left.
        var panel = SceneObject.Create<UiRect>("panel", rig.Canvas.SceneObject, r => r.SizeDelta = new(200, 100));
        var child = SceneObject.Create<UiRect>("child", panel.SceneObject, r => r.Place(Vector2.Zero, new(10, 10), new(20, 20)));
        // Doubling about the centre (640, 360) turns 200x100 into 400x200 starting at (440, 260).
        // The child's offset doubles with its size, so it starts 20 pixels in and is 40 wide.
        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        rig.Host.Step();

        AssertRect(new Rect(440, 260, 400, 200), panel.LastScreenRect);
        AssertRect(new Rect(460, 280, 40, 40), child.LastScreenRect);
        Assert.Equal(new Vector2(2f), child.LastScreenScale);
    }

    [Fact]
    public void A_child_scaled_about_a_corner_pivot_keeps_that_corner()
    {
        using var rig = new UiRig();
        var r = SceneObject.Create<UiRect>("r", rig.Canvas.SceneObject, x => x.Place(Vector2.One, new(-20, -20), new(100, 40)));
        // The pivot corner lies at (1280 - 20, 720 - 20) = (1260, 700). Halving 100x40 to 50x20
        // pulls in the left and top edges and leaves that corner in place.
        r.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        rig.Host.Step();

        AssertRect(new Rect(1260 - 50, 700 - 20, 50, 20), r.LastScreenRect);
    }

    [Fact]
    public void Objects_without_a_rect_pass_their_parent_through()
    {
        using var rig = new UiRig();
        var panel = SceneObject.Create<UiRect>("panel", rig.Canvas.SceneObject, r => r.Place(Vector2.Zero, new(100, 100), new(300, 200)));
        var holder = new SceneObject("holder", panel.SceneObject);
        // The inset of 10 is taken from the 300x200 panel, two levels up, which leaves 280x180 at
        // (110, 110).
        var child = SceneObject.Create<UiRect>("child", holder, r => r.Stretch(10f));
        rig.Host.Step();

        AssertRect(new Rect(110, 110, 280, 180), child.LastScreenRect);
    }

    [Fact]
    public void Anchors_outside_the_parent_are_refused()
    {
        using var rig = new UiRig();
        var r = SceneObject.Create<UiRect>("r", rig.Canvas.SceneObject);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.AnchorMin = new Vector2(-0.1f, 0f));
        // NaN needs care in a range check, because comparing it with either limit gives false.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.AnchorMax = new Vector2(0.5f, float.NaN));
        // A refused value must not be stored, so AnchorMin still has its default.
        Assert.Equal(new Vector2(0.5f), r.AnchorMin);
    }

    [Fact]
    public void A_panel_template_instantiated_under_a_canvas_keeps_its_local_layout()
    {
        using var rig = new UiRig(2560, 1440);
        var clicks = new List<string>();
        rig.Engine.Content.RegisterTemplate("PrefabUI/PausePanel", root =>
        {
            var box = root.AddComponent<UiImage>();
            // The single point serves as both anchor and pivot, and the negative y moves the box
            // up from the middle.
            box.Rect.Place(new Vector2(0.5f), new Vector2(0, -40), new Vector2(400, 300));
            var resume = SceneObject.Create<UiImage>("Resume", root, i => i.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(160, 50)));
            resume.SceneObject.AddComponent<UiButton>().OnClick += () => clicks.Add("resume");
        });

        var panel = rig.Engine.Content.Instantiate("PrefabUI/PausePanel", rig.Canvas.Transform)!;
        rig.Host.Step();

        var box = panel.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(0, -40), box.AnchoredPosition);
        // Canvas scale 2: the 400x300 box is centred 40 units (80 px) above the middle.
        AssertRect(new Rect(1280 - 400, 720 - 80 - 300, 800, 600), box.LastScreenRect);
        // The box's bottom edge is at 720 - 80 + 300 = 940 pixels. The button ends 20 units (40
        // pixels) above it and is 100 pixels high, so its top is at 800.
        var resume = panel.Transform.Find("Resume")!.SceneObject.GetComponent<UiRect>()!;
        AssertRect(new Rect(1280 - 160, 720 - 80 + 300 - 40 - 100, 320, 100), resume.LastScreenRect);

        // Shows that a click handler attached while the template is built works on the instance.
        rig.Click(resume.LastScreenRect.Center);
        Assert.Equal(["resume"], clicks);
    }

    /// <summary>
    /// Rounding to three digits lets float noise below 0.0005 pixels pass, which the cases with a
    /// square root need. A NaN difference still fails, since NaN never equals 0.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        const int digits = 3;
        Assert.True(
            MathF.Round(expected.X - actual.X, digits) == 0 && MathF.Round(expected.Y - actual.Y, digits) == 0
            && MathF.Round(expected.Width - actual.Width, digits) == 0 && MathF.Round(expected.Height - actual.Height, digits) == 0,
            $"expected {expected}, got {actual}");
    }
}
