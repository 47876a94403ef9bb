/*
 * Sets up one GenericPopUp three times and reads the anchored X of its buttons after each call,
 * where 0 is the middle.
 */
using Strikeline.Game.Menus;
using Strikeline.Game.Scenes;
using Strikeline.Platform.Ui;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Menus;

public class PopUpLayoutTests
{
    [Fact]
    public void A_pop_up_with_one_button_has_it_in_the_middle_and_with_two_side_by_side()
    {
        using var host = new TestHost();
        GameScenes.RegisterAll(host.Engine);
        var popUp = host.Engine.Content.Instantiate(MainUIController.PopUpPath)!.GetComponent<GenericPopUp>()!;
        // A function, not a stored number, so each check reads the position the latest set-up call
        // left.
        float Action() => UiRect.Of(popUp.ActionButton!).AnchoredPosition.X;
        float Exit() => UiRect.Of(popUp.ExitButton!).AnchoredPosition.X;

        popUp.SetPopUp("Free Cash", "WATCH A VIDEO", "WATCH", "WatchVideo", false);
        Assert.Equal(0f, Action());

        popUp.SetPopUp("Store", "NOT ENOUGH CASH", "BUY CASH", "BuyCash", true);
        Assert.True(Exit() < 0f && Action() > 0f, $"exit at {Exit()}, action at {Action()}");
        Assert.Equal(-Exit(), Action());

        // The same instance goes from two buttons back to one, so the action button has to return
        // to 0 and not keep its place on the right.
        popUp.SetPopUpWithExit("Rate", "ENJOYING IT?", "RATE", "Rate", false);
        Assert.Equal(0f, Action());
    }
}
