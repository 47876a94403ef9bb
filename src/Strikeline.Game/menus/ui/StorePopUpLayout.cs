/*
 * Assembles the store's pop-up under a given root and returns its StorePopUp component, which gets
 * the labels, the exit object and the action button's rectangle to work with. Title and message
 * start empty, so the texts have to be set through that component.
 */
using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>The store's own pop-up: a dimmed backdrop, a box with a title, a message, the action button and an exit button.</summary>
public static class StorePopUpLayout
{
    /// <summary>
    /// Bottom middle of the box; offsets from it are negative to go up.
    /// </summary>
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    public static StorePopUp Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        using var _ = root.Engine.Construct();
        UiRect.Of(root).Stretch();
        HudStyle.FullScreenBackdrop("Backdrop", root, HudStyle.Backdrop);
        var box = HudStyle.PanelBox("Box", root, new Vector2(540f, 300f)).SceneObject;
        var title = HudStyle.Title(box, "", width: 500f);
        var message = HudStyle.Text("Message", box, "", HudStyle.BodySize, HudStyle.Light);
        // The message area is 470 wide and 70 high, so longer texts need to wrap.
        message.Wrap = true;
        message.LineSpacing = 1.25f;
        message.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 148f), new Vector2(470f, 70f));
        // Offsets of -110 and 110 with widths of 200 centre the pair and leave 20 between them.
        var action = HudStyle.Button("ActionButton", box, "OK", HudStyle.ButtonLook.Primary, Bottom, new Vector2(-110f, -48f), new Vector2(200f, 54f));
        var exit = HudStyle.Button("ExitButton", box, "EXIT", HudStyle.ButtonLook.Secondary, Bottom, new Vector2(110f, -48f), new Vector2(200f, 54f));

        var pop = root.AddComponent<StorePopUp>();
        pop.popUpTitleText = title;
        pop.MsgText = message;
        pop.ButtonText = HudStyle.LabelOf(action);
        pop.ExitButtonText = HudStyle.LabelOf(exit);
        pop.ExitButton = exit.SceneObject;
        pop.ActionButtonRect = action.Rect;
        action.OnClick += pop.PopUpAction;
        exit.OnClick += pop.ClosePopUp;
        return pop;
    }
}
