namespace BeadBench.Game.Ads;

/// <summary>
/// The calls and events of the ad SDK that the ad manager uses. The game talks to the real SDK
/// (<see cref="ZTSDKAdSdk"/>); tests script the outcomes a device would produce.
/// </summary>
internal interface IAdSdk
{
    event Action? InterstitialClickEvent;

    event Action? InterstitialCloseEvent;

    /// <summary>An interstitial failed to show, or nothing could be shown.</summary>
    event Action? InterstitialFailEvent;

    /// <summary>An interstitial (mediated or cross-promotion) is on screen.</summary>
    event Action? InterstitialDisplayEvent;

    /// <summary>A rewarded video (or the interstitial standing in for it) is on screen.</summary>
    event Action? VideoDisplayEvent;

    event Action? VideoSuccessEvent;

    event Action? VideoFailEvent;

    event Action? VideoCancelEvent;

    event Action? BannerDisplayEvent;

    /// <summary>The SDK's banner pacing exists and has been given its ads provider.</summary>
    bool HasBannerProvider { get; }

    void StartZTSDK();

    bool IsRewardedReady(string placement);

    void ShowRewarded(string placement);

    bool IsInterstitialReady(string placement);

    void ShowInterstitial(string placement);

    void ShowBanner();
}
