using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The floating health bars' panels: made from a template under the in-game interface, and placed
/// every frame over a point of the enemy they belong to. A panel is a rectangle as large as the one
/// it sits in; moving its centre to the enemy's point on screen puts the bar drawn in its middle there.
/// </summary>
public static class HealthBarPanels
{
    /// <summary>The bar panel every soldier uses: hidden until the first hit.</summary>
    public const string TemplatePath = "PrefabUI/EnemyHealthBar";

    /// <summary>Name of the canvas made for the bars when the level has no interface to carry them.</summary>
    public const string FallbackCanvasName = "Enemy Health Bars";

    /// <summary>
    /// Makes a panel from <paramref name="template"/> under the in-game interface, without keeping its
    /// world position, and finds its fill image in its first child. Null (and logged) for a missing template.
    /// </summary>
    public static SceneObject? Create(string? template, Component owner, out UiImage? fill)
    {
        fill = null;
        if (string.IsNullOrEmpty(template)) return null;
        var engine = owner.SceneObject.Engine;
        if (!engine.Content.HasTemplate(template))
        {
            Log.Error($"{owner}: no health bar template at '{template}'; the enemy has no bar.");
            return null;
        }
        var parent = ParentFor(engine);
        var panel = engine.Content.Instantiate(template, parent.Transform);
        if (panel == null) return null;
        fill = FindFill(panel);
        if (fill != null) fill.FillAmount = 1f;
        return panel;
    }

    /// <summary>
    /// The in-game interface's object when it is drawn under a canvas; else its canvas object; else a
    /// canvas of our own, so that a scene without a level interface still shows the bars.
    /// </summary>
    public static SceneObject ParentFor(Engine engine)
    {
        var ui = InGameController.Instance?.ref_InGameUIController;
        if (ui.IsAlive())
        {
            if (UnderCanvas(ui!.SceneObject)) return ui.SceneObject;
            if (ui.Canvas_Ref.IsAlive() && UnderCanvas(ui.Canvas_Ref!)) return ui.Canvas_Ref!;
        }
        return FallbackCanvas(engine);
    }

    /// <summary>The canvas bars go under when the scene has no interface of its own, one per engine.</summary>
    private sealed class Fallback
    {
        public SceneObject? Canvas;
    }

    private static SceneObject FallbackCanvas(Engine engine)
    {
        var fallback = engine.Service<Fallback>();
        if (fallback.Canvas is { } obj && obj.IsAlive() && obj.Scene == engine.Scenes.Active) return obj;
        var canvas = SceneObject.Create<Canvas>(FallbackCanvasName, null, c => c.SortOrder = -10);
        UiRect.Of(canvas.SceneObject).Stretch();
        fallback.Canvas = canvas.SceneObject;
        return canvas.SceneObject;
    }

    private static bool UnderCanvas(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() != null) return true;
        }
        return false;
    }

    /// <summary>The fill image of the panel's first child: the first image with a fill, else its first image.</summary>
    public static UiImage? FindFill(SceneObject panel)
    {
        if (panel.Transform.ChildCount == 0) return null;
        var first = panel.Transform.GetChild(0).SceneObject;
        var images = first.GetComponentsInChildren<UiImage>(includeInactive: true);
        foreach (var image in images)
        {
            if (image.FillMethod != FillMethod.None) return image;
        }
        return images.Count > 0 ? images[0] : null;
    }

    /// <summary>
    /// Shows the panel over <paramref name="owner"/>'s point <paramref name="localOffset"/>: the point's
    /// place on screen (0..1 from the bottom-left) less the middle, times the size of the rectangle the
    /// panel is laid out in, plus <paramref name="screenOffset"/> (canvas units, y up). A point behind
    /// the camera has no place on screen, so the panel hides for that frame.
    /// </summary>
    public static void Place(SceneObject panel, Transform owner, Vector3 localOffset, Vector3 screenOffset)
    {
        var cam = Camera.Main;
        var rect = NearestRect(panel);
        if (cam == null || rect == null)
        {
            panel.SetActive(true);
            return;
        }
        var screen = UiSystem.Of(panel.Engine).ScreenSize;
        var p = cam.WorldToScreen(owner.TransformPoint(localOffset), screen.X, screen.Y);
        if (p.Z <= 0f)
        {
            panel.SetActive(false);
            return;
        }
        panel.SetActive(true);
        float x = p.X / screen.X;
        float y = 1f - p.Y / screen.Y;
        var size = rect.LocalRect.Size;
        // The interface's y grows downwards, so the upward offset from the middle is turned over.
        rect.AnchoredPosition = new Vector2((x - 0.5f) * size.X + screenOffset.X, -((y - 0.5f) * size.Y + screenOffset.Y));
    }

    private static UiRect? NearestRect(SceneObject panel)
    {
        for (var t = panel.Transform; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<UiRect>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>The panel template: a screen-sized rectangle, hidden, with a dark bar and its fill in the middle.</summary>
    public static void BuildTemplate(SceneObject root)
    {
        UiRect.Of(root).Stretch();
        var bar = new SceneObject("Bar", root);
        UiRect.Of(bar).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(64f, 9f));
        bar.AddComponent<UiImage>().Color = new Color(0.05f, 0.05f, 0.05f, 0.75f);
        var fillObj = new SceneObject("Fill", bar);
        UiRect.Of(fillObj).Stretch(1.5f);
        var fill = fillObj.AddComponent<UiImage>();
        fill.Color = new Color(0.85f, 0.16f, 0.12f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.RaycastTarget = false;
        bar.GetComponent<UiImage>()!.RaycastTarget = false;
        root.SetActive(false);
    }
}
