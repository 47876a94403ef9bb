namespace Strikeline.Platform.Ui;

/// <summary>A button: clicked when the pointer is pressed and released over it.</summary>
public sealed class UiButton : UiSelectable
{
    public event Action? OnClick;

    /// <summary>Plays the interface's click sound (<see cref="UiSystem.ClickSound"/>) when clicked.</summary>
    public bool PlayClickSound { get; set; } = true;

    /// <summary>Clicks it from code, as the pointer would (ignored while not interactable).</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractableInHierarchy) Clicked();
    }

    protected override void Clicked()
    {
        if (PlayClickSound) System.ClickSound?.Invoke();
        OnClick?.Invoke();
    }
}
