using System.Numerics;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Platform.Input;

/// <summary>
/// A round movement pad: pressing and dragging inside it writes the stick's offset from the centre
/// (-1..1, right and up positive) to two named axes through the input service, and releasing it (or
/// switching it off) returns them to zero. The axes reach the game at the next frame's input read.
/// Its own round image takes the pointer; <see cref="Knob"/> follows the stick.
/// </summary>
public sealed class OnScreenJoystick : UiComponent, IPointerHandler
{
    public string HorizontalAxis { get; set; } = "Horizontal";

    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>How far the stick travels for a full value, canvas units; 0 uses half the pad's width.</summary>
    public float MovementRange { get; set; }

    /// <summary>Offsets below this fraction of the range count as centred.</summary>
    public float DeadZone { get; set; } = 0.05f;

    /// <summary>Moved with the stick (anchored position in canvas units from the pad's centre).</summary>
    public UiRect? Knob { get; set; }

    /// <summary>The current stick value, right and up positive.</summary>
    public Vector2 Value { get; private set; }

    public bool IsHeld { get; private set; }

    /// <summary>Builds a pad: a round translucent base with a round knob, placed by <paramref name="anchor"/> and <paramref name="position"/>.</summary>
    public static OnScreenJoystick Create(SceneObject parent, string name, Vector2 anchor, Vector2 position, float diameter = 220f)
    {
        using var _ = Engine.Current.Construct();
        var pad = SceneObject.Create<OnScreenJoystick>(name, parent);
        pad.Rect.Place(anchor, position, new Vector2(diameter));
        var baseImage = pad.SceneObject.AddComponent<UiImage>();
        baseImage.Color = new Color(1f, 1f, 1f, 0.18f);
        baseImage.CornerRadius = diameter;
        var knob = SceneObject.Create<UiImage>("Knob", pad.SceneObject, k =>
        {
            k.Color = new Color(1f, 1f, 1f, 0.55f);
            k.CornerRadius = diameter;
            k.RaycastTarget = false;
            k.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(diameter * 0.42f));
        });
        pad.Knob = knob.Rect;
        return pad;
    }

    protected internal override void OnEnabled() => Rect.SetHandler(this);

    protected internal override void OnDisabled()
    {
        Rect.ClearHandler(this);
        System.Forget(this);
        Release();
    }

    void IPointerHandler.PointerDown(in PointerEvent e)
    {
        IsHeld = true;
        Follow(e.Position);
    }

    void IPointerHandler.PointerDrag(in PointerEvent e)
    {
        if (IsHeld) Follow(e.Position);
    }

    void IPointerHandler.PointerUp(in PointerEvent e) => Release();

    private void Follow(Vector2 screen)
    {
        var rect = Rect;
        var local = rect.Laid.ToLocal(screen) - rect.Laid.Local.Center;
        float range = MovementRange > 0f ? MovementRange : rect.Laid.Local.Width * 0.5f;
        if (range <= 0f) return;
        var v = local / range;
        float len = v.Length();
        if (len > 1f) v /= len;
        if (len < DeadZone) v = Vector2.Zero;
        if (Knob != null) Knob.AnchoredPosition = v * range;
        // Screen y grows downwards; the game's vertical axis is up-positive.
        Write(new Vector2(v.X, -v.Y));
    }

    private void Release()
    {
        bool was = IsHeld || Value != Vector2.Zero;
        IsHeld = false;
        if (Knob is { IsDestroyed: false }) Knob.AnchoredPosition = Vector2.Zero;
        if (was) Write(Vector2.Zero);
    }

    private void Write(Vector2 v)
    {
        Value = v;
        var input = InputService.Of(SceneObject.Engine);
        input.SetVirtualAxis(HorizontalAxis, v.X);
        input.SetVirtualAxis(VerticalAxis, v.Y);
    }
}
