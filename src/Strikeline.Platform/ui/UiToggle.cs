namespace Strikeline.Platform.Ui;

/// <summary>An on/off switch: each click flips it; the check mark object is shown while it is on.</summary>
public sealed class UiToggle : UiSelectable
{
    private bool _isOn;
    private SceneObject? _checkmark;

    public event Action<bool>? OnValueChanged;

    public bool PlayClickSound { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown while on, hidden while off.</summary>
    public SceneObject? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            _checkmark?.SetActive(_isOn);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    protected override void Clicked()
    {
        if (PlayClickSound) System.ClickSound?.Invoke();
        IsOn = !_isOn;
    }

    private void Set(bool on, bool notify)
    {
        if (on == _isOn) return;
        _isOn = on;
        _checkmark?.SetActive(on);
        if (notify) OnValueChanged?.Invoke(on);
    }
}
