using Strikeline.Game.Ads;
using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus;

/// <summary>
/// The store's own pop-up while it runs without the main menu: a title, a message, one action button
/// whose meaning is a string, and an optional exit button. It answers the actions the stores use.
/// </summary>
public sealed class StorePopUp : Component
{
    public const string VideoNotAvailable = "VIDEO IS NOT CURRENTLY AVAILABLE TRY LATER";

    public UiText? popUpTitleText;
    public UiText? MsgText;
    public UiText? ButtonText;
    public UiText? ExitButtonText;
    public string? ButtonAction;
    public SceneObject? ExitButton;

    /// <summary>Moved to the middle of the box when the exit button is not shown.</summary>
    public UiRect? ActionButtonRect;

    private float _actionX = float.NaN;

    public void SetPopUp(string Title, string Msg, string buttonText, string Action, bool HasExitButton)
    {
        if (popUpTitleText != null) popUpTitleText.Text = Title;
        if (MsgText != null) MsgText.Text = Msg;
        if (ButtonText != null) ButtonText.Text = buttonText;
        if (ExitButtonText != null) ExitButtonText.Text = "EXIT";
        ButtonAction = Action;
        ExitButton?.SetActive(HasExitButton);
        if (ActionButtonRect != null)
        {
            if (float.IsNaN(_actionX)) _actionX = ActionButtonRect.AnchoredPosition.X;
            ActionButtonRect.AnchoredPosition = new Vector2(HasExitButton ? _actionX : 0f, ActionButtonRect.AnchoredPosition.Y);
        }
    }

    /// <summary>The action button.</summary>
    public void PopUpAction()
    {
        switch (ButtonAction)
        {
            case "OK":
                ClosePopUp();
                break;
            case StorePopUps.WatchVideoAction:
                // A shown video pays its 200 cash through the advertising layer; none means the pop-up stays and says so.
                if (UltimatePluginManager.RewardedVideo("FreeCash200")) ClosePopUp();
                else if (MsgText != null) MsgText.Text = VideoNotAvailable;
                break;
            case "Close":
                SceneObject.SetActive(false);
                break;
        }
    }

    public void ClosePopUp() => Destroy(SceneObject);
}
