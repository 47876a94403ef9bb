using Strikeline.Platform.Render;

namespace Strikeline.Platform.Animation;

/// <summary>What a figure wears over its clothes.</summary>
[Flags]
public enum HumanoidGear
{
    None = 0,
    Helmet = 1,
    Vest = 2,
    Pack = 4,
    Cap = 8,
    Hair = 16,
}

/// <summary>The colours of a jointed figure and the gear it wears.</summary>
public sealed record HumanoidLook(Color Skin, Color Shirt, Color Trousers, Color Helmet)
{
    public Color Boots { get; init; } = new(0.16f, 0.13f, 0.1f);

    public Color GunMetal { get; init; } = new(0.14f, 0.14f, 0.15f);

    /// <summary>The vest's colour; clear (the default): a darker shade of the helmet.</summary>
    public Color Vest { get; init; } = Color.Clear;

    /// <summary>The pack's colour; clear (the default): a darker shade of the trousers.</summary>
    public Color Pack { get; init; } = Color.Clear;

    public Color Hair { get; init; } = new(0.12f, 0.09f, 0.07f);

    /// <summary>Helmet, vest and pack unless the look says otherwise.</summary>
    public HumanoidGear Gear { get; init; } = HumanoidGear.Helmet | HumanoidGear.Vest | HumanoidGear.Pack;

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public Color ColorOf(HumanoidLookSlot slot) => slot switch
    {
        HumanoidLookSlot.Skin => Skin,
        HumanoidLookSlot.Shirt => Shirt,
        HumanoidLookSlot.Trousers => Trousers,
        HumanoidLookSlot.Helmet => Helmet,
        HumanoidLookSlot.Boots => Boots,
        HumanoidLookSlot.Vest => Vest.A > 0f ? Vest : Shade(Helmet, 0.82f),
        HumanoidLookSlot.Pack => Pack.A > 0f ? Pack : Shade(Trousers, 0.78f),
        HumanoidLookSlot.Hair => Hair,
        HumanoidLookSlot.Eyes => new Color(0.07f, 0.06f, 0.06f),
        HumanoidLookSlot.EyeWhite => new Color(0.9f, 0.88f, 0.84f),
        HumanoidLookSlot.Mouth => Shade(Skin, 0.55f),
        _ => GunMetal,
    };

    /// <summary>Olive uniform and helmet.</summary>
    public static readonly HumanoidLook Soldier = new(
        new Color(0.78f, 0.6f, 0.47f), new Color(0.36f, 0.4f, 0.26f), new Color(0.3f, 0.33f, 0.22f), new Color(0.27f, 0.31f, 0.2f));

    /// <summary>Desert camouflage colours.</summary>
    public static readonly HumanoidLook Desert = new(
        new Color(0.62f, 0.45f, 0.33f), new Color(0.72f, 0.62f, 0.45f), new Color(0.6f, 0.5f, 0.36f), new Color(0.55f, 0.47f, 0.33f));

    /// <summary>Dark fatigues and a black cap (the snipers travel light: no pack).</summary>
    public static readonly HumanoidLook Night = new(
        new Color(0.5f, 0.37f, 0.28f), new Color(0.18f, 0.2f, 0.22f), new Color(0.14f, 0.15f, 0.17f), new Color(0.08f, 0.08f, 0.09f))
    {
        Gear = HumanoidGear.Cap | HumanoidGear.Vest,
    };

    /// <summary>Plain clothes and bare heads.</summary>
    public static readonly HumanoidLook Civilian = new(
        new Color(0.76f, 0.58f, 0.45f), new Color(0.55f, 0.3f, 0.25f), new Color(0.25f, 0.28f, 0.38f), new Color(0.2f, 0.15f, 0.1f))
    {
        Gear = HumanoidGear.Hair,
        Boots = new Color(0.3f, 0.24f, 0.18f),
    };
}

/// <summary>Which colour of a <see cref="HumanoidLook"/> a box takes.</summary>
public enum HumanoidLookSlot
{
    Skin,
    Shirt,
    Trousers,
    Helmet,
    Boots,
    GunMetal,
    Vest,
    Pack,
    Hair,
    Eyes,
    EyeWhite,
    Mouth,
}
