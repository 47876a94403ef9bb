using Strikeline.Platform.Input;

namespace Strikeline.Platform.Kit;

/// <summary>
/// Captures the mouse for looking when the game view is clicked and lets it go on Esc (where the
/// game's pause also listens). A click on the interface, or while the game is paused, captures
/// nothing. The host releases the pointer when the window loses focus.
/// </summary>
public sealed class PointerCapture : Component
{
    /// <summary>Runs before the input record reads the mouse.</summary>
    public override int FrameOrder => -200;

    public bool releaseOnEscape = true;

    public bool Captured => InputService.Of(SceneObject.Engine).CursorLocked;

    /// <summary>True in the frame a click captured the pointer: that click is not a shot.</summary>
    public bool CapturedThisFrame { get; private set; }

    protected internal override void OnFrame()
    {
        var input = InputService.Of(SceneObject.Engine);
        CapturedThisFrame = false;
        if (!input.CursorLocked)
        {
            if (input.GetMouseButtonDown(MouseButton.Left) && !input.PointerOverInterface && input.HasFocus && Time.Scale > 0f)
            {
                input.CursorLocked = true;
                CapturedThisFrame = true;
            }
        }
        else if (releaseOnEscape && input.GetKeyDown(Key.Escape))
        {
            input.CursorLocked = false;
        }
    }

    protected internal override void OnDisabled()
    {
        if (Engine.HasCurrent) InputService.Of(SceneObject.Engine).CursorLocked = false;
    }
}
