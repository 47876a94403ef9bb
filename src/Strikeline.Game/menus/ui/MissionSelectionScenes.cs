using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>
/// The selection screens on their own: "MissionSelectionPreview" (a developer scene: the
/// mission-selection screen with the mode buttons) and "LevelSelection" (the separate selection
/// scene: the one-level card with the mode buttons).
/// </summary>
public static class MissionSelectionScenes
{
    public const string Preview = "MissionSelectionPreview";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Preview, _ => BuildPreview());
        engine.Scenes.Register(MissionSelection.LevelSelectionScene, _ => BuildLevelSelection());
    }

    public sealed record PreviewParts(MissionSelectionParts Screen, ModeBarParts Modes, SelectionPopUps PopUps);

    public static PreviewParts BuildPreview()
    {
        var canvas = Canvas("Canvas");
        var screen = MissionSelectionLayout.Build(canvas);
        // The screen's own back button has nowhere to go until the main menu holds it; the mode bar's does.
        screen.BackButton.SceneObject.SetActive(false);
        var modes = MissionSelectionLayout.BuildModeBar(canvas);
        return new PreviewParts(screen, modes, PopUps(canvas));
    }

    public static (MissionCardParts Card, ModeBarParts Modes) BuildLevelSelection()
    {
        var canvas = Canvas("Canvas");
        var card = MissionSelectionLayout.BuildCard(canvas);
        var modes = MissionSelectionLayout.BuildModeBar(canvas, levelModeButton: false);
        PopUps(canvas);
        return (card, modes);
    }

    private static SceneObject Canvas(string name)
    {
        LevelLauncher.EnsureManagers(Engine.Current);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Background = new Color(0.06f, 0.08f, 0.11f);
        var canvas = new SceneObject(name);
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    private static SelectionPopUps PopUps(SceneObject canvas)
    {
        var popUps = new SceneObject("PopUps").AddComponent<SelectionPopUps>();
        popUps.Canvas = canvas;
        return popUps;
    }
}
