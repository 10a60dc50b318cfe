/*
 * Checks which waterfall entry the cross-promotion service offers next, through a CrossPromoHost
 * that stands in for delivery and downloads. A test starts the service, delivers entries to an ad
 * unit, lets chosen files arrive, then asks for an ad and inspects the waterfall's queue,
 * queueProgress and notReadyElements. Start has to come before Deliver, because delivery goes
 * through the controller lookup the waterfall source is given. Asking for an ad does not by itself
 * use up an entry; an impression moves the placement on.
 */
using Orvella.CrossPromo;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.CrossPromo;

public sealed class WaterfallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each test, and each seed of
    /// the theory, gets its own engine, service and download script.
    /// </summary>
    private readonly CrossPromoHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up on each access because the host has no service until Start has run.
    /// </summary>
    private BannerController Banners => (BannerController)host.Service.GetAdUnitController(AdUnit.Banner);

    [Fact]
    public void EntriesAreFiledByPlacementInDeliveryOrderAndPrewarmedHeadFirst()
    {
        host.Start(new CrossPromoConfigNode { maximumConcurrentDownloads = 1 });
        // Entries 1 and 3 share placement a, with 2 between them in b, so the result shows both
        // the order of placements by first appearance and the order inside one placement.
        host.Deliver(AdUnit.Banner, CrossPromoHost.Entry("1", "a"), CrossPromoHost.Entry("2", "b"), CrossPromoHost.Entry("3", "a"));

        Assert.Equal(["a", "b"], Banners.Placements);
        Assert.Equal(["1", "3"], Banners.GetWaterfall("a")!.queue.Select(e => e.internalIdentifier));
        // One slot: the content of the first element of the first placement goes first.
        Assert.Equal(["https://cdn.test/1/content.png"], host.Downloads.Started);
        Assert.Contains("[CP] Finished setting waterfalls data for Banner", host.Messages(BeadBench.Engine.ConsoleSeverity.Info));
    }

    [Fact]
    public void EntriesNotReadyAreSetAsideAndOfferedFirstOnceTheirFilesArrive()
    {
        host.Start(new CrossPromoConfigNode { maximumConcurrentDownloads = 10 });
        host.Deliver(AdUnit.Banner, CrossPromoHost.Entry("1"), CrossPromoHost.Entry("2"), CrossPromoHost.Entry("3"));
        // Only the last entry is ready, so the selection has to walk past indexes 0 and 1 to reach
        // it.
        host.Arrive("3");
        var waterfall = Banners.GetWaterfall("default")!;

        var first = (Banner)host.Service.GetAd(AdUnit.Banner)!;
        Assert.Equal("3", first.Info.promotedAppId);
        // Progress rests on index 2, the entry just returned, as the ad has had no impression; the
        // two entries passed over are kept by index.
        Assert.Equal(2, waterfall.queueProgress);
        Assert.Equal([0, 1], waterfall.notReadyElements);

        host.Arrive("1");
        var second = (Banner)host.Service.GetAd(AdUnit.Banner)!;
        // Entry 1 is taken from the entries set aside, ahead of entry 3, which is still ready at
        // the current position. Index 0 leaves the list and progress stays at 2.
        Assert.Equal("1", second.Info.promotedAppId);
        Assert.Equal([1], waterfall.notReadyElements);
        Assert.Equal(2, waterfall.queueProgress);
        Assert.Equal(36, first.Identifier.Length);
        Assert.NotEqual(first.Identifier, second.Identifier);
    }

    [Fact]
    public void EachImpressionMovesThePlacementOnByOneEntry()
    {
        host.Start();
        host.Deliver(AdUnit.Interstitial, CrossPromoHost.Entry("1"), CrossPromoHost.Entry("2"));
        host.Arrive("1");
        host.Arrive("2");

        var shown = new List<string>();
        // Four rounds over two entries make two full passes, so the wrap from the last entry back
        // to the first is covered too.
        for (int i = 0; i < 4; i++)
        {
            var ad = (Interstitial)host.Service.GetAd(AdUnit.Interstitial)!;
            shown.Add(ad.Info.promotedAppId);
            // The second call on the same ad must not count. If it did, the position would move by
            // two in a queue of two and entry 1 would be shown each time.
            ad.Impress();
            ad.Impress();
        }

        Assert.Equal(["1", "2", "1", "2"], shown);
    }

    [Fact]
    public void AnInstalledAppIsSkippedOnEveryTestAndNeverSetAside()
    {
        host.Start();
        host.Deliver(AdUnit.EmbeddedSquare, CrossPromoHost.Entry("com.a"), CrossPromoHost.Entry("com.b"));
        host.Arrive("com.a");
        host.Arrive("com.b");
        host.Installed("com.a", "com.b");
        var waterfall = ((AdUnitController)host.Service.GetAdUnitController(AdUnit.EmbeddedSquare)).GetWaterfall("default")!;

        Assert.False(host.Service.IsAdAvailable(AdUnit.EmbeddedSquare));
        // A refused entry is not remembered as waiting for files; it is tested again at its turn
        // in the queue.
        Assert.Empty(waterfall.notReadyElements);

        // Each call replaces the whole list, so com.a is no longer installed and can be offered
        // again without a new delivery or download.
        host.Installed("com.b");
        Assert.Equal("com.a", ((EmbeddedSquare)host.Service.GetAd(AdUnit.EmbeddedSquare)!).Info.promotedAppId);
        host.Installed();
        Assert.True(host.Service.IsAdAvailable(AdUnit.EmbeddedSquare));
    }

    [Fact]
    public void ASquareNeedsNoHostDocumentButABannerCannotGoWithoutOne()
    {
        host.Start();
        // With no host address, the picture is the only file this entry can wait for, so it is
        // completed by its address below.
        var noHost = CrossPromoHost.Entry("1", host: null);
        host.Deliver(AdUnit.EmbeddedSquare, noHost);
        host.Deliver(AdUnit.Banner, noHost);
        host.Downloads.Complete("https://cdn.test/1/content.png");

        Assert.True(host.Service.IsAdAvailable(AdUnit.EmbeddedSquare));
        Assert.False(host.Service.IsAdAvailable(AdUnit.Banner));
        // The banner refuses the entry instead of setting it aside, since no later arrival could
        // supply the missing document.
        Assert.Empty(Banners.GetWaterfall("default")!.notReadyElements);
        Assert.Null(host.Service.GetAd(AdUnit.Banner, "elsewhere"));
    }

    [Fact]
    public void AnEntryWithoutVideoContentStopsTheDeliveryAndKeepsTheUnitUnavailable()
    {
        host.Start();
        var controller = host.Service.GetAdUnitController(AdUnit.Banner);

        // The second entry carries an empty content dictionary, so the exception leaves
        // SetWaterfallsData halfway through the list.
        Assert.Throws<KeyNotFoundException>(() => host.Deliver(AdUnit.Banner, CrossPromoHost.Entry("1"), CrossPromoHost.Entry("2", content: null), CrossPromoHost.Entry("3")));

        Assert.False(controller.IsAvailable);
        // Entry 1 was filed before the failure and stays filed, while entry 3 was never reached.
        // No download has started either, so prewarming comes after filing.
        Assert.Equal(["1"], Banners.GetWaterfall("default")!.queue.Select(e => e.internalIdentifier));
        Assert.Empty(host.Downloads.Started);
        Assert.Null(host.Service.GetAd(AdUnit.Banner));
    }

    // Random arrivals, installs and impressions: whatever the order, a selection never returns an
    // element that is not ready or is refused, never returns nothing while something is ready, and
    // every ready entry comes round within one pass of impressions.
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    public void SelectionsAlwaysReturnAReadyAllowedEntryWhileOneExists(int seed)
    {
        // A fixed seed repeats the same sequence of steps, so a failing step number can be
        // reproduced.
        var random = new Random(seed);
        // Six entries have twelve files, so 50 slots leave no download waiting for a place.
        // Completing an address that is not running does nothing, which would put the test's
        // arrived set ahead of the service.
        host.Start(new CrossPromoConfigNode { maximumConcurrentDownloads = 50 });
        var ids = Enumerable.Range(0, 6).Select(i => "app" + i).ToArray();
        host.Deliver(AdUnit.Interstitial, ids.Select(id => CrossPromoHost.Entry(id)).ToArray());
        var arrived = new HashSet<string>();
        var installed = new HashSet<string>();
        // The test's own model of availability, compared with the service's answer at each
        // selection.
        bool Ready(string id) => arrived.Contains(id) && !installed.Contains(id);

        for (int step = 0; step < 300; step++)
        {
            var id = ids[random.Next(ids.Length)];
            // Values 2 and 3 both fall to the default case, so about half of the steps make a
            // selection.
            switch (random.Next(4))
            {
                case 0:
                    host.Arrive(id);
                    arrived.Add(id);
                    break;
                case 1:
                    // Add returns false for an app already in the set, which is then removed, so
                    // this step toggles between installed and not installed.
                    if (!installed.Add(id))
                    {
                        installed.Remove(id);
                    }

                    host.Installed([.. installed]);
                    break;
                default:
                    var ad = (Interstitial?)host.Service.GetAd(AdUnit.Interstitial);
                    // Checks both directions: an ad must come back when some entry is ready, and
                    // null when none is.
                    Assert.Equal(ids.Any(Ready), ad is not null);
                    if (ad is not null)
                    {
                        Assert.True(Ready(ad.Info.promotedAppId), $"step {step}: {ad.Info.promotedAppId} is not ready");
                        ad.Impress();
                    }

                    break;
            }
        }

        // Brings in the files still missing; for entries that arrived earlier the call has no
        // effect.
        foreach (var id in ids)
        {
            host.Arrive(id);
        }

        host.Installed();
        var seen = new HashSet<string>();
        // Twelve draws for six entries, because the random steps leave the position and the
        // entries set aside in an unknown state.
        for (int i = 0; i < ids.Length * 2; i++)
        {
            var ad = (Interstitial)host.Service.GetAd(AdUnit.Interstitial)!;
            seen.Add(ad.Info.promotedAppId);
            ad.Impress();
        }

        Assert.Equal(ids.Length, seen.Count);
    }
}
