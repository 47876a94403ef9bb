using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Settings;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// Shows a player's state on the kit canvas each frame, after the kit has updated: crosshair colour
/// (hidden behind a raised scope), the hit marker for the player's latest hit on an enemy, health and
/// armor, the weapon in hand with its rounds, the reload notice, an arc at the screen's edge toward
/// each recent hit on the player, and a short red pulse when a hit leaves the player low on health.
/// Texts are rewritten only when their number changes and numbers come from <see cref="NumberText"/>,
/// so a steady frame, and a frame of firing or of being hit, allocate nothing.
/// </summary>
public sealed class KitHud : Component
{
    /// <summary>Alpha of the red overlay at the top of a low-health pulse.</summary>
    public const float PainAlpha = 0.35f;

    /// <summary>How long the low-health pulse lasts.</summary>
    public const float PulseSeconds = 0.45f;

    /// <summary>How long a damage arc stays; it fades over the last <see cref="ArcFadeSeconds"/>.</summary>
    public const float ArcSeconds = 1.6f;

    public const float ArcFadeSeconds = 0.6f;

    /// <summary>A new hit within this angle of a shown arc (seen from the player) renews that arc.</summary>
    public const float ArcMergeDegrees = 25f;

    /// <summary>Sources nearer than this, across the ground, have no side to point to.</summary>
    private const float NearSource = 0.25f;

    /// <summary>Armor points of one full piece of armor (the armor bar's maximum).</summary>
    public const float ArmorMax = 100f;

    /// <summary>Below this share of hit points the health bar turns red.</summary>
    public const float LowHealth = 0.3f;

    public const string ReloadingNotice = "RELOADING";

    private const int Unset = int.MinValue;

    private int _health = Unset, _armor = Unset, _rounds = Unset, _reserve = Unset;
    private bool _low;
    private bool _scoped;
    private FPSWeapon? _weapon;
    private bool _shownWeapon;

    private FPSPlayer? _player;
    private readonly Action<PlayerHit> _onDamaged;
    private float _lastNow = float.NaN;

    private HitFeedback? _feedback;
    private int _hitsSeen;
    private HitMarkerKind _marker;
    private float _markerLeft;

    private bool _hurt;
    private float _pulseLeft;

    private readonly Vector3[] _arcSource = new Vector3[KitCanvasLayout.DamageArcs];
    private readonly float[] _arcLeft = new float[KitCanvasLayout.DamageArcs];

    public KitHud() => _onDamaged = OnDamaged;

    public KitCanvasParts? Parts { get; set; }

    /// <summary>The player shown; the first one in the scene is taken at start when none is set.</summary>
    public FPSPlayer? Player
    {
        get => _player;
        set
        {
            if (ReferenceEquals(value, _player)) return;
            if (_player != null) _player.Damaged -= _onDamaged;
            _player = value;
            if (_player != null) _player.Damaged += _onDamaged;
        }
    }

    /// <summary>The hit marker shown now (None once it has faded).</summary>
    public HitMarkerKind Marker => _markerLeft > 0f ? _marker : HitMarkerKind.None;

    /// <summary>How long each kind of hit marker stays; it fades all the while.</summary>
    public static float MarkerSeconds(HitMarkerKind kind) => kind switch
    {
        HitMarkerKind.Kill => 0.6f,
        HitMarkerKind.HeadShot => 0.45f,
        _ => 0.3f,
    };

    /// <summary>Its weapons; taken from the player's object (or below it) when not set.</summary>
    public WeaponInventory? Inventory { get; set; }

    /// <summary>A weapon with a scope is raised: the scope overlay is up and the crosshair hidden.</summary>
    public bool Scoped => _scoped;

    public override int FrameOrder => 100;

    protected override void OnStarted()
    {
        // Once, not per frame: levels set the player in their builder; previews and tests may not.
        Player ??= SceneObject.Engine.FindFirst<FPSPlayer>();
        // Hits of an earlier scene are not this HUD's to show.
        _feedback = HitFeedback.Of(SceneObject.Engine);
        _hitsSeen = _feedback.Count;
        Refresh();
    }

    protected override void OnLateFrame() => Refresh();

    protected override void OnDestroyed() => Player = null;

    /// <summary>Brings every read-out in line with the player now; timers move by the game time since the last call.</summary>
    public void Refresh()
    {
        var p = Parts;
        if (p == null) return;
        float now = SceneObject.Engine.Time.Now;
        float dt = float.IsNaN(_lastNow) ? 0f : MathF.Max(0f, now - _lastNow);
        _lastNow = now;
        var player = Player.IsAlive() ? Player : null;
        // A player put away (the target preview before a level, a scene loading) has nothing to show.
        bool shown = player != null && player.SceneObject.ActiveInHierarchy;
        p.Group.Alpha = shown ? 1f : 0f;
        if (!shown || player == null) return;
        if (!Inventory.IsAlive()) Inventory = player.GetComponent<WeaponInventory>() ?? player.GetComponentInChildren<WeaponInventory>(includeInactive: true);
        var weapon = Inventory.IsAlive() ? Inventory!.CurrentWeapon : null;

        ShowHealth(p, player);
        ShowArmor(p, player);
        ShowWeapon(p, weapon);

        bool scoped = weapon != null && weapon.hasScope && weapon.Aiming;
        if (scoped != _scoped)
        {
            _scoped = scoped;
            p.ScopeOverlay.SetActive(scoped);
        }
        p.Crosshair.Alpha = scoped || !player.crosshairEnabled ? 0f : 1f;
        var color = player.crosshairColor;
        if (p.CrosshairDot.Color != color)
        {
            for (int i = 0; i < p.CrosshairTicks.Length; i++) p.CrosshairTicks[i].Color = color;
            p.CrosshairDot.Color = color;
        }

        ShowHitMarker(p, dt);
        ShowDamageArcs(p, player, dt);
        ShowPulse(p, dt);
    }

    private void ShowHitMarker(KitCanvasParts p, float dt)
    {
        _feedback ??= HitFeedback.Of(SceneObject.Engine);
        if (_feedback.Count != _hitsSeen)
        {
            _hitsSeen = _feedback.Count;
            var kind = _feedback.Last;
            TintHitMarker(p);
            if (kind != _marker)
            {
                for (int i = 0; i < p.HitMarkerLooks.Length; i++) p.HitMarkerLooks[i].Alpha = i == (int)kind - 1 ? 1f : 0f;
                _marker = kind;
            }
            _markerLeft = MarkerSeconds(kind);
        }
        else
        {
            _markerLeft = MathF.Max(0f, _markerLeft - dt);
        }
        p.HitMarker.Alpha = _markerLeft > 0f ? MathF.Min(1f, 1.5f * _markerLeft / MarkerSeconds(_marker)) : 0f;
    }

    private bool _safeMarkersShown;

    /// <summary>Recolours the hit marker's strokes when the marker palette setting has changed since the last hit.</summary>
    private void TintHitMarker(KitCanvasParts p)
    {
        bool safe = GameSettings.Of(SceneObject.Engine).SafeMarkers;
        if (safe == _safeMarkersShown) return;
        _safeMarkersShown = safe;
        for (int k = 0; k < p.HitMarkerLooks.Length; k++)
        {
            var color = MarkerPalette.HitMarker(k, safe);
            foreach (var child in p.HitMarkerLooks[k].Transform.Children)
            {
                if (child.SceneObject.Name == "Stroke" && child.SceneObject.GetComponent<UiImage>() is { } image) image.Color = color;
            }
        }
    }

    /// <summary>The colour a hit marker look is drawn in now (0 hit, 1 head shot, 2 kill), for tests.</summary>
    public Color HitMarkerColor(int look)
    {
        foreach (var child in Parts!.HitMarkerLooks[look].Transform.Children)
        {
            if (child.SceneObject.Name == "Stroke") return child.SceneObject.GetComponent<UiImage>()!.Color;
        }
        return Color.Clear;
    }

    private void OnDamaged(PlayerHit hit)
    {
        _hurt = true;
        if (hit.Source is not { } source || !_player.IsAlive()) return;
        var from = Flat(source - _player!.Transform.Position);
        if (from.LengthSquared() < NearSource * NearSource) return;
        from = Vector3.Normalize(from);

        // The same side again renews its arc; another side takes the arc that has least time left.
        int slot = 0;
        float cosMerge = MathF.Cos(ArcMergeDegrees * MathF.PI / 180f);
        for (int i = 0; i < _arcLeft.Length; i++)
        {
            if (_arcLeft[i] > 0f && Vector3.Dot(from, DirectionTo(_arcSource[i])) >= cosMerge)
            {
                slot = i;
                break;
            }
            if (_arcLeft[i] < _arcLeft[slot]) slot = i;
        }
        _arcSource[slot] = source;
        _arcLeft[slot] = ArcSeconds;
    }

    private Vector3 DirectionTo(Vector3 source)
    {
        var d = Flat(source - _player!.Transform.Position);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Each arc lies on a rounded rectangle just inside the screen's edge, centred where the line from the
    /// screen's centre toward the source's bearing meets it: ahead is up, behind down, left left. The
    /// bearing is taken again every frame, so an arc swings round as the player turns toward it.
    /// </summary>
    private void ShowDamageArcs(KitCanvasParts p, FPSPlayer player, float dt)
    {
        var (eye, look) = player.Aim();
        var ahead = Flat(look);
        ahead = ahead.LengthSquared() > 1e-8f ? Vector3.Normalize(ahead) : -Vector3.UnitZ;
        var right = new Vector3(-ahead.Z, 0f, ahead.X);
        var half = p.Canvas.Rect.LocalRect.Size * 0.5f;
        var radii = Vector2.Max(half - KitCanvasLayout.ArcInset, new Vector2(40f));
        for (int i = 0; i < _arcLeft.Length; i++)
        {
            var arc = p.DamageArcs[i];
            if (_arcLeft[i] <= 0f)
            {
                arc.Group.Alpha = 0f;
                continue;
            }
            _arcLeft[i] = MathF.Max(0f, _arcLeft[i] - dt);
            arc.Group.Alpha = MathF.Min(1f, _arcLeft[i] / ArcFadeSeconds);
            var to = Flat(_arcSource[i] - eye);
            float bearing = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, ahead));
            LayArc(arc, bearing, radii);
        }
    }

    private static void LayArc(DamageArc arc, float bearing, Vector2 radii)
    {
        var outward = new Vector2(MathF.Sin(bearing), -MathF.Cos(bearing));
        var along = new Vector2(-outward.Y, outward.X);
        // A squarish ellipse (|x|^4 + |y|^4 = 1), so hits from the diagonals also sit near the edge.
        var q = outward / radii;
        q *= q;
        float r = 1f / MathF.Sqrt(MathF.Sqrt(q.X * q.X + q.Y * q.Y));
        var centre = outward * r;
        int n = arc.Dots.Length;
        for (int k = 0; k < n; k++)
        {
            float s = (n > 1 ? (float)k / (n - 1) - 0.5f : 0f) * KitCanvasLayout.ArcLength;
            // Bent about the screen's centre, so the arc follows the edge round.
            arc.Dots[k].AnchoredPosition = centre + along * s - outward * (s * s / (2f * r));
        }
    }

    private void ShowPulse(KitCanvasParts p, float dt)
    {
        if (_hurt && _low) _pulseLeft = PulseSeconds;
        _hurt = false;
        _pulseLeft = MathF.Max(0f, _pulseLeft - dt);
        // Up at once, then away: a beat, not a wash over the view.
        float t = 1f - _pulseLeft / PulseSeconds;
        float alpha = _pulseLeft > 0f ? PainAlpha * (t < 0.15f ? 0.5f + t / 0.3f : (1f - t) / 0.85f) : 0f;
        if (p.PainOverlay.Color.A != alpha) p.PainOverlay.Color = p.PainOverlay.Color with { A = alpha };
    }

    private void ShowHealth(KitCanvasParts p, FPSPlayer player)
    {
        float max = player.maximumHitPoints > 0f ? player.maximumHitPoints : 100f;
        float share = Math.Clamp(player.hitPoints / max, 0f, 1f);
        p.HealthFill.FillAmount = share;
        bool low = share < LowHealth;
        if (low != _low || _health == Unset)
        {
            _low = low;
            p.HealthFill.Color = low ? HudStyle.HealthLow : HudStyle.Health;
        }
        int shown = Whole(player.hitPoints);
        if (shown == _health) return;
        _health = shown;
        p.HealthText.Text = NumberText.Of(shown);
    }

    private void ShowArmor(KitCanvasParts p, FPSPlayer player)
    {
        p.ArmorFill.FillAmount = Math.Clamp(player.armorHitPoints / ArmorMax, 0f, 1f);
        int shown = Whole(player.armorHitPoints);
        if (shown == _armor) return;
        _armor = shown;
        p.ArmorText.Text = NumberText.Of(shown);
    }

    private void ShowWeapon(KitCanvasParts p, FPSWeapon? weapon)
    {
        if (!ReferenceEquals(weapon, _weapon) || !_shownWeapon)
        {
            _weapon = weapon;
            _shownWeapon = true;
            p.WeaponNameText.Text = weapon != null ? weapon.SceneObject.Name : "";
            _rounds = _reserve = Unset;
        }
        // Fists and knives have no rounds to count.
        bool counts = weapon != null && weapon.kind is not (WeaponKind.Unarmed or WeaponKind.Melee);
        int rounds = counts ? Math.Max(0, weapon!.bulletsLeft) : -1;
        int reserve = counts ? Math.Max(0, weapon!.ammo) : -1;
        if (rounds != _rounds)
        {
            _rounds = rounds;
            p.AmmoText.Text = counts ? NumberText.Of(rounds) : "";
        }
        if (reserve != _reserve)
        {
            _reserve = reserve;
            p.ReserveText.Text = counts ? NumberText.Slash(reserve) : "";
        }
        p.ReloadingText.Text = weapon != null && weapon.Reloading ? ReloadingNotice : "";
    }

    /// <summary>Points as shown: rounded to the nearest whole number (halves to even), never below 0.</summary>
    private static int Whole(float points)
    {
        if (!float.IsFinite(points)) return 0;
        return (int)Math.Clamp(MathF.Round(points), 0f, 99_999f);
    }
}
