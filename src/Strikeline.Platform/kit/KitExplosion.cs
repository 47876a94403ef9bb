using System.Numerics;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Physics;

namespace Strikeline.Platform.Kit;

using Physics = Strikeline.Platform.Physics.Physics;

/// <summary>What one blast does: where, how far, how hard, and on whose behalf.</summary>
public readonly record struct Blast(Vector3 Centre, float Radius, float Damage, float Force)
{
    /// <summary>The grenade or prop that went off; handed to the receivers as the attacker.</summary>
    public SceneObject? Source { get; init; }

    /// <summary>Set off by the player (a thrown grenade, a barrel the player shot).</summary>
    public bool ByPlayer { get; init; }

    /// <summary>Layers the blast reaches.</summary>
    public int Mask { get; init; } = ~(1 << KitLayers.ViewModel);

    /// <summary>A prop that must not damage itself.</summary>
    public ExplosiveProp? Skip { get; init; }

    public string Sound { get; init; } = "explosion";

    /// <summary>Size of the fireball; 0 takes it from the radius.</summary>
    public float EffectSize { get; init; }
}

/// <summary>
/// The kit's explosion: effect and sound, a push for every free rigid body in reach, and damage
/// falling off linearly to nothing at the radius for the player (once), soldier hit colliders and
/// NPC body parts (once per collider, as every blast of the game counts them) and explosive props
/// (once each; they go off a moment later, so chains ripple outwards).
/// </summary>
public static class KitExplosion
{
    // Blasts can set off receivers that explode in turn, so each depth has its own buffers.
    [ThreadStatic] private static Stack<Buffers>? _free;

    private sealed class Buffers
    {
        public readonly List<Collider> Colliders = new(64);
        public readonly List<Rigidbody> Bodies = new(16);
        public readonly List<IHitReceiver> Props = new(4);
    }

    /// <summary>The damage a blast deals at a distance from its centre.</summary>
    public static float DamageAt(in Blast blast, float distance)
    {
        if (blast.Radius <= 0f) return 0f;
        return blast.Damage * MathUtil.Clamp01(1f - distance / blast.Radius);
    }

    public static void Detonate(in Blast blast)
    {
        if (!float.IsFinite(blast.Radius) || blast.Radius < 0f) throw new ArgumentOutOfRangeException(nameof(blast), blast.Radius, "A blast needs a finite radius of 0 or more.");
        if (!float.IsFinite(blast.Damage) || !float.IsFinite(blast.Force)) throw new ArgumentException("A blast's damage and force must be finite.", nameof(blast));
        var engine = Engine.Current;
        float size = blast.EffectSize > 0f ? blast.EffectSize : MathF.Min(5f, MathF.Max(1.5f, blast.Radius * 0.55f));
        EffectSystem.Of(engine).Explosion(blast.Centre, size);
        if (!string.IsNullOrEmpty(blast.Sound)) KitAudio.Play(blast.Sound, blast.Centre, 1f);
        if (blast.Radius <= 0f) return;

        var free = _free ??= new Stack<Buffers>();
        var b = free.Count > 0 ? free.Pop() : new Buffers();
        try
        {
            Physics.OverlapSphere(blast.Centre, blast.Radius, blast.Mask, b.Colliders, QueryTriggers.Ignore);
            FPSPlayer? playerHit = null;
            foreach (var c in b.Colliders)
            {
                if (!c.IsAlive()) continue;
                var obj = c.SceneObject;
                var rb = c.AttachedRigidbody;
                if (rb != null && !rb.IsKinematic && !b.Bodies.Contains(rb)) b.Bodies.Add(rb);

                float amount = DamageAt(blast, Vector3.Distance(blast.Centre, ClosestPointGuess(c, blast.Centre)));
                if (amount <= 0f) continue;

                var hit = new Hit(amount, HitKind.Explosion)
                {
                    Point = blast.Centre,
                    SourcePosition = blast.Centre,
                    AttackerPosition = blast.Centre,
                    Source = blast.Source,
                    ByPlayer = blast.ByPlayer,
                    Body = rb,
                    Chained = true,
                    Reach = HitReach.Enemies,
                };
                // The player's body is several colliders; it takes the blast once.
                var player = obj.GetComponentInParent<FPSPlayer>();
                if (player != null && playerHit == null && (obj.Layer == KitLayers.Player || obj.Layer == KitLayers.PlayerLean || obj == player.SceneObject))
                {
                    playerHit = player;
                    HitDelivery.Deliver(player.SceneObject, hit with { Reach = HitReach.Player });
                }
                // A prop takes each blast once, and never its own.
                var prop = HitDelivery.PropOf(obj, rb);
                if (prop != null && prop != (IHitReceiver?)blast.Skip && !b.Props.Contains(prop))
                {
                    b.Props.Add(prop);
                    hit = hit with { Reach = HitReach.Enemies | HitReach.Props };
                }
                HitDelivery.Deliver(obj, hit);
            }
            foreach (var rb in b.Bodies)
            {
                if (rb.IsAlive()) rb.AddExplosionForce(blast.Force, blast.Centre, blast.Radius, 1f, ForceMode.Impulse);
            }
        }
        finally
        {
            b.Colliders.Clear();
            b.Bodies.Clear();
            b.Props.Clear();
            free.Push(b);
        }
    }

    // A collider's centre, pulled towards the blast by a rough half size, so a big crate next to a
    // grenade is not treated as far away just because its middle is.
    private static Vector3 ClosestPointGuess(Collider c, Vector3 centre)
    {
        var t = c.Transform;
        var middle = t.TransformPoint(c.Center);
        float reach = c switch
        {
            BoxCollider box => MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z)) * 0.5f * MinAxis(t.LossyScale),
            SphereCollider s => s.Radius * MinAxis(t.LossyScale),
            CapsuleCollider cap => cap.Radius * MinAxis(t.LossyScale),
            CharacterMotor m => m.Radius,
            _ => 0f,
        };
        var d = middle - centre;
        float len = d.Length();
        if (len <= reach || len < 1e-6f) return centre;
        return centre + d * ((len - reach) / len);
    }

    private static float MinAxis(Vector3 s) => MathF.Min(MathF.Abs(s.X), MathF.Min(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}
