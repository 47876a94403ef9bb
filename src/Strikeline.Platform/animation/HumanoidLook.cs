using Strikeline.Platform.Render;

namespace Strikeline.Platform.Animation;

/// <summary>The flat colours of a jointed figure.</summary>
public sealed record HumanoidLook(Color Skin, Color Shirt, Color Trousers, Color Helmet)
{
    public Color Boots { get; init; } = new(0.16f, 0.13f, 0.1f);

    public Color GunMetal { get; init; } = new(0.14f, 0.14f, 0.15f);

    /// <summary>Olive uniform and helmet.</summary>
    public static readonly HumanoidLook Soldier = new(
        new Color(0.78f, 0.6f, 0.47f), new Color(0.36f, 0.4f, 0.26f), new Color(0.3f, 0.33f, 0.22f), new Color(0.27f, 0.31f, 0.2f));

    /// <summary>Desert camouflage colours.</summary>
    public static readonly HumanoidLook Desert = new(
        new Color(0.62f, 0.45f, 0.33f), new Color(0.72f, 0.62f, 0.45f), new Color(0.6f, 0.5f, 0.36f), new Color(0.55f, 0.47f, 0.33f));

    /// <summary>Dark fatigues and a black helmet.</summary>
    public static readonly HumanoidLook Night = new(
        new Color(0.5f, 0.37f, 0.28f), new Color(0.18f, 0.2f, 0.22f), new Color(0.14f, 0.15f, 0.17f), new Color(0.08f, 0.08f, 0.09f));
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
}
