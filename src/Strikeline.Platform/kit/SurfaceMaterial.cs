using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Kit;

/// <summary>What a surface sounds like under a boot or a bullet.</summary>
public enum SurfaceKind
{
    /// <summary>Concrete, stone, wood, roads: the default of anything unmarked.</summary>
    Hard,

    /// <summary>Earth, grass, sand.</summary>
    Soft,

    Metal,

    /// <summary>A body (objects tagged "Flesh").</summary>
    Flesh,
}

/// <summary>Marks a collider's object with the surface it sounds like; unmarked objects are hard.</summary>
public sealed class SurfaceMaterial : Component
{
    public SurfaceKind Kind { get; set; } = SurfaceKind.Hard;

    /// <summary>What the surface looks like, for an object without a renderer of its own (the ground's collider).</summary>
    public SurfacePattern Pattern { get; set; }

    /// <summary>The sound of a pattern's surface: earth for sand and grass, metal for metal; none for the rest (hard).</summary>
    public static SurfaceKind? SoundOf(SurfacePattern pattern) => pattern switch
    {
        SurfacePattern.Sand or SurfacePattern.Grass => SurfaceKind.Soft,
        SurfacePattern.Metal => SurfaceKind.Metal,
        _ => null,
    };

    /// <summary>The look of what a ray met, for its impact: the mark's pattern, else the renderer's on the collider's object or its body's.</summary>
    public static SurfacePattern PatternOf(Collider collider, Rigidbody? body = null)
    {
        var obj = collider.SceneObject;
        if (obj.GetComponent<SurfaceMaterial>() is { Pattern: not SurfacePattern.None } mark) return mark.Pattern;
        var r = obj.GetComponent<MeshRenderer>() ?? body?.SceneObject.GetComponent<MeshRenderer>();
        return r?.Surface ?? SurfacePattern.None;
    }

    /// <summary>The surface of what a ray met: flesh by tag, else the mark on the collider's object or its body's.</summary>
    public static SurfaceKind Of(Collider collider, Rigidbody? body = null)
    {
        var obj = collider.SceneObject;
        if (obj.CompareTag("Flesh") || (body != null && body.SceneObject.CompareTag("Flesh"))) return SurfaceKind.Flesh;
        var mark = obj.GetComponent<SurfaceMaterial>() ?? body?.SceneObject.GetComponent<SurfaceMaterial>();
        return mark?.Kind ?? SurfaceKind.Hard;
    }

    /// <summary>The sound of a bullet striking the surface.</summary>
    public static string ImpactSound(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Flesh => "impact_flesh",
        SurfaceKind.Metal => "impact_metal",
        _ => "impact_hard",
    };

    private static readonly string[] SoftSteps = ["step_1", "step_2", "step_3", "step_4"];
    private static readonly string[] HardSteps = ["step_hard_1", "step_hard_2", "step_hard_3", "step_hard_4"];

    /// <summary>The footstep of a boot on the surface; <paramref name="step"/> walks through four variants.</summary>
    public static string StepSound(SurfaceKind kind, int step) =>
        (kind == SurfaceKind.Soft ? SoftSteps : HardSteps)[(step % 4 + 4) % 4];
}
