using Strikeline.Platform;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Weapons;

/// <summary>
/// A bullet on a rigid body: either driven straight along its forward axis, or (with
/// <see cref="WeaponBase.RigidbodyProjectile"/>) left to its physics and turned along its flight.
/// </summary>
public sealed class WS_MoverBullet : WeaponBase
{
    /// <summary>Seconds before the bullet is destroyed.</summary>
    public int Lifetime;

    public float Speed = 80f;
    public float SpeedMax = 80f;
    public float SpeedMult = 1f;

    private Rigidbody? _body;
    private WS_Damage? _damage;

    protected override void OnStarted()
    {
        _body = GetComponent<Rigidbody>();
        _damage = GetComponent<WS_Damage>();
        Destroy(SceneObject, Lifetime);
    }

    protected override void OnPhysicsStep()
    {
        if (!_body.IsAlive()) return;
        if (RigidbodyProjectile)
        {
            var v = _body!.Velocity;
            if (v.LengthSquared() > 0f) Transform.Forward = v;
        }
        else
        {
            _body!.Velocity = Transform.Forward * Speed;
        }
        // A fast bullet would pass a thin target between steps: its path is tested first.
        if (_damage.IsAlive() && _damage!.SweepStep(_body!.Velocity * Time.FixedDeltaTime))
        {
            _body!.Velocity = System.Numerics.Vector3.Zero;
            return;
        }
        if (Speed < SpeedMax) Speed += SpeedMult * Time.FixedDeltaTime;
    }
}
