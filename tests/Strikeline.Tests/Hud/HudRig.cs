using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Hud;

/// <summary>A headless engine at a given screen size with a mouse, for building and poking the level interface.</summary>
internal sealed class HudRig : IDisposable
{
    public static readonly TheoryData<int, int> Screens = new() { { 1280, 720 }, { 1920, 1080 } };

    public HudRig(float width = 1280f, float height = 720f)
    {
        Host = new TestHost();
        Input = InputService.Of(Engine);
        Mouse = (HeadlessInputBackend)Input.Backend;
        Mouse.ScreenSize = new Vector2(width, height);
        Mouse.MousePosition = new Vector2(-10f, -10f);
    }

    public TestHost Host { get; }
    public Engine Engine => Host.Engine;
    public InputService Input { get; }
    public HeadlessInputBackend Mouse { get; }
    public UiSystem Ui => UiSystem.Of(Engine);
    public Vector2 Screen => Mouse.ScreenSize;

    public HudParts Hud()
    {
        var parts = HudLayout.Build(new SceneObject("Canvas"));
        Host.Step();
        return parts;
    }

    public PanelParts Panel(PanelKind kind, SceneObject? parent = null)
    {
        if (parent == null)
        {
            parent = new SceneObject("PanelCanvas");
            parent.AddComponent<Canvas>().SortOrder = 20;
        }
        var parts = PanelLayouts.Build(new SceneObject(kind.ToString(), parent), kind);
        Host.Step();
        return parts;
    }

    /// <summary>Moves there, presses and releases, a frame each.</summary>
    public void Click(Vector2 p)
    {
        Mouse.MousePosition = p;
        Host.Step();
        Mouse.Press(MouseButton.Left);
        Host.Step();
        Mouse.Release(MouseButton.Left);
        Host.Step();
    }

    public void Press(Vector2 p)
    {
        Mouse.MousePosition = p;
        Host.Step();
        Mouse.Press(MouseButton.Left);
        Host.Step();
    }

    public void Release()
    {
        Mouse.Release(MouseButton.Left);
        Host.Step();
    }

    /// <summary>Shows an object and every hidden object above it.</summary>
    public static void Reveal(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
    }

    /// <summary>The rectangle lies on the screen; unless <paramref name="mayBeEmpty"/> (a fill at 0), it has a size.</summary>
    public void AssertOnScreen(string what, Rect r, bool mayBeEmpty = false)
    {
        const float slack = 0.01f;
        Assert.True(mayBeEmpty || (r.Width > 0f && r.Height > 0f), $"{what} has no size: {r}");
        Assert.True(r.X >= -slack && r.Y >= -slack && r.X + r.Width <= Screen.X + slack && r.Y + r.Height <= Screen.Y + slack,
            $"{what} at {r} leaves the {Screen.X}x{Screen.Y} screen.");
    }

    /// <summary>Every rectangle in the tree under <paramref name="root"/>, hidden ones included.</summary>
    public static IEnumerable<UiRect> Rects(SceneObject root)
    {
        var r = root.GetComponent<UiRect>();
        if (r != null) yield return r;
        foreach (var child in root.Transform.Children)
        {
            foreach (var x in Rects(child.SceneObject)) yield return x;
        }
    }

    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join('/', names);
    }

    /// <summary>
    /// Every text under <paramref name="root"/> fits its rectangle: no line wider than it, no word
    /// broken to make it fit, and the lines no taller than it.
    /// </summary>
    public void AssertTextsFit(SceneObject root)
    {
        var measurer = Ui.TextMeasurer;
        foreach (var rect in Rects(root))
        {
            var text = rect.GetComponent<UiText>();
            if (text == null || text.Text.Length == 0) continue;
            var size = rect.LocalRect.Size;
            string where = $"'{text.Text}' in {PathOf(rect.SceneObject)} ({size.X:0.#} x {size.Y:0.#})";
            foreach (var word in text.Text.Split(' ', '\n'))
            {
                Assert.True(measurer.Width(word, text.FontSize, text.Bold) <= size.X + 0.01f, $"A word of {where} is wider than its box.");
            }
            var layout = text.GetLayout();
            Assert.True(layout.Width <= size.X + 0.01f, $"{where} is {layout.Width:0.#} wide.");
            float height = text.FontSize + text.FontSize * text.LineSpacing * (layout.LineCount - 1);
            Assert.True(height <= size.Y + 0.01f, $"{where} is {height:0.#} tall in {layout.LineCount} lines.");
        }
    }

    public void Dispose() => Host.Dispose();
}
