/*
 * Builds the widget tree of a pause or result panel under a root object and returns its live
 * pieces in a PanelParts for the caller to wire up. The three named builders pass through Build,
 * which checks the root, lays the backdrop and page, fills the main box by kind, then adds both
 * pop-ups and the loading screen. The private row and button helpers create nodes through HudStyle
 * and hand back what has to be reached later. No click handler is attached here, and the class
 * keeps only constants and fixed sizes, so each call depends on its arguments alone. A root can
 * carry one panel: Build refuses a root where it finds an earlier page.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// Builds the three panels spawned over a level (pause, mission complete, mission failed) on the
/// root object a template hands in. Each is a dimmed backdrop, a centred box with a title in the
/// accent colour, rows and a row of buttons, two pop-ups for the video offer and a loading screen.
/// </summary>
public static class PanelLayouts
{
    /// <summary>
    /// SensitivityRow gives these limits to the slider. SensitivityDefault has to stay between
    /// them: on a linear scale 1.1 lies (1.1 - 0.2) / 9.8, about 9%, along the track.
    /// </summary>
    public const float SensitivityMin = 0.2f;
    public const float SensitivityMax = 10f;

    /// <summary>The slider's value before the stored setting is applied (the setting's own default).</summary>
    public const float SensitivityDefault = 1.1f;

    private static readonly Vector2 Centre = new(0.5f);
    /// <summary>
    /// Anchor y runs from 0 at the top to 1 at the bottom, so with this anchor a larger y places a
    /// part further down the box.
    /// </summary>
    private static readonly Vector2 TopMiddle = new(0.5f, 0f);
    /// <summary>
    /// Box heights are matched by hand to the y values in Build. The lowest result button is
    /// centred at 552 and 52 high, so it ends at 578 of 620; the pause panel's lowest ends at 480
    /// of 516. A new row needs the box height and the rows below it moved together.
    /// </summary>
    private static readonly Vector2 ResultBox = new(600f, 620f);
    private static readonly Vector2 PauseBox = new(560f, 516f);

    // Far enough above any screen shape that the box is out of sight until it slides in.
    private static readonly Vector2 ResultStart = new(0f, -1000f);

    public static PanelParts BuildPause(SceneObject root) => Build(root, PanelKind.Pause);

    public static PanelParts BuildMissionCompleted(SceneObject root) => Build(root, PanelKind.MissionCompleted);

    public static PanelParts BuildMissionFailed(SceneObject root) => Build(root, PanelKind.MissionFailed);

    /// <summary>
    /// Every check runs before the first node is made, so a rejected call leaves the root as it
    /// was.
    /// </summary>
    public static PanelParts Build(SceneObject root, PanelKind kind)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) throw new ArgumentException($"'{root.Name}' is destroyed.", nameof(root));
        // Without this check an undefined value such as (PanelKind)7 would fall into the result
        // branch and come out as a "MISSION FAILED" panel, because the tests below treat whatever
        // is not Pause or MissionCompleted that way.
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a panel kind.");
        // The page node created below carries this same name, which is how a second build on one
        // root is noticed. Renaming the node means changing the name here too.
        if (root.Transform.Find("PanelRoot") != null)
        {
            throw new InvalidOperationException($"'{root.Name}' already holds a panel; build it on a fresh object.");
        }

        // The scope stays open until the method returns or throws, so all the nodes, components
        // and property values set below, including those set in the helpers, fall inside it.
        using var _ = root.Engine.Construct();
        UiRect.Of(root).Stretch();
        var backdrop = HudStyle.FullScreenBackdrop("Backdrop", root, HudStyle.Backdrop);
        // The page is a sibling of the backdrop, not its parent, so hiding the page for a pop-up
        // leaves the dimming in place.
        var page = HudStyle.Node("PanelRoot", root).Stretch();

        bool pause = kind == PanelKind.Pause;
        var box = HudStyle.PanelBox("Go_MainPanel", page.SceneObject, pause ? PauseBox : ResultBox);
        var start = pause ? Vector2.Zero : ResultStart;
        // The same value is returned as MainPanelStart, so the caller knows where a result box
        // begins its slide to (0, 0). For the pause panel the two points are equal and there is no
        // distance to cover.
        box.Rect.AnchoredPosition = start;
        var b = box.SceneObject;
        var title = HudStyle.Title(b, kind switch
        {
            PanelKind.Pause => "PAUSED",
            PanelKind.MissionCompleted => "MISSION COMPLETE",
            _ => "MISSION FAILED",
        });
        title.SceneObject.Name = "GO_Title";

        // Each branch below fills only the parts its panel has, and the rest reach PanelParts as
        // null. Retry and home are declared without a null because every kind assigns them.
        SceneObject? killRow = null, rewardRow = null, afterAction = null;
        AfterActionTexts? report = null;
        UiText? kills = null, reward = null;
        UiSlider? sensitivity = null;
        UiText? sensitivityValue = null;
        UiToggle? touchControls = null;
        UiButton? resume = null, next = null, offer = null, settings = null;
        UiButton retry, home;
        // Order matters here: the list becomes PanelButtons, which is the order of reveal. It
        // gives resume, retry, home, settings on pause, and continue (when completed), retry,
        // home, offer on results.
        var buttons = new List<SceneObject>();

        if (pause)
        {
            (sensitivity, sensitivityValue) = SensitivityRow(b, 136f);
            touchControls = SwitchRow(b, "TouchControlsToggle", "TOUCH CONTROLS", 236f);
            // The returned selector is not kept in PanelParts; it lives on as a component of the
            // box.
            DifficultyRow(b, 292f);
            resume = PanelButton(b, "ResumeButton", "RESUME", HudStyle.ButtonLook.Primary, -166f, 386f, 150f);
            retry = PanelButton(b, "RetryButton", "RETRY", HudStyle.ButtonLook.Secondary, 0f, 386f, 150f);
            home = PanelButton(b, "HomeButton", "HOME", HudStyle.ButtonLook.Secondary, 166f, 386f, 150f);
            // The width matches the row above: centres at -166 and 166 with buttons 150 wide span
            // 332 + 150 = 482, leaving gaps of 16 between the three.
            settings = PanelButton(b, "SettingsButton", "SETTINGS", HudStyle.ButtonLook.Secondary, 0f, 452f, 482f);
            buttons.AddRange([resume.SceneObject, retry.SceneObject, home.SceneObject, settings.SceneObject]);
        }
        else
        {
            (killRow, kills) = ResultRow(b, "GO_TotalKill", "ENEMIES KILLED", "TotalKillText", 150f, HudStyle.Light);
            (rewardRow, reward) = ResultRow(b, "Go_TotalReward", "CASH REWARD", "TotalRewardText", 222f, HudStyle.Accent);
            (afterAction, report) = AfterActionBlock(b, 342f);
            const float buttonsAt = 470f;
            if (kind == PanelKind.MissionCompleted)
            {
                next = PanelButton(b, "ContinueButton", "CONTINUE", HudStyle.ButtonLook.Primary, -180f, buttonsAt, 164f);
                retry = PanelButton(b, "RetryButton", "RETRY", HudStyle.ButtonLook.Secondary, 0f, buttonsAt, 164f);
                home = PanelButton(b, "HomeButton", "HOME", HudStyle.ButtonLook.Secondary, 180f, buttonsAt, 164f);
                // Added ahead of the shared AddRange below so that CONTINUE comes first; a failed
                // mission has no such button and starts with RETRY.
                buttons.Add(next.SceneObject);
            }
            else
            {
                retry = PanelButton(b, "RetryButton", "RETRY", HudStyle.ButtonLook.Primary, -92f, buttonsAt, 164f);
                home = PanelButton(b, "HomeButton", "HOME", HudStyle.ButtonLook.Secondary, 92f, buttonsAt, 164f);
            }
            offer = HudStyle.Button("GrenadeVideoButton", b, "+3 GRENADES: WATCH A VIDEO", HudStyle.ButtonLook.Offer, TopMiddle, new Vector2(0f, buttonsAt + 82f), new Vector2(400f, 52f));
            HudStyle.LabelOf(offer).FontSize = HudStyle.LabelSize;
            buttons.AddRange([retry.SceneObject, home.SceneObject, offer.SceneObject]);
        }

        // Pop-ups hang from the root rather than the page, since the page is hidden while one is
        // shown and would take them with it. They are built for the pause panel as well, because
        // PanelParts requires them for every kind.
        var (rewardPop, rewardOk) = PopUp(root, "ShowRewardPopUp", "REWARD RECEIVED", "Your reward has been added.");
        var (failedPop, failedOk) = PopUp(root, "ShowVideoFailedPopUp", "NO VIDEO", "No video is available right now. Please try again later.");
        var (loading, bar) = LoadingScreen(root);

        // The compiler insists on the required members only. GO_AfterAction, AfterAction and
        // SettingsButton are not required, so dropping one of those lines would still compile and
        // leave it null on every panel.
        return new PanelParts
        {
            Kind = kind,
            Root = root,
            Backdrop = backdrop.SceneObject,
            Go_MainPanel = b,
            MainPanelStart = start,
            GO_Title = title.SceneObject,
            TitleText = title,
            GO_TotalKill = killRow,
            Go_TotalReward = rewardRow,
            PanelButtons = buttons.ToArray(),
            TotalKillText = kills,
            TotalRewardText = reward,
            GO_AfterAction = afterAction,
            AfterAction = report,
            PanelRoot = page.SceneObject,
            ShowRewardPopUp = rewardPop,
            RewardPopUpOkButton = rewardOk,
            ShowVideoFailedPopUp = failedPop,
            VideoFailedPopUpOkButton = failedOk,
            SensitivityBar = sensitivity,
            SensitivityValueText = sensitivityValue,
            TouchControlsToggle = touchControls,
            LoadingPanle = loading,
            loadingBar = bar,
            ResumeButton = resume,
            RetryButton = retry,
            HomeButton = home,
            SettingsButton = settings,
            ContinueButton = next,
            GrenadeVideoButton = offer,
        };
    }

    private static UiButton PanelButton(SceneObject box, string name, string label, HudStyle.ButtonLook look, float x, float y, float width) =>
        HudStyle.Button(name, box, label, look, TopMiddle, new Vector2(x, y), new Vector2(width, 56f));

    /// <summary>A row with a label on the left and a counting number on the right.</summary>
    private static (SceneObject Row, UiText Value) ResultRow(SceneObject box, string name, string label, string valueName, float y, Color valueColor)
    {
        var row = HudStyle.Image(name, box, HudStyle.Row, 12f);
        row.Rect.At(TopMiddle, new Vector2(0f, y), new Vector2(520f, 60f));
        var caption = HudStyle.Text("Label", row.SceneObject, label, HudStyle.LabelSize, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
        // Caption and value cover the same inset rectangle and are kept apart only by their left
        // and right alignment, so a long caption could run into a wide number.
        caption.Rect.Inset(22f, 0f);
        var value = HudStyle.Text(valueName, row.SceneObject, "0", 30f, valueColor, bold: true, TextAlign.MiddleRight);
        value.Rect.Inset(22f, 0f);
        return (row.SceneObject, value);
    }

    /// <summary>
    /// The after-action report under the two counting rows: accuracy, head shots, damage taken by
    /// what dealt it, and the level's time, each a dim caption with its figure beside it.
    /// </summary>
    private static (SceneObject Block, AfterActionTexts Texts) AfterActionBlock(SceneObject box, float y)
    {
        const float rowHeight = 34f;
        var block = HudStyle.Image("GO_AfterAction", box, HudStyle.Row, 12f);
        // The height is four lines of 34 plus a margin of 10 above and below, 156 in all. The 4 is
        // tied to the Line calls below and has to change with them.
        block.Rect.At(TopMiddle, new Vector2(0f, y), new Vector2(520f, 4 * rowHeight + 20f));
        UiText Line(int i, string name, string caption)
        {
            // Gives the middle of line i, measured from the block's top: 27, 61, 95 and 129. The
            // last line then ends at 146, 10 short of the block's 156.
            float top = 10f + (i + 0.5f) * rowHeight;
            var label = HudStyle.Text(name + "Label", block.SceneObject, caption, HudStyle.LabelSize - 2f, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
            label.Rect.At(TopMiddle, new Vector2(0f, top), new Vector2(476f, rowHeight));
            var value = HudStyle.Text(name, block.SceneObject, "", HudStyle.LabelSize - 1f, HudStyle.Light, bold: true, TextAlign.MiddleRight);
            value.Rect.At(TopMiddle, new Vector2(0f, top), new Vector2(476f, rowHeight));
            return value;
        }
        // The arguments are positional and all of one type, so swapping two lines would compile
        // and put figures beside the wrong captions. The order must follow the AfterActionTexts
        // record.
        var texts = new AfterActionTexts(
            Line(0, "AccuracyText", "ACCURACY"),
            Line(1, "HeadShotsText", "HEAD SHOTS"),
            Line(2, "DamageTakenText", "DAMAGE TAKEN"),
            Line(3, "LevelTimeText", "TIME"));
        return (block.SceneObject, texts);
    }

    /// <summary>The look-sensitivity label and value over a slider with a round handle.</summary>
    private static (UiSlider Slider, UiText Value) SensitivityRow(SceneObject box, float y)
    {
        const float width = 480f;
        var caption = HudStyle.Text("SensitivityLabel", box, "LOOK SENSITIVITY", HudStyle.LabelSize, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
        caption.Rect.At(TopMiddle, new Vector2(0f, y), new Vector2(width, 26f));
        // The starting text repeats SensitivityDefault as a literal; change the two together.
        var value = HudStyle.Text("SensitivityValueText", box, "1.1", HudStyle.LabelSize + 2f, HudStyle.Accent, bold: true, TextAlign.MiddleRight);
        value.Rect.At(TopMiddle, new Vector2(0f, y), new Vector2(width, 26f));

        // The slider's own rectangle is the tall hit area; the thin track and the fill sit inside it.
        var hit = HudStyle.Image("SensitivityBar", box, Color.Clear, takesPointer: true);
        hit.Rect.At(TopMiddle, new Vector2(0f, y + 42f), new Vector2(width, 34f));
        var slider = hit.SceneObject.AddComponent<UiSlider>();
        var track = HudStyle.Image("Track", hit.SceneObject, new Color(1f, 1f, 1f, 0.16f), 4f, takesPointer: true);
        // The anchors span the hit area's full width at mid-height, so a SizeDelta of (0, 8) adds
        // nothing across and makes the track 8 thick.
        track.Rect.AnchorMin = new Vector2(0f, 0.5f);
        track.Rect.AnchorMax = new Vector2(1f, 0.5f);
        track.Rect.SizeDelta = new Vector2(0f, 8f);
        track.Rect.AnchoredPosition = Vector2.Zero;
        var fill = HudStyle.Image("Fill", track.SceneObject, HudStyle.Accent, 4f);
        var handle = HudStyle.Image("Handle", hit.SceneObject, HudStyle.Light, 14f, takesPointer: true);
        // The height is relative to the 34-high hit area: 34 - 6 = 28, equal to the width, which
        // with a corner radius of 14 makes the handle round. Changing the hit area's height would
        // make it oval.
        handle.Rect.SizeDelta = new Vector2(28f, -6f);
        handle.Rect.Pivot = new Vector2(0.5f);
        slider.MinValue = SensitivityMin;
        slider.MaxValue = SensitivityMax;
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        slider.TargetGraphic = handle;
        // Set after the limits, so the value is taken against 0.2 to 10, and without notifying, so
        // that building the panel does not count as the player changing the setting.
        slider.SetValueWithoutNotify(SensitivityDefault);

        var follow = hit.SceneObject.AddComponent<SliderValueText>();
        follow.Slider = slider;
        follow.Target = value;
        return (slider, value);
    }

    /// <summary>A row that switches a setting: its caption on the left, OFF or a lit ON on the right; the whole row takes the click.</summary>
    private static UiToggle SwitchRow(SceneObject box, string name, string label, float y)
    {
        var row = HudStyle.Image(name, box, HudStyle.Row, 12f, takesPointer: true);
        row.Rect.At(TopMiddle, new Vector2(0f, y), new Vector2(480f, 44f));
        var toggle = row.SceneObject.AddComponent<UiToggle>();
        toggle.TargetGraphic = row;
        var caption = HudStyle.Text("Label", row.SceneObject, label, HudStyle.LabelSize, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
        caption.Rect.Inset(18f, 0f);
        // Off and On occupy the same rectangle, and only On is given to the toggle as its
        // checkmark. Off is therefore what remains to be seen when On is hidden, and the two must
        // keep the same place and size.
        var off = HudStyle.Image("Off", row.SceneObject, HudStyle.Control, 14f);
        off.Rect.At(new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(72f, 28f));
        HudStyle.Text("Label", off.SceneObject, "OFF", 15f, HudStyle.TextDim, bold: true).Rect.Stretch();
        var on = HudStyle.Image("On", row.SceneObject, HudStyle.Accent, 14f);
        on.Rect.At(new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(72f, 28f));
        HudStyle.Text("Label", on.SceneObject, "ON", 15f, HudStyle.OnAccent, bold: true).Rect.Stretch();
        toggle.Checkmark = on.SceneObject;
        return toggle;
    }

    /// <summary>The difficulty label on the left and three small choice buttons on the right, on one row.</summary>
    private static DifficultySelector DifficultyRow(SceneObject box, float y)
    {
        const float width = 480f, button = 96f, gap = 8f;
        var caption = HudStyle.Text("DifficultyLabel", box, "DIFFICULTY", HudStyle.LabelSize, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
        caption.Rect.At(TopMiddle, new Vector2(0f, y), new Vector2(width, 26f));
        // One button per entry of Difficulty.Levels, in the same order, so a button's index is
        // also its level's index.
        var buttons = new UiButton[Difficulty.Levels.Count];
        for (int i = 0; i < buttons.Length; i++)
        {
            var level = Difficulty.Levels[i];
            // Places buttons from the right edge inwards. With three, the centres are -16, 88 and
            // 192, and the last ends at 192 + 48 = 240, flush with the right end of the 480-wide
            // row. More levels would grow leftwards into the caption.
            float x = width * 0.5f - button * 0.5f - (buttons.Length - 1 - i) * (button + gap);
            buttons[i] = HudStyle.Button($"Difficulty{Difficulty.NameOf(level)}", box, Difficulty.NameOf(level).ToUpperInvariant(),
                HudStyle.ButtonLook.Secondary, TopMiddle, new Vector2(x, y), new Vector2(button, 36f));
            HudStyle.LabelOf(buttons[i]).FontSize = HudStyle.LabelSize - 2f;
        }
        var selector = box.AddComponent<DifficultySelector>();
        selector.Buttons = buttons;
        return selector;
    }

    private static (SceneObject PopUp, UiButton Ok) PopUp(SceneObject root, string name, string title, string message)
    {
        var pop = HudStyle.Node(name, root).Stretch();
        var box = HudStyle.PanelBox("Box", pop.SceneObject, new Vector2(500f, 270f));
        HudStyle.Title(box.SceneObject, title, width: 460f);
        var text = HudStyle.Text("Message", box.SceneObject, message, HudStyle.BodySize, HudStyle.Light);
        text.Wrap = true;
        text.LineSpacing = 1.25f;
        text.Rect.At(TopMiddle, new Vector2(0f, 142f), new Vector2(440f, 64f));
        // Anchored to the bottom edge, so the negative y moves it up: its centre is 44 above the
        // edge and, at 52 high, it leaves 18 below.
        var ok = HudStyle.Button("OkButton", box.SceneObject, "OK", HudStyle.ButtonLook.Primary, new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(180f, 52f));
        // Handed over inactive; the caller activates the object to show the message and uses the
        // returned button to close it.
        pop.SceneObject.SetActive(false);
        return (pop.SceneObject, ok);
    }

    private static (SceneObject Panel, UiImage Bar) LoadingScreen(SceneObject root)
    {
        var panel = HudStyle.FullScreenBackdrop("LoadingPanle", root, new Color(0.04f, 0.05f, 0.07f));
        var title = HudStyle.Text("Title", panel.SceneObject, "LOADING", 30f, HudStyle.Accent, bold: true);
        title.Rect.At(Centre, new Vector2(0f, -34f), new Vector2(400f, 40f));
        var track = HudStyle.Image("Track", panel.SceneObject, new Color(1f, 1f, 1f, 0.12f), 6f);
        track.Rect.At(Centre, new Vector2(0f, 16f), new Vector2(520f, 12f));
        var bar = HudStyle.Image("loadingBar", track.SceneObject, HudStyle.Accent, 6f);
        // The bar covers the whole track and progress is shown through FillAmount alone, so 0.5
        // fills 260 of the 520 units. It starts at 0 to avoid showing a full bar before loading
        // has begun.
        bar.Rect.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        panel.SceneObject.SetActive(false);
        return (panel.SceneObject, bar);
    }
}
