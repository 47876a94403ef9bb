using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// Shows a player's state on the kit canvas each frame, after the kit has updated: crosshair colour
/// (hidden behind a raised scope), health and armor, the weapon in hand with its rounds, the reload
/// notice and the pain flash. Texts are rewritten only when their number changes and numbers come
/// from <see cref="NumberText"/>, so a steady frame, and a frame of firing, allocate nothing.
/// </summary>
public sealed class KitHud : Component
{
    /// <summary>Alpha of the red overlay at a full pain flash.</summary>
    public const float PainAlpha = 0.55f;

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

    public KitCanvasParts? Parts { get; set; }

    /// <summary>The player shown; the first one in the scene is taken at start when none is set.</summary>
    public FPSPlayer? Player { get; set; }

    /// <summary>Its weapons; taken from the player's object (or below it) when not set.</summary>
    public WeaponInventory? Inventory { get; set; }

    /// <summary>A weapon with a scope is raised: the scope overlay is up and the crosshair hidden.</summary>
    public bool Scoped => _scoped;

    public override int FrameOrder => 100;

    protected override void OnStarted()
    {
        // Once, not per frame: levels set the player in their builder; previews and tests may not.
        Player ??= SceneObject.Engine.FindFirst<FPSPlayer>();
        Refresh();
    }

    protected override void OnLateFrame() => Refresh();

    /// <summary>Brings every read-out in line with the player now.</summary>
    public void Refresh()
    {
        var p = Parts;
        if (p == null) return;
        var player = Player.IsAlive() ? Player : null;
        p.Group.Alpha = player != null ? 1f : 0f;
        if (player == null) return;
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

        p.PainOverlay.Color = p.PainOverlay.Color with { A = Math.Clamp(player.PainFlash, 0f, 1f) * PainAlpha };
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
