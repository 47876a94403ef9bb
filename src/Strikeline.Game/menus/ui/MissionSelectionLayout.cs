/*
 * Builds three pieces of the selection interface from code: the full mission screen, the one-level
 * card and the mode bar with its loading panel. Build, BuildCard and BuildModeBar follow the same
 * path: reject a null parent, open a construction scope, add a stretched root with its component,
 * create the widgets, hook their clicks to that component and hand it the widgets it updates. Each
 * returns a record so callers can reach the buttons without searching the tree. Callers may put
 * the mode bar on the same canvas as a screen, after it, so that it lies on top.
 */
using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>The parts of the mission-selection screen, for binding and for tests.</summary>
public sealed record MissionSelectionParts(
    SceneObject Root,
    MissionSelectionUI Screen,
    (string Mission, UiButton Button)[] GroupButtons,
    UiButton[] LevelButtons,
    UiButton PreviousButton,
    UiButton NextButton,
    UiButton StartButton,
    UiButton BackButton);

/// <summary>The parts of the one-level card.</summary>
public sealed record MissionCardParts(SceneObject Root, MissionManagerUI Screen, UiButton PreviousButton, UiButton NextButton, UiButton StartButton);

/// <summary>The separate selection scene's mode buttons and loading screen.</summary>
public sealed record ModeBarParts(SceneObject Root, MissionSelection Modes, UiButton SurvivalButton, UiButton LevelModeButton, UiButton BackButton, SceneObject LoadingPanel);

/// <summary>
/// Builds the mission-selection screens on a parent under a canvas (laid out against 1280x720):
/// the group tabs, ten level buttons with their locks, the level card with the typed objective,
/// the arrows, start and back, each bound to its component.
/// </summary>
public static class MissionSelectionLayout
{
    /// <summary>
    /// Sizes the button, face and lock arrays together. The grid holds five per row, so ten fill
    /// two rows; an eleventh would be centred at y 360, outside the 300-unit-high box.
    /// </summary>
    public const int LevelButtonCount = 10;

    /// <summary>The groups the tabs select, with the names players see.</summary>
    public static readonly (string Mission, string Label)[] Groups =
        [("Mission_1", "CAMPAIGN"), ("Mission_2", "DESERT ROUTE"), ("Bonus Mission", "BONUS"), ("Survival Mission", "SURVIVAL")];

    /// <summary>
    /// Anchor for positions measured from the parent's top left corner, with y growing downward.
    /// The centre passed with it is the middle of the widget, not its corner.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Color Backdrop = new(0.06f, 0.08f, 0.11f);
    private static readonly Color Card = new(0.1f, 0.12f, 0.16f, 0.96f);

    /// <summary>
    /// The returned Back button has no click handler, because where it leads depends on the caller,
    /// which must hook it up or hide it as the preview scene does.
    /// </summary>
    public static MissionSelectionParts Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The scope lasts until the method returns, so the component fields assigned at the end
        // are still set inside it.
        using var _ = parent.Engine.Construct();
        var root = HudStyle.Node("MissionSelection", parent).Stretch().SceneObject;
        // Created before its siblings because later ones draw over earlier ones; added last, it
        // would cover the screen.
        HudStyle.FullScreenBackdrop("Backdrop", root, Backdrop);
        var band = HudStyle.Image("Band", root, new Color(1f, 0.66f, 0.16f, 0.08f));
        band.Rect.At(TopLeft, new Vector2(640f, 60f), new Vector2(1280f, 120f));
        var title = HudStyle.Text("Title", root, "SELECT MISSION", HudStyle.TitleSize, HudStyle.Accent, bold: true, align: TextAlign.MiddleLeft);
        title.Rect.At(TopLeft, new Vector2(300f, 58f), new Vector2(520f, 56f));

        // Added before any button exists, since the click handlers below capture it.
        var screen = root.AddComponent<MissionSelectionUI>();

        var groups = new (string, UiButton)[Groups.Length];
        for (int g = 0; g < Groups.Length; g++)
        {
            var (mission, label) = Groups[g];
            // Tabs are 250 apart and 230 wide, leaving gaps of 20: the four centres are x 170,
            // 420, 670 and 920. A fifth would end at 1285, past the 1280 reference width.
            var b = Button($"Group {mission}", root, label, HudStyle.ButtonLook.Secondary, new Vector2(170f + g * 250f, 150f), new Vector2(230f, 50f));
            // The mission key is passed on, not the label players see. It is declared inside the
            // loop body, so each handler keeps its own.
            b.OnClick += () => screen.SelectedMission(mission);
            groups[g] = (mission, b);
            // Rebuilds the collection with one more entry, keeping the order of Groups. The image
            // must sit on the button's own object, as the null-forgiving operator hides a missing
            // one from the compiler.
            screen.GroupFaces = [.. screen.GroupFaces, (mission, b.SceneObject.GetComponent<UiImage>()!)];
        }

        var grid = HudStyle.Image("Levels", root, Card, HudStyle.BoxRadius);
        grid.Rect.At(TopLeft, new Vector2(360f, 370f), new Vector2(620f, 300f));
        var levelButtons = new UiButton[LevelButtonCount];
        var faces = new UiImage[LevelButtonCount];
        var locks = new SceneObject[LevelButtonCount];
        for (int i = 0; i < LevelButtonCount; i++)
        {
            // Copied because a for loop shares one variable among its closures; capturing i would
            // make each button report 10 after the loop. The value is zero-based while the label
            // shows i + 1.
            int level = i;
            // The remainder picks the column and the quotient the row, relative to the grid box.
            // Index 7 gives column 2, row 1 and so a centre of (310, 220).
            var centre = new Vector2(70f + (i % 5) * 120f, 80f + (i / 5) * 140f);
            // This image is both the button's picture and its hit area, so it must take the
            // pointer. The number and padlock are its children and move with it.
            var face = HudStyle.Image($"Level {i + 1}", grid.SceneObject, HudStyle.Secondary, HudStyle.ButtonRadius, takesPointer: true);
            face.Rect.At(TopLeft, centre, new Vector2(100f, 110f));
            var b = face.SceneObject.AddComponent<UiButton>();
            b.PlayClickSound = false;
            b.TargetGraphic = face;
            var number = HudStyle.Text("Label", face.SceneObject, SelectionScreen.Number(i + 1), 36f, HudStyle.Light, bold: true);
            number.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 42f), new Vector2(90f, 50f));
            locks[i] = Lock(face.SceneObject);
            b.OnClick += () => screen.LevelSelectionPressed(level);
            levelButtons[i] = b;
            faces[i] = face;
        }

        // Widgets parented to this card use coordinates within its 500x360 box, not the screen's.
        var card = HudStyle.Image("Level Card", root, Card, HudStyle.BoxRadius);
        card.Rect.At(TopLeft, new Vector2(960f, 400f), new Vector2(500f, 360f));
        var c = card.SceneObject;
        var levelNo = HudStyle.Text("LevelNoText", c, "LEVEL 1", 40f, HudStyle.Accent, bold: true);
        levelNo.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(300f, 52f));
        // The arrows mirror each other: 56 from the left edge and 444, which is 500 - 56, for the
        // right one.
        var prev = Button("Previous", c, "<", HudStyle.ButtonLook.Secondary, new Vector2(56f, 44f), new Vector2(64f, 52f));
        var next = Button("Next", c, ">", HudStyle.ButtonLook.Secondary, new Vector2(444f, 44f), new Vector2(64f, 52f));
        prev.OnClick += screen.SelectPreLevel;
        next.OnClick += screen.SelectNextLevel;
        var rewardLabel = HudStyle.Text("Reward Label", c, "REWARD", HudStyle.LabelSize, HudStyle.TextDim, bold: true, align: TextAlign.MiddleLeft);
        rewardLabel.Rect.At(TopLeft, new Vector2(120f, 104f), new Vector2(180f, 30f));
        var cash = HudStyle.Text("CashText", c, "0", 30f, HudStyle.Light, bold: true, align: TextAlign.MiddleRight);
        cash.Rect.At(TopLeft, new Vector2(330f, 104f), new Vector2(260f, 36f));
        var rule = HudStyle.Image("Rule", c, HudStyle.Row, 1f);
        rule.Rect.At(TopLeft, new Vector2(250f, 130f), new Vector2(440f, 2f));
        var objectiveLabel = HudStyle.Text("Objective Label", c, "OBJECTIVE", HudStyle.LabelSize, HudStyle.TextDim, bold: true, align: TextAlign.MiddleLeft);
        objectiveLabel.Rect.At(TopLeft, new Vector2(120f, 156f), new Vector2(180f, 30f));
        // Starts empty because the screen component writes the objective through its MSG field.
        // Wrapping keeps long text within the 440-unit width.
        var msg = HudStyle.Text("MSG", c, "", HudStyle.BodySize, HudStyle.Light, align: TextAlign.UpperLeft);
        msg.Wrap = true;
        msg.Rect.At(TopLeft, new Vector2(250f, 250f), new Vector2(440f, 150f));

        var start = Button("Start", root, "START", HudStyle.ButtonLook.Primary, new Vector2(1060f, 650f), new Vector2(300f, 70f));
        start.OnClick += screen.StartSelectedLevel;
        var back = Button("Back", root, "BACK", HudStyle.ButtonLook.Secondary, new Vector2(150f, 650f), new Vector2(180f, 56f));

        // The component finds its widgets only through these fields. The three arrays share one
        // index, so entry i of each belongs to the same level and they must stay the same length
        // and order.
        screen.MSG = msg;
        screen.LevelNoText = levelNo;
        screen.CashText = cash;
        screen.SelectionButtons = levelButtons;
        screen.SelectionFaces = faces;
        screen.LockIcons = locks;
        return new MissionSelectionParts(root, screen, groups, levelButtons, prev, next, start, back);
    }

    /// <summary>The one-level card of the separate selection scene.</summary>
    public static MissionCardParts BuildCard(SceneObject parent)
    {
        // Same sequence as Build, but for a single level: there is no grid or group tabs, and the
        // arrows are the way to change level.
        ArgumentNullException.ThrowIfNull(parent);
        using var _ = parent.Engine.Construct();
        var root = HudStyle.Node("MissionCard", parent).Stretch().SceneObject;
        HudStyle.FullScreenBackdrop("Backdrop", root, Backdrop);
        var screen = root.AddComponent<MissionManagerUI>();
        var box = HudStyle.PanelBox("Card", root, new Vector2(640f, 440f));
        // Sits 30 units above its anchor point, since negative y is upward.
        box.Rect.AnchoredPosition = new Vector2(0f, -30f);
        var b = box.SceneObject;
        var name = HudStyle.Text("MissionNameText", b, "", 34f, HudStyle.Accent, bold: true);
        name.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(440f, 48f));
        var levelNo = HudStyle.Text("LevelNoText", b, "1/1", 26f, HudStyle.Light, bold: true);
        levelNo.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(200f, 36f));
        // Mirrored within the 640-unit box: 60 from the left and 580, which is 640 - 60.
        var prev = Button("Previous", b, "<", HudStyle.ButtonLook.Secondary, new Vector2(60f, 68f), new Vector2(64f, 56f));
        var next = Button("Next", b, ">", HudStyle.ButtonLook.Secondary, new Vector2(580f, 68f), new Vector2(64f, 56f));
        prev.OnClick += screen.SelectPreLevel;
        next.OnClick += screen.SelectNextLevel;
        var cashLabel = HudStyle.Text("Cash Label", b, "REWARD", HudStyle.LabelSize, HudStyle.TextDim, bold: true);
        cashLabel.Rect.At(TopLeft, new Vector2(180f, 146f), new Vector2(200f, 28f));
        var cash = HudStyle.Text("CashText", b, "0", 28f, HudStyle.Light, bold: true);
        cash.Rect.At(TopLeft, new Vector2(180f, 178f), new Vector2(200f, 36f));
        var xpLabel = HudStyle.Text("XP Label", b, "EXPERIENCE", HudStyle.LabelSize, HudStyle.TextDim, bold: true);
        xpLabel.Rect.At(TopLeft, new Vector2(460f, 146f), new Vector2(200f, 28f));
        var xp = HudStyle.Text("XPText", b, "0", 28f, HudStyle.Light, bold: true);
        xp.Rect.At(TopLeft, new Vector2(460f, 178f), new Vector2(200f, 36f));
        var msg = HudStyle.Text("MSG", b, "", HudStyle.BodySize, HudStyle.Light, align: TextAlign.UpperLeft);
        msg.Wrap = true;
        msg.Rect.At(TopLeft, new Vector2(320f, 290f), new Vector2(540f, 120f));
        var start = Button("Start", b, "START", HudStyle.ButtonLook.Primary, new Vector2(320f, 394f), new Vector2(260f, 60f));
        start.OnClick += screen.StartSelectedLevel;

        // Hands over the texts the component rewrites; the placeholders above, such as "1/1" and
        // "0", stay until it does.
        screen.MissionNameText = name;
        screen.LevelNoText = levelNo;
        screen.CashText = cash;
        screen.XPText = xp;
        screen.MSG = msg;
        return new MissionCardParts(root, screen, prev, next, start);
    }

    /// <summary>The mode buttons (survival arena, level selection, back) and their loading screen.</summary>
    public static ModeBarParts BuildModeBar(SceneObject parent, bool levelModeButton = true)
    {
        // Adds no backdrop behind the buttons, so whatever the caller built earlier on the canvas
        // stays visible.
        ArgumentNullException.ThrowIfNull(parent);
        using var _ = parent.Engine.Construct();
        var root = HudStyle.Node("Modes", parent).Stretch().SceneObject;
        var modes = root.AddComponent<MissionSelection>();
        // With both mode buttons shown, this one spans x 615 to 865, 30 clear of its neighbour's
        // right edge at 585. Alone, it moves to 640, the middle of the reference width.
        var survival = Button("Survival Mode", root, "SURVIVAL ARENA", HudStyle.ButtonLook.Offer, new Vector2(levelModeButton ? 740f : 640f, 650f), new Vector2(250f, 56f));
        var levels = Button("Level Mode", root, "ONE BY ONE", HudStyle.ButtonLook.Secondary, new Vector2(470f, 650f), new Vector2(230f, 56f));
        // The button is built and wired even when unwanted, then hidden, so the returned record
        // holds a real button in both cases.
        levels.SceneObject.SetActive(levelModeButton);
        // Occupies the same spot as the Back button from Build, so a scene using both must hide
        // one.
        var back = Button("Back", root, "BACK", HudStyle.ButtonLook.Secondary, new Vector2(150f, 650f), new Vector2(180f, 56f));
        survival.OnClick += modes.LoadSurvivalMode;
        levels.OnClick += modes.LoadLevelMode;
        back.OnClick += modes.BackClicked;

        // Created after the buttons so that it covers them once shown.
        var panel = HudStyle.FullScreenBackdrop("loadingPanel", root, Backdrop);
        var label = HudStyle.Text("Title", panel.SceneObject, "LOADING", 30f, HudStyle.Accent, bold: true);
        label.Rect.At(new Vector2(0.5f), new Vector2(0f, -34f), new Vector2(400f, 40f));
        var track = HudStyle.Image("Track", panel.SceneObject, new Color(1f, 1f, 1f, 0.12f), 6f);
        track.Rect.At(new Vector2(0.5f), new Vector2(0f, 16f), new Vector2(520f, 12f));
        // A child of the track, stretched to its size, so the fill amount is a share of the track:
        // 0.5 would show 260 of its 520 units.
        var bar = HudStyle.Image("LoadingBar", track.SceneObject, HudStyle.Accent, 6f);
        bar.Rect.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        // Hidden until the component turns it on through loadingPanel, the same object the
        // returned record exposes.
        panel.SceneObject.SetActive(false);
        modes.loadingPanel = panel.SceneObject;
        modes.LoadingBar = bar;
        return new ModeBarParts(root, modes, survival, levels, back, panel.SceneObject);
    }

    // Handlers play the click themselves (the arrows only when they move), so the button does not.
    private static UiButton Button(string name, SceneObject parent, string label, HudStyle.ButtonLook look, Vector2 centre, Vector2 size)
    {
        // The anchor is fixed to the parent's top left, so the centre means screen coordinates
        // under a root and box coordinates under a card.
        var b = HudStyle.Button(name, parent, label, look, TopLeft, centre, size);
        b.PlayClickSound = false;
        b.TargetGraphic = b.SceneObject.GetComponent<UiImage>();
        return b;
    }

    /// <summary>A padlock drawn from three rounded boxes, under the level number.</summary>
    private static SceneObject Lock(SceneObject face)
    {
        // The parent node has no picture; it groups the three shapes so that one SetActive call
        // shows or hides the whole lock.
        var node = HudStyle.Node("Lock", face).At(new Vector2(0.5f, 0f), new Vector2(0f, 84f), new Vector2(30f, 30f)).SceneObject;
        var shackle = HudStyle.Image("Shackle", node, HudStyle.TextDim, 8f);
        shackle.Rect.At(new Vector2(0.5f), new Vector2(0f, -6f), new Vector2(18f, 18f));
        // Uses the colour the level face is built with, so it looks like a gap in the shackle
        // rather than a shape.
        var hole = HudStyle.Image("Hole", node, HudStyle.Secondary, 5f);
        hole.Rect.At(new Vector2(0.5f), new Vector2(0f, -5f), new Vector2(10f, 12f));
        // Drawn last and spanning y -2 to 14, it hides the lower ends of the shackle (down to 3)
        // and hole (down to 1), leaving an arch above.
        var body = HudStyle.Image("Body", node, HudStyle.TextDim, 3f);
        body.Rect.At(new Vector2(0.5f), new Vector2(0f, 6f), new Vector2(26f, 16f));
        return node;
    }
}
