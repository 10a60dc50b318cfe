using System.Collections;
using System.Globalization;
using BeadBench.Engine;
using BeadBench.Sdk.Providers;
using BeadBench.Sdk.RemoteConfig;
using Orvella.CrossPromo;

namespace BeadBench.Sdk.Pacing;

/// <summary>
/// Decides, for every interstitial the game asks for, whether the provider's mediated interstitial
/// or a cross-promotion interstitial shows: every N-th one ("VrelInterstitialInterval", remote then
/// local; 0 or less switches the interleave off) is a cross-promotion interstitial, one stands in
/// whenever the mediated one is not ready, and when neither exists the request fails one frame
/// later. Both sources' callbacks come out as one set of interstitial events. There is no time
/// pacing here; the time between interstitials is the game's concern.
/// </summary>
public sealed class InterstitialMechanism : Behaviour
{
    public const string ObjectName = nameof(InterstitialMechanism);
    public const string IntervalKey = "VrelInterstitialInterval";

    private int normalAdsCounter;
    private int cpInterstitialInterval = -1;
    private IAd? cpInterstitial;
    private string lastPlacement = string.Empty;
    private IAdsProvider? adsProvider;
    private Action? onConfigurationFetched;
    private Action? onCpClicked;
    private Action? onCpShown;
    private Action? onCpHidden;
    private Action? onCpShowFailed;

    public event Action? InterstitialCloseEvent;

    public event Action<string>? InterstitialDisplayEvent;

    public event Action? InterstitialClickEvent;

    public event Action? InterstitialFailEvent;

    /// <summary>Set once when the ads provider starts.</summary>
    public IAdsProvider? AdsProvider
    {
        set
        {
            adsProvider = value;
            if (value is null)
            {
                return;
            }

            value.EndOfAdEvent += () => InterstitialCloseEvent?.Invoke();
            value.InterstitialClickedEvent += () => InterstitialClickEvent?.Invoke();
            value.InterstitialDisplayEvent += placement => InterstitialDisplayEvent?.Invoke(placement);
            value.AdFailEvent += () => InterstitialFailEvent?.Invoke();
        }
    }

    internal IAdsProvider? Provider => adsProvider;

    /// <summary>Mediated interstitials shown since the last cross-promotion one.</summary>
    public int NormalAdsCounter => normalAdsCounter;

    /// <summary>N: every N-th interstitial is a cross-promotion one; 0 or less is off.</summary>
    public int CpInterstitialInterval => cpInterstitialInterval;

    public bool HasCpInterstitial => cpInterstitial is not null;

    /// <summary>Shows handed to each source in this run, for the inspector.</summary>
    public int MediatedShows { get; private set; }

    public int CrossPromoShows { get; private set; }

    /// <summary>Requests that found nothing to show.</summary>
    public int NothingToShow { get; private set; }

    public void Initialize()
    {
        GetConfiguration();
        onConfigurationFetched ??= GetConfiguration;
        RemoteConfigProvider.RemoteConfigFetchedSuccessfulEvent += onConfigurationFetched;
    }

    public bool IsInterstitialReady(string placement)
    {
        if (adsProvider is not null && adsProvider.IsInterstitialReady(placement))
        {
            return true;
        }

        return IsCpInterstitalReady();
    }

    public void ShowInterstitial(string placement)
    {
        lastPlacement = placement ?? string.Empty;
        if (cpInterstitialInterval > 0 && normalAdsCounter + 1 >= cpInterstitialInterval && IsCpInterstitalReady())
        {
            ShowCrossPromo();
            return;
        }

        if (adsProvider is not null && adsProvider.IsInterstitialReady(lastPlacement))
        {
            normalAdsCounter++;
            MediatedShows++;
            adsProvider.ShowAdWithLocation(lastPlacement);
            return;
        }

        if (IsCpInterstitalReady())
        {
            ShowCrossPromo();
            return;
        }

        NothingToShow++;
        StartSequence(FailAtEndOfFrame());
    }

    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();

    /// <summary>True when a cross-promotion interstitial is held; otherwise tries to take one.</summary>
    public bool IsCpInterstitalReady()
    {
        if (cpInterstitial is null)
        {
            LoadCpInterstitial();
        }

        return cpInterstitial is not null;
    }

    protected override void OnDestroy()
    {
        if (onConfigurationFetched is not null)
        {
            RemoteConfigProvider.RemoteConfigFetchedSuccessfulEvent -= onConfigurationFetched;
        }

        DestroyCpInterstitial();
    }

    private void GetConfiguration()
    {
        var text = ZTSDK.GetParameter(IntervalKey);
        if (text.Length == 0)
        {
            return;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int interval))
        {
            EngineConsole.Warning($"InterstitialMechanism: \"{IntervalKey}\" is '{text}', not a whole number; cross-promotion interstitials are switched off.");
            cpInterstitialInterval = -1;
            return;
        }

        if (interval < 0)
        {
            EngineConsole.Warning($"InterstitialMechanism: \"{IntervalKey}\" is {interval}, below 0; cross-promotion interstitials are switched off.");
        }

        cpInterstitialInterval = interval;
        if (interval > 0 && cpInterstitial is null)
        {
            LoadCpInterstitial();
        }
    }

    private void ShowCrossPromo()
    {
        normalAdsCounter = 0;
        CrossPromoShows++;
        cpInterstitial!.Show();
    }

    private IEnumerator FailAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        InterstitialFailEvent?.Invoke();
    }

    private void LoadCpInterstitial()
    {
        cpInterstitial = CrossPromoAds.GetInterstitial();
        if (cpInterstitial is null)
        {
            return;
        }

        onCpClicked ??= () => InterstitialClickEvent?.Invoke();
        onCpShown ??= () => InterstitialDisplayEvent?.Invoke(lastPlacement);
        onCpHidden ??= () =>
        {
            DestroyCpInterstitial();
            InterstitialCloseEvent?.Invoke();
        };
        onCpShowFailed ??= () =>
        {
            DestroyCpInterstitial();
            InterstitialFailEvent?.Invoke();
        };
        cpInterstitial.Clicked += onCpClicked!;
        cpInterstitial.Shown += onCpShown!;
        cpInterstitial.Hidden += onCpHidden!;
        cpInterstitial.ShowFailed += onCpShowFailed!;
    }

    private void DestroyCpInterstitial()
    {
        if (cpInterstitial is not { } ad)
        {
            return;
        }

        ad.Clicked -= onCpClicked!;
        ad.Shown -= onCpShown!;
        ad.Hidden -= onCpHidden!;
        ad.ShowFailed -= onCpShowFailed!;
        cpInterstitial = null;
        ad.Destroy();
    }
}
