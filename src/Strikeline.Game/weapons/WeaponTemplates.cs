using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The projectile and effect templates of the weapons, built from primitives and registered in the
/// engine's content library. Scenes call <see cref="Register"/> before anything fires.
/// </summary>
public static class WeaponTemplates
{
    /// <summary>The enemies' rocket: seeks the launcher's target tags, explodes on impact or at its end of life.</summary>
    public const string Missile = "Weapons/Missile";

    /// <summary>The player's rocket: flies straight, and its explosion damages the enemies.</summary>
    public const string PlayerRocket = "Weapons/PlayerRocket";

    /// <summary>A gun soldier's shot (<see cref="Weapons.SoldierBullet"/>).</summary>
    public const string SoldierBullet = "Weapons/SoldierBullet";

    /// <summary>Blast, fireball and debris spawned where a rocket goes off.</summary>
    public const string Explosion = "Weapons/Explosion";

    /// <summary>One piece of debris thrown by <see cref="Explosion"/>.</summary>
    public const string Debris = "Weapons/Debris";

    /// <summary>A launcher's muzzle flash.</summary>
    public const string Muzzle = "Weapons/Muzzle";

    /// <summary>An instant ray shot with a trail (<see cref="WS_RayShoot"/>).</summary>
    public const string RayShot = "Weapons/RayShot";

    /// <summary>Tag of both rockets, so neither goes off on the other or is aimed at.</summary>
    public const string MissileTag = "Missile";

    /// <summary>Physics step the rockets' speeds are set for: their velocity is Speed × step.</summary>
    private const float StepFor = 1f / 50f;

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var content = engine.Content;
        content.RegisterTemplate(Missile, root => BuildRocket(root, playerRocket: false));
        content.RegisterTemplate(PlayerRocket, root => BuildRocket(root, playerRocket: true));
        content.RegisterTemplate(SoldierBullet, BuildSoldierBullet);
        content.RegisterTemplate(Explosion, BuildExplosion);
        content.RegisterTemplate(Debris, BuildDebris);
        content.RegisterTemplate(Muzzle, BuildMuzzle);
        content.RegisterTemplate(RayShot, BuildRayShot);
    }

    /// <summary>
    /// Sets a launcher up as an enemy's rocket launcher: seeking rockets at <paramref name="targetTag"/>
    /// with the launch sound and muzzle flash. Enemy launchers are never active, so they never reload;
    /// <paramref name="rockets"/> of 0 or less means they never run out.
    /// </summary>
    public static void ConfigureEnemyLauncher(WS_WeaponLauncher launcher, int damage = 25, string targetTag = "Player", int rockets = 0)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        launcher.Missile = Missile;
        launcher.isMissile = true;
        launcher.damage = damage;
        launcher.TargetTag = [targetTag];
        launcher.IgnoreTag = [];
        launcher.InfinityAmmo = rockets <= 0;
        launcher.Ammo = launcher.AmmoMax = Math.Max(rockets, 1);
        launcher.Muzzle = Muzzle;
        launcher.MuzzleLifeTime = 0.3f;
        launcher.SoundGun = [SoundLibrary.Get("rocket_launch")];
    }

    private static void BuildRocket(SceneObject root, bool playerRocket)
    {
        root.Tag = MissileTag;
        // The player's rocket is as thick as its body: one fired by an eye that just clears a wall
        // leaves 0.8 m ahead of the eye and must not catch the wall's top edge.
        root.AddComponent<SphereCollider>().Radius = playerRocket ? 0.1f : 0.25f;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;

        // The motor's roar goes with the rocket, heard by how near it passes.
        var motor = root.AddComponent<AudioSource>();
        motor.Clip = SoundLibrary.Get("rocket_flight");
        motor.Loop = true;
        motor.SpatialBlend = 1f;
        motor.MinDistance = 3f;
        motor.MaxDistance = 120f;
        motor.Volume = 0.6f;
        motor.PlayOnEnable = true;

        var mover = root.AddComponent<WS_MoverMissile>();
        // Enemy rockets leave slowly: they look for their target only after 41 frames.
        mover.Speed = (playerRocket ? 34f : 22f) / StepFor;
        mover.SpeedMax = (playerRocket ? 70f : 45f) / StepFor;
        mover.SpeedMult = (playerRocket ? 90f : 30f) / StepFor;
        mover.Noise = playerRocket ? new Vector3(0.2f) : new Vector3(0.8f);
        mover.Damping = 3f;
        mover.LifeTime = playerRocket ? 4f : 6f;
        // The enemies' launchers never lock on, so their rockets find the target tags themselves.
        mover.Seeker = !playerRocket;

        var damage = root.AddComponent<WS_Damage>();
        damage.Effect = Explosion;
        damage.Explosive = true;
        damage.ExplosionRadius = playerRocket ? 8f : 6f;
        damage.isPlayerBullet = playerRocket;
        damage.Damage = 25f;

        var body = Part(root, "Body", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.14f, 0.34f, 0.14f),
            playerRocket ? new Color(0.30f, 0.34f, 0.26f) : new Color(0.36f, 0.33f, 0.28f));
        body.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        Part(root, "Nose", PrimitiveShape.Sphere, new Vector3(0f, 0f, -0.34f), new Vector3(0.14f, 0.14f, 0.2f), new Color(0.55f, 0.14f, 0.1f));
        Part(root, "Fin H", PrimitiveShape.Box, new Vector3(0f, 0f, 0.28f), new Vector3(0.36f, 0.02f, 0.12f), new Color(0.22f, 0.22f, 0.22f));
        Part(root, "Fin V", PrimitiveShape.Box, new Vector3(0f, 0f, 0.28f), new Vector3(0.02f, 0.36f, 0.12f), new Color(0.22f, 0.22f, 0.22f));

        var exhaust = new SceneObject("Exhaust", root);
        exhaust.Transform.LocalPosition = new Vector3(0f, 0f, 0.42f);
        var glow = exhaust.AddComponent<Billboard>();
        glow.Color = new Color(1f, 0.62f, 0.2f, 0.9f);
        glow.Size = 0.55f;
        var core = Part(exhaust, "Flame", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.12f), new Color(1f, 0.9f, 0.55f));
        core.Unlit = true;
        var trail = exhaust.AddComponent<SmokeTrail>();
        trail.interval = 0.03f;
        trail.puffSize = 0.28f;
    }

    private static void BuildSoldierBullet(SceneObject root)
    {
        root.Layer = Physics.IgnoreRaycastLayer;
        var bullet = root.AddComponent<SoldierBullet>();
        var line = root.AddComponent<LineRenderer>();
        line.Color = new Color(1f, 0.86f, 0.45f, 0.85f);
        line.Width = 0.035f;
        bullet.tracer = line;
        var glow = root.AddComponent<Billboard>();
        glow.Color = new Color(1f, 0.9f, 0.6f, 0.9f);
        glow.Size = 0.12f;
    }

    private static void BuildExplosion(SceneObject root)
    {
        var clip = SoundLibrary.Get("explosion");
        root.AddComponent<ExplosionFlash>().radius = 3.5f;
        var blast = root.AddComponent<WS_Explosion>();
        blast.Force = 400;
        blast.Radius = 6;
        blast.Sounds = [clip];
        var debris = root.AddComponent<WS_ExplosionObject>();
        debris.PieceTemplate = Debris;
        debris.Num = 8;
        debris.Force = new Vector3(80f, 140f, 80f);
        debris.Scale = 3;
        debris.RandomScale = true;
        debris.LifeTimeObject = 2.5f;
        // Spawned by other things than a rocket too (a destroyed object's effect), so it clears itself.
        root.AddComponent<TimedDestroy>().seconds = 3.5f;
    }

    private static void BuildDebris(SceneObject root)
    {
        root.Layer = Physics.IgnoreRaycastLayer;
        root.AddComponent<BoxCollider>().Size = new Vector3(0.12f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 0.6f;
        rb.AngularDrag = 0.5f;
        Part(root, "Chunk", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.12f), new Color(0.24f, 0.21f, 0.18f));
    }

    private static void BuildMuzzle(SceneObject root)
    {
        var glow = root.AddComponent<Billboard>();
        glow.Color = new Color(1f, 0.78f, 0.35f, 0.95f);
        glow.Size = 0.9f;
        root.AddComponent<FadingGlow>().seconds = 0.1f;
    }

    private static void BuildRayShot(SceneObject root)
    {
        var shot = root.AddComponent<WS_RayShoot>();
        var line = root.AddComponent<LineRenderer>();
        line.Color = new Color(0.7f, 0.9f, 1f, 0.9f);
        line.Width = 0.04f;
        shot.Trail = line;
        shot.LifeTime = 0.1f;
    }

    private static MeshRenderer Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 localScale, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = localScale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        return r;
    }
}
