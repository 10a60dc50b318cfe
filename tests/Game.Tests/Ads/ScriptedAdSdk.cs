/*
 * Stands in for the ad SDK in tests: readiness is whatever the test sets, and nothing happens
 * after a show call until the test raises an outcome. The code under test subscribes to the events
 * and calls the show methods; the test reads Calls and uses the Raise methods to play the
 * network's part.
 */
using BeadBench.Game.Ads;

namespace BeadBench.Game.Tests.Ads;

/// <summary>An ad SDK whose availability and outcomes the test decides; it records every call made to it.</summary>
internal sealed class ScriptedAdSdk : IAdSdk
{
    public event Action? InterstitialClickEvent;

    public event Action? InterstitialCloseEvent;

    public event Action? InterstitialFailEvent;

    public event Action? InterstitialDisplayEvent;

    public event Action? VideoDisplayEvent;

    public event Action? VideoSuccessEvent;

    public event Action? VideoFailEvent;

    public event Action? VideoCancelEvent;

    public event Action? BannerDisplayEvent;

    public List<string> Calls { get; } = [];

    public bool RewardedReady { get; set; }

    public bool InterstitialReady { get; set; }

    public bool HasBannerProvider { get; set; }

    /// <summary>
    /// An event can be compared with null only inside its own class, so tests learn here whether
    /// anyone has subscribed.
    /// </summary>
    public bool BannerDisplayHasListener => BannerDisplayEvent is not null;

    public void StartZTSDK() => Calls.Add("StartZTSDK");

    /// <summary>
    /// Not written to Calls, unlike the interstitial query below.
    /// </summary>
    public bool IsRewardedReady(string placement) => RewardedReady;

    public void ShowRewarded(string placement)
    {
        Calls.Add($"ShowRewarded:{placement}");
        // The loaded video is used up by showing it.
        RewardedReady = false;
    }

    public bool IsInterstitialReady(string placement)
    {
        Calls.Add($"IsInterstitialReady:{placement}");
        return InterstitialReady;
    }

    /// <summary>
    /// InterstitialReady stays as the test set it; only a rewarded video is used up by showing.
    /// </summary>
    public void ShowInterstitial(string placement) => Calls.Add($"ShowInterstitial:{placement}");

    public void ShowBanner() => Calls.Add("ShowBanner");

    /// <summary>
    /// Does nothing without subscribers, so a test may raise an outcome that nobody is waiting for.
    /// </summary>
    public void RaiseVideoSuccess() => VideoSuccessEvent?.Invoke();

    public void RaiseVideoFail() => VideoFailEvent?.Invoke();

    public void RaiseVideoCancel() => VideoCancelEvent?.Invoke();

    public void RaiseInterstitialClick() => InterstitialClickEvent?.Invoke();

    public void RaiseInterstitialClose() => InterstitialCloseEvent?.Invoke();

    public void RaiseBannerDisplay() => BannerDisplayEvent?.Invoke();

    public void RaiseInterstitialFail() => InterstitialFailEvent?.Invoke();

    public void RaiseInterstitialDisplay() => InterstitialDisplayEvent?.Invoke();

    public void RaiseVideoDisplay() => VideoDisplayEvent?.Invoke();
}
