using Strikeline.Platform.Render;
using System.Numerics;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Physics;

namespace Strikeline.Platform.Kit;

using Physics = Strikeline.Platform.Physics.Physics;

/// <summary>
/// The player's hit dispatch. A bullet is a ray from the view along the shot, as far as the weapon's
/// range, against the player's ray mask; what it meets decides the damage call:
/// <list type="bullet">
/// <item>a soldier's hit collider (layer 22) gets the full damage with the shot direction;</item>
/// <item>an NPC body part gets the full damage;</item>
/// <item>a vehicle or helicopter (on the collider or above it) gets half (<see cref="HitDelivery.ArmouredShare"/>);</item>
/// <item>an explosive prop takes the damage;</item>
/// <item>a free rigid body is pushed at the point.</item>
/// </list>
/// Every hit shows an impact (flesh on objects tagged "Flesh") and sounds as its surface does
/// (<see cref="SurfaceMaterial"/>), and every bullet draws a tracer from the muzzle. A melee blow checks a short sphere in front instead. Nothing is allocated per shot.
/// </summary>
public sealed class KitShotResolver : IShotResolver
{
    /// <summary>Impulse per point of damage given to a rigid body a bullet hits.</summary>
    public float pushPerDamage = 0.06f;

    /// <summary>Longest tracer drawn for a bullet that hits nothing.</summary>
    public float maxTracerLength = 120f;

    public bool tracers = true;

    /// <summary>Show the puff and sparks where a bullet lands.</summary>
    public bool impacts = true;

    public string meleeHitSound = "hit";

    private readonly List<Collider> _nearby = new(16);

    /// <summary>Hits dispatched so far (bullets and blows that met something).</summary>
    public int Hits { get; private set; }

    /// <summary>Where the last bullet or blow ended (the hit point, or the end of its reach).</summary>
    public Vector3 LastEnd { get; private set; }

    public void Fire(FPSWeapon weapon, Vector3 origin, Vector3 direction)
    {
        direction = MathUtil.NormalizeSafe(direction);
        if (direction == Vector3.Zero) return;
        int mask = weapon.Owner?.rayMask ?? KitLayers.PlayerRayMask;
        var effects = EffectSystem.Of(Engine.Current);
        Vector3 end;
        if (Physics.Raycast(origin, direction, out var hit, weapon.range, mask, QueryTriggers.Ignore))
        {
            end = hit.Point;
            Dispatch(weapon, hit.Collider, hit.Rigidbody, hit.Point, direction, origin, weapon.damage);
            var surface = SurfaceMaterial.Of(hit.Collider, hit.Rigidbody);
            if (impacts) effects.Impact(hit.Point, hit.Normal, surface == SurfaceKind.Flesh, SurfaceMaterial.PatternOf(hit.Collider, hit.Rigidbody));
            KitAudio.Play(SurfaceMaterial.ImpactSound(surface), hit.Point, surface == SurfaceKind.Soft ? 0.3f : 0.5f);
        }
        else
        {
            end = origin + direction * MathF.Min(weapon.range, maxTracerLength);
        }
        LastEnd = end;
        if (tracers) effects.Tracer(MuzzleOf(weapon, origin, direction), end);
    }

    public void Swing(FPSWeapon weapon, Vector3 origin, Vector3 direction)
    {
        direction = MathUtil.NormalizeSafe(direction);
        if (direction == Vector3.Zero) return;
        int mask = weapon.Owner?.rayMask ?? KitLayers.PlayerRayMask;
        float reach = MathF.Max(0.1f, weapon.meleeRange);
        float radius = reach * 0.5f;
        var centre = origin + direction * radius;
        Physics.OverlapSphere(centre, radius, mask, _nearby, QueryTriggers.Ignore);

        // The blow lands on one thing: the nearest in front of the view.
        Collider? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var c in _nearby)
        {
            if (!c.IsAlive()) continue;
            var to = c.Transform.TransformPoint(c.Center) - origin;
            if (Vector3.Dot(to, direction) < 0f) continue;
            float d = to.LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        _nearby.Clear();
        LastEnd = origin + direction * reach;
        if (best == null) return;

        var target = best.Transform.TransformPoint(best.Center);
        var point = target;
        var normal = -direction;
        var toTarget = target - origin;
        if (toTarget.LengthSquared() > 1e-8f
            && Physics.Raycast(origin, Vector3.Normalize(toTarget), out var hit, reach * 1.5f, mask, QueryTriggers.Ignore)
            && hit.Collider == best)
        {
            point = hit.Point;
            normal = hit.Normal;
        }
        LastEnd = point;
        var rb = best.AttachedRigidbody;
        Dispatch(weapon, best, rb, point, direction, origin, weapon.damage, melee: true);
        if (impacts) EffectSystem.Of(Engine.Current).Impact(point, normal, SurfaceMaterial.Of(best, rb) == SurfaceKind.Flesh, SurfaceMaterial.PatternOf(best, rb));
        KitAudio.Play(meleeHitSound, point, 0.8f);
    }

    /// <summary>Sends one hit through <see cref="HitDelivery"/> to whatever receives it on the collider's object (and above it), then pushes a free body.</summary>
    public void Dispatch(FPSWeapon weapon, Collider collider, Rigidbody? body, Vector3 point, Vector3 direction, Vector3 shooterPosition, float damage, bool melee = false)
    {
        Hits++;
        HitDelivery.Deliver(collider.SceneObject, new Hit(damage, melee ? HitKind.Melee : HitKind.Shot)
        {
            Point = point,
            Direction = direction,
            SourcePosition = shooterPosition,
            AttackerPosition = weapon.Transform.Position,
            Source = weapon.Owner?.SceneObject,
            ByPlayer = true,
            Body = body,
            Reach = HitReach.Enemies | HitReach.Armour | HitReach.Props,
        });
        if (body != null && body.IsAlive() && !body.IsKinematic && damage > 0f)
        {
            body.AddForceAtPosition(direction * (damage * pushPerDamage), point, ForceMode.Impulse);
        }
    }

    // The tracer starts where the player sees the muzzle; without a model, a little below the eye.
    private static Vector3 MuzzleOf(FPSWeapon weapon, Vector3 origin, Vector3 direction)
    {
        var model = weapon.GetComponent<WeaponViewModel>();
        if (model != null && model.HasMuzzle) return model.MuzzleWorldPoint;
        return origin + direction * 0.5f - Vector3.UnitY * 0.12f;
    }
}
