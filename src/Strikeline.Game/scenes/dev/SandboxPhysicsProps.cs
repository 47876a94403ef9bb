using System.Collections;
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using Strikeline.Game.Audio;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// A pyramid of crates made by <see cref="Create"/>. <see cref="FuseSeconds"/> after it is stacked, or
/// when its button is clicked, a blast at its foot throws the crates about; <see cref="LieSeconds"/>
/// later they are stacked again, and so on.
/// </summary>
public sealed class CrateStack : Component
{
    private readonly List<Rigidbody> _crates = new();
    private readonly List<Vector3> _homes = new();
    private readonly List<Collider> _caught = new();
    private readonly HashSet<Rigidbody> _pushed = new();
    private UiButton? _button;
    private Action? _onClick;

    public float CrateSize { get; private set; } = 0.7f;
    // Frames are cut to 0.1 s, so a first look of 240 frames (at most 24 s) finds the stack standing
    // however slow the window; the button is the quick way.
    public float FuseSeconds { get; set; } = 25f;
    public float LieSeconds { get; set; } = 8f;
    public float BlastImpulse { get; set; } = 110f;
    public float BlastRadius { get; set; } = 5f;

    /// <summary>A button, by its path from its root object ("Canvas/Panel/Button"), that sets the blast off.</summary>
    public string? BlastButtonPath { get; set; }

    public IReadOnlyList<Rigidbody> Crates => _crates;

    /// <summary>Where each crate sits in the stack.</summary>
    public IReadOnlyList<Vector3> Homes => _homes;

    public int Blasts { get; private set; }

    /// <summary>
    /// Where the blast goes off: at the foot of the stack, to its left on the camera's side, so the
    /// crates fly right and away rather than back into the Sandbox's middle.
    /// </summary>
    public Vector3 BlastPoint => Transform.Position + new Vector3(-0.9f, 0.2f, CrateSize);

    /// <summary>Makes the stack object at <paramref name="at"/> (on the ground) and its crates.</summary>
    public static CrateStack Create(string name, Vector3 at, int rows = 4, float crateSize = 0.7f, float crateMass = 15f)
    {
        if (rows < 1) throw new ArgumentOutOfRangeException(nameof(rows), rows, "A stack needs a row at least.");
        if (!(crateSize > 0f)) throw new ArgumentOutOfRangeException(nameof(crateSize), crateSize, "Crates need a size.");
        var engine = Engine.Current;
        var rng = engine.CosmeticRandom;
        using var _ = engine.Construct();
        var stack = SceneObject.Create<CrateStack>(name, configure: s => s.Transform.Position = at);
        stack.CrateSize = crateSize;
        float step = crateSize * 1.01f;
        for (int row = 0; row < rows; row++)
        {
            int across = rows - row;
            for (int i = 0; i < across; i++)
            {
                // Each row sits on the gaps of the one below.
                float x = (i - (across - 1) * 0.5f) * step;
                var home = at + new Vector3(x, crateSize * 0.5f + row * (crateSize + 0.002f), 0f);
                var crate = new SceneObject($"{name} Crate {stack._crates.Count}");
                crate.Transform.Position = home;
                crate.Transform.LocalScale = new Vector3(crateSize);
                var r = crate.AddComponent<MeshRenderer>();
                r.Shape = PrimitiveShape.Box;
                float shade = rng.Range(0.85f, 1.1f);
                r.Color = new Color(0.62f * shade, 0.45f * shade, 0.26f * shade);
                crate.AddComponent<BoxCollider>();
                var rb = crate.AddComponent<Rigidbody>();
                rb.Mass = crateMass;
                rb.Friction = 0.7f;
                stack._crates.Add(rb);
                stack._homes.Add(home);
            }
        }
        return stack;
    }

    protected override void OnStarted()
    {
        StartRoutine("Blasts", Cycle(blasted: false));
        if (BlastButtonPath == null) return;
        _button = SceneObject.Engine.Find(BlastButtonPath)?.GetComponent<UiButton>();
        if (_button == null)
        {
            Log.Warning($"{this}: no button at '{BlastButtonPath}'; the stack goes off on its timer only.");
            return;
        }
        _onClick = () =>
        {
            Blast();
            StopRoutine("Blasts");
            StartRoutine("Blasts", Cycle(blasted: true));
        };
        _button.OnClick += _onClick;
    }

    protected override void OnDestroyed()
    {
        if (_button != null && _onClick != null) _button.OnClick -= _onClick;
    }

    private IEnumerator Cycle(bool blasted)
    {
        while (true)
        {
            if (!blasted)
            {
                yield return Wait.Seconds(FuseSeconds);
                Blast();
            }
            blasted = false;
            yield return Wait.Seconds(LieSeconds);
            Restack();
        }
    }

    /// <summary>Sets off the blast now: flash and sound, and a shove for every body near it.</summary>
    public void Blast()
    {
        var at = BlastPoint;
        Blasts++;
        EffectSystem.Of(SceneObject.Engine).Explosion(at, 2.5f);
        GameAudio.Play("explosion", at, 1f);
        Physics.OverlapSphere(at, BlastRadius, Physics.AllLayers, _caught);
        foreach (var c in _caught)
        {
            var rb = c.AttachedRigidbody;
            if (rb == null || !_pushed.Add(rb)) continue;
            rb.AddExplosionForce(BlastImpulse, at, BlastRadius, 1f, ForceMode.Impulse);
        }
        _caught.Clear();
        _pushed.Clear();
    }

    /// <summary>Puts every crate back in its place, still.</summary>
    public void Restack()
    {
        for (int i = 0; i < _crates.Count; i++)
        {
            var rb = _crates[i];
            rb.Transform.SetPositionAndRotation(_homes[i], Quaternion.Identity);
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.WakeUp();
        }
    }
}

/// <summary>
/// Walks its figure's navigation agent from point to point and back, pausing at each, and tells the
/// figure's animator how fast it goes so the legs keep step. With a <see cref="CharacterMotor"/>
/// the agent only steers: the capsule moves the figure, so whatever is in the way stops it.
/// </summary>
public sealed class SandboxWalker : Component
{
    private NavAgent? _agent;
    private Animator? _animator;
    private CharacterMotor? _motor;
    private float _waitUntil;

    public Vector3[] Points { get; set; } = [];
    public float PauseSeconds { get; set; } = 1.2f;

    /// <summary>Index of the point it is walking to.</summary>
    public int Target { get; private set; }

    /// <summary>Points reached so far.</summary>
    public int Arrivals { get; private set; }

    protected override void OnStarted()
    {
        _agent = GetComponent<NavAgent>();
        _animator = GetComponent<Animator>();
        _motor = GetComponent<CharacterMotor>();
        if (_agent == null) Log.Warning($"{this}: no navigation agent, so it stands.");
    }

    protected override void OnFrame()
    {
        var agent = _agent;
        if (agent == null || Points.Length == 0) return;
        if (_motor is { IsActiveAndEnabled: true } motor && !agent.UpdatePosition) motor.SimpleMove(agent.DesiredVelocity);
        _animator?.SetFloat(SoldierAnimation.ForwardsHash, agent.Velocity.Length());
        // The grid may come a frame after the agent wakes.
        if (!agent.IsOnNavGrid || Time.Now < _waitUntil) return;
        if (!agent.HasPath)
        {
            agent.SetDestination(Points[Target]);
            return;
        }
        if (agent.RemainingDistance > agent.StoppingDistance + 0.02f) return;
        Arrivals++;
        Target = (Target + 1) % Points.Length;
        agent.ResetPath();
        _waitUntil = Time.Now + PauseSeconds;
    }
}

/// <summary>
/// Drops its ragdoll from <see cref="DropPoint"/> when the scene starts, and every
/// <see cref="IntervalSeconds"/> again in the pose <see cref="PoseFrom"/> has at that moment.
/// </summary>
public sealed class RagdollDropper : Component
{
    public HumanoidFigure? PoseFrom { get; set; }
    public Vector3 DropPoint { get; set; }
    // As the crate stack's fuse: a first look of 240 frames finds the first fall over.
    public float IntervalSeconds { get; set; } = 25f;

    public int Drops { get; private set; }

    protected override void OnStarted() => StartRoutine("Drops", Cycle());

    private IEnumerator Cycle()
    {
        var ragdoll = GetComponent<HumanoidRagdoll>();
        if (ragdoll == null)
        {
            Log.Warning($"{this}: no ragdoll to drop.");
            yield break;
        }
        Drops = 1;
        while (true)
        {
            yield return Wait.Seconds(IntervalSeconds);
            if (PoseFrom == null || !PoseFrom.Root.IsAlive()) continue;
            ragdoll.CopyPose(PoseFrom);
            // Lifted over the heap's spot and turned a little, so every fall lands differently.
            var rng = SceneObject.Engine.CosmeticRandom;
            Transform.Position = DropPoint;
            Transform.Rotation = MathUtil.Euler(rng.Range(-40f, 40f), rng.Range(0f, 360f), rng.Range(-30f, 30f)) * Transform.Rotation;
            Drops++;
        }
    }
}
