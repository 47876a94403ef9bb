namespace Strikeline.Platform.Ui;

/// <summary>
/// A control group over an object and its descendants: <see cref="Alpha"/> multiplies their drawing;
/// a group that is not <see cref="Interactable"/> greys its selectables and lets the pointer pass
/// through; one that does not <see cref="BlocksPointer"/> lets the pointer pass through but keeps its
/// look. Nested groups multiply and combine.
/// </summary>
public sealed class UiGroup : UiComponent
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;

    /// <summary>The keys' focus may reach its selectables; play controls (the level's HUD buttons) say no.</summary>
    public bool Navigable { get; set; } = true;

    protected internal override void OnEnabled() => Rect.Group = this;

    protected internal override void OnDisabled()
    {
        if (Rect.Group == this) Rect.Group = null;
    }
}
