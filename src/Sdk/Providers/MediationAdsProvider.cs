/*
 * Runs the rewarded, interstitial and banner ad units of one mediation SDK as a state machine
 * driven by that SDK's callbacks. Initialize stores the ad units, subscribes the handlers and
 * starts the SDK; OnSdkInitializedEvent then begins the first loads. From there public calls start
 * shows or loads, and the On... handlers update the shared flags (partly inherited), raise
 * provider events and start the next load. Steps that must wait, such as retries, run as
 * sequences. Consent has to be set before Initialize, which reads it, and it is read again once
 * the SDK is up.
 */
using System.Collections;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Platform.Ads;
using BeadBench.Platform.Native;
using BeadBench.Sdk.Analytics;

namespace BeadBench.Sdk.Providers;

/// <summary>
/// The ads provider for tag "MP", over the mediation SDK that works per ad unit. It keeps one load
/// of each format in flight, retries a failed rewarded or interstitial load after 0 s, 2 s, 4 s ...
/// (the delay grows by 2 s per failure in a row and a load that fills starts again at 0 s), turns
/// the SDK's callbacks into provider events, shows an interstitial for a rewarded video that
/// cannot play when the remote configuration asks for it, counts shown and cancelled videos in
/// stored settings and hands every impression to the impression tracker and, as the event
/// "ad_impression", to analytics. Every
/// operation that talks to the SDK, except <see cref="Initialize"/>, does nothing (readiness
/// answers false) until the SDK has initialised; only a banner asked for meanwhile is kept and
/// loaded once it has.
/// </summary>
public sealed class MediationAdsProvider : AdsProviderBehaviour
{
    public const string AdMediationName = "MoPub";
    public const float RetryStepSeconds = 2f;
    public static readonly Vector2 BannerMaxSize = new(320f, 50f);

    private bool autoInterstitialCaching;
    /// <summary>
    /// True from a rewarded request until its loaded or failed callback. LoadRewarded refuses to
    /// run while it is set, so a path that ended a load without clearing it would stop all further
    /// rewarded loads.
    /// </summary>
    private bool whileVideoCaching;
    /// <summary>
    /// Number of failed-load retries already made since the last fill; LoadAdAfterFail multiplies
    /// it by RetryStepSeconds.
    /// </summary>
    private int videoFailCount;
    private int interstitialFailCoint;
    private string rewardedId = string.Empty;
    private string interstitialId = string.Empty;
    private string bannerId = string.Empty;
    /// <summary>
    /// Null until Initialize. It is kept so that OnDestroy unsubscribes from the same object that
    /// was subscribed to.
    /// </summary>
    private IMediationSdk? sdk;

    public override string MediationName => AdMediationName;

    /// <summary>
    /// False both before Initialize (sdk is null) and while the SDK is still starting. The sdk!
    /// uses in the public methods and loaders rely on this check having passed first.
    /// </summary>
    private bool SdkReady => sdk is { IsSdkInitialized: true };

    public override void Initialize(IReadOnlyList<string> ids, bool autoInterstitialCaching)
    {
        ArgumentNullException.ThrowIfNull(ids);
        Log("Initialize", "start");
        StartImpressionTracker();
        // The identifiers go by position: rewarded, interstitial, banner. A short list leaves the
        // rest as empty text, so a list of one configures only the rewarded unit.
        rewardedId = ids.Count > 0 ? ids[0] : string.Empty;
        interstitialId = ids.Count > 1 ? ids[1] : string.Empty;
        bannerId = ids.Count > 2 ? ids[2] : string.Empty;
        this.autoInterstitialCaching = autoInterstitialCaching;

        var mediation = NativePlatform.Current.Mediation;
        sdk = mediation;
        // Handlers are attached before InitializeSdk is called, so no callback raised during the
        // start is missed; sdk is already assigned because several handlers use it.
        RegisterCallbacks(mediation);
        if (consent)
        {
            SetSocialAdsDataProcessingOptions();
        }

        mediation.SdkInitialized += OnSdkInitializedEvent;
        // The three groups go in as banner, interstitial, rewarded, the reverse of the order in
        // ids; swapping two would compile without complaint, since all are string lists.
        mediation.LoadPluginsForAdUnits([bannerId], [interstitialId], [rewardedId]);
        mediation.InitializeSdk(MediationSdkConfigurator.GetConfiguration(rewardedId));
        Log("Initialize", "end");
    }

    /// <summary>
    /// More than a query: when nothing is ready and no load is in flight, it starts one. Polling it
    /// therefore keeps a load going, and may start one before a pending retry delay has run out.
    /// The placement plays no part in the answer.
    /// </summary>
    public override bool IsVideoAvailable(string placement)
    {
        if (!SdkReady)
        {
            return false;
        }

        if (sdk!.HasRewardedVideo(rewardedId))
        {
            return true;
        }

        if (!whileVideoCaching)
        {
            LoadRewarded();
        }

        return false;
    }

    public override void ShowVideo(string placement)
    {
        if (!SdkReady)
        {
            return;
        }

        // Remembered because the SDK's callbacks carry only the ad unit; OnRewardedVideoShownEvent
        // needs the placement for its display event. Null becomes empty text.
        lastRewardedPlacement = placement ?? string.Empty;
        if (!IsVideoAvailable(placement!))
        {
            // The failure is reported through a sequence, not within this call, and the flag tells
            // it whether remote configuration asks for an interstitial instead. The availability
            // check above has already requested a video if none was loading.
            StartSequence(WaitBeforeFailVideo(RemoteAsksForSubstitute()));
            return;
        }

        isVideoShowed = true;
        RaiseGetVideoRequest();
        // Cleared for each show, so a reward earned in an earlier video cannot count for this one.
        wasRewarded = false;
        // Counted before the SDK confirms the show; OnRewardedVideoFailedToPlayEvent takes the
        // count back if the video does not play.
        CountVideoShown();
        sdk!.ShowRewardedVideo(rewardedId, null);
    }

    /// <summary>
    /// Like IsVideoAvailable, a negative answer also starts a load unless one is in flight.
    /// </summary>
    public override bool IsInterstitialReady(string placement)
    {
        if (!SdkReady)
        {
            return false;
        }

        if (sdk!.IsInterstitialReady(interstitialId))
        {
            return true;
        }

        if (!whileCachingInterstitial)
        {
            LoadInterstitial();
        }

        return false;
    }

    public override void StartCachingInterstitial()
    {
        if (SdkReady && !sdk!.IsInterstitialReady(interstitialId) && !whileCachingInterstitial)
        {
            LoadInterstitial();
        }
    }

    /// <summary>
    /// Has an effect in three cases: an interstitial already on screen blocks a second one, a ready
    /// one is shown, and otherwise a load is started for a later call. The caller gets no result;
    /// the outcome arrives through events.
    /// </summary>
    public override void ShowAdWithLocation(string placement)
    {
        if (!SdkReady)
        {
            return;
        }

        if (isAdShow)
        {
            useInterstitialAsVideo = false;
            return;
        }

        if (sdk!.IsInterstitialReady(interstitialId))
        {
            lastInterstitialPlacement = placement ?? string.Empty;
            // Set before the SDK call because the dismissed and failed handlers use it to tell the
            // end of a show from trouble with a load.
            isAdShow = true;
            sdk.ShowInterstitialAd(interstitialId);
            return;
        }

        useInterstitialAsVideo = false;
        if (!whileCachingInterstitial)
        {
            LoadInterstitial();
            isAdShow = false;
        }
    }

    public override void ShowBanner()
    {
        if (!SdkReady)
        {
            // Kept as a wish and loaded once the SDK is up, so a banner asked for early is not lost.
            bannerShowed = true;
            return;
        }

        if (isBannerCaching)
        {
            return;
        }

        bannerShowed = true;
        if (!isBannerCached)
        {
            LoadBanner();
            return;
        }

        // A banner that is already loaded is only made visible again, without a new request.
        isBannerVisible = true;
        RaiseBannerShow();
        sdk!.ShowBanner(bannerId, true);
    }

    public override void HideBanner()
    {
        if (!SdkReady)
        {
            bannerShowed = false;
            return;
        }

        if (isBannerCaching)
        {
            // The banner is hidden as soon as it arrives.
            bannerShowed = false;
        }
        else if (isBannerCached)
        {
            HideLoadedBanner();
        }
    }

    /// <summary>
    /// The first arm must stay first: it answers Idle while sdk may still be null, which the later
    /// arms dereference. For full-screen formats Showing wins over Ready, and Ready over Loading.
    /// For a banner Loading comes first; a loaded banner that was hidden (cached but not visible)
    /// gives Ready.
    /// </summary>
    protected override AdFormatState StateOf(AdType format) => format switch
    {
        _ when !SdkReady => AdFormatState.Idle,
        AdType.rewarded => isVideoShowed ? AdFormatState.Showing : sdk!.HasRewardedVideo(rewardedId) ? AdFormatState.Ready : whileVideoCaching ? AdFormatState.Loading : AdFormatState.Idle,
        AdType.interstitial => isAdShow ? AdFormatState.Showing : sdk!.IsInterstitialReady(interstitialId) ? AdFormatState.Ready : whileCachingInterstitial ? AdFormatState.Loading : AdFormatState.Idle,
        _ => isBannerCaching ? AdFormatState.Loading : isBannerVisible ? AdFormatState.Showing : isBannerCached ? AdFormatState.Ready : AdFormatState.Idle,
    };

    private void RegisterCallbacks(IMediationSdk mediation)
    {
        mediation.ImpressionTracked += OnImpressionTrackedEvent;
        mediation.RewardedVideoShown += OnRewardedVideoShownEvent;
        mediation.RewardedVideoReceivedReward += OnRewardedVideoReceivedRewardEvent;
        mediation.RewardedVideoClosed += OnRewardedVideoClosedEvent;
        mediation.RewardedVideoExpired += OnRewardedVideoExpiredEvent;
        mediation.RewardedVideoLoaded += OnRewardedVideoLoadedEvent;
        mediation.RewardedVideoLoadFailed += OnRewardedVideoFailedEvent;
        mediation.RewardedVideoPlayFailed += OnRewardedVideoFailedToPlayEvent;
        mediation.InterstitialLoaded += OnInterstitialLoadedEvent;
        mediation.InterstitialDismissed += OnInterstitialDismissedEvent;
        mediation.InterstitialShown += OnInterstitialShownEvent;
        mediation.InterstitialClicked += OnInterstitialClickedEvent;
        mediation.InterstitialFailed += OnInterstitialFailedEvent;
        mediation.InterstitialExpired += OnInterstitialExpiredEvent;
        mediation.BannerLoaded += OnAdLoadedEvent;
        mediation.BannerFailed += OnAdFailedEvent;
        mediation.BannerClicked += OnAdClickedEvent;
    }

    protected override void OnDestroy()
    {
        // Without a preceding Initialize there is nothing to detach. The list mirrors
        // RegisterCallbacks plus SdkInitialized, so a handler added there needs its removal here,
        // or the SDK keeps calling a destroyed object.
        if (sdk is { } mediation)
        {
            mediation.SdkInitialized -= OnSdkInitializedEvent;
            mediation.ImpressionTracked -= OnImpressionTrackedEvent;
            mediation.RewardedVideoShown -= OnRewardedVideoShownEvent;
            mediation.RewardedVideoReceivedReward -= OnRewardedVideoReceivedRewardEvent;
            mediation.RewardedVideoClosed -= OnRewardedVideoClosedEvent;
            mediation.RewardedVideoExpired -= OnRewardedVideoExpiredEvent;
            mediation.RewardedVideoLoaded -= OnRewardedVideoLoadedEvent;
            mediation.RewardedVideoLoadFailed -= OnRewardedVideoFailedEvent;
            mediation.RewardedVideoPlayFailed -= OnRewardedVideoFailedToPlayEvent;
            mediation.InterstitialLoaded -= OnInterstitialLoadedEvent;
            mediation.InterstitialDismissed -= OnInterstitialDismissedEvent;
            mediation.InterstitialShown -= OnInterstitialShownEvent;
            mediation.InterstitialClicked -= OnInterstitialClickedEvent;
            mediation.InterstitialFailed -= OnInterstitialFailedEvent;
            mediation.InterstitialExpired -= OnInterstitialExpiredEvent;
            mediation.BannerLoaded -= OnAdLoadedEvent;
            mediation.BannerFailed -= OnAdFailedEvent;
            mediation.BannerClicked -= OnAdClickedEvent;
        }
    }

    /// <summary>The social network's ads SDK is not part of a desktop build, so its data-processing options cannot be set.</summary>
    internal static void SetSocialAdsDataProcessingOptions() =>
        EngineConsole.Info("Ads provider: the social network's ads SDK is not part of this build; its data-processing options are not set.");

    private void OnSdkInitializedEvent(string adUnitId)
    {
        Log("OnSdkInitializedEvent", "consent " + (consent ? "True" : "False"));
        // Consent is passed on before any ad is requested, so the first loads already run under
        // the player's choice.
        if (consent)
        {
            sdk!.GrantConsent();
        }
        else
        {
            sdk!.RevokeConsent();
        }

        if (autoInterstitialCaching)
        {
            StartSequence(LoadInterstitialAtEndOfFrame());
        }

        LoadRewarded();
        // Serves a ShowBanner that came before the SDK was up and left only bannerShowed set; a
        // HideBanner in the meantime clears it again.
        if (bannerShowed && !isBannerCached && !isBannerCaching)
        {
            LoadBanner();
        }
    }

    private IEnumerator LoadInterstitialAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        LoadInterstitial();
    }

    private void LoadRewarded()
    {
        if (!SdkReady || whileVideoCaching)
        {
            return;
        }

        // Set before the request, so that even a callback arriving during the call finds the flag
        // set and can clear it.
        whileVideoCaching = true;
        sdk!.RequestRewardedVideo(rewardedId, null, null, null, IMediationSdk.NoLocation, IMediationSdk.NoLocation, null);
    }

    private void LoadInterstitial()
    {
        if (!SdkReady || whileCachingInterstitial)
        {
            return;
        }

        // Raised only when a request really follows; calls turned away by the check above raise
        // nothing.
        RaiseGetInterstitialRequest();
        whileCachingInterstitial = true;
        sdk!.RequestInterstitialAd(interstitialId, string.Empty, string.Empty);
    }

    private void LoadBanner()
    {
        if (!SdkReady)
        {
            return;
        }

        // From here until OnAdLoadedEvent or OnAdFailedEvent the banner counts as loading. This
        // method does not test isBannerCaching itself; ShowBanner and OnSdkInitializedEvent do so
        // before calling it.
        isBannerCached = false;
        isBannerCaching = true;
        sdk!.RequestBanner(bannerId, BannerMaxSize, string.Empty, string.Empty);
    }

    /// <summary>Waits 2 s for every earlier failure in a row (none after the first), then asks again.</summary>
    private IEnumerator LoadAdAfterFail(bool isRewarded)
    {
        // Read before the wait and raised after it, so the first failure sees 0. Three failures in
        // a row give 2 * 0 = 0 s, 2 * 1 = 2 s and 2 * 2 = 4 s; no upper limit is applied.
        int failures = isRewarded ? videoFailCount : interstitialFailCoint;
        float delay = RetryStepSeconds * failures;
        RetryingUntil(isRewarded ? AdType.rewarded : AdType.interstitial, Time.RealtimeSinceStartup + delay);
        yield return new WaitForSecondsRealtime(delay);
        if (isRewarded)
        {
            videoFailCount++;
            // Does nothing if another caller, such as IsVideoAvailable, started a load during the
            // wait.
            LoadRewarded();
        }
        else
        {
            interstitialFailCoint++;
            LoadInterstitial();
        }
    }

    private void HideLoadedBanner()
    {
        // isBannerCached stays true, which is what lets the next ShowBanner reuse the loaded
        // banner.
        isBannerVisible = false;
        sdk!.ShowBanner(bannerId, false);
        StartSequence(BannerHiddenNextFrame());
    }

    private void OnImpressionTrackedEvent(string adUnitId, MediationImpressionData? data)
    {
        // The format worked out here is only for the log: any unit that is neither banner nor
        // rewarded is written as interstitial.
        Log("OnImpressionTrackedEvent", adUnitId == bannerId ? "banner" : adUnitId == rewardedId ? "rewarded" : "interstitial");
        if (data is null)
        {
            return;
        }

        impressionTracker?.TrackImpression(data.ToDictionary(), AdMediationName, data.PublisherRevenue);
        LogImpressionEvent(AdMediationName, data.NetworkName, data.AdUnitFormat, data.AdUnitName, data.Currency, data.PublisherRevenue);
    }

    private void OnRewardedVideoShownEvent(string adUnitId)
    {
        Log("OnRewardedVideoShownEvent", lastRewardedPlacement);
        RaiseVideoDisplay(lastRewardedPlacement, true);
    }

    private void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount)
    {
        Log("OnRewardedVideoReceivedRewardEvent", label);
        // Only noted here; the outcome is settled after the close, by the sequence that
        // OnRewardedVideoClosedEvent starts.
        wasRewarded = true;
    }

    private void OnRewardedVideoClosedEvent(string adUnitId)
    {
        Log("OnRewardedVideoClosedEvent", wasRewarded ? "rewarded" : "not rewarded");
        isVideoShowed = false;
        StartSequence(AfterVideoClosed());
    }

    private IEnumerator AfterVideoClosed()
    {
        yield return WaitForEndOfFrame.Instance;
        // The outcome runs as its own sequence, so the next video is requested without waiting for
        // it to finish.
        StartSequence(OutcomeAfterClose());
        LoadRewarded();
    }

    private void OnRewardedVideoExpiredEvent(string adUnitId)
    {
        Log("OnRewardedVideoExpiredEvent");
        LoadRewarded();
    }

    private void OnRewardedVideoLoadedEvent(string adUnitId)
    {
        Log("OnRewardedVideoLoadedEvent");
        videoFailCount = 0;
        whileVideoCaching = false;
        CountFill(AdType.rewarded);
        RaiseVideoCached(true);
    }

    private void OnRewardedVideoFailedEvent(string adUnitId, string error)
    {
        Log("OnRewardedVideoFailedEvent", error);
        whileVideoCaching = false;
        CountFailure(AdType.rewarded);
        RaiseVideoCached(false);
        StartSequence(LoadAdAfterFail(isRewarded: true));
    }

    private void OnRewardedVideoFailedToPlayEvent(string adUnitId, string error)
    {
        Log("OnRewardedVideoFailedToPlayEvent", error);
        isVideoShowed = false;
        StartSequence(WaitBeforeFailVideo(RemoteAsksForSubstitute()));
        UncountVideoShown();
    }

    private void OnInterstitialShownEvent(string adUnitId)
    {
        Log("OnInterstitialShownEvent", useInterstitialAsVideo ? lastRewardedPlacement + " (in place of a video)" : lastInterstitialPlacement);
        RaiseInterstitialShown();
    }

    private void OnInterstitialClickedEvent(string adUnitId)
    {
        Log("OnInterstitialClickedEvent");
        RaiseInterstitialClick();
    }

    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        Log("OnInterstitialDismissedEvent");
        // A dismissal with no show under way is treated as a failed load: the loading flag is
        // released and the failure event raised, with no retry scheduled.
        if (!isAdShow)
        {
            whileCachingInterstitial = false;
            RaiseInterstitialCached(false);
            return;
        }

        EndInterstitialShow(failed: false);

        LoadInterstitial();
    }

    private void OnInterstitialFailedEvent(string adUnitId, string error)
    {
        Log("OnInterstitialFailedEvent", error);
        CountFailure(AdType.interstitial);
        // A failure during a show ends that show and loads again at once. Outside a show it is a
        // load failure, which takes the growing delay of LoadAdAfterFail.
        if (isAdShow)
        {
            EndInterstitialShow(failed: true);

            LoadInterstitial();
            return;
        }

        whileCachingInterstitial = false;
        RaiseInterstitialCached(false);
        StartSequence(LoadAdAfterFail(isRewarded: false));
    }

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
        Log("OnInterstitialLoadedEvent");
        interstitialFailCoint = 0;
        whileCachingInterstitial = false;
        CountFill(AdType.interstitial);
        RaiseInterstitialCached(true);
    }

    private void OnInterstitialExpiredEvent(string adUnitId)
    {
        Log("OnInterstitialExpiredEvent");
        LoadInterstitial();
    }

    private void OnAdLoadedEvent(string adUnitId, float height)
    {
        Log("OnAdLoadedEvent", "banner");
        CountFill(AdType.banner);
        RaiseBannerShow();
        isBannerCaching = false;
        isBannerCached = true;
        isBannerVisible = true;
        // HideBanner was called while the load was running, so the banner is hidden on arrival.
        // The flags are set first because HideLoadedBanner must have the last word on
        // isBannerVisible.
        if (!bannerShowed)
        {
            HideLoadedBanner();
        }
        else
        {
            RaiseBannerShow();
        }
    }

    private void OnAdFailedEvent(string adUnitId, string error)
    {
        Log("OnAdFailedEvent", error);
        CountFailure(AdType.banner);
        sdk!.DestroyBanner(bannerId);
        isBannerCaching = false;
        isBannerVisible = false;
        isBannerCached = false;
        RaiseBannerIsNotShown();
        // A banner is retried at the end of the frame, with no growing delay and only while it is
        // still wanted; otherwise the next ShowBanner loads it.
        if (bannerShowed)
        {
            StartSequence(LoadBannerAtEndOfFrame());
        }
    }

    private IEnumerator LoadBannerAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        LoadBanner();
    }

    private void OnAdClickedEvent(string adUnitId)
    {
        Log("OnAdClickedEvent");
        RaiseClickOnBanner();
    }
}
