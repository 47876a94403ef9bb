using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using InputAxes = Strikeline.Platform.Input.Input;
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Game.Player;

// The controller keeps the name it is known by in the game's design; the compiler only warns that
// an all-lower-case name could one day be a keyword.
#pragma warning disable CS8981

/// <summary>
/// A self-contained first-person character beside the kit's: walks, runs, crouches, jumps and
/// climbs ladders on a capsule, falls under its own gravity and is hurt by long falls, keeps its own
/// regenerating hit points with a text read-out and a red pain flash, and feeds "grounded", "speed"
/// and "jump" to the weapon and head animators. Its siblings on the same object: the look
/// (<see cref="PlayerLook"/>, told when it climbs), the weapon selector (<see cref="WeaponSelector"/>,
/// hiding the weapons while it climbs) and, on <see cref="recoilCamera"/>, the camera recoil
/// (<see cref="CameraRecoil"/>, which takes a "dorecoil" request on damage). The level flow does not
/// use it; the LadderTower developer scene does.
/// </summary>
public sealed class playercontroller : Component
{
    public bool respondstoInput = true;
    public Transform? mycamera;
    private Transform? reference;
    public float jumpHeight = 2f;
    public float jumpinterval = 1.5f;
    private float nextjump = 1.2f;
    private float maxhitpoints = 1000f;
    private float hitpoints = 1000f;
    public float regen = 100f;
    public UiText? healthtext;
    public AudioClip?[] hurtsounds = [];
    public UiImage? painflashtexture;
    public Transform? recoilCamera;
    public float gravity = 20f;
    public float rotatespeed = 4f;
    private float speed;
    public float normalspeed = 4f;
    public float runspeed = 8f;
    public float crouchspeed = 1f;
    public float crouchHeight = 1f;
    public float normalHeight = 2f;
    private bool crouching;
    public float camerahighposition = 1.75f;
    public float cameralowposition = 0.9f;
    public float dampTime = 2f;
    public float smoothSpeed = 2f;
    public bool climbladder;
    public Quaternion ladderRotation = Quaternion.Identity;
    public Vector3 ladderposition;
    public Vector3 ladderforward = -Vector3.UnitZ;
    public Vector3 climbdirection = Vector3.UnitY;
    public float climbspeed = 2f;
    public bool canclimb = true;
    public bool canrun = true;
    public bool canrun2 = true;
    public bool running;
    public AudioSource? myAudioSource;
    public AudioSource? myAudioSource2;
    public AudioClip? walkloop;
    public AudioClip? runloop;
    public AudioClip? crouchloop;
    public AudioClip? climbloop;
    public AudioClip? jumpclip;
    public AudioClip? landclip;
    public bool hideselectedweapon;
    public float falldamage;
    public float falltreshold = 2f;

    /// <summary>The template spawned in place of the character when it dies.</summary>
    public string? Deadplayer;

    public Transform? weaponroot;
    public Transform? head;
    /// <summary>Layers tested above the head before crouching or standing up (the world by default, never the player).</summary>
    public int mask = 1;

    private Animator? _weaponAnimator;
    private Animator? _headAnimator;
    private CharacterMotor? _controller;
    private PlayerLook? _look;
    private WeaponSelector? _selector;
    private Vector3 _movement;
    private float _airTime;
    private bool _wasGrounded = true;
    private float _cameraTarget;
    private float _speedVelocity;
    private float _landCooldown;

    /// <summary>Hit points now (the maximum is 1000).</summary>
    public float HitPoints => hitpoints;

    public float MaxHitPoints => maxhitpoints;

    public bool Crouching => crouching;

    /// <summary>Seconds in the air so far (0 on the ground and on a ladder).</summary>
    public float AirTime => _airTime;

    /// <summary>On a ladder this frame, climbing.</summary>
    public bool Climbing { get; private set; }

    /// <summary>The overlay's alpha as it fades (0 at full health).</summary>
    public float PainAlpha { get; private set; }

    protected override void OnCreated()
    {
        reference = new SceneObject("reference").Transform;
        _weaponAnimator = weaponroot?.SceneObject.GetComponent<Animator>();
        _headAnimator = head?.SceneObject.GetComponent<Animator>();
        _controller = GetComponent<CharacterMotor>();
        _look = GetComponent<PlayerLook>();
        _selector = GetComponent<WeaponSelector>();
    }

    protected override void OnDestroyed()
    {
        if (reference != null && !reference.SceneObject.IsDestroyed) Destroy(reference.SceneObject);
    }

    protected override void OnStarted()
    {
        speed = normalspeed;
        PainAlpha = 0f;
        SetPainAlpha();
        _cameraTarget = camerahighposition;
    }

    /// <summary>Crouch or stand, unless something is within 2.2 units above.</summary>
    public void crouchcheck()
    {
        var up = Transform.Position;
        if (!PhysicsQueries.Raycast(up, Vector3.UnitY, out _, 2.2f, mask)) crouching = !crouching;
    }

    protected override void OnFrame()
    {
        if (_controller == null || reference == null) return;
        float dt = Time.DeltaTime;
        var camera = mycamera ?? Camera.Main?.Transform;

        // 1. The camera's yaw orients the movement.
        float yaw = camera != null ? YawOf(camera.Rotation) : 0f;
        reference.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var forward = reference.Forward;
        var right = new Vector3(-forward.Z, 0f, forward.X);
        float h = respondstoInput ? InputAxes.GetAxisRaw("Horizontal") : 0f;
        float v = respondstoInput ? InputAxes.GetAxisRaw("Vertical") : 0f;
        var local = Vector3.Transform(_controller.Velocity, Quaternion.Inverse(Transform.Rotation));
        float localSpeed = new Vector2(local.X, local.Z).Length();
        bool grounded = _controller.IsGrounded;
        bool moving = speed > 0f && localSpeed / speed >= 0.1f;

        Climbing = climbladder && !grounded && canclimb;
        if (Climbing)
        {
            // 2. On a ladder: up and down it, drawn onto its line, weapons away.
            hideselectedweapon = true;
            _airTime = 0f;
            crouching = false;
            if (moving || MathF.Abs(v) > 0.1f) Loop(climbloop);
            else myAudioSource?.Stop();
            var toLadder = ladderposition - Transform.Position;
            var pull = toLadder.Length() > 0.05f ? Vector3.Normalize(toLadder) : Vector3.Zero;
            _look?.Climbing(ladderforward);
            _movement = (Unit(climbdirection * v) + pull) * climbspeed;
        }
        else
        {
            // 3. Walking, or in the air.
            hideselectedweapon = false;
            _look?.Climbing(null);
            var target = Unit(right * h + forward * v);
            if (grounded)
            {
                _airTime = 0f;
                if (respondstoInput && InputAxes.GetButtonDown("Crouch")) crouchcheck();
                float height = crouching ? crouchHeight : normalHeight;
                _controller.Height = height;
                _controller.Center = new Vector3(0f, height * 0.5f, 0f);
                canrun = canclimb = !crouching;
                _cameraTarget = crouching ? cameralowposition : camerahighposition;
                // Kept pressed to the ground, so walking off an edge starts a fall from rest.
                _movement.Y = -1f;
                if (respondstoInput && InputAxes.GetButton("Jump") && Time.Now >= nextjump)
                {
                    nextjump = Time.Now + jumpinterval;
                    _movement.Y = jumpHeight;
                    OneShot(jumpclip);
                    SetJump(true);
                    if (crouching) crouchcheck();
                }
                else SetJump(false);
                if (moving) Loop(speed >= runspeed ? runloop : speed <= crouchspeed ? crouchloop : walkloop);
                else myAudioSource?.Pause();
            }
            else
            {
                _airTime += dt;
                _movement.Y -= gravity * dt;
                nextjump = Time.Now + jumpinterval;
                myAudioSource?.Pause();
            }
            running = respondstoInput && InputAxes.GetButton("Fire2") && canrun && canclimb && v > 0.5f;
            speed = running ? runspeed : crouching ? crouchspeed : normalspeed;
            var horizontal = respondstoInput ? target * speed : Vector3.Zero;
            _movement.X = horizontal.X;
            _movement.Z = horizontal.Z;
        }

        // 4. Dead: the body takes the character's place.
        if (hitpoints <= 0f)
        {
            WeaponSpawn.Spawn(Deadplayer, Transform.Position, Transform.Rotation);
            Destroy(SceneObject);
            return;
        }

        // 5. The camera rises or sinks to its height.
        if (camera != null && camera.Parent == Transform)
        {
            var p = camera.LocalPosition;
            p.Y += (_cameraTarget - p.Y) * MathF.Min(1f, dt * 4f);
            camera.LocalPosition = p;
        }

        // 6. The animators.
        float damped = MathUtil.SmoothDamp(_weaponAnimator?.GetFloat("speed") ?? _headAnimator?.GetFloat("speed") ?? 0f, localSpeed, ref _speedVelocity, dampTime, 0.1f);
        foreach (var a in Animators())
        {
            a.SetBool("grounded", grounded);
            a.SetFloat("speed", damped);
        }

        // 7. Move.
        var flags = _controller.Move(_movement * dt);
        if ((flags & CollisionFlags.Above) != 0 && _movement.Y > 0f) _movement.Y = 0f;

        // 8. Landing hurts after a long fall; leaving the ground sounds a jump.
        bool now = _controller.IsGrounded;
        if (now && !_wasGrounded)
        {
            if (_airTime > falltreshold) Damage(_airTime * falldamage * 2f);
            if (myAudioSource is not { IsPlaying: true } && Time.Now >= _landCooldown) OneShot(landclip);
            _landCooldown = Time.Now + 0.8f;
        }
        else if (!now && _wasGrounded) OneShot(jumpclip);
        _wasGrounded = now;

        // 9. Regeneration, up to the maximum.
        if (hitpoints < maxhitpoints) hitpoints = MathF.Min(maxhitpoints, hitpoints + regen * dt);

        // 10. The read-out and the pain flash.
        if (healthtext != null) healthtext.Text = MathF.Round(hitpoints / 10f, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture);
        float alphaTarget = Math.Clamp(1f - hitpoints / 1000f, 0f, 1f);
        PainAlpha += (alphaTarget - PainAlpha) * MathF.Min(1f, dt / 0.5f);
        SetPainAlpha();
    }

    /// <summary>A hit: the camera recoils by a third of it, a pain sound plays, and the hit points drop.</summary>
    public void Damage(float damage)
    {
        recoilCamera?.SceneObject.SendMessage("dorecoil", damage / 3f);
        if (myAudioSource is not { IsPlaying: true } && hitpoints >= 0f && hurtsounds.Length > 1)
        {
            // Entry 0 holds the last one played, so the same sound never plays twice in a row.
            int i = Rng.Cosmetic.Range(1, hurtsounds.Length);
            var clip = hurtsounds[i];
            if (myAudioSource2 != null && clip != null)
            {
                myAudioSource2.Pitch = 0.9f + Rng.Cosmetic.Value * 0.1f;
                myAudioSource2.PlayOneShot(clip);
            }
            hurtsounds[i] = hurtsounds[0];
            hurtsounds[0] = clip;
        }
        hitpoints -= damage;
    }

    private IEnumerable<Animator> Animators()
    {
        if (_weaponAnimator != null) yield return _weaponAnimator;
        if (_headAnimator != null) yield return _headAnimator;
    }

    private void SetJump(bool jump)
    {
        _weaponAnimator?.SetBool("jump", jump);
        _headAnimator?.SetBool("jump", jump);
    }

    private void SetPainAlpha()
    {
        if (painflashtexture == null) return;
        var c = painflashtexture.Color;
        painflashtexture.Color = new Color(c.R, c.G, c.B, PainAlpha);
    }

    private void Loop(AudioClip? clip)
    {
        if (myAudioSource == null || clip == null) return;
        if (myAudioSource.Clip != clip)
        {
            myAudioSource.Clip = clip;
            myAudioSource.Loop = true;
            myAudioSource.Play();
        }
        else if (myAudioSource.IsPaused) myAudioSource.UnPause();
        else if (!myAudioSource.IsPlaying) myAudioSource.Play();
    }

    private void OneShot(AudioClip? clip)
    {
        if (myAudioSource2 != null && clip != null) myAudioSource2.PlayOneShot(clip);
    }

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    internal static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        return MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
    }
}
#pragma warning restore CS8981
