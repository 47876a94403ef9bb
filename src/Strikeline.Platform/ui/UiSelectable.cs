using System.Numerics;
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

    /// <summary>Where the keys' focus lands first when this one's screen comes on top (else the first in reading order).</summary>
    public bool PreferredFocus { get; set; }

    public bool IsHovered { get; private set; }

    /// <summary>Has the keys' focus, shown.</summary>
    public bool IsFocused => System.Focus.Outlined == this;
    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and through every group above it (as of the last layout pass).</summary>
    public bool IsInteractableInHierarchy => Interactable && Rect.LaidInteractable;

    public SelectionState State =>
        !IsInteractableInHierarchy ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered || IsFocused ? SelectionState.Highlighted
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
        System.Focus.Register(this);
    }

    void IGraphicTint.Offer(UiGraphic g)
    {
        if (_target == null && g is UiImage) TargetGraphic = g;
    }

    protected internal override void OnDisabled()
    {
        Rect.ClearHandler(this);
        System.Forget(this);
        System.Focus.Unregister(this);
        IsHovered = false;
        IsPressed = false;
    }

    void IPointerHandler.PointerEnter(in PointerEvent e) => IsHovered = true;

    void IPointerHandler.PointerExit(in PointerEvent e) => IsHovered = false;

    void IPointerHandler.PointerDown(in PointerEvent e)
    {
        if (!IsInteractableInHierarchy) return;
        IsPressed = true;
        System.Focus.PointerChose(this);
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

    /// <summary>The keys' submit (Enter, Space, pad A) on the focused one: a click.</summary>
    internal void Submit()
    {
        if (IsActiveAndEnabled && IsInteractableInHierarchy) Clicked();
    }

    /// <summary>A direction key on the focused one; true when it used it (a slider moves) rather than moving the focus.</summary>
    internal virtual bool Step(Vector2 direction) => false;

    protected virtual void Pressed(in PointerEvent e) { }

    protected virtual void Dragged(in PointerEvent e) { }

    protected virtual void Clicked() { }
}
