using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;

namespace Strikeline.Game.Ads;

/// <summary>
/// The one place that decides which advertisement to show. Menus and levels ask it at fixed points
/// (loading a level, the end of a level, pause, leaving the settings, the quit question, rewarded
/// videos); it checks the ads-off flag, picks a network, shows through that network's adapter and,
/// alone, grants the rewards of rewarded videos through the wallet.
/// </summary>
public sealed partial class UltimatePluginManager : Component
{
    public const string NoRewardPopUpPath = "PrefabUI/GenericPopUpWithCanvas";
    public const string NotWholeVideo = "YOU DID NOT WATCH THE WHOLE VIDEO";
    public const float AdPauseSeconds = 15f;

    public AdsOnMission? adsOnMissions;
    public MainUIController? ref_MainUIController;
    public bool disableSomeAds;
    public string? genericPopUpWithCanvas = NoRewardPopUpPath;

    /// <summary>Raised by each level load; the first load of a run may show an ad (it starts at 2).</summary>
    public int loadingAdCounter = 2;

    public bool isSelectedAdShown;

    public static UltimatePluginManager? Instance => Engine.Current.Instances.Get<UltimatePluginManager>();

    /// <summary>A full-screen ad covers the game (a level waits for it before it starts).</summary>
    public static bool AdOnScreen(Engine engine) => Platform.Sdk.HouseAds.Of(engine).Busy;

    /// <summary>The ads-off flag: "remove_ads" holding "true".</summary>
    public static bool AdsRemoved() => Prefs.GetString(WeaponsStoreController.RemoveAdsKey) == "true";

    protected override void OnCreated()
    {
        if (!SceneObject.Engine.Instances.ClaimSingle(this)) return;
        adsOnMissions ??= AdsOnMission.Of(SceneObject.Engine);
    }

    private RandomSource Draws => AdDraws.Of(SceneObject.Engine);

    private static Google_MobileAds? Primary => Google_MobileAds.Instance;

    private static VideoNet_MobileAds? Video => VideoNet_MobileAds.Instance;

    // ---- interstitials ------------------------------------------------------------------------------

    public void LevelLoadingAd()
    {
        if (AdsRemoved()) return;
        loadingAdCounter++;
        if (loadingAdCounter > 1 && Primary is { } primary && primary.IsInterstisialsAdLoaded())
        {
            loadingAdCounter = 0;
            primary.ShowAdmobAd();
        }
    }

    public void ShowMissionCompleteAd(int levelNo) => ShowMissionAd(adsOnMissions?.missionCompleteAds ?? [], levelNo);

    public void ShowMissionFailedAd(int levelNo) => ShowMissionAd(adsOnMissions?.missionFailedAds ?? [], levelNo);

    private void ShowMissionAd(AdsOnMission.MissionAds[] list, int levelNo)
    {
        if (AdsRemoved()) return;
        isSelectedAdShown = false;
        if (levelNo >= list.Length)
        {
            isSelectedAdShown = true;
            ShowRadomAdFromAll();
            return;
        }
        foreach (var type in list[Math.Max(levelNo, 0)].adTypes)
        {
            switch (type)
            {
                case AdsOnMission.AdType.VideoNetAds when Video is { } video && video.IsInterstitialLoaded():
                    isSelectedAdShown = true;
                    video.ShowInterstitial();
                    return;
                case AdsOnMission.AdType.GoogleAdMob when Primary is { } primary && primary.IsInterstisialsAdLoaded():
                    isSelectedAdShown = true;
                    primary.ShowAdmobAd();
                    return;
            }
        }
    }

    public void ShowRadomAdFromAll()
    {
        if (AdsRemoved()) return;
        int r = Draws.Range(0, 100);
        if (r <= 20) ShowAds_Chartboost_Facebook_VideoNet();
        else if (r <= 39) ShowAds_Facebook_VideoNet_Chartboost();
        else if (r <= 59) ShowAds_AdMob_VideoNet_Chartboost_Facebook();
        else ShowAds_VideoNet_Chartboost_Facebook();
    }

    // The networks these names mention beside the two with adapters have none and are passed over.
    public void ShowAds_Chartboost_Facebook_VideoNet() => ShowFirstLoaded(videoFirst: true);

    public void ShowAds_Facebook_VideoNet_Chartboost() => ShowFirstLoaded(videoFirst: true);

    public void ShowAds_AdMob_VideoNet_Chartboost_Facebook() => ShowFirstLoaded(videoFirst: false);

    public void ShowAds_VideoNet_Chartboost_Facebook() => ShowFirstLoaded(videoFirst: true);

    /// <summary>Shows the first network's interstitial that is loaded; false when neither is.</summary>
    private bool ShowFirstLoaded(bool videoFirst)
    {
        if (AdsRemoved()) return false;
        return videoFirst ? TryVideoInterstitial() || TryPrimaryInterstitial() : TryPrimaryInterstitial() || TryVideoInterstitial();
    }

    private static bool TryVideoInterstitial()
    {
        if (Video is not { } video || !video.IsInterstitialLoaded()) return false;
        video.ShowInterstitial();
        return true;
    }

    private static bool TryPrimaryInterstitial()
    {
        if (Primary is not { } primary || !primary.IsInterstisialsAdLoaded()) return false;
        primary.ShowAdmobAd();
        return true;
    }

    // ---- the menus' interstitials and the ad pause ------------------------------------------------------

    public void ShowPauseMenuAd()
    {
        if (AdsRemoved() || disableSomeAds) return;
        if (Video is { } video && video.IsInterstitialLoaded())
        {
            CallToDisableInvokeFun(AdPauseSeconds);
            video.ShowInterstitial();
        }
        else if (Primary is { } primary && primary.IsInterstisialsAdLoaded())
        {
            CallToDisableInvokeFun(AdPauseSeconds);
            primary.ShowAdmobAd();
        }
    }

    public void ShowSettingMenuAd()
    {
        if (AdsRemoved() || disableSomeAds || Primary is not { } primary || !primary.IsInterstisialsAdLoaded()) return;
        CallToDisableInvokeFun(AdPauseSeconds);
        primary.ShowAdmobAd();
    }

    public void QuitPauseMenuAd()
    {
        if (AdsRemoved() || disableSomeAds || Video is not { } video || !video.IsInterstitialLoaded()) return;
        CallToDisableInvokeFun(AdPauseSeconds);
        video.ShowInterstitial();
    }

    /// <summary>Starts the ad pause: none of the pause, settings and quit interstitials for <paramref name="seconds"/> of game time.</summary>
    public void CallToDisableInvokeFun(float seconds)
    {
        disableSomeAds = true;
        CancelCall(nameof(DisableAdsForWhile));
        Invoke(nameof(DisableAdsForWhile), seconds);
    }

    public void DisableAdsForWhile() => disableSomeAds = false;

    // ---- rewarded videos -------------------------------------------------------------------------------

    /// <summary>
    /// Shows a rewarded video from either network, three times in four the video network first. True
    /// means a video is on screen; the reward comes later through <see cref="OnVideoComplete"/>.
    /// </summary>
    public bool isAnyRewardedVideoAvailable(string reward)
    {
        bool primaryFirst = Draws.Range(0, 4) == 1;
        return primaryFirst ? TryPrimaryRewarded(reward) || TryVideoRewarded(reward) : TryVideoRewarded(reward) || TryPrimaryRewarded(reward);
    }

    /// <summary>What every rewarded-video button calls: true when a video is now on screen; false (no orchestrator, no video) lets the caller say none is available.</summary>
    public static bool RewardedVideo(string reward) => Instance?.isAnyRewardedVideoAvailable(reward) ?? false;

    private static bool TryVideoRewarded(string reward)
    {
        if (Video is not { } video || !video.IsRewardedVideoLoaded()) return false;
        video.ShowRewardedAd(reward);
        return true;
    }

    private static bool TryPrimaryRewarded(string reward)
    {
        if (Primary is not { } primary || !primary.IsRewardedVideoAdLoaded()) return false;
        primary.ShowAdmobRewardedVideo(reward);
        return true;
    }

    /// <summary>A rewarded video earned its reward: the wallet pays and the screen that asked says so.</summary>
    public void OnVideoComplete(string reward)
    {
        var engine = SceneObject.Engine;
        ref_MainUIController ??= engine.FindFirst<MainUIController>();
        var menu = ref_MainUIController;
        switch (reward)
        {
            case "FreeCash":
                StoreManager.Instance?.addCoins(200);
                menu?.ShowRewardSecuessPopUp();
                break;
            case "FreeCash200":
                StoreManager.Instance?.addCoins(200);
                if (menu == null) break;
                menu.updateTotalCoinsText();
                menu.OpenPopUpFrom(menu.PopUp)?.SetPopUp("REWARDED VIDEO COMPLETE", "CONGRATULATIONS YOU HAVE BEEN REWARDED WITH 200 CASH", "WATCH ADS", "WatchVideo", true);
                break;
            case "StoreCoins":
                StoreManager.Instance?.addCoins(100);
                if (engine.FindFirst<StoreController>() is { } store)
                {
                    store.rewardedVideoPanel?.SetActive(true);
                    store.updateTotalCoinsText();
                }
                break;
            case "Grenade":
                WeaponsStoreController.Instance?.GiveGrenade(3);
                engine.FindFirst<InGameUIController>()?.OpenVideoSuccessful();
                break;
            case "WatchVideoForGranades":
                WeaponsStoreController.Instance?.GiveGrenade(3);
                engine.FindFirst<BaseUI>()?.ShowRewardSecuessPopUp();
                break;
            case "MediKit":
                StoreManager.Instance?.GiveMediKit(1);
                engine.FindFirst<BaseUI>()?.ShowRewardSecuessPopUp();
                break;
            default:
                Log.Warning($"A rewarded video finished for '{reward}', which pays nothing.");
                break;
        }
    }

    /// <summary>The notice for a video closed before its end; the pop-up carries its own canvas.</summary>
    public void OpenAdSkippedPopUp(string msg)
    {
        var content = SceneObject.Engine.Content;
        if (genericPopUpWithCanvas == null || !content.HasTemplate(genericPopUpWithCanvas)) return;
        content.Instantiate(genericPopUpWithCanvas)?.GetComponent<GenericPopUp>()?.SetPopUp("NO REWARD", msg, "CLOSE", "OK", false);
    }
}

/// <summary>The ad layer's own draws, apart from play's, so an ad never changes what a replay does.</summary>
internal sealed class AdDraws
{
    public RandomSource? Source;

    public static RandomSource Of(Engine engine)
    {
        var d = engine.Service<AdDraws>();
        return d.Source ??= new RandomSource(engine.Options.Seed * 31UL + 0x5EED_AD5UL);
    }
}
