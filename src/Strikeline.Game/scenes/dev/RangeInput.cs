using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using InputAxes = Strikeline.Platform.Input.Input;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// The range's input record, straight from the desktop controls (the level's bridge needs a level
/// around it). The mouse looks and fires only once captured; the click that captures it is not a
/// shot. Number keys pick weapons, G throws a grenade.
/// </summary>
public sealed class RangeInput : KitInput
{
    public PointerCapture? pointer;

    protected override void OnFrame()
    {
        var s = InputService.Of(SceneObject.Engine);
        bool captured = s.CursorLocked;
        bool shooting = captured && !(pointer?.CapturedThisFrame ?? false);

        moveX = InputAxes.GetAxis("Horizontal");
        moveY = InputAxes.GetAxis("Vertical");
        lookX = captured ? InputAxes.GetAxis("Mouse X") : 0f;
        lookY = captured ? InputAxes.GetAxis("Mouse Y") : 0f;
        mouseWheel = captured ? InputAxes.GetAxis("Mouse Scroll Wheel") : 0f;

        fireHold = shooting && InputAxes.GetButton("Fire");
        firePress = shooting && InputAxes.GetButtonDown("Fire");
        zoomHold = captured && InputAxes.GetButton("Zoom");
        zoomPress = captured && InputAxes.GetButtonDown("Zoom");
        reloadPress = InputAxes.GetButtonDown("Reload");
        fireModePress = InputAxes.GetButtonDown("Fire Mode");
        jumpHold = InputAxes.GetButton("Jump");
        jumpPress = InputAxes.GetButtonDown("Jump");
        crouchHold = InputAxes.GetButton("Crouch");
        proneHold = InputAxes.GetButton("Prone");
        sprintHold = InputAxes.GetButton("Sprint");
        grenadeHold = InputAxes.GetButton("Grenade");
        selectNextPress = InputAxes.GetButtonDown("Select Next Weapon");

        selectWeap1Press = s.GetKeyDown(Key.Digit1);
        selectWeap2Press = s.GetKeyDown(Key.Digit2);
        selectWeap3Press = s.GetKeyDown(Key.Digit3);
        selectWeap4Press = s.GetKeyDown(Key.Digit4);
        selectWeap5Press = s.GetKeyDown(Key.Digit5);
        selectWeap6Press = s.GetKeyDown(Key.Digit6);
        selectWeap7Press = s.GetKeyDown(Key.Digit7);
        selectWeap8Press = s.GetKeyDown(Key.Digit8);
        selectWeap9Press = s.GetKeyDown(Key.Digit9);
        selectWeap0Press = s.GetKeyDown(Key.Digit0);
    }
}
