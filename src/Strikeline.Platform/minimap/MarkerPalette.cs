using Strikeline.Platform.Render;

namespace Strikeline.Platform.Minimap;

/// <summary>
/// The marker colours of the minimap and the hit markers. The standard set leans on red against
/// green and amber; the safe set (the "colour-blind markers" setting) uses colours from a palette
/// chosen to stay apart under every common colour-vision deficiency: vermillion enemies, sky-blue
/// allies, a yellow player and a reddish-purple objective; hit markers white, sky blue and vermillion.
/// </summary>
public static class MarkerPalette
{
    public static readonly Color SafePlayer = new(0.94f, 0.89f, 0.26f);
    public static readonly Color SafeEnemy = new(0.84f, 0.37f, 0f);
    public static readonly Color SafeAlly = new(0.34f, 0.71f, 0.91f);
    public static readonly Color SafeObjective = new(0.8f, 0.47f, 0.65f);

    public static Color ForKind(MarkerKind kind, bool safe)
    {
        if (!safe) return MinimapMarker.DefaultColor(kind);
        return kind switch
        {
            MarkerKind.Player => SafePlayer,
            MarkerKind.Ally => SafeAlly,
            MarkerKind.Objective => SafeObjective,
            _ => SafeEnemy,
        };
    }

    /// <summary>The hit marker's colour for a plain hit (0), a head shot (1) or a kill (2).</summary>
    public static Color HitMarker(int look, bool safe) => look switch
    {
        0 => Color.White,
        1 => safe ? SafeAlly : new Color(1f, 0.66f, 0.16f),
        _ => safe ? SafeEnemy : new Color(0.92f, 0.26f, 0.2f),
    };
}
