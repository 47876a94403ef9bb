using System.Numerics;
using Strikeline.Platform.Physics;

namespace Strikeline.Platform.Kit;

/// <summary>
/// Moves the player's capsule from the input record: walk, sprint, crouch, prone and jump, with
/// gravity, head bob and footsteps. Leaning tilts a lean point (the camera's parent) sideways.
/// </summary>
public sealed class FPSWalker : Component
{
    public float walkSpeed = 4.2f;
    public float sprintSpeed = 6.5f;
    public float crouchSpeed = 2.2f;
    public float proneSpeed = 1f;
    public float jumpSpeed = 4.8f;
    public float gravity = 18f;

    public float standingHeight = 1.8f;
    public float crouchHeight = 1.2f;
    public float proneHeight = 0.6f;

    /// <summary>Eye height above the feet while standing; scaled with the capsule height.</summary>
    public float eyeHeight = 1.65f;

    /// <summary>Set while sprinting (by the input, or by the level's automatic walk).</summary>
    public bool sprinting;

    /// <summary>Set for a standing level: the body keeps its place (turning, crouching and leaning still work).</summary>
    public bool frozen;
    public bool crouched;
    public bool prone;

    /// <summary>Game time the player last came down from a fall or a jump (hearing enemies read it).</summary>
    public float dropTime = float.NegativeInfinity;

    /// <summary>-1 leaning left, 1 right, eased in between.</summary>
    public float leanAmount;
    public float leanDistance = 0.45f;
    public float leanAngle = 12f;

    /// <summary>The point the camera hangs from; leaning moves it.</summary>
    public Transform? leanPoint;

    /// <summary>A small collider on the lean point, so a leaning head can be hit.</summary>
    public Collider? leanCollider;

    public float bobAmount = 0.045f;
    public float stepDistance = 2.1f;

    public KitInput? input;
    public FPSPlayer? player;
    public CharacterMotor? motor;

    /// <summary>The eye's local height this frame, bob included.</summary>
    public float EyeLocalHeight { get; private set; }

    public Vector3 Velocity => motor?.Velocity ?? Vector3.Zero;

    public bool IsGrounded => motor?.IsGrounded ?? false;

    private Vector3 _horizontal;
    private float _vertical;
    private float _bobPhase;
    private float _stepAccumulator;
    private int _stepIndex;
    private bool _wasGrounded = true;
    private float _eyeHeightNow;

    public override int FrameOrder => -40;

    protected internal override void OnStarted()
    {
        input ??= GetComponent<KitInput>();
        player ??= GetComponent<FPSPlayer>();
        motor ??= GetComponent<CharacterMotor>();
        _eyeHeightNow = eyeHeight;
        EyeLocalHeight = eyeHeight;
    }

    protected internal override void OnFrame()
    {
        if (motor == null || input == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        bool alive = player == null || !player.IsDead;

        UpdateStance(alive);

        float speed = prone ? proneSpeed : crouched ? crouchSpeed : walkSpeed;
        var stick = new Vector2(alive && !frozen ? input.moveX : 0f, alive && !frozen ? input.moveY : 0f);
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        bool wantSprint = alive && (sprinting || input.sprintHold) && !crouched && !prone && stick.Y > 0.1f;
        if (wantSprint) speed = sprintSpeed;
        // The flag lasts a frame: whoever wants sprinting (the level's automatic walk) sets it every frame.
        sprinting = false;

        var wish = (Transform.Right * stick.X + Transform.Forward * stick.Y) * speed;
        wish.Y = 0f;
        float accel = motor.IsGrounded ? 12f : 3f;
        _horizontal = MathUtil.MoveTowards(_horizontal, wish, accel * speed * dt);

        if (motor.IsGrounded)
        {
            _vertical = -2f;
            if (alive && !frozen && input.jumpPress && !crouched && !prone) _vertical = jumpSpeed;
        }
        else
        {
            _vertical -= gravity * dt;
        }
        var flags = motor.Move(new Vector3(_horizontal.X, _vertical, _horizontal.Z) * dt);
        if ((flags & CollisionFlags.Above) != 0 && _vertical > 0f) _vertical = 0f;

        if (motor.IsGrounded && !_wasGrounded)
        {
            dropTime = Time.Now;
            KitAudio.Play(SurfaceMaterial.StepSound(GroundSurface(), 0), Transform.Position, 0.7f);
        }
        _wasGrounded = motor.IsGrounded;

        Bob(dt);
        Lean(dt, alive);
    }

    private void UpdateStance(bool alive)
    {
        bool wantProne = alive && input!.proneHold;
        bool wantCrouch = alive && input!.crouchHold && !wantProne;
        float target = wantProne ? proneHeight : wantCrouch ? crouchHeight : standingHeight;
        if (MathF.Abs(motor!.Height - target) > 0.001f && motor.TrySetHeight(target))
        {
            prone = wantProne;
            crouched = wantCrouch;
        }
        else if (MathF.Abs(motor.Height - target) <= 0.001f)
        {
            prone = wantProne;
            crouched = wantCrouch;
        }
        // Standing up under a low ceiling is refused: the stance stays as it was.
        float eyeTarget = eyeHeight * (motor.Height / standingHeight);
        _eyeHeightNow = MathUtil.MoveTowards(_eyeHeightNow, eyeTarget, 4f * Time.DeltaTime);
    }

    private void Bob(float dt)
    {
        var flat = new Vector2(_horizontal.X, _horizontal.Z);
        float speed = motor!.IsGrounded ? flat.Length() : 0f;
        float bob = 0f;
        if (speed > 0.2f)
        {
            _bobPhase += speed / stepDistance * MathF.PI * dt;
            bob = MathF.Sin(_bobPhase * 2f) * bobAmount * MathF.Min(1f, speed / walkSpeed);
            _stepAccumulator += speed * dt;
            if (_stepAccumulator >= stepDistance)
            {
                _stepAccumulator = 0f;
                _stepIndex = _stepIndex % 4 + 1;
                KitAudio.Play(SurfaceMaterial.StepSound(GroundSurface(), _stepIndex - 1), Transform.Position, crouched || prone ? 0.25f : 0.5f);
            }
        }
        EyeLocalHeight = _eyeHeightNow + bob;
    }

    /// <summary>What the boots stand on, asked only when a step sounds.</summary>
    private SurfaceKind GroundSurface()
    {
        var feet = motor!.FeetPosition;
        return Physics.Physics.Raycast(feet + Vector3.UnitY * 0.2f, -Vector3.UnitY, out var hit, 0.6f, motor.CollisionMask, Physics.QueryTriggers.Ignore)
            ? SurfaceMaterial.Of(hit.Collider, hit.Rigidbody)
            : SurfaceKind.Soft;
    }

    private void Lean(float dt, bool alive)
    {
        float target = 0f;
        if (alive && input!.leanLeftHold) target -= 1f;
        if (alive && input!.leanRightHold) target += 1f;
        leanAmount = MathUtil.MoveTowards(leanAmount, target, 5f * dt);
        if (leanPoint == null) return;
        leanPoint.LocalPosition = new Vector3(leanAmount * leanDistance, EyeLocalHeight - MathF.Abs(leanAmount) * 0.08f - (player?.ViewDrop ?? 0f), 0f);
        leanPoint.LocalRotation = MathUtil.Euler(0f, 0f, -leanAmount * leanAngle);
    }
}
