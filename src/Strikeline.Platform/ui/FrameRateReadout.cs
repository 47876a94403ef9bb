using System.Globalization;
using System.Numerics;
using Strikeline.Platform.Input;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Ui;

/// <summary>
/// Frames a second and milliseconds a frame in the bottom-left corner, over every scene, switched on
/// and off with F3 (off at start). Measured in real time, so a paused game still shows its rate; the
/// figure is the average of the last half second, so it can be read.
/// </summary>
public sealed class FrameRateReadout : Component
{
    public const Key ToggleKey = Key.F3;
    public const float Window = 0.5f;

    /// <summary>Above every other canvas.</summary>
    public const int SortOrder = 1000;

    public UiText? text;

    private float _seconds;
    private int _frames;

    /// <summary>Whether the read-out is up.</summary>
    public bool Shown => text != null && text.SceneObject.ActiveSelf;

    /// <summary>The latest figures (0 before the first half second).</summary>
    public int FramesPerSecond { get; private set; }

    public float MillisecondsPerFrame { get; private set; }

    /// <summary>Runs before the scene's own controls, so F3 is the same in every scene.</summary>
    public override int FrameOrder => -300;

    /// <summary>Makes the read-out (hidden) in the scene kept across scene changes.</summary>
    public static FrameRateReadout Attach(Engine engine)
    {
        using var _ = engine.Construct();
        var root = new SceneObject("Frame Rate");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        UiRect.Of(root);
        var readout = root.AddComponent<FrameRateReadout>();
        readout.text = SceneObject.Create<UiText>("Readout", root, t =>
        {
            t.FontSize = 15f;
            t.Bold = true;
            t.Color = new Color(0.85f, 1f, 0.6f);
            t.Effect = TextEffect.Shadow;
            t.Alignment = TextAlign.MiddleLeft;
            t.Rect.Place(new Vector2(0f, 1f), new Vector2(112f, -14f), new Vector2(210f, 22f));
        });
        readout.text.SceneObject.SetActive(false);
        engine.Scenes.KeepAcrossScenes(root);
        return readout;
    }

    protected internal override void OnFrame()
    {
        if (text == null) return;
        if (InputService.Of(SceneObject.Engine).GetKeyDown(ToggleKey))
        {
            text.SceneObject.SetActive(!text.SceneObject.ActiveSelf);
            _seconds = 0f;
            _frames = 0;
        }
        if (!text.SceneObject.ActiveSelf) return;

        _seconds += Time.UnscaledDeltaTime;
        _frames++;
        if (_seconds < Window) return;
        MillisecondsPerFrame = _seconds * 1000f / _frames;
        FramesPerSecond = (int)MathF.Round(_frames / _seconds);
        _seconds = 0f;
        _frames = 0;
        text.Text = TextFor(FramesPerSecond, MillisecondsPerFrame);
    }

    /// <summary>"60 FPS  16.7 ms": made twice a second, not every frame.</summary>
    private static string TextFor(int fps, float ms) =>
        string.Create(CultureInfo.InvariantCulture, $"{fps} FPS  {ms:0.0} ms");
}
