using System.Numerics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Animation;

/// <summary>
/// How often a figure is posed, from where the main camera is this frame: every frame near it, every
/// second frame from <see cref="HalfRateDistance"/>, every fourth from <see cref="QuarterRateDistance"/>,
/// and not at all while out of its view. A figure's timing runs on every frame whatever its detail,
/// so the pose written on a posed frame is the one it would have had anyway: coming into view or
/// closer shows the current pose, never a stale one catching up.
/// </summary>
public sealed class PoseDetail
{
    /// <summary>Beyond this (metres) a figure is posed every second frame; a limb's step is a pixel or two there.</summary>
    public const float HalfRateDistance = 30f;

    /// <summary>Beyond this, every fourth frame.</summary>
    public const float QuarterRateDistance = 60f;

    /// <summary>The widest screen the view test allows for (ultra-wide), so nothing on screen is missed.</summary>
    private const float WidestAspect = 2.4f;

    private int _frame = -1;
    private bool _hasCamera;
    private Vector3 _cameraPosition;
    private Matrix4x4 _worldToView;
    private float _tanHalfV;
    private float _tanHalfH;

    public static PoseDetail Of(Engine engine) => engine.Service<PoseDetail>();

    /// <summary>
    /// Whether a figure whose bounds are the sphere (<paramref name="centre"/>, <paramref name="radius"/>)
    /// is posed this frame; <paramref name="slot"/> (0 to 3) spreads figures over the frames.
    /// </summary>
    public bool ShouldPose(Engine engine, Vector3 centre, float radius, int slot)
    {
        Refresh(engine);
        // Without a camera (a test scene) everything is posed as before.
        if (!_hasCamera) return true;
        var view = Vector3.Transform(centre, _worldToView);
        float depth = -view.Z;
        if (depth < -radius) return false;
        float reach = radius * 1.5f;
        float d = MathF.Max(depth, 0f);
        if (MathF.Abs(view.X) > d * _tanHalfH + reach || MathF.Abs(view.Y) > d * _tanHalfV + reach) return false;
        float distance = Vector3.Distance(centre, _cameraPosition);
        int every = distance >= QuarterRateDistance ? 4 : distance >= HalfRateDistance ? 2 : 1;
        return every == 1 || (engine.Time.FrameCount + slot) % every == 0;
    }

    private void Refresh(Engine engine)
    {
        int frame = engine.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        var camera = Camera.Main;
        _hasCamera = camera != null && camera.Live;
        if (!_hasCamera) return;
        var t = camera!.Transform;
        _cameraPosition = t.Position;
        Matrix4x4.Invert(t.LocalToWorld, out _worldToView);
        _tanHalfV = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        _tanHalfH = _tanHalfV * WidestAspect;
    }
}
