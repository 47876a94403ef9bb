using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The hub-driven people as level files name them, built on the hub's senses and legs (detection,
/// pursuit, arrival, wandering, the navigation pause and body-part damage):
/// "meleePursuer" sees the player, runs at them and strikes with its fists, and wanders when it
/// loses them; "volleySoldier" closes in the same way and fires an <see cref="Enemy_GunScript"/> in
/// volleys; "civilian" (layer 26, only among a level's people) wanders, or walks its patrol with the
/// stand-alone patroller. The template binds what the hub leaves to level content: hits on the parts
/// to <see cref="Enemy_TakeDamage.ProcessDamage"/>, the health that raises <c>EventEnemyDie</c>, the
/// melee blow, the gun's driver, and the gait.
/// </summary>
public static class HubTemplates
{
    public const string MeleePursuer = "meleePursuer";
    public const string VolleySoldier = "volleySoldier";
    public const string Civilian = "civilian";

    public static readonly IReadOnlyList<string> LevelNames = [MeleePursuer, VolleySoldier, Civilian];

    /// <summary>Template path of the volley gun's muzzle flash.</summary>
    public const string GunFlash = "Enemies/VolleyFlash";

    public const float EyeHeight = 1.6f;
    public const int HeadMultiplier = 3;

    /// <summary>A bright pink-violet tunic over aubergine with a black hood: a hue no other side wears, lighter than every ground.</summary>
    public static readonly HumanoidLook PursuerLook = new(
        new Color(0.7f, 0.52f, 0.4f), new Color(1f, 0.65f, 0.95f), new Color(0.16f, 0.05f, 0.14f), new Color(0.1f, 0.08f, 0.09f));

    /// <summary>A high-visibility yellow-green vest, dark jeans and bare brown hair: the lightest figure in any level.</summary>
    public static readonly HumanoidLook CivilianLook = new(
        new Color(0.8f, 0.62f, 0.5f), new Color(0.8f, 0.95f, 0.12f), new Color(0.11f, 0.16f, 0.32f), new Color(0.26f, 0.17f, 0.1f));

    /// <summary>The volley soldier's black beret over the level's uniform.</summary>
    public static readonly Color VolleyBeret = new(0.06f, 0.06f, 0.07f);

    private enum Kind
    {
        Melee,
        Volley,
        Civilian,
    }

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Content.RegisterTemplate(GunFlash, BuildFlash);
        var factories = EnemyFactories.Of(engine);
        factories.Register(MeleePursuer, spawn => FromLevel(spawn, Kind.Melee));
        factories.Register(VolleySoldier, spawn => FromLevel(spawn, Kind.Volley));
        factories.Register(Civilian, spawn => FromLevel(spawn, Kind.Civilian));
    }

    private static SceneObject FromLevel(EnemySpawn spawn, Kind kind)
    {
        string file = LevelData.FileOf(spawn.Level.Name);
        if (kind == Kind.Civilian && !spawn.OutsideWaves)
        {
            throw new ContentException(file, "waves", "a civilian is no target: put it among the level's people");
        }
        if (spawn.Data.Special) throw new ContentException(file, "special", $"a {TemplateName(kind)} is never a special target");
        var settings = HubSettings.Read(spawn.Data.Settings);
        var look = kind switch
        {
            Kind.Melee => PursuerLook,
            Kind.Civilian => CivilianLook,
            _ => SoldierUniform.LookFor(SoldierUniform.Of(spawn.Level)) with { Helmet = VolleyBeret },
        };
        var patrol = spawn.Path(spawn.Data.Patrol);
        var npc = Build(spawn.Wave, spawn.Data.At.Position, spawn.Data.At.Rotation, kind, look, patrol?.Points);
        Apply(npc, settings);
        npc.GetComponent<Enemy_HubHealth>()!.countsAsTarget = !spawn.OutsideWaves;
        return npc;
    }

    private static string TemplateName(Kind kind) => kind switch
    {
        Kind.Melee => MeleePursuer,
        Kind.Volley => VolleySoldier,
        _ => Civilian,
    };

    private static void Apply(SceneObject npc, HubSettings s)
    {
        if (s.Health is { } hp) npc.GetComponent<Enemy_HubHealth>()!.health = hp;
        if (s.Speed is { } speed)
        {
            npc.GetComponent<NavAgent>()!.Speed = speed;
            if (npc.GetComponent<Patrol>() is { } p) p.BaseSpeed = speed;
        }
        if (s.DetectionRadius is { } r && npc.GetComponent<Enemy_Detection>() is { } detection) detection.detectionRadius = r;
        if (s.WanderRange is { } w && npc.GetComponent<Enemy_NavWander>() is { } wander) wander.wanderRange = w;
        if (s.HoldTime is { } hold && npc.GetComponent<Patrol>() is { } patrol) patrol.PatrolHoldTime = hold;
        if (npc.GetComponent<Enemy_MeleeStrike>() is { } strike && s.Damage is { } d) strike.damage = d;
        if (npc.GetComponent<Enemy_GunScript>() is { } gun && s.Damage is { } gd) gun.damage = gd;
        if (npc.GetComponent<Enemy_Attack>() is { } attack && s.AttackRate is { } rate) attack.attackRate = rate;
    }

    /// <summary>One melee pursuer under <paramref name="parent"/> (tests and the developer scenes).</summary>
    public static SceneObject BuildMeleePursuer(SceneObject? parent, Vector3 position, Quaternion rotation) =>
        Build(parent, position, rotation, Kind.Melee, PursuerLook, null);

    /// <summary>One volley soldier under <paramref name="parent"/>.</summary>
    public static SceneObject BuildVolleySoldier(SceneObject? parent, Vector3 position, Quaternion rotation) =>
        Build(parent, position, rotation, Kind.Volley, HumanoidLook.Soldier with { Helmet = VolleyBeret }, null);

    /// <summary>One civilian under <paramref name="parent"/>, walking <paramref name="patrol"/> or wandering without one.</summary>
    public static SceneObject BuildCivilian(SceneObject? parent, Vector3 position, Quaternion rotation, IReadOnlyList<Vector3>? patrol = null) =>
        Build(parent, position, rotation, Kind.Civilian, CivilianLook, patrol);

    private static SceneObject Build(SceneObject? parent, Vector3 position, Quaternion rotation, Kind kind, HumanoidLook look, IReadOnlyList<Vector3>? patrol)
    {
        var engine = Engine.Current;
        using var _ = engine.Construct();
        bool civilian = kind == Kind.Civilian;
        int layer = civilian ? KitLayers.Civilians : KitLayers.SoldierHit;
        var root = new SceneObject(kind.ToString(), parent) { Tag = civilian ? "Untagged" : "Enemy", Layer = layer };
        root.Transform.SetPositionAndRotation(position, rotation);
        root.AddComponent<Enemy_Master>();
        if (!civilian) MinimapMarker.Attach(root, MarkerKind.Enemy);
        var voice = root.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 2f;
        voice.MaxDistance = 90f;

        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.4f;
        agent.AngularSpeed = 540f;
        agent.Acceleration = 14f;
        agent.StoppingDistance = 0.6f;
        agent.Speed = 1.3f;

        var health = root.AddComponent<Enemy_HubHealth>();
        var bar = root.AddComponent<EnemyHealthBar>();
        bar.EnemyHealthObj = HealthBarPanels.TemplatePath;
        bar.localOffset = SoldierTemplates.BarOffset;
        root.AddComponent<Enemy_Animation>();
        root.AddComponent<HubGait>();
        root.AddComponent<Enemy_NavPause>();

        var figure = HumanoidBuilder.BuildSoldier(root, look, (part, size, centre) => AddPart(part, size, centre, layer));
        root.AddComponent<SoldierFigure>().Figure = figure;
        var body = new SceneObject("Body", root) { Layer = Physics.IgnoreRaycastLayer };
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.38f;
        capsule.Height = HumanoidBuilder.Height;
        capsule.Center = new Vector3(0f, HumanoidBuilder.Height * 0.5f, 0f);
        body.AddComponent<Enemy_CollisionField>();
        var remover = root.AddComponent<BodyRemover>();
        remover.dieSounds.Add("pain");
        remover.Enabled = false;

        health.figure = figure;
        health.dieSound = SoundLibrary.TryGet("pain", out var pain) ? pain : null;

        switch (kind)
        {
            case Kind.Melee:
                HideGun(figure);
                AddSenses(root, figure);
                var attack = root.AddComponent<Enemy_Attack>();
                attack.attackRate = 1f;
                // The tick raises an attack only at arm's length; the blow then lands.
                attack.AttackRange = 2f;
                root.AddComponent<Enemy_MeleeStrike>();
                agent.Speed = 4.6f;
                agent.StoppingDistance = 1.3f;
                health.health = 90f;
                break;
            case Kind.Volley:
                AddSenses(root, figure);
                AddGun(root, figure);
                agent.Speed = 3.4f;
                // Closes to a firing distance and holds it.
                agent.StoppingDistance = 14f;
                health.health = 100f;
                break;
            case Kind.Civilian:
                HideGun(figure);
                health.health = 60f;
                health.dieSound = SoundLibrary.TryGet("npc_alert_1", out var cry) ? cry : health.dieSound;
                if (patrol is { Count: > 0 })
                {
                    var walk = root.AddComponent<Patrol>();
                    walk.PatrolPositions = new List<Vector3>(patrol);
                    walk.BaseSpeed = 1.3f;
                    walk.BaseAcceleration = 6f;
                    walk.StoppingDistance = 0.2f;
                    walk.StopThresholdDistance = 0.5f;
                    walk.PatrolHoldTime = 2f;
                    root.AddComponent<PatrolStart>();
                    root.AddComponent<EnemyChar>();
                }
                else
                {
                    root.AddComponent<Enemy_NavWander>().wanderRange = 12f;
                    root.AddComponent<Enemy_NavDestinationReached>();
                }
                break;
        }
        return root;
    }

    /// <summary>Eyes, the chase and its end, and wandering once the player is lost.</summary>
    private static void AddSenses(SceneObject root, HumanoidFigure figure)
    {
        var detection = root.AddComponent<Enemy_Detection>();
        var eye = new SceneObject("Eye", root);
        eye.Transform.LocalPosition = new Vector3(0f, EyeHeight, -0.2f);
        detection.head = eye.Transform;
        detection.detectionRadius = 40f;
        root.AddComponent<Enemy_NavPursue>();
        root.AddComponent<Enemy_NavDestinationReached>();
        root.AddComponent<Enemy_NavWander>().wanderRange = 10f;
    }

    private static void AddGun(SceneObject root, HumanoidFigure figure)
    {
        var gun = root.AddComponent<Enemy_GunScript>();
        gun.bulletSpawn = figure.Muzzle.Transform;
        gun.muzzleFlashSpawn = figure.Muzzle.Transform;
        gun.muzzleFlash = GunFlash;
        gun.bulletObject = WeaponTemplates.SoldierBullet;
        gun.damage = 4f;
        gun.shotsPerBurst = 3;
        gun.burstFireRate = 10f;
        gun.rateOfFire = 1.5f;
        gun.minRoundsPerVolley = 3;
        gun.maxRoundsPerVolley = 13;
        gun.bulletsUntilReload = 30;
        gun.reloadTime = 2.2f;
        gun.inaccuracy = 2.2f;
        gun.maxFiringAngle = 40f;
        gun.minPauseTime = 1.2f;
        gun.randomPauseTimeAdd = 1.5f;
        gun.maximumDistToFireGun = 45f;
        gun.reloadSound = SoundLibrary.TryGet("reload", out var reload) ? reload : null;
        gun.audioSource = root.GetComponent<AudioSource>();
        gun.LOSMask = 1 << KitLayers.World;
        root.AddComponent<Enemy_GunScriptDriver>();
    }

    /// <summary>Hides the figure's rifle (unarmed people keep the part, so the pose and hit boxes stay the same).</summary>
    internal static void HideGun(HumanoidFigure figure)
    {
        foreach (var r in figure[HumanoidParts.Gun].GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.SceneObject.SetActive(false);
    }

    private static void AddPart(SceneObject part, Vector3 size, Vector3 centre, int layer)
    {
        part.Layer = layer;
        part.Tag = "Flesh";
        var box = part.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        bool head = part.Name == HumanoidParts.Head;
        part.AddComponent<Enemy_TakeDamage>().damageMultipler = head ? HeadMultiplier : 1;
        part.AddComponent<HubHitRelay>().isHead = head;
    }

    private static void BuildFlash(SceneObject root)
    {
        var spot = root.AddComponent<Billboard>();
        spot.Color = new Color(1f, 0.82f, 0.4f, 0.95f);
        spot.Size = 0.3f;
    }
}

/// <summary>Starts a patroller's first <see cref="Patrol.WaitAndGo"/> before its first frame, as level content does.</summary>
public sealed class PatrolStart : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<Patrol>() is { } patrol) patrol.StartRoutine(patrol.WaitAndGo());
    }
}
