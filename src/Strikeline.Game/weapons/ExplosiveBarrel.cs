using Strikeline.Platform;
using Strikeline.Platform.Kit;

namespace Strikeline.Game.Weapons;

/// <summary>The red barrels of the levels and the firing range: one set of values, so they go off alike.</summary>
public static class ExplosiveBarrel
{
    public const float HitPoints = 35f;
    public const float Radius = 7f;
    public const float Damage = 140f;
    public const float Force = 70f;

    /// <summary>Makes <paramref name="barrel"/> a barrel that goes off when shot and sets off the others in its blast.</summary>
    public static ExplosiveProp Arm(SceneObject barrel)
    {
        ArgumentNullException.ThrowIfNull(barrel);
        var prop = barrel.GetComponent<ExplosiveProp>() ?? barrel.AddComponent<ExplosiveProp>();
        prop.hitPoints = HitPoints;
        prop.explosionRadius = Radius;
        prop.explosionDamage = Damage;
        prop.explosionForce = Force;
        // Bullets ring off the drum.
        (barrel.GetComponent<SurfaceMaterial>() ?? barrel.AddComponent<SurfaceMaterial>()).Kind = SurfaceKind.Metal;
        return prop;
    }
}
