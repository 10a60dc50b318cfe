/*
 * Stands in for an ad network so that tests can check both directions of the provider contract.
 * Calls from the SDK are appended to one ordered list and their arguments kept in properties,
 * while the Raise methods fire the events by hand on the calling thread. Nothing is raised on its
 * own: showing a video only records the call, and the test decides whether it is displayed, fails
 * or succeeds.
 */
using BeadBench.Sdk.Providers;

namespace BeadBench.Sdk.Tests.Support;

/// <summary>An ads provider that writes down what the SDK asks of it and raises the events a test tells it to.</summary>
internal sealed class RecordingAdsProvider : IAdsProvider
{
#pragma warning disable CS0067 // Events the SDK subscribes to; not every test raises each one.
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
#pragma warning restore CS0067

    /// <summary>
    /// Holds method names in call order, so a test can compare the whole start-up sequence.
    /// ShowVideo alone adds its placement, as in "ShowVideo General". A test may clear the list to
    /// drop the start-up calls.
    /// </summary>
    public List<string> Calls { get; } = [];

    public bool? Consent { get; private set; }

    /// <summary>
    /// Stays null until Initialize runs, which is why tests poll it to learn that the provider was
    /// started. A provider started with no identifiers has an empty list here, not null.
    /// </summary>
    public IReadOnlyList<string>? Ids { get; private set; }

    public bool? AutoInterstitialCaching { get; private set; }

    public bool VideoAvailable { get; set; }

    public bool InterstitialAvailable { get; set; }

    public void RaiseEndOfAd() => EndOfAdEvent?.Invoke();

    public void RaiseAdFail() => AdFailEvent?.Invoke();

    public void RaiseVideoDisplay(string placement, bool realVideo) => VideoDisplayEvent?.Invoke(placement, realVideo);

    public void RaiseVideoFail(string placement, bool realVideo) => VideoFailEvent?.Invoke(placement, realVideo);

    public void RaiseVideoSuccess() => VideoSuccessEvent?.Invoke(true);

    public void RaiseVideoCancel() => VideoCaneceledEvent?.Invoke(true);

    public void RaiseVideoCached() => VideoCachedSuccessfulEvent?.Invoke();

    public void RaiseBannerShow() => BannerShowEvent?.Invoke();

    public void Initialize(IReadOnlyList<string> ids, bool autoInterstitialCaching)
    {
        Calls.Add(nameof(Initialize));
        // Copies the identifiers, so a later change to the caller's list cannot alter what was
        // recorded.
        Ids = [.. ids];
        AutoInterstitialCaching = autoInterstitialCaching;
    }

    public void SetConsent(bool hasConsent)
    {
        Calls.Add(nameof(SetConsent));
        Consent = hasConsent;
    }

    public void StartCachingInterstitial() => Calls.Add(nameof(StartCachingInterstitial));

    public bool IsInterstitialReady(string placement)
    {
        // The query itself is recorded, so a test that compares the whole list must expect it
        // before a show.
        Calls.Add(nameof(IsInterstitialReady));
        return InterstitialAvailable;
    }

    public void ShowAdWithLocation(string placement) => Calls.Add(nameof(ShowAdWithLocation));

    public bool IsVideoAvailable(string placement)
    {
        Calls.Add(nameof(IsVideoAvailable));
        return VideoAvailable;
    }

    /// <summary>
    /// Not recorded, so calls to it leave no trace in the list.
    /// </summary>
    public bool IsVideoShowed() => false;

    public void ShowVideo(string placement) => Calls.Add(nameof(ShowVideo) + " " + placement);

    public void ShowBanner() => Calls.Add(nameof(ShowBanner));

    public void HideBanner() => Calls.Add(nameof(HideBanner));
}
