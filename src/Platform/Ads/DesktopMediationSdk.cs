/*
 * Keeps rewarded videos and interstitials in slots, one dictionary for each format keyed by ad
 * unit, and a single banner in fields of its own. InitializeSdk must come first and its delay must
 * pass; until then requests and shows only log a warning and raise no event. Both full-screen
 * formats share Request to fill a slot, Take to empty it and ExpireLater to clear an ad nobody
 * showed, while a listener made for each show turns view callbacks into events. Nothing is
 * reloaded after a show, so the caller has to request again. Banner answers and refresh loops
 * compare bannerGeneration and stop when it has moved on.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Platform.Ads;

/// <summary>
/// The mediation SDK on a desktop, over the local test-ad network. It initialises a moment after
/// it is started, keeps at most one load per ad unit in flight, holds what it loaded until it is
/// shown or expires, draws its rewarded videos and interstitials full-window and its banner in the
/// bottom strip (refreshing it on the network's banner interval while it shows), and reports every
/// impression with the network's revenue in US dollars. All answers come on the main thread,
/// never inside the call that asked.
/// </summary>
public sealed class DesktopMediationSdk : IMediationSdk
{
    /// <summary>
    /// Real seconds between InitializeSdk and the SdkInitialized event.
    /// </summary>
    public const float InitializeSeconds = 0.4f;
    public const string RewardLabel = "coins";

    private readonly NativePlatform platform;
    private readonly TestAdNetwork network;
    /// <summary>
    /// A slot is added at the first request for its ad unit and stays, even when empty, so
    /// callbacks and timers can hold on to it.
    /// </summary>
    private readonly Dictionary<string, Slot> rewarded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Slot> interstitials = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until InitializeSdk. Log needs it for the level and writes nothing before then.
    /// </summary>
    private MediationSdkConfiguration? configuration;
    /// <summary>
    /// True only during the start delay; with IsSdkInitialized it keeps a second start from
    /// running.
    /// </summary>
    private bool initializing;
    private bool consent;
    /// <summary>
    /// The ad unit of the latest accepted banner request. Banner events and later refresh loads use
    /// it, whatever unit is passed to ShowBanner or DestroyBanner.
    /// </summary>
    private string bannerUnit = string.Empty;
    private TestAd? banner;
    private bool bannerLoading;
    /// <summary>
    /// Tells PutBanner whether to draw a new ad and the refresh loop whether to load one; a hidden
    /// banner stays loaded.
    /// </summary>
    private bool bannerWanted;
    /// <summary>
    /// Raised by each accepted RequestBanner and by DestroyBanner. A load started as 1 and
    /// destroyed before its answer finds 2 here, so the answer is dropped.
    /// </summary>
    private int bannerGeneration;

    public DesktopMediationSdk(NativePlatform platform, TestAdNetwork network)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        this.network = network ?? throw new ArgumentNullException(nameof(network));
    }

    public event Action<string>? SdkInitialized;

    public event Action<string, MediationImpressionData?>? ImpressionTracked;

    public event Action<string>? RewardedVideoLoaded;

    public event Action<string, string>? RewardedVideoLoadFailed;

    public event Action<string, string>? RewardedVideoPlayFailed;

    public event Action<string>? RewardedVideoShown;

    public event Action<string, string, float>? RewardedVideoReceivedReward;

    public event Action<string>? RewardedVideoClosed;

    public event Action<string>? RewardedVideoExpired;

    public event Action<string>? InterstitialLoaded;

    /// <summary>
    /// Raised for a failed load as well as for a show that has no ad, fails to open or fails while
    /// playing; only the text tells them apart.
    /// </summary>
    public event Action<string, string>? InterstitialFailed;

    public event Action<string>? InterstitialDismissed;

    public event Action<string>? InterstitialShown;

    public event Action<string>? InterstitialClicked;

    public event Action<string>? InterstitialExpired;

    public event Action<string, float>? BannerLoaded;

    public event Action<string, string>? BannerFailed;

    public event Action<string>? BannerClicked;

    public bool IsSdkInitialized { get; private set; }

    /// <summary>The ad units the adapters were loaded for, by format (for the inspector and tests).</summary>
    public IReadOnlyList<string> PluginAdUnits { get; private set; } = [];

    public MediationSdkConfiguration? Configuration => configuration;

    public bool HasConsent => consent;

    public void LoadPluginsForAdUnits(IReadOnlyList<string> bannerAdUnits, IReadOnlyList<string> interstitialAdUnits, IReadOnlyList<string> rewardedAdUnits)
    {
        // The order is banner, interstitial, rewarded, and a null list counts as empty.
        PluginAdUnits = [.. bannerAdUnits ?? [], .. interstitialAdUnits ?? [], .. rewardedAdUnits ?? []];
        Log(MediationLogLevel.Debug, $"adapters loaded for {PluginAdUnits.Count} ad units.");
    }

    public void InitializeSdk(MediationSdkConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (IsSdkInitialized || initializing)
        {
            EngineConsole.Warning("Mediation SDK: already started; the second start is ignored.");
            return;
        }

        // Stored before the first Log call below, which would otherwise write nothing.
        this.configuration = configuration;
        initializing = true;
        Log(MediationLogLevel.Info, $"starting for ad unit {Secrets.Mask(configuration.AdUnitId)} with {configuration.MediatedNetworks.Count} mediated networks.");
        network.Host.StartSequence(InitializeAfterDelay(configuration.AdUnitId));
    }

    public void GrantConsent() => consent = true;

    public void RevokeConsent() => consent = false;

    /// <summary>
    /// The events are wrapped in lambdas so that their handlers are looked up when the answer
    /// arrives. Passing the event itself would fix the list of handlers at the time of the request.
    /// </summary>
    public void RequestInterstitialAd(string adUnitId, string keywords, string userDataKeywords) =>
        Request(TestAdFormat.Interstitial, interstitials, adUnitId, nameof(RequestInterstitialAd), id => InterstitialLoaded?.Invoke(id), (id, error) => InterstitialFailed?.Invoke(id, error), id => InterstitialExpired?.Invoke(id));

    public bool IsInterstitialReady(string adUnitId) => IsSdkInitialized && Ready(interstitials, adUnitId) is not null;

    public void ShowInterstitialAd(string adUnitId)
    {
        if (!Started(nameof(ShowInterstitialAd)))
        {
            return;
        }

        // Take also empties the slot, so the same ad cannot be shown twice and a new request can
        // load while this one is on screen.
        if (Take(interstitials, adUnitId) is not { } ad)
        {
            Post(() => InterstitialFailed?.Invoke(adUnitId, "No interstitial is loaded for this ad unit."));
            return;
        }

        network.ShowFullscreen(ad, adUnitId, new InterstitialListener(this, adUnitId));
    }

    public void RequestRewardedVideo(string adUnitId, IReadOnlyList<string>? networkRestrictions, string? keywords, string? userDataKeywords, double latitude, double longitude, string? customerId) =>
        Request(TestAdFormat.Rewarded, rewarded, adUnitId, nameof(RequestRewardedVideo), id => RewardedVideoLoaded?.Invoke(id), (id, error) => RewardedVideoLoadFailed?.Invoke(id, error), id => RewardedVideoExpired?.Invoke(id));

    public bool HasRewardedVideo(string adUnitId) => IsSdkInitialized && Ready(rewarded, adUnitId) is not null;

    public void ShowRewardedVideo(string adUnitId, string? customData)
    {
        if (!Started(nameof(ShowRewardedVideo)))
        {
            return;
        }

        if (Take(rewarded, adUnitId) is not { } ad)
        {
            // Posted, so the failure arrives after this call has returned. It uses the play event,
            // not the load event, because the show is what failed.
            Post(() => RewardedVideoPlayFailed?.Invoke(adUnitId, "No rewarded video is loaded for this ad unit."));
            return;
        }

        network.ShowFullscreen(ad, adUnitId, new RewardedListener(this, adUnitId));
    }

    public void RequestBanner(string adUnitId, Vector2 maxSize, string keywords, string userDataKeywords)
    {
        if (!Started(nameof(RequestBanner)))
        {
            return;
        }

        // A refresh load sets this flag too, so a request made during a refresh is ignored as
        // well.
        if (bannerLoading)
        {
            Log(MediationLogLevel.Debug, "a banner is already loading; the request is ignored.");
            return;
        }

        bannerUnit = adUnitId ?? string.Empty;
        bannerLoading = true;
        // A requested banner is drawn as soon as it loads, without a call to ShowBanner.
        bannerWanted = true;
        int generation = ++bannerGeneration;
        network.Load(TestAdFormat.Banner, bannerUnit, (ad, error) =>
        {
            // Checked before anything is changed, since bannerLoading and banner may already
            // belong to a newer request.
            if (generation != bannerGeneration)
            {
                return;
            }

            bannerLoading = false;
            if (ad is null)
            {
                Log(MediationLogLevel.Info, $"banner failed to load: {error}.");
                BannerFailed?.Invoke(bannerUnit, error ?? "No fill");
                return;
            }

            PutBanner(ad);
            BannerLoaded?.Invoke(bannerUnit, TestBannerView.HeightPoints);
            // Begins the refresh loop for this generation; a loop left from an earlier request
            // sees the new number when it wakes and ends.
            network.Host.StartSequence(RefreshBanner(generation));
        });
    }

    public void ShowBanner(string adUnitId, bool shouldShow)
    {
        // Without a loaded banner the call changes nothing, and bannerWanted keeps its value.
        if (!Started(nameof(ShowBanner)) || banner is null)
        {
            return;
        }

        // Hiding keeps the ad, so it can be drawn again at once; refresh loads pause until it is
        // wanted again.
        bannerWanted = shouldShow;
        if (shouldShow)
        {
            network.Banner.Show(banner, TestBannerSize.Standard, OnBannerClicked);
        }
        else
        {
            network.Banner.Hide();
        }
    }

    public void DestroyBanner(string adUnitId)
    {
        // Makes a load in flight and the running refresh loop outdated. The flag below must be
        // cleared here because the dropped answer will not do it.
        bannerGeneration++;
        bannerLoading = false;
        banner = null;
        bannerWanted = false;
        if (network.IsBannerVisible)
        {
            network.Banner.Hide();
        }
    }

    /// <summary>The loaded ad waiting in a slot, or null.</summary>
    internal static TestAd? Ready(Dictionary<string, Slot> slots, string adUnitId) =>
        slots.TryGetValue(adUnitId ?? string.Empty, out var slot) && slot.Ad is { IsExpired: false } ad ? ad : null;

    private static TestAd? Take(Dictionary<string, Slot> slots, string adUnitId)
    {
        var ad = Ready(slots, adUnitId);
        if (ad is not null)
        {
            // Only the ad is removed. The slot stays in the dictionary, and a running ExpireLater
            // finds its ad gone and raises no expired event.
            slots[adUnitId].Ad = null;
        }

        return ad;
    }

    private IEnumerator InitializeAfterDelay(string adUnitId)
    {
        yield return new WaitForSecondsRealtime(InitializeSeconds);
        // Both flags change before the event, so a handler of SdkInitialized can request ads
        // straight away.
        initializing = false;
        IsSdkInitialized = true;
        Log(MediationLogLevel.Info, "initialised.");
        SdkInitialized?.Invoke(adUnitId);
    }

    /// <summary>
    /// Shared by both full-screen formats: the caller passes its own slots and the three callbacks
    /// that raise its events. A call ends in one of four ways: ignored before the start, ignored
    /// while loading, answered with the ad already held, or passed to the network.
    /// </summary>
    private void Request(TestAdFormat format, Dictionary<string, Slot> slots, string adUnitId, string call, Action<string> loaded, Action<string, string> failed, Action<string> expired)
    {
        if (!Started(call))
        {
            return;
        }

        // A null ad unit shares the slot of the empty one, as in Ready.
        adUnitId ??= string.Empty;
        if (!slots.TryGetValue(adUnitId, out var slot))
        {
            slot = new Slot();
            slots[adUnitId] = slot;
        }

        if (slot.Loading)
        {
            Log(MediationLogLevel.Debug, $"a {TestAdSettings.FormatName(format)} is already loading for {Secrets.Mask(adUnitId)}; the request is ignored.");
            return;
        }

        // An expired ad does not count as held; the new load goes ahead and overwrites it when it
        // succeeds.
        if (slot.Ad is { IsExpired: false })
        {
            // Posted to keep the rule that no answer comes inside the call, even though the ad is
            // already there.
            Post(() => loaded(adUnitId));
            return;
        }

        slot.Loading = true;
        network.Load(format, adUnitId, (ad, error) =>
        {
            // Cleared before any callback, so a handler of the failed event can request the same
            // ad unit again at once.
            slot.Loading = false;
            if (ad is null)
            {
                Log(MediationLogLevel.Info, $"{TestAdSettings.FormatName(format)} failed to load: {error}.");
                failed(adUnitId, error ?? "No fill");
                return;
            }

            slot.Ad = ad;
            Log(MediationLogLevel.Info, $"{TestAdSettings.FormatName(format)} loaded from {ad.NetworkName}.");
            if (!double.IsInfinity(ad.ExpiresAt))
            {
                // Started before loaded is raised. If a handler shows the ad right away the slot
                // is emptied, and the timer later ends without effect.
                network.Host.StartSequence(ExpireLater(slot, ad, adUnitId, expired));
            }

            loaded(adUnitId);
        });
    }

    private static IEnumerator ExpireLater(Slot slot, TestAd ad, string adUnitId, Action<string> expired)
    {
        yield return new WaitForSecondsRealtime((float)(ad.ExpiresAt - ad.LoadedAt));
        // Compares the ad itself and not just whether the slot is full: a newer ad in the same
        // slot must not be dropped by the timer of the one before it.
        if (ReferenceEquals(slot.Ad, ad))
        {
            slot.Ad = null;
            expired(adUnitId);
        }
    }

    /// <summary>While the banner is wanted it is replaced every banner interval; a refresh without fill keeps the one there.</summary>
    private IEnumerator RefreshBanner(int generation)
    {
        while (generation == bannerGeneration && banner is not null)
        {
            yield return new WaitForSecondsRealtime((float)network.Settings.Banner.Seconds);
            // For an outdated or removed banner, continue leads to the loop test and ends the
            // loop; for a hidden or loading one it only skips this interval.
            if (generation != bannerGeneration || banner is null || !bannerWanted || bannerLoading)
            {
                continue;
            }

            bannerLoading = true;
            network.Load(TestAdFormat.Banner, bannerUnit, (ad, _) =>
            {
                if (generation != bannerGeneration)
                {
                    return;
                }

                bannerLoading = false;
                if (ad is not null && banner is not null)
                {
                    // Each refresh that fills raises BannerLoaded again, so listeners must expect
                    // that event more than once for one request.
                    PutBanner(ad);
                    BannerLoaded?.Invoke(bannerUnit, TestBannerView.HeightPoints);
                }
            });
        }
    }

    private void PutBanner(TestAd ad)
    {
        banner = ad;
        ad.Shown = true;
        // The show is recorded under the banner's ad unit for the first ad and for each refresh
        // that fills.
        network.RecordShow(bannerUnit);
        if (bannerWanted)
        {
            network.Banner.Show(ad, TestBannerSize.Standard, OnBannerClicked);
        }

        network.CountImpression(TestAdFormat.Banner);
        ImpressionTracked?.Invoke(bannerUnit, Impression(ad, bannerUnit));
    }

    private void OnBannerClicked(TestAd ad)
    {
        network.CountClick(TestAdFormat.Banner);
        BannerClicked?.Invoke(bannerUnit);
    }

    private MediationImpressionData Impression(TestAd ad, string adUnitId)
    {
        // The name is used twice in the data, alone and after a prefix: an interstitial gives
        // "Fullscreen" and "BeadBench Fullscreen".
        string format = ad.Format switch
        {
            TestAdFormat.Rewarded => "Rewarded Video",
            TestAdFormat.Interstitial => "Fullscreen",
            _ => "Banner",
        };
        string country;
        // An unknown country becomes an empty string, so a platform that cannot supply it does not
        // stop the impression from being reported.
        try
        {
            country = platform.Device.GetIsoCountry();
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
        {
            country = string.Empty;
        }

        // The network key is the lower-case name with dashes, so "Red Ads" becomes "test-red-ads".
        // Precision is "exact" with consent at this moment and "estimated" without.
        return new MediationImpressionData(
            adUnitId,
            "BeadBench " + format,
            format,
            ad.ImpressionId,
            "USD",
            ad.Revenue,
            "test-" + ad.NetworkName.Replace(' ', '-').ToLowerInvariant(),
            ad.NetworkName + " (test)",
            "network",
            1,
            country,
            consent ? "exact" : "estimated",
            ad.NetworkName,
            ad.Creative.Id);
    }

    /// <summary>
    /// Gate for requests and shows. The warning goes straight to the console, not through Log, so
    /// it appears whatever the configured level, even before there is a configuration.
    /// </summary>
    private bool Started(string call)
    {
        if (IsSdkInitialized)
        {
            return true;
        }

        EngineConsole.Warning($"Mediation SDK: {call} before the SDK has initialised; ignored.");
        return false;
    }

    private void Post(Action action) => platform.Post(action);

    private void Log(MediationLogLevel level, string message)
    {
        // A message is written when the configured level is equal to or above its own, so a higher
        // setting lets more through.
        if (configuration is { } config && config.LogLevel >= level)
        {
            EngineConsole.Info("Mediation SDK: " + message);
        }
    }

    /// <summary>
    /// Holds the state of one ad unit. Loading and Ad can both be set when an expired ad is still
    /// there while its replacement loads.
    /// </summary>
    internal sealed class Slot
    {
        public TestAd? Ad;
        public bool Loading;
    }

    /// <summary>
    /// Belongs to one show and keeps its ad unit, so events name the right unit even when others
    /// are loading.
    /// </summary>
    private sealed class RewardedListener(DesktopMediationSdk sdk, string adUnitId) : ITestAdViewListener
    {
        public void OnShown(TestAd ad)
        {
            // The shown event comes before the impression, which is built only now and so reflects
            // consent at the time of showing.
            sdk.RewardedVideoShown?.Invoke(adUnitId);
            sdk.ImpressionTracked?.Invoke(adUnitId, sdk.Impression(ad, adUnitId));
        }

        public void OnClicked(TestAd ad)
        {
        }

        public void OnRewarded(TestAd ad) => sdk.RewardedVideoReceivedReward?.Invoke(adUnitId, RewardLabel, 1f);

        public void OnClosed(TestAd ad) => sdk.RewardedVideoClosed?.Invoke(adUnitId);

        public void OnShowFailed(TestAd ad, string error) => sdk.RewardedVideoPlayFailed?.Invoke(adUnitId, error);

        /// <summary>
        /// Failing to open and failing during play raise the same event; neither puts the ad back,
        /// so another request is needed.
        /// </summary>
        public void OnPlayFailed(TestAd ad, string error) => sdk.RewardedVideoPlayFailed?.Invoke(adUnitId, error);
    }

    private sealed class InterstitialListener(DesktopMediationSdk sdk, string adUnitId) : ITestAdViewListener
    {
        public void OnShown(TestAd ad)
        {
            sdk.InterstitialShown?.Invoke(adUnitId);
            sdk.ImpressionTracked?.Invoke(adUnitId, sdk.Impression(ad, adUnitId));
        }

        public void OnClicked(TestAd ad) => sdk.InterstitialClicked?.Invoke(adUnitId);

        public void OnRewarded(TestAd ad)
        {
        }

        /// <summary>
        /// Only reports the closing; the slot was already emptied by Take when the show began.
        /// </summary>
        public void OnClosed(TestAd ad) => sdk.InterstitialDismissed?.Invoke(adUnitId);

        public void OnShowFailed(TestAd ad, string error) => sdk.InterstitialFailed?.Invoke(adUnitId, error);

        public void OnPlayFailed(TestAd ad, string error) => sdk.InterstitialFailed?.Invoke(adUnitId, error);
    }
}
