using System.Numerics;

namespace Strikeline.Platform.Animation;

/// <summary>The hit reaction playing most strongly.</summary>
public enum HumanoidHit
{
    None,
    Hit1,
    Hit2,
    Hit3,
    Crouched,
}

/// <summary>
/// Poses a <see cref="HumanoidBuilder"/> figure from its <see cref="Animator"/>'s soldier parameters:
/// breathing at rest, a walk and run cycle whose stride and rate follow "Forwards", crouching, the aim
/// pose while "Engaging", and one-shot gestures for the triggers (a recoil kick per "Fire" while
/// aiming, reloading, firing a rocket, three hit reactions and a crouched one). Every weight eases in
/// and out over time. A trigger is consumed when its gesture can start; until then it stays set.
/// Poses are the parts' local rotations (and the hips' height), written late in the frame.
/// </summary>
public sealed partial class HumanoidPoser : Component
{
    private const int PartCount = 12;
    private const float FireInterval = 0.1f;
    private const float ThighLength = 0.45f;
    private const float ShinLength = 0.45f;

    // Each part's joint to its parent (none for the hips and the gun), indexed as the parts.
    private static readonly HumanoidJoint?[] JointOfPart = HumanoidParts.All.Select(p => HumanoidBuilder.Joints.FirstOrDefault(j => j.Child == p)).ToArray();

    private readonly Transform?[] _parts = new Transform?[PartCount];
    private readonly Vector3[] _restPosition = new Vector3[PartCount];
    private readonly Vector3[] _pose = new Vector3[PartCount];
    private readonly ActionTrack _fire = new(0.03f, 0.15f, 0.12f);
    private readonly ActionTrack _reload = new(0.25f, 1.6f, 0.35f);
    private readonly ActionTrack _rocket = new(0.2f, 1.1f, 0.35f);
    private readonly ActionTrack _hit1 = new(0.07f, 0.6f, 0.4f);
    private readonly ActionTrack _hit2 = new(0.07f, 0.6f, 0.4f);
    private readonly ActionTrack _hit3 = new(0.07f, 0.7f, 0.45f);
    private readonly ActionTrack _hitCrouched = new(0.07f, 0.55f, 0.35f);
    private Animator? _animator;
    private bool _ready;
    private bool _posed;
    private float _crouch, _aim, _sprint, _speed, _side, _phase, _clock, _breathOffset;
    private Vector3 _hipsOffset;
    private int _slot;

    // A sphere round the standing figure, in its root's space, for the view test.
    private static readonly Vector3 BoundsCentre = new(0f, 0.9f, 0f);
    private const float BoundsRadius = 1.3f;

    /// <summary>Seconds a pose weight takes to go from 0 to 1.</summary>
    public float BlendTime { get; set; } = 0.25f;

    /// <summary>"Forwards" of a full walking stride.</summary>
    public float WalkSpeed { get; set; } = 1.5f;

    /// <summary>"Forwards" of a full running stride.</summary>
    public float RunSpeed { get; set; } = 4f;

    public float CrouchWeight => _crouch;
    public float AimWeight => _aim;
    public float SprintWeight => _sprint;

    /// <summary>Smoothed "Forwards" the cycle runs at.</summary>
    public float LocomotionSpeed => _speed;

    /// <summary>Swing of the thighs either side of their stance, in degrees.</summary>
    public float StrideDegrees { get; private set; }

    /// <summary>Steps per second of each leg's cycle.</summary>
    public float CycleRate { get; private set; }

    public float FireWeight => _fire.Weight;
    public float ReloadWeight => _reload.Weight;
    public float RocketWeight => _rocket.Weight;
    public float HitWeight => MathF.Max(MathF.Max(_hit1.Weight, _hit2.Weight), MathF.Max(_hit3.Weight, _hitCrouched.Weight));

    public HumanoidHit CurrentHit
    {
        get
        {
            var best = HumanoidHit.None;
            float w = 0f;
            Pick(_hit1, HumanoidHit.Hit1);
            Pick(_hit2, HumanoidHit.Hit2);
            Pick(_hit3, HumanoidHit.Hit3);
            Pick(_hitCrouched, HumanoidHit.Crouched);
            return best;

            void Pick(ActionTrack t, HumanoidHit h)
            {
                if (t.Weight > w)
                {
                    w = t.Weight;
                    best = h;
                }
            }
        }
    }

    public int FiresPlayed { get; private set; }
    public int ReloadsPlayed { get; private set; }
    public int RocketsPlayed { get; private set; }
    public int HitsPlayed { get; private set; }

    /// <summary>True once the figure's parts and an animator were found.</summary>
    public bool IsBound => _ready;

    /// <summary>Finds the parts and the animator again (after the figure was rebuilt).</summary>
    public bool Rebind()
    {
        _ready = false;
        _posed = false;
        var root = Transform;
        for (int i = 0; i < PartCount; i++)
        {
            var t = root.FindDeep(HumanoidParts.All[i]);
            if (t == null)
            {
                Log.Warning($"{this}: no part named '{HumanoidParts.All[i]}'; the figure is not posed.");
                return false;
            }
            _parts[i] = t;
        }
        _animator = GetComponent<Animator>() ?? GetComponentInParent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        if (_animator == null)
        {
            Log.Warning($"{this}: no animator on the figure or above it; the figure is not posed.");
            return false;
        }
        for (int i = 0; i < PartCount; i++) _restPosition[i] = HumanoidBuilder.RestPivot(HumanoidParts.All[i]);
        _ready = true;
        return true;
    }

    protected internal override void OnStarted()
    {
        // Cosmetic offsets so that a squad does not breathe and step in lockstep.
        var rng = SceneObject.Engine.CosmeticRandom;
        _breathOffset = rng.Range(0f, MathF.Tau);
        _phase = rng.Range(0f, MathF.Tau);
        _slot = (int)(_phase / MathF.Tau * 4f) & 3;
        Rebind();
    }

    protected internal override void OnLateFrame()
    {
        if (!_ready) return;
        float dt = SceneObject.Engine.Time.DeltaTime;
        // Paused: the pose already written stands.
        if (dt <= 0f && _posed) return;
        if (dt > 0f) Advance(dt);
        // Far or out of view: the timing above ran, the writing waits (see PoseDetail).
        var engine = SceneObject.Engine;
        if (_posed && dt > 0f && !PoseDetail.Of(engine).ShouldPose(engine, Transform.TransformPoint(BoundsCentre), BoundsRadius, _slot)) return;
        Compose();
        Apply();
        _posed = true;
    }

    // ---- time -------------------------------------------------------------------------------

    private void Advance(float dt)
    {
        var a = _animator!;
        float forwards = MathF.Min(MathF.Abs(ReadFloat(a, SoldierAnimation.ForwardsHash)), 20f);
        float side = Math.Clamp(ReadFloat(a, SoldierAnimation.HorizontalHash), -20f, 20f);
        float rate = BlendTime > 0f ? dt / BlendTime : 1f;
        _crouch = MathUtil.MoveTowards(_crouch, ReadBool(a, SoldierAnimation.CrouchingHash) ? 1f : 0f, rate);
        _aim = MathUtil.MoveTowards(_aim, ReadBool(a, SoldierAnimation.EngagingHash) ? 1f : 0f, rate);
        _sprint = MathUtil.MoveTowards(_sprint, ReadBool(a, SoldierAnimation.SprintingHash) ? 1f : 0f, rate);
        float follow = 1f - MathF.Exp(-dt / MathF.Max(1e-3f, BlendTime * 0.5f));
        _speed += (forwards - _speed) * follow;
        _side += (side - _side) * follow;

        // Longer and quicker steps as the speed rises.
        CycleRate = 0.6f + 0.3f * MathF.Min(_speed, 5f) + 0.2f * _sprint;
        _phase = (_phase + MathF.Tau * CycleRate * dt) % MathF.Tau;
        _clock += dt;

        if ((!_fire.Active || _fire.Time >= FireInterval) && _aim >= 0.5f && Consume(a, SoldierAnimation.FireHash))
        {
            _fire.Start();
            FiresPlayed++;
        }
        if (!_reload.Active && Consume(a, SoldierAnimation.ReloadingHash))
        {
            _reload.Start();
            ReloadsPlayed++;
        }
        if (!_rocket.Active && Consume(a, SoldierAnimation.RocketFireHash))
        {
            _rocket.Start();
            RocketsPlayed++;
        }
        StartHit(a, SoldierAnimation.HitWhileCrouchHash, _hitCrouched);
        StartHit(a, SoldierAnimation.Hit1Hash, _hit1);
        StartHit(a, SoldierAnimation.Hit2Hash, _hit2);
        StartHit(a, SoldierAnimation.Hit3Hash, _hit3);

        _fire.Advance(dt);
        _reload.Advance(dt);
        _rocket.Advance(dt);
        _hit1.Advance(dt);
        _hit2.Advance(dt);
        _hit3.Advance(dt);
        _hitCrouched.Advance(dt);
    }

    private void StartHit(Animator a, int hash, ActionTrack track)
    {
        // A new hit always plays at once, as a reaction from any state would.
        if (!Consume(a, hash)) return;
        track.Start();
        HitsPlayed++;
    }

    // Parameters the controller lacks read as rest values, without a warning every frame.
    private static float ReadFloat(Animator a, int hash) => a.HasParameter(hash) ? a.GetFloat(hash) : 0f;

    private static bool ReadBool(Animator a, int hash) => a.HasParameter(hash) && a.GetBool(hash);

    private static bool Consume(Animator a, int hash) => a.HasParameter(hash) && a.ConsumeTrigger(hash);

    private static float Smooth(float w) => w * w * (3f - 2f * w);

    // ---- writing ----------------------------------------------------------------------------

    private void Apply()
    {
        for (int i = 0; i < PartCount; i++)
        {
            if (i == HumanoidParts.GunIndex) continue;
            var rotation = MathUtil.Euler(_pose[i]);
            // Gestures stack on the stance; whatever they add, no joint goes past the ragdoll's limit.
            if (JointOfPart[i] is { } joint) rotation = joint.Clamp(rotation);
            _parts[i]!.LocalRotation = rotation;
        }
        // The gun's pose is its aim in the figure's own frame, whatever the body and arm do: undo
        // the turns of the chain that holds it.
        var chain = _parts[HumanoidParts.HipsIndex]!.LocalRotation * _parts[HumanoidParts.TorsoIndex]!.LocalRotation
                    * _parts[HumanoidParts.UpperArmRIndex]!.LocalRotation * _parts[HumanoidParts.LowerArmRIndex]!.LocalRotation;
        var aim = MathUtil.Euler(_pose[HumanoidParts.GunIndex]);
        _parts[HumanoidParts.GunIndex]!.LocalRotation = Quaternion.Inverse(chain) * aim;
        _parts[HumanoidParts.HipsIndex]!.LocalPosition = _restPosition[HumanoidParts.HipsIndex] + _hipsOffset;
    }
}
