/*
 * Measures when the adapters ask for an ad again after a failed load, a closed ad or an offline
 * start. Request times come from the analytics events, in real seconds, or from the frame numbers
 * in the log, and are compared with the moment of the query or closing. The readiness queries are
 * part of what is tested: they return false and may also schedule a new load. The ranges allow a
 * frame or two because events are seen only at frame boundaries.
 */
using Strikeline.Game.Ads;
using Strikeline.Platform.Sdk;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Ads;

/// <summary>Loads that fail, queries that ask again, and the delays between them.</summary>
public class RetryTests
{
    /// <summary>
    /// Must match the "action adType network placement" text that TimesOf builds, or no request
    /// would be found.
    /// </summary>
    private const string PrimaryInterstitialRequest = "request interstitial admob InterstitialPlacement";
    private const string VideoInterstitialRequest = "request interstitial videonetad InterstitialPlacement";

    /// <summary>
    /// Makes each load fail on both networks with the given error.
    /// </summary>
    private static AdNetworkConfig Failing(string error = AdErrorNames.NoFill) => new()
    {
        Primary = new AdNetworkSettings { Fill = 0f, LoadError = error },
        Video = new AdNetworkSettings { Fill = 0f, LoadError = error },
    };

    [Fact]
    public void A_failed_interstitial_is_asked_for_again_5_s_after_a_query_and_a_second_query_meanwhile_adds_none()
    {
        using var rig = new AdRig(Failing(AdErrorNames.InvalidRequest)).Start();
        // The status becomes NoFill for this error as well; the cause itself is kept in
        // latestInterstitialError.
        rig.Until(() => rig.Primary.iAdStatus == Google_MobileAds.AdLoadStatus.NoFill);
        Assert.Equal("InvalidRequest", rig.Primary.latestInterstitialError);
        Assert.True(rig.HasLine("GA >> Admob:iad:NoInventory :: InvalidRequest"));
        // The failure alone sends no new request; that takes a query.
        Assert.Single(rig.TimesOf(PrimaryInterstitialRequest));

        float asked = rig.Engine.Time.RealTime;
        // Returns false, reports a failed show with the load's error as "invalid_request", and
        // starts the 5 s wait.
        Assert.False(rig.Primary.IsInterstisialsAdLoaded());
        Assert.Equal("failed_show interstitial admob InterstitialPlacement invalid_request", rig.AdEvents()[^1]);
        rig.Seconds(2f);
        // Asked 2 s into the wait. If this query started a wait of its own, its request would come
        // at 7 s and be counted as a third by the check at 8 s.
        Assert.False(rig.Primary.IsInterstisialsAdLoaded());
        rig.Seconds(6f);
        var requests = rig.TimesOf(PrimaryInterstitialRequest);
        Assert.Equal(2, requests.Count);
        Assert.InRange(requests[1] - asked, 5.0, 5.0 + 2 * TestHost.FrameTime);
    }

    [Fact]
    public void A_closed_interstitial_is_asked_for_again_5_s_later()
    {
        using var rig = new AdRig().Start();
        rig.Loaded();
        rig.Primary.ShowAdmobAd();
        rig.CloseAd(watch: false);
        rig.Until(() => rig.HasLine("GA >> On Ad Closed"));
        // Read at or after the frame that logged the closing, so it can be slightly late; the
        // lower bound below gives one frame for that.
        float closed = rig.Engine.Time.RealTime;
        // Covers the 5 s wait and the new load, so the status is Loaded again at the end.
        rig.Seconds(7f);
        var requests = rig.TimesOf(PrimaryInterstitialRequest);
        Assert.Equal(2, requests.Count);
        Assert.InRange(requests[1] - closed, 5.0 - TestHost.FrameTime, 5.0 + 2 * TestHost.FrameTime);
        Assert.Equal(Google_MobileAds.AdLoadStatus.Loaded, rig.Primary.iAdStatus);
    }

    [Fact]
    public void A_banner_that_fails_is_requested_again_after_8_to_15_s()
    {
        using var rig = new AdRig(Failing()).Start();
        // Two requests lie at most about 16.5 s apart, so 40 s leaves room for the second even
        // after a slow start.
        rig.Seconds(40f);
        var requests = rig.FramesOf("RequestAmobBanner");
        Assert.True(requests.Count >= 2, $"banner requests at frames {string.Join(", ", requests)}");
        // The failure comes half a second after the request; the reload waits 0.5 + 0.5 s before asking.
        float gap = (requests[1] - requests[0]) * TestHost.FrameTime;
        // The sum is 0.5 s to fail, 8 to 15 s of delay and 1 s of reload steps, so 9.5 to 16.5 s,
        // with 0.1 s to spare at each end.
        Assert.InRange(gap, 0.5f + 8f + 1f - 0.1f, 0.5f + 15f + 1f + 0.1f);
        Assert.False(rig.Primary.IsBannerLoaded());
    }

    [Fact]
    public void The_video_network_answers_false_without_loading_until_it_is_initialised()
    {
        // Initialising takes 3 s, so both queries at 1 s and the checks at 2 s fall before its
        // end.
        using var rig = new AdRig(new AdNetworkConfig { Video = new AdNetworkSettings { InitSeconds = 3f } }).Start();
        rig.Seconds(1f);
        Assert.False(rig.Video.IsInterstitialLoaded());
        Assert.False(rig.Video.IsRewardedVideoLoaded());
        rig.Seconds(1f);
        // After two queries there is still just one such line and no request has gone out, so the
        // queries don't pile up loads.
        Assert.Equal(1, rig.CountLines("LoadADOnInitComplete"));
        Assert.Empty(rig.TimesOf(VideoInterstitialRequest));
        // No further query is made: the load starts by itself once the network is initialised.
        rig.Until(() => rig.Video.interstitialAdReady);
    }

    [Fact]
    public void A_query_after_a_failed_video_load_loads_again_2_to_5_s_later()
    {
        using var rig = new AdRig(Failing()).Start();
        // Waits for the failure to be logged, so the query below meets a failed load and not one
        // still under way.
        rig.Until(() => rig.HasLine("Error loading Ad Unit: Interstitial_Android - NoFill - No ad to show."));
        float asked = rig.Engine.Time.RealTime;
        Assert.False(rig.Video.IsInterstitialLoaded());
        // Outlasts the longest delay of 5 s; the single query must lead to a single new request.
        rig.Seconds(6f);
        var requests = rig.TimesOf(VideoInterstitialRequest);
        Assert.Equal(2, requests.Count);
        Assert.InRange(requests[1] - asked, 2.0, 5.0 + 2 * TestHost.FrameTime);
    }

    [Fact]
    public void Offline_a_second_after_initialising_the_primary_network_asks_for_nothing_and_says_so()
    {
        using var rig = new AdRig();
        // Set before Start(), so the network is already out of reach when the adapters initialise.
        Reachability.Of(rig.Engine).Override = false;
        rig.Start();
        // Twice the roughly 10 s the primary network needs to load when online, so a late request
        // would show up.
        rig.Seconds(20f);
        // The spaces around the name match it only as the network field of an event.
        Assert.DoesNotContain(rig.AdEvents(), e => e.Contains(" admob ", StringComparison.Ordinal));
        Assert.False(rig.Primary.IsInterstisialsAdLoaded());
        Assert.False(rig.Primary.IsRewardedVideoAdLoaded());
        // One query for each format was made, and the line is there twice.
        Assert.Equal(2, rig.CountLines(Google_MobileAds.NoFillLine));
    }
}
