using System.Globalization;
using BeadBench.Engine;
using BeadBench.Sdk.Providers;
using BeadBench.Sdk.RemoteConfig;
using Orvella.CrossPromo;

namespace BeadBench.Sdk.Pacing;

/// <summary>
/// Keeps the bottom banner on screen while the game wants it. Each banner slot lasts
/// "BannerRefreshTime" seconds of real time (20 when unset or 0); every slot whose number is a
/// multiple of "VrelBannerInterval" goes to a cross-promotion banner instead of the provider's,
/// and with an interval of 0 (unset) the provider's banner stays up and refreshes itself. A
/// full-screen ad hides the banner; its end brings the banner back when the game still wants one.
/// Both values are read from the remote configuration at each slot; bad ones are logged.
/// </summary>
public sealed class BannerMechanism : Behaviour
{
    public const string ObjectName = nameof(BannerMechanism);
    public const string RefreshTimeKey = "BannerRefreshTime";
    public const string IntervalKey = "VrelBannerInterval";
    public const float DefaultRefreshTime = 20f;

    private static readonly RunScoped<Holder> current = new();

    private bool bannerOnScreen;
    private bool bannerShouldBeShowed;
    private int count;
    private int interval;
    private float timer;
    private float refreshTimer = DefaultRefreshTime;
    private bool timerRunning;
    private float vrelBannerTime;
    private bool vrelOnScreen;
    private bool interstitialOnScreen;
    private IAdsProvider? adsProvider;
    private IAd? currentlyDisplayedCrossPromoBanner;
    private Action? catchBanner;
    private Action? afterFullscreenAd;
    private Action? raiseBannerShown;

    /// <summary>A cross-promotion banner reported it was shown.</summary>
    public event Action? BannerShown;

    /// <summary>Another name for <see cref="BannerShown"/>.</summary>
    public event Action? BannerShowedEvent
    {
        add => BannerShown += value;
        remove => BannerShown -= value;
    }

    public static BannerMechanism? Instance => current.Value.instance is { IsAlive: true } instance ? instance : null;

    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            catchBanner ??= CatchBanner;
            if (adsProvider is not null)
            {
                adsProvider.BannerShowEvent -= catchBanner;
            }

            adsProvider = value;
            if (value is not null)
            {
                value.BannerShowEvent += catchBanner;
            }
        }
    }

    /// <summary>A banner slot is running (mediated or cross-promotion).</summary>
    public bool BannerOnScreen => bannerOnScreen;

    /// <summary>The game wants a banner.</summary>
    public bool BannerShouldBeShowed => bannerShouldBeShowed;

    /// <summary>A full-screen ad is showing.</summary>
    public bool InterstitialOnScreen => interstitialOnScreen;

    /// <summary>The current slot belongs to a cross-promotion banner.</summary>
    public bool VrelOnScreen => vrelOnScreen;

    /// <summary>Banner slots started in this run.</summary>
    public int Count => count;

    public int Interval => interval;

    public float RefreshTimer => refreshTimer;

    /// <summary>Seconds left in the current slot; 0 when no timer runs.</summary>
    public float SlotSecondsLeft => timerRunning ? MathF.Max(0f, refreshTimer - (Time.RealtimeSinceStartup - timer)) : 0f;

    public void ShowBanner()
    {
        if (bannerOnScreen || interstitialOnScreen)
        {
            return;
        }

        HideBanner(true);
        bannerShouldBeShowed = true;
        ReadRefreshTime();
        timerRunning = true;
        timer = Time.RealtimeSinceStartup;
        ReadInterval();

        if (interval > 0 && count % interval == 0)
        {
            vrelOnScreen = true;
            currentlyDisplayedCrossPromoBanner ??= CrossPromoAds.GetBanner();
            if (currentlyDisplayedCrossPromoBanner is { } banner)
            {
                raiseBannerShown ??= () => BannerShown?.Invoke();
                banner.Shown += raiseBannerShown!;
                banner.Show();
            }

            adsProvider?.HideBanner();
            bannerOnScreen = true;
            count++;
            return;
        }

        if (adsProvider is null)
        {
            return;
        }

        adsProvider.ShowBanner();
        bannerOnScreen = true;
        count++;
    }

    public void HideBanner(bool userAction)
    {
        float now = Time.RealtimeSinceStartup;
        if (vrelOnScreen)
        {
            vrelBannerTime += now - timer;
        }

        if (userAction)
        {
            bannerShouldBeShowed = false;
        }

        vrelOnScreen = false;
        bannerOnScreen = false;
        timerRunning = false;
        if (currentlyDisplayedCrossPromoBanner is { } banner)
        {
            banner.Shown -= raiseBannerShown!;
            if (vrelBannerTime > refreshTimer)
            {
                currentlyDisplayedCrossPromoBanner = null;
                vrelBannerTime = 0f;
                banner.Destroy();
            }
            else
            {
                banner.Hide();
            }
        }
        else if (vrelBannerTime > refreshTimer)
        {
            vrelBannerTime = 0f;
        }

        adsProvider?.HideBanner();
    }

    /// <summary>Called just before an interstitial or rewarded video shows.</summary>
    public void FullscreenAdShowed()
    {
        interstitialOnScreen = true;
        if (bannerOnScreen)
        {
            HideBanner(false);
        }
    }

    /// <summary>Called on every outcome of a full-screen ad.</summary>
    public void AfterFullscreenAd()
    {
        interstitialOnScreen = false;
        if (bannerShouldBeShowed && !bannerOnScreen)
        {
            ShowBanner();
        }
    }

    protected override void Awake()
    {
        current.Value.instance = this;
        afterFullscreenAd = AfterFullscreenAd;
        ZTSDK.InterstitialCloseEvent += afterFullscreenAd;
        ZTSDK.InterstitialFailEvent += afterFullscreenAd;
        ZTSDK.VideoCancelEvent += afterFullscreenAd;
        ZTSDK.VideoFailEvent += afterFullscreenAd;
        ZTSDK.VideoSuccessEvent += afterFullscreenAd;
    }

    protected override void Update()
    {
        if (timerRunning && Time.RealtimeSinceStartup - timer > refreshTimer)
        {
            Reload();
        }
    }

    protected override void OnDestroy()
    {
        ZTSDK.InterstitialCloseEvent -= afterFullscreenAd;
        ZTSDK.InterstitialFailEvent -= afterFullscreenAd;
        ZTSDK.VideoCancelEvent -= afterFullscreenAd;
        ZTSDK.VideoFailEvent -= afterFullscreenAd;
        ZTSDK.VideoSuccessEvent -= afterFullscreenAd;
        AdsProvider = null;
        if (current.Value.instance == this)
        {
            current.Value.instance = null;
        }
    }

    private void Reload()
    {
        if (interval == 0)
        {
            return;
        }

        HideBanner(false);
        ShowBanner();
    }

    /// <summary>While the slot belongs to cross promotion, a mediated banner that turns up is hidden at once.</summary>
    private void CatchBanner()
    {
        if (vrelOnScreen)
        {
            adsProvider?.HideBanner();
        }
    }

    private void ReadRefreshTime()
    {
        var text = RemoteConfigProvider.GetValueForKey(RefreshTimeKey);
        if (text.Length == 0)
        {
            refreshTimer = DefaultRefreshTime;
        }
        else
        {
            try
            {
                float value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                if (!float.IsFinite(value) || value < 0f)
                {
                    throw new FormatException($"'{text}' is not a number of seconds 0 or more");
                }

                refreshTimer = value;
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                EngineConsole.Warning("vrel banner time refresh parse error: " + e.Message);
            }
        }

        if (refreshTimer == 0f)
        {
            refreshTimer = DefaultRefreshTime;
        }
    }

    private void ReadInterval()
    {
        var text = RemoteConfigProvider.GetValueForKey(IntervalKey);
        if (text.Length == 0)
        {
            interval = 0;
            return;
        }

        try
        {
            interval = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (interval < 0)
            {
                throw new FormatException($"{interval} is below 0");
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            EngineConsole.Warning("ovu banner config parse error: " + e.Message);
            interval = 0;
        }
    }

    private sealed class Holder
    {
        public BannerMechanism? instance;
    }
}
