using Strikeline.Platform.Render;
using Strikeline.Platform.Settings;

namespace Strikeline.Platform.Kit;

/// <summary>
/// The main camera's share of the weapon feel: aiming narrows the field of view to the weapon's
/// <see cref="FPSWeapon.zoomFov"/> (a scope far more), and recoil and pain kick the view up through
/// the mouse look, settling back as they fade so the aim returns where it was.
/// </summary>
public sealed class PlayerView : Component
{
    /// <summary>Field of view at the hip, in degrees.</summary>
    public float hipFov = 65f;

    /// <summary>The hip field of view is the player's setting, read each frame, so a change shows at once.</summary>
    public bool followSettings = true;

    /// <summary>How quickly the field of view follows, per second.</summary>
    public float zoomSpeed = 12f;

    /// <summary>Degrees of view pitch per unit of the weapon's recoil.</summary>
    public float recoilKick = 0.35f;

    public Camera? mainCamera;
    public FPSPlayer? player;
    public WeaponInventory? inventory;
    public MouseLook? look;

    /// <summary>0 at the hip, 1 when the field of view has reached the weapon's zoom.</summary>
    public float ZoomBlend { get; private set; }

    protected internal override void OnStarted()
    {
        mainCamera ??= GetComponent<Camera>();
        player ??= GetComponentInParent<FPSPlayer>();
        inventory ??= player?.GetComponent<WeaponInventory>();
        look ??= player?.GetComponent<MouseLook>();
        if (followSettings) hipFov = GameSettings.Of(SceneObject.Engine).FieldOfView;
        if (mainCamera != null) mainCamera.FieldOfView = hipFov;
    }

    protected internal override void OnLateFrame()
    {
        float dt = Time.DeltaTime;
        if (followSettings) hipFov = GameSettings.Of(SceneObject.Engine).FieldOfView;
        var weapon = inventory?.CurrentWeapon;
        bool aiming = weapon is { Aiming: true } && !(player?.IsDead ?? false);
        float target = aiming ? weapon!.zoomFov : hipFov;
        if (mainCamera != null)
        {
            float k = 1f - MathF.Exp(-zoomSpeed * dt);
            float fov = mainCamera.FieldOfView + (target - mainCamera.FieldOfView) * k;
            if (MathF.Abs(fov - target) < 0.05f) fov = target;
            mainCamera.FieldOfView = Math.Clamp(fov, 1f, 170f);
            float span = hipFov - (weapon?.zoomFov ?? hipFov);
            ZoomBlend = aiming && MathF.Abs(span) > 0.01f ? MathUtil.Clamp01((hipFov - fov) / span) : 0f;
        }
        if (look != null) look.Kick = (player?.ViewKick ?? 0f) + (weapon?.RecoilAmount ?? 0f) * recoilKick;
    }
}
