/*
 * Builds the level's soldier-like NPCs from one shared recipe and registers a factory for each
 * level name. A spawn goes through FromLevel, which reads the settings, settles faction and look,
 * calls Build, and then lays the level's overrides on the finished object. Build sets defaults
 * common to all kinds and lets a switch change what differs, so precedence runs from shared
 * default to kind to level setting. Hostages are finally handed to the HostageRescue of their
 * wave, which takes over their follow flags. BuildRifleman enters the same Build directly, without
 * level settings.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Render;

namespace Strikeline.Game.NpcAi;

/// <summary>
/// The state-machine NPCs as level files name them: "npcRifleman" and "npcRocketMan" (hostile,
/// faction 2 unless the settings say 3), "npcOfficer" (a rifleman who counts for a special task),
/// "npcAlly" (faction 1, follows the player on use) and "hostage" (an unarmed ally freed by
/// standing beside it). Each is a jointed figure whose body parts sit on the NPC layer (13) and hand
/// hits to its <see cref="EnemyAIDamage"/>, with the hub, the brain, the weapon, a walk agent and the
/// soldiers' animation component. Factions differ in colour and in brightness: allies light blue,
/// faction 2 the level's dark uniform, faction 3 a mid-bright rust; officers wear red helmets,
/// hostages orange.
/// </summary>
public static class NpcTemplates
{
    public const string Rifleman = "npcRifleman";
    public const string RocketMan = "npcRocketMan";
    public const string Officer = "npcOfficer";
    public const string Ally = "npcAlly";
    public const string Hostage = "hostage";

    /// <summary>
    /// Holds the same five names that Register binds; a new kind needs an entry here, a constant, a
    /// Kind member and a registration.
    /// </summary>
    public static readonly IReadOnlyList<string> LevelNames = [Rifleman, RocketMan, Officer, Ally, Hostage];

    /// <summary>Eye height of the figure, 1.8 m tall with its feet at the origin.</summary>
    public const float EyeHeight = 1.6f;

    public const float HeadMultiplier = 3f;

    public static readonly HumanoidLook AllyLook = new(
        new Color(0.78f, 0.6f, 0.47f), new Color(0.56f, 0.72f, 0.9f), new Color(0.42f, 0.54f, 0.68f), new Color(0.34f, 0.44f, 0.58f));

    public static readonly HumanoidLook FactionThreeLook = new(
        new Color(0.62f, 0.45f, 0.33f), new Color(0.8f, 0.46f, 0.2f), new Color(0.68f, 0.4f, 0.18f), new Color(0.4f, 0.24f, 0.12f));

    public static readonly HumanoidLook HostageLook = new(
        new Color(0.78f, 0.6f, 0.47f), new Color(0.98f, 0.62f, 0.18f), new Color(0.96f, 0.6f, 0.18f), new Color(0.18f, 0.12f, 0.08f));

    public static readonly Color OfficerHelmet = new(0.72f, 0.1f, 0.1f);

    /// <summary>
    /// The member's name also becomes the scene object's name, through ToString in Build, so
    /// renaming one renames the spawned objects.
    /// </summary>
    private enum Kind
    {
        Rifleman,
        RocketMan,
        Officer,
        Ally,
        Hostage,
    }

    /// <summary>
    /// Each lambda fixes the Kind for its level name, so the text from the level file is not looked
    /// at again after this lookup.
    /// </summary>
    public static void Register(Engine engine)
    {
        var factories = EnemyFactories.Of(engine);
        factories.Register(Rifleman, spawn => FromLevel(spawn, Kind.Rifleman));
        factories.Register(RocketMan, spawn => FromLevel(spawn, Kind.RocketMan));
        factories.Register(Officer, spawn => FromLevel(spawn, Kind.Officer));
        factories.Register(Ally, spawn => FromLevel(spawn, Kind.Ally));
        factories.Register(Hostage, spawn => FromLevel(spawn, Kind.Hostage));
    }

    /// <summary>
    /// The settings are read before anything is built: the faction decides look and minimap marker,
    /// and a fault in the settings surfaces before a scene object exists.
    /// </summary>
    private static SceneObject FromLevel(EnemySpawn spawn, Kind kind)
    {
        var settings = NpcSettings.Read(spawn.Data.Settings);
        var path = spawn.Path(spawn.Data.Patrol);
        // The level's faction wins over the kind's default. A rifleman without one gets 2; an ally
        // given 3 is built with the rust look and an enemy marker.
        int faction = settings.Faction ?? (kind is Kind.Ally or Kind.Hostage ? 1 : 2);
        var look = LookFor(kind, faction, SoldierUniform.LookFor(SoldierUniform.Of(spawn.Level)));
        var npc = Build(spawn.Wave, spawn.Data.At.Position, spawn.Data.At.Rotation, kind, look, faction);
        var ai = npc.GetComponent<EnemyAIController>()!;
        var damage = npc.GetComponent<EnemyAIDamage>()!;
        // Copies the points into a list of the NPC's own, so changing its waypoints leaves the
        // path's collection as it was.
        if (path != null) ai.waypointGroup = new List<Vector3>(path.Points);
        settings.ApplyTo(ai, npc.GetComponent<EnemyAIAttack>(), damage);
        damage.isSpecialEnemy = spawn.Data.Special;
        // An NPC spawned outside the waves is not counted as a target.
        damage.countsAsTarget = !spawn.OutsideWaves;
        // Must follow ApplyTo: Add switches followOnUse and followPlayer off, overriding whatever
        // the level set, until the hostage is freed. Hostages of the same wave share one rescue
        // component.
        if (kind == Kind.Hostage) HostageRescue.Of(spawn.Wave).Add(ai);
        return npc;
    }

    /// <summary>
    /// A hostage keeps its own look whatever its faction; the other kinds are coloured by faction,
    /// with the level's uniform for anything but 1 and 3.
    /// </summary>
    private static HumanoidLook LookFor(Kind kind, int faction, HumanoidLook levelUniform)
    {
        var look = kind == Kind.Hostage ? HostageLook : faction switch
        {
            1 => AllyLook,
            3 => FactionThreeLook,
            _ => levelUniform,
        };
        // The with expression makes a changed copy, so the shared static looks keep their helmet
        // colour. A faction 3 officer is rust with a red helmet.
        return kind == Kind.Officer ? look with { Helmet = OfficerHelmet } : look;
    }

    /// <summary>Makes one NPC under <paramref name="parent"/>, dormant until the construction ends.</summary>
    public static SceneObject BuildRifleman(SceneObject? parent, Vector3 position, Quaternion rotation, int faction = 2) =>
        Build(parent, position, rotation, Kind.Rifleman, faction == 1 ? AllyLook : faction == 3 ? FactionThreeLook : HumanoidLook.Night, faction);

    /// <summary>
    /// The look and faction arrive already decided; this method does not check that they match.
    /// </summary>
    private static SceneObject Build(SceneObject? parent, Vector3 position, Quaternion rotation, Kind kind, HumanoidLook look, int faction)
    {
        var engine = Engine.Current;
        // The scope lasts until the method returns, so components added below have their fields
        // filled in before it closes. Keep new assignments inside this method.
        using var _ = engine.Construct();
        // Allies and hostages carry the Enemy tag too, so the tag alone does not tell friend from
        // foe; the faction does.
        var root = new SceneObject(kind.ToString(), parent) { Tag = "Enemy", Layer = KitLayers.NpcBodyParts };
        root.Transform.SetPositionAndRotation(position, rotation);
        root.AddComponent<Enemy_Master>();
        MinimapMarker.Attach(root, faction == 1 ? MarkerKind.Ally : MarkerKind.Enemy);
        var gunSound = root.AddComponent<AudioSource>();
        gunSound.SpatialBlend = 1f;
        gunSound.MinDistance = 2f;
        gunSound.MaxDistance = 120f;
        var ai = root.AddComponent<EnemyAIController>();
        var attack = root.AddComponent<EnemyAIAttack>();
        var damage = root.AddComponent<EnemyAIDamage>();
        var bar = root.AddComponent<EnemyHealthBar>();
        bar.EnemyHealthObj = HealthBarPanels.TemplatePath;
        bar.localOffset = SoldierTemplates.BarOffset;
        root.AddComponent<Enemy_Animation>();
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.4f;
        agent.AngularSpeed = 360f;
        agent.Acceleration = 12f;

        // Has to come before the flash, the launcher and the gun references, which all attach to
        // or look up parts of this figure.
        var figure = HumanoidBuilder.BuildSoldier(root, look, (part, size, centre) => AddPart(part, size, centre));
        root.AddComponent<SoldierFigure>().Figure = figure;
        // Parented to the muzzle so that it moves with the gun; it starts disabled and is handed
        // to the attack component below.
        var flash = new SceneObject("Muzzle Flash", figure.Muzzle);
        flash.Transform.LocalPosition = new Vector3(0f, 0f, -0.08f);
        var spot = flash.AddComponent<Billboard>();
        spot.Color = new Color(1f, 0.82f, 0.4f, 0.95f);
        spot.Size = 0.32f;
        spot.Enabled = false;
        var remover = root.AddComponent<BodyRemover>();
        remover.Enabled = false;

        // From here to the switch are the defaults for each kind; a value changed here also
        // reaches the kinds whose case does not set it.
        ai.factionNum = faction;
        ai.eyeHeight = EyeHeight;
        ai.walkSpeed = 1.4f;
        ai.runSpeed = 4.5f;
        ai.shootRange = 22f;
        ai.attackRange = 40f;
        ai.listenRange = 35f;
        ai.alertSnds.Add(SoundLibrary.Get("npc_alert_1"));
        ai.alertSnds.Add(SoundLibrary.Get("npc_alert_2"));
        ai.tauntSnds.Add(SoundLibrary.Get("npc_taunt_1"));
        ai.tauntSnds.Add(SoundLibrary.Get("npc_taunt_2"));
        ai.tauntChance = 0.2f;
        ai.tauntDelay = 6f;

        attack.aSource = gunSound;
        attack.muzzleFlash = spot;
        attack.firesnd = SoundLibrary.Get("shot_rifle");
        attack.damage = 2f;
        attack.inaccuracy = 0.55f;
        attack.burstShots = 2;
        attack.randomShots = 2;
        attack.fireRate = 0.11f;
        attack.bulletsPerClip = 30;
        // Eight clips of 30. The ammo setting replaces this total only, not the clip size.
        attack.ammo = 240;

        damage.figure = figure;
        damage.gunObj = figure[HumanoidParts.Gun];
        // Only the rifleman and the officer keep this item; the other three cases clear it.
        damage.gunItem = "AK47";
        damage.removeBody = true;
        damage.bodyStayTime = 15f;
        damage.gunStayTime = 30f;
        damage.hitPoints = 100f;
        damage.dieSound = SoundLibrary.Get("pain");

        // Stays below the defaults, since its cases overwrite them. The rifleman has no case
        // because the defaults describe him.
        switch (kind)
        {
            case Kind.RocketMan:
                attack.enemyType = EnemyType.RocketMan;
                attack.burstShots = 0;
                attack.randomShots = 0;
                ai.shootRange = 35f;
                ai.attackRange = 50f;
                ai.delayShootTime = 0.8f;
                ai.shotDuration = 2.5f;
                attack.RocketLauncher = SoldierTemplates.FitLauncher(root, figure);
                damage.gunItem = null;
                break;
            // Nothing here makes him a special-task target: that flag comes from the level's
            // special field, in FromLevel, for whatever kind carries it.
            case Kind.Officer:
                damage.hitPoints = 160f;
                ai.standWatch = true;
                break;
            case Kind.Ally:
                ai.followOnUse = true;
                ai.followFx1 = SoundLibrary.Get("npc_follow");
                ai.stayFx1 = SoundLibrary.Get("npc_stay");
                ai.jokeFx = SoundLibrary.Get("npc_joke");
                damage.hitPoints = 150f;
                damage.gunItem = null;
                break;
            // Keeps its attack component, so weapon settings still apply without error.
            // followOnUse is left alone because HostageRescue turns it on at the rescue, and the
            // sound lists are emptied because the shared defaults have already filled them.
            case Kind.Hostage:
                attack.enemyType = EnemyType.Bomber;
                ai.standWatch = true;
                ai.followFx1 = SoundLibrary.Get("npc_follow");
                ai.stayFx1 = SoundLibrary.Get("npc_stay");
                ai.alertSnds.Clear();
                ai.tauntSnds.Clear();
                damage.hitPoints = 200f;
                damage.gunItem = null;
                HubTemplates.HideGun(figure);
                break;
        }
        return root;
    }

    /// <summary>
    /// Passed to BuildSoldier as its callback, with the box's size and centre given by the builder.
    /// </summary>
    private static void AddPart(SceneObject part, Vector3 size, Vector3 centre)
    {
        part.Layer = KitLayers.NpcBodyParts;
        part.Tag = "Flesh";
        var box = part.AddComponent<Platform.Physics.BoxCollider>();
        box.Size = size;
        box.Center = centre;
        // The head is recognised by the part's name, so it must keep matching HumanoidParts.Head
        // or head hits fall back to a multiplier of 1.
        part.AddComponent<BodyPartReceiver>().damageMultiplier = part.Name == HumanoidParts.Head ? HeadMultiplier : 1f;
    }
}
