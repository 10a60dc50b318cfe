/*
 * Turns the load answers and view callbacks of TestAdNetwork into the events of IAltMediationSdk,
 * with one held ad for each format. Init starts a timed sequence that sets IsInitialized, begins
 * the rewarded loop and then runs the loads collected in deferred. The rewarded loop feeds itself
 * through LoadRewarded, which is entered again from the retry timer, the expiry timer and
 * AfterRewarded. Banner work is tied to bannerGeneration, so answers and refresh loops that belong
 * to an earlier banner drop out. State is held in plain fields without locks and relies on
 * everything running on the main thread.
 */
using System.Collections;
using System.Globalization;
using BeadBench.Engine;
using BeadBench.Platform.Native;

namespace BeadBench.Platform.Ads;

/// <summary>
/// The alternative mediation SDK on a desktop, over the local test-ad network. Once initialised it
/// keeps a rewarded video loaded by itself (a load without fill is tried again after 5 s, 10 s,
/// 20 s ... up to a minute) and reports each change of availability; interstitials and the banner
/// load when asked. Placements are capped by the network's settings. Full-screen ads draw over the
/// game, the banner across the whole bottom strip, refreshed on the network's banner interval.
/// Every impression is reported with its revenue in US dollars. A load asked for while the SDK is
/// still starting runs once it has started; a show before then, or anything before it was started,
/// fails through its callback. Answers come on the main thread, never inside the call that asked.
/// </summary>
public sealed class DesktopAltMediationSdk : IAltMediationSdk
{
    /// <summary>
    /// Real seconds from Init until IsInitialized turns true; loads called in between are deferred.
    /// </summary>
    public const float InitializeSeconds = 0.4f;
    /// <summary>
    /// The wait after the first load without fill; each further failure in a row doubles it until
    /// LongestRetrySeconds is reached.
    /// </summary>
    public const float FirstRetrySeconds = 5f;
    public const float LongestRetrySeconds = 60f;
    public const string RewardName = "coins";

    private readonly NativePlatform platform;
    private readonly TestAdNetwork network;
    private readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);
    /// <summary>
    /// Loads called while initializing is true, in call order. InitializeAfterDelay runs them once
    /// and empties the list.
    /// </summary>
    private readonly List<Action> deferred = [];
    private string appKey = string.Empty;
    /// <summary>
    /// Together with IsInitialized this gives three states: not started (both false), starting
    /// (only this one true) and started (only IsInitialized true).
    /// </summary>
    private bool initializing;
    private bool consent;
    private bool paused;
    private string segmentName = string.Empty;
    /// <summary>
    /// The video waiting to be shown, null once a show has taken it. It can hold an expired ad
    /// until ExpireLater clears it, so readers test IsExpired as well.
    /// </summary>
    private TestAd? rewarded;
    private bool rewardedLoading;
    private bool rewardedShowing;
    /// <summary>
    /// The value last passed on by SetAvailable, not a live answer. During a show it can still be
    /// true while IsRewardedVideoAvailable already returns false.
    /// </summary>
    private bool available;
    /// <summary>
    /// Failed rewarded loads in a row, used as the exponent of the retry delay; a load with fill
    /// sets it back to 0.
    /// </summary>
    private int rewardedFailures;
    /// <summary>
    /// No timer watches this ad. Its expiry is noticed when a load, a ready check or a show looks
    /// at it.
    /// </summary>
    private TestAd? interstitial;
    private bool interstitialLoading;
    private TestAd? banner;
    private bool bannerLoading;
    /// <summary>
    /// Whether the game wants a banner on screen, kept apart from whether one is loaded. PutBanner
    /// draws only while it is true, and the refresh loop skips its loads while it is false.
    /// </summary>
    private bool bannerWanted;
    /// <summary>
    /// Raised by each LoadBanner that starts a load and by DestroyBanner. Work begun under an older
    /// number stops: if a load starts as 1 and DestroyBanner makes it 2, the answer for 1 is
    /// dropped.
    /// </summary>
    private int bannerGeneration;
    /// <summary>
    /// Unrounded revenue of the impressions of all three formats since this object was created.
    /// </summary>
    private double lifetimeRevenue;

    public DesktopAltMediationSdk(NativePlatform platform, TestAdNetwork network)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        this.network = network ?? throw new ArgumentNullException(nameof(network));
    }

    public event Action<AltMediationImpressionData>? ImpressionDataReady;

    public event Action<string>? SegmentReceived;

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoOpened;

    public event Action? RewardedVideoClosed;

    public event Action? RewardedVideoStarted;

    public event Action? RewardedVideoEnded;

    public event Action<AltMediationPlacement>? RewardedVideoRewarded;

    public event Action<AltMediationError>? RewardedVideoShowFailed;

    public event Action? InterstitialReady;

    public event Action<AltMediationError>? InterstitialLoadFailed;

    public event Action? InterstitialOpened;

    public event Action? InterstitialClicked;

    public event Action? InterstitialClosed;

    public event Action<AltMediationError>? InterstitialShowFailed;

    public event Action? InterstitialShowSucceeded;

    public event Action? BannerLoaded;

    public event Action<AltMediationError>? BannerLoadFailed;

    public event Action? BannerClicked;

#pragma warning disable CS0067 // A desktop banner never opens a screen of its own or leaves the game.
    public event Action? BannerScreenPresented;

    public event Action? BannerScreenDismissed;

    public event Action? BannerLeftApplication;
#pragma warning restore CS0067

    public bool IsInitialized { get; private set; }

    private static AltMediationError NotInitialized => new(AltMediationError.InitNotComplete, "The SDK has not finished initialising.");

    public bool ClientSideCallbacks { get; private set; }

    public bool HasConsent => consent;

    public bool IsPaused => paused;

    public IReadOnlyDictionary<string, string> MetaData => metaData;

    public AltMediationSegment? Segment { get; private set; }

    public void SetClientSideCallbacks(bool enabled) => ClientSideCallbacks = enabled;

    public void Init(string appKey)
    {
        // Both flags are tested because a second start during the delay would run
        // InitializeAfterDelay, and with it the rewarded load, twice.
        if (IsInitialized || initializing)
        {
            EngineConsole.Warning("Alternative mediation SDK: already started; the second start is ignored.");
            return;
        }

        // A blank key leaves both flags false, so a later Init with a usable key can still start
        // the SDK.
        if (string.IsNullOrWhiteSpace(appKey))
        {
            EngineConsole.Error("Alternative mediation SDK: no application key; the SDK does not start and serves no ads.");
            return;
        }

        this.appKey = appKey;
        // Set before control returns to the caller, so a load called right after Init is deferred
        // instead of failed.
        initializing = true;
        EngineConsole.Info($"Alternative mediation SDK: starting with application key {Secrets.Mask(appKey)}.");
        network.Host.StartSequence(InitializeAfterDelay());
    }

    public void SetConsent(bool consent) => this.consent = consent;

    public void SetMetaData(string key, string value)
    {
        if (!string.IsNullOrEmpty(key))
        {
            metaData[key] = value ?? string.Empty;
        }
    }

    public void SetSegment(AltMediationSegment segment)
    {
        Segment = segment ?? throw new ArgumentNullException(nameof(segment));
        segmentName = segment.SegmentName ?? string.Empty;
        // A segment named "payers" with level=5 and vip=1 is reported as "payers: level=5, vip=1";
        // without a name the text is "level=5, vip=1".
        string described = string.Join(", ", segment.CustomParameters.Select(p => p.Key + "=" + p.Value));
        Post(() => SegmentReceived?.Invoke(segmentName.Length > 0 ? $"{segmentName}: {described}" : described));
    }

    public void OnApplicationPause(bool paused) => this.paused = paused;

    public void LoadInterstitial()
    {
        if (!IsInitialized)
        {
            // True means the load is queued and will answer later. False means no start is under
            // way, so the failure is posted and reaches the caller after this call has returned.
            if (!Defer(LoadInterstitial))
            {
                Post(() => InterstitialLoadFailed?.Invoke(NotInitialized));
            }

            return;
        }

        // The load in flight answers this request too, so no further event is raised for it.
        if (interstitialLoading)
        {
            return;
        }

        // An ad that is still good is kept and announced again; an expired one falls through and
        // is replaced by a new load.
        if (interstitial is { IsExpired: false })
        {
            Post(() => InterstitialReady?.Invoke());
            return;
        }

        interstitialLoading = true;
        network.Load(TestAdFormat.Interstitial, appKey, (ad, error) =>
        {
            interstitialLoading = false;
            // A failed load stores null. That loses at most an expired ad, since a good one would
            // have ended the call above.
            interstitial = ad;
            if (ad is null)
            {
                InterstitialLoadFailed?.Invoke(new AltMediationError(AltMediationError.NoFill, error ?? "No fill"));
            }
            else
            {
                InterstitialReady?.Invoke();
            }
        });
    }

    public bool IsInterstitialReady() => IsInitialized && interstitial is { IsExpired: false };

    public bool IsInterstitialPlacementCapped(string placement) => network.IsCapped(placement);

    public void ShowInterstitial(string placement)
    {
        if (!Started(nameof(ShowInterstitial)))
        {
            Post(() => InterstitialShowFailed?.Invoke(NotInitialized));
            return;
        }

        // Readiness is tested before the cap, so a capped placement with nothing loaded is refused
        // with NoAdsToShow (509) and not PlacementCapped (526).
        var refusal = !IsInterstitialReady() ? new AltMediationError(AltMediationError.NoAdsToShow, "No interstitial is loaded.")
            : network.IsCapped(placement) ? new AltMediationError(AltMediationError.PlacementCapped, $"Placement '{placement}' is capped.")
            : null;
        if (refusal is not null)
        {
            Post(() => InterstitialShowFailed?.Invoke(refusal));
            return;
        }

        var ad = interstitial!;
        // The ad leaves its field before the show, so it cannot be shown twice and
        // LoadInterstitial can fetch the next one while this one is on screen.
        interstitial = null;
        network.ShowFullscreen(ad, placement, new InterstitialListener(this, placement));
    }

    public bool IsRewardedVideoAvailable() => IsInitialized && rewarded is { IsExpired: false } && !rewardedShowing;

    public bool IsRewardedVideoPlacementCapped(string placement) => network.IsCapped(placement);

    public void ShowRewardedVideo(string placement)
    {
        if (!Started(nameof(ShowRewardedVideo)))
        {
            Post(() => RewardedVideoShowFailed?.Invoke(NotInitialized));
            return;
        }

        var refusal = !IsRewardedVideoAvailable() ? new AltMediationError(AltMediationError.NoAdsToShow, "No rewarded video is available.")
            : network.IsCapped(placement) ? new AltMediationError(AltMediationError.PlacementCapped, $"Placement '{placement}' is capped.")
            : null;
        if (refusal is not null)
        {
            Post(() => RewardedVideoShowFailed?.Invoke(refusal));
            return;
        }

        var ad = rewarded!;
        // With the field emptied, ExpireLater no longer matches this ad and leaves it alone while
        // it plays. The rewardedShowing flag then blocks a second show until AfterRewarded clears
        // it.
        rewarded = null;
        rewardedShowing = true;
        network.ShowFullscreen(ad, placement, new RewardedListener(this, placement));
    }

    public void LoadBanner(TestBannerSize size)
    {
        if (!IsInitialized)
        {
            if (!Defer(() => LoadBanner(size)))
            {
                Post(() => BannerLoadFailed?.Invoke(NotInitialized));
            }

            return;
        }

        if (bannerLoading)
        {
            return;
        }

        bannerLoading = true;
        // Loading counts as wanting the banner, so it is drawn on arrival unless HideBanner is
        // called in the meantime.
        bannerWanted = true;
        int generation = ++bannerGeneration;
        network.Load(TestAdFormat.Banner, appKey, (ad, error) =>
        {
            // An outdated answer returns before it touches bannerLoading, because that flag may by
            // now belong to a newer load.
            if (generation != bannerGeneration)
            {
                return;
            }

            bannerLoading = false;
            if (ad is null)
            {
                BannerLoadFailed?.Invoke(new AltMediationError(AltMediationError.NoFill, error ?? "No fill"));
                return;
            }

            PutBanner(ad);
            BannerLoaded?.Invoke();
            // Each successful load starts its own refresh loop; the loop of an earlier generation
            // ends by itself the next time it wakes.
            network.Host.StartSequence(RefreshBanner(generation));
        });
    }

    public void DisplayBanner()
    {
        bannerWanted = true;
        if (banner is not null)
        {
            network.Banner.Show(banner, TestBannerSize.Adaptive, OnBannerClicked);
        }
    }

    public void HideBanner()
    {
        // The ad stays in banner, so DisplayBanner can draw it again without a new load.
        bannerWanted = false;
        if (network.IsBannerVisible)
        {
            network.Banner.Hide();
        }
    }

    public void DestroyBanner()
    {
        // The new generation makes a load in flight drop its answer. As that answer then never
        // clears bannerLoading, it is cleared here; otherwise the next LoadBanner would return
        // without loading.
        bannerGeneration++;
        bannerLoading = false;
        banner = null;
        HideBanner();
    }

    private IEnumerator InitializeAfterDelay()
    {
        yield return new WaitForSecondsRealtime(InitializeSeconds);
        // Both flags must change before the deferred loads run. In the starting state each load
        // would add itself to deferred again while the foreach walks that list, which throws.
        initializing = false;
        IsInitialized = true;
        EngineConsole.Info("Alternative mediation SDK: initialised; loading a rewarded video.");
        LoadRewarded();
        foreach (var load in deferred)
        {
            load();
        }

        deferred.Clear();
    }

    /// <summary>A load asked for while the SDK is starting waits for the start; without a start under way it fails.</summary>
    private bool Defer(Action load)
    {
        if (!initializing)
        {
            EngineConsole.Warning("Alternative mediation SDK: a load before the SDK was started; it fails.");
            return false;
        }

        deferred.Add(load);
        return true;
    }

    private void LoadRewarded()
    {
        // Timers and AfterRewarded can each lead here, so this test keeps to one load at a time
        // and never replaces a video that is still good.
        if (rewardedLoading || rewarded is { IsExpired: false })
        {
            return;
        }

        rewardedLoading = true;
        network.Load(TestAdFormat.Rewarded, appKey, (ad, error) =>
        {
            rewardedLoading = false;
            if (ad is not null)
            {
                rewarded = ad;
                rewardedFailures = 0;
                SetAvailable(true);
                // An infinite ExpiresAt means the ad does not expire, so it gets no timer.
                if (!double.IsInfinity(ad.ExpiresAt))
                {
                    network.Host.StartSequence(ExpireLater(ad));
                }

                return;
            }

            SetAvailable(false);
            // The count is read before it is raised: 0, 1, 2 and 3 earlier failures give 5, 10, 20
            // and 40 s, and from 4 on the result (80 s and more) is cut to 60 s.
            float delay = MathF.Min(LongestRetrySeconds, FirstRetrySeconds * MathF.Pow(2f, rewardedFailures));
            rewardedFailures++;
            EngineConsole.Info(string.Create(CultureInfo.InvariantCulture, $"Alternative mediation SDK: no rewarded video ({error}); trying again in {delay:0} s."));
            network.Host.StartSequence(RetryRewarded(delay));
        });
    }

    private IEnumerator RetryRewarded(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        LoadRewarded();
    }

    private IEnumerator ExpireLater(TestAd ad)
    {
        yield return new WaitForSecondsRealtime((float)(ad.ExpiresAt - ad.LoadedAt));
        // If the ad was shown or replaced during the wait, the field holds something else and the
        // timer ends without effect.
        if (ReferenceEquals(rewarded, ad))
        {
            rewarded = null;
            SetAvailable(false);
            LoadRewarded();
        }
    }

    private void SetAvailable(bool now)
    {
        // True is reported only as a change, but false is reported every time, so two failed loads
        // in a row raise the event twice and listeners hear of each failed attempt.
        if (available != now || !now)
        {
            available = now;
            RewardedVideoAvailabilityChanged?.Invoke(now);
        }
    }

    private IEnumerator RefreshBanner(int generation)
    {
        while (generation == bannerGeneration && banner is not null)
        {
            // The wait comes first because LoadBanner has just put up a fresh ad.
            yield return new WaitForSecondsRealtime((float)network.Settings.Banner.Seconds);
            // The continue goes back to the loop test, which ends the loop for an outdated or
            // destroyed banner. A banner that is only hidden stays in the loop and is looked at
            // again after the next interval.
            if (generation != bannerGeneration || banner is null || !bannerWanted || bannerLoading)
            {
                continue;
            }

            bannerLoading = true;
            network.Load(TestAdFormat.Banner, appKey, (ad, _) =>
            {
                if (generation != bannerGeneration)
                {
                    return;
                }

                bannerLoading = false;
                // A refresh without fill leaves the current banner in place and raises no event.
                // The next interval tries again, with no growing delay.
                if (ad is not null && banner is not null)
                {
                    PutBanner(ad);
                }
            });
        }
    }

    private void PutBanner(TestAd ad)
    {
        banner = ad;
        ad.Shown = true;
        if (bannerWanted)
        {
            network.Banner.Show(ad, TestBannerSize.Adaptive, OnBannerClicked);
        }

        Impression(ad, "banner", "DefaultBanner");
    }

    private void OnBannerClicked(TestAd ad)
    {
        network.CountClick(TestAdFormat.Banner);
        BannerClicked?.Invoke();
    }

    private void Impression(TestAd ad, string adUnit, string placement)
    {
        // The shown, full-screen listeners come through here too, but only banners are counted at
        // this point.
        if (ad.Format == TestAdFormat.Banner)
        {
            network.CountImpression(TestAdFormat.Banner);
        }

        lifetimeRevenue += ad.Revenue;
        string country;
        // When the platform cannot tell the country, an empty string is reported so that the
        // impression itself still goes out.
        try
        {
            country = platform.Device.GetIsoCountry();
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
        {
            country = string.Empty;
        }

        // The precision text depends only on consent at this moment. The lifetime sum is rounded
        // to six places in the report alone, so rounding errors do not build up in the field.
        var data = new AltMediationImpressionData(
            ad.ImpressionId,
            adUnit,
            country,
            segmentName,
            placement,
            ad.NetworkName,
            ad.NetworkName + " " + ad.Creative.Id,
            ad.Creative.Id,
            ad.Revenue,
            consent ? "BID" : "RATE",
            Math.Round(lifetimeRevenue, 6));
        ImpressionDataReady?.Invoke(data);
    }

    private bool Started(string call)
    {
        if (IsInitialized)
        {
            return true;
        }

        EngineConsole.Info($"Alternative mediation SDK: {call} before the SDK has initialised; it fails.");
        return false;
    }

    private void Post(Action action) => platform.Post(action);

    /// <summary>
    /// Ends a show, whether it closed or failed. The flag is cleared first and the loss of the
    /// video reported before the next load begins, so a following true stands for a new ad.
    /// </summary>
    private void AfterRewarded()
    {
        rewardedShowing = false;
        SetAvailable(false);
        LoadRewarded();
    }

    /// <summary>
    /// Made anew for each show, so its events carry the placement that show was asked for.
    /// </summary>
    private sealed class RewardedListener(DesktopAltMediationSdk sdk, string placement) : ITestAdViewListener
    {
        public void OnShown(TestAd ad)
        {
            sdk.RewardedVideoOpened?.Invoke();
            sdk.RewardedVideoStarted?.Invoke();
            sdk.Impression(ad, "rewarded_video", placement);
        }

        public void OnClicked(TestAd ad)
        {
        }

        public void OnRewarded(TestAd ad)
        {
            sdk.RewardedVideoEnded?.Invoke();
            sdk.RewardedVideoRewarded?.Invoke(new AltMediationPlacement(placement, RewardName, 1));
        }

        public void OnClosed(TestAd ad)
        {
            // The closed event goes out while rewardedShowing is still true, so a handler that
            // asks for availability gets false; the next load starts only afterwards.
            sdk.RewardedVideoClosed?.Invoke();
            sdk.AfterRewarded();
        }

        public void OnShowFailed(TestAd ad, string error)
        {
            sdk.RewardedVideoShowFailed?.Invoke(new AltMediationError(AltMediationError.ShowFailed, error));
            sdk.AfterRewarded();
        }

        /// <summary>
        /// A failure during play takes the same path as a failed show: ShowFailed (520) is reported
        /// and the next video is loaded.
        /// </summary>
        public void OnPlayFailed(TestAd ad, string error) => OnShowFailed(ad, error);
    }

    private sealed class InterstitialListener(DesktopAltMediationSdk sdk, string placement) : ITestAdViewListener
    {
        public void OnShown(TestAd ad)
        {
            sdk.InterstitialOpened?.Invoke();
            // Opened and succeeded are both raised from the one shown callback, followed by the
            // impression data.
            sdk.InterstitialShowSucceeded?.Invoke();
            sdk.Impression(ad, "interstitial", placement);
        }

        public void OnClicked(TestAd ad) => sdk.InterstitialClicked?.Invoke();

        public void OnRewarded(TestAd ad)
        {
        }

        public void OnClosed(TestAd ad) => sdk.InterstitialClosed?.Invoke();

        public void OnShowFailed(TestAd ad, string error) => sdk.InterstitialShowFailed?.Invoke(new AltMediationError(AltMediationError.ShowFailed, error));

        public void OnPlayFailed(TestAd ad, string error) => OnShowFailed(ad, error);
    }
}
