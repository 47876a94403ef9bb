namespace Strikeline.Platform.Kit;

/// <summary>
/// Turns the player's body about the vertical axis and its view up and down from the input record's
/// look axes, scaled by a sensitivity. Look input is a movement per frame (raw mouse deltas), so it
/// feels the same at any frame rate.
/// </summary>
public sealed class MouseLook : Component
{
    /// <summary>Degrees per unit of look input.</summary>
    public float sensitivity = 1.1f;

    public float minimumPitch = -80f;
    public float maximumPitch = 80f;

    /// <summary>The body turned left and right (the player root).</summary>
    public Transform? body;

    /// <summary>The view pitched up and down (the camera).</summary>
    public Transform? view;

    public KitInput? input;
    public FPSPlayer? player;

    public float Yaw { get; private set; }
    public float Pitch { get; private set; }

    /// <summary>Extra pitch from recoil and pain kicks, in degrees, added to the view each frame.</summary>
    public float Kick { get; set; }

    public override int FrameOrder => -50;

    protected internal override void OnStarted()
    {
        input ??= GetComponentInParent<KitInput>();
        player ??= GetComponentInParent<FPSPlayer>();
        body ??= player?.Transform ?? Transform;
        Yaw = MathUtil.ToEuler(body.Rotation).Y;
    }

    /// <summary>Faces the body along a yaw at once (placing the player at a start point).</summary>
    public void SetYaw(float yawDegrees)
    {
        Yaw = yawDegrees;
        body?.SetPositionAndRotation(body.Position, MathUtil.Euler(0f, Yaw, 0f));
    }

    protected internal override void OnFrame()
    {
        if (input == null || body == null) return;
        if (player is { IsDead: true }) return;
        // Positive look X turns right, which is a negative turn about +Y.
        Yaw = MathUtil.Wrap360(Yaw - input.lookX * sensitivity);
        Pitch = Math.Clamp(Pitch + input.lookY * sensitivity, minimumPitch, maximumPitch);
        body.Rotation = MathUtil.Euler(0f, Yaw, 0f);
        if (view != null) view.LocalRotation = MathUtil.Euler(Pitch + Kick, 0f, 0f);
    }
}
