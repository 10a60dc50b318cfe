/*
 * Routes each ad call and event subscription from IAdSdk to the static ZTSDK class, so callers can
 * hold an interface instance instead of the statics. The adapter keeps no ad state: methods return
 * whatever ZTSDK returns, and handlers live on ZTSDK's own events. HasBannerProvider is the
 * exception, since it looks at BannerMechanism instead.
 */
using BeadBench.Sdk;
using BeadBench.Sdk.Pacing;

namespace BeadBench.Game.Ads;

/// <summary>The ad manager's calls, forwarded to the SDK's static facade.</summary>
internal sealed class ZTSDKAdSdk : IAdSdk
{
    /// <summary>
    /// The constructor is private, so this is the one instance; a second would add nothing, as the
    /// state behind it is static.
    /// </summary>
    public static readonly ZTSDKAdSdk Shared = new();

    private ZTSDKAdSdk()
    {
    }

    /// <summary>
    /// With explicit accessors there is no backing field here: add and remove act on the static
    /// event, so a handler stays attached until the same delegate is removed, whatever happens to
    /// the subscriber's reference to this adapter.
    /// </summary>
    public event Action? InterstitialClickEvent { add => ZTSDK.InterstitialClickEvent += value; remove => ZTSDK.InterstitialClickEvent -= value; }

    public event Action? InterstitialCloseEvent { add => ZTSDK.InterstitialCloseEvent += value; remove => ZTSDK.InterstitialCloseEvent -= value; }

    public event Action? InterstitialFailEvent { add => ZTSDK.InterstitialFailEvent += value; remove => ZTSDK.InterstitialFailEvent -= value; }

    public event Action? InterstitialDisplayEvent { add => ZTSDK.InterstitialDisplayEvent += value; remove => ZTSDK.InterstitialDisplayEvent -= value; }

    public event Action? VideoDisplayEvent { add => ZTSDK.VideoDisplayEvent += value; remove => ZTSDK.VideoDisplayEvent -= value; }

    public event Action? VideoSuccessEvent { add => ZTSDK.VideoSuccessEvent += value; remove => ZTSDK.VideoSuccessEvent -= value; }

    public event Action? VideoFailEvent { add => ZTSDK.VideoFailEvent += value; remove => ZTSDK.VideoFailEvent -= value; }

    public event Action? VideoCancelEvent { add => ZTSDK.VideoCancelEvent += value; remove => ZTSDK.VideoCancelEvent -= value; }

    public event Action? BannerDisplayEvent { add => ZTSDK.BannerDisplayEvent += value; remove => ZTSDK.BannerDisplayEvent -= value; }

    // The banner can be asked for once the SDK's banner pacing exists and has its ads provider.
    public bool HasBannerProvider => BannerMechanism.Instance?.AdsProvider is not null;

    public void StartZTSDK() => ZTSDK.StartZTSDK();

    public bool IsRewardedReady(string placement) => ZTSDK.IsRewardedReady(placement);

    public void ShowRewarded(string placement) => ZTSDK.ShowRewarded(placement);

    public bool IsInterstitialReady(string placement) => ZTSDK.IsInterstitialReady(placement);

    public void ShowInterstitial(string placement) => ZTSDK.ShowInterstitial(placement);

    public void ShowBanner() => ZTSDK.ShowBanner();
}
