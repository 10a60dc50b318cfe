namespace Orvella.CrossPromo;

/// <summary>The embedded square's waterfalls: an element needs only its content file, no host document.</summary>
public sealed class EmbeddedSquareController : AdUnitController
{
    public EmbeddedSquareController(CrossPromoService service)
        : base(service)
    {
    }

    protected override string UnitLogName => "Embedded Square";

    protected override bool RequireHostContent => false;

    public override void SetWaterfallsData(List<WaterfallEntry> entries)
    {
        Log.InfoFormat("[CP] Received waterfalls for Embedded Square. Entries: {0}", entries?.Count ?? 0);
        base.SetWaterfallsData(entries!);
    }

    // Squares are not registered: no native plug-in calls back to them.
    protected override IAd CreateAd(WaterfallElement element, DisplayedAdInfo info) =>
        new EmbeddedSquare(service, element.localContentAssetUrl, isVideo: true, info);
}
