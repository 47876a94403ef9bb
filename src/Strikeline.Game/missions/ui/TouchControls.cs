using Strikeline.Platform;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// The "touch controls" setting: the on-screen fire, aim, jump, crouch, reload and next-weapon buttons
/// and the joystick are for touch screens, so on the desktop they stay hidden unless the player turns
/// them on. The setting is read from the preference store every frame, so a change shows at once.
/// </summary>
public sealed class TouchControls : Component
{
    public const string Key = "touchControls";

    /// <summary>The object holding the touch controls.</summary>
    public SceneObject? Controls;

    /// <summary>Off unless stored as "true".</summary>
    public static bool IsOn() => Prefs.GetString(Key) == "true";

    public static void Set(bool on) => Prefs.SetString(Key, on ? "true" : "false");

    protected override void OnCreated() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        bool on = IsOn();
        if (Controls != null && Controls.ActiveSelf != on) Controls.SetActive(on);
    }
}
