namespace Strikeline.Platform.Ui;

/// <summary>A component that lives on an interface object and so has a <see cref="UiRect"/>.</summary>
public abstract class UiComponent : Component
{
    private UiRect? _rect;

    /// <summary>This object's rectangle, added if missing (so a builder can lay it out at once).</summary>
    public UiRect Rect => _rect is { IsDestroyed: false } ? _rect : _rect = UiRect.Of(SceneObject);

    protected UiSystem System => UiSystem.Of(SceneObject.Engine);
}
