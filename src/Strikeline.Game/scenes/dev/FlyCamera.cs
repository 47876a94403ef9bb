using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Input;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// A free camera for looking around a scene: WASD to move, Space and C up and down, Shift faster,
/// the mouse to look once captured by a click; Esc lets the mouse go.
/// </summary>
public sealed class FlyCamera : Component
{
    private float _yaw;
    private float _pitch;

    public float Speed { get; set; } = 8f;
    public float FastMultiplier { get; set; } = 4f;

    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float LookSensitivity { get; set; } = 0.12f;

    protected override void OnStarted()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void OnFrame()
    {
        var input = InputService.Of(SceneObject.Engine);
        if (!input.CursorLocked && input.GetMouseButtonDown(MouseButton.Left) && !input.PointerOverInterface) input.CursorLocked = true;
        else if (input.CursorLocked && input.GetKeyDown(Key.Escape)) input.CursorLocked = false;

        if (input.CursorLocked)
        {
            var d = input.MouseDelta;
            _yaw -= d.X * LookSensitivity;
            _pitch = Math.Clamp(_pitch - d.Y * LookSensitivity, -89f, 89f);
            Transform.Rotation = MathUtil.Euler(_pitch, _yaw, 0f);
        }

        var move = Vector3.Zero;
        if (input.GetKey(Key.W)) move += Transform.Forward;
        if (input.GetKey(Key.S)) move -= Transform.Forward;
        if (input.GetKey(Key.D)) move += Transform.Right;
        if (input.GetKey(Key.A)) move -= Transform.Right;
        if (input.GetKey(Key.Space)) move += Vector3.UnitY;
        if (input.GetKey(Key.C)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        float speed = Speed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? FastMultiplier : 1f);
        // Real time, so the camera still flies while a game in the same scene is paused.
        Transform.Position += Vector3.Normalize(move) * speed * Time.UnscaledDeltaTime;
    }
}
