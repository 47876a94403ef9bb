using System.Numerics;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Kit;

/// <summary>
/// Poses a weapon's model in the view every frame: at the hip or aimed, lowered while the inventory
/// switches (and once the player is dead), kicked back by recoil, tilted through a reload, swung for
/// a melee blow, drawn back and thrown for a grenade, swaying against the look and bobbing with the
/// walk. It also flashes the muzzle on every shot. The model lives under the view-model camera, so
/// it never sinks into walls.
/// </summary>
public sealed class WeaponViewModel : Component
{
    /// <summary>Where the model sits at the hip and when aimed, in the view-model camera's space.</summary>
    public Vector3 hipPosition = new(0.2f, -0.2f, -0.42f);
    public Vector3 aimPosition = new(0f, -0.12f, -0.34f);

    /// <summary>Turn of the model at the hip, in degrees (pitch, yaw, roll).</summary>
    public Vector3 hipEuler;

    /// <summary>How far a shot pushes the model back, and tips it up, per unit of the weapon's recoil.</summary>
    public float kickBack = 0.03f;
    public float kickPitch = 2.5f;

    public float aimSpeed = 7f;
    public float swayAmount = 0.0025f;
    public float bobAmount = 0.012f;

    /// <summary>A scoped weapon's model goes out of sight once aimed: the player looks through the scope.</summary>
    public bool hideWhenScoped = true;

    public float muzzleFlashSize = 0.13f;

    /// <summary>The posed part (the weapon object itself stays at the view's origin).</summary>
    public Transform? model;

    /// <summary>The end of the barrel: tracers and flashes start here.</summary>
    public Transform? muzzle;

    /// <summary>The flash drawn over the model on the view-model layer.</summary>
    public Billboard? flash;

    /// <summary>Parts hidden once a grenade has left the hand.</summary>
    public SceneObject? thrownPart;

    public FPSWeapon? weapon;

    /// <summary>0 at the hip, 1 fully aimed.</summary>
    public float AimBlend { get; private set; }

    public bool Scoped => weapon is { hasScope: true } && hideWhenScoped && AimBlend > 0.9f;

    public bool HasMuzzle => muzzle != null;

    /// <summary>
    /// The world point at which the main camera sees the muzzle. The view-model camera keeps its own
    /// field of view while the main one zooms, so the point is scaled across from one to the other.
    /// </summary>
    public Vector3 MuzzleWorldPoint
    {
        get
        {
            var eye = _mainCamera?.Transform ?? _viewCamera?.Transform;
            if (muzzle == null || eye == null) return Transform.Position;
            if (Scoped) return eye.Position + eye.Forward * 0.5f - eye.Up * 0.06f;
            var space = _viewCamera?.Transform ?? eye;
            var local = space.InverseTransformPoint(muzzle.Position);
            float k = 1f;
            if (_viewCamera != null && _mainCamera != null && _viewCamera != _mainCamera)
            {
                k = MathF.Tan(_mainCamera.FieldOfView * 0.5f * MathUtil.Deg2Rad) / MathF.Tan(_viewCamera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            }
            return space.TransformPoint(new Vector3(local.X * k, local.Y * k, local.Z));
        }
    }

    private WeaponInventory? _inventory;
    private FPSWalker? _walker;
    private KitInput? _input;
    private FPSPlayer? _player;
    private GrenadeThrower? _thrower;
    private Camera? _viewCamera;
    private Camera? _mainCamera;
    private Vector2 _sway;
    private float _swayYaw;
    private float _bobPhase;
    private float _bobWeight;
    private float _sprint;
    private float _dead;
    private float _reloadClock;
    private bool _hidden;
    private bool _flashOn;

    protected internal override void OnCreated()
    {
        weapon ??= GetComponent<FPSWeapon>();
        _inventory = GetComponentInParent<WeaponInventory>();
        _walker = GetComponentInParent<FPSWalker>();
        _input = GetComponentInParent<KitInput>();
        _player = GetComponentInParent<FPSPlayer>();
        _thrower = GetComponentInParent<GrenadeThrower>();
        _viewCamera = GetComponentInParent<Camera>();
        _mainCamera = _player?.view?.SceneObject.GetComponent<Camera>() ?? _viewCamera;
    }

    protected internal override void OnEnabled()
    {
        if (weapon != null) weapon.Fired += OnFired;
        AimBlend = 0f;
        _reloadClock = 0f;
        SetHidden(false);
        if (thrownPart != null) thrownPart.SetActive(true);
    }

    protected internal override void OnDisabled()
    {
        if (weapon != null) weapon.Fired -= OnFired;
        SetFlash(false);
    }

    private void OnFired(FPSWeapon w)
    {
        if (w.kind is WeaponKind.Melee or WeaponKind.Unarmed || muzzle == null) return;
        var eye = _mainCamera?.Transform ?? Transform;
        EffectSystem.Of(SceneObject.Engine).MuzzleFlash(MuzzleWorldPoint, eye.Forward, muzzleFlashSize);
    }

    protected internal override void OnLateFrame()
    {
        if (model == null || weapon == null) return;
        float dt = Time.DeltaTime;
        float now = Time.Now;

        AimBlend = MathUtil.MoveTowards(AimBlend, weapon.Aiming ? 1f : 0f, aimSpeed * dt);
        float aim = Smooth(AimBlend);
        _dead = MathUtil.MoveTowards(_dead, _player is { IsDead: true } ? 1f : 0f, 2f * dt);
        float lower = MathF.Max(Smooth(_inventory?.LowerAmount ?? 0f), _dead);

        var pos = Vector3.Lerp(hipPosition, aimPosition, aim);
        var euler = hipEuler * (1f - aim);

        // Sway: the model lags behind the look, a little.
        var look = _input != null ? new Vector2(_input.lookX, _input.lookY) : Vector2.Zero;
        var swayTarget = Vector2.Clamp(-look * swayAmount, new Vector2(-0.035f), new Vector2(0.035f)) * (1f - 0.7f * aim);
        float follow = 1f - MathF.Exp(-10f * dt);
        _sway = Vector2.Lerp(_sway, swayTarget, follow);
        _swayYaw += (Math.Clamp(-look.X * 0.5f, -4f, 4f) * (1f - 0.7f * aim) - _swayYaw) * follow;
        pos += new Vector3(_sway.X, _sway.Y, 0f);
        euler.Y += _swayYaw;

        // Bob and the sprint carry follow the walker.
        float speed = 0f;
        bool grounded = true;
        if (_walker != null)
        {
            var v = _walker.Velocity;
            speed = new Vector2(v.X, v.Z).Length();
            grounded = _walker.IsGrounded;
        }
        float walkSpeed = _walker?.walkSpeed ?? 4f;
        _bobWeight = MathUtil.MoveTowards(_bobWeight, grounded ? MathF.Min(1.3f, speed / walkSpeed) : 0f, 4f * dt);
        _bobPhase += speed * dt * 1.9f;
        float bob = bobAmount * _bobWeight * (1f - 0.75f * aim);
        pos += new Vector3(MathF.Sin(_bobPhase) * bob, -MathF.Abs(MathF.Cos(_bobPhase)) * bob * 0.8f, 0f);
        pos.Y += MathF.Sin(now * 1.7f) * 0.0018f * (1f - aim);
        _sprint = MathUtil.MoveTowards(_sprint, speed > walkSpeed + 0.6f && grounded && !weapon.Aiming ? 1f : 0f, 5f * dt);
        float sprint = Smooth(_sprint);
        pos += new Vector3(0.03f, -0.035f, 0.02f) * sprint;
        euler += new Vector3(-12f, 22f, 8f) * sprint;

        // Recoil: a sustained burst leans on the shoulder rather than pointing the gun at the sky.
        // Aimed, the view itself kicks up, so the gun comes straight back and its sights stay under the target.
        float kick = MathF.Min(weapon.RecoilAmount, 3f);
        pos.Z += kick * kickBack;
        euler.X += kick * kickPitch * (1f - 0.8f * aim);

        // Reload: down, tipped and rolled, and back up as the magazine goes in.
        if (weapon.Reloading) _reloadClock += dt;
        else _reloadClock = 0f;
        if (_reloadClock > 0f)
        {
            float t = MathUtil.Clamp01(_reloadClock / MathF.Max(0.1f, weapon.reloadTime));
            float g = MathF.Sin(t * MathF.PI);
            float jolt = t > 0.55f && t < 0.7f ? MathF.Sin((t - 0.55f) / 0.15f * MathF.PI) : 0f;
            pos += new Vector3(-0.03f, -0.07f, 0.03f) * g + new Vector3(0f, 0.012f, 0f) * jolt;
            euler += new Vector3(-14f, 8f, 32f) * g;
        }

        if (weapon.kind == WeaponKind.Melee) AddSwing(ref pos, ref euler, now);
        if (weapon.kind == WeaponKind.Grenade) AddThrow(ref pos, ref euler, now);

        // Lowered: out of sight below the view.
        pos += new Vector3(0.02f, -0.32f, 0.08f) * lower;
        euler.X -= 35f * lower;

        model.LocalPosition = pos;
        model.LocalRotation = MathUtil.Euler(euler);

        SetHidden(Scoped);
        UpdateFlash();
    }

    private void AddSwing(ref Vector3 pos, ref Vector3 euler, float now)
    {
        float length = weapon!.swingDelay + 0.25f;
        float p = (now - weapon.shootStartTime) / length;
        if (p < 0f || p >= 1f) return;
        float w = weapon.swingDelay / length;
        // Drawn back and up until the blow lands, then slashed across to the left.
        if (p < w)
        {
            float a = Smooth(p / w);
            pos += new Vector3(0.06f, 0.05f, 0.05f) * a;
            euler += new Vector3(25f, -30f, -20f) * a;
        }
        else
        {
            float a = Smooth((p - w) / (1f - w));
            float arc = MathF.Sin(a * MathF.PI);
            pos += Vector3.Lerp(new Vector3(0.06f, 0.05f, 0.05f), Vector3.Zero, a) + new Vector3(-0.2f, -0.02f, -0.12f) * arc;
            euler += Vector3.Lerp(new Vector3(25f, -30f, -20f), Vector3.Zero, a) + new Vector3(-10f, 55f, 15f) * arc;
        }
    }

    private void AddThrow(ref Vector3 pos, ref Vector3 euler, float now)
    {
        var thrower = _thrower;
        if (thrower == null) return;
        float since = now - thrower.StageStartTime;
        switch (thrower.Stage)
        {
            case ThrowStage.WindUp:
            {
                float a = Smooth(MathUtil.Clamp01(since / MathF.Max(0.05f, thrower.windUpTime)));
                pos += WindUpOffset * a;
                euler += WindUpTurn * a;
                thrownPart?.SetActive(true);
                break;
            }
            case ThrowStage.Released:
            {
                float a = Smooth(MathUtil.Clamp01(since / MathF.Max(0.05f, thrower.followThroughTime)));
                pos += Vector3.Lerp(WindUpOffset, ThrowOffset, a);
                euler += Vector3.Lerp(WindUpTurn, ThrowTurn, a);
                thrownPart?.SetActive(false);
                break;
            }
            case ThrowStage.Returning:
                thrownPart?.SetActive(false);
                pos += ThrowOffset;
                euler += ThrowTurn;
                break;
            default:
                thrownPart?.SetActive(true);
                break;
        }
    }

    private void UpdateFlash()
    {
        if (flash == null || weapon == null) return;
        float f = weapon.MuzzleFlash;
        bool on = f > 0.2f && !_hidden && weapon.kind is not (WeaponKind.Melee or WeaponKind.Unarmed);
        SetFlash(on);
        if (on) flash.Size = muzzleFlashSize * (0.6f + 0.6f * f);
    }

    private void SetFlash(bool on)
    {
        if (flash == null || _flashOn == on) return;
        _flashOn = on;
        flash.Enabled = on;
    }

    private void SetHidden(bool hidden)
    {
        if (_hidden == hidden || model == null) return;
        _hidden = hidden;
        model.SceneObject.SetActive(!hidden);
    }

    // The arm draws back a little and up, then follows through forward and down.
    private static readonly Vector3 WindUpOffset = new(0.025f, 0.035f, 0.05f);
    private static readonly Vector3 WindUpTurn = new(22f, -8f, -10f);
    private static readonly Vector3 ThrowOffset = new(-0.06f, -0.07f, -0.12f);
    private static readonly Vector3 ThrowTurn = new(-30f, 8f, 8f);

    private static float Smooth(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
