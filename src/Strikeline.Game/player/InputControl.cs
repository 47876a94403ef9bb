using System.Collections;
using System.Numerics;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Settings;
using InputAxes = Strikeline.Platform.Input.Input;

namespace Strikeline.Game.Player;

/// <summary>
/// Turns the controls into the kit's input record every frame, walks the player to scene points on
/// the navigation grid between waves, and applies the grenade rule.
/// </summary>
public sealed class InputControl : KitInput
{
    private FPSPlayer? kitPlayer;
    public float moveXButton;
    public float moveYButton;
    public float deadzone = 0.2f;
    private Vector2 moveInput;
    private Vector2 lookInput = Vector2.Zero;
    private NavAgent? agent;
    public bool isAgentMove;
    public InGameUIController? ref_InGameUIController;
    private FPSWalker? walker;
    public MouseLook? ref_SmoothMouseLook;
    public ScenePoint? playerLastPos;

    private bool _grenadeHeld;
    private int _clicked;

    /// <summary>Set on arriving from a walk: the player stays down in cover until moving or the next walk.</summary>
    private bool crouchedInCover;

    // The click that captured the mouse stays no shot until the button is let go.
    private bool captureClickHeld;

    public Vector2 MoveInput => moveInput;

    protected override void OnCreated()
    {
        ref_SmoothMouseLook ??= SceneObject.Engine.FindFirst<MouseLook>();
    }

    protected override void OnStarted()
    {
        walker = GetComponent<FPSWalker>();
        kitPlayer = GetComponent<FPSPlayer>();
        agent = GetComponent<NavAgent>();
        ref_SmoothMouseLook ??= GetComponent<MouseLook>();
        ref_InGameUIController ??= SceneObject.Engine.FindFirst<InGameUIController>();
    }

    protected override void OnFrame()
    {
        if (kitPlayer == null || kitPlayer.restarting)
        {
            fireHold = false;
            rocketPress = armorPress = autoFirePress = selectNextPress = false;
            _clicked = 0;
            return;
        }
        if (!isAgentMove) crouchHold = crouchedInCover || InputAxes.GetButton("Crouch");
        if (isAgentMove) WalkStep();

        var v = new Vector2(InputAxes.GetAxis("Horizontal"), InputAxes.GetAxis("Vertical"));
        float len = v.Length();
        v = len < deadzone ? Vector2.Zero : v / len * ((len - deadzone) / (1f - deadzone));
        moveInput = v;
        moveX = Math.Clamp(moveXButton + v.X, -1f, 1f);
        moveY = Math.Clamp(moveYButton + v.Y, -1f, 1f);

        var input = InputService.Of(SceneObject.Engine);
        if (!isAgentMove)
        {
            lookX = InputAxes.GetAxis("Mouse X") + lookInput.X;
            lookY = InputAxes.GetAxis("Mouse Y") + lookInput.Y;
            // The settings count at once: a change on the pause panel's settings screen is felt on the next frame.
            var settings = GameSettings.Of(SceneObject.Engine);
            if (settings.InvertY) lookY = -lookY;
            if (ref_SmoothMouseLook != null) ref_SmoothMouseLook.sensitivity = settings.LookSensitivity;
        }
        // Nothing turns the view while a panel is up, the level has ended or the window is away
        // (the mouse itself only looks while captured).
        if (Time.Scale <= 0f || !input.HasFocus || LevelEnded) lookX = lookY = 0f;
        // A click on an interface button is not a shot, nor is the click that captures the mouse.
        if (InputAxes.GetButtonDown("Fire") && !input.CapturedAtFrameStart) captureClickHeld = true;
        else if (captureClickHeld && !InputAxes.GetButton("Fire")) captureClickHeld = false;
        bool overInterface = input.PointerOverInterface || captureClickHeld;
        if (!(InGameController.Instance?.isAutoFire ?? false))
        {
            fireHold = InputAxes.GetAxisRaw("Xbox R Trigger") > 0.1f || (InputAxes.GetButton("Fire") && !overInterface);
        }
        zoomHold = !isAgentMove && (InputAxes.GetAxisRaw("Xbox L Trigger") > 0.1f || InputAxes.GetButton("Zoom"));
        mouseWheel = InputAxes.GetAxis("Mouse Scroll Wheel");
        firePress = InputAxes.GetButtonDown("Fire") && !overInterface;
        zoomPress = !isAgentMove && InputAxes.GetButtonDown("Zoom");
        reloadPress = !isAgentMove && InputAxes.GetButtonDown("Reload");
        fireModePress = InputAxes.GetButtonDown("Fire Mode");
        proneHold = InputAxes.GetButton("Prone");
        jumpHold = InputAxes.GetButton("Jump");
        jumpPress = InputAxes.GetButtonDown("Jump");
        sprintHold = moveInput != Vector2.Zero;
        if (crouchedInCover && (moveInput != Vector2.Zero || jumpPress))
        {
            crouchedInCover = false;
            crouchHold = InputAxes.GetButton("Crouch");
        }
        selectNextPress = InputAxes.GetButtonDown("Select Next Weapon") || Took(LevelButton.NextWeapon);
        rocketPress = InputAxes.GetButtonDown("Rocket") || Took(LevelButton.Rocket);
        armorPress = InputAxes.GetButtonDown("Armor") || Took(LevelButton.Armor);
        autoFirePress = InputAxes.GetButtonDown("Auto Fire") || Took(LevelButton.AutoFire);
        _clicked = 0;
        usePress = InputAxes.GetButtonDown("Use");

        // The grenade control counts while the level runs; paused, the press waits for play.
        if (Time.Scale > 0f && !LevelEnded)
        {
            bool grenade = InputAxes.GetButton("Grenade");
            if (grenade != _grenadeHeld)
            {
                _grenadeHeld = grenade;
                GrenadeThrow(grenade);
            }
        }
    }

    /// <summary>
    /// An on-screen button of the level was clicked: it presses the matching control of the record
    /// on the next frame, as its key would.
    /// </summary>
    public void Press(LevelButton button) => _clicked |= 1 << (int)button;

    private bool Took(LevelButton button) => (_clicked & (1 << (int)button)) != 0;

    private static bool LevelEnded => InGameController.Instance is { } game && (game.isMissionComplete || game.isGameOver);

    private void WalkStep()
    {
        if (agent == null)
        {
            isAgentMove = false;
            return;
        }
        if (agent.RemainingDistance > 1f)
        {
            // The path's velocity in the player's own frame: x sideways, -z forward.
            var d = Vector3.Transform(agent.DesiredVelocity, Quaternion.Inverse(Transform.Rotation));
            moveXButton = d.X;
            moveYButton = -d.Z;
            lookX = d.X;
            lookY = d.Y;
            if (walker != null) walker.sprinting = true;
            if (ref_SmoothMouseLook != null) ref_SmoothMouseLook.sensitivity = 6f;
            return;
        }
        agent.IsStopped = true;
        moveXButton = moveYButton = 0f;
        isAgentMove = false;
        agent.Enabled = false;
        crouchHold = true;
        crouchedInCover = true;
        if (ref_SmoothMouseLook != null) ref_SmoothMouseLook.sensitivity = Prefs.GetFloat("Sensitivity");
    }

    /// <summary>Walks the player to a scene point: starts one second after the call.</summary>
    public IEnumerator SetNavMeshAgnetPos(ScenePoint targetPos)
    {
        Log.Info($"Walk requested to {targetPos.Position}.");
        if (ReferenceEquals(playerLastPos, targetPos)) yield break;
        Log.Info($"Walking the player to {targetPos.Position}.");
        playerLastPos = targetPos;
        if (agent == null) yield break;
        agent.Enabled = true;
        agent.UpdatePosition = false;
        agent.SetDestination(targetPos.Position);
        yield return Wait.Seconds(1f);
        isAgentMove = true;
        crouchedInCover = false;
        crouchHold = false;
        sprintHold = true;
        agent.IsStopped = false;
    }

    /// <summary>The grenade control: a throw needs a grenade in the wallet, or everything unlocked.</summary>
    public void GrenadeThrow(bool throwGrenade)
    {
        var wallet = WeaponsStoreController.Instance;
        if ((wallet != null && wallet.GetGrenadeCount() > 0) || WeaponsStoreController.IsUnlockedAll())
        {
            grenadeHold = throwGrenade;
            return;
        }
        grenadeHold = false;
        // Only a press asks for grenades: the release that follows closing the offer must not reopen it.
        if (throwGrenade) ref_InGameUIController?.OpenGrenadeVideoPanel();
    }
}

/// <summary>The level's on-screen buttons that press a control of the input record.</summary>
public enum LevelButton
{
    Rocket,
    Armor,
    AutoFire,
    NextWeapon,
}
