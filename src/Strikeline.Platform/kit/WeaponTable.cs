/*
 * Turns the weapons file into checked, immutable weapon records and copies them onto the kit's
 * live components. WeaponTable.Of returns the engine's table, loading it on first use; Load reads
 * the text and Parse checks it against the inventory order in PlayerRig.WeaponNames, with
 * ReadWeapon and ReadView handling each entry. A bad entry raises a fault naming its field, so no
 * partly read table is ever returned. The ApplyTo methods then write a record's figures into an
 * FPSWeapon or a WeaponViewModel, which keep their own copies from there on.
 */
using System.Numerics;
using Strikeline.Platform.Audio;

namespace Strikeline.Platform.Kit;

/// <summary>How a weapon's held model sits and moves in the view; the parts themselves are <see cref="Model"/>'s.</summary>
public sealed record WeaponViewSpec
{
    /// <summary>Which of <see cref="ViewModelBuilder.Models"/> is built.</summary>
    public string Model { get; init; } = "Generic";

    /// <summary>Where the model sits at the hip and aimed, in the view-model camera's space (metres).</summary>
    public Vector3 Hip { get; init; } = new(0.2f, -0.2f, -0.42f);
    /// <summary>
    /// This default serves specs built in code; ReadView falls back to the entry's own hip position
    /// when the file gives no aim.
    /// </summary>
    public Vector3 Aim { get; init; } = new(0f, -0.12f, -0.34f);

    /// <summary>Turn at the hip in degrees (pitch, yaw, roll).</summary>
    public Vector3 HipTurn { get; init; }

    /// <summary>
    /// Metres the model moves back per unit of recoil. WeaponViewModel caps the recoil it shows at
    /// 3, so 0.03 gives at most 0.09 m.
    /// </summary>
    public float KickBack { get; init; } = 0.03f;
    public float KickPitch { get; init; } = 2.5f;
    /// <summary>
    /// Aim blend gained per second, where 1 is fully aimed: at 7 the model goes from hip to aim in
    /// about 0.14 s.
    /// </summary>
    public float AimSpeed { get; init; } = 7f;
    public float Sway { get; init; } = 0.0025f;
    public float Bob { get; init; } = 0.012f;
    public bool HideWhenScoped { get; init; } = true;
    public float FlashSize { get; init; } = 0.13f;

    /// <summary>
    /// Copies the pose and motion figures only. Model is not among them, since it names which model
    /// to build rather than how to pose it.
    /// </summary>
    public void ApplyTo(WeaponViewModel v)
    {
        v.hipPosition = Hip;
        v.aimPosition = Aim;
        v.hipEuler = HipTurn;
        v.kickBack = KickBack;
        v.kickPitch = KickPitch;
        v.aimSpeed = AimSpeed;
        v.swayAmount = Sway;
        v.bobAmount = Bob;
        v.hideWhenScoped = HideWhenScoped;
        v.muzzleFlashSize = FlashSize;
    }
}

/// <summary>One weapon's figures as the weapons file gives them; unset figures take the kit's defaults.</summary>
public sealed record WeaponSpec
{
    public string Name { get; init; } = "";
    public WeaponKind Kind { get; init; } = WeaponKind.Rifle;
    public float Damage { get; init; }

    /// <summary>Seconds between shots (the kit's fire rate).</summary>
    public float FireInterval { get; init; } = 0.1f;
    public bool SemiAuto { get; init; }
    public int BurstShots { get; init; } = 3;
    public bool FireModeSwitch { get; init; }
    public int Pellets { get; init; } = 1;
    public float Spread { get; init; } = 2f;
    public float AimSpread { get; init; } = 0.4f;
    public float Range { get; init; } = 200f;
    /// <summary>
    /// Rounds in a full magazine. The default of 0 suits only kinds that fire no rounds; ReadWeapon
    /// refuses it for the others, so they must state a clip.
    /// </summary>
    public int Clip { get; init; }
    public int Reserve { get; init; }
    /// <summary>
    /// The cap WeaponPickup fills up to, through the weapon's maxAmmo. Left out of the file, it
    /// equals Reserve.
    /// </summary>
    public int MaxReserve { get; init; }
    public float ReloadTime { get; init; } = 2f;
    public float Recoil { get; init; } = 1f;
    public float ZoomFov { get; init; } = 45f;
    public bool Scope { get; init; }
    public bool Silenced { get; init; }
    /// <summary>
    /// Seconds from the start of a swing to the blow. The held model's swing lasts this plus 0.25
    /// s, so the default gives 0.5 s, the first half of it drawing back.
    /// </summary>
    public float SwingDelay { get; init; } = 0.25f;
    public float MeleeRange { get; init; } = 2f;
    public string Sound { get; init; } = "shot_rifle";
    public string ReloadSound { get; init; } = "reload";
    public WeaponViewSpec View { get; init; } = new();

    /// <summary>Whether it fires rounds from a magazine (hands, blades and the off-hand grenade do not).</summary>
    public bool FiresRounds => Kind is not (WeaponKind.Unarmed or WeaponKind.Melee or WeaponKind.Grenade);

    /// <summary>
    /// Sets the weapon to its starting state as well as its figures: the magazine is filled and the
    /// reserve reset, so calling this on a weapon in use discards its current round counts.
    /// </summary>
    public void ApplyTo(FPSWeapon w)
    {
        w.kind = Kind;
        w.damage = Damage;
        w.fireRate = FireInterval;
        w.semiAuto = SemiAuto;
        w.burstFire = false;
        w.burstShots = BurstShots;
        w.fireModeSwitchAllowed = FireModeSwitch;
        w.pellets = Pellets;
        w.spread = Spread;
        w.aimSpread = AimSpread;
        w.range = Range;
        w.bulletsPerClip = Clip;
        // The loaded magazine comes on top of the reserve: a clip of 30 with a reserve of 90
        // starts the player with 120 rounds.
        w.bulletsLeft = Clip;
        w.ammo = Reserve;
        w.maxAmmo = MaxReserve;
        w.reloadTime = ReloadTime;
        w.recoil = Recoil;
        w.zoomFov = ZoomFov;
        w.hasScope = Scope;
        w.silenced = Silenced;
        w.swingDelay = SwingDelay;
        w.meleeRange = MeleeRange;
        w.fireSound = Sound;
        w.reloadSound = ReloadSound;
    }
}

/// <summary>
/// The player's weapons as "weapons.json" gives them, in the kit's inventory order: the one source
/// of the kit's figures, the held models' poses and (through the game) the store's statistics.
/// Read once per engine (<see cref="Of"/>) and checked field by field.
/// </summary>
public sealed class WeaponTable : IEngineSystem
{
    public const string File = "weapons.json";

    private static readonly string[] RootKeys = ["weapons"];

    /// <summary>
    /// Must list each key that ReadWeapon reads: a key missing here is rejected as unknown before
    /// its value is looked at, so a new field needs adding in both places.
    /// </summary>
    private static readonly string[] WeaponKeys =
    [
        "name", "kind", "damage", "fireInterval", "semiAuto", "burstShots", "fireModeSwitch", "pellets",
        "spread", "aimSpread", "range", "clip", "reserve", "maxReserve", "reloadTime", "recoil", "zoomFov",
        "scope", "silenced", "swingDelay", "meleeRange", "sound", "reloadSound", "view",
    ];

    private static readonly string[] ViewKeys =
        ["model", "hip", "aim", "hipTurn", "kickBack", "kickPitch", "aimSpeed", "sway", "bob", "hideWhenScoped", "flashSize"];

    /// <summary>
    /// Held in the order of PlayerRig.WeaponNames, which Parse enforces and With preserves.
    /// </summary>
    private readonly WeaponSpec[] _weapons;

    private WeaponTable(WeaponSpec[] weapons) => _weapons = weapons;

    public IReadOnlyList<WeaponSpec> Weapons => _weapons;

    public WeaponSpec this[string name] => Find(name) ?? throw new KeyNotFoundException($"{File} has no weapon named \"{name}\".");

    /// <summary>
    /// Exact, case-sensitive match; null when there is none, where the indexer throws instead.
    /// </summary>
    public WeaponSpec? Find(string name)
    {
        foreach (var w in _weapons)
        {
            if (string.Equals(w.Name, name, StringComparison.Ordinal)) return w;
        }
        return null;
    }

    /// <summary>A copy with one weapon changed (balancing trials and tests).</summary>
    public WeaponTable With(string name, Func<WeaponSpec, WeaponSpec> change)
    {
        // A shallow copy is enough because the specs are immutable records: replacing one slot
        // leaves this table as it was.
        var copy = (WeaponSpec[])_weapons.Clone();
        int i = Array.FindIndex(copy, w => w.Name == name);
        if (i < 0) throw new KeyNotFoundException($"{File} has no weapon named \"{name}\".");
        // The name is put back after the change, so a change cannot rename a weapon and break the
        // inventory order. The ranges in ReadWeapon are not applied to the result.
        copy[i] = change(copy[i]) with { Name = name };
        return new WeaponTable(copy);
    }

    /// <summary>This engine's table, read from its content folder the first time it is asked for.</summary>
    public static WeaponTable Of(Engine engine)
    {
        var t = engine.GetSystem<WeaponTable>();
        if (t != null) return t;
        t = Load(engine.Content);
        // Registered only after a successful load, so a file that fails to parse leaves no table
        // behind and the next call reads it again.
        engine.AddSystem(t);
        return t;
    }

    public static WeaponTable Load(ContentLibrary content) => Parse(content.ReadText(File));

    public static WeaponTable Parse(string json, string file = File)
    {
        var root = DataReader.Parse(file, json);
        root.RejectUnknownKeys(RootKeys);
        var entries = root.Objects("weapons");
        var names = PlayerRig.WeaponNames;
        var weapons = new WeaponSpec[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            string name = e.String("name");
            // The index guard lets surplus entries through to the count check below instead of
            // running past the end of the names.
            if (i < names.Count && name != names[i])
            {
                throw e.Fault("name", $"expected \"{names[i]}\" here: the kit's inventory is, in order, {string.Join(", ", names)}");
            }
            weapons[i] = ReadWeapon(e, name);
        }
        // Reached only when the entries match the names as far as both go, so it catches weapons
        // missing from the end or added after it. One missing from the middle already failed
        // above, at the entry that took its place.
        if (entries.Count != names.Count)
        {
            throw root.Fault("weapons", $"expected the kit's {names.Count} weapons ({string.Join(", ", names)}), found {entries.Count}");
        }
        return new WeaponTable(weapons);
    }

    private static WeaponSpec ReadWeapon(DataReader e, string name)
    {
        e.RejectUnknownKeys(WeaponKeys);
        // A blank spec supplies the defaults, so they are stated once, in the record's
        // initialisers.
        var d = new WeaponSpec();
        string kindText = e.String("kind");
        // Only the exact names: the enum parser would also take numbers and comma lists.
        if (!Enum.GetNames<WeaponKind>().Contains(kindText))
        {
            throw e.Fault("kind", $"\"{kindText}\" is not a weapon kind ({string.Join(", ", Enum.GetNames<WeaponKind>())})");
        }
        var kind = Enum.Parse<WeaponKind>(kindText);
        // Read ahead of the rest because it is also the default for maxReserve: a reserve of 90
        // with no maxReserve gives a maximum of 90.
        int reserve = e.Int("reserve", d.Reserve, 0, 100_000);
        var w = new WeaponSpec
        {
            Name = name,
            Kind = kind,
            Damage = e.FloatIn("damage", 0f, 10_000f),
            FireInterval = e.Float("fireInterval", d.FireInterval, 0.01f, 10f),
            SemiAuto = e.Bool("semiAuto", d.SemiAuto),
            BurstShots = e.Int("burstShots", d.BurstShots, 1, 20),
            FireModeSwitch = e.Bool("fireModeSwitch", d.FireModeSwitch),
            Pellets = e.Int("pellets", d.Pellets, 1, 64),
            Spread = e.Float("spread", d.Spread, 0f, 45f),
            AimSpread = e.Float("aimSpread", d.AimSpread, 0f, 45f),
            Range = e.Float("range", d.Range, 0.5f, 5000f),
            Clip = e.Int("clip", d.Clip, 0, 10_000),
            Reserve = reserve,
            MaxReserve = e.Int("maxReserve", reserve, 0, 100_000),
            ReloadTime = e.Float("reloadTime", d.ReloadTime, 0f, 30f),
            Recoil = e.Float("recoil", d.Recoil, 0f, 45f),
            ZoomFov = e.Float("zoomFov", d.ZoomFov, 1f, 120f),
            Scope = e.Bool("scope", d.Scope),
            Silenced = e.Bool("silenced", d.Silenced),
            SwingDelay = e.Float("swingDelay", d.SwingDelay, 0f, 5f),
            MeleeRange = e.Float("meleeRange", d.MeleeRange, 0f, 20f),
            Sound = e.String("sound", d.Sound),
            ReloadSound = e.String("reloadSound", d.ReloadSound),
            View = ReadView(e.Object("view")),
        };
        // Rules spanning two fields have to wait until both are read. A reserve of 120 with a
        // maxReserve of 90 passes each range and fails here.
        if (w.MaxReserve < w.Reserve) throw e.Fault("maxReserve", $"must be at least the reserve ({w.Reserve}), found {w.MaxReserve}");
        if (w.FiresRounds && w.Clip < 1) throw e.Fault("clip", $"a {kind} needs at least 1 round a clip, found {w.Clip}");
        // Checked for every kind, blades and hands included, and for the default sounds as well as
        // those given.
        if (!SoundLibrary.Names.Contains(w.Sound)) throw e.Fault("sound", $"\"{w.Sound}\" is not a sound of the game");
        if (!SoundLibrary.Names.Contains(w.ReloadSound)) throw e.Fault("reloadSound", $"\"{w.ReloadSound}\" is not a sound of the game");
        return w;
    }

    private static WeaponViewSpec ReadView(DataReader v)
    {
        v.RejectUnknownKeys(ViewKeys);
        var d = new WeaponViewSpec();
        string model = v.String("model");
        if (!ViewModelBuilder.Models.Contains(model))
        {
            throw v.Fault("model", $"\"{model}\" is not a model of the kit ({string.Join(", ", ViewModelBuilder.Models)})");
        }
        // Read without a fallback, and before the spec is built, because aim falls back to it.
        var hip = Place(v, "hip", null);
        return new WeaponViewSpec
        {
            Model = model,
            Hip = hip,
            Aim = Place(v, "aim", hip),
            HipTurn = Turn(v, "hipTurn"),
            KickBack = v.Float("kickBack", d.KickBack, 0f, 1f),
            KickPitch = v.Float("kickPitch", d.KickPitch, 0f, 45f),
            AimSpeed = v.Float("aimSpeed", d.AimSpeed, 0.1f, 100f),
            Sway = v.Float("sway", d.Sway, 0f, 0.1f),
            Bob = v.Float("bob", d.Bob, 0f, 0.1f),
            HideWhenScoped = v.Bool("hideWhenScoped", d.HideWhenScoped),
            FlashSize = v.Float("flashSize", d.FlashSize, 0f, 2f),
        };
    }

    // A held model further than this from the eye is out of the view-model camera's reach.
    private const float MaxReach = 2f;

    /// <summary>
    /// The limit is on the distance from the eye, not on each axis: (1.5, 1.5, 0) is about 2.12 m
    /// away and is refused. A null fallback selects the read that has no default.
    /// </summary>
    private static Vector3 Place(DataReader v, string field, Vector3? fallback)
    {
        var p = fallback is { } f ? v.Vector3(field, f) : v.Vector3(field);
        if (p.Length() > MaxReach) throw v.Fault(field, $"must lie within {MaxReach} m of the eye, found {p.Length():0.##} m");
        return p;
    }

    /// <summary>
    /// No turn when the field is absent. Each axis is checked by itself, and exactly 180 or -180 is
    /// accepted.
    /// </summary>
    private static Vector3 Turn(DataReader v, string field)
    {
        var t = v.Vector3(field, Vector3.Zero);
        if (MathF.Abs(t.X) > 180f || MathF.Abs(t.Y) > 180f || MathF.Abs(t.Z) > 180f) throw v.Fault(field, "each angle must be between -180 and 180 degrees");
        return t;
    }
}
