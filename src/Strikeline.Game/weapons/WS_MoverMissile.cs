using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Weapons;

/// <summary>
/// A rocket: flies along its forward axis with a jitter, speeds up, turns towards its target while
/// the target stays in front, may find a target of its own, goes off half a second before its life
/// ends and is gone at the end of it.
/// </summary>
public sealed class WS_MoverMissile : WeaponBase
{
    /// <summary>Turn rate towards the target.</summary>
    public float Damping = 3f;

    /// <summary>The velocity is forward × Speed × the physics step length.</summary>
    public float Speed = 80f;

    public float SpeedMax = 80f;

    /// <summary>Speed gained per second.</summary>
    public float SpeedMult = 1f;

    /// <summary>Random velocity jitter per axis and physics step.</summary>
    public Vector3 Noise = new(20f, 20f, 20f);

    /// <summary>Least cosine to keep or take a target.</summary>
    public float TargetLockDirection = 0.5f;

    public int DistanceLock = 70;

    /// <summary>Frames before the missile searches for a target itself.</summary>
    public int DurationLock = 40;

    public bool Seeker;

    public float LifeTime = 5f;

    private bool locked;
    private int timetorock;
    private float timeCount;
    private Rigidbody? _body;
    private WS_Damage? _damage;

    /// <summary>Set once the missile found a target by its own search.</summary>
    public bool Locked => locked;

    protected override void OnStarted()
    {
        timeCount = Time.Now;
        _body = GetComponent<Rigidbody>();
        _damage = GetComponent<WS_Damage>();
        Destroy(SceneObject, LifeTime);
    }

    protected override void OnPhysicsStep()
    {
        float step = Time.FixedDeltaTime;
        var rng = Rng.Game;
        var velocity = Transform.Forward * (Speed * step)
                       + new Vector3(rng.Range(-Noise.X, Noise.X), rng.Range(-Noise.Y, Noise.Y), rng.Range(-Noise.Z, Noise.Z));
        // A fast rocket would pass a thin target between steps: its path is tested first.
        if (_damage.IsAlive() && _damage!.SweepStep(velocity * step))
        {
            if (_body.IsAlive()) _body!.Velocity = Vector3.Zero;
            return;
        }
        if (_body.IsAlive()) _body!.Velocity = velocity;
        else Transform.Position += velocity * step; // no body: fly all the same
        if (Speed < SpeedMax) Speed += SpeedMult * step;
    }

    protected override void OnFrame()
    {
        float now = Time.Now;
        if (now >= timeCount + LifeTime - 0.5f && _damage.IsAlive()) _damage!.Active();

        if (!Target.IsAlive()) Target = null;
        if (Target != null)
        {
            var to = Target.Transform.Position - Transform.Position;
            var look = MathUtil.LookRotation(to);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(Time.DeltaTime * Damping, 0f, 1f));
            if (Vector3.Dot(MathUtil.NormalizeSafe(to), Transform.Forward) < TargetLockDirection) Target = null;
        }

        if (Seeker)
        {
            if (timetorock > DurationLock)
            {
                if (!locked && Target == null) Search();
            }
            else
            {
                timetorock += 1;
            }
        }
        if (Target == null) locked = false;
    }

    private void Search()
    {
        var tagged = TaggedObjects.Of(SceneObject.Engine);
        var here = Transform.Position;
        var forward = Transform.Forward;
        float nearest = float.PositiveInfinity;
        foreach (var tag in TargetTag)
        {
            var list = tagged.Get(tag);
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (!TaggedObjects.Holds(o, tag)) continue;
                var to = o.Transform.Position - here;
                float d = to.Length();
                if (Vector3.Dot(MathUtil.NormalizeSafe(to), forward) < TargetLockDirection || d >= DistanceLock) continue;
                locked = true;
                if (d < nearest)
                {
                    nearest = d;
                    Target = o;
                }
            }
        }
    }
}
