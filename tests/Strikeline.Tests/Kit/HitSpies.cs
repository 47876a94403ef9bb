/*
 * Supplies the kit's tests with recording receivers and with builders for small scenes. Each spy
 * implements one receiver interface and only stores what it is called with, so a test can count
 * hits and add up damage afterwards. KitWorld builds a rigged player or a box that carries such a
 * component. A TestHost has to exist first, because Target builds in the current engine.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Tests.PhysicsTests;

namespace Strikeline.Tests.Kit;

/// <summary>One damage call as a receiver saw it.</summary>
internal readonly record struct HitRecord(float Damage, Vector3 Direction, Vector3 AttackerPosition, SceneObject? Attacker, bool IsPlayer, bool IsExplosion);

internal sealed class SoldierSpy : Component, ISoldierHitReceiver
{
    public readonly List<HitRecord> Hits = new();

    public float Total => Hits.Sum(h => h.Damage);

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion) =>
        Hits.Add(new HitRecord(damage, attackDir, attackerPos, attacker, isPlayer, isExplosion));
}

internal sealed class NpcSpy : Component, INpcDamageReceiver
{
    public readonly List<HitRecord> Hits = new();

    public float Total => Hits.Sum(h => h.Damage);

    /// <summary>
    /// The hit body and the force are not recorded, so a test cannot check them through this spy.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion, Rigidbody? hitBody, float bodyForce) =>
        Hits.Add(new HitRecord(damage, attackDir, attackerPos, attacker, isPlayer, isExplosion));
}

internal sealed class VehicleSpy : Component, IVehicleHitReceiver
{
    public readonly List<float> Hits = new();

    /// <summary>
    /// The vehicle interface passes nothing but the amount, so plain numbers are enough here.
    /// </summary>
    public void ApplyDamage(float damage) => Hits.Add(damage);
}

internal sealed class HelicopterSpy : Component, IHelicopterHitReceiver
{
    public readonly List<HitRecord> Hits = new();

    /// <summary>
    /// The interface names no attacker and no kind of hit. The null and the two false values only
    /// fill the record, so they say nothing about who fired.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos) =>
        Hits.Add(new HitRecord(damage, attackDir, attackerPos, null, false, false));
}

/// <summary>Little worlds for the kit's tests: ground, a rigged player, targets carrying receivers.</summary>
internal static class KitWorld
{
    /// <summary>
    /// The first weapon is an index into the rig's weapon order, where 3 is the MP5. Pass false for
    /// ground when the test lays its own floor.
    /// </summary>
    public static PlayerRig Player(Vector3 at, bool ground = true, int firstWeapon = 3)
    {
        if (ground) PhysicsScenes.Ground();
        var root = new SceneObject("Player");
        root.Transform.Position = at;
        return PlayerRig.Build(root, new PlayerRigOptions { CapturePointer = false, FirstWeapon = firstWeapon });
    }

    /// <summary>A static box target on a layer with a component of type <typeparamref name="T"/>.</summary>
    public static T Target<T>(Vector3 at, int layer = 0, Vector3? size = null, SceneObject? parent = null) where T : Component, new()
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject(typeof(T).Name, parent) { Layer = layer };
        obj.Transform.Position = at;
        // The box is centred on the given point, 1 wide, 2 high and 0.4 deep by default. It is
        // added before the receiver, so the receiver joins an object that already has its shape.
        obj.AddComponent<BoxCollider>().Size = size ?? new Vector3(1f, 2f, 0.4f);
        return obj.AddComponent<T>();
    }
}
