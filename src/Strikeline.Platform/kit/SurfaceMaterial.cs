using Strikeline.Platform.Physics;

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
