using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>The menus share the level interface's palette; these are the few pieces only menus use.</summary>
internal static class MenuStyle
{
    public static readonly Color Background = new(0.045f, 0.055f, 0.075f);
    public static readonly Color Band = new(0.075f, 0.09f, 0.12f);
    public static readonly Color TopBar = new(0.03f, 0.035f, 0.05f);

    /// <summary>
    /// A menu button: the menus play their click in the handler (and not at all when nothing
    /// changes), so the interface's own click is off.
    /// </summary>
    public static UiButton Button(string name, SceneObject parent, string label, HudStyle.ButtonLook look, Vector2 anchor, Vector2 centre, Vector2 size, Action onClick)
    {
        var b = HudStyle.Button(name, parent, label, look, anchor, centre, size);
        b.PlayClickSound = false;
        b.OnClick += onClick;
        return b;
    }

    /// <summary>A rounded read-out: a dim caption at the left and a bold value at the right.</summary>
    public static UiText Pill(string name, SceneObject parent, string caption, Vector2 anchor, Vector2 centre, Vector2 size)
    {
        var box = HudStyle.Image(name, parent, HudStyle.Secondary, HudStyle.ButtonRadius);
        box.Rect.At(anchor, centre, size);
        var c = HudStyle.Text("Caption", box.SceneObject, caption, 15f, HudStyle.TextDim, bold: true, align: TextAlign.MiddleLeft);
        c.Rect.Inset(14f, 4f);
        var v = HudStyle.Text("Value", box.SceneObject, "0", 22f, HudStyle.Accent, bold: true, align: TextAlign.MiddleRight);
        v.Rect.Inset(14f, 4f);
        return v;
    }

    /// <summary>A full-screen layer that takes the pointer, hidden until shown.</summary>
    public static UiImage Layer(string name, SceneObject parent, Color color)
    {
        var layer = HudStyle.FullScreenBackdrop(name, parent, color);
        layer.SceneObject.SetActive(false);
        return layer;
    }

    public static UiText Body(string name, SceneObject parent, string text, Vector2 anchor, Vector2 centre, Vector2 size, float fontSize = HudStyle.BodySize)
    {
        var t = HudStyle.Text(name, parent, text, fontSize, HudStyle.Light);
        t.Wrap = true;
        t.Rect.At(anchor, centre, size);
        return t;
    }

    /// <summary>A loading page: a title and a bar that fills from the left.</summary>
    public static (UiImage Page, UiImage Bar) LoadingPage(string name, SceneObject parent, string title)
    {
        var page = Layer(name, parent, Background);
        var t = HudStyle.Text("Title", page.SceneObject, title, 30f, HudStyle.Accent, bold: true);
        t.Rect.At(new Vector2(0.5f), new Vector2(0f, -34f), new Vector2(500f, 40f));
        var track = HudStyle.Image("Track", page.SceneObject, new Color(1f, 1f, 1f, 0.12f), 6f);
        track.Rect.At(new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(560f, 14f));
        var bar = HudStyle.Image("loadingBar", track.SceneObject, HudStyle.Accent, 6f);
        bar.Rect.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        return (page, bar);
    }
}
