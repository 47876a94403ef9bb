/*
 * Plays the first level with no grenades left and presses G, which opens the video offer and stops
 * game time. The offer is then closed with the mouse, once with G already released and once with
 * it still down, and must stay closed until a new press.
 */
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Ui;
using Xunit;

namespace Strikeline.Tests.Player;

/// <summary>Out of grenades, G offers a video; closing the offer closes it for good.</summary>
public class GrenadeOfferTests
{
    public static TheoryData<bool> ReleaseBeforeClosing => new() { true, false };

    [Theory]
    [MemberData(nameof(ReleaseBeforeClosing))]
    public void A_closed_offer_stays_closed_until_grenade_is_pressed_again(bool releaseBeforeClosing)
    {
        using var p = new PlayedLevel();
        Prefs.SetInt("totalGrenades", 0);
        var offer = p.Ui.GrenadeVideoPanel!;
        var close = offer.Transform.FindDeep("CloseVideoButton")!.SceneObject.GetComponent<UiRect>()!;

        p.Devices.Press(Key.G);
        p.Host.Step(3);
        Assert.True(offer.ActiveSelf);
        Assert.Equal(0f, p.Host.Engine.Time.Scale);
        Assert.False(p.Bridge.grenadeHold);

        // In the other case G is still down during the click, so a held key must not reopen the
        // panel.
        if (releaseBeforeClosing) p.Devices.Release(Key.G);
        p.Host.Step(3);
        p.Click(close);
        p.Devices.Release(Key.G);
        p.Host.Step(30);
        Assert.False(offer.ActiveSelf);
        Assert.Equal(1f, p.Host.Engine.Time.Scale);

        p.Tap(Key.G);
        Assert.True(offer.ActiveSelf);
    }
}
