using Strikeline.Game.Missions;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The uniform a level's soldiers wear, chosen to stand out from what they stand on in both
/// brightness and hue: olive on grass and khaki on sand hide a soldier at 40 m. A level names its
/// colour ("uniform"); without one it is derived from the ground. Colours are compared in OKLab, whose
/// lightness and colour plane follow what the eye sees.
/// </summary>
public static class SoldierUniform
{
    /// <summary>Least lightness difference (OKLab L, 0..1) between a uniform and a ground.</summary>
    public const float MinLightness = 0.15f;

    /// <summary>Least distance in the OKLab colour plane (a, b) between a uniform and a ground.</summary>
    public const float MinColour = 0.06f;

    /// <summary>Lightness drop from the shirt to the trousers, and to the helmet.</summary>
    private const float TrousersDarker = 0.05f, HelmetDarker = 0.09f;

    /// <summary>Lightness and colour-plane distance of <paramref name="uniform"/> from <paramref name="ground"/>.</summary>
    public static (float Lightness, float Colour) Contrast(Color uniform, Color ground)
    {
        var u = ToOkLab(uniform);
        var g = ToOkLab(ground);
        float da = u.A - g.A, db = u.B - g.B;
        return (MathF.Abs(u.L - g.L), MathF.Sqrt(da * da + db * db));
    }

    public static bool StandsOut(Color uniform, Color ground)
    {
        var (l, c) = Contrast(uniform, ground);
        return l >= MinLightness && c >= MinColour;
    }

    /// <summary>
    /// The surfaces a level's soldiers are seen against: the ground and the tops of large pieces
    /// (roads, yards, roofs, hills: footprints of 100 m² or more).
    /// </summary>
    public static IEnumerable<Color> GroundsOf(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        yield return level.GroundColor;
        foreach (var g in level.Geometry)
        {
            if (g.Shape == PrimitiveShape.Box && g.Size.X * g.Size.Z >= 100f) yield return g.Color;
        }
    }

    /// <summary>The level's uniform colour: the one it names, else one derived from its ground.</summary>
    public static Color Of(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return level.Uniform ?? Derive(level.GroundColor);
    }

    /// <summary>
    /// A uniform for <paramref name="ground"/>: the opposite hue at a moderate colour, a quarter
    /// darker (or lighter, on a dark ground).
    /// </summary>
    public static Color Derive(Color ground)
    {
        var g = ToOkLab(ground);
        float hue = MathF.Atan2(g.B, g.A) + MathF.PI;
        float l = g.L >= 0.5f ? g.L - 0.27f : g.L + 0.27f;
        const float chroma = 0.08f;
        return FromOkLab(l, chroma * MathF.Cos(hue), chroma * MathF.Sin(hue));
    }

    /// <summary>The figure's colours for a uniform: shirt in the colour, trousers and helmet a little darker.</summary>
    public static HumanoidLook LookFor(Color uniform)
    {
        var u = ToOkLab(uniform);
        var baseLook = HumanoidLook.Soldier;
        return baseLook with
        {
            Shirt = uniform,
            Trousers = FromOkLab(u.L - TrousersDarker, u.A, u.B),
            Helmet = FromOkLab(u.L - HelmetDarker, u.A * 0.8f, u.B * 0.8f),
        };
    }

    /// <summary>The colours a uniform puts on a figure that must stand out (shirt and trousers).</summary>
    public static IEnumerable<Color> ClothesOf(HumanoidLook look)
    {
        yield return look.Shirt;
        yield return look.Trousers;
    }

    // ---- OKLab --------------------------------------------------------------------------------

    private readonly record struct Lab(float L, float A, float B);

    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float ToSrgb(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    private static Lab ToOkLab(Color c)
    {
        float r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        float l = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        float m = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        float s = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        return new Lab(
            0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
            1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
            0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    private static Color FromOkLab(float lightness, float a, float b)
    {
        float l = lightness + 0.3963377774f * a + 0.2158037573f * b;
        float m = lightness - 0.1055613458f * a - 0.0638541728f * b;
        float s = lightness - 0.0894841775f * a - 1.2914855480f * b;
        l = l * l * l;
        m = m * m * m;
        s = s * s * s;
        return new Color(
            ToSrgb(4.0767416621f * l - 3.3077115913f * m + 0.2309699292f * s),
            ToSrgb(-1.2684380046f * l + 2.6097574011f * m - 0.3413193965f * s),
            ToSrgb(-0.0041960863f * l - 0.7034186147f * m + 1.7076147010f * s));
    }
}
