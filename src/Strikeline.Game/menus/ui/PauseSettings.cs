using Strikeline.Platform;

namespace Strikeline.Game.Menus.Ui;

/// <summary>
/// The settings screen over the paused level, opened from the pause panel's SETTINGS: built the first
/// time it is asked for, on the panel, with the panel's page hidden under it. BACK, or Esc when the
/// screen is not waiting for a key, goes back to the pause panel; the level stays paused.
/// </summary>
public sealed class PauseSettings : Component
{
    /// <summary>The pause panel's page, hidden while the settings are open.</summary>
    public SceneObject? PanelRoot;

    public SettingsScreen? Screen { get; private set; }

    public bool IsOpen => Screen is { SceneObject.ActiveSelf: true };

    public void Open()
    {
        SoundController.Click();
        if (Screen == null)
        {
            Screen = SettingsLayout.Build(SceneObject);
            Screen.Closed += Close;
        }
        else
        {
            Screen.SceneObject.SetActive(true);
        }
        PanelRoot?.SetActive(false);
    }

    public void Close()
    {
        SoundController.Click();
        Screen?.SceneObject.SetActive(false);
        PanelRoot?.SetActive(true);
    }

    /// <summary>Esc on the open screen: a key for the action waiting for one, else back to the pause panel.</summary>
    public void Escape()
    {
        if (Screen is { IsTakingKeys: false }) Close();
    }
}
