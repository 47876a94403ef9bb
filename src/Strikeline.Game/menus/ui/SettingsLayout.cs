/*
 * Builds the settings box with its two pages and connects each control to one SettingsScreen
 * component. Rows come from SettingsScreen.Rows and key buttons from DesktopBindings.Actions, so a
 * new entry in either list gets a widget without changes here. Cell places both lists in two
 * columns. The value texts and key buttons are stored on the screen by id, which is how it finds
 * them later. BuildOnCanvas prepares a canvas on the given object and then calls Build.
 */
using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>
/// Builds the settings screen under a parent on a canvas (the main menu's settings slot, the pause
/// panel, the "SettingsPreview" scene): a box with a GENERAL page (look, sound, window, interface
/// and accessibility, each row with arrows either side of its value) and a CONTROLS page (a key
/// button per action, a warning line and reset to defaults), and a BACK button that raises
/// <see cref="SettingsScreen.Closed"/>.
/// </summary>
public static class SettingsLayout
{
    /// <summary>
    /// Two 480-unit columns with 20 between them take 980 of the 1040 width, leaving 30 at each
    /// side.
    /// </summary>
    public static readonly Vector2 BoxSize = new(1040f, 660f);
    /// <summary>
    /// RowsTop is the centre of the first row, measured from the top of the box, not its upper
    /// edge.
    /// </summary>
    private const float RowHeight = 50f, RowsTop = 150f, ColumnWidth = 480f;
    private static readonly Vector2 TopMiddle = new(0.5f, 0f);

    public static SettingsScreen Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using var _ = parent.Engine.Construct();
        var root = HudStyle.Node("Settings", parent).Stretch().SceneObject;
        HudStyle.FullScreenBackdrop("Backdrop", root, HudStyle.Backdrop);
        var box = HudStyle.PanelBox("SettingsBox", root, BoxSize).SceneObject;
        HudStyle.Title(box, "SETTINGS", 10f);

        var screen = root.AddComponent<SettingsScreen>();
        // Tabs sit 90 either side of the middle and are 170 wide, which leaves 10 between them.
        screen.GeneralTab = HudStyle.Button("GeneralTab", box, "GENERAL", HudStyle.ButtonLook.Secondary, TopMiddle, new Vector2(-90f, 108f), new Vector2(170f, 36f));
        screen.ControlsTab = HudStyle.Button("ControlsTab", box, "CONTROLS", HudStyle.ButtonLook.Secondary, TopMiddle, new Vector2(90f, 108f), new Vector2(170f, 36f));
        screen.BackButton = HudStyle.Button("BackButton", box, "BACK", HudStyle.ButtonLook.Primary, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(200f, 48f));
        screen.GeneralTab.OnClick += () => screen.ShowPage(general: true);
        screen.ControlsTab.OnClick += () => screen.ShowPage(general: false);
        screen.BackButton.OnClick += screen.Back;

        var general = HudStyle.Node("GeneralPage", box).Stretch().SceneObject;
        var rows = SettingsScreen.Rows;
        // Rounds up so that an odd row goes left: 9 rows split into 5 and 4. Nine per column is
        // the most that fits, as a tenth would reach y 621 and run into BACK, whose top is at 600.
        int perColumn = (rows.Count + 1) / 2;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var at = Cell(i, perColumn);
            var back = HudStyle.Image($"Row {row.Id}", general, HudStyle.Row, 10f);
            back.Rect.At(TopMiddle, at, new Vector2(ColumnWidth, RowHeight - 8f));
            var label = HudStyle.Text("Label", back.SceneObject, row.Label, HudStyle.LabelSize - 1f, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
            label.Rect.Inset(14f, 0f);
            // The controls are placed back from the row's right edge: this arrow covers -204 to
            // -168, the value -165 to -45 and the other arrow -42 to -6.
            var left = HudStyle.Button("Less", back.SceneObject, "<", HudStyle.ButtonLook.Secondary, new Vector2(1f, 0.5f), new Vector2(-186f, 0f), new Vector2(36f, 34f));
            var right = HudStyle.Button("More", back.SceneObject, ">", HudStyle.ButtonLook.Secondary, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(36f, 34f));
            var value = HudStyle.Text("Value", back.SceneObject, "", HudStyle.LabelSize, HudStyle.Accent, bold: true);
            value.Rect.At(new Vector2(1f, 0.5f), new Vector2(-105f, 0f), new Vector2(120f, 34f));
            // One id serves both arrows and the value lookup, so ids must be unique among the rows
            // or two rows would share an entry.
            string id = row.Id;
            left.OnClick += () => screen.Step(id, -1);
            right.OnClick += () => screen.Step(id, +1);
            screen.Values[id] = value;
        }

        var controls = HudStyle.Node("ControlsPage", box).Stretch().SceneObject;
        var actions = DesktopBindings.Actions;
        int actionsPerColumn = (actions.Count + 1) / 2;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            // Uses a tighter 44-unit pitch than the general page; rows 38 high leave 6 between
            // them.
            var at = Cell(i, actionsPerColumn, rowHeight: 44f);
            var back = HudStyle.Image($"Action {action.Id}", controls, HudStyle.Row, 10f);
            back.Rect.At(TopMiddle, at, new Vector2(ColumnWidth, 38f));
            var label = HudStyle.Text("Label", back.SceneObject, action.Label, HudStyle.LabelSize - 1f, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
            label.Rect.Inset(14f, 0f);
            var key = HudStyle.Button("Key", back.SceneObject, "", HudStyle.ButtonLook.Secondary, new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(190f, 32f));
            var a = action;
            key.OnClick += () => screen.BeginRebind(a);
            screen.KeyButtons[action.Id] = key;
        }
        var warning = HudStyle.Text("Warning", controls, "", HudStyle.LabelSize, HudStyle.HealthLow, bold: true);
        // Follows the longer column down: 16 actions give 8 per column and y 506. More than 9 per
        // column would push this line into the BACK button.
        warning.Rect.At(TopMiddle, new Vector2(-120f, RowsTop + actionsPerColumn * 44f + 4f), new Vector2(740f, 30f));
        screen.Warning = warning;
        screen.ResetButton = HudStyle.Button("ResetButton", controls, "RESET TO DEFAULTS", HudStyle.ButtonLook.Secondary, TopMiddle,
            new Vector2(380f, RowsTop + actionsPerColumn * 44f + 4f), new Vector2(240f, 36f));
        screen.ResetButton.OnClick += screen.ResetBindings;

        screen.GeneralPage = general;
        screen.ControlsPage = controls;
        // Both pages fill the same area, so one must start hidden; the screen opens on GENERAL.
        controls.SetActive(false);
        return screen;
    }

    private static Vector2 Cell(int i, int perColumn, float rowHeight = RowHeight)
    {
        int column = i / perColumn, line = i % perColumn;
        return new Vector2((column == 0 ? -1f : 1f) * (ColumnWidth * 0.5f + 10f), RowsTop + line * rowHeight);
    }

    /// <summary>A canvas of its own holding the screen, for a scene that has none (the preview).</summary>
    public static SettingsScreen BuildOnCanvas(SceneObject canvasRoot, int sortOrder = 40)
    {
        // The canvas is set up in its own scope, which closes before Build opens another.
        using (canvasRoot.Engine.Construct())
        {
            var canvas = canvasRoot.AddComponent<Canvas>();
            canvas.ReferenceResolution = HudStyle.Reference;
            canvas.SortOrder = sortOrder;
            UiRect.Of(canvasRoot);
        }
        return Build(canvasRoot);
    }
}
