using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>What <see cref="KitCanvasLayout.Build"/> made: the kit's own read-outs over the 3D view.</summary>
public sealed class KitCanvasParts
{
    public required Canvas Canvas { get; init; }

    /// <summary>The canvas object (the level controller shows and hides it as the kit canvas).</summary>
    public required SceneObject Root { get; init; }

    /// <summary>Fades the whole kit canvas (hidden while no player is known).</summary>
    public required UiGroup Group { get; init; }

    /// <summary>The crosshair; its group alpha hides it while a scope is up.</summary>
    public required UiGroup Crosshair { get; init; }

    /// <summary>Top, bottom, left and right ticks, in the player's crosshair colour.</summary>
    public required UiImage[] CrosshairTicks { get; init; }

    public required UiImage CrosshairDot { get; init; }

    public required SceneObject HealthBar { get; init; }

    /// <summary>Horizontal fill: hit points over their maximum.</summary>
    public required UiImage HealthFill { get; init; }

    public required UiText HealthText { get; init; }

    public required SceneObject ArmorBar { get; init; }

    /// <summary>Horizontal fill: armor points over a full piece of armor.</summary>
    public required UiImage ArmorFill { get; init; }

    public required UiText ArmorText { get; init; }

    public required SceneObject WeaponPanel { get; init; }

    public required UiText WeaponNameText { get; init; }

    /// <summary>Rounds in the magazine.</summary>
    public required UiText AmmoText { get; init; }

    /// <summary>Reserve rounds, as "/ 120".</summary>
    public required UiText ReserveText { get; init; }

    /// <summary>"RELOADING" while the weapon reloads, else empty.</summary>
    public required UiText ReloadingText { get; init; }

    /// <summary>Full-screen red, clear but for a short pulse when a hit leaves the player low on health.</summary>
    public required UiImage PainOverlay { get; init; }

    /// <summary>The hit marker round the crosshair; its alpha fades each marker out.</summary>
    public required UiGroup HitMarker { get; init; }

    /// <summary>The marker's looks, one at alpha 1 at a time: [0] a hit, [1] a head shot, [2] a kill.</summary>
    public required UiGroup[] HitMarkerLooks { get; init; }

    /// <summary>The damage direction arcs at the screen's edge.</summary>
    public required DamageArc[] DamageArcs { get; init; }

    /// <summary>The sniper scope: a black ring round a clear lens with a thin cross (built inactive).</summary>
    public required SceneObject ScopeOverlay { get; init; }

    /// <summary>Keeps all of the above in step with the player each frame.</summary>
    public required KitHud Hud { get; init; }
}

/// <summary>One damage direction arc: its group fades it; its dots are laid along the edge each frame.</summary>
public sealed record DamageArc(UiGroup Group, UiRect[] Dots);
