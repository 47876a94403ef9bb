namespace Strikeline.Platform.Render;

/// <summary>The three quality presets the settings offer.</summary>
public enum QualityLevel
{
    Low,
    Medium,
    High,
}

/// <summary>
/// The switches one preset sets. Low is the look a software renderer can afford at full speed: no
/// shadow pass, no sky dome, no surface patterns in the shader. Medium and High add them, High with
/// the sharper, softer shadows.
/// </summary>
public sealed record QualityPreset
{
    public required QualityLevel Level { get; init; }

    /// <summary>The sun casts shadows (a depth pass from the sun each frame).</summary>
    public bool Shadows { get; init; }

    /// <summary>Side of the square shadow map in texels.</summary>
    public int ShadowMapSize { get; init; }

    /// <summary>Taps along each axis of the filtered shadow lookup: 1 is hard, 3 and more soft.</summary>
    public int ShadowTaps { get; init; } = 1;

    /// <summary>Half the side of the square round the view the shadow map covers, metres.</summary>
    public float ShadowReach { get; init; } = 40f;

    /// <summary>Brick, plaster, sand and the other patterns drawn in the shader.</summary>
    public bool SurfaceDetail { get; init; }

    /// <summary>Big static faces cut into metre cells, so the baked occlusion follows corners closely.</summary>
    public bool FineOcclusion { get; init; }

    /// <summary>Figures with bevelled limbs and every small piece (faces, pouches); without it boxes and the main gear only.</summary>
    public bool FineFigures { get; init; }

    /// <summary>Spheres, cylinders and capsules with all their facets; without it with about half (a software renderer pays for every triangle).</summary>
    public bool FineRounds { get; init; }

    /// <summary>A gradient sky with the sun's disc instead of a plain clear colour.</summary>
    public bool SkyDome { get; init; }

    /// <summary>Light worked out per vertex and only the fog per pixel: a software renderer then does next to nothing per pixel.</summary>
    public bool VertexLight { get; init; }

    /// <summary>Multisampled edges (fixed when the window opens).</summary>
    public bool Msaa { get; init; }

    /// <summary>Smoke wisps at the muzzle, clouds of dust off sand and grass, glints off metal: soft spots that cost fill.</summary>
    public bool RichEffects { get; init; }

    /// <summary>A shot or blast lights its surroundings for a moment.</summary>
    public bool FlashLight { get; init; }

    /// <summary>Bullet holes and scorch marks kept at once; the oldest goes first.</summary>
    public int Decals { get; init; }

    /// <summary>Pieces thrown by one explosion.</summary>
    public int Debris { get; init; }

    public static readonly QualityPreset Low = new()
    {
        Level = QualityLevel.Low, VertexLight = true, Decals = 24, Debris = 14,
    };

    public static readonly QualityPreset Medium = new()
    {
        Level = QualityLevel.Medium, Shadows = true, ShadowMapSize = 1024, ShadowTaps = 3, ShadowReach = 35f,
        SurfaceDetail = true, FineOcclusion = true, FineFigures = true, FineRounds = true, RichEffects = true, SkyDome = true, Msaa = true, FlashLight = true, Decals = 64, Debris = 20,
    };

    public static readonly QualityPreset High = new()
    {
        Level = QualityLevel.High, Shadows = true, ShadowMapSize = 2048, ShadowTaps = 4, ShadowReach = 45f,
        SurfaceDetail = true, FineOcclusion = true, FineFigures = true, FineRounds = true, RichEffects = true, SkyDome = true, Msaa = true, FlashLight = true, Decals = 128, Debris = 28,
    };

    public static QualityPreset Of(QualityLevel level) => level switch
    {
        QualityLevel.Low => Low,
        QualityLevel.Medium => Medium,
        _ => High,
    };

    /// <summary>The preset a renderer gets when the player has not chosen: Low in software, High on a graphics card.</summary>
    public static QualityLevel DefaultFor(bool softwareRenderer) => softwareRenderer ? QualityLevel.Low : QualityLevel.High;

    /// <summary>"low", "medium" or "high" (any case); null for anything else.</summary>
    public static QualityLevel? Parse(string? text)
    {
        // Read every frame from the settings: compared in place, nothing allocated.
        var t = text.AsSpan().Trim();
        if (t.Equals("low", StringComparison.OrdinalIgnoreCase)) return QualityLevel.Low;
        if (t.Equals("medium", StringComparison.OrdinalIgnoreCase)) return QualityLevel.Medium;
        if (t.Equals("high", StringComparison.OrdinalIgnoreCase)) return QualityLevel.High;
        return null;
    }

    public static string NameOf(QualityLevel level) => level.ToString().ToLowerInvariant();
}

/// <summary>
/// The preset this engine draws with, set by the host from the settings (or the command line) and
/// read by the renderer and the effects. Cosmetic only: nothing that moves the simulation reads it.
/// </summary>
public sealed class RenderQuality
{
    public QualityPreset Preset { get; set; } = QualityPreset.Low;

    public static RenderQuality Of(Engine engine) => engine.Service<RenderQuality>();
}
