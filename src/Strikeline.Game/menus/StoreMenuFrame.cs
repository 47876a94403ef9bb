using System.Globalization;
using Strikeline.Game.Menus.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus;

/// <summary>
/// The menu a store screen talks to when it runs on its own (the developer preview, tests): it opens
/// the store's pop-ups under its canvas and keeps a cash read-out.
/// </summary>
public sealed class StoreMenuFrame : Component, IStoreMenu
{
    /// <summary>Where pop-ups are put; the frame's own object when not set.</summary>
    public SceneObject? Canvas;

    public UiText? TotalCoinsText;

    /// <summary>The pop-up opened last (still open or not).</summary>
    public StorePopUp? LastPopUp { get; private set; }

    protected override void OnStarted() => updateTotalCoinsText();

    public void OpenPopUp(StorePopUpKind kind, string title, string message, string buttonText, string action, bool hasExitButton)
    {
        var root = new SceneObject(kind == StorePopUpKind.Offer ? "PopUp" : "PopUp2", Canvas ?? SceneObject);
        LastPopUp = StorePopUpLayout.Build(root);
        LastPopUp.SetPopUp(title, message, buttonText, action, hasExitButton);
    }

    public void updateTotalCoinsText()
    {
        if (TotalCoinsText != null) TotalCoinsText.Text = (StoreManager.Instance?.GetTotalCoins() ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}
