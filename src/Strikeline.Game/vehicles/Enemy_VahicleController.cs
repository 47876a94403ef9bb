/*
 * Runs an enemy ground vehicle through driving, firing and death, all tied to one health value.
 * OnStarted gathers references and starts a routine that waits, then sets the path follower
 * moving. Firing waits instead for level content to call VahicleReachedToPointOfFire, which sets
 * the flag OnFrame tests before turning the gun and timing shots. OnFrame also counts down the
 * health bar, which ApplyDamage restarts on a hit; the hit that empties health shuts all this down
 * and destroys the object.
 */
using System.Collections;
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Paths;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Vehicles;

/// <summary>
/// An armed enemy ground vehicle. After its start delay it drives its path and the player's rocket
/// button is shown; once it reaches its firing point it keeps its gun on the player and fires its
/// launcher at its interval. Hits show its floating bar for 1.5 s; at zero health it counts as one
/// kill, leaves a wreck and an explosion and is gone. The hit dispatch hands it half of a player's bullet.
/// </summary>
public sealed class Enemy_VahicleController : Component, IVehicleHitReceiver
{
    public string? Explosion;
    public string? DeadVahicle;
    public SceneObject? MainCanvas;
    public string? EnemyHealthObj;
    private SceneObject? HealthBarPanel;
    public float healthPanelOffset = 0.15f;
    public UiImage? HealthBar;
    public float enemyHealth = 100f;
    private float TotalHealth;
    public WS_WeaponLauncher? WeaponLauncher;
    private bool StartShooting;
    public float AlertDelay = 2f;
    public float fireDelay;
    private AudioSource? VahicleSound;
    private PathFollower? VahicleMoveScript;
    public SceneObject? Target;
    public SceneObject? GunTransform;
    public _LevelManager? ref_LevelManager;
    private float TimeToFire;
    private bool displayHealth;
    private bool isDead;
    private float disalbeHealth = Enemy_Health.BarSeconds;
    public Vector3 localOffset;
    public Vector3 screenOffset;

    internal bool IsShooting => StartShooting;
    internal bool IsDead => isDead;
    internal bool BarShown => displayHealth;
    internal SceneObject? Panel => HealthBarPanel;
    internal float StartHealth => TotalHealth;
    internal int Shots { get; private set; }
    internal AudioSource? Sound => VahicleSound;

    protected override void OnStarted()
    {
        VahicleMoveScript = GetComponent<PathFollower>();
        VahicleSound = GetComponent<AudioSource>();
        Target ??= SceneObject.Engine.FindWithTag("Player");
        ref_LevelManager ??= SceneObject.Engine.FindFirst<_LevelManager>();
        // Captured once as the full-bar value, so a custom enemyHealth must be set before this
        // runs or the fill ratio is measured against the wrong total.
        TotalHealth = enemyHealth;
        StartRoutine("StartVahicle", StartVahicle());
        HealthBarPanel = HealthBarPanels.Create(EnemyHealthObj, this, out var fill);
        HealthBar = fill ?? HealthBar;
    }

    private IEnumerator StartVahicle()
    {
        yield return Wait.Seconds(AlertDelay);
        VahicleMoveScript?.StartMove();
        InGameController.Instance?.ShowRPGButton(true);
    }

    protected override void OnFrame()
    {
        float dt = SceneObject.Engine.Time.DeltaTime;
        if (!isDead && StartShooting && enemyHealth > 0f && Target.IsAlive())
        {
            RotateTowardTarget();
            TimeToFire += dt;
            // Strictly greater, and the surplus is dropped: with fireDelay 2 and 0.5 s frames the
            // shot comes at 2.5 s, not 2. A fireDelay of 0 fires on every frame that has a
            // positive step.
            if (TimeToFire > fireDelay)
            {
                TimeToFire = 0f;
                Shots++;
                WeaponLauncher?.Shoot();
            }
        }
        if (!displayHealth) return;
        disalbeHealth -= dt;
        if (HealthBarPanel.IsAlive()) HealthBarPanels.Place(HealthBarPanel!, Transform, localOffset, screenOffset);
        if (disalbeHealth <= 0f)
        {
            disalbeHealth = Enemy_Health.BarSeconds;
            HealthBarPanel?.SetActive(false);
            displayHealth = false;
        }
    }

    protected override void OnDestroyed()
    {
        // Covers removal without a kill; after a kill ApplyDamage has already cleared the field.
        if (HealthBarPanel.IsAlive()) Destroy(HealthBarPanel);
    }

    /// <summary>Level content calls this when the vehicle reaches its firing point.</summary>
    public void VahicleReachedToPointOfFire() => StartShooting = true;

    public void RotateTowardTarget()
    {
        if (!GunTransform.IsAlive() || !Target.IsAlive()) return;
        var gun = GunTransform!.Transform;
        var to = MathUtil.NormalizeSafe(Target!.Transform.Position - gun.Position);
        if (to == Vector3.Zero) return;
        // Covers a share of the remaining angle each frame: 0.1 at a 0.02 s step, and the whole
        // turn from 0.2 s up, where the clamp prevents overshoot.
        gun.Rotation = Quaternion.Slerp(gun.Rotation, MathUtil.LookRotation(to), Math.Clamp(SceneObject.Engine.Time.DeltaTime * 5f, 0f, 1f));
    }

    public void ApplyDamage(float damage)
    {
        // Health stays at or below zero after the kill, so a further hit stops here and the death
        // is reported only once.
        if (enemyHealth <= 0f) return;
        displayHealth = true;
        enemyHealth -= damage;
        disalbeHealth = Enemy_Health.BarSeconds;
        // A hit of 25 on a start of 100 gives 0.75; the check on TotalHealth avoids dividing by
        // zero.
        if (HealthBar != null && TotalHealth > 0f) HealthBar.FillAmount = enemyHealth / TotalHealth;
        if (enemyHealth > 0f) return;
        if (VahicleMoveScript != null) VahicleMoveScript.Enabled = false;
        displayHealth = false;
        if (HealthBarPanel.IsAlive()) Destroy(HealthBarPanel);
        HealthBarPanel = null;
        StartShooting = false;
        isDead = true;
        LevelDeaths.Report(ref_LevelManager, false);
        // Both copies take their pose from this Transform, so they are made before the object is
        // destroyed; the zero impulse leaves their bodies unpushed.
        VehicleWrecks.Leave(DeadVahicle, Transform, Vector3.Zero);
        VehicleWrecks.Leave(Explosion, Transform, Vector3.Zero);
        // A kill during AlertDelay also cancels StartVahicle, so it cannot go on to show the
        // rocket button.
        StopAllRoutines();
        Destroy(SceneObject);
    }
}
