using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using InputAxes = Strikeline.Platform.Input.Input;

namespace Strikeline.Game.Player;

/// <summary>
/// The look of <see cref="playercontroller"/>: mouse yaw and pitch on its camera. Told that the
/// character climbs, it turns the view to face the ladder at the controller's turning speed, and
/// the mouse turns it no further than 70 degrees either side.
/// </summary>
public sealed class PlayerLook : Component
{
    public Transform? target;
    public float sensitivity = 1.1f;
    public float minimumPitch = -80f;
    public float maximumPitch = 80f;

    private playercontroller? _controller;
    private Vector3? _ladderForward;

    public float Yaw { get; set; }
    public float Pitch { get; set; }

    /// <summary>Ahead of the controller, which reads the camera's yaw in the same frame.</summary>
    public override int FrameOrder => -50;

    protected override void OnCreated() => _controller = GetComponent<playercontroller>();

    /// <summary>The controller's word each frame: the ladder's facing while climbing, else null.</summary>
    public void Climbing(Vector3? ladderForward) => _ladderForward = ladderForward;

    protected override void OnFrame()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        bool free = _controller?.respondstoInput ?? true;
        float dx = free ? InputAxes.GetAxis("Mouse X") * sensitivity : 0f;
        float dy = free ? InputAxes.GetAxis("Mouse Y") * sensitivity : 0f;
        Yaw = MathUtil.Wrap360(Yaw - dx);
        Pitch = Math.Clamp(Pitch + dy, minimumPitch, maximumPitch);
        if (_ladderForward is { } f && new Vector2(f.X, f.Z).LengthSquared() > 1e-6f)
        {
            float ladderYaw = MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
            float off = MathUtil.DeltaAngle(ladderYaw, Yaw);
            off = Math.Clamp(off, -70f, 70f);
            float turn = _controller?.rotatespeed ?? 4f;
            // Eases back toward the ladder while the mouse is still.
            if (dx == 0f) off -= off * MathF.Min(1f, turn * dt);
            Yaw = MathUtil.Wrap360(ladderYaw + off);
        }
        target.LocalRotation = MathUtil.Euler(Pitch, Yaw, 0f);
    }
}

/// <summary>
/// The weapon selector of <see cref="playercontroller"/>: the number keys pick one of the weapons
/// under <see cref="weaponroot"/>, the wheel steps through them, and all of them hide while the
/// controller says so (on a ladder).
/// </summary>
public sealed class WeaponSelector : Component
{
    public Transform? weaponroot;
    public int selected;

    private playercontroller? _controller;

    public bool Hidden { get; private set; }

    protected override void OnCreated() => _controller = GetComponent<playercontroller>();

    protected override void OnFrame()
    {
        if (weaponroot == null) return;
        int count = weaponroot.ChildCount;
        if (count == 0) return;
        float wheel = InputAxes.GetAxis("Mouse Scroll Wheel");
        if (wheel < -0.05f) selected = (selected + 1) % count;
        else if (wheel > 0.05f) selected = (selected + count - 1) % count;
        for (int i = 0; i < Math.Min(count, 9); i++)
        {
            if (InputService.Of(SceneObject.Engine).GetKeyDown(Key.Digit1 + i)) selected = i;
        }
        selected = Math.Clamp(selected, 0, count - 1);
        Hidden = _controller?.hideselectedweapon ?? false;
        for (int i = 0; i < count; i++)
        {
            var w = weaponroot.GetChild(i).SceneObject;
            bool show = !Hidden && i == selected;
            if (w.ActiveSelf != show) w.SetActive(show);
        }
    }
}

/// <summary>
/// The camera recoil of <see cref="playercontroller"/>: a "dorecoil" request kicks the camera up by
/// the amount (in tenths of a degree, so a hit of 300 kicks 10 degrees) and it settles back.
/// </summary>
public sealed class CameraRecoil : Component
{
    public float maxKick = 12f;
    public float recovery = 6f;

    private Quaternion _rest = Quaternion.Identity;
    private bool _rested;

    /// <summary>Degrees of kick still on the camera.</summary>
    public float Kick { get; private set; }

    public void dorecoil(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0f) return;
        Kick = MathF.Min(maxKick, Kick + amount / 10f);
    }

    protected override void OnLateFrame()
    {
        if (!_rested)
        {
            _rest = Transform.LocalRotation;
            _rested = true;
        }
        Kick = MathF.Max(0f, Kick - Kick * MathF.Min(1f, recovery * Time.DeltaTime) - 0.5f * Time.DeltaTime);
        Transform.LocalRotation = _rest * MathUtil.Euler(Kick, 0f, 0f);
    }
}
