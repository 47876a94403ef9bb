namespace Strikeline.Platform.Render;

/// <summary>
/// The pattern the shader draws over a surface's colour, in world space so that neighbouring blocks
/// line up. The number is what reaches the shader; none is the plain colour.
/// </summary>
public enum SurfaceKind
{
    None = 0,
    Brick = 1,
    Plaster = 2,
    Sand = 3,
    Grass = 4,
    Metal = 5,
    Wood = 6,
}

public static class Surfaces
{
    /// <summary>The names level files use, in the enum's order after none.</summary>
    public static readonly string[] Names = ["none", "brick", "plaster", "sand", "grass", "metal", "wood"];

    public static string NameOf(SurfaceKind kind) => Names[(int)kind];

    public static SurfaceKind? Parse(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i < 0 ? null : (SurfaceKind)i;
    }

    /// <summary>What a collider's object is made of, for impacts: its own mark, else its renderer's surface.</summary>
    public static SurfaceKind Of(SceneObject? obj)
    {
        if (obj == null) return SurfaceKind.None;
        return obj.GetComponent<SurfaceMaterial>()?.Kind ?? obj.GetComponent<MeshRenderer>()?.Surface ?? SurfaceKind.None;
    }
}

/// <summary>Says what an object without a renderer of its own is made of (the ground's collider, say).</summary>
public sealed class SurfaceMaterial : Component
{
    public SurfaceKind Kind { get; set; }
}
