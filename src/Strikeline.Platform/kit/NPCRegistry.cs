using System.Numerics;

namespace Strikeline.Platform.Kit;

/// <summary>What the registry needs of an NPC brain to search among them.</summary>
public interface IRegisteredNPC
{
    SceneObject SceneObject { get; }

    /// <summary>1 allied with the player, 2 and 3 hostile to the player and to each other.</summary>
    int Faction { get; }

    bool IsDead { get; }
}

/// <summary>
/// The kit's registry of live NPCs (the scene object "NPC Manager"). NPCs add themselves when they
/// come to life and leave when they die; the closest-target search walks only this list.
/// </summary>
public sealed class NPCRegistry : Component
{
    public List<IRegisteredNPC> Npcs { get; } = new();

    /// <summary>The search the NPC brains use; set by the NPC layer, which knows their rules of sight.</summary>
    public Func<IRegisteredNPC, float, IRegisteredNPC?>? ClosestTargetSearch { get; set; }

    public void Register(IRegisteredNPC npc)
    {
        if (!Npcs.Contains(npc)) Npcs.Add(npc);
    }

    public void Unregister(IRegisteredNPC npc) => Npcs.Remove(npc);

    /// <summary>The nearest live NPC of another faction within range, or the registered search's answer.</summary>
    public IRegisteredNPC? FindClosestTarget(IRegisteredNPC seeker, float range)
    {
        if (ClosestTargetSearch != null) return ClosestTargetSearch(seeker, range);
        IRegisteredNPC? best = null;
        float bestSq = range * range;
        var from = seeker.SceneObject.Transform.Position;
        foreach (var n in Npcs)
        {
            if (n == seeker || n.IsDead || n.Faction == seeker.Faction || !n.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(from, n.SceneObject.Transform.Position);
            if (d < bestSq)
            {
                bestSq = d;
                best = n;
            }
        }
        return best;
    }
}
