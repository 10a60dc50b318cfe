/*
 * Checks which feed FeedWaterfallsSource delivers when a services folder has a good feed, a bad
 * one or none. Each case writes the shipped feed, optionally sets up the folder, and only then
 * starts the host with the source named in its configuration. Downloads are completed by hand
 * until an interstitial is ready, and the name of its app tells which feed won. The services
 * address is process-wide state, so Dispose clears it before deleting the folder.
 */
using BeadBench.Engine;
using BeadBench.Platform.Native;
using Orvella.CrossPromo;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.CrossPromo;

/// <summary>Where the desktop's waterfalls come from: a services folder's feed, else the one shipped with the game.</summary>
public sealed class FeedWaterfallsSourceTests : IDisposable
{
    /// <summary>
    /// Shipped and served feeds differ in app name, which is what the test compares. This one uses
    /// relative addresses, the served one absolute addresses.
    /// </summary>
    private const string ShippedFeed = """
        { "apps": [ { "id": "com.tallbrook.shipped", "name": "Shipped", "host": "s/host.html", "content": { "video": "s/creative.png" },
                      "click": "https://play.google.com/store/apps/details?id=com.tallbrook.shipped" } ] }
        """;

    private const string ServedFeed = """
        { "apps": [ { "id": "com.tallbrook.served", "name": "Served", "host": "https://cdn.test/host.html", "content": { "video": "https://cdn.test/creative.png" },
                      "click": "https://play.google.com/store/apps/details?id=com.tallbrook.served" } ] }
        """;

    private readonly CrossPromoHost host = new();
    /// <summary>
    /// A fresh name per test instance keeps runs apart. The folder is not created here, and the "no
    /// services" case leaves it missing, hence the existence check in Dispose.
    /// </summary>
    private readonly string services = Path.Combine(Path.GetTempPath(), "orvella-feed-services-" + Guid.NewGuid().ToString("N"));

    public FeedWaterfallsSourceTests() => MainThread.Adopt();

    public void Dispose()
    {
        NativePlatform.Current.Services = null;
        host.Dispose();
        if (Directory.Exists(services))
        {
            Directory.Delete(services, recursive: true);
        }
    }

    /// <summary>
    /// A null severity means the case expects no particular message. A missing served feed is a
    /// warning, while one that is present but unusable is an error; both fall back to the shipped
    /// app.
    /// </summary>
    [Theory]
    [InlineData("no services", "Shipped", null, null)]
    [InlineData("a served feed", "Served", null, null)]
    [InlineData("no feed in the folder", "Shipped", ConsoleSeverity.Warning, "The cross-promotion feed could not be read")]
    [InlineData("a feed that is not JSON", "Shipped", ConsoleSeverity.Error, "cannot be used: it is not JSON")]
    [InlineData("a feed of broken apps only", "Shipped", ConsoleSeverity.Error, "cannot be used")]
    public void TheServedFeedIsUsedWhenItCanBeAndTheShippedOneOtherwise(string kind, string expectedApp, ConsoleSeverity? severity, string? line)
    {
        // Written in every case, even when the served feed should win, so that "Served" is a real
        // choice between two usable feeds.
        var shippedPath = Path.Combine(BeadBench.Engine.Application.StreamingAssetsPath, FeedWaterfallsSource.ShippedFeedPath);
        Directory.CreateDirectory(Path.GetDirectoryName(shippedPath)!);
        File.WriteAllText(shippedPath, ShippedFeed);
        if (kind != "no services")
        {
            Directory.CreateDirectory(services);
            // Null stands for a folder without a feed file. In the broken-apps feed one id is
            // empty and the other host is a javascript address, so no app is left and the feed is
            // refused as a whole.
            var served = kind switch
            {
                "a served feed" => ServedFeed,
                "a feed that is not JSON" => "<html>502 Bad Gateway</html>",
                "a feed of broken apps only" => """{ "apps": [ { "id": "", "name": "No id" }, { "id": "x", "host": "javascript:alert(1)" } ] }""",
                _ => null,
            };
            if (served is not null)
            {
                File.WriteAllText(Path.Combine(services, FeedWaterfallsSource.AnswerFileName), served);
            }

            Assert.True(ServicesAddress.TryParse(services, out var address, out var error), error);
            NativePlatform.Current.Services = address;
        }

        host.Start(new CrossPromoConfigNode { waterfallsSource = typeof(FeedWaterfallsSource).FullName });
        var source = (FeedWaterfallsSource)host.Service.WaterfallsSource!;
        // Loading and delivering are separate steps, so both are awaited before downloads are
        // looked at.
        Assert.True(host.RunUntil(() => source.Loaded.IsCompleted && source.DeliveredFrom is not null), kind);

        // Every unit gets the apps of the feed in force, and nothing of the other one.
        while (host.Downloads.Running > 0)
        {
            // The list is copied because completing a download can change Started. The outer loop
            // repeats for downloads that begin as a result of earlier ones.
            foreach (var url in host.Downloads.Started.ToList())
            {
                host.Downloads.Complete(url);
            }
        }

        // If no interstitial is ready, the name compared is null and the assertion fails with the
        // expected app in its message, rather than a null reference.
        var ad = host.Service.GetAd(AdUnit.Interstitial) as Interstitial;
        Assert.Equal(expectedApp, ad?.Info.promotedAppName);
        if (severity is { } s)
        {
            Assert.Contains(host.Messages(s), m => m.Contains(line!, StringComparison.Ordinal));
        }

        // Falling back is never worse than a warning unless the served feed itself was broken.
        if (severity != ConsoleSeverity.Error)
        {
            Assert.Empty(host.Messages(ConsoleSeverity.Error));
        }
    }
}
