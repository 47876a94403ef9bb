using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Paths;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The brain of an enemy soldier. Before it is alerted it walks its patrol path in one of five loop
/// modes; once alerted it runs its attack path from point to point and plays an alert cycle at each
/// (fire, then hide and fire, hide and stay, or run on), or, as a hide-and-fire-only soldier, stays
/// put and alternates firing and hiding. The movement half is in Enemy_Controller.Movement.cs, the
/// combat half in Enemy_Controller.Combat.cs; both share the fields declared here, in this order.
/// Every timed step is a routine of this component; <see cref="Stop"/> ends them all.
/// </summary>
public sealed partial class Enemy_Controller : Component, IEnemyAlert
{
    /// <summary>What the soldier does at the end of a path.</summary>
    public enum LoopType
    {
        none = 0,
        loop = 1,
        pingPong = 2,
        random = 3,
        AI = 4,
    }

    public enum EnemyState
    {
        Walking = 0,
        Running = 1,
        Shooting = 2,
        ChangePosition = 3,
        IdleState = 4,
    }

    /// <summary>The name under which the alert cycle runs, so that it can be stopped by name.</summary>
    public const string AlertCycleRoutine = "AgentAlertBeh";

    public PathContainer? walkingPints;
    public PathContainer? AttackingPoints;
    public bool onStart;
    public bool moveToPath;
    public bool reverse;
    public int startPoint;
    public int currentPoint;
    public bool closeLoop;
    public bool updateRotation = true;
    public List<WaypointEvent?> events = new();
    public LoopType loopType = LoopType.none;
    public EnemyState enemyState = EnemyState.Walking;
    public bool isEnemyAert;
    public float AlertTime;
    public bool EnemyPingPong;
    public bool PingPongWhileAttack;
    public float WalkSpeed = 1f;
    public float RunningSpeed = 4f;
    public float FireRate = 0.09f;
    public float ReloadDelay = 1.5f;
    public int fireClip = 5;
    public bool isRocketLauncher;
    public WS_WeaponLauncher? RocketLauncher;
    public string? bulletObject;
    public float Damage = 4f;
    public float inaccuracy = 1f;
    private int totalClip;
    public bool isShogun;
    public bool onStartFiring;
    public bool onStartGoToCover;
    public bool CanReload;
    private bool ReloadAnim;
    public bool FireWhileCrouch;
    public bool isHideAndFireOnly;
    public float[] PausedTime = [2f, 4f];
    public float[] AttackDelay = [1.5f, 3f];
    public float[] FireDelay = [2f, 4f];
    public int[] Hide_And_Fire = [0];
    public Transform[] waypoints = [];
    private bool repeat;
    public NavAgent? agent;
    private RandomSource? rand;
    private int rndIndex;
    private bool waiting;
    private Enemy_Master? enemyMaster;
    public Transform? Target;
    public AudioClip? FireSound;
    private AudioSource? gunSound;
    public SceneObject? LineOfSight;
    private Quaternion fireRotation = Quaternion.Identity;
    public Transform? bulletSpawn;
    public SceneObject? BulletMuzzle;
    public AudioClip[] Voices = [];
    private AudioSource? VocieSouce;
    private float TimeToFire;
    private float reloadTime;
    public int maxIterations = 2;
    public float minAngle = 5f;
#pragma warning disable CS0169, CS0414 // kept in their place among the fields, never consulted
    private Quaternion spineRotationLastFrame = Quaternion.Identity;
    public SceneObject? spineBone;
    private bool isFiring;
    private int hideAndFireIndex;
#pragma warning restore CS0169, CS0414
    private bool WaitForAlert = true;
    private int HideAndFireIndex;
    private int hideAndFire;

    // ---- read-outs for tests and tools --------------------------------------------------------

    internal bool IsFiring => isFiring;
    internal bool IsReloading => ReloadAnim;
    internal bool IsWaiting => waiting;
    internal bool IsRepeating => repeat;
    internal int TotalClip => totalClip;
    internal int PatternIndex => HideAndFireIndex;
    internal int PatternEntry => hideAndFire;
    internal int RandomIndex => rndIndex;
    internal Quaternion LastShotRotation => fireRotation;

    // ---- life -----------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        // Its own source, drawn once from the game's, so a replay shuffles the same way.
        rand = new RandomSource(SceneObject.Engine.Random.NextUInt());
    }

    protected override void OnEnabled()
    {
        agent = GetComponent<NavAgent>();
        // The player is hidden while a level shows its targets; the level controller still knows it.
        if (Target == null) Target = SceneObject.Engine.FindWithTag("Player")?.Transform ?? InGameController.Instance?.Player?.Transform;
        enemyMaster = GetComponent<Enemy_Master>();
        if (enemyMaster == null) Log.Warning($"{this}: no Enemy_Master on '{Name}'; nothing will hear what the soldier does.");
    }

    protected override void OnStarted()
    {
        // Sources for the gun and the voice, as the soldier has always carried; neither is played.
        gunSound = SceneObject.AddComponent<AudioSource>();
        gunSound.Volume = 0.5f;
        VocieSouce = SceneObject.AddComponent<AudioSource>();
        totalClip = fireClip;
        CheckSettings();
        FindMuzzleRenderer();
        if (onStart) StartMove();
        if (enemyState == EnemyState.Walking) ChangeSpeed(WalkSpeed);
        else if (enemyState == EnemyState.Running) ChangeSpeed(RunningSpeed);
    }

    protected override void OnFrame() => FrameStep();

    /// <summary>Says once, by name, which editor values cannot be used, and what is used instead.</summary>
    private void CheckSettings()
    {
        CheckRange(PausedTime, nameof(PausedTime));
        CheckRange(AttackDelay, nameof(AttackDelay));
        CheckRange(FireDelay, nameof(FireDelay));
        if (Hide_And_Fire is not { Length: > 0 }) Log.Error($"{this}: Hide_And_Fire needs at least one entry; each alert cycle takes 0 (fire and run on).");
    }

    private void CheckRange(float[] range, string field)
    {
        if (range is not { Length: 2 } || !float.IsFinite(range[0]) || !float.IsFinite(range[1]))
        {
            Log.Error($"{this}: {field} must be two finite numbers [min, max]; 0 is drawn instead.");
        }
    }

    /// <summary>A value from an editor range, both ends included; 0 for a range that is not two finite numbers.</summary>
    private static float Draw(float[] range)
    {
        if (range is not { Length: 2 } || !float.IsFinite(range[0]) || !float.IsFinite(range[1])) return 0f;
        return Rng.Range(range[0], range[1]);
    }
}

/// <summary>The callbacks of one waypoint, run when the soldier reaches it.</summary>
public sealed class WaypointEvent
{
    private readonly List<Action> _callbacks = new();

    public int Count => _callbacks.Count;

    public void AddListener(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add(callback);
    }

    public void RemoveListener(Action callback) => _callbacks.Remove(callback);

    public void Invoke()
    {
        // A callback may add or remove others; this run sees the list as it was.
        int n = _callbacks.Count;
        for (int i = 0; i < n && i < _callbacks.Count; i++) _callbacks[i]();
    }
}
