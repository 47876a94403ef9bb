using Strikeline.Platform.Render;

namespace Strikeline.Platform.Ui;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A control the pointer works: tints its target graphic by state (normal, hovered, pressed,
/// disabled) and ignores the pointer while it, or a group above it, is not interactable.
/// </summary>
public abstract class UiSelectable : UiComponent, IPointerHandler, IGraphicTint
{
    private UiGraphic? _target;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; by default the image on this object.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target?.TintSource == this) _target.TintSource = null;
            _target = value;
            if (_target != null && IsActiveAndEnabled) _target.TintSource = this;
        }
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color HighlightedTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.5f);

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and through every group above it (as of the last layout pass).</summary>
    public bool IsInteractableInHierarchy => Interactable && Rect.LaidInteractable;

    public SelectionState State =>
        !IsInteractableInHierarchy ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Color CurrentTint => State switch
    {
        SelectionState.Disabled => DisabledTint,
        SelectionState.Pressed => PressedTint,
        SelectionState.Highlighted => HighlightedTint,
        _ => NormalTint,
    };

    protected internal override void OnEnabled()
    {
        Rect.SetHandler(this);
        _target ??= GetComponent<UiImage>();
        if (_target != null) _target.TintSource = this;
    }

    void IGraphicTint.Offer(UiGraphic g)
    {
        if (_target == null && g is UiImage) TargetGraphic = g;
    }

    protected internal override void OnDisabled()
    {
        Rect.ClearHandler(this);
        System.Forget(this);
        IsHovered = false;
        IsPressed = false;
    }

    void IPointerHandler.PointerEnter(in PointerEvent e) => IsHovered = true;

    void IPointerHandler.PointerExit(in PointerEvent e) => IsHovered = false;

    void IPointerHandler.PointerDown(in PointerEvent e)
    {
        if (!IsInteractableInHierarchy) return;
        IsPressed = true;
        Pressed(e);
    }

    void IPointerHandler.PointerDrag(in PointerEvent e)
    {
        if (IsPressed && IsInteractableInHierarchy) Dragged(e);
    }

    void IPointerHandler.PointerUp(in PointerEvent e) => IsPressed = false;

    void IPointerHandler.PointerClick(in PointerEvent e)
    {
        if (IsInteractableInHierarchy) Clicked();
    }

    protected virtual void Pressed(in PointerEvent e) { }

    protected virtual void Dragged(in PointerEvent e) { }

    protected virtual void Clicked() { }
}
