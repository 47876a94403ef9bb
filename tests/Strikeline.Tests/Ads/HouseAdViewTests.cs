/*
 * Checks what a full-screen house ad lets the player do as time passes, reading its countdown,
 * close button and progress bar at moments just before and after each limit. The rig first loads
 * both networks' ads, then an adapter shows one and the tests step frames while it is up.
 */
using Strikeline.Platform.Sdk;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Ads;

/// <summary>What the player meets on screen: when an ad may be closed, how a video counts down, and that both run while the game is paused.</summary>
public class HouseAdViewTests
{
    [Fact]
    public void An_interstitial_can_be_closed_after_3_s_only_and_runs_while_the_game_is_paused()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        // Stops game time while frames go on, so the ad's countdown must run on real time to reach
        // its end.
        rig.Engine.Time.Scale = 0f;
        rig.Primary.ShowAdmobAd();
        var ad = rig.FullScreen!;
        // With 0.1 s left the countdown rounds up to a whole second, hence "CLOSE IN 1 S".
        rig.Seconds(HouseAdView.InterstitialCloseDelay - 0.1f);
        Assert.False(ad.CloseButton!.SceneObject.ActiveSelf);
        Assert.Equal("CLOSE IN 1 S", ad.Countdown!.Text);
        // Calling Close directly must be refused too, so the delay doesn't rest on the hidden
        // button alone.
        ad.Close();
        Assert.False(ad.IsClosed);
        rig.Seconds(0.2f);
        Assert.True(ad.CloseButton.SceneObject.ActiveSelf);
        rig.CloseAd(watch: false);
        Assert.True(ad.IsClosed);
        Assert.Null(rig.FullScreen);
    }

    [Fact]
    public void A_rewarded_video_fills_its_bar_over_5_s_and_then_says_the_reward_is_earned()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        rig.Video.ShowRewardedAd("FreeCash");
        rig.Frames(1);
        var ad = rig.FullScreen!;
        rig.Seconds(2.5f);
        // Half of the 5 s gives a fill of about 0.5, and the range leaves room for the frame
        // stepped before. Just under 2.5 s remain, which rounds up to 3.
        Assert.InRange(ad.Progress!.FillAmount, 0.49f, 0.52f);
        Assert.Equal("REWARD IN 3 S", ad.Countdown!.Text);
        // A rewarded video can be closed from the start; leaving early is allowed.
        Assert.True(ad.CloseButton!.SceneObject.ActiveSelf);
        // Brings the total to just over 5 s, past the end of the video.
        rig.Seconds(2.6f);
        Assert.Equal(1f, ad.Progress.FillAmount);
        Assert.Equal("REWARD EARNED", ad.Countdown.Text);
        Assert.True(ad.Completed);
    }
}
