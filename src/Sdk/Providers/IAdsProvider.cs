namespace BeadBench.Sdk.Providers;

/// <summary>
/// An ads provider: the one view of a mediation SDK that the SDK's start-up, interstitial pacing
/// and banner pacing have. The provider raises its events on the main thread.
/// </summary>
public interface IAdsProvider
{
    /// <summary>A shown interstitial failed.</summary>
    event Action? AdFailEvent;

    /// <summary>A shown interstitial was closed.</summary>
    event Action? EndOfAdEvent;

    event Action? InterstitialCachedSuccessfulEvent;

    event Action? InterstitialCachedFailEvent;

    /// <summary>An interstitial is on screen at the placement.</summary>
    event Action<string>? InterstitialDisplayEvent;

    event Action? InterstitialClickedEvent;

    /// <summary>An interstitial load is being requested.</summary>
    event Action? GetInterstitialRequestEvent;

    event Action? VideoCachedSuccessfulEvent;

    event Action? VideoCachedFailEvent;

    /// <summary>A rewarded video (true) or the interstitial standing in for it (false) is on screen at the placement.</summary>
    event Action<string, bool>? VideoDisplayEvent;

    /// <summary>The reward was earned (true), or the stand-in interstitial was closed (false).</summary>
    event Action<bool>? VideoSuccessEvent;

    /// <summary>The rewarded video (true) or its stand-in (false) could not be shown at the placement.</summary>
    event Action<string, bool>? VideoFailEvent;

    /// <summary>The rewarded video was closed without a reward.</summary>
    event Action<bool>? VideoCaneceledEvent;

    /// <summary>The stand-in interstitial was clicked.</summary>
    event Action<bool>? VideoClickEvent;

    /// <summary>A rewarded video is about to be shown.</summary>
    event Action? GetVideoRequestEvent;

    /// <summary>The banner was loaded or made visible.</summary>
    event Action? BannerShowEvent;

    /// <summary>The banner was hidden (one frame after the hide).</summary>
    event Action? BannerHideEvent;

    /// <summary>A banner load failed.</summary>
    event Action? BannerIsNotShownEvent;

    /// <summary>The banner was clicked; the argument names the provider.</summary>
    event Action<string>? ClickOnBannerEvent;

    /// <summary>Starts the SDK with the ad-unit identifiers (or application key) the start-up chose.</summary>
    void Initialize(IReadOnlyList<string> ids, bool autoInterstitialCaching);

    /// <summary>Advertising consent; set before <see cref="Initialize"/>.</summary>
    void SetConsent(bool hasConsent);

    void StartCachingInterstitial();

    bool IsInterstitialReady(string placement);

    void ShowAdWithLocation(string placement);

    bool IsVideoAvailable(string placement);

    bool IsVideoShowed();

    void ShowVideo(string placement);

    void ShowBanner();

    void HideBanner();
}
