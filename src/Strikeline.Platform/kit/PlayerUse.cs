using System.Numerics;
using Strikeline.Platform.Physics;

namespace Strikeline.Platform.Kit;

/// <summary>Something the player can use by looking at it and pressing use (an ally who follows on command).</summary>
public interface IUsable
{
    void Use();
}

/// <summary>
/// The kit's use action: a press of use looks along the view for the nearest collider within
/// <see cref="reach"/> and uses what it belongs to (found on the collider's object or above it).
/// </summary>
public sealed class PlayerUse : Component
{
    public float reach = 3f;

    /// <summary>Layers a use looks at: the world blocks, NPC bodies are used.</summary>
    public int mask = (1 << KitLayers.World) | (1 << KitLayers.NpcBodyParts) | (1 << KitLayers.Civilians);

    public Transform? view;
    public KitInput? input;

    /// <summary>What the latest press used, if anything.</summary>
    public IUsable? LastUsed { get; private set; }

    protected internal override void OnStarted() => input ??= GetComponent<KitInput>();

    protected internal override void OnFrame()
    {
        if (input == null || !input.usePress) return;
        var from = view ?? Transform;
        UseAlong(from.Position, from.Forward);
    }

    /// <summary>Uses the nearest usable thing along the ray; false when nothing usable is there.</summary>
    public bool UseAlong(Vector3 origin, Vector3 direction)
    {
        LastUsed = null;
        if (!Physics.Physics.Raycast(origin, MathUtil.NormalizeSafe(direction), out var hit, reach, mask, QueryTriggers.Ignore)) return false;
        var usable = hit.Collider.GetComponentInParent<IUsable>();
        if (usable == null) return false;
        LastUsed = usable;
        usable.Use();
        return true;
    }
}
