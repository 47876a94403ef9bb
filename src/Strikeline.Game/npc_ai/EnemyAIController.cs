using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.NpcAi;

/// <summary>
/// The brain of a navigation NPC: placed on the walk grid, it stands watch at a post, patrols a
/// waypoint group back and forth (or once), or hunts the player; whenever it sees or hears an enemy
/// (the player, or an NPC of a hostile faction) it leaves that routine for an attack that closes in,
/// turns, fires through <see cref="EnemyAIAttack"/> and searches, and gives up after 6 s without
/// sight, resuming where it left off. Allies (faction 1) follow the player on command. Each mode is
/// one timed routine; the fields are public because perception, attack and damage share them.
/// </summary>
public sealed partial class EnemyAIController : Component, IRegisteredNPC, IUsable
{
    // ---- settings -----------------------------------------------------------------------------

    public int factionNum = 1;
    public bool huntPlayer;
    public bool standWatch;
    public List<Vector3>? waypointGroup;
    public int firstWaypoint = 1;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    public bool followPlayer;
    public bool followOnUse;
    public bool orderedMove;
    public float pickNextDestDist = 2.5f;
    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    public float shootRange = 15f;
    public float attackRange = 30f;
    public float listenRange = 30f;
    public float sneakRangeMod = 0.4f;
    public float eyeHeight = 0.4f;
    public float shotDuration;
    public float delayShootTime = 0.35f;
    public bool ignoreFriendlyFire;
    public bool cancelAttackTaunt;
    public float vocalVol = 0.7f;
    public List<AudioClip> tauntSnds = new();
    public float tauntDelay = 2f;
    public float tauntChance = 0.5f;
    public float tauntVol = 0.7f;
    public List<AudioClip> alertSnds = new();
    public float alertVol = 0.7f;
    public AudioClip? stayFx1, stayFx2, followFx1, followFx2, jokeFx, jokeFx2;
    public int jokeActivate = 33;
    public bool spawned;

    // ---- runtime state shared with perception, attack and damage ---------------------------

    public Transform? target;
    public EnemyAIController? TargetAIComponent;
    public float targetEyeHeight;
    public bool targetVisible;
    public Vector3 lastVisibleTargetPosition;
    public float timeout;
    public bool heardPlayer, heardTarget;
    public bool damaged;
    public bool playerAttacked;
    public float attackedTime = -16f;
    public float attackTime = -16f;
    public float attackRangeAmt;
    public bool playerIsBehind;
    public bool cancelRotate;

    private bool attackFinished = true;
    private bool pursueTarget;
    private bool turning;
    private bool animInit, animInitialized;
    private float speedAmt = 1f;
    private float lastRunTime;
    private bool collisionState;
    private Vector3 startPosition;
    private float spawnTime;
    private int curWayPoint = -1;
    private bool countBackwards;
    private float commandedTime, talkedTime;
    private int jokeCount;
    private float jokePlaying;
    private float lastTauntTime;
    private bool alertTaunt;
    private float shootAngle = 3f;

    /// <summary>Layers 0, 10, 11, 13, 20 and 26: what sight and bullet rays test.</summary>
    public const int SearchMaskValue = 68168705;

    public int searchMask = SearchMaskValue;

    // ---- references ---------------------------------------------------------------------------

    public Transform? myTransform;
    public SceneObject? playerObj;
    public Transform? playerTransform;
    public FPSWalker? FPSWalker;
    public WeaponInventory? playerWeapons;
    public NavAgent? agent;
    public readonly List<Collider> colliders = new();
    public EnemyAIAttack? NPCAttackComponent;
    public EnemyAIDamage? damageComponent;
    public Enemy_Master? enemyMaster;
    public NPCRegistry? NPCMgr;
    public SceneObject? NPCMgrObj;
    public AudioSource? vocalFx;
    private Vector3 upVec = Vector3.UnitY;

    /// <summary>Set once the NPC found no walk grid under it: it stays where it is, still taking damage.</summary>
    public bool IsInert { get; private set; }

    /// <summary>Which mode's routine runs (for the tests and the debug read-out).</summary>
    public NpcMode Mode { get; private set; } = NpcMode.Placing;

    /// <summary>The zero-based waypoint being walked to, or -1.</summary>
    public int CurrentWaypoint => curWayPoint;

    public Vector3 StartPosition => startPosition;

    public bool AttackFinished => attackFinished;

    public bool PursueTarget => pursueTarget;

    public bool Turning => turning;

    // ---- the registry's view ------------------------------------------------------------------

    SceneObject IRegisteredNPC.SceneObject => SceneObject;

    int IRegisteredNPC.Faction => factionNum;

    bool IRegisteredNPC.IsDead => damageComponent is { hitPoints: <= 0f };

    // Cached waits: a pass every 0.3 s makes no garbage.
    private readonly WaitSeconds _pass = Wait.Seconds(0.3f);
    private readonly WaitSeconds _oneSecond = Wait.Seconds(1f);
    private readonly WaitSeconds _placing = Wait.Seconds(0.1f);

    protected override void OnCreated()
    {
        myTransform = Transform;
        var game = InGameController.Instance;
        NPCMgr = game?.NPCMgr;
        if (NPCMgr == null)
        {
            NPCMgrObj = SceneObject.Engine.Find("NPC Manager");
            NPCMgr = NPCMgrObj?.GetComponent<NPCRegistry>();
        }
        NPCMgr?.Register(this);
        playerObj = game?.Player ?? SceneObject.Engine.FindFirst<FPSPlayer>()?.SceneObject;
        agent = GetComponent<NavAgent>();
    }

    protected override void OnEnabled()
    {
        enemyMaster = GetComponent<Enemy_Master>();
        upVec = Vector3.UnitY;
        startPosition = Transform.Position;
        timeout = 0f;
        attackedTime = -16f;
        if (jokeFx != null) jokePlaying = -2f * jokeFx.Length;
        collisionState = false;

        vocalFx ??= SceneObject.AddComponent<AudioSource>();
        vocalFx.SpatialBlend = 1f;
        vocalFx.Volume = vocalVol;
        vocalFx.Pitch = 1f;
        vocalFx.MinDistance = 1f;
        vocalFx.MaxDistance = 10f;
        vocalFx.Rolloff = AudioRolloff.Linear;
        vocalFx.PlayOnEnable = false;

        searchMask = SearchMaskValue;

        if (!playerObj.IsAlive()) playerObj = InGameController.Instance?.Player ?? SceneObject.Engine.FindFirst<FPSPlayer>()?.SceneObject;
        playerTransform = playerObj?.Transform;
        FPSWalker = playerObj?.GetComponent<FPSWalker>();
        playerWeapons = playerObj?.GetComponent<WeaponInventory>();
        NPCAttackComponent = GetComponent<EnemyAIAttack>();
        damageComponent = GetComponent<EnemyAIDamage>();
        colliders.Clear();
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);

        attackRangeAmt = attackRange;
        enemyMaster?.CallEventEnemyIdle();
        if (!spawned)
        {
            StopAllRoutines();
            StartRoutine(SpawnNPC());
        }
    }

    protected override void OnDisabled()
    {
        // The routines end with the object; a shot cut short must not leave the NPC deaf to orders.
        attackFinished = true;
        turning = false;
    }

    // ---- placing --------------------------------------------------------------------------------

    /// <summary>Places the NPC on the walk grid and chooses its first mode.</summary>
    public System.Collections.IEnumerator SpawnNPC()
    {
        Mode = NpcMode.Placing;
        yield return _placing;
        agent ??= GetComponent<NavAgent>();
        if (agent == null)
        {
            WarnOffGrid();
            yield break;
        }
        agent.Enabled = false;
        agent.Enabled = true;
        agent.Speed = runSpeed;
        agent.Acceleration = 60f;
        if (!agent.IsOnNavGrid) yield return null;
        if (!agent.IsOnNavGrid)
        {
            WarnOffGrid();
            yield break;
        }
        spawnTime = Time.Now;

        if (huntPlayer)
        {
            factionNum = 2;
            target = playerTransform;
            targetEyeHeight = PlayerCapsuleHeight * 0.25f;
            if (playerTransform != null) lastVisibleTargetPosition = PointOf(playerTransform) + playerTransform.Up * targetEyeHeight;
            attackRange = 2048f;
            Mode = NpcMode.Hunting;
            StartRoutine(AttackTarget());
            speedAmt = runSpeed;
            if (playerTransform != null) TravelToPoint(playerTransform.Position);
        }
        else if (!standWatch && waypointGroup != null && firstWaypoint >= 1 && firstWaypoint <= waypointGroup.Count)
        {
            curWayPoint = firstWaypoint - 1;
            speedAmt = runSpeed;
            startPosition = waypointGroup[curWayPoint];
            TravelToPoint(startPosition);
            StartRoutine(Patrol());
        }
        else if (!standWatch && waypointGroup != null && waypointGroup.Count > 0)
        {
            // The first waypoint lies outside the group: the NPC chooses no mode.
            Log.Warning($"{this}: firstWaypoint {firstWaypoint} is not a waypoint of its group (1 to {waypointGroup.Count}); the NPC stays where it is.");
        }
        else
        {
            TravelToPoint(startPosition);
            StartRoutine(StandWatch());
        }
    }

    private void WarnOffGrid()
    {
        IsInert = true;
        Mode = NpcMode.Inert;
        Log.Warning("<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.");
    }

    // ---- shared helpers -------------------------------------------------------------------------

    /// <summary>The player's capsule height (0 without a player).</summary>
    public float PlayerCapsuleHeight => FPSWalker?.motor?.Height ?? 0f;

    public bool HasPlayerCapsule => FPSWalker?.motor != null && FPSWalker.motor.IsAlive();

    public Transform? LeanPoint => FPSWalker?.leanPoint;

    public bool TargetIsPlayer => target != null && target == playerTransform;

    public bool TargetIsLeanPoint => target != null && target == LeanPoint;

    /// <summary>The target NPC's controller is there and enabled.</summary>
    public bool TargetNpcValid => TargetAIComponent.IsAlive() && TargetAIComponent!.IsActiveAndEnabled;

    /// <summary>The target is the player's body, the lean point, or a live NPC: something worth shooting at.</summary>
    public bool TargetValid => target != null && (TargetIsPlayer || TargetIsLeanPoint || TargetNpcValid);

    /// <summary>The NPC's eye: its position raised by <see cref="eyeHeight"/>.</summary>
    public Vector3 Eye => Transform.Position + upVec * eyeHeight;

    public Vector3 UpVector => upVec;

    /// <summary>
    /// Where a target stands for sight and aim. The kit's player stands at its feet, so its point is
    /// a quarter of the capsule above them: the aim point a quarter higher is its chest's centre.
    /// </summary>
    public Vector3 PointOf(Transform t) => t == playerTransform ? t.Position + upVec * (PlayerCapsuleHeight * 0.25f) : t.Position;

    private float TimeSinceLevelLoad => Time.Now - LevelClock.Of(SceneObject.Engine).LoadedAt;

    void IUsable.Use() => CommandNPC();

    /// <summary>Hands the kit's spawner a placed NPC: <see cref="spawned"/> NPCs are placed by whoever made them.</summary>
    public void Place() => StartRoutine(SpawnNPC());
}

/// <summary>The routine an NPC is in.</summary>
public enum NpcMode
{
    Placing,
    Inert,
    Hunting,
    Patrolling,
    Watching,
    Dead,
}

/// <summary>When the running level was loaded, so an NPC can hold its first attack pass for a second.</summary>
public sealed class LevelClock
{
    public float LoadedAt { get; private set; }

    public static LevelClock Of(Engine engine)
    {
        var clock = engine.Service<LevelClock>();
        if (!clock._hooked)
        {
            clock._hooked = true;
            engine.Scenes.SceneLoaded += _ => clock.LoadedAt = engine.Time.Now;
        }
        return clock;
    }

    private bool _hooked;
}
