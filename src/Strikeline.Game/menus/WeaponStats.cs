using Strikeline.Platform.Kit;

namespace Strikeline.Game.Menus;

/// <summary>
/// The store's statistics bars, worked out from a weapon's figures so that they always tell the
/// truth about the gun in the player's hands. Each bar is a fill fraction 0..1 against a fixed
/// full mark, so rebalancing one weapon moves only its own bars; the percentages are the bars in
/// whole percent, the two counts the figures themselves.
/// </summary>
public static class WeaponStats
{
    /// <summary>Damage of one trigger pull (every pellet landing) that fills the damage bar.</summary>
    public const float FullDamage = 120f;

    /// <summary>Shots a second that fill the fire-rate bar.</summary>
    public const float FullShotsPerSecond = 20f;

    /// <summary>Reload times that empty and fill the reload bar (a quicker reload is a fuller bar).</summary>
    public const float SlowestReload = 4f;
    public const float QuickestReload = 1.25f;

    public const float FullClip = 60f;
    public const float FullPellets = 10f;

    /// <summary>Fills a catalogue entry's bars, percentages and counts from the weapon.</summary>
    public static void Fill(WeaponsStoreController.Weapons entry, WeaponSpec w)
    {
        // Square roots on damage and rate: the spread between a pistol-calibre gun and a rifle
        // shows, without the sniper's single heavy shot flattening every other bar.
        entry.DamageBar = Bar(MathF.Sqrt(w.Damage * w.Pellets / FullDamage));
        entry.AccuracyBar = Bar(1f / (1f + w.AimSpread));
        entry.ReloadBar = Bar((SlowestReload - w.ReloadTime) / (SlowestReload - QuickestReload));
        entry.FireRateBar = Bar(MathF.Sqrt(1f / w.FireInterval / FullShotsPerSecond));
        entry.ClipSize = Bar(w.Clip / FullClip);
        entry.Projectiles = Bar(w.Pellets / FullPellets);
        entry.DamagePrcnt = Percent(entry.DamageBar);
        entry.AccuracyPrcnt = Percent(entry.AccuracyBar);
        entry.ReloadPrcnt = Percent(entry.ReloadBar);
        entry.FireRatePrcnt = Percent(entry.FireRateBar);
        entry.ClipSizeCount = w.Clip;
        entry.ProjectlieCount = w.Pellets;
    }

    // A bar never reads empty: a weapon that has a statistic at all shows a sliver of it.
    private static float Bar(float v) => Math.Clamp(v, 0.05f, 1f);

    private static float Percent(float bar) => MathF.Round(bar * 100f);
}
