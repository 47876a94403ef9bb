using System.Collections;
using System.Numerics;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Kit;

using Physics = Strikeline.Platform.Physics.Physics;

/// <summary>Where an off-hand throw is.</summary>
public enum ThrowStage
{
    None,

    /// <summary>The weapon in hand goes down and the grenade comes up.</summary>
    Raising,

    /// <summary>The arm draws back.</summary>
    WindUp,

    /// <summary>The grenade has left the hand.</summary>
    Released,

    /// <summary>The previous weapon comes back up.</summary>
    Returning,
}

/// <summary>
/// The off-hand grenade. Pressing the grenade control (the rising edge of <see cref="KitInput.grenadeHold"/>)
/// lowers the weapon in hand and raises the grenade, throws a physical grenade from the view with
/// an upward arc, selects the previous weapon back and then raises <see cref="ThrowCompleted"/>,
/// where the game spends a grenade from the wallet. The bridge holds the flag while the control is
/// held; one press is one throw.
/// </summary>
public sealed class GrenadeThrower : Component
{
    /// <summary>The inventory entry shown in hand during the throw.</summary>
    public string grenadeWeaponName = "Grenade";

    public float windUpTime = 0.3f;
    public float followThroughTime = 0.25f;

    /// <summary>Speed along the view, and extra upward speed that gives the arc.</summary>
    public float throwSpeed = 15f;
    public float throwLift = 3.5f;

    public float fuse = 2.5f;
    public float blastRadius = 7f;
    public float blastDamage = 160f;
    public float blastForce = 45f;

    public float grenadeRadius = 0.09f;
    public float grenadeMass = 0.4f;

    public KitInput? input;
    public FPSPlayer? player;
    public WeaponInventory? inventory;

    /// <summary>Raised once the grenade is away and the previous weapon is back in hand.</summary>
    public event Action<GrenadeThrower>? ThrowCompleted;

    /// <summary>Raised when a grenade leaves the hand.</summary>
    public event Action<ThrownGrenade>? GrenadeReleased;

    public ThrowStage Stage { get; private set; }

    public bool Throwing => Stage != ThrowStage.None;

    /// <summary>Game time the current stage began (the view model animates from it).</summary>
    public float StageStartTime { get; private set; }

    public int ThrowsCompleted { get; private set; }

    public ThrownGrenade? LastGrenade { get; private set; }

    private bool _heldBefore;
    private readonly List<Collider> _playerColliders = new();

    protected internal override void OnStarted()
    {
        input ??= GetComponentInParent<KitInput>();
        player ??= GetComponentInParent<FPSPlayer>();
        inventory ??= GetComponentInParent<WeaponInventory>();
    }

    protected internal override void OnDisabled()
    {
        if (Throwing && inventory != null) inventory.HoldSelection = false;
        Stage = ThrowStage.None;
        _heldBefore = false;
    }

    protected internal override void OnFrame()
    {
        bool held = input?.grenadeHold ?? false;
        bool pressed = held && !_heldBefore;
        _heldBefore = held;
        if (pressed) TryThrow();
    }

    /// <summary>Starts a throw unless one is under way or the player cannot throw now.</summary>
    public bool TryThrow()
    {
        if (Throwing || player == null || player.IsDead || player.restarting) return false;
        StartRoutine("GrenadeThrow", Throw());
        return true;
    }

    private void EnterStage(ThrowStage stage)
    {
        Stage = stage;
        StageStartTime = Time.Now;
        if (inventory != null) inventory.HoldSelection = stage != ThrowStage.None;
    }

    private IEnumerator Throw()
    {
        EnterStage(ThrowStage.Raising);
        int previous = inventory?.CurrentIndex ?? -1;
        int grenade = inventory?.IndexOf(grenadeWeaponName) ?? -1;
        if (inventory != null && grenade >= 0 && previous != grenade) yield return inventory.Select(grenade);

        EnterStage(ThrowStage.WindUp);
        yield return Wait.Seconds(windUpTime);

        if (player != null && !player.IsDead) Release();
        EnterStage(ThrowStage.Released);
        yield return Wait.Seconds(followThroughTime);

        EnterStage(ThrowStage.Returning);
        if (inventory != null && previous >= 0 && previous != grenade) yield return inventory.Select(previous);

        EnterStage(ThrowStage.None);
        ThrowsCompleted++;
        ThrowCompleted?.Invoke(this);
    }

    private void Release()
    {
        var view = player!.view ?? player.Transform;
        var forward = view.Forward;
        var from = view.Position + forward * 0.45f + view.Right * 0.12f - Vector3.UnitY * 0.08f;
        var carried = player.GetComponent<FPSWalker>()?.Velocity ?? Vector3.Zero;
        var velocity = forward * throwSpeed + Vector3.UnitY * throwLift + carried;
        var g = ThrownGrenade.Spawn(from, velocity, this);

        // The grenade must not bounce off the thrower's own capsule on its way out.
        _playerColliders.Clear();
        player.SceneObject.GetComponentsInChildren(_playerColliders);
        var own = g.GetComponent<SphereCollider>();
        if (own != null)
        {
            foreach (var c in _playerColliders) Physics.IgnoreCollision(own, c);
        }
        _playerColliders.Clear();
        LastGrenade = g;
        KitAudio.Play("grenade_throw", from, 0.9f);
        GrenadeReleased?.Invoke(g);
    }
}

/// <summary>A grenade in flight: bounces about and goes off when its fuse runs out.</summary>
public sealed class ThrownGrenade : Component
{
    public float fuse = 2.5f;
    public float blastRadius = 7f;
    public float blastDamage = 160f;
    public float blastForce = 45f;

    /// <summary>Thrown by the player: soldiers hit by it count the hit as the player's.</summary>
    public bool byPlayer = true;

    public bool Exploded { get; private set; }

    public float Age { get; private set; }

    public event Action<ThrownGrenade>? Detonated;

    private float _lastBounce = float.NegativeInfinity;

    protected internal override void OnFrame()
    {
        Age += Time.DeltaTime;
        if (Age >= fuse) Explode();
    }

    protected internal override void OnContact(Collision collision)
    {
        if (collision.RelativeSpeed < 1.5f || Time.Now - _lastBounce < 0.15f) return;
        _lastBounce = Time.Now;
        KitAudio.Play("grenade_bounce", Transform.Position, MathF.Min(0.7f, collision.RelativeSpeed * 0.07f));
    }

    public void Explode()
    {
        if (Exploded) return;
        Exploded = true;
        KitExplosion.Detonate(new Blast(Transform.Position, blastRadius, blastDamage, blastForce)
        {
            Source = SceneObject,
            ByPlayer = byPlayer,
        });
        Detonated?.Invoke(this);
        Destroy(SceneObject);
    }

    /// <summary>A live grenade at a point, moving at a velocity, set by the thrower's settings.</summary>
    public static ThrownGrenade Spawn(Vector3 position, Vector3 velocity, GrenadeThrower? thrower = null)
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject("Thrown Grenade");
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathUtil.Euler(Rng.Cosmetic.Range(0f, 360f), Rng.Cosmetic.Range(0f, 360f), 0f);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = thrower?.grenadeRadius ?? 0.09f;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = thrower?.grenadeMass ?? 0.4f;
        rb.Restitution = 0.35f;
        rb.Friction = 0.6f;
        rb.AngularDrag = 3f;
        rb.Drag = 0.5f;
        rb.Velocity = velocity;
        var g = obj.AddComponent<ThrownGrenade>();
        if (thrower != null)
        {
            g.fuse = thrower.fuse;
            g.blastRadius = thrower.blastRadius;
            g.blastDamage = thrower.blastDamage;
            g.blastForce = thrower.blastForce;
        }
        var body = new SceneObject("Body", obj);
        body.Transform.LocalScale = new Vector3(sphere.Radius * 2f, sphere.Radius * 2.3f, sphere.Radius * 2f);
        var shell = body.AddComponent<MeshRenderer>();
        shell.Shape = PrimitiveShape.Sphere;
        shell.Color = new Color(0.25f, 0.3f, 0.18f);
        var top = new SceneObject("Fuse", obj);
        top.Transform.LocalPosition = new Vector3(0f, sphere.Radius * 1.1f, 0f);
        top.Transform.LocalScale = new Vector3(sphere.Radius * 0.8f, sphere.Radius * 0.6f, sphere.Radius * 0.8f);
        var cap = top.AddComponent<MeshRenderer>();
        cap.Shape = PrimitiveShape.Cylinder;
        cap.Color = new Color(0.55f, 0.55f, 0.5f);
        return g;
    }
}
