using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;

namespace Strikeline.Tests.Minimap;

/// <summary>
/// A headless engine with a 142-unit round map view (as big as the HUD's) showing 45 units around a
/// player who stands at the origin facing -z, and a north label 58 units out.
/// </summary>
internal sealed class MinimapRig : IDisposable
{
    public const float Range = 45f;
    public const float ViewSize = 142f;
    public const float NorthDistance = 58f;

    /// <summary>View radius less half the larger marker and the rim margin.</summary>
    public const float MapRadius = ViewSize * 0.5f - 6f - 3f;

    public MinimapRig()
    {
        Host = new TestHost();
        ((HeadlessInputBackend)InputService.Of(Engine).Backend).ScreenSize = new Vector2(1280f, 720f);
        var canvas = SceneObject.Create<Canvas>("Canvas");
        var frame = SceneObject.Create<UiRect>("Map", canvas.SceneObject, r => r.Place(Vector2.Zero, new Vector2(20f), new Vector2(ViewSize)));
        North = SceneObject.Create<UiRect>("North", frame.SceneObject, r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f);
            r.AnchoredPosition = new Vector2(0f, -NorthDistance);
            r.SizeDelta = new Vector2(20f);
        });
        View = SceneObject.Create<MinimapView>("Viewport", frame.SceneObject, v =>
        {
            v.Rect.Stretch();
            v.Range = Range;
            v.NorthMarker = North;
            v.NorthDistance = NorthDistance;
        });
        Player = new SceneObject("Player");
        PlayerMarker = MinimapMarker.Attach(Player, MarkerKind.Player);
    }

    public TestHost Host { get; }
    public Engine Engine => Host.Engine;
    public MinimapView View { get; }
    public UiRect North { get; }
    public SceneObject Player { get; }
    public MinimapMarker PlayerMarker { get; }
    public MinimapService Service => MinimapService.Of(Engine);

    /// <summary>An object at a ground point carrying a marker of its own.</summary>
    public MinimapMarker Add(MarkerKind kind, float x, float z, string name = "Thing")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, 0f, z);
        return MinimapMarker.Attach(obj, kind);
    }

    /// <summary>Turns the player about the vertical: positive turns left, as the engine's rotations do.</summary>
    public void Face(float yawDegrees) => Player.Transform.Rotation = MathUtil.Euler(0f, yawDegrees, 0f);

    /// <summary>Where <paramref name="marker"/>'s dot was drawn in the last frame, or null.</summary>
    public Vector2? DotAt(MinimapMarker marker) => View.DotOf(marker) is { } dot ? dot.Rect.AnchoredPosition : null;

    public void Dispose() => Host.Dispose();
}
