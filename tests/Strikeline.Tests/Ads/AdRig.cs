using System.Text.Json;
using Strikeline.Game.Ads;
using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Platform.Sdk;
using Strikeline.Tests.Support;

namespace Strikeline.Tests.Ads;

/// <summary>
/// The ad layer on a headless engine: the wallet, the orchestrator, both adapters and the analytics
/// manager, with the stand-in networks' callbacks held until the rig raises them on a worker thread.
/// Every frame the rig steps, it then lets the SDKs' thread report, so what they raised in a frame
/// reaches the game thread at the start of the next: the same steps every run, no waiting.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public readonly TestHost Host;
    public readonly MemoryLogSink Log = new();
    public readonly MemoryAnalyticsOutput Analytics = new();
    public UltimatePluginManager Orchestrator = null!;
    public Google_MobileAds Primary = null!;
    public VideoNet_MobileAds Video = null!;
    public GAManager GA = null!;

    public AdRig(AdNetworkConfig? config = null, IPreferenceStore? prefs = null, bool secondLaunch = false, ulong seed = 7)
    {
        Host = new TestHost(seed, prefs);
        Engine.Logger.AddSink(Log);
        AnalyticsLines.Of(Engine).Output = Analytics;
        HouseAds.Of(Engine).Config = config ?? new AdNetworkConfig();
        if (secondLaunch) Engine.Prefs.SetString(Google_MobileAds.AppOpenKey, "true");
        Strikeline.Game.Menus.Ui.MenuScenes.Register(Engine);
    }

    public Engine Engine => Host.Engine;
    public HeldCallbackThread Held => (HeldCallbackThread)HouseAds.Of(Engine).Callbacks;
    public HouseAdView? FullScreen => HouseAds.Of(Engine).FullScreen;
    public int Coins => Engine.Prefs.GetInt(StoreManager.CoinsKey);
    public int Grenades => Engine.Prefs.GetInt(WeaponsStoreController.GrenadesKey);

    /// <summary>Makes the long-lived managers as the start scene does and runs their first frame.</summary>
    public AdRig Start()
    {
        using (Engine.Construct())
        {
            new SceneObject("StoreManager").AddComponent<StoreManager>();
            new SceneObject("WeaponsStoreController").AddComponent<WeaponsStoreController>();
            Orchestrator = new SceneObject("UltimatePluginManager").AddComponent<UltimatePluginManager>();
            Primary = new SceneObject("Google_MobileAds").AddComponent<Google_MobileAds>();
            Video = new SceneObject("VideoNet_MobileAds").AddComponent<VideoNet_MobileAds>();
            GA = new SceneObject("GAManager").AddComponent<GAManager>();
        }
        Frames(1);
        return this;
    }

    /// <summary>Steps frames; after each, the SDKs' thread raises what they held.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
            Held.RunOnWorker();
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / TestHost.FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; the frames it took, or a failure after <paramref name="maxSeconds"/>.</summary>
    public int Until(Func<bool> condition, float maxSeconds = 30f)
    {
        int max = (int)(maxSeconds / TestHost.FrameTime);
        for (int i = 0; i <= max; i++)
        {
            if (condition()) return i;
            Frames(1);
        }
        throw new Xunit.Sdk.XunitException($"Not met within {maxSeconds} s.");
    }

    /// <summary>Both networks' interstitials and rewarded videos loaded (the primary's come last, about 10 s in).</summary>
    public AdRig Loaded()
    {
        Until(() => Primary.rAdStaus == Google_MobileAds.AdLoadStatus.Loaded && Primary.iAdStatus == Google_MobileAds.AdLoadStatus.Loaded
                    && Video.interstitialAdReady && Video.rewardedAdReady);
        return this;
    }

    /// <summary>Closes the house ad on screen once it may be closed (after its video, when <paramref name="watch"/>).</summary>
    public void CloseAd(bool watch)
    {
        var ad = FullScreen ?? throw new Xunit.Sdk.XunitException("No house ad is on screen.");
        if (watch || ad.Format == HouseAdFormat.Interstitial)
        {
            float wait = ad.Format == HouseAdFormat.Rewarded ? HouseAdView.RewardedSeconds : HouseAdView.InterstitialCloseDelay;
            Until(() => ad.Elapsed >= wait, wait + 1f);
        }
        ad.CloseButton!.Click();
        Frames(3);
    }

    public bool HasLine(string text) => Log.Lines.Any(l => l.Line.EndsWith(" " + text, StringComparison.Ordinal));

    public int CountLines(string text) => Log.Lines.Count(l => l.Line.EndsWith(" " + text, StringComparison.Ordinal));

    /// <summary>The analytics lines as objects.</summary>
    public List<JsonElement> Events() => Analytics.Lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>The ad events, each as "action adType network placement[ error]".</summary>
    public List<string> AdEvents() => Events().Where(e => e.GetProperty("kind").GetString() == "ad").Select(e =>
        $"{e.GetProperty("action").GetString()} {e.GetProperty("adType").GetString()} {e.GetProperty("network").GetString()} {e.GetProperty("placement").GetString()}"
        + (e.TryGetProperty("error", out var err) ? " " + err.GetString() : "")).ToList();

    public void Dispose() => Host.Dispose();
}

internal static class AdRigScenes
{
    /// <summary>Switches to an empty scene under <paramref name="name"/>, so the adapters see that scene active.</summary>
    public static AdRig InScene(this AdRig rig, string name)
    {
        rig.Engine.Scenes.Register(name, _ => { });
        rig.Engine.Scenes.LoadNow(name);
        return rig;
    }

    /// <summary>The frame a log line was written in, for each line that ends with <paramref name="text"/>.</summary>
    public static List<int> FramesOf(this AdRig rig, string text) => rig.Log.Lines
        .Where(l => l.Line.EndsWith(" " + text, StringComparison.Ordinal))
        .Select(l => int.Parse(l.Line.Split(' ')[1][1..], System.Globalization.CultureInfo.InvariantCulture))
        .ToList();

    /// <summary>The real seconds of each ad event that reads <paramref name="ev"/>.</summary>
    public static List<double> TimesOf(this AdRig rig, string ev) => rig.Events()
        .Where(e => e.GetProperty("kind").GetString() == "ad")
        .Where(e => $"{e.GetProperty("action").GetString()} {e.GetProperty("adType").GetString()} {e.GetProperty("network").GetString()} {e.GetProperty("placement").GetString()}" == ev)
        .Select(e => e.GetProperty("t").GetDouble())
        .ToList();
}
