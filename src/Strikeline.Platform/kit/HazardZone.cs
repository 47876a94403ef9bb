using System.Collections;
using System.Numerics;
using Strikeline.Platform.Physics;

namespace Strikeline.Platform.Kit;

using Physics = Strikeline.Platform.Physics.Physics;

/// <summary>
/// Fire, gas or a minefield: a box trigger that hurts the player on entry and then every
/// <see cref="interval"/> seconds for as long as the player stays inside. The hits go through the
/// player's damage entry point, so pain flash, armor and the level's rules all apply.
/// </summary>
public sealed class HazardZone : Component
{
    public float damagePerHit = 10f;
    public float interval = 1f;

    /// <summary>The trigger box, found on the same object when not set.</summary>
    public BoxCollider? zone;

    public int HitsDealt { get; private set; }

    private readonly List<Collider> _inside = new(4);

    protected internal override void OnCreated() => zone ??= GetComponent<BoxCollider>();

    protected internal override void OnTriggerEntered(Collider other)
    {
        var player = other.GetComponentInParent<FPSPlayer>();
        if (player == null || IsRoutineRunning("Hurt")) return;
        StartRoutine("Hurt", Hurt(player));
    }

    private IEnumerator Hurt(FPSPlayer player)
    {
        while (player.IsAlive() && !player.IsDead && Contains(player))
        {
            HitsDealt++;
            player.ApplyDamage(damagePerHit, SceneObject, isMelee: false);
            yield return Wait.Seconds(MathF.Max(0.05f, interval));
        }
    }

    /// <summary>Whether any collider of the player touches the zone now.</summary>
    public bool Contains(FPSPlayer player)
    {
        if (zone == null) return false;
        var t = zone.Transform;
        var half = zone.Size * 0.5f * Abs(t.LossyScale);
        Physics.OverlapBox(t.TransformPoint(zone.Center), half, t.Rotation, KitLayers.PlayerMask, _inside, QueryTriggers.Ignore);
        bool found = false;
        foreach (var c in _inside)
        {
            if (c.GetComponentInParent<FPSPlayer>() == player) found = true;
        }
        _inside.Clear();
        return found;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
