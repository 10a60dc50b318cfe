using System.Collections;
using BeadBench.Engine;
using BeadBench.Sdk.Analytics;
using BeadBench.Sdk.Impressions;
using BeadBench.Sdk.RemoteConfig;

namespace BeadBench.Sdk.Providers;

/// <summary>
/// What both mediation providers share: the nineteen provider events, the state flags both keep,
/// the close and failure sequences of a rewarded video, the interstitial that stands in for a
/// failed video when the remote configuration asks for it, the stored video counters, the banner
/// wishes and the "ad_impression" analytics event. Each provider drives its own SDK through the
/// abstract members. A component on its own child object of the SDK object; main thread only.
/// </summary>
public abstract class AdsProviderBehaviour : Behaviour, IAdsProvider, IAdsProviderDiagnostics
{
    /// <summary>Stored integer: rewarded videos started, less those that failed to play.</summary>
    public const string ShowedVideoKey = "ztsdk_showed_video";

    /// <summary>Stored integer: rewarded videos closed without a reward.</summary>
    public const string CanceledVideoKey = "ztsdk_canceled_video";

    /// <summary>Remote switch: "TRUE" shows an interstitial in place of a rewarded video that cannot play.</summary>
    public const string InterstitialWhenVideoFailKey = "ZTSDK_SHOW_INTERSTITIAL_WHEN_VIDEO_FAIL";

    public const string SubstituteSuffix = "_interstitial";

    /// <summary>Real seconds between a rewarded video's close and its outcome.</summary>
    public const float CloseOutcomeSeconds = 1f;

    protected bool wasRewarded;
    protected bool isVideoShowed;
    protected bool isBannerVisible;
    protected bool isBannerCached;
    protected bool bannerShowed;
    protected bool isBannerCaching;
    protected bool consent;
    protected bool isAdShow;
    protected bool whileCachingInterstitial;
    protected bool useInterstitialAsVideo;
    protected string lastInterstitialPlacement = string.Empty;
    protected string lastRewardedPlacement = string.Empty;
    protected AdImpressionTracker? impressionTracker;

    private readonly int[] fills = new int[3];
    private readonly int[] failures = new int[3];
    private readonly float[] retryAt = [-1f, -1f, -1f];
    private readonly WaitForSecondsRealtime closeOutcomeWait = new(CloseOutcomeSeconds);

    public event Action? AdFailEvent;

    public event Action? EndOfAdEvent;

    public event Action? InterstitialCachedSuccessfulEvent;

    public event Action? InterstitialCachedFailEvent;

    public event Action<string>? InterstitialDisplayEvent;

    public event Action? InterstitialClickedEvent;

    public event Action? GetInterstitialRequestEvent;

    public event Action? VideoCachedSuccessfulEvent;

    public event Action? VideoCachedFailEvent;

    public event Action<string, bool>? VideoDisplayEvent;

    public event Action<bool>? VideoSuccessEvent;

    public event Action<string, bool>? VideoFailEvent;

    public event Action<bool>? VideoCaneceledEvent;

    public event Action<bool>? VideoClickEvent;

    public event Action? GetVideoRequestEvent;

    public event Action? BannerShowEvent;

    public event Action? BannerHideEvent;

    public event Action? BannerIsNotShownEvent;

    public event Action<string>? ClickOnBannerEvent;

    /// <summary>The mediation name given with impressions and banner clicks.</summary>
    public abstract string MediationName { get; }

    /// <summary>An interstitial show is in progress.</summary>
    public bool IsAdShowed => isAdShow;

    /// <summary>The placement of the interstitial shown last (for a stand-in, the video's placement + "_interstitial").</summary>
    public string LastInterstitialPlacement => lastInterstitialPlacement;

    public abstract void Initialize(IReadOnlyList<string> ids, bool autoInterstitialCaching);

    public virtual void SetConsent(bool hasConsent) => consent = hasConsent;

    public abstract void StartCachingInterstitial();

    public abstract bool IsInterstitialReady(string placement);

    public abstract void ShowAdWithLocation(string placement);

    public abstract bool IsVideoAvailable(string placement);

    public bool IsVideoShowed() => isVideoShowed;

    public abstract void ShowVideo(string placement);

    public abstract void ShowBanner();

    public abstract void HideBanner();

    public AdFormatStatus Status(AdType format)
    {
        int i = (int)format;
        float retry = retryAt[i] < 0f ? 0f : MathF.Max(0f, retryAt[i] - Time.RealtimeSinceStartup);
        return new AdFormatStatus(retry > 0f ? AdFormatState.Retrying : StateOf(format), retry, fills[i], failures[i]);
    }

    /// <summary>Where the format stands apart from a waiting retry.</summary>
    protected abstract AdFormatState StateOf(AdType format);

    /// <summary>The impression reporting on its own child object "AdImpressionTracker", initialised once.</summary>
    protected void StartImpressionTracker()
    {
        var child = new GameObject(AdImpressionTracker.ObjectName);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        impressionTracker = child.AddComponent<AdImpressionTracker>();
        if (EngineRandom.IsSeeded)
        {
            // A seeded run stamps its impressions by the engine's clock, so it stores the same bytes each time.
            impressionTracker.Clock = new EngineClock(EngineClock.SeededStart);
        }

        impressionTracker.Initialize();
    }

    protected void Log(string callback, string? detail = null) =>
        EngineConsole.Info($"{GetType().Name}: {callback}" + (string.IsNullOrEmpty(detail) ? string.Empty : " " + detail));

    protected void CountFill(AdType format) => fills[(int)format]++;

    protected void CountFailure(AdType format) => failures[(int)format]++;

    protected void RetryingUntil(AdType format, float realtime) => retryAt[(int)format] = realtime;

    protected void RaiseAdFail() => AdFailEvent?.Invoke();

    protected void RaiseEndOfAd() => EndOfAdEvent?.Invoke();

    protected void RaiseInterstitialCached(bool success)
    {
        if (success)
        {
            InterstitialCachedSuccessfulEvent?.Invoke();
        }
        else
        {
            InterstitialCachedFailEvent?.Invoke();
        }
    }

    protected void RaiseInterstitialDisplay(string placement) => InterstitialDisplayEvent?.Invoke(placement);

    protected void RaiseInterstitialClicked() => InterstitialClickedEvent?.Invoke();

    protected void RaiseGetInterstitialRequest() => GetInterstitialRequestEvent?.Invoke();

    protected void RaiseVideoCached(bool success)
    {
        if (success)
        {
            VideoCachedSuccessfulEvent?.Invoke();
        }
        else
        {
            VideoCachedFailEvent?.Invoke();
        }
    }

    protected void RaiseVideoDisplay(string placement, bool realVideo) => VideoDisplayEvent?.Invoke(placement, realVideo);

    protected void RaiseVideoSuccess(bool realVideo) => VideoSuccessEvent?.Invoke(realVideo);

    protected void RaiseVideoFail(string placement, bool realVideo) => VideoFailEvent?.Invoke(placement, realVideo);

    protected void RaiseVideoCanceled(bool realVideo) => VideoCaneceledEvent?.Invoke(realVideo);

    protected void RaiseVideoClick(bool realVideo) => VideoClickEvent?.Invoke(realVideo);

    protected void RaiseGetVideoRequest() => GetVideoRequestEvent?.Invoke();

    protected void RaiseBannerShow() => BannerShowEvent?.Invoke();

    protected void RaiseBannerIsNotShown() => BannerIsNotShownEvent?.Invoke();

    protected void RaiseClickOnBanner() => ClickOnBannerEvent?.Invoke(MediationName);

    /// <summary>Counts a rewarded video as started: the stored "ztsdk_showed_video" goes up.</summary>
    protected static void CountVideoShown() => StoredSettings.SetInt(ShowedVideoKey, StoredSettings.GetInt(ShowedVideoKey, 0) + 1);

    /// <summary>A video that failed to play is taken back off the stored count.</summary>
    protected static void UncountVideoShown() => StoredSettings.SetInt(ShowedVideoKey, StoredSettings.GetInt(ShowedVideoKey, 0) - 1);

    /// <summary>The remote switch for the stand-in interstitial (remote configuration only, exactly "TRUE").</summary>
    protected static bool RemoteAsksForSubstitute() => RemoteConfigProvider.GetValueForKey(InterstitialWhenVideoFailKey) == "TRUE";

    /// <summary>
    /// After a rewarded video closed: one second of real time, then the reward if it was earned,
    /// else the cancellation (counted in the stored "ztsdk_canceled_video").
    /// </summary>
    protected IEnumerator OutcomeAfterClose()
    {
        yield return closeOutcomeWait;
        if (wasRewarded)
        {
            Log("VideoSuccessEvent", lastRewardedPlacement);
            RaiseVideoSuccess(true);
        }
        else
        {
            StoredSettings.SetInt(CanceledVideoKey, StoredSettings.GetInt(CanceledVideoKey, 0) + 1);
            Log("VideoCaneceledEvent", lastRewardedPlacement);
            RaiseVideoCanceled(true);
        }
    }

    /// <summary>
    /// A rewarded video could not be shown or stopped: at the end of the frame the stand-in
    /// interstitial is shown when the remote configuration asks for it and one is ready, else the
    /// failure is reported.
    /// </summary>
    protected IEnumerator WaitBeforeFailVideo(bool substituteAllowed)
    {
        yield return WaitForEndOfFrame.Instance;
        string substitute = lastRewardedPlacement + SubstituteSuffix;
        if (substituteAllowed && IsInterstitialReady(substitute))
        {
            Log("showing an interstitial in place of the rewarded video", substitute);
            useInterstitialAsVideo = true;
            ShowAdWithLocation(substitute);
        }
        else
        {
            CountFailure(AdType.rewarded);
            Log("VideoFailEvent", lastRewardedPlacement);
            RaiseVideoFail(lastRewardedPlacement, true);
        }
    }

    /// <summary>The interstitial on screen has appeared: as the video it stands in for, or as itself.</summary>
    protected void RaiseInterstitialShown()
    {
        if (useInterstitialAsVideo)
        {
            RaiseVideoDisplay(lastRewardedPlacement, false);
        }
        else
        {
            RaiseInterstitialDisplay(lastInterstitialPlacement);
        }
    }

    /// <summary>The interstitial on screen was clicked: as the video it stands in for, or as itself.</summary>
    protected void RaiseInterstitialClick()
    {
        if (useInterstitialAsVideo)
        {
            RaiseVideoClick(false);
        }
        else
        {
            RaiseInterstitialClicked();
        }
    }

    /// <summary>
    /// The interstitial on screen has closed or failed: the video it stood in for gets its outcome
    /// (a close grants the reward), or the interstitial its own. The caller loads the next one.
    /// </summary>
    protected void EndInterstitialShow(bool failed)
    {
        isAdShow = false;
        if (useInterstitialAsVideo)
        {
            useInterstitialAsVideo = false;
            if (failed)
            {
                RaiseVideoFail(lastRewardedPlacement + SubstituteSuffix, false);
            }
            else
            {
                RaiseVideoSuccess(false);
            }
        }
        else if (failed)
        {
            RaiseAdFail();
        }
        else
        {
            RaiseEndOfAd();
        }
    }

    /// <summary>The banner's "hidden" event, one frame after the hide.</summary>
    protected IEnumerator BannerHiddenNextFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        BannerHideEvent?.Invoke();
    }

    /// <summary>Logs "ad_impression" through the native analytics binding.</summary>
    protected static void LogImpressionEvent(string platform, string source, string format, string unitName, string currency, double? revenue) =>
        NativeAnalyticsBinding.LogEvent("ad_impression", new Dictionary<string, object?>
        {
            ["ad_platform"] = platform,
            ["ad_source"] = source,
            ["ad_format"] = format,
            ["ad_unit_name"] = unitName,
            ["currency"] = currency,
            ["value"] = revenue ?? 0d,
        });
}
