using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Weapons;

/// <summary>
/// An instant shot: one ray at start, the "ApplyDamage" message to what it hits, an optional
/// explosion at the end point and a trail line from the muzzle to it.
/// </summary>
public sealed class WS_RayShoot : WS_WeaponBase
{
    public int Range = 10000;

    /// <summary>Where the shot ended: the hit point, or the end of its range.</summary>
    public Vector3 AimPoint;

    /// <summary>Template spawned where the shot ends.</summary>
    public string? Explosion;

    public float LifeTime = 1f;

    /// <summary>Drawn from the shot's position to <see cref="AimPoint"/>.</summary>
    public LineRenderer? Trail;

    protected override void OnStarted()
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var rotation = Transform.Rotation;
        if (Physics.Raycast(origin, forward, out var hit, Range, Physics.AllLayers))
        {
            AimPoint = hit.Point;
            SpawnExplosion(AimPoint, rotation);
            WeaponSpawn.SendDamage(hit.Collider.SceneObject, Damage, this);
        }
        else
        {
            AimPoint = origin + forward * Range;
            SpawnExplosion(AimPoint, rotation);
        }
        if (Trail.IsAlive())
        {
            Trail!.Start = origin;
            Trail.End = AimPoint;
        }
        Destroy(SceneObject, LifeTime);
    }

    private void SpawnExplosion(Vector3 at, Quaternion rotation)
    {
        if (string.IsNullOrEmpty(Explosion)) return;
        using (SceneObject.Engine.Construct())
        {
            var e = WeaponSpawn.Spawn(Explosion, at, rotation);
            var side = e?.GetComponent<WS_WeaponBase>();
            if (side != null) side.TargetTag = TargetTag;
        }
    }
}
