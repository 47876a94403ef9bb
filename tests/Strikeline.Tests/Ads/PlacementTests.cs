/*
 * Drives UltimatePluginManager's placements one by one and looks at which network's ad, if any,
 * ends up on screen. Most tests load both networks first, so that an empty screen is the
 * orchestrator's decision and not a missing ad; where an earlier show used an ad up, they wait for
 * its reload for the same reason. The rest cover the reward amounts, the refusal of a second ad
 * and the order of ad and level load. Some shows appear at once, while others need a frame or two
 * before FullScreen is set.
 */
using Strikeline.Game.Ads;
using Strikeline.Game.Menus;
using Strikeline.Platform.Sdk;
using Xunit;

namespace Strikeline.Tests.Ads;

/// <summary>Where the orchestrator shows what: the ads-off flag, the networks per placement, the ad pause, the rewards.</summary>
public class PlacementTests
{
    /// <summary>
    /// Called without arguments it gives a record that names no network.
    /// </summary>
    private static AdsOnMission.MissionAds Record(params AdsOnMission.AdType[] types) => new() { adTypes = types };

    [Fact]
    public void With_ads_off_no_interstitial_is_asked_for_or_shown_while_rewarded_videos_still_play_and_pay()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        // Set after both networks have loaded, so there are interstitials ready that the flag has
        // to hold back.
        rig.Engine.Prefs.SetString(WeaponsStoreController.RemoveAdsKey, "true");
        int before = rig.AdEvents().Count;
        var o = rig.Orchestrator;
        o.LevelLoadingAd();
        o.ShowMissionCompleteAd(0);
        o.ShowMissionFailedAd(7);
        o.ShowPauseMenuAd();
        o.ShowSettingMenuAd();
        o.QuitPauseMenuAd();
        o.ShowRadomAdFromAll();
        // Gives any late show or report time to arrive before the screen and the event count are
        // checked.
        rig.Frames(3);
        Assert.Null(rig.FullScreen);
        // Not even a readiness query: it would have left a trace.
        Assert.Equal(before, rig.AdEvents().Count);

        // Despite its name this does more than answer: when a video is loaded it also starts it,
        // and the string passed decides the reward paid at the end.
        Assert.True(o.isAnyRewardedVideoAvailable("FreeCash200"));
        rig.Frames(2);
        Assert.Equal(HouseAdFormat.Rewarded, rig.FullScreen!.Format);
        rig.CloseAd(watch: true);
        Assert.Equal(200, rig.Coins);
    }

    [Fact]
    public void The_first_level_load_of_a_run_shows_the_primary_interstitial_the_second_none_the_third_one_again()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        var o = rig.Orchestrator;
        // Shows on the first call and leaves the counter at 0, so the next call is skipped and the
        // one after it shows again.
        o.LevelLoadingAd();
        Assert.Equal("admob", rig.FullScreen?.Network);
        Assert.Equal(0, o.loadingAdCounter);
        rig.CloseAd(watch: false);
        // Waits for the reload, so that the second call's empty screen comes from the counter and
        // not from a missing ad.
        rig.Until(() => rig.Primary.iAdStatus == Google_MobileAds.AdLoadStatus.Loaded);

        o.LevelLoadingAd();
        rig.Frames(2);
        Assert.Null(rig.FullScreen);
        o.LevelLoadingAd();
        Assert.Equal("admob", rig.FullScreen?.Network);
    }

    // The end-of-level list: which record, which network is loaded, what is shown ("" for nothing).
    [Theory]
    [InlineData("VideoNetAds,GoogleAdMob", "both", "videonetad")]
    [InlineData("GoogleAdMob,VideoNetAds", "both", "admob")]
    [InlineData("VideoNetAds,GoogleAdMob", "admob", "admob")]
    [InlineData("GoogleAdMob", "videonetad", "")]
    [InlineData("Facebook,Chartboost", "both", "")]
    [InlineData("Facebook,VideoNetAds", "both", "videonetad")]
    public void The_end_of_level_interstitial_walks_the_levels_record_in_order(string types, string loaded, string shown)
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        // Clearing the flag or destroying the interstitial takes one network out, leaving only the
        // one named by the row as loaded.
        if (loaded == "admob") rig.Video.interstitialAdReady = false;
        if (loaded == "videonetad") rig.Primary.DestroyAdmobInterstitial();
        var record = Record(types.Split(',').Select(Enum.Parse<AdsOnMission.AdType>).ToArray());
        // The tested record stands at index 1 and an empty one at 0, so a lookup that is off by
        // one would show nothing.
        rig.Orchestrator.adsOnMissions = new AdsOnMission { missionCompleteAds = [Record(), record], missionFailedAds = [Record(), record] };

        // "Facebook,VideoNetAds" passes over the first entry, which brings up no ad, and shows the
        // second. "GoogleAdMob" with only the video network loaded shows nothing: a network
        // outside the record is not used instead.
        rig.Orchestrator.ShowMissionCompleteAd(1);
        Assert.Equal(shown, rig.FullScreen?.Network ?? "");
        Assert.Equal(shown.Length > 0, rig.Orchestrator.isSelectedAdShown);
    }

    [Fact]
    public void A_level_beyond_the_list_takes_the_random_path_and_an_empty_list_sends_every_level_there()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        // With empty lists even level 0 lies beyond the end. The random path may choose either
        // network, so only the fact that an ad is up is checked.
        rig.Orchestrator.adsOnMissions = new AdsOnMission();
        rig.Orchestrator.ShowMissionFailedAd(0);
        Assert.True(rig.Orchestrator.isSelectedAdShown);
        Assert.NotNull(rig.FullScreen);
    }

    // The four fixed orders of the random path, with both networks loaded.
    [Theory]
    [InlineData(nameof(UltimatePluginManager.ShowAds_Chartboost_Facebook_VideoNet), "videonetad")]
    [InlineData(nameof(UltimatePluginManager.ShowAds_Facebook_VideoNet_Chartboost), "videonetad")]
    [InlineData(nameof(UltimatePluginManager.ShowAds_AdMob_VideoNet_Chartboost_Facebook), "admob")]
    [InlineData(nameof(UltimatePluginManager.ShowAds_VideoNet_Chartboost_Facebook), "videonetad")]
    public void Each_random_order_shows_its_first_loaded_network(string operation, string shown)
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        // The names come from nameof, so a rename is caught at compile time. GetMethod with only a
        // name finds public methods, so these four must stay public. Where Chartboost or Facebook
        // comes first, the walk goes on to the video network.
        typeof(UltimatePluginManager).GetMethod(operation)!.Invoke(rig.Orchestrator, null);
        Assert.Equal(shown, rig.FullScreen?.Network);
    }

    [Fact]
    public void The_pause_interstitial_shows_at_most_once_in_15_seconds_of_game_time()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        var o = rig.Orchestrator;
        // The show also sets disableSomeAds, the flag that holds back this placement, settings and
        // quit alike.
        o.ShowPauseMenuAd();
        Assert.Equal("videonetad", rig.FullScreen?.Network);
        Assert.True(o.disableSomeAds);
        rig.CloseAd(watch: false);
        // With the interstitial loaded again, only the flag can explain the empty screen below.
        rig.Until(() => rig.Video.interstitialAdReady);

        // Settings and quit are held back by the same pause; the level-loading ad is not.
        o.ShowPauseMenuAd();
        o.ShowSettingMenuAd();
        o.QuitPauseMenuAd();
        rig.Frames(2);
        Assert.Null(rig.FullScreen);

        // The 15 s limit is ample, because part of the pause went by while the ad was closed and
        // its successor loaded.
        rig.Until(() => !o.disableSomeAds, 15f);
        o.ShowPauseMenuAd();
        Assert.NotNull(rig.FullScreen);
    }

    [Fact]
    public void With_no_rewarded_video_loaded_the_answer_is_false_and_nothing_is_shown()
    {
        // A fill of 0 makes each load fail on both networks, and the 12 s below let the first
        // attempts finish.
        using var rig = new AdRig(new AdNetworkConfig
        {
            Primary = new AdNetworkSettings { Fill = 0f },
            Video = new AdNetworkSettings { Fill = 0f },
        }).Start();
        rig.Seconds(12f);
        Assert.False(rig.Orchestrator.isAnyRewardedVideoAvailable("FreeCash"));
        rig.Frames(2);
        Assert.Null(rig.FullScreen);
        Assert.Equal(0, rig.Coins);
    }

    //  reward                    | cash | grenades | kits
    [Theory]
    [InlineData("FreeCash", 200, 0, 0)]
    [InlineData("FreeCash200", 200, 0, 0)]
    [InlineData("StoreCoins", 100, 0, 0)]
    [InlineData("Grenade", 0, 3, 0)]
    [InlineData("WatchVideoForGranades", 0, 3, 0)]
    [InlineData("MediKit", 0, 0, 1)]
    [InlineData("freecash", 0, 0, 0)]
    [InlineData("Coins", 0, 0, 0)]
    public void Each_reward_string_pays_exactly_its_amount(string reward, int cash, int grenades, int kits)
    {
        using var rig = new AdRig().Start();
        // Amounts held before are subtracted, so each row tests only what this one call adds.
        int coins = rig.Coins, held = rig.Grenades, kitsHeld = rig.Engine.Prefs.GetInt(StoreManager.MediKitKey);
        // Calls the reward step directly, with no ad shown. The string must match exactly, case
        // included: "freecash" and the unknown "Coins" pay nothing.
        rig.Orchestrator.OnVideoComplete(reward);
        Assert.Equal(cash, rig.Coins - coins);
        Assert.Equal(grenades, rig.Grenades - held);
        Assert.Equal(kits, rig.Engine.Prefs.GetInt(StoreManager.MediKitKey) - kitsHeld);
    }

    [Fact]
    public void An_ad_over_another_is_refused_and_the_refusal_is_reported()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        rig.Primary.ShowAdmobAd();
        var first = rig.FullScreen;
        // The adapter hears of the refusal through a callback, so the event is there only after
        // the frames below. The first ad stays up untouched.
        rig.Video.ShowInterstitial();
        rig.Frames(2);
        Assert.Same(first, rig.FullScreen);
        Assert.Contains("failed_show interstitial videonetad InterstitialPlacement internal_error", rig.AdEvents());
        rig.CloseAd(watch: false);
        // The refused placement is asked for again, and comes back.
        Assert.False(rig.Video.IsInterstitialLoaded());
        rig.Until(() => rig.Video.interstitialAdReady, 8f);
    }

    [Fact]
    public void The_level_loading_ad_is_closed_before_the_level_starts_under_it()
    {
        // Start() is skipped because the managers come from game content here, so the adapter is
        // fetched through its Instance.
        using var rig = new AdRig();
        Strikeline.Game.Scenes.GameScenes.RegisterAll(rig.Engine);
        rig.Engine.Content.Instantiate(StarterGameScene.ManagersPath);
        rig.Engine.Scenes.LoadNow(MainUIController.SceneName);
        var primary = Google_MobileAds.Instance!;
        rig.Until(() => primary.iAdStatus == Google_MobileAds.AdLoadStatus.Loaded);
        rig.Engine.FindFirst<MainUIController>()!.OpenMenu("StartGame");
        rig.Seconds(1f);
        Assert.Equal(HouseAdFormat.Interstitial, rig.FullScreen?.Format);
        // Five seconds have now passed with the ad open and the menu is still the active scene:
        // the level load waits for the ad to close, not for a timer.
        rig.Seconds(4f);
        Assert.Equal(MainUIController.SceneName, rig.Engine.Scenes.Active.Name);
        rig.CloseAd(watch: false);
        // Once the ad is closed the level must follow within 3 s.
        rig.Until(() => rig.Engine.Scenes.Active.Name != MainUIController.SceneName, 3f);
        Assert.NotNull(Strikeline.Game.Missions.InGameController.Instance);
    }
}
