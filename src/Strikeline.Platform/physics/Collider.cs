namespace Strikeline.Platform;

/// <summary>Base of every collider component; the physics layer maps each to a body shape.</summary>
public abstract partial class Collider : Component
{
    /// <summary>Reports entry instead of blocking.</summary>
    public bool IsTrigger { get; set; }
}
