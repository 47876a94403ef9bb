using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;

namespace Strikeline.Tests.Ui;

/// <summary>A headless engine with one canvas and a mouse the test moves and clicks.</summary>
internal sealed class UiRig : IDisposable
{
    public UiRig(float width = 1280f, float height = 720f)
    {
        Host = new TestHost();
        Input = InputService.Of(Engine);
        Mouse = (HeadlessInputBackend)Input.Backend;
        Mouse.ScreenSize = new Vector2(width, height);
        Canvas = SceneObject.Create<Canvas>("Canvas");
    }

    public TestHost Host { get; }
    public Engine Engine => Host.Engine;
    public InputService Input { get; }
    public HeadlessInputBackend Mouse { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui => UiSystem.Of(Engine);

    /// <summary>A fixed-size image placed with its top-left at <paramref name="topLeft"/> (canvas units).</summary>
    public UiImage Image(string name, Vector2 topLeft, Vector2 size, SceneObject? parent = null) =>
        SceneObject.Create<UiImage>(name, parent ?? Canvas.SceneObject, i => i.Rect.Place(Vector2.Zero, topLeft, size));

    /// <summary>A button whose clicks are written to <paramref name="log"/> as its name.</summary>
    public UiButton Button(string name, Vector2 topLeft, Vector2 size, List<string> log, SceneObject? parent = null)
    {
        var image = Image(name, topLeft, size, parent);
        var b = image.SceneObject.AddComponent<UiButton>();
        b.OnClick += () => log.Add(name);
        return b;
    }

    public void MoveTo(Vector2 p)
    {
        Mouse.MousePosition = p;
        Host.Step();
    }

    public void Press()
    {
        Mouse.Press(MouseButton.Left);
        Host.Step();
    }

    public void Release()
    {
        Mouse.Release(MouseButton.Left);
        Host.Step();
    }

    public void Click(Vector2 p)
    {
        MoveTo(p);
        Press();
        Release();
    }

    public void Dispose() => Host.Dispose();
}
