/*
 * Plays rewarded videos on two networks through an ad rig and checks the coins, grenades and
 * notices that follow. Each test starts a fresh rig, calls Loaded, then opens a video, mostly
 * through Show, which also confirms that a rewarded ad from the expected network fills the screen.
 * CloseAd then ends it as watched or cut short, and the balance is read afterwards. A few frames
 * have to run between a request and a look at the screen.
 */
using Strikeline.Game.Ads;
using Strikeline.Game.Menus;
using Strikeline.Platform.Sdk;
using Xunit;

namespace Strikeline.Tests.Ads;

/// <summary>A rewarded video pays once when watched to its end and never when closed early, on either network.</summary>
public class RewardedVideoTests
{
    /// <summary>
    /// SingleOrDefault throws if two such notices are open, so a duplicate notice fails the test as
    /// well.
    /// </summary>
    private static GenericPopUp? NoRewardNotice(AdRig rig) =>
        rig.Engine.FindAll<GenericPopUp>().SingleOrDefault(p => p.popUpTitleText?.Text == "NO REWARD");

    private static void Show(AdRig rig, string network, string reward)
    {
        // Any name other than "admob" goes to the video network, and the network check below
        // catches a misspelt one.
        if (network == "admob") rig.Primary.ShowAdmobRewardedVideo(reward);
        else rig.Video.ShowRewardedAd(reward);
        rig.Frames(2);
        Assert.Equal(HouseAdFormat.Rewarded, rig.FullScreen?.Format);
        Assert.Equal(network, rig.FullScreen!.Network);
    }

    [Theory]
    [InlineData("admob")]
    [InlineData("videonetad")]
    public void Watched_to_its_end_a_video_pays_once_and_shows_no_notice(string network)
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        Show(rig, network, "FreeCash200");
        var ad = rig.FullScreen!;
        // Half a second short of the end nothing may be paid yet, which ties the coins to
        // completion and not to opening the ad.
        rig.Seconds(HouseAdView.RewardedSeconds - 0.5f);
        Assert.Equal(0, rig.Coins);
        rig.CloseAd(watch: true);
        Assert.True(ad.IsClosed);
        Assert.Equal(200, rig.Coins);
        Assert.Null(NoRewardNotice(rig));
        // Later frames and the reload pay nothing more.
        rig.Seconds(8f);
        Assert.Equal(200, rig.Coins);
    }

    [Theory]
    [InlineData("admob")]
    [InlineData("videonetad")]
    public void Closed_before_its_end_a_video_pays_nothing_and_says_so(string network)
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        // Compared with the count before the video, so the test does not depend on the starting
        // stock.
        int grenades = rig.Grenades;
        Show(rig, network, "Grenade");
        rig.Seconds(2f);
        rig.CloseAd(watch: false);
        Assert.Equal(grenades, rig.Grenades);
        var notice = NoRewardNotice(rig);
        Assert.NotNull(notice);
        Assert.Equal(UltimatePluginManager.NotWholeVideo, notice.MsgText!.Text);
        Assert.Equal("CLOSE", notice.ButtonText!.Text);
        Assert.False(notice.ExitButton!.ActiveSelf);
    }

    [Fact]
    public void A_completion_the_video_network_reports_twice_pays_once()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        Show(rig, "videonetad", "FreeCash");
        rig.CloseAd(watch: true);
        IVideoAdsShowListener listener = rig.Video;
        // CloseAd has already delivered one completion; this second one must leave the balance at
        // 200, not 400.
        listener.OnShowComplete(rig.Video.rewardedPlacementId, VideoAdsShowCompletionState.Completed);
        rig.Frames(2);
        Assert.Equal(200, rig.Coins);
        Assert.True(rig.HasLine("Deal MultiCallBack"));
    }

    [Fact]
    public void The_primary_network_reporting_a_reward_twice_pays_once()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        Show(rig, "admob", "StoreCoins");
        // Runs past the full length with the ad still open, so the repeated event arrives before
        // the close. The total must be 100, not 200.
        rig.Seconds(HouseAdView.RewardedSeconds + 0.2f);
        // The SDK's earned-reward event, heard once more as a network might send it.
        rig.Primary.HandleRewardEarned(RewardedAd.HouseReward);
        rig.CloseAd(watch: true);
        Assert.Equal(100, rig.Coins);
    }

    [Fact]
    public void Offline_the_video_network_shows_nothing_and_keeps_its_pending_reward()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        // A pending reward unlike the one requested below shows up any overwrite made before the
        // connection is checked.
        rig.Video.rewardType = "MediKit";
        Reachability.Of(rig.Engine).Override = false;
        rig.Video.ShowRewardedAd("FreeCash");
        rig.Frames(2);
        Assert.Null(rig.FullScreen);
        Assert.Equal("MediKit", rig.Video.rewardType);
    }

    [Fact]
    public void The_menus_free_cash_offer_plays_a_video_and_pays_200_once()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        Strikeline.Game.Menus.Ui.MainMenuParts menu;
        using (rig.Engine.Construct()) menu = Strikeline.Game.Menus.Ui.MainMenuLayout.Build(new Strikeline.Platform.SceneObject("MenuCanvas"));
        rig.Frames(2);
        menu.Menu.ShowRewardVideos();
        rig.Frames(1);
        // The offer opens a pop-up first; the video is reached through that pop-up's action.
        menu.Menu.OpenPopUp!.PopUpAction();
        rig.Frames(2);
        Assert.NotNull(rig.FullScreen);
        Assert.False(menu.Menu.FreeCashPanel!.ActiveSelf);
        rig.CloseAd(watch: true);
        Assert.Equal(200, rig.Coins);
        Assert.True(menu.Menu.FreeCashVideoCompletePanel!.ActiveSelf);
        Assert.Equal("200", menu.Menu.TotalCoins!.Text);
    }
}
