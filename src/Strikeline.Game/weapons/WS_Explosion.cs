/*
 * Does its work once, in OnStarted, then keeps nothing: colliders in range go into a per-thread
 * list, and the rigid bodies attached to them are pushed.
 */
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Weapons;

/// <summary>A physical blast when it starts: every rigid body within the radius is woken, made dynamic and thrown.</summary>
public sealed class WS_Explosion : Component
{
    public int Force;
    public int Radius;
    public AudioClip[] Sounds = [];

    /// <summary>
    /// Created on first use in OnStarted, because an initializer on a thread-static field runs for
    /// one thread only.
    /// </summary>
    [ThreadStatic] private static List<Collider>? t_hits;

    protected override void OnStarted()
    {
        var position = Transform.Position;
        var hits = t_hits ??= new List<Collider>(32);
        // A radius of zero or less skips the query and leaves the list empty, so only the sound
        // plays.
        if (Radius > 0) Physics.OverlapSphere(position, Radius, Physics.AllLayers, hits);
        else hits.Clear();
        WeaponSpawn.PlayAt(Sounds, position);
        try
        {
            for (int i = 0; i < hits.Count; i++)
            {
                var c = hits[i];
                if (!c.IsAlive()) continue;
                var rb = c.AttachedRigidbody;
                if (rb == null) continue;
                rb.UseGravity = true;
                rb.IsKinematic = false;
                rb.AddExplosionForce(Force, position, Radius, 3f);
            }
        }
        finally
        {
            hits.Clear();
        }
    }
}
