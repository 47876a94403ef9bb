using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// Builds the level's HUD on a canvas: the touch controls in the bottom-right and the movement pad
/// bottom-left (shown only with the "touch controls" setting), the minimap top-left, targets (and the
/// survival clock and the rescue bar under them) top centre, pause and auto-fire top-right with the
/// grenade, armor and rocket counters under them, and the begin panel and the grenade video offer over
/// everything. Every label shows its desktop key.
/// </summary>
public static partial class HudLayout
{
    /// <summary>Above the kit canvas, so the controls stay clickable over its overlays.</summary>
    public const int SortOrder = 10;

    private static readonly Vector2 BottomRight = new(1f, 1f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 TopCentre = new(0.5f, 0f);

    /// <summary>
    /// Puts a 1280x720 canvas on <paramref name="canvasRoot"/> (or sets up the one it has) and builds
    /// the HUD under it. The parts wake together once the whole tree is made.
    /// </summary>
    public static HudParts Build(SceneObject canvasRoot)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        if (canvasRoot.IsDestroyed) throw new ArgumentException($"'{canvasRoot.Name}' is destroyed.", nameof(canvasRoot));
        if (canvasRoot.Transform.Find("GameControls") != null)
        {
            throw new InvalidOperationException($"'{canvasRoot.Name}' already holds a HUD; build it on a fresh object.");
        }

        using var _ = canvasRoot.Engine.Construct();
        var canvas = canvasRoot.GetComponent<Canvas>() ?? canvasRoot.AddComponent<Canvas>();
        canvas.ReferenceResolution = HudStyle.Reference;
        canvas.Match = 0.5f;
        canvas.SortOrder = SortOrder;
        canvas.FollowsHudScale = true;
        UiRect.Of(canvasRoot);

        var map = BuildMinimap(canvasRoot);
        var top = BuildTopCentre(canvasRoot);

        var controls = HudStyle.Node("GameControls", canvasRoot).Stretch();
        var group = controls.SceneObject.AddComponent<UiGroup>();
        // Play controls: Space and the pad's A jump here, they never press a focused HUD button.
        group.Navigable = false;
        var c = controls.SceneObject;

        var joystick = OnScreenJoystick.Create(c, "JoyStick", new Vector2(0f, 1f), new Vector2(40f, -40f));
        var moveHint = HudStyle.HudText("Hint", joystick.SceneObject, "Move [WASD]", 15f, HudStyle.TextDim);
        moveHint.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(200f, 22f));
        joystick.SceneObject.SetActive(false);

        // The fire cluster: the big fire button with the others in an arc up and to its left.
        var fire = Hold(c, "FireButton", "Fire", "Fire [LMB]", BottomRight, new Vector2(-125f, -115f), 150f, primary: true);
        var aim = Hold(c, "AimButton", "Zoom", "Aim [RMB]", BottomRight, new Vector2(-295f, -88f), 96f);
        var reload = Hold(c, "ReloadButton", "Reload", "Reload [R]", BottomRight, new Vector2(-280f, -220f), 80f);
        var jump = Hold(c, "JumpButton", "Jump", "Jump [Space]", BottomRight, new Vector2(-180f, -290f), 80f);
        var crouch = Hold(c, "CrouchButton", "Crouch", "Crouch [C]", BottomRight, new Vector2(-65f, -290f), 80f);
        var next = Click(c, "NextWeaponButton", "Next [Q]", BottomRight, new Vector2(-410f, -76f), 72f);

        // The touch controls stand in for mouse and keys, so they share one switch (the "touch controls" setting).
        var touch = HudStyle.Node("TouchControls", c).Stretch().SceneObject;
        foreach (var t in new[] { joystick.SceneObject, fire.SceneObject, aim.SceneObject, reload.SceneObject, jump.SceneObject, crouch.SceneObject, next.SceneObject })
        {
            t.Transform.SetParent(touch.Transform, keepWorldPose: false);
        }

        // The right edge, under pause: compact counters with their keys for grenade, armor and rocket.
        var grenade = SceneObject.Create<OnScreenButton>("GrenadeButton", c, x => x.ButtonName = "Grenade");
        grenade.Rect.At(TopRight, new Vector2(CounterX, 100f), CounterSize);
        CounterFace(grenade.SceneObject, "Grenade [G]", primary: false);
        var grenadeCount = CounterValue(grenade.SceneObject, "GrandeCount");
        var rpg = ClickCounter(c, "RPGButton", "Rocket [X]", 204f, primary: true);
        var pulse = rpg.SceneObject.AddComponent<ScalePulse>();
        pulse.MinScale = 1f;
        pulse.MaxScale = 1.1f;
        pulse.Period = 1.2f;
        pulse.Enabled = false;
        rpg.SceneObject.SetActive(false);
        var armor = ClickCounter(c, "ArmorButton", "Armor [H]", 152f);
        var armorCount = CounterValue(armor.SceneObject, "totalArmorText");
        var (armorRead, armorText) = BuildArmorReadout(c);

        var (auto, autoObjects) = BuildAutoFire(c);
        var pause = HudStyle.Button("PauseButton", c, "Pause [Esc]", HudStyle.ButtonLook.Secondary, TopRight, new Vector2(-94f, 44f), new Vector2(150f, 48f));
        pause.GetComponent<UiImage>()!.Color = HudStyle.Control;
        HudStyle.LabelOf(pause).Color = HudStyle.Light;
        HudStyle.LabelOf(pause).FontSize = HudStyle.LabelSize;

        var begin = BuildBeginPanel(canvasRoot);
        var video = BuildGrenadeVideo(canvasRoot);

        return new HudParts
        {
            Canvas = canvas,
            Canvas_Ref = canvasRoot,
            GameControls = group,
            TouchControls = touch,
            FireButton = fire,
            AimButton = aim,
            ReloadButton = reload,
            JumpButton = jump,
            CrouchButton = crouch,
            GrenadeButton = grenade,
            GrandeCount = grenadeCount,
            NextWeaponButton = next,
            ArmorButton = armor,
            totalArmorText = armorCount,
            RPGButton = rpg,
            RPGPulse = pulse,
            AutoFireButton = auto,
            AutoFireObjects = autoObjects,
            PauseButton = pause,
            JoyStick = joystick,
            EnemyLeftText = top.Targets,
            ArmorHealthObject = armorRead,
            ArmorHealthText = armorText,
            MapCanvas = map.Group,
            MapViewport = map.Viewport,
            MapNorth = map.North,
            HostageRescue = top.Rescue,
            rescueSlider = top.RescueSlider,
            SurvivalClock = top.Clock,
            SurvivalClockText = top.ClockText,
            BeginGamePanel = begin.Panel,
            MissionText = begin.Mission,
            BeginButton = begin.Button,
            GrenadeVideoPanel = video.Panel,
            VideoPanelRoot = video.Offer,
            VideoNotAvaiblePanel = video.NotAvailable,
            VideoSuccessfulPanle = video.Received,
            WatchVideoButton = video.Watch,
            CloseVideoButton = video.Close,
        };
    }

    // ---- round controls ---------------------------------------------------------------------

    // The fire and rocket buttons wear the accent, solid enough to read over sky and over the scope.
    private static readonly Color PrimaryFace = HudStyle.Accent with { A = 0.88f };

    /// <summary>A round button that holds a named input while pressed.</summary>
    private static OnScreenButton Hold(SceneObject parent, string name, string inputName, string label, Vector2 anchor, Vector2 centre, float diameter, bool primary = false)
    {
        var b = SceneObject.Create<OnScreenButton>(name, parent, x => x.ButtonName = inputName);
        b.Rect.At(anchor, centre, new Vector2(diameter));
        Face(b.SceneObject, diameter, primary);
        Label(b.SceneObject, label, diameter, primary);
        return b;
    }

    /// <summary>A round button that is clicked.</summary>
    private static UiButton Click(SceneObject parent, string name, string label, Vector2 anchor, Vector2 centre, float diameter, bool primary = false)
    {
        var obj = HudStyle.Node(name, parent).At(anchor, centre, new Vector2(diameter)).SceneObject;
        Face(obj, diameter, primary);
        var b = obj.AddComponent<UiButton>();
        Label(obj, label, diameter, primary);
        return b;
    }

    private static void Face(SceneObject obj, float diameter, bool primary)
    {
        var image = obj.AddComponent<UiImage>();
        image.Color = primary ? PrimaryFace : HudStyle.Control;
        image.CornerRadius = diameter;
    }

    /// <summary>
    /// The control's name with its key. Small buttons put the key on a second line so every round
    /// button reads the same way; the big fire button has room for one line.
    /// </summary>
    private static void Label(SceneObject button, string text, float diameter, bool primary)
    {
        const float OneLine = 140f;
        if (diameter < OneLine) text = text.Replace(" [", "\n[", StringComparison.Ordinal);
        float size = MathF.Max(13f, MathF.Round(diameter * 0.185f));
        var label = primary
            ? HudStyle.Text("Label", button, text, size, HudStyle.OnAccent, bold: true)
            : HudStyle.HudText("Label", button, text, size, HudStyle.Light);
        label.LineSpacing = 1.05f;
        label.Rect.Stretch(4f);
    }

    // ---- compact counters ---------------------------------------------------------------------

    private const float CounterX = -94f;
    private static readonly Vector2 CounterSize = new(150f, 44f);

    /// <summary>A pill on the right edge, under pause, that is clicked.</summary>
    private static UiButton ClickCounter(SceneObject parent, string name, string label, float y, bool primary = false)
    {
        var obj = HudStyle.Node(name, parent).At(TopRight, new Vector2(CounterX, y), CounterSize).SceneObject;
        CounterFace(obj, label, primary);
        return obj.AddComponent<UiButton>();
    }

    /// <summary>The pill's face with its name and key on the left.</summary>
    private static void CounterFace(SceneObject obj, string label, bool primary)
    {
        var image = obj.AddComponent<UiImage>();
        image.Color = primary ? PrimaryFace : HudStyle.Control;
        image.CornerRadius = CounterSize.Y * 0.5f;
        var text = HudStyle.Text("Label", obj, label, 16f, primary ? HudStyle.OnAccent : HudStyle.Light, bold: true, TextAlign.MiddleLeft);
        text.Rect.Inset(16f, 0f);
    }

    /// <summary>The count on the right of a counter.</summary>
    private static UiText CounterValue(SceneObject counter, string textName)
    {
        var count = HudStyle.Text(textName, counter, "0", 20f, HudStyle.Accent, bold: true, TextAlign.MiddleRight);
        count.Rect.Inset(16f, 0f);
        return count;
    }

    private static (UiButton Button, SceneObject[] Looks) BuildAutoFire(SceneObject parent)
    {
        var size = new Vector2(150f, 48f);
        // The button's own image only takes the pointer; its three children are the looks.
        var hit = HudStyle.Image("AutoFireButton", parent, Color.Clear, takesPointer: true);
        hit.Rect.At(TopRight, new Vector2(-254f, 44f), size);
        var button = hit.SceneObject.AddComponent<UiButton>();
        var o = hit.SceneObject;

        var off = HudStyle.Image("AutoFireOff", o, HudStyle.Control, size.Y * 0.5f);
        off.Rect.Stretch();
        HudStyle.Text("Label", off.SceneObject, "Auto [T]", HudStyle.LabelSize, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft)
            .Rect.Inset(18f, 0f);

        var on = HudStyle.Image("AutoFireOn", o, HudStyle.Accent, size.Y * 0.5f);
        on.Rect.Stretch();
        var onLabel = HudStyle.Text("Label", on.SceneObject, "Auto [T]", HudStyle.LabelSize, HudStyle.OnAccent, bold: true, TextAlign.MiddleLeft);
        onLabel.Rect.Inset(18f, 0f);
        var onTag = HudStyle.Text("State", on.SceneObject, "ON", 15f, HudStyle.OnAccent, bold: true, TextAlign.MiddleRight);
        onTag.Rect.Inset(18f, 0f);
        on.SceneObject.SetActive(false);

        var offTag = HudStyle.Text("AutoFireOffLabel", o, "OFF", 15f, HudStyle.TextDim, bold: true, TextAlign.MiddleRight);
        offTag.Rect.Inset(18f, 0f);

        return (button, [off.SceneObject, on.SceneObject, offTag.SceneObject]);
    }

    private static (SceneObject Readout, UiText Text) BuildArmorReadout(SceneObject parent)
    {
        var pill = HudStyle.Image("ArmorHealthObject", parent, HudStyle.Control, 20f);
        // Under the counters, in their column: beside the armor counter it ran into the rescue bar on narrow screens.
        pill.Rect.At(TopRight, new Vector2(CounterX, 256f), CounterSize);
        var label = HudStyle.Text("Label", pill.SceneObject, "ARMOR", 13f, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
        label.Rect.Inset(14f, 0f);
        var value = HudStyle.Text("ArmorHealthText", pill.SceneObject, "100", 22f, HudStyle.Armor, bold: true, TextAlign.MiddleRight);
        value.Rect.Inset(14f, 0f);
        pill.SceneObject.SetActive(false);
        return (pill.SceneObject, value);
    }
}
