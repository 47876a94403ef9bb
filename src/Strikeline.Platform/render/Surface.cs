namespace Strikeline.Platform.Render;

/// <summary>
/// The pattern the shader draws over a surface's colour, in world space so that neighbouring blocks
/// line up; impacts throw up dust, sparks or earth by it. The number is what reaches the shader;
/// none is the plain colour. (What a surface sounds like is the kit's <c>SurfaceKind</c>.)
/// </summary>
public enum SurfacePattern
{
    None = 0,
    Brick = 1,
    Plaster = 2,
    Sand = 3,
    Grass = 4,
    Metal = 5,
    Wood = 6,
}

public static class SurfacePatterns
{
    /// <summary>The names level files use, in the enum's order after none.</summary>
    public static readonly string[] Names = ["none", "brick", "plaster", "sand", "grass", "metal", "wood"];

    public static string NameOf(SurfacePattern kind) => Names[(int)kind];

    public static SurfacePattern? Parse(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i < 0 ? null : (SurfacePattern)i;
    }
}
