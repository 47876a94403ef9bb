using System.Numerics;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Platform.Input;

/// <summary>
/// Holds a named button of the input service while the pointer is pressed on it, and lets go when
/// the pointer lifts (wherever it is) or the control is switched off. Its image takes the pointer and
/// darkens while held.
/// </summary>
public sealed class OnScreenButton : UiComponent, IPointerHandler, IGraphicTint
{
    private string _button = "Fire";

    /// <summary>The named button held, such as "Fire", "Jump" or "Grenade".</summary>
    public string ButtonName
    {
        get => _button;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            if (value == _button) return;
            if (IsHeld)
            {
                var input = InputService.Of(SceneObject.Engine);
                input.SetVirtualButton(_button, false);
                input.SetVirtualButton(value, true);
            }
            _button = value;
        }
    }

    public bool IsHeld { get; private set; }

    /// <summary>Multiplies the image colour while held.</summary>
    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f);

    Color IGraphicTint.CurrentTint => IsHeld ? PressedTint : Color.White;

    void IGraphicTint.Offer(UiGraphic g)
    {
        if (g is UiImage && g.TintSource == null) g.TintSource = this;
    }

    /// <summary>Builds a round button with a label, placed by <paramref name="anchor"/> and <paramref name="position"/>.</summary>
    public static OnScreenButton Create(SceneObject parent, string name, string buttonName, string label, Vector2 anchor, Vector2 position, float diameter = 110f)
    {
        using var _ = Engine.Current.Construct();
        var b = SceneObject.Create<OnScreenButton>(name, parent, x => x.ButtonName = buttonName);
        b.Rect.Place(anchor, position, new Vector2(diameter));
        var image = b.SceneObject.AddComponent<UiImage>();
        image.Color = new Color(0.1f, 0.1f, 0.12f, 0.45f);
        image.CornerRadius = diameter;
        SceneObject.Create<UiText>("Label", b.SceneObject, t =>
        {
            t.Text = label;
            t.FontSize = MathF.Max(12f, diameter * 0.2f);
            t.Bold = true;
            t.Effect = TextEffect.Shadow;
            t.Rect.Stretch(4f);
        });
        return b;
    }

    protected internal override void OnEnabled()
    {
        Rect.SetHandler(this);
        var image = GetComponent<UiImage>();
        if (image != null) image.TintSource = this;
    }

    protected internal override void OnDisabled()
    {
        Rect.ClearHandler(this);
        var image = GetComponent<UiImage>();
        if (image != null && image.TintSource == this) image.TintSource = null;
        System.Forget(this);
        if (IsHeld) Release();
    }

    void IPointerHandler.PointerDown(in PointerEvent e)
    {
        if (IsHeld) return;
        IsHeld = true;
        InputService.Of(SceneObject.Engine).SetVirtualButton(_button, true);
    }

    void IPointerHandler.PointerUp(in PointerEvent e)
    {
        if (IsHeld) Release();
    }

    private void Release()
    {
        IsHeld = false;
        InputService.Of(SceneObject.Engine).SetVirtualButton(_button, false);
    }
}
