/*
 * Requests, shows and renews the three ad formats through the SDK objects held in the adapter's
 * fields. Each request checks its gates, builds a new ad object, attaches handlers through Hand so
 * that they run on the game thread, and then loads. For the two full-screen formats the handlers
 * move iAdStatus and rAdStaus, which stop a second request while one is loading. Closing a
 * full-screen ad, or asking for one that is not ready, leads to DelayedReload, while the banner
 * renews itself on its own timer. A rewarded video also carries rewardType and isVideoCompleted
 * from its show call to its payout.
 */
using System.Collections;
using System.Globalization;
using Strikeline.Platform;
using Strikeline.Platform.Sdk;

namespace Strikeline.Game.Ads;

/// <summary>The banner, the interstitial and the rewarded video of the primary network.</summary>
public sealed partial class Google_MobileAds
{
    // ---- banner -------------------------------------------------------------------------------------

    public void RequestAmobBanner()
    {
        Log.Info("RequestAmobBanner");
        if (AdsRemoved || !hasBanner || !isInit || !Online) return;
        Try("request a banner", () =>
        {
            // The old banner is destroyed before its replacement is made, so two never overlap on
            // screen.
            bannerView?.Destroy();
            // The width is 45 percent of the screen, rounded down: 1366 wide gives 614.7, so 614.
            int width = (int)MathF.Floor(0.45f * SafeWidth);
            // At the top, at the right and under the menus' top bar, so it covers none of their buttons.
            var banner = new BannerView(_sdk, bannerId, AdSize.AdaptiveLandscape(width), AdPosition.TopRight, Menus.Ui.MainMenuLayout.TopBarHeight);
            banner.OnBannerAdLoaded += Hand(HandleBannerLoaded);
            banner.OnBannerAdLoadFailed += Hand<AdError>(HandleBannerFailed);
            banner.OnAdFullScreenContentOpened += Hand(() => Log.Info("HandleAdOpened event received"));
            banner.OnAdFullScreenContentClosed += Hand(HandleBannerClosed);
            bannerView = banner;
            // Needs bannerView to be assigned already, and runs before the load so that a banner
            // requested during a level starts hidden.
            ShowBannerForScene();
            banner.LoadAd(BuildAdRequest());
        });
    }

    private void HandleBannerLoaded()
    {
        Log.Info("HandleAdLoaded event received");
        isBannerLoaded = true;
    }

    private void HandleBannerFailed(AdError error)
    {
        isBannerLoaded = false;
        ScheduleBannerReload();
    }

    private void HandleBannerClosed()
    {
        Log.Info("HandleAdClosed event received");
        ScheduleBannerReload();
    }

    /// <summary>
    /// Cancels the pending call first, so repeated failures leave one reload waiting. The draw
    /// gives 8 to 15 seconds of game time, and RequestBannerWithDelay adds one real second, so the
    /// new request comes about 9 to 16 seconds later.
    /// </summary>
    private void ScheduleBannerReload()
    {
        CancelCall(nameof(LoadBannerWithDelay));
        Invoke(nameof(LoadBannerWithDelay), Draws.Range(8f, 15f));
    }

    public void LoadBannerWithDelay()
    {
        // Restarting under the same name ends a reload already under way, so two cannot each
        // create a banner.
        StopRoutine("RequestBannerWithDelay");
        StartRoutine("RequestBannerWithDelay", RequestBannerWithDelay());
    }

    private IEnumerator RequestBannerWithDelay()
    {
        yield return Wait.RealSeconds(0.5f);
        Try("destroy the banner", () => bannerView?.Destroy());
        yield return Wait.RealSeconds(0.5f);
        isBannerLoaded = false;
        RequestAmobBanner();
    }

    /// <summary>
    /// Clearing the field makes IsBannerLoaded false and turns HideBanner and ShowBannerForScene
    /// into no-ops. The pending reload is cancelled too, or it would bring the banner back.
    /// </summary>
    public void DestroyAdmobBanner()
    {
        if (bannerView == null) return;
        isBannerLoaded = false;
        bannerView.Destroy();
        bannerView = null;
        CancelCall(nameof(LoadBannerWithDelay));
        Log.Info("Banner Destroyed");
    }

    /// <summary>
    /// Hides without destroying: the banner stays loaded, and the next load of a menu scene shows
    /// it again through ShowBannerForScene.
    /// </summary>
    public void HideBanner()
    {
        if (bannerView != null) bannerView.Hide();
        else Log.Info("No Banner To Hide");
    }

    public bool IsBannerLoaded() => bannerView != null && isBannerLoaded;

    private void ShowBannerForScene()
    {
        if (bannerView == null) return;
        // Borrows the app-open ad's scene test, so changing which scenes allow that ad also
        // changes where the banner appears.
        if (CanShowAppOpenAd()) bannerView.Show();
        else bannerView.Hide();
    }

    // ---- interstitial -------------------------------------------------------------------------------

    public void RequestAdmobInterstitial()
    {
        if (AdsRemoved || !hasInsterstitial || !isInit || iAdStatus == AdLoadStatus.Loading || !Online) return;
        bool asked = Try("request an interstitial", () =>
        {
            interstitial?.Destroy();
            var ad = new InterstitialAd(_sdk, interstititialId);
            ad.OnAdLoaded += Hand(HandleInterstitialLoaded);
            ad.OnAdFailedToLoad += Hand<AdError>(HandleInterstitialFailed);
            ad.OnAdOpening += Hand(HandleInterstitialOpening);
            ad.OnAdClosed += Hand(HandleInterstitialClosed);
            ad.OnAdImpressionRecorded += Hand(HandleInterstitialImpression);
            interstitial = ad;
            ad.LoadAd(BuildAdRequest());
        });
        // When the call fails the status keeps its old value; setting Loading here would block
        // later requests, with no event coming to clear it.
        if (!asked) return;
        // Set after LoadAd, which relies on Hand queueing the handlers: run inline, a quick Loaded
        // would be overwritten by Loading.
        iAdStatus = AdLoadStatus.Loading;
        AdEvent(AdAction.Request, AdType.Interstitial, InterstitialPlacement);
    }

    private void HandleInterstitialLoaded()
    {
        iAdStatus = AdLoadStatus.Loaded;
        Log.Info("GA >> Admob:iad:Loaded");
        AdEvent(AdAction.Loaded, AdType.Interstitial, InterstitialPlacement);
        Log.Info("GA >> AdEvent:iAd:Loaded");
    }

    private void HandleInterstitialFailed(AdError error)
    {
        // Kept so that AnswerLoaded can report the reason the next time someone asks for an ad. No
        // reload starts here; that next query starts it.
        latestInterstitialError = error.Text;
        iAdStatus = AdLoadStatus.NoFill;
        Log.Info("GA >> Admob:iad:NoInventory :: " + error.Text);
    }

    private void HandleInterstitialOpening()
    {
        iAdStatus = AdLoadStatus.NotLoaded;
        Log.Info("GA >> Admob:iad:Displayed");
        AdEvent(AdAction.Show, AdType.Interstitial, InterstitialPlacement);
    }

    private void HandleInterstitialClosed()
    {
        Log.Info("GA >> Admob:iad:Closed");
        DestroyAdmobInterstitial();
        iAdStatus = AdLoadStatus.NotLoaded;
        Log.Info("GA >> On Ad Closed");
        // The reload runs as a routine, so the next request goes out about 5 real seconds after
        // closing.
        StartRoutine(DelayedInterstitialReload());
    }

    private void HandleInterstitialImpression()
    {
        Log.Info("GA >> Admob:iad:Clicked");
        AdEvent(AdAction.Clicked, AdType.Interstitial, InterstitialPlacement);
        Log.Info("GA >> AdEvent:iAd:LeaveApplication");
    }

    private IEnumerator DelayedInterstitialReload() => DelayedReload(interstitialFormat: true);

    /// <summary>
    /// Not a plain query: a miss can start a reload and send a FailedShow event, so ask only when
    /// an ad is about to be shown.
    /// </summary>
    public bool IsInterstisialsAdLoaded() => AnswerLoaded(interstitialFormat: true);

    /// <summary>
    /// Does not check that the ad is loaded; UltimatePluginManager asks IsInterstisialsAdLoaded
    /// first. ShowInterstitial makes that check itself.
    /// </summary>
    public void ShowAdmobAd()
    {
        if (AdsRemoved || interstitial == null) return;
        Try("show its interstitial", interstitial.Show);
    }

    public void ShowInterstitial()
    {
        if (AdsRemoved || interstitial == null) return;
        if (interstitial.IsLoaded()) Try("show its interstitial", interstitial.Show);
        else Log.Info("Interstitial is not ready yet");
    }

    public void DestroyAdmobInterstitial() => interstitial?.Destroy();

    // ---- rewarded video -----------------------------------------------------------------------------

    /// <summary>Rewarded videos stay on with ads off: the player asks for them.</summary>
    public void RequestAdmobRewarded()
    {
        if (!hasRewardedVideo || !isInit || rAdStaus == AdLoadStatus.Loading || !Online) return;
        bool asked = Try("request a rewarded video", () =>
        {
            var ad = new RewardedAd(_sdk, rewardedVideoId);
            ad.OnAdLoaded += Hand(HandleRewardedLoaded);
            ad.OnAdFailedToLoad += Hand<AdError>(HandleRewardedFailed);
            ad.OnAdOpening += Hand(HandleRewardedOpening);
            ad.OnAdFailedToShow += Hand<AdError>(HandleRewardedFailedToShow);
            ad.OnUserEarnedReward += Hand<Reward>(HandleRewardEarned);
            ad.OnAdClosed += Hand(HandleRewardedClosed);
            rewardedAd = ad;
            ad.LoadAd(BuildAdRequest());
        });
        if (!asked) return;
        rAdStaus = AdLoadStatus.Loading;
        AdEvent(AdAction.Request, AdType.RewardedVideo, RewardedPlacement);
    }

    private void HandleRewardedLoaded()
    {
        rAdStaus = AdLoadStatus.Loaded;
        Log.Info("GA >> Admob:rad:Loaded");
        AdEvent(AdAction.Loaded, AdType.RewardedVideo, RewardedPlacement);
        Log.Info("GA >> AdEvent:rAd:Loaded");
    }

    private void HandleRewardedFailed(AdError error)
    {
        rAdStaus = AdLoadStatus.NoFill;
        Log.Info("GA >> Admob:rad:NoInventory :: " + error.Text);
        latestRewardedErrorMessage = error.Text;
    }

    private void HandleRewardedOpening()
    {
        rAdStaus = AdLoadStatus.NotLoaded;
        Log.Info("GA >> Admob:rad:Displayed");
        AdEvent(AdAction.Show, AdType.RewardedVideo, RewardedPlacement);
    }

    private void HandleRewardedFailedToShow(AdError error)
    {
        rAdStaus = AdLoadStatus.NotLoaded;
        Log.Info("GA >> Admob:rad:FailedToShow");
    }

    internal void HandleRewardEarned(Reward reward)
    {
        // One video pays once, however often its network says so.
        if (isVideoCompleted) return;
        Log.Info("GA >> AdEvent:rAd:RewardReceived");
        AdEvent(AdAction.RewardReceived, AdType.RewardedVideo, RewardedPlacement);
        Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        // Set before the payout, so a repeated event pays nothing even if the payout throws.
        isVideoCompleted = true;
        // The reward is the name stored by ShowAdmobRewardedVideo; OnVideoComplete turns it into
        // coins, grenades or a medikit.
        UltimatePluginManager.Instance?.OnVideoComplete(rewardType);
    }

    private void HandleRewardedClosed()
    {
        rAdStaus = AdLoadStatus.NotLoaded;
        Log.Info("HandleRewardedAdClosed event received");
        Log.Info("GA >> Admob:rad:Closed");
        // Relies on the reward event being handled before the close event; a video closed with no
        // reward counts as skipped.
        if (!isVideoCompleted) UltimatePluginManager.Instance?.OpenAdSkippedPopUp(UltimatePluginManager.NotWholeVideo);
        StartRoutine(DelayedRewardedReload());
    }

    private IEnumerator DelayedRewardedReload() => DelayedReload(interstitialFormat: false);

    public bool IsRewardedVideoAdLoaded() => AnswerLoaded(interstitialFormat: false);

    // ---- what the two full-screen formats share ----------------------------------------------------------

    // One reload pending at a time per format; a second ask while one waits ends after a second without
    // asking. The waits are real time: an ad closed over the paused game still reloads.
    private IEnumerator DelayedReload(bool interstitialFormat)
    {
        if (interstitialFormat ? loadiAdWithDelay : loadRewardedWithDelay)
        {
            yield return Wait.RealSeconds(1f);
            yield break;
        }
        // For example, a reload started at 10 s requests at 15 s, while one started at 12 s finds
        // the flag set and ends at 13 s.
        SetReloadPending(interstitialFormat, true);
        yield return Wait.RealSeconds(5f);
        // The request repeats its own gates, so if the game is offline by now nothing is sent.
        if (interstitialFormat) RequestAdmobInterstitial();
        else RequestAdmobRewarded();
        SetReloadPending(interstitialFormat, false);
        yield return Wait.RealSeconds(1f);
    }

    private void SetReloadPending(bool interstitialFormat, bool pending)
    {
        if (interstitialFormat) loadiAdWithDelay = pending;
        else loadRewardedWithDelay = pending;
    }

    // A query that finds no ad ready starts the delayed reload: asking is what keeps the network supplied.
    private bool AnswerLoaded(bool interstitialFormat)
    {
        // Try takes an action with no result, so the answer leaves the lambda through this
        // captured variable.
        bool loaded = false;
        bool ok = Try(interstitialFormat ? "answer for its interstitial" : "answer for its rewarded video", () =>
        {
            bool held = interstitialFormat ? interstitial != null : rewardedAd != null;
            var status = interstitialFormat ? iAdStatus : rAdStaus;
            // While a request is loading, or before any ad object exists, the answer is just false
            // with a log line: no reload and no event.
            if (held && isInit && status != AdLoadStatus.Loading)
            {
                loaded = interstitialFormat ? interstitial!.IsLoaded() : rewardedAd!.IsLoaded();
                if (loaded) return;
                StartRoutine(DelayedReload(interstitialFormat));
                // Rewarded misses are reported under RewardedFailurePlacement, not the
                // RewardedPlacement that the other rewarded events use.
                if (interstitialFormat) AdEvent(AdAction.FailedShow, AdType.Interstitial, InterstitialPlacement, AdErrorKinds.FromName(latestInterstitialError));
                else AdEvent(AdAction.FailedShow, AdType.RewardedVideo, RewardedFailurePlacement, AdErrorKinds.FromName(latestRewardedErrorMessage));
                return;
            }
            Log.Info(NoFillLine);
        });
        return ok && loaded;
    }

    public void ShowAdmobRewardedVideo(string reward)
    {
        if (rewardedAd == null) return;
        if (!rewardedAd.IsLoaded())
        {
            Log.Info("Reward based video ad is not ready yet");
            return;
        }
        // Both fields must be set before Show: the reward handler pays by rewardType, and clearing
        // isVideoCompleted lets this video pay once.
        rewardType = reward;
        isVideoCompleted = false;
        Try("show its rewarded video", rewardedAd.Show);
    }

    /// <summary>
    /// Leaves rewardType alone, so the payout is for the reward last named to
    /// ShowAdmobRewardedVideo.
    /// </summary>
    public void ShowRewardBasedVideo()
    {
        if (rewardedAd == null || !rewardedAd.IsLoaded())
        {
            Log.Info("Reward based video ad is not ready yet");
            return;
        }
        isVideoCompleted = false;
        Try("show its rewarded video", rewardedAd.Show);
    }
}
