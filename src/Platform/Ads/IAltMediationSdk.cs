namespace BeadBench.Platform.Ads;

/// <summary>
/// The second ad-mediation SDK: started with one application key, it works with placement names,
/// loads rewarded videos by itself and tells their availability, caps placements, and calls back on
/// the main thread. A load asked for while it is starting waits for the start; a show before it
/// has initialised fails through its callback.
/// </summary>
public interface IAltMediationSdk
{
    event Action<AltMediationImpressionData>? ImpressionDataReady;

    event Action<string>? SegmentReceived;

    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? RewardedVideoOpened;

    event Action? RewardedVideoClosed;

    event Action? RewardedVideoStarted;

    event Action? RewardedVideoEnded;

    event Action<AltMediationPlacement>? RewardedVideoRewarded;

    event Action<AltMediationError>? RewardedVideoShowFailed;

    event Action? InterstitialReady;

    event Action<AltMediationError>? InterstitialLoadFailed;

    event Action? InterstitialOpened;

    event Action? InterstitialClicked;

    event Action? InterstitialClosed;

    event Action<AltMediationError>? InterstitialShowFailed;

    event Action? InterstitialShowSucceeded;

    event Action? BannerLoaded;

    event Action<AltMediationError>? BannerLoadFailed;

    event Action? BannerClicked;

    event Action? BannerScreenPresented;

    event Action? BannerScreenDismissed;

    event Action? BannerLeftApplication;

    bool IsInitialized { get; }

    /// <summary>Rewards are granted by the SDK's own callback rather than a server.</summary>
    void SetClientSideCallbacks(bool enabled);

    void Init(string appKey);

    void SetConsent(bool consent);

    void SetMetaData(string key, string value);

    void SetSegment(AltMediationSegment segment);

    void OnApplicationPause(bool paused);

    void LoadInterstitial();

    bool IsInterstitialReady();

    bool IsInterstitialPlacementCapped(string placement);

    void ShowInterstitial(string placement);

    bool IsRewardedVideoAvailable();

    bool IsRewardedVideoPlacementCapped(string placement);

    void ShowRewardedVideo(string placement);

    /// <summary>Loads a banner at the bottom of the screen; it shows once loaded until hidden.</summary>
    void LoadBanner(TestBannerSize size);

    void DisplayBanner();

    void HideBanner();

    void DestroyBanner();
}
