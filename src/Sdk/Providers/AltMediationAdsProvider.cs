/*
 * Turns requests for rewarded videos, interstitials and banners into calls on one mediation SDK,
 * and the SDK's callbacks into the provider events of the base class. A request sets flags and
 * calls the SDK; a callback handler later clears them, counts the fill or failure and raises the
 * outcome. The inherited flags link the two halves, so one left set blocks later loads or shows.
 * Initialize has to run first: until then the SDK field is null, readiness answers are false and a
 * requested video ends in the failure sequence. OnDestroy takes the subscriptions back.
 */
using System.Collections;
using System.Globalization;
using BeadBench.Engine;
using BeadBench.Platform.Ads;
using BeadBench.Platform.Native;
using BeadBench.Sdk.Analytics;
using BeadBench.Sdk.RemoteConfig;

namespace BeadBench.Sdk.Providers;

/// <summary>
/// The ads provider for every tag other than "MP" (the default), over the second mediation SDK,
/// which works with one application key and placement names and loads rewarded videos by itself.
/// Its behaviour follows <see cref="MediationAdsProvider"/>: the same flags, the same close and
/// failure sequences, the same stand-in interstitial for a failed video (switched by the remote
/// value, re-read after every successful fetch), the same stored counters and impression reports.
/// It sends the SDK a user segment at start, passes the engine's pause reports on, and does not
/// retry failed interstitial loads on a timer: the next readiness question asks again.
/// </summary>
public sealed class AltMediationAdsProvider : AdsProviderBehaviour
{
    /// <summary>
    /// Goes out with tracked impressions and banner clicks, while the next constant is the
    /// "ad_platform" of the analytics event; the two differ in case, so one cannot replace the
    /// other.
    /// </summary>
    public const string AdMediationName = "IronSource";
    public const string AnalyticsPlatformName = "ironSource";
    public const string DisableImpressionDataKey = "ZTSDK_DISABLE_SENDING_IMPRESSION_DATA_IS";
    public const string SegmentNameKey = "ironsource_segment_custom_property_name";
    public const string SegmentValueKey = "ironsource_segment_custom_property_value";

    private bool showInterstitialOnVideoFail;
    /// <summary>
    /// Null until Initialize, which makes it the sign that the provider has not started; the public
    /// calls test it before they touch the SDK.
    /// </summary>
    private IAltMediationSdk? sdk;
    private Action? readSwitch;
    private Action<bool>? pauseHandler;
    /// <summary>
    /// The last availability the SDK reported, kept so that a repeated "not available" can be told
    /// from a change.
    /// </summary>
    private bool rewardedAvailable;

    public override string MediationName => AdMediationName;

    /// <summary>The segment's "CancelPercent": 0 below one shown or one cancelled video, 100 when more were cancelled than shown, else cancelled / shown x 100.</summary>
    public static string CancelPercent(int shown, int canceled)
    {
        // The cast to double prevents an integer division, which would give 0 for every share
        // below one. 1 cancelled of 3 shown gives "33.33333", 2 of 8 gives "25", and 5 of 4 is
        // capped at "100". The shown count can fall again when a video fails to play, so it may be
        // smaller than the cancelled one.
        float percent = shown < 1 || canceled < 1 ? 0f : canceled > shown ? 100f : (float)(canceled / (double)shown * 100.0);
        return percent.ToString("G7", CultureInfo.InvariantCulture);
    }

    public override void Initialize(IReadOnlyList<string> ids, bool autoInterstitialCaching)
    {
        ArgumentNullException.ThrowIfNull(ids);
        Log("Initialize", "start");
        StartImpressionTracker();
        var mediation = NativePlatform.Current.AltMediation;
        // Set before ChangeConsent below, which reaches the SDK through this field and would
        // otherwise skip it silently.
        sdk = mediation;
        SetSegment(mediation);
        mediation.SetClientSideCallbacks(true);
        // The handlers are attached before Init, so an event the SDK raises during its start is
        // not lost; the impression tracker already exists by then.
        RegisterCallbacks(mediation);
        isBannerVisible = false;
        bannerShowed = false;
        isBannerCaching = false;
        // Hands over the consent that SetConsent stored before the start, when there was no SDK to
        // tell.
        ChangeConsent(consent);
        // One application key is used, the first id; further ids are ignored and an empty list
        // passes an empty string.
        mediation.Init(ids.Count > 0 ? ids[0] : string.Empty);
        // Read once now, because the event below reports later fetches and the switch would stay
        // false until the next one.
        ReadSwitch();
        readSwitch = ReadSwitch;
        RemoteConfigProvider.RemoteConfigFetchedSuccessfulEvent += readSwitch;
        // Kept in a field so that OnDestroy can tell whether the subscription was made and remove
        // the same delegate.
        pauseHandler = mediation.OnApplicationPause;
        Application.PauseChanged += pauseHandler;
        if (autoInterstitialCaching)
        {
            StartSequence(LoadInterstitialAtEndOfFrame());
        }

        Log("Initialize", "end");
    }

    /// <summary>With consent the social network's ads SDK is told first; the SDK then gets the consent and "do_not_sell".</summary>
    public void ChangeConsent(bool changeConsent)
    {
        if (changeConsent)
        {
            MediationAdsProvider.SetSocialAdsDataProcessingOptions();
        }

        consent = changeConsent;
        // Before Initialize both calls are skipped and just the stored flag changes. "do_not_sell"
        // is the reverse of the consent: consent true sends "false".
        sdk?.SetConsent(consent);
        sdk?.SetMetaData("do_not_sell", consent ? "false" : "true");
    }

    public override bool IsVideoAvailable(string placement)
    {
        if (showInterstitialOnVideoFail && IsInterstitialReady(placement + SubstituteSuffix))
        {
            return true;
        }

        return sdk is { } mediation && mediation.IsRewardedVideoAvailable() && !mediation.IsRewardedVideoPlacementCapped(placement);
    }

    public override void ShowVideo(string placement)
    {
        Log("ShowVideo", placement);
        // Stored before anything else, since the opened, outcome and failure steps take the
        // placement from this field.
        lastRewardedPlacement = placement ?? string.Empty;
        if (sdk is not null && IsVideoAvailable(lastRewardedPlacement))
        {
            isVideoShowed = true;
            RaiseGetVideoRequest();
            wasRewarded = false;
            CountVideoShown();
            sdk.ShowRewardedVideo(lastRewardedPlacement);
            Log("ShowVideo", "asked the SDK to show the video");
            return;
        }

        Log("ShowVideo", "no video to show");
        StartSequence(WaitBeforeFailVideo(showInterstitialOnVideoFail));
    }

    /// <summary>
    /// More than a question: when no interstitial is loaded it starts a load, which is how a failed
    /// load gets its next attempt. A loaded interstitial whose placement is capped answers false
    /// without a new load.
    /// </summary>
    public override bool IsInterstitialReady(string placement)
    {
        if (sdk is not { } mediation)
        {
            return false;
        }

        if (!mediation.IsInterstitialPlacementCapped(placement) && mediation.IsInterstitialReady())
        {
            return true;
        }

        if (!mediation.IsInterstitialReady())
        {
            LoadInterstitial();
        }

        return false;
    }

    public override void StartCachingInterstitial()
    {
        if (sdk is { } mediation && !mediation.IsInterstitialReady())
        {
            LoadInterstitial();
        }
    }

    public override void ShowAdWithLocation(string placement)
    {
        // A request during a running show is turned away without an SDK call or an event.
        if (isAdShow)
        {
            useInterstitialAsVideo = false;
            return;
        }

        if (sdk is { } mediation && !mediation.IsInterstitialPlacementCapped(placement) && mediation.IsInterstitialReady())
        {
            lastInterstitialPlacement = placement ?? string.Empty;
            // Set before the SDK call, because the closed and show-failed handlers ignore
            // callbacks that arrive while it is false.
            isAdShow = true;
            mediation.ShowInterstitial(lastInterstitialPlacement);
            return;
        }

        // WaitBeforeFailVideo sets this mark before it calls here. If no show starts it must be
        // dropped, or the next ordinary interstitial would report its events as a video's.
        useInterstitialAsVideo = false;
    }

    public override void ShowBanner()
    {
        if (sdk is null || isBannerCaching)
        {
            return;
        }

        // Records the wish for a banner; the load handlers read it to decide whether to keep a
        // loaded banner or to try again after a failure.
        bannerShowed = true;
        if (!isBannerCached)
        {
            LoadBanner();
            return;
        }

        isBannerVisible = true;
        RaiseBannerShow();
        sdk.DisplayBanner();
    }

    public override void HideBanner()
    {
        if (sdk is null)
        {
            return;
        }

        if (isBannerCaching)
        {
            // A load under way is not cancelled: the wish is withdrawn and BannerAdLoadedEvent
            // hides the banner when it arrives.
            bannerShowed = false;
        }
        else if (isBannerCached)
        {
            HideLoadedBanner();
        }
    }

    /// <summary>
    /// Asks the SDK directly instead of IsInterstitialReady, so reading the status starts no load.
    /// The order of the tests matters: a running show wins over a loaded ad. Rewarded videos have
    /// no idle state once the SDK is initialised, because it loads them itself.
    /// </summary>
    protected override AdFormatState StateOf(AdType format) => format switch
    {
        _ when sdk is not { IsInitialized: true } => AdFormatState.Idle,
        AdType.rewarded => isVideoShowed ? AdFormatState.Showing : sdk.IsRewardedVideoAvailable() ? AdFormatState.Ready : AdFormatState.Loading,
        AdType.interstitial => isAdShow ? AdFormatState.Showing : sdk.IsInterstitialReady() ? AdFormatState.Ready : whileCachingInterstitial ? AdFormatState.Loading : AdFormatState.Idle,
        _ => isBannerCaching ? AdFormatState.Loading : isBannerVisible ? AdFormatState.Showing : isBannerCached ? AdFormatState.Ready : AdFormatState.Idle,
    };

    protected override void OnDestroy()
    {
        // The fetch and pause events are static and would keep this component reachable, and
        // called, after its destruction. The null checks cover a component destroyed before
        // Initialize ran.
        if (readSwitch is not null)
        {
            RemoteConfigProvider.RemoteConfigFetchedSuccessfulEvent -= readSwitch;
        }

        if (pauseHandler is not null)
        {
            Application.PauseChanged -= pauseHandler;
        }

        if (sdk is { } mediation)
        {
            UnregisterCallbacks(mediation);
        }
    }

    private void ReadSwitch() => showInterstitialOnVideoFail = RemoteAsksForSubstitute();

    /// <summary>The user segment: the remote custom property, the cancel percentage, memory, SDK version, ad source and whether the social app is installed.</summary>
    private static void SetSegment(IAltMediationSdk mediation)
    {
        var parameters = new List<KeyValuePair<string, string>>();
        var name = RemoteConfigProvider.GetValueForKey(SegmentNameKey);
        var value = RemoteConfigProvider.GetValueForKey(SegmentValueKey);
        // The custom pair is sent when both name and value are set; half a pair is left out. The
        // segment is built once, at Initialize, so values fetched later do not reach it.
        if (name.Length > 0 && value.Length > 0)
        {
            parameters.Add(new(name, value));
        }

        parameters.Add(new("CancelPercent", CancelPercent(StoredSettings.GetInt(ShowedVideoKey, 0), StoredSettings.GetInt(CanceledVideoKey, 0))));
        // Whole mebibytes of the memory the garbage collector sees as available, which a container
        // limit can lower: 8,589,934,592 bytes give "8192".
        long memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        parameters.Add(new("RAMMemory", memory.ToString(CultureInfo.InvariantCulture)));
        // A version such as "1.2.3" is sent as "1dot2dot3".
        parameters.Add(new("ZTSDKVersion", ZTSDKVersion.Version.Replace(".", "dot", StringComparison.Ordinal)));
        if (StoredSettings.HasKey(AttributionProvider.AdSourceKey))
        {
            var source = StoredSettings.GetString(AttributionProvider.AdSourceKey, string.Empty);
            // Hyphens, underscores and spaces are removed: "my-ad_source 1" becomes "myadsource1".
            // Without a stored source the parameter is left out.
            parameters.Add(new("AdSource", source.Replace("-", string.Empty, StringComparison.Ordinal).Replace("_", string.Empty, StringComparison.Ordinal).Replace(" ", string.Empty, StringComparison.Ordinal)));
        }

        bool fbInstalled = WhitelistMechanism.Instance?.IsFbInstalled() ?? false;
        parameters.Add(new("FbInstalled", fbInstalled ? "TRUE" : "FALSE"));
        mediation.SetSegment(new AltMediationSegment(null, parameters));
    }

    private IEnumerator LoadInterstitialAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        LoadInterstitial();
    }

    private void LoadInterstitial()
    {
        // One load at a time: the flag stays set until the ready or load-failed callback, so
        // callers may ask as often as they like.
        if (whileCachingInterstitial || sdk is null)
        {
            return;
        }

        Log("LoadInterstitial");
        RaiseGetInterstitialRequest();
        // Set before the SDK call; set after it, a callback raised inside the call would be
        // overwritten and block further loads.
        whileCachingInterstitial = true;
        sdk.LoadInterstitial();
    }

    private void LoadBanner()
    {
        isBannerCached = false;
        isBannerCaching = true;
        sdk!.LoadBanner(TestBannerSize.Adaptive);
    }

    private void HideLoadedBanner()
    {
        isBannerVisible = false;
        sdk!.HideBanner();
        StartSequence(BannerHiddenNextFrame());
    }

    /// <summary>
    /// Each handler added here needs its counterpart in UnregisterCallbacks, or the SDK goes on
    /// calling a destroyed component.
    /// </summary>
    private void RegisterCallbacks(IAltMediationSdk mediation)
    {
        mediation.ImpressionDataReady += ImpressionDataReadyEvent;
        mediation.SegmentReceived += SegmentReceivedEvent;
        mediation.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
        mediation.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        mediation.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        mediation.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        mediation.RewardedVideoStarted += RewardedVideoAdStartedEvent;
        mediation.RewardedVideoEnded += RewardedVideoAdEndedEvent;
        mediation.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
        mediation.InterstitialReady += InterstitialAdReadyEvent;
        mediation.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
        mediation.InterstitialOpened += InterstitialAdOpenedEvent;
        mediation.InterstitialClicked += InterstitialAdClickedEvent;
        mediation.InterstitialClosed += InterstitialAdClosedEvent;
        mediation.InterstitialShowFailed += InterstitialAdShowFailedEvent;
        mediation.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
        mediation.BannerLoaded += BannerAdLoadedEvent;
        mediation.BannerLoadFailed += BannerAdLoadFailedEvent;
        mediation.BannerClicked += BannerAdClickedEvent;
    }

    private void UnregisterCallbacks(IAltMediationSdk mediation)
    {
        mediation.ImpressionDataReady -= ImpressionDataReadyEvent;
        mediation.SegmentReceived -= SegmentReceivedEvent;
        mediation.RewardedVideoOpened -= RewardedVideoAdOpenedEvent;
        mediation.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        mediation.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
        mediation.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        mediation.RewardedVideoStarted -= RewardedVideoAdStartedEvent;
        mediation.RewardedVideoEnded -= RewardedVideoAdEndedEvent;
        mediation.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
        mediation.InterstitialReady -= InterstitialAdReadyEvent;
        mediation.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        mediation.InterstitialOpened -= InterstitialAdOpenedEvent;
        mediation.InterstitialClicked -= InterstitialAdClickedEvent;
        mediation.InterstitialClosed -= InterstitialAdClosedEvent;
        mediation.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        mediation.InterstitialShowSucceeded -= InterstitialAdShowSucceededEvent;
        mediation.BannerLoaded -= BannerAdLoadedEvent;
        mediation.BannerLoadFailed -= BannerAdLoadFailedEvent;
        mediation.BannerClicked -= BannerAdClickedEvent;
    }

    private void ImpressionDataReadyEvent(AltMediationImpressionData data)
    {
        Log("ImpressionDataReadyEvent", data.AdUnit);
        // The switch holds back just the impression tracker, and just for exactly "TRUE"; the
        // analytics event below is logged either way, with a missing revenue as 0.
        if (ZTSDK.GetParameter(DisableImpressionDataKey) != "TRUE")
        {
            impressionTracker?.TrackImpression(data.AllData, AdMediationName, data.Revenue);
        }

        LogImpressionEvent(AnalyticsPlatformName, data.AdNetwork, data.AdUnit, data.InstanceName, "USD", data.Revenue);
    }

    private void SegmentReceivedEvent(string segment) => Log("SegmentReceivedEvent", segment);

    private void RewardedVideoAdOpenedEvent()
    {
        Log("RewardedVideoAdOpenedEvent", lastRewardedPlacement);
        RaiseVideoDisplay(lastRewardedPlacement, true);
    }

    private void RewardedVideoAdRewardedEvent(AltMediationPlacement placement)
    {
        Log("RewardedVideoAdRewardedEvent", placement.PlacementName);
        wasRewarded = true;
    }

    private void RewardedVideoAdClosedEvent()
    {
        Log("RewardedVideoAdClosedEvent", wasRewarded ? "rewarded" : "not rewarded");
        // The show ends at once, but the outcome is decided after the wait in OutcomeAfterClose,
        // so a reward callback that comes shortly after the close still counts.
        isVideoShowed = false;
        StartSequence(OutcomeAfterClose());
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        Log("RewardedVideoAvailabilityChangedEvent", available ? "available" : "not available");
        if (available)
        {
            CountFill(AdType.rewarded);
        }
        else if (rewardedAvailable || !isVideoShowed)
        {
            CountFailure(AdType.rewarded);
        }

        rewardedAvailable = available;
        RaiseVideoCached(available);
    }

    private void RewardedVideoAdStartedEvent() => Log("RewardedVideoAdStartedEvent");

    private void RewardedVideoAdEndedEvent() => Log("RewardedVideoAdEndedEvent");

    private void RewardedVideoAdShowFailedEvent(AltMediationError error)
    {
        Log("RewardedVideoAdShowFailedEvent", error.ToString());
        isVideoShowed = false;
        StartSequence(WaitBeforeFailVideo(showInterstitialOnVideoFail));
        // Takes back the count made in ShowVideo, so a failed show leaves the stored number
        // unchanged: 5 goes to 6 and back to 5.
        UncountVideoShown();
    }

    private void InterstitialAdReadyEvent()
    {
        Log("InterstitialAdReadyEvent");
        whileCachingInterstitial = false;
        CountFill(AdType.interstitial);
        RaiseInterstitialCached(true);
    }

    private void InterstitialAdLoadFailedEvent(AltMediationError error)
    {
        Log("InterstitialAdLoadFailedEvent", error.ToString());
        whileCachingInterstitial = false;
        CountFailure(AdType.interstitial);
        RaiseInterstitialCached(false);
    }

    private void InterstitialAdOpenedEvent()
    {
        Log("InterstitialAdOpenedEvent", useInterstitialAsVideo ? lastRewardedPlacement + " (in place of a video)" : lastInterstitialPlacement);
        RaiseInterstitialShown();
    }

    private void InterstitialAdClickedEvent()
    {
        Log("InterstitialAdClickedEvent");
        RaiseInterstitialClick();
    }

    private void InterstitialAdClosedEvent()
    {
        Log("InterstitialAdClosedEvent");
        // Ends a show once: EndInterstitialShow clears the flag, so a second close, or a close
        // after a failure, raises no further outcome.
        if (!isAdShow)
        {
            return;
        }

        EndInterstitialShow(failed: false);

        // Comes after the outcome; if a handler of that event has already started a load, the
        // guard in LoadInterstitial makes this call do nothing.
        LoadInterstitial();
    }

    private void InterstitialAdShowFailedEvent(AltMediationError error)
    {
        Log("InterstitialAdShowFailedEvent", error.ToString());
        if (!isAdShow)
        {
            return;
        }

        CountFailure(AdType.interstitial);
        EndInterstitialShow(failed: true);

        LoadInterstitial();
    }

    private void InterstitialAdShowSucceededEvent() => Log("InterstitialAdShowSucceededEvent");

    private void BannerAdLoadedEvent()
    {
        Log("BannerAdLoadedEvent");
        CountFill(AdType.banner);
        RaiseBannerShow();
        isBannerCaching = false;
        isBannerCached = true;
        isBannerVisible = true;
        // The SDK's banner counts as visible once loaded, so one whose wish was withdrawn during
        // the load has to be hidden explicitly.
        if (!bannerShowed)
        {
            HideLoadedBanner();
        }
        else
        {
            RaiseBannerShow();
        }
    }

    private void BannerAdLoadFailedEvent(AltMediationError error)
    {
        Log("BannerAdLoadFailedEvent", error.ToString());
        CountFailure(AdType.banner);
        // The failed banner is destroyed and its flags are cleared before the event, so listeners
        // see a provider without a banner.
        sdk!.DestroyBanner();
        isBannerCaching = false;
        isBannerVisible = false;
        isBannerCached = false;
        RaiseBannerIsNotShown();
        if (bannerShowed)
        {
            StartSequence(LoadBannerAtEndOfFrame());
        }
    }

    private IEnumerator LoadBannerAtEndOfFrame()
    {
        // Waiting for the end of the frame keeps the new load out of the SDK's failure callback,
        // so repeated failures cannot nest calls.
        yield return WaitForEndOfFrame.Instance;
        LoadBanner();
    }

    private void BannerAdClickedEvent()
    {
        Log("BannerAdClickedEvent");
        RaiseClickOnBanner();
    }
}
