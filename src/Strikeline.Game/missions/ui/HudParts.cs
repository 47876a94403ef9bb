using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// What <see cref="HudLayout.Build"/> made, one property per part, named as the level controller and
/// the interface controller name their fields. Held controls (fire, aim, reload, jump, crouch,
/// grenade) are <see cref="OnScreenButton"/>s that hold the input names the player's input bridge
/// reads; the others are <see cref="UiButton"/>s whose clicks the behaviour classes bind.
/// </summary>
/// <remarks>
/// Built hidden (inactive): <see cref="JoyStick"/>, <see cref="RPGButton"/> (its pulse off),
/// <see cref="ArmorHealthObject"/>, <see cref="HostageRescue"/>, <see cref="SurvivalClock"/>,
/// <see cref="BeginGamePanel"/> and <see cref="GrenadeVideoPanel"/> (with <see cref="VideoPanelRoot"/>
/// shown and the two result pages hidden inside it). The auto-fire visuals start in the "off" state.
/// </remarks>
public sealed class HudParts
{
    public required Canvas Canvas { get; init; }

    /// <summary>The canvas object; spawned panels go under it.</summary>
    public required SceneObject Canvas_Ref { get; init; }

    /// <summary>The on-screen controls (and the joystick) as one group.</summary>
    public required UiGroup GameControls { get; init; }

    /// <summary>
    /// The touch controls (fire, aim, reload, jump, crouch, next weapon and the joystick) under one
    /// object, shown only while the "touch controls" setting is on.
    /// </summary>
    public required SceneObject TouchControls { get; init; }

    /// <summary>Holds "Fire".</summary>
    public required OnScreenButton FireButton { get; init; }

    /// <summary>Holds "Zoom".</summary>
    public required OnScreenButton AimButton { get; init; }

    /// <summary>Holds "Reload".</summary>
    public required OnScreenButton ReloadButton { get; init; }

    /// <summary>Holds "Jump".</summary>
    public required OnScreenButton JumpButton { get; init; }

    /// <summary>Holds "Crouch".</summary>
    public required OnScreenButton CrouchButton { get; init; }

    /// <summary>
    /// Holds "Grenade" (the G key holds the same name): a press and a release of that name are the
    /// grenade control's true and false.
    /// </summary>
    public required OnScreenButton GrenadeButton { get; init; }

    /// <summary>Grenade count, on a badge on the grenade button.</summary>
    public required UiText GrandeCount { get; init; }

    public required UiButton NextWeaponButton { get; init; }

    public required UiButton ArmorButton { get; init; }

    /// <summary>Armor pieces in the inventory, on a badge on the armor button.</summary>
    public required UiText totalArmorText { get; init; }

    /// <summary>The rocket-launcher button (built inactive).</summary>
    public required UiButton RPGButton { get; init; }

    /// <summary>The rocket button's pulse, switched with the button (built off).</summary>
    public required ScalePulse RPGPulse { get; init; }

    /// <summary>The auto-fire toggle; its look is <see cref="AutoFireObjects"/>.</summary>
    public required UiButton AutoFireButton { get; init; }

    /// <summary>[0] the "off" face and [2] the "OFF" tag, shown while auto-fire is off; [1] the "on" face.</summary>
    public required SceneObject[] AutoFireObjects { get; init; }

    public required UiButton PauseButton { get; init; }

    /// <summary>The movement pad (built inactive), writing "Horizontal" and "Vertical".</summary>
    public required OnScreenJoystick JoyStick { get; init; }

    /// <summary>Targets left, top centre.</summary>
    public required UiText EnemyLeftText { get; init; }

    /// <summary>The armor read-out beside the armor button, shown while armor is worn.</summary>
    public required SceneObject ArmorHealthObject { get; init; }

    public required UiText ArmorHealthText { get; init; }

    /// <summary>The minimap group: the round frame, the map and the north label.</summary>
    public required UiGroup MapCanvas { get; init; }

    /// <summary>The round area inside the minimap frame where the map view draws (<see cref="HudMinimap.Attach"/>).</summary>
    public required SceneObject MapViewport { get; init; }

    /// <summary>The "N" on the minimap, anchored at its centre; the map view carries it round the rim.</summary>
    public required UiRect MapNorth { get; init; }

    /// <summary>The hostage-rescue bar (built inactive).</summary>
    public required SceneObject HostageRescue { get; init; }

    /// <summary>Rescue progress, 0 to 1; shows only (it takes no pointer).</summary>
    public required UiSlider rescueSlider { get; init; }

    /// <summary>The survival clock's badge under the targets (built inactive).</summary>
    public required SceneObject SurvivalClock { get; init; }

    public required UiText SurvivalClockText { get; init; }

    /// <summary>The begin panel over the target preview (built inactive).</summary>
    public required SceneObject BeginGamePanel { get; init; }

    /// <summary>The objective on the begin panel.</summary>
    public required UiText MissionText { get; init; }

    public required UiButton BeginButton { get; init; }

    /// <summary>The grenade video offer: backdrop and box (built inactive).</summary>
    public required SceneObject GrenadeVideoPanel { get; init; }

    /// <summary>The offer's own page: the message and the watch button.</summary>
    public required SceneObject VideoPanelRoot { get; init; }

    /// <summary>The "no video available" page (built inactive).</summary>
    public required SceneObject VideoNotAvaiblePanel { get; init; }

    /// <summary>The "grenades received" page (built inactive).</summary>
    public required SceneObject VideoSuccessfulPanle { get; init; }

    public required UiButton WatchVideoButton { get; init; }

    /// <summary>Closes the offer whichever page is up.</summary>
    public required UiButton CloseVideoButton { get; init; }
}
