using System.Collections;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Settings;
using BeadBench.Platform.Analytics;

namespace BeadBench.Game.Ads;

/// <summary>
/// The game's one façade over the ad SDK. It starts the SDK, shows the banner once the SDK can,
/// decides whether a game moment may show an interstitial, plays rewarded videos for the rewarded
/// buttons with the game frozen until the outcome arrives, reports ad events to analytics and
/// keeps the player's stored no-ads flag. It lives for the whole run.
/// <para>
/// Every answer of the SDK is turned into one of this manager's events. Even though the SDK calls
/// back on the main thread, reactions are posted to the main-thread dispatcher so they never run
/// inside the SDK's own call; they run at the start of the next frame, in the order posted.
/// </para>
/// </summary>
public sealed class ADManager : SingletonBehaviour<ADManager>
{
    public delegate void ADClosedDelegate();

    public delegate void ADStatusCallback(bool status);

    public delegate void ADFinishedCallback(bool status);

    public delegate void NoAdsUnlockedCallback();

    /// <summary>First level index at which interstitials may show.</summary>
    public const int InterstitialUnlockLevel = 1;

    /// <summary>Stored integer: 1 = no banners and no interstitials.</summary>
    public const string NoAdsKey = "NoAds";

    /// <summary>Placement of availability checks and of the banner.</summary>
    public const string GeneralPlacement = "General";

    public const string SdkName = "ZTSDK";

    /// <summary>The network named when a rewarded video fails to show.</summary>
    public const string FailedShowNetwork = "ADMob";

    public const float BannerPollSeconds = 0.5f;

    /// <summary>Frames between two availability reports.</summary>
    public const int StatusReportInterval = 60;

    /// <summary>Presses counted while the game is frozen; the second one unfreezes it.</summary>
    public int failSafeResumeTimescale;

    /// <summary>Skip the next interstitial trigger; set when a rewarded video has finished.</summary>
    public bool ignoreNextInterstitial;

    private static readonly WaitForSeconds bannerPoll = new(BannerPollSeconds);

    private Action? interstitialClickHandler;
    private Action? interstitialCloseHandler;
    private Action? interstitialFailHandler;
    private Action? adDisplayedHandler;
    private Action? rewardEarnedHandler;
    private Action? failedToShowHandler;
    private Action? closedWithoutRewardHandler;
    private Action? bannerDisplayHandler;
    private Action? raiseInterstitialClosed;
    private Action? raiseAvailable;
    private Action? raiseUnavailable;
    private Action? completeWithReward;
    private Action? completeWithFailure;
    private Action? closedEarly;
    private ADFinishedCallback? waitingForOutcome;
    private Action? unfreeze;
    private Action? reportInterstitialClick;
    private Action? reportBannerDisplay;
    private IAdSdk sdk = ZTSDKAdSdk.Shared;
    private bool subscribed;
    private bool bannerSubscribed;
    private readonly FullscreenAdSound sound = new();

    public event ADClosedDelegate? InterstitialADClosed;

    public event ADStatusCallback? RewardedVideoStatusChanged;

    public event ADFinishedCallback? RewardedVideoCompleted;

    public event NoAdsUnlockedCallback? NoAdsUnlocked;

    /// <summary>The game's sound is muted for a full-screen ad.</summary>
    public bool IsMutedForAd => sound.IsMuting;

    /// <summary>
    /// The SDK this manager talks to. Tests replace it with a scripted one, before the first frame or
    /// after start-up: the manager's event handlers move over to the new SDK, which is not started again.
    /// </summary>
    internal IAdSdk Sdk
    {
        get => sdk;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, sdk))
            {
                return;
            }

            bool wasSubscribed = subscribed;
            bool hadBanner = bannerSubscribed;
            Unsubscribe();
            sdk = value;
            if (wasSubscribed)
            {
                Subscribe();
            }

            if (hadBanner)
            {
                SubscribeBanner();
            }
        }
    }

    /// <summary>A granted reward, reported by the button that received it.</summary>
    public static void RewardReceived(string location) =>
        AnalyticsEventManager.ADEvent(AnalyticsAdAction.RewardReceived, AnalyticsAdType.RewardedVideo, SdkName, location);

    /// <summary>A game moment at which an interstitial may show; true when one was shown.</summary>
    public bool OnInterstitialTrigger(string location)
    {
        if (AreNoAdsUnlocked())
        {
            return false;
        }

        int level = GameManager.Instance?.Level ?? 0;
        if (level >= InterstitialUnlockLevel && !ignoreNextInterstitial)
        {
            return ShowInterstitial(location);
        }

        // The first level never shows one, and the first trigger after a finished rewarded video
        // is skipped: that skip is used up here.
        ignoreNextInterstitial = false;
        return false;
    }

    /// <summary>Shows an interstitial when ads are on and the SDK's pacing allows one now. The game keeps running.</summary>
    public bool ShowInterstitial(string location)
    {
        if (AreNoAdsUnlocked() || !Sdk.IsInterstitialReady(location))
        {
            return false;
        }

        sound.Mute("interstitial");
        Sdk.ShowInterstitial(location);
        return true;
    }

    public bool IsRewardedVideoAvailable() => Sdk.IsRewardedReady(GeneralPlacement);

    /// <summary>
    /// Plays a rewarded video for the placement when one is available, freezing the game until
    /// the SDK reports the outcome (or the player presses twice). When none is available nothing
    /// happens and nothing is frozen. Returns whether a video was shown.
    /// <para>
    /// <paramref name="onFinished"/> hears the outcome of this video only, once: true when it was
    /// watched to the end, false when it failed to show or was closed early. A later video, asked
    /// for by anyone, never reaches it; asking for another video first tells it false.
    /// </para>
    /// </summary>
    public bool TryPlayRewardedVideo(string location, ADFinishedCallback? onFinished = null)
    {
        EngineConsole.Info("{AD INFO} - Try Play Video");
        if (!IsRewardedVideoAvailable())
        {
            return false;
        }

        AnalyticsEventManager.ADEvent(AnalyticsAdAction.Show, AnalyticsAdType.RewardedVideo, SdkName, location);
        EngineConsole.Info("{AD INFO} - Play Video");
        Time.TimeScale = 0f;
        failSafeResumeTimescale = 0;
        TakeWaiting()?.Invoke(false);
        waitingForOutcome = onFinished;
        sound.Mute("rewarded video");
        Sdk.ShowRewarded(location);
        return true;
    }

    /// <summary>Forgets <paramref name="onFinished"/> if it still waits for a video (its owner is going away).</summary>
    public void ForgetRewardedVideoListener(ADFinishedCallback onFinished)
    {
        if (waitingForOutcome == onFinished)
        {
            waitingForOutcome = null;
        }
    }

    public bool AreNoAdsUnlocked() => StoredSettings.GetInt(NoAdsKey, 0) == 1;

    /// <summary>Turns banners and interstitials off for good. A banner already requested stays.</summary>
    public void UnlockNoAds()
    {
        StoredSettings.SetInt(NoAdsKey, 1);
        NoAdsUnlocked?.Invoke();
    }

    protected override void Awake()
    {
        if (!RegisterInstance(duplicateIsError: true))
        {
            return;
        }

        MarkPersistent(GameObject);
        interstitialClickHandler = OnInterstitialClicked;
        interstitialCloseHandler = OnInterstitialClosed;
        interstitialFailHandler = OnInterstitialFailed;
        adDisplayedHandler = sound.Displayed;
        rewardEarnedHandler = OnRewardEarned;
        failedToShowHandler = OnRewardedFailedToShow;
        closedWithoutRewardHandler = OnRewardedClosedWithoutReward;
        bannerDisplayHandler = OnBannerDisplayed;
        raiseInterstitialClosed = () => InterstitialADClosed?.Invoke();
        raiseAvailable = () => RewardedVideoStatusChanged?.Invoke(true);
        raiseUnavailable = () => RewardedVideoStatusChanged?.Invoke(false);
        completeWithReward = () => Complete(true);
        completeWithFailure = () => Complete(false);
        closedEarly = () => TakeWaiting()?.Invoke(false);
        unfreeze = () => StartSequence(Unfreeze());
        reportInterstitialClick = static () =>
            AnalyticsEventManager.ADEvent(AnalyticsAdAction.Clicked, AnalyticsAdType.Banner, SdkName, GeneralPlacement);
        reportBannerDisplay = static () =>
            AnalyticsEventManager.ADEvent(AnalyticsAdAction.Show, AnalyticsAdType.Banner, SdkName, GeneralPlacement);
    }

    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }

        StartSequence(StartUp());
    }

    protected override void Update()
    {
        if (Time.TimeScale == 0f && Input.PointerPressed && !GamePause.IsPaused)
        {
            failSafeResumeTimescale++;
            if (failSafeResumeTimescale > 1)
            {
                // The SDK may never answer a shown video; two presses give the player the game back.
                MainThreadDispatcher.Enqueue(unfreeze!);
                failSafeResumeTimescale = 0;
                sound.Restore("the player pressed twice while the game was frozen");
            }
        }

        if (Time.FrameCount % StatusReportInterval == 0)
        {
            PostStatus(Sdk.IsRewardedReady(GeneralPlacement));
        }

        sound.Check();
    }

    protected override void OnDestroy()
    {
        sound.Restore("the ad manager is gone");
        Unsubscribe();
        base.OnDestroy();
    }

    private IEnumerator StartUp()
    {
        Sdk.StartZTSDK();
        Subscribe();

        // The banner can only be asked for once the SDK has chosen its ads provider.
        while (!Sdk.HasBannerProvider)
        {
            yield return bannerPoll;
        }

        RequestBanner();
    }

    private void RequestBanner()
    {
        if (AreNoAdsUnlocked())
        {
            return;
        }

        SubscribeBanner();
        Sdk.ShowBanner();
    }

    private void Subscribe()
    {
        sdk.InterstitialClickEvent += interstitialClickHandler;
        sdk.InterstitialCloseEvent += interstitialCloseHandler;
        sdk.InterstitialFailEvent += interstitialFailHandler;
        sdk.InterstitialDisplayEvent += adDisplayedHandler;
        sdk.VideoDisplayEvent += adDisplayedHandler;
        sdk.VideoSuccessEvent += rewardEarnedHandler;
        sdk.VideoFailEvent += failedToShowHandler;
        sdk.VideoCancelEvent += closedWithoutRewardHandler;
        subscribed = true;
    }

    private void SubscribeBanner()
    {
        if (!bannerSubscribed)
        {
            sdk.BannerDisplayEvent += bannerDisplayHandler;
            bannerSubscribed = true;
        }
    }

    private void Unsubscribe()
    {
        if (subscribed)
        {
            sdk.InterstitialClickEvent -= interstitialClickHandler;
            sdk.InterstitialCloseEvent -= interstitialCloseHandler;
            sdk.InterstitialFailEvent -= interstitialFailHandler;
            sdk.InterstitialDisplayEvent -= adDisplayedHandler;
            sdk.VideoDisplayEvent -= adDisplayedHandler;
            sdk.VideoSuccessEvent -= rewardEarnedHandler;
            sdk.VideoFailEvent -= failedToShowHandler;
            sdk.VideoCancelEvent -= closedWithoutRewardHandler;
            subscribed = false;
        }

        if (bannerSubscribed)
        {
            sdk.BannerDisplayEvent -= bannerDisplayHandler;
            bannerSubscribed = false;
        }
    }

    private void OnBannerDisplayed() => MainThreadDispatcher.Enqueue(reportBannerDisplay!);

    private void OnInterstitialClicked() => MainThreadDispatcher.Enqueue(reportInterstitialClick!);

    private void OnInterstitialClosed()
    {
        sound.Restore("the interstitial closed");
        MainThreadDispatcher.Enqueue(raiseInterstitialClosed!);
    }

    private void OnInterstitialFailed() => sound.Restore("the interstitial failed");

    private void OnRewardEarned()
    {
        sound.Restore("the video was watched");
        MainThreadDispatcher.Enqueue(unfreeze!);
        PostStatus(false);
        MainThreadDispatcher.Enqueue(completeWithReward!);
    }

    private void OnRewardedFailedToShow()
    {
        sound.Restore("the video failed");
        EngineConsole.Warning("HandleRewardedAdFailedToShow event received with message: ");
        PostStatus(false);
        MainThreadDispatcher.Enqueue(completeWithFailure!);
        MainThreadDispatcher.Enqueue(unfreeze!);
        AnalyticsEventManager.ADEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.RewardedVideo, FailedShowNetwork, GeneralPlacement, AnalyticsAdError.Unknown);
    }

    private void OnRewardedClosedWithoutReward()
    {
        // No completion and the next interstitial is not skipped; the one who asked for this video
        // hears that it is over, so nobody is left waiting for some later video.
        sound.Restore("the video was closed early");
        PostStatus(false);
        MainThreadDispatcher.Enqueue(closedEarly!);
        MainThreadDispatcher.Enqueue(unfreeze!);
    }

    private ADFinishedCallback? TakeWaiting()
    {
        var waiting = waitingForOutcome;
        waitingForOutcome = null;
        return waiting;
    }

    private void PostStatus(bool status) => MainThreadDispatcher.Enqueue(status ? raiseAvailable! : raiseUnavailable!);

    private void Complete(bool status)
    {
        ignoreNextInterstitial = true;
        TakeWaiting()?.Invoke(status);
        RewardedVideoCompleted?.Invoke(status);
    }

    private static IEnumerator Unfreeze()
    {
        yield return WaitForEndOfFrame.Instance;
        Time.TimeScale = 1f;
    }
}
