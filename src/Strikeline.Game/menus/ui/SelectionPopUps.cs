using Strikeline.Game.Audio;
using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>
/// The selection screens' pop-ups where no main menu owns them (the preview and the separate
/// selection scene): one box with a title, a message, an action button and an exit button. The
/// action "RATEUS" opens the game's store page (links.json, as the menu's RATE US) and closes.
/// </summary>
public sealed class SelectionPopUps : Component, IMenuPopUps
{
    /// <summary>Where pop-ups are put; without one there is no template and nothing opens.</summary>
    public SceneObject? Canvas;

    public SceneObject? Current { get; private set; }
    public string Action { get; private set; } = "";
    public UiText? Title { get; private set; }
    public UiText? Message { get; private set; }
    public UiButton? ActionButton { get; private set; }
    public UiButton? ExitButton { get; private set; }

    public bool OpenPopUp(string title, string message, string buttonText, string action, bool hasExitButton)
    {
        if (Canvas == null) return false;
        if (Current is { IsDestroyed: false }) Destroy(Current);
        using (SceneObject.Engine.Construct())
        {
            var root = HudStyle.Node("PopUp", Canvas).Stretch().SceneObject;
            HudStyle.FullScreenBackdrop("Backdrop", root, HudStyle.Backdrop);
            var box = HudStyle.PanelBox("Box", root, new Vector2(560f, 320f)).SceneObject;
            Title = HudStyle.Title(box, title);
            Message = HudStyle.Text("MsgText", box, message, HudStyle.BodySize, HudStyle.Light);
            Message.Wrap = true;
            Message.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(480f, 90f));
            ActionButton = HudStyle.Button("Action", box, buttonText, HudStyle.ButtonLook.Primary, new Vector2(0.5f, 1f), new Vector2(hasExitButton ? 120f : 0f, -56f), new Vector2(220f, 60f));
            ExitButton = HudStyle.Button("Exit", box, "EXIT", HudStyle.ButtonLook.Secondary, new Vector2(0.5f, 1f), new Vector2(-140f, -56f), new Vector2(180f, 60f));
            ExitButton.SceneObject.SetActive(hasExitButton);
            ActionButton.PlayClickSound = ExitButton.PlayClickSound = false;
            ActionButton.OnClick += PopUpAction;
            ExitButton.OnClick += ClosePopUp;
            Current = root;
        }
        Action = action;
        return true;
    }

    public void PopUpAction()
    {
        if (Action != "RATEUS") return;
        LinkOpener.OpenUrl(MenuLinks.Of(SceneObject.Engine).StorePage);
        ClosePopUp();
    }

    public void ClosePopUp()
    {
        SoundCue.Click();
        if (Current is { IsDestroyed: false }) Destroy(Current);
        Current = null;
    }
}
