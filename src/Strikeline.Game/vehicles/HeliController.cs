using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Paths;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Vehicles;

/// <summary>
/// An enemy helicopter. After its start delay it closes on the player every frame inside its height
/// band, turns its gun and launchers toward the player and fires every launcher together at its
/// interval while close enough. At zero health it counts as one kill, leaves a wreck and an
/// explosion and is gone. The hit dispatch hands it half of a player's bullet.
/// </summary>
public sealed class HeliController : Component, IHelicopterHitReceiver
{
    public string? Explosion;
    public string? DeadVahicle;
    public SceneObject? MainCanvas;
    public string? EnemyHealthObj;
    // A helicopter makes no bar of its own; one given to it goes with it.
    internal SceneObject? HealthBarPanel;
    public float healthPanelOffset = 0.15f;
    public UiImage? HealthBar;
    public float speed = 0.1f;
    public float enemyHealth = 100f;
    private float TotalHealth;
    public WS_WeaponLauncher[] WeaponLauncher = [];
    private bool StartShooting;
    public float AlertDelay = 2f;
    public float fireDelay;
    private AudioSource? VahicleSound;
    private PathFollower? VahicleMoveScript;
    public SceneObject? Target;
    public SceneObject? GunTransform;
    public _LevelManager? ref_LevelManager;
    public Vector3 resultVector;
    public float magnitude;
    private float TimeToFire;
    private bool displayHealth;
    private bool isDead;
    private float disalbeHealth = 1.5f;
    private Vector3 attackPos;
    private SceneObject? tempDeadBody;

    /// <summary>Closer than this it stops approaching and fires.</summary>
    public const float HoldDistance = 50f;

    /// <summary>Beyond this it holds its fire; between 80 and this it keeps what it was doing.</summary>
    public const float SilentDistance = 85f;

    public const float FireDistance = 80f;

    internal bool IsShooting => StartShooting;
    internal bool IsDead => isDead;
    internal int Salvos { get; private set; }
    internal SceneObject? Wreck => tempDeadBody;
    internal bool HitShown => displayHealth && disalbeHealth > 0f;
    internal AudioSource? Sound => VahicleSound;

    protected override void OnStarted()
    {
        VahicleMoveScript = GetComponent<PathFollower>();
        VahicleSound = GetComponent<AudioSource>();
        var game = InGameController.Instance;
        Target ??= game?.Player ?? SceneObject.Engine.FindWithTag("Player");
        ref_LevelManager ??= game?._levelManager;
        TotalHealth = enemyHealth;
    }

    protected override void OnFrame()
    {
        if (isDead) return;
        float dt = SceneObject.Engine.Time.DeltaTime;
        if (AlertDelay > 0f)
        {
            AlertDelay -= dt;
            return;
        }
        if (Target.IsAlive()) Approach(dt);
        if (!StartShooting || enemyHealth <= 0f || !Target.IsAlive()) return;
        RotateTowardTarget();
        TimeToFire += dt;
        if (TimeToFire <= fireDelay) return;
        TimeToFire = 0f;
        Salvos++;
        foreach (var launcher in WeaponLauncher)
        {
            if (!launcher.IsAlive()) continue;
            TurnToward(launcher.Transform, dt);
            launcher.Shoot();
        }
    }

    private void Approach(float dt)
    {
        var here = Transform.Position;
        var target = Target!.Transform.Position;
        resultVector = target - here;
        magnitude = resultVector.Length();
        if (magnitude <= HoldDistance)
        {
            StartShooting = true;
            return;
        }
        float t = Math.Clamp(dt * speed, 0f, 1f);
        float d = target.Y - here.Y;
        var next = new Vector3(
            here.X + (target.X - here.X) * t,
            Math.Clamp(here.Y + (target.Y - here.Y) * t, d + 50f, d + 70f),
            here.Z + (target.Z - here.Z) * t);
        Transform.Position = next;
        Transform.LookAt(target);
        if (magnitude > SilentDistance) StartShooting = false;
        else if (magnitude < FireDistance) StartShooting = true;
    }

    /// <summary>Level content calls this when the helicopter reaches its firing point.</summary>
    public void VahicleReachedToPointOfFire() => StartShooting = true;

    public void RotateTowardTarget()
    {
        if (GunTransform.IsAlive()) TurnToward(GunTransform!.Transform, SceneObject.Engine.Time.DeltaTime);
    }

    private void TurnToward(Transform part, float dt)
    {
        var to = MathUtil.NormalizeSafe(Target!.Transform.Position - part.Position);
        if (to == Vector3.Zero) return;
        part.Rotation = Quaternion.Slerp(part.Rotation, MathUtil.LookRotation(to), Math.Clamp(dt * 5f, 0f, 1f));
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos)
    {
        if (enemyHealth <= 0f) return;
        enemyHealth -= damage;
        displayHealth = true;
        disalbeHealth = 1.5f;
        if (HealthBar != null && TotalHealth > 0f) HealthBar.FillAmount = enemyHealth / TotalHealth;
        if (enemyHealth > 0f) return;
        if (VahicleMoveScript != null) VahicleMoveScript.Enabled = false;
        attackPos = attackerPos;
        displayHealth = false;
        if (HealthBarPanel.IsAlive()) Destroy(HealthBarPanel);
        StartShooting = false;
        isDead = true;
        LevelDeaths.Report(ref_LevelManager, false);
        DestroyHeli();
    }

    private void DestroyHeli()
    {
        var push = 2f * (Vector3.UnitY - attackPos);
        tempDeadBody = VehicleWrecks.Leave(DeadVahicle, Transform, push);
        VehicleWrecks.Leave(Explosion, Transform, push);
        StopAllRoutines();
        Destroy(SceneObject);
    }
}

/// <summary>What a destroyed vehicle leaves behind.</summary>
public static class VehicleWrecks
{
    /// <summary>A copy of <paramref name="template"/> where <paramref name="at"/> is, every body in it given <paramref name="impulse"/>; null without a template.</summary>
    public static SceneObject? Leave(string? template, Transform at, Vector3 impulse)
    {
        if (string.IsNullOrEmpty(template)) return null;
        var content = at.SceneObject.Engine.Content;
        if (!content.HasTemplate(template))
        {
            Log.Warning($"{at.SceneObject.Name}: no template '{template}' to leave behind.");
            return null;
        }
        var left = content.Instantiate(template, at.Position, at.Rotation);
        if (impulse != Vector3.Zero)
        {
            foreach (var body in left.GetComponentsInChildren<Rigidbody>()) body.AddForce(impulse, ForceMode.Impulse);
        }
        return left;
    }
}
