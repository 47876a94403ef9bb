/*
 * Checks how the two ad configuration readers turn JSON into settings, and how they report bad
 * input. Most tests hand literal JSON straight to Parse and need no engine; one loads through the
 * content of a TestHost engine instead. Each fault row pairs a JSON text holding one mistake with
 * the exact path of the field to blame and a fragment of the message.
 */
using Strikeline.Game.Ads;
using Strikeline.Platform;
using Strikeline.Platform.Sdk;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Ads;

/// <summary>The two ad files: the stand-in networks' behaviour and the end-of-level lists.</summary>
public class AdContentTests
{
    [Fact]
    public void Without_settings_the_networks_are_online_fill_every_load_and_answer_in_half_a_second()
    {
        // An empty object names no network and no key, so the values asserted below are the
        // parser's own defaults.
        var c = AdNetworkConfig.Parse("{}");
        Assert.True(c.Online);
        foreach (var n in new[] { c.Primary, c.Video })
        {
            Assert.Equal(1f, n.Fill);
            Assert.Equal(0.5f, n.LoadSeconds);
            Assert.Equal(AdErrorNames.NoFill, n.LoadError);
        }
    }

    [Fact]
    public void The_shipped_files_read()
    {
        using var host = new TestHost();
        // Pins little of the content: entries may change, but switching online off or emptying
        // either list fails here.
        Assert.True(AdNetworkConfig.Load(host.Engine.Content).Online);
        var lists = AdsOnMission.Load(host.Engine.Content);
        Assert.NotEmpty(lists.missionCompleteAds);
        Assert.NotEmpty(lists.missionFailedAds);
    }

    //  json                                                    | field                   | reason
    [Theory]
    [InlineData("{\"admob\": {\"fil\": 0.5}}", "admob.fil", "did you mean 'fill'")]
    [InlineData("{\"videonetad\": {\"fill\": 1.5}}", "videonetad.fill", "between 0 and 1")]
    [InlineData("{\"admob\": {\"loadSeconds\": -1}}", "admob.loadSeconds", "between 0 and 60")]
    [InlineData("{\"admob\": {\"loadError\": \"Timeout\"}}", "admob.loadError", "no error a network reports")]
    [InlineData("{\"online\": \"yes\"}", "online", "true or false")]
    [InlineData("{\"facebook\": {}}", "facebook", "is not a known key")]
    public void A_network_file_fault_names_the_field_and_the_reason(string json, string field, string reason)
    {
        // Bad values must throw, not be corrected: a fill of 1.5 is refused rather than clamped to
        // 1. Assert.Throws wants this exact exception type, so a bare JSON error would fail too.
        var e = Assert.Throws<ContentException>(() => AdNetworkConfig.Parse(json));
        Assert.Equal(AdNetworkConfig.File, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(reason, e.Problem);
    }

    /// <summary>
    /// Indexes in the paths count from zero. The "1" row requires a number in quotes to be refused,
    /// though .NET's Enum.TryParse accepts such text.
    /// </summary>
    [Theory]
    [InlineData("{\"missionCompleteAds\": [{\"adTypes\": [\"GoogleAdmob\"]}]}", "missionCompleteAds[0].adTypes[0]", "did you mean 'GoogleAdMob'")]
    [InlineData("{\"missionFailedAds\": [{\"adTypes\": [\"1\"]}]}", "missionFailedAds[0].adTypes[0]", "is no ad network")]
    [InlineData("{\"missionFailedAds\": [{\"level\": \"1\", \"adTypes\": []}]}", "missionFailedAds[0].level", "did you mean 'levelNo'")]
    [InlineData("{\"missionCompletedAds\": []}", "missionCompletedAds", "did you mean 'missionCompleteAds'")]
    public void A_list_file_fault_names_the_field_and_the_reason(string json, string field, string reason)
    {
        var e = Assert.Throws<ContentException>(() => AdsOnMission.Parse(json));
        Assert.Equal(AdsOnMission.File, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(reason, e.Problem);
    }

    [Fact]
    public void A_list_keeps_its_records_in_order_with_their_networks()
    {
        var lists = AdsOnMission.Parse("{\"missionCompleteAds\": [{\"levelNo\": \"Level 1\", \"adTypes\": [\"Facebook\", \"VideoNetAds\"]}, {\"adTypes\": []}]}");
        // The second record has neither a level nor networks, yet still counts.
        Assert.Equal(2, lists.missionCompleteAds.Length);
        Assert.Equal([AdsOnMission.AdType.Facebook, AdsOnMission.AdType.VideoNetAds], lists.missionCompleteAds[0].adTypes);
        Assert.Equal("Level 1", lists.missionCompleteAds[0].levelNo);
        // The key is absent from the JSON, so this list must come back empty, not null.
        Assert.Empty(lists.missionFailedAds);
    }
}
