/*
 * Fills in a menu pop-up and carries out what its action button stands for. A caller creates the
 * object from a template, then calls one of the two public setters, which share one private method
 * that stores the action string. The button press later switches on that string. Most actions end
 * by destroying the pop-up, so showing another message afterwards takes a new instance.
 */
using Strikeline.Game.Ads;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus;

/// <summary>The one pop-up of every menu: a title, a message, an action button whose meaning is a string, and an optional exit button.</summary>
public sealed class GenericPopUp : Component
{
    public const string NotAvailable = "VIDEO IS NOT CURRENTLY AVAILABLE TRY LATER";

    public UiText? popUpTitleText;
    public UiText? MsgText;
    public UiText? ButtonText;
    public UiText? ExitButtonText;
    public string? ButtonAction;
    public SceneObject? ExitButton;

    /// <summary>The action button, centred when it stands alone.</summary>
    public SceneObject? ActionButton;

    public void SetPopUp(string Title, string Msg, string buttonText, string Action, bool HasExitButton) =>
        Set(Title, Msg, buttonText, Action, HasExitButton, "EXIT");

    /// <summary>
    /// Differs only in the exit caption; despite the name, the exit button is still hidden when
    /// HasExitButton is false.
    /// </summary>
    public void SetPopUpWithExit(string Title, string Msg, string buttonText, string Action, bool HasExitButton) =>
        Set(Title, Msg, buttonText, Action, HasExitButton, "LATER");

    private void Set(string title, string msg, string buttonText, string action, bool hasExit, string exitText)
    {
        if (popUpTitleText != null) popUpTitleText.Text = title;
        if (MsgText != null) MsgText.Text = msg;
        if (ButtonText != null) ButtonText.Text = buttonText;
        if (ExitButtonText != null) ExitButtonText.Text = exitText;
        ButtonAction = action;
        ExitButton?.SetActive(hasExit);
        // Alone, the action button stands in the middle; beside the exit button, to its right.
        if (ActionButton != null && ExitButton != null)
        {
            var rect = UiRect.Of(ActionButton);
            // Mirrors the exit button's x and keeps y: exit at -150 puts the action button at 150.
            // The exit button itself is not moved, so repeated calls give the same result.
            rect.AnchoredPosition = new System.Numerics.Vector2(hasExit ? -UiRect.Of(ExitButton).AnchoredPosition.X : 0f, rect.AnchoredPosition.Y);
        }
    }

    public void PopUpAction()
    {
        // Matching is case-sensitive, and an unlisted string does nothing, leaving the pop-up
        // open.
        switch (ButtonAction)
        {
            case null:
                return;
            case "OK":
                ClosePopUp();
                return;
            case "FreeCash":
                // When no video starts, the controller opens its own failure panel, so this pop-up
                // closes either way.
                SceneObject.Engine.FindFirst<MainUIController>()?.ShowVideoIFAvailble();
                ClosePopUp();
                return;
            case "WatchVideo":
                if (UltimatePluginManager.RewardedVideo("FreeCash200"))
                {
                    ClosePopUp();
                    return;
                }
                // The pop-up stays open with its action unchanged, so another press tries again.
                if (MsgText != null) MsgText.Text = NotAvailable;
                return;
            case "RATEUS":
                LinkOpener.OpenUrl(MenuLinks.Of(SceneObject.Engine).StorePage);
                ClosePopUp();
                return;
            case "PrivacyPolicy":
                LinkOpener.OpenUrl(MenuLinks.Of(SceneObject.Engine).PrivacyPolicy);
                ClosePopUp();
                return;
            case "Close":
                // Hides without destroying, so the object stays alive and the menu's Esc handling
                // must also check ActiveSelf.
                SceneObject.SetActive(false);
                return;
        }
    }

    public void ClosePopUp()
    {
        SoundController.Click();
        Destroy(SceneObject);
    }
}
