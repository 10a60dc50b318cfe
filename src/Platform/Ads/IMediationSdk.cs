using System.Numerics;

namespace BeadBench.Platform.Ads;

/// <summary>
/// The ad-mediation SDK of the "MP" provider: ads are loaded and shown per ad-unit identifier,
/// every answer names its ad unit, and it calls back on the main thread. Calls made before it has
/// initialised are ignored (the SDK logs them).
/// </summary>
public interface IMediationSdk
{
    /// <summary>The "no location" value the SDK takes for latitude and longitude.</summary>
    public const double NoLocation = 99999;

    event Action<string>? SdkInitialized;

    event Action<string, MediationImpressionData?>? ImpressionTracked;

    event Action<string>? RewardedVideoLoaded;

    event Action<string, string>? RewardedVideoLoadFailed;

    event Action<string, string>? RewardedVideoPlayFailed;

    event Action<string>? RewardedVideoShown;

    /// <summary>The ad unit, the reward's label and its amount.</summary>
    event Action<string, string, float>? RewardedVideoReceivedReward;

    event Action<string>? RewardedVideoClosed;

    event Action<string>? RewardedVideoExpired;

    event Action<string>? InterstitialLoaded;

    /// <summary>A load failed, or a shown interstitial failed; the text says why.</summary>
    event Action<string, string>? InterstitialFailed;

    event Action<string>? InterstitialDismissed;

    event Action<string>? InterstitialShown;

    event Action<string>? InterstitialClicked;

    event Action<string>? InterstitialExpired;

    /// <summary>A banner was loaded (and is visible until hidden); the height is in points.</summary>
    event Action<string, float>? BannerLoaded;

    event Action<string, string>? BannerFailed;

    event Action<string>? BannerClicked;

    bool IsSdkInitialized { get; }

    /// <summary>The identifiers the adapters are loaded for.</summary>
    void LoadPluginsForAdUnits(IReadOnlyList<string> bannerAdUnits, IReadOnlyList<string> interstitialAdUnits, IReadOnlyList<string> rewardedAdUnits);

    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows a moment later.</summary>
    void InitializeSdk(MediationSdkConfiguration configuration);

    void GrantConsent();

    void RevokeConsent();

    void RequestInterstitialAd(string adUnitId, string keywords, string userDataKeywords);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitialAd(string adUnitId);

    void RequestRewardedVideo(string adUnitId, IReadOnlyList<string>? networkRestrictions, string? keywords, string? userDataKeywords, double latitude, double longitude, string? customerId);

    bool HasRewardedVideo(string adUnitId);

    void ShowRewardedVideo(string adUnitId, string? customData);

    /// <summary>Loads a banner at the bottom centre of the screen, at most <paramref name="maxSize"/> points.</summary>
    void RequestBanner(string adUnitId, Vector2 maxSize, string keywords, string userDataKeywords);

    void ShowBanner(string adUnitId, bool shouldShow);

    void DestroyBanner(string adUnitId);
}
