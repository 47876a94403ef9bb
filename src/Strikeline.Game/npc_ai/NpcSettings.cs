/*
 * Turns a level's optional settings object into overrides for one NPC, in two steps. Read checks
 * the keys and ranges and yields an object whose unset fields are null; ApplyTo later copies only
 * the non-null ones onto the NPC's components. The caller has to build the NPC with its template
 * values first, because whatever is null here leaves them standing. Adding a setting means
 * touching four places that must agree: the property, the Fields list, Read and ApplyTo.
 */
using Strikeline.Platform;

namespace Strikeline.Game.NpcAi;

/// <summary>
/// What a level gives one NPC beyond its template, read from its <c>"settings"</c> object (every
/// field optional; an unset one keeps the template's value). The enemy's <c>"patrol"</c> path is its
/// waypoint group and <c>"special"</c> marks a special-task target. docs/content.md lists the fields.
/// </summary>
public sealed class NpcSettings
{
    /// <summary>
    /// Null means "not given", which differs from false or 0: an ammo of 0 is a legal setting and
    /// overwrites the template's count, while null leaves it alone.
    /// </summary>
    public int? Faction { get; init; }
    public bool? HuntPlayer { get; init; }
    public bool? StandWatch { get; init; }
    public int? FirstWaypoint { get; init; }
    public bool? PatrolOnce { get; init; }
    public bool? WalkOnPatrol { get; init; }
    public bool? FollowOnUse { get; init; }
    public bool? FollowPlayer { get; init; }
    public float? Health { get; init; }
    public float? Damage { get; init; }
    public float? Inaccuracy { get; init; }
    public int? BurstShots { get; init; }
    public int? RandomShots { get; init; }
    public float? ShootRange { get; init; }
    public float? AttackRange { get; init; }
    public float? ListenRange { get; init; }
    public float? WalkSpeed { get; init; }
    public float? RunSpeed { get; init; }
    public int? Ammo { get; init; }
    public bool? IgnoreFriendlyFire { get; init; }

    /// <summary>
    /// Read hands this list to RejectUnknownKeys before it looks at a value, so a key that Read
    /// handles but this list lacks would count as unknown.
    /// </summary>
    public static readonly string[] Fields =
    [
        "faction", "huntPlayer", "standWatch", "firstWaypoint", "patrolOnce", "walkOnPatrol", "followOnUse", "followPlayer",
        "health", "damage", "inaccuracy", "burstShots", "randomShots", "shootRange", "attackRange", "listenRange",
        "walkSpeed", "runSpeed", "ammo", "ignoreFriendlyFire",
    ];

    /// <summary>Reads and checks a settings object; a fault names the file and the field.</summary>
    public static NpcSettings Read(DataReader? r)
    {
        // No settings object gives an instance with each field null, so ApplyTo then changes
        // nothing and callers need no null check.
        if (r == null) return new NpcSettings();
        r.RejectUnknownKeys(Fields);
        // These helpers test Has first, so an absent key becomes null. The 0 passed as the
        // reader's default therefore never stands in for a missing value, which matters where 0 is
        // below the minimum, as with health (from 1).
        float? F(string f, float min, float max) => r.Has(f) ? r.Float(f, 0f, min, max) : null;
        int? I(string f, int min, int max) => r.Has(f) ? r.Int(f, 0, min, max) : null;
        bool? B(string f) => r.Has(f) ? r.Bool(f) : null;
        return new NpcSettings
        {
            Faction = I("faction", 1, 3),
            HuntPlayer = B("huntPlayer"),
            StandWatch = B("standWatch"),
            FirstWaypoint = I("firstWaypoint", 1, 1000),
            PatrolOnce = B("patrolOnce"),
            WalkOnPatrol = B("walkOnPatrol"),
            FollowOnUse = B("followOnUse"),
            FollowPlayer = B("followPlayer"),
            Health = F("health", 1f, 100000f),
            Damage = F("damage", 0f, 1000f),
            Inaccuracy = F("inaccuracy", 0f, 20f),
            BurstShots = I("burstShots", 0, 100),
            RandomShots = I("randomShots", 0, 100),
            ShootRange = F("shootRange", 1f, 500f),
            AttackRange = F("attackRange", 1f, 2048f),
            ListenRange = F("listenRange", 0f, 500f),
            WalkSpeed = F("walkSpeed", 0.1f, 20f),
            RunSpeed = F("runSpeed", 0.1f, 20f),
            Ammo = I("ammo", 0, 100000),
            IgnoreFriendlyFire = B("ignoreFriendlyFire"),
        };
    }

    /// <summary>
    /// Overwrites fields in place, so it has to run after the template's values are set. An officer
    /// built with 160 hit points and given a health of 250 ends with 250.
    /// </summary>
    public void ApplyTo(EnemyAIController ai, EnemyAIAttack? attack, EnemyAIDamage damage)
    {
        if (Faction is { } f) ai.factionNum = f;
        if (HuntPlayer is { } h) ai.huntPlayer = h;
        if (StandWatch is { } sw) ai.standWatch = sw;
        if (FirstWaypoint is { } fw) ai.firstWaypoint = fw;
        if (PatrolOnce is { } po) ai.patrolOnce = po;
        if (WalkOnPatrol is { } wp) ai.walkOnPatrol = wp;
        if (FollowOnUse is { } fu) ai.followOnUse = fu;
        if (FollowPlayer is { } fp) ai.followPlayer = fp;
        if (ShootRange is { } sr) ai.shootRange = sr;
        if (AttackRange is { } ar) ai.attackRange = ar;
        if (ListenRange is { } lr) ai.listenRange = lr;
        if (WalkSpeed is { } ws) ai.walkSpeed = ws;
        if (RunSpeed is { } rs) ai.runSpeed = rs;
        if (IgnoreFriendlyFire is { } iff) ai.ignoreFriendlyFire = iff;
        if (Health is { } hp) damage.hitPoints = hp;
        // Health is written above this exit, so an NPC without an attack component still gets it;
        // only the five weapon values below are skipped.
        if (attack == null) return;
        if (Damage is { } d) attack.damage = d;
        if (Inaccuracy is { } i) attack.inaccuracy = i;
        if (BurstShots is { } b) attack.burstShots = b;
        if (RandomShots is { } rsh) attack.randomShots = rsh;
        if (Ammo is { } a) attack.ammo = a;
    }
}
