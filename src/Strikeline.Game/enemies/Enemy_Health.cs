using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Enemies;

/// <summary>
/// A soldier's health. The first hit alerts it and, by the settings, every soldier or those near
/// it; every hit lowers health, shows the floating bar for 1.5 s, plays a sound and raises the hit
/// event; the hit that empties it replaces the soldier by its ragdoll, pushes the ragdoll away from
/// the shot and reports the kill to the wave manager, once.
/// </summary>
public sealed partial class Enemy_Health : Component
{
    public bool CanAlertAll = true;
    public bool CanAlertFriend;
    public float DistanceToAlertFriend = 15f;
    public SceneObject? MainCanvas;
    public string? EnemyHealthObj;
    private SceneObject? HealthBarPanel;
    public float healthPanelOffset = 0.15f;
    public UiImage? HealthBar;
    private Enemy_Master? enemyMaster;
    public float enemyHealth = 100f;
    private float TotalHealth;
    private Enemy_Controller? EnemyController;
    public string? deadReplacement;
    private SceneObject? dead;
    public AudioClip? dieSound;
    private BodyRemover? RemoveBodyComponent;
    public float attackForce = 2.75f;
    public bool removeBody;
    public float bodyStayTime = 15f;
    private Vector3 attackerPos2;
    private Vector3 attackDir2;
    public FPSWalker? FPSWalker;
    public int raymask = 1 << Enemy_DamageHandler.HitLayer;
    public _LevelManager? ref_LevelManager;
    private AudioSource? audioSource;
    private bool displayHealth;
    private float disalbeHealth = 1.5f;
    public Vector3 localOffset;
    public Vector3 screenOffset;

    /// <summary>Seconds the bar stays up after a hit.</summary>
    public const float BarSeconds = 1.5f;

    internal SceneObject? Panel => HealthBarPanel;
    internal bool BarShown => displayHealth;
    internal float BarTimeLeft => disalbeHealth;
    internal float StartHealth => TotalHealth;
    internal SceneObject? DeadBody => dead;
    internal bool IsDead => enemyHealth <= 0f;

    protected override void OnStarted()
    {
        TotalHealth = enemyHealth;
        EnemyController = GetComponent<Enemy_Controller>();
        FPSWalker = EnemyController?.Target?.SceneObject.GetComponentInParent<FPSWalker>();
        RemoveBodyComponent = GetComponent<BodyRemover>();
        ref_LevelManager ??= SceneObject.Engine.FindFirst<_LevelManager>();
        audioSource = GetComponent<AudioSource>();
        enemyMaster = GetComponent<Enemy_Master>();
        HealthBarPanel = HealthBarPanels.Create(EnemyHealthObj, this, out var fill);
        HealthBar = fill ?? HealthBar;
    }

    protected override void OnFrame()
    {
        if (!displayHealth) return;
        disalbeHealth -= SceneObject.Engine.Time.DeltaTime;
        if (HealthBarPanel.IsAlive()) HealthBarPanels.Place(HealthBarPanel!, Transform, localOffset, screenOffset);
        if (disalbeHealth <= 0f)
        {
            disalbeHealth = BarSeconds;
            HealthBarPanel?.SetActive(false);
            displayHealth = false;
        }
    }

    protected override void OnDestroyed()
    {
        // A soldier taken away with its wave or its scene takes its bar with it.
        if (HealthBarPanel.IsAlive()) Destroy(HealthBarPanel);
    }

    /// <summary>A hit, already scaled by the body part; <paramref name="attacker"/> and the rest after it are not consulted.</summary>
    public void ApplyDamage(float damage, string Hit, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion, Rigidbody? hitBody, float bodyForce)
    {
        if (enemyHealth <= 0f) return;
        if (EnemyController != null && !EnemyController.isEnemyAert) AlertOnFirstHit();

        enemyHealth -= damage;
        displayHealth = true;
        disalbeHealth = BarSeconds;
        if (HealthBar != null) HealthBar.FillAmount = enemyHealth / TotalHealth;
        if (audioSource != null) audioSource.PlayOneShot(dieSound);
        enemyMaster?.CallEventEnemyHit(Hit);
        attackerPos2 = attackerPos;
        attackDir2 = attackDir;

        if (enemyHealth <= 0f)
        {
            displayHealth = false;
            DestroyPanel();
            Die();
            ReportKill();
        }
    }

    /// <summary>Kills the soldier at once (the route manager's test skip).</summary>
    public void DestoryEnemyForTesting()
    {
        if (enemyHealth <= 0f) return;
        enemyHealth = 0f;
        displayHealth = false;
        HealthBarPanel?.SetActive(false);
        DestroyPanel();
        Die();
        ReportKill();
    }

    /// <summary>This soldier moves at once (a hit shortens its alert delay); the others keep their own.</summary>
    private void AlertOnFirstHit()
    {
        var me = EnemyController!;
        me.AlertTime = 0.5f;
        me.GetAlert();
        if (!CanAlertAll && !CanAlertFriend) return;
        // A search of the scene, once per soldier and only on its first hit; waves not shown yet are left alone.
        var here = Transform.Position;
        float reach = DistanceToAlertFriend;
        foreach (var other in SceneObject.Engine.FindAll<Enemy_Controller>())
        {
            if (CanAlertAll || Vector3.Distance(here, other.Transform.Position) <= reach) other.GetAlert();
        }
    }

    private void DestroyPanel()
    {
        if (HealthBarPanel.IsAlive()) Destroy(HealthBarPanel);
        HealthBarPanel = null;
    }

    private void ReportKill()
    {
        LevelDeaths.Report(ref_LevelManager, false);
    }
}
