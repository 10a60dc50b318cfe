namespace Orvella.CrossPromo;

/// <summary>
/// What the three controllers share: the placement waterfalls rebuilt from each delivery, the
/// prewarm of their files, availability and ad creation for the next ready element.
/// </summary>
public abstract class AdUnitController : IAdUnitController
{
    protected readonly CrossPromoService service;
    protected Dictionary<string, Waterfall> waterfalls = new(StringComparer.Ordinal);

    protected AdUnitController(CrossPromoService service) => this.service = service ?? throw new ArgumentNullException(nameof(service));

    public bool IsAvailable { get; private set; }

    /// <summary>The unit's name as its log lines spell it.</summary>
    protected abstract string UnitLogName { get; }

    protected abstract bool RequireHostContent { get; }

    protected virtual bool RequireAssetContent => true;

    /// <summary>The placements that have a waterfall, in delivery order; for diagnostics.</summary>
    public IReadOnlyCollection<string> Placements => waterfalls.Keys;

    public virtual void Initialize()
    {
    }

    public virtual void Deinitialize()
    {
    }

    /// <summary>The placement's waterfall, or null when the last delivery had none for it.</summary>
    public Waterfall? GetWaterfall(string placement) => placement is not null && waterfalls.TryGetValue(placement, out var w) ? w : null;

    /// <summary>
    /// Replaces every waterfall of the unit with the delivered entries and starts downloading their
    /// files. An entry without a "video" content address stops the delivery with a key error: the
    /// entries before it are filed, nothing is prewarmed and availability stays as it was.
    /// </summary>
    public virtual void SetWaterfallsData(List<WaterfallEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        waterfalls = new Dictionary<string, Waterfall>(StringComparer.Ordinal);
        var order = new List<Waterfall>();
        foreach (var entry in entries)
        {
            var placement = entry.targetPlacement ?? string.Empty;
            if (!waterfalls.TryGetValue(placement, out var waterfall))
            {
                waterfall = new Waterfall(placement, service);
                waterfalls[placement] = waterfall;
                order.Add(waterfall);
            }

            waterfall.queue.Add(CreateElement(entry));
        }

        foreach (var waterfall in order)
        {
            waterfall.StartDownloadingAssets();
        }

        Log.InfoFormat("[CP] Finished setting waterfalls data for {0}", UnitLogName);
        IsAvailable = true;
    }

    public bool IsAdAvailableForPlacement(string placement) =>
        IsAvailable && GetWaterfall(placement) is { } waterfall && waterfall.IsNextAdAvailable(RequireHostContent, RequireAssetContent);

    public IAd? GetAdForPlacement(string placement)
    {
        if (!IsAvailable || GetWaterfall(placement) is not { } waterfall
            || waterfall.GetNextWaterfallElement(RequireHostContent, RequireAssetContent) is not { } element)
        {
            return null;
        }

        var info = new DisplayedAdInfo(
            placement,
            element.creationId,
            element.internalIdentifier,
            element.name,
            element.clickUrl,
            element.impressionUrl,
            element.mediaType);
        return CreateAd(element, info);
    }

    public void AdvanceQueue(string placement)
    {
        if (string.IsNullOrEmpty(placement))
        {
            Exceptions.Throw(new ArgumentNullException(nameof(placement)));
            return;
        }

        GetWaterfall(placement)?.AdvanceQueue();
    }

    protected abstract IAd CreateAd(WaterfallElement element, DisplayedAdInfo info);

    protected virtual WaterfallElement CreateElement(WaterfallEntry entry) => new()
    {
        internalIdentifier = entry.internalId ?? string.Empty,
        name = entry.displayName ?? string.Empty,
        remoteHostAssetUrl = RequireHostContent ? entry.hostAssetUrl : null,
        remoteContentAssetUrl = VideoAddress(entry),
        impressionUrl = entry.impressionUrl ?? string.Empty,
        clickUrl = entry.clickUrl ?? string.Empty,
        creationId = entry.creationId ?? string.Empty,
        mediaType = entry.mediaType ?? string.Empty,
    };

    private static string VideoAddress(WaterfallEntry entry)
    {
        if (entry.contentAssetsUrl is null || !entry.contentAssetsUrl.TryGetValue(WaterfallEntry.VideoContentKey, out var address))
        {
            throw new KeyNotFoundException($"The waterfall entry '{entry.internalId}' has no \"{WaterfallEntry.VideoContentKey}\" content address.");
        }

        return address;
    }
}
