using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// What a launcher hands to the movers of its projectiles: who fired, what to home on and which
/// tags to lock on to or leave alone. Base of the launcher and of the missile and bullet movers.
/// </summary>
public abstract class WeaponBase : Component
{
    /// <summary>The shooter; its colliders never collide with the projectile.</summary>
    public SceneObject? Owner;

    /// <summary>The homing target of a missile.</summary>
    public SceneObject? Target;

    /// <summary>Tags of objects that may be locked on to.</summary>
    public string[] TargetTag = [];

    /// <summary>Tags of objects a projectile does not damage.</summary>
    public string[] IgnoreTag = [];

    /// <summary>The launcher pushes its projectiles with a force; a bullet follows its physics velocity.</summary>
    public bool RigidbodyProjectile;

    /// <summary>Spin in degrees per second per axis given to <see cref="TorqueObject"/> at each shot.</summary>
    public Vector3 TorqueSpeedAxis;

    /// <summary>A part that spins after each shot (a rotating barrel).</summary>
    public SceneObject? TorqueObject;
}
