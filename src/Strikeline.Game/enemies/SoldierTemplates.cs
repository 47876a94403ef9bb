using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The soldiers' templates in the content library: the gun soldier, the rocket soldier and the
/// hide-and-fire sniper, their ragdoll and their health bar panel. Each soldier is a jointed figure
/// with hit colliders on layer 22 (the head counts for more), a trigger capsule round the body, a
/// navigation agent, and the hub with the controller, health and animation on its root. Level
/// files name them "gunSoldier", "rocketSoldier" and "sniper".
/// </summary>
public static class SoldierTemplates
{
    public const string GunSoldier = "Enemies/GunSoldier";
    public const string RocketSoldier = "Enemies/RocketSoldier";
    public const string Sniper = "Enemies/Sniper";
    public const string Ragdoll = "Enemies/SoldierRagdoll";

    /// <summary>The names level files use for the three soldiers.</summary>
    public static readonly IReadOnlyDictionary<string, string> LevelNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["gunSoldier"] = GunSoldier,
        ["rocketSoldier"] = RocketSoldier,
        ["sniper"] = Sniper,
    };

    /// <summary>Damage of a rocket soldier's rocket (a level's "damage" setting changes it).</summary>
    public const int RocketDamage = 25;

    /// <summary>How much more a hit on the head counts.</summary>
    public const float HeadMultiplier = 3f;

    /// <summary>Where the health bar floats, above the helmet.</summary>
    public static readonly Vector3 BarOffset = new(0f, 2.15f, 0f);


    private enum Kind
    {
        Gun,
        Rocket,
        Sniper,
    }

    /// <summary>Registers the templates with <paramref name="engine"/>'s content, and the level names with the level builder.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var content = engine.Content;
        content.RegisterTemplate(GunSoldier, root => Build(root, Kind.Gun));
        content.RegisterTemplate(RocketSoldier, root => Build(root, Kind.Rocket));
        content.RegisterTemplate(Sniper, root => Build(root, Kind.Sniper));
        content.RegisterTemplate(Ragdoll, root => BuildRagdoll(root));
        content.RegisterTemplate(HealthBarPanels.TemplatePath, HealthBarPanels.BuildTemplate);
        var factories = EnemyFactories.Of(engine);
        foreach (var (levelName, template) in LevelNames)
        {
            factories.Register(levelName, spawn => SoldierSpawn.FromLevel(spawn, template).SceneObject);
        }
    }

    private static void Build(SceneObject root, Kind kind)
    {
        root.Tag = "Enemy";
        root.AddComponent<Enemy_Master>();
        Strikeline.Platform.Minimap.MinimapMarker.Attach(root, Strikeline.Platform.Minimap.MarkerKind.Enemy);
        // The health's own source, added before the controller's, plays the hit sound.
        var voice = root.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 2f;
        voice.MaxDistance = 80f;
        var controller = root.AddComponent<Enemy_Controller>();
        var health = root.AddComponent<Enemy_Health>();
        root.AddComponent<Enemy_Animation>();
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.4f;
        agent.AngularSpeed = 360f;
        agent.Acceleration = 10f;

        var look = kind switch
        {
            Kind.Rocket => HumanoidLook.Desert,
            Kind.Sniper => HumanoidLook.Night,
            _ => HumanoidLook.Soldier,
        };
        var figure = HumanoidBuilder.BuildSoldier(root, look, (part, size, centre) => AddHitCollider(part, size, centre, health));
        root.AddComponent<SoldierFigure>().Figure = figure;

        var body = new SceneObject("Body", root) { Layer = Physics.IgnoreRaycastLayer };
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.38f;
        capsule.Height = HumanoidBuilder.Height;
        capsule.Center = new Vector3(0f, HumanoidBuilder.Height * 0.5f, 0f);
        body.AddComponent<Enemy_CollisionField>();

        var flash = new SceneObject("Muzzle Flash", figure.Muzzle);
        flash.Transform.LocalPosition = new Vector3(0f, 0f, -0.08f);
        var spot = flash.AddComponent<Billboard>();
        spot.Color = new Color(1f, 0.82f, 0.4f, 0.95f);
        spot.Size = 0.32f;
        spot.Enabled = false;

        controller.loopType = Enemy_Controller.LoopType.AI;
        controller.bulletSpawn = figure.Muzzle.Transform;
        controller.BulletMuzzle = flash;
        controller.bulletObject = WeaponTemplates.SoldierBullet;
        controller.WalkSpeed = 1.4f;
        controller.RunningSpeed = 4f;
        controller.PausedTime = [2f, 4f];
        controller.AttackDelay = [1.5f, 2.5f];
        controller.FireDelay = [1.5f, 3f];
        controller.CanReload = true;
        switch (kind)
        {
            case Kind.Gun:
                controller.Hide_And_Fire = [1, 0];
                break;
            case Kind.Rocket:
                controller.isRocketLauncher = true;
                controller.Hide_And_Fire = [2];
                controller.AttackDelay = [2.5f, 4f];
                AddLauncher(root, figure, controller);
                break;
            case Kind.Sniper:
                controller.isHideAndFireOnly = true;
                controller.FireRate = 0.9f;
                controller.Damage = 12f;
                controller.inaccuracy = 0.4f;
                controller.CanReload = false;
                controller.FireDelay = [1.2f, 2f];
                controller.AttackDelay = [2f, 3.5f];
                break;
        }

        health.EnemyHealthObj = HealthBarPanels.TemplatePath;
        health.deadReplacement = Ragdoll;
        health.localOffset = BarOffset;
        // Bodies sink away after their stay, so a long fight does not fill the level with them.
        health.removeBody = true;
        if (SoundLibrary.TryGet("hit", out var hit)) health.dieSound = hit;
    }

    private static void AddHitCollider(SceneObject part, Vector3 size, Vector3 centre, Enemy_Health health)
    {
        part.Layer = Enemy_DamageHandler.HitLayer;
        part.Tag = "Flesh";
        var box = part.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        var handler = part.AddComponent<Enemy_DamageHandler>();
        handler.EnemyHealth = health;
        if (part.Name == HumanoidParts.Head)
        {
            handler.damageMultiplier = HeadMultiplier;
            handler.isHead = true;
        }
    }

    /// <summary>A launcher tube in the hands instead of the rifle, firing seeking rockets at the player.</summary>
    private static void AddLauncher(SceneObject root, HumanoidFigure figure, Enemy_Controller controller)
    {
        var launcher = FitLauncher(root, figure);
        controller.bulletSpawn = launcher.Transform;
        controller.RocketLauncher = launcher;
    }

    /// <summary>Hides the rifle and puts a launcher tube in the hands, its mouth the launcher's origin.</summary>
    internal static WS_WeaponLauncher FitLauncher(SceneObject root, HumanoidFigure figure)
    {
        foreach (var r in figure[HumanoidParts.Gun].GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.SceneObject.SetActive(false);
        var tube = new SceneObject("Launcher", figure[HumanoidParts.Gun]);
        tube.Transform.LocalPosition = new Vector3(0f, 0.05f, -0.15f);
        tube.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        tube.Transform.LocalScale = new Vector3(0.14f, 0.55f, 0.14f);
        var mesh = tube.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Cylinder;
        mesh.Color = new Color(0.3f, 0.34f, 0.22f);
        var mouth = new SceneObject("Launcher Mouth", figure[HumanoidParts.Gun]);
        mouth.Transform.LocalPosition = new Vector3(0f, 0.05f, -0.72f);
        var launcher = mouth.AddComponent<WS_WeaponLauncher>();
        WeaponTemplates.ConfigureEnemyLauncher(launcher, RocketDamage);
        // The soldier fires it, not its level: hits on other soldiers are never its own.
        launcher.Owner = root;
        return launcher;
    }

    /// <summary>
    /// The body a killed soldier leaves: the same figure as a ragdoll on the hit layer (so the killing
    /// shot's cast finds its parts), taken away by the kit's body remover when the soldier says so.
    /// </summary>
    private static void BuildRagdoll(SceneObject root)
    {
        var ragdoll = HumanoidRagdoll.Build(root, layer: Enemy_DamageHandler.HitLayer);
        foreach (var body in ragdoll.Bodies) body.SceneObject.Tag = "Flesh";
        var remover = root.AddComponent<BodyRemover>();
        remover.dieSounds.Add("pain");
        // The dying soldier switches it on, or leaves it off.
        remover.Enabled = false;
    }
}
