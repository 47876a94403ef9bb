using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;
using Strikeline.Game.Weapons;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// A firing range to watch the weapons at work: a seeking launcher on the camera locks on to the
/// targets and fires the player's rockets at them, a rocket soldier's launcher sends seeking
/// rockets at a stand-in player beside the camera, and a gun soldier streams bullets at it.
/// </summary>
public static class WeaponRangeScene
{
    public const string Name = "WeaponRange";

    public static void Build(Scene scene)
    {
        // Needed before the rest: the launchers set up below and the bullets the driver creates
        // later all use these templates.
        WeaponTemplates.Register(Engine.Current);
        var world = RenderWorld.Of(Engine.Current);
        world.Settings = new RenderSettings { FogStart = 40f, FogEnd = 180f };

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(-50f, 30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var ground = Block("Ground", new Vector3(0f, -0.5f, -40f), new Vector3(160f, 1f, 160f), new Color(0.42f, 0.5f, 0.34f), isStatic: true);
        // The same size as the drawn box, because Block scales only the mesh child and the object
        // itself keeps a scale of 1.
        ground.AddComponent<BoxCollider>().Size = new Vector3(160f, 1f, 160f);
        var wall = Block("Wall", new Vector3(-8f, 1.5f, -22f), new Vector3(6f, 3f, 0.6f), new Color(0.6f, 0.58f, 0.52f), isStatic: true);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 0.6f);

        // A stand-in for the player, beside the camera: the enemies aim at it and it never dies.
        var stand = new SceneObject("Player") { Tag = "Player", Layer = 11 };
        stand.Transform.Position = new Vector3(3f, 0f, 4f);
        var motor = stand.AddComponent<CharacterMotor>();
        motor.Radius = 0.4f;
        motor.Height = 1.8f;
        motor.Center = new Vector3(0f, 0.9f, 0f);
        stand.AddComponent<FPSPlayer>().invulnerable = true;
        // Block places by world position, so the offset from the stand is set afterwards; 0.9 is
        // half the body's height and rests it on the ground.
        Block("Player body", Vector3.Zero, new Vector3(0.8f, 1.8f, 0.8f), new Color(0.25f, 0.35f, 0.6f), stand).Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0f, 3f, 8f);
        camObj.Transform.Rotation = MathUtil.Euler(-6f, 0f, 0f);
        camObj.AddComponent<Camera>().FieldOfView = 60f;
        camObj.AddComponent<AudioListener>();
        var controller = camObj.AddComponent<WS_WeaponController>();
        controller.ShowCrosshair = true;
        var launcherObj = new SceneObject("Camera launcher", camObj);
        launcherObj.Transform.LocalPosition = new Vector3(0.5f, -0.4f, -0.6f);
        var launcher = launcherObj.AddComponent<WS_WeaponLauncher>();
        launcher.Missile = WeaponTemplates.PlayerRocket;
        launcher.isMissile = true;
        // Equal to a target's 40 health: a full hit leaves exactly 0, which ApplyDamage counts as
        // down.
        launcher.damage = 40;
        launcher.Seeker = true;
        launcher.TimeToLock = 1f;
        launcher.AimDirection = 0.9f;
        launcher.DistanceLock = 120f;
        launcher.IgnoreTag = ["Player"];
        launcher.Ammo = launcher.AmmoMax = 4;
        launcher.ReloadTime = 2f;
        launcher.CrosshairTexture = HudImage.Crosshair;
        launcher.TargetLockOnTexture = HudImage.LockOn;
        launcher.TargetLockedTexture = HudImage.Locked;
        launcher.Muzzle = WeaponTemplates.Muzzle;
        launcher.MuzzleLifeTime = 0.3f;
        launcher.SoundGun = [SoundLibrary.Get("rocket_launch")];

        for (int i = 0; i < 5; i++)
        {
            // Five targets 10 apart, the odd ones 12 further back: target 0 stands at x = -20, z =
            // -45 and target 3 at x = 10, z = -57. A height of 1 rests the 2 unit boxes on the
            // ground.
            var at = new Vector3(-20f + i * 10f, 1f, -45f - (i % 2) * 12f);
            var t = Block($"Target {i}", at, new Vector3(2f), new Color(0.7f, 0.45f, 0.25f));
            t.Tag = "Enemy";
            t.AddComponent<BoxCollider>().Size = new Vector3(2f);
            t.AddComponent<WeaponRangeTarget>();
        }

        var rocketSoldier = Block("Rocket soldier", new Vector3(-18f, 0.9f, -38f), new Vector3(0.8f, 1.8f, 0.8f), new Color(0.45f, 0.2f, 0.2f));
        rocketSoldier.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.8f, 0.8f);
        var enemyLauncher = new SceneObject("Rocket launcher", rocketSoldier).AddComponent<WS_WeaponLauncher>();
        enemyLauncher.Transform.LocalPosition = new Vector3(0.5f, 0.5f, -0.8f);
        WeaponTemplates.ConfigureEnemyLauncher(enemyLauncher);

        var gunSoldier = Block("Gun soldier", new Vector3(14f, 0.9f, -30f), new Vector3(0.8f, 1.8f, 0.8f), new Color(0.45f, 0.2f, 0.2f));
        var muzzle = new SceneObject("Muzzle", gunSoldier);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.5f, -0.6f);

        var driver = new SceneObject("Range driver").AddComponent<WeaponRangeDriver>();
        driver.controller = controller;
        driver.enemyLauncher = enemyLauncher;
        driver.gunMuzzle = muzzle.Transform;
        driver.gunSoldier = gunSoldier;
        driver.target = stand.Transform;
    }

    /// <summary>An object with a box drawn on a child, so a collider on the object keeps its own size.</summary>
    private static SceneObject Block(string name, Vector3 position, Vector3 size, Color color, SceneObject? parent = null, bool isStatic = false)
    {
        // Returns the unscaled outer object, so colliders and children added by the caller are
        // measured in plain units, whatever the size of the box.
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = position;
        var mesh = new SceneObject(name + " mesh", obj);
        mesh.Transform.LocalScale = size;
        var r = mesh.AddComponent<MeshRenderer>();
        r.Color = color;
        r.IsStatic = isStatic;
        return obj;
    }
}

/// <summary>
/// A range target: takes any weapon's hit once, as a soldier's or a vehicle's receiver would, and
/// stands up again at full health after a while. One rocket of the range's launcher knocks it down.
/// </summary>
public sealed class WeaponRangeTarget : Component, ISoldierHitReceiver, IVehicleHitReceiver
{
    public float health = 40f;
    public float maximumHealth = 40f;

    /// <summary>
    /// Counts calls to ApplyDamage, whatever the amount, and is not reset when the target stands
    /// up.
    /// </summary>
    public int Hits { get; private set; }

    HitRole IHitReceiver.Role => HitRole.Soldier;

    void IHitReceiver.TakeHit(in Hit hit) => ApplyDamage(hit.Amount);

    /// <summary>
    /// Direction, attacker and flags are dropped; this and TakeHit both end in the one-argument
    /// overload, so health changes by the same rule for either kind of hit.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion) => ApplyDamage(damage);

    public void ApplyDamage(float damage)
    {
        Hits++;
        health -= damage;
        if (health > 0f) return;
        // The tag changes along with the move, so a search for "Enemy" passes over the target
        // while it is down.
        SceneObject.Tag = "Untagged";
        // Lowers the 2 unit box from a centre of y = 1 to y = -2, so its top is at -1, the
        // underside of the ground slab. StandUp must add back the same 3 units or the target would
        // drift with each fall.
        Transform.Position += new Vector3(0f, -3f, 0f);
        CallLater("StandUp", 3f, StandUp);
    }

    private void StandUp()
    {
        health = maximumHealth;
        Transform.Position += new Vector3(0f, 3f, 0f);
        SceneObject.Tag = "Enemy";
    }
}

/// <summary>Drives the range: sweeps the camera, fires its launcher, the rocket soldier's and the gun soldier's.</summary>
public sealed class WeaponRangeDriver : Component
{
    public WS_WeaponController? controller;
    public WS_WeaponLauncher? enemyLauncher;
    public Transform? gunMuzzle;
    public SceneObject? gunSoldier;
    public Transform? target;

    private float _nextRocket = 1.5f;
    private float _nextEnemyRocket = 3f;
    private float _nextBullet;
    /// <summary>
    /// End of the latest burst; the pause before the next is measured from here.
    /// </summary>
    private float _burstEnds;

    protected override void OnFrame()
    {
        float now = Time.Now;
        if (controller.IsAlive())
        {
            // Set afresh each frame, so any other turn given to the camera is lost. The yaw swings
            // 18 degrees to either side, one full sweep taking about 18 seconds (2π / 0.35).
            controller!.Transform.Rotation = MathUtil.Euler(-6f, 18f * MathF.Sin(now * 0.35f), 0f);
            if (now >= _nextRocket)
            {
                _nextRocket = now + 1.2f;
                controller.LaunchWeapon();
            }
        }
        // Without a target the enemies have nothing to aim at, but the camera's launcher above
        // goes on firing.
        if (target == null) return;
        var aim = target.Position + new Vector3(0f, 1.2f, 0f);
        if (enemyLauncher.IsAlive())
        {
            enemyLauncher!.Transform.LookAt(aim);
            if (now >= _nextEnemyRocket)
            {
                _nextEnemyRocket = now + 5f;
                enemyLauncher.Shoot();
            }
        }
        if (gunMuzzle != null && now >= _nextBullet)
        {
            // Opens a 1 second burst once 1.5 seconds have passed since the last one ended. A
            // burst opened at 10 ends at 11 and the next can open just after 12.5; at 0.12 seconds
            // a shot it holds at most 9 bullets.
            if (now > _burstEnds + 1.5f) _burstEnds = now + 1f;
            if (now <= _burstEnds)
            {
                _nextBullet = now + 0.12f;
                var rng = Rng.Cosmetic;
                var dir = MathUtil.LookRotation(aim - gunMuzzle.Position) * MathUtil.Euler(rng.Range(-1.5f, 1.5f), rng.Range(-1.5f, 1.5f), 0f);
                // Damage and shooter are filled in before this scope closes; keep any further
                // set-up of the bullet inside it.
                using (Engine.Current.Construct())
                {
                    var b = Engine.Current.Content.Instantiate(WeaponTemplates.SoldierBullet, gunMuzzle.Position, dir).GetComponent<SoldierBullet>();
                    if (b != null)
                    {
                        b.damage = 4f;
                        b.shooter = gunSoldier;
                    }
                }
            }
        }
    }
}
