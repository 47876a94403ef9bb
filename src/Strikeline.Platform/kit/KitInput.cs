namespace Strikeline.Platform.Kit;

/// <summary>
/// The input record the kit's player, walker and weapons read every frame. Whatever drives the
/// player (the game's input bridge, a test) writes these fields; the kit only reads them.
/// </summary>
public class KitInput : Component
{
    /// <summary>The record is written before the kit's components read it in the same frame.</summary>
    public override int FrameOrder => -100;

    public bool fireHold;
    public bool firePress;
    public bool reloadPress;
    public bool fireModePress;
    public bool jumpHold;
    public bool jumpPress;
    public bool crouchHold;
    public bool proneHold;
    public bool sprintHold;
    public bool zoomHold;
    public bool zoomPress;
    public bool leanLeftHold;
    public bool leanRightHold;
    public bool useHold;
    public bool usePress;
    public bool usePressUp;
    public bool toggleCameraHold;
    public bool toggleCameraDown;
    public bool grenadeHold;
    public bool deadzonePress;
    public bool meleePress;
    public bool flashlightPress;
    public bool holsterPress;
    public bool dropPress;
    public bool bulletTimePress;
    public bool moveHold;
    public bool movePress;
    public bool throwHold;
    public bool helpPress;
    public bool menuPress;
    public bool pausePress;
    public bool selectNextPress;
    public bool selectPrevPress;
    public bool selectGrenPress;
    public bool selectWeap1Press;
    public bool selectWeap2Press;
    public bool selectWeap3Press;
    public bool selectWeap4Press;
    public bool selectWeap5Press;
    public bool selectWeap6Press;
    public bool selectWeap7Press;
    public bool selectWeap8Press;
    public bool selectWeap9Press;
    public bool selectWeap0Press;
    public float mouseWheel;

    // The level's own controls, read by the level from this record like everything else, so
    // whatever fills it (keys, pad, on-screen buttons, a bot) presses them the same way.
    public bool rocketPress;
    public bool armorPress;
    public bool autoFirePress;
    public bool leftHold;
    public bool rightHold;
    public bool forwardHold;
    public bool backHold;
    public float moveX;
    public float moveY;
    public float lookX;
    public float lookY;
}
