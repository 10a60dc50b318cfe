using Orvella.Utility;

namespace Orvella.CrossPromo;

/// <summary>
/// Serves the publisher's own ads (promoting its other apps) in three units: a full-window
/// interstitial and a bottom banner drawn by the web-view plug-ins, and an embedded square that
/// plays its creative into a texture in the game's own scene. A framework service: the core
/// creates it, calls <see cref="ICoreServiceBase.Initialize"/> and hands it out through
/// <see cref="Core.GetService{T}"/>. Main thread, apart from the click and impression routines,
/// which run on after the call that started them.
/// </summary>
public sealed class CrossPromoService : ICoreService
{
    private CrossPromoConfigNode? configNode;
    private readonly IAdUnitController embeddedSquareController;
    private readonly IAdUnitController interstitialController;
    private readonly IAdUnitController bannerController;
    private readonly IAdFilter adFilter;
    private IWaterfallsSource? waterfallsSource;
    private readonly List<IImpressionTarget> impressionTargets = [];
    private readonly List<IClickTarget> clickTargets = [];

    public CrossPromoService()
        : this(new AssetsDownloadManager())
    {
    }

    /// <summary>A service whose creatives are fetched by <paramref name="downloads"/>.</summary>
    internal CrossPromoService(AssetsDownloadManager downloads)
    {
        AssetsDownloadManager = downloads ?? throw new ArgumentNullException(nameof(downloads));
        embeddedSquareController = new EmbeddedSquareController(this);
        interstitialController = new InterstitialController(this);
        bannerController = new BannerController(this);
        adFilter = new LocalAdFilter();
    }

    public bool IsInitialized { get; private set; }

    public AssetsDownloadManager AssetsDownloadManager { get; }

    /// <summary>The configuration in force; null before initialisation.</summary>
    public CrossPromoConfigNode? ConfigNode => configNode;

    /// <summary>The waterfall source created at initialisation, for diagnostics.</summary>
    public IWaterfallsSource? WaterfallsSource => waterfallsSource;

    /// <summary>Limits which discovered click and impression target types are created; all of them by default.</summary>
    internal Func<Type, bool> TargetTypeFilter { get; set; } = static _ => true;

    /// <summary>The configuration used instead of the core's store; for hosts that start the service themselves.</summary>
    internal CrossPromoConfigNode? ConfigOverride { get; set; }

    internal IReadOnlyList<IClickTarget> ClickTargets => clickTargets;

    internal IReadOnlyList<IImpressionTarget> ImpressionTargets => impressionTargets;

    void ICoreServiceBase.Initialize() => Initialize();

    void ICoreServiceBase.Deinitialize() => Deinitialize();

    internal void Initialize()
    {
        configNode = ConfigOverride ?? Core.Config.GetDeserializedPropertyTree<CrossPromoConfigNode>(CrossPromoConfigNode.ConfigNodeKey);
        if (configNode is null)
        {
            Log.WarningFormat("[CP] The configuration has no \"{0}\" node; the defaults are used.", CrossPromoConfigNode.ConfigNodeKey);
            configNode = new CrossPromoConfigNode();
        }

        AssetsDownloadManager.MaximumActiveDownloads = configNode.maximumConcurrentDownloads;
        if (string.IsNullOrEmpty(configNode.waterfallsSource))
        {
            Log.Error("Could not initialize Cross Promo service. The waterfall source is not set!");
            return;
        }

        if (ReflectionUtility.CreateInstance(configNode.waterfallsSource) is not IWaterfallsSource source)
        {
            Log.Error("Could not initialize Cross Promo service. The waterfall source instance type is not assignable to IWaterfallsSource!");
            return;
        }

        waterfallsSource = source;
        IsInitialized = true;

        Discover(impressionTargets);
        impressionTargets.Sort(static (a, b) => -a.Priority.CompareTo(b.Priority));
        Discover(clickTargets);
        clickTargets.Sort(static (a, b) => -a.Priority.CompareTo(b.Priority));

        adFilter.Initialize();
        embeddedSquareController.Initialize();
        bannerController.Initialize();
        interstitialController.Initialize();

        waterfallsSource.Initialize(GetAdUnitController);
    }

    internal void Deinitialize()
    {
        waterfallsSource?.Deinitialize();
        AssetsDownloadManager.Stop();
        if (!IsInitialized)
        {
            return;
        }

        foreach (var target in impressionTargets)
        {
            target.Deinitialize();
        }

        impressionTargets.Clear();
        foreach (var target in clickTargets)
        {
            target.Deinitialize();
        }

        clickTargets.Clear();
        embeddedSquareController.Deinitialize();
        bannerController.Deinitialize();
        interstitialController.Deinitialize();
        adFilter.Deinitialize();
        configNode = null;
        IsInitialized = false;
    }

    public bool IsAdAvailable(AdUnit adUnit) => IsAdAvailable(adUnit, DefaultPlacement(adUnit)!);

    public bool IsAdAvailable(AdUnit adUnit, string placement)
    {
        if (string.IsNullOrEmpty(placement))
        {
            // Still an error for a unit that does not exist.
            _ = GetAdUnitController(adUnit);
            return false;
        }

        return GetAdUnitController(adUnit).IsAdAvailableForPlacement(placement);
    }

    /// <summary>A new ad of the unit's default placement, or null when none is ready.</summary>
    public IAd? GetAd(AdUnit adUnit) => GetAd(adUnit, DefaultPlacement(adUnit)!);

    /// <summary>A new ad for the placement, or null when none is ready. Taking an ad does not move the rotation on; its impression does.</summary>
    public IAd? GetAd(AdUnit adUnit, string placement)
    {
        var controller = GetAdUnitController(adUnit);
        return string.IsNullOrEmpty(placement) ? null : controller.GetAdForPlacement(placement);
    }

    /// <summary>False without a filter; otherwise the filter's answer.</summary>
    public bool CanShowAd(AdFilterArgs args) => adFilter?.CanShowAd(args) ?? false;

    /// <summary>Carries out a click on the click targets, highest priority first; returns at once.</summary>
    public void ExecuteClick(AdUnit adUnit, DisplayedAdInfo info) => _ = ClickRoutine(adUnit, info);

    /// <summary>Moves the placement's rotation on and reports the impression; returns at once.</summary>
    public void ExecuteImpression(AdUnit adUnit, DisplayedAdInfo info) => _ = ImpressionRoutine(adUnit, info);

    public IAdUnitController GetAdUnitController(AdUnit adUnit) => adUnit switch
    {
        AdUnit.EmbeddedSquare => embeddedSquareController,
        AdUnit.Banner => bannerController,
        AdUnit.Interstitial => interstitialController,
        _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, "Not a cross-promotion ad unit."),
    };

    public AdUnitConfiguration? GetAdUnitConfiguration(AdUnit adUnit) => adUnit switch
    {
        AdUnit.EmbeddedSquare => configNode?.embeddedSquareConfiguration,
        AdUnit.Banner => configNode?.bannerConfiguration,
        AdUnit.Interstitial => configNode?.interstitialConfiguration,
        _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, "Not a cross-promotion ad unit."),
    };

    /// <summary>The routine behind <see cref="ExecuteClick"/>; completes when a target has handled the click or none would.</summary>
    internal async Task ClickRoutine(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            foreach (var target in clickTargets.ToArray())
            {
                try
                {
                    if (await target.ExecuteClick(adUnit, info))
                    {
                        return;
                    }
                }
                catch (Exception e)
                {
                    Log.WarningFormat("[cp] Error when processing click.\n{0}", e);
                }
            }

            Log.Warning("[cp] Could not find suitable target for invoking click!");
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[cp] Unexpected error while processing click.\n {0}.", e.Message);
        }
    }

    /// <summary>The routine behind <see cref="ExecuteImpression"/>.</summary>
    internal async Task ImpressionRoutine(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            GetAdUnitController(adUnit).AdvanceQueue(info.placementIdentifier);
            foreach (var target in impressionTargets.ToArray())
            {
                try
                {
                    if (await target.ExecuteImpression(adUnit, info))
                    {
                        return;
                    }
                }
                catch (Exception e)
                {
                    Log.WarningFormat("[cp] Error when processing impression.\n{0}", e);
                }
            }

            Log.Warning("[cp] Could not find suitable target for impression!");
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[cp] Unexpected error while processing impression.\n {0}.", e.Message);
        }
    }

    private string? DefaultPlacement(AdUnit adUnit) => GetAdUnitConfiguration(adUnit)?.defaultPlacementIdentifier;

    private void Discover<T>(List<T> targets)
        where T : class
    {
        foreach (var type in ReflectionUtility.GetInheritingTypes(typeof(T), false, false))
        {
            if (!TargetTypeFilter(type) || type.ContainsGenericParameters)
            {
                continue;
            }

            object? created;
            try
            {
                created = Activator.CreateInstance(type, nonPublic: true);
            }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException)
            {
                Log.ErrorFormat("[CP] Could not create {0}: {1}", type.FullName, (e.InnerException ?? e).Message);
                continue;
            }

            if (created is IClickTarget click && targets is List<IClickTarget> clicks)
            {
                clicks.Add(click);
                click.Initialize();
            }
            else if (created is IImpressionTarget impression && targets is List<IImpressionTarget> impressions)
            {
                impressions.Add(impression);
                impression.Initialize();
            }
        }
    }
}
