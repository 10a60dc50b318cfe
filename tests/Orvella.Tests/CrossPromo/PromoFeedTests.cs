/*
 * Checks how PromoFeed.Parse turns feed text into waterfall entries per ad unit. It separates two
 * kinds of failure: an unusable feed returns null with an error, while a broken app or waterfall
 * entry is left out, noted in problems, and the rest is kept. The feed's own address is passed in
 * because relative addresses are resolved against it, and because a web feed and a local file feed
 * are held to different rules. The shared App text serves as the one good app beside the broken
 * ones.
 */
using Orvella.CrossPromo;

namespace Orvella.Tests.CrossPromo;

public sealed class PromoFeedTests
{
    /// <summary>
    /// The path has no trailing slash, so its last segment is dropped when a relative address is
    /// resolved: "a/host.html" becomes "/crosspromo/a/host.html".
    /// </summary>
    private static readonly Uri webFeed = new("https://feeds.test/crosspromo/feed");
    private static readonly Uri fileFeed = new("file:///games/StreamingAssets/CrossPromo/feed.json");

    private const string App = """{ "id": "com.a", "name": "A", "host": "a/host.html", "content": { "video": "a/creative.png" }, "click": "https://play.google.com/store/apps/details?id=com.a" }""";

    [Fact]
    public void AFeedGivesEntriesPerUnitAndPlacementWithAddressesResolvedAgainstIt()
    {
        var problems = new List<string>();
        // The first literal has two dollar signs so that single braces stay JSON and {{App}} is
        // filled in. The second has no holes and is a plain raw string.
        var feed = PromoFeed.Parse(
            $$"""{ "apps": [ {{App}}, { "id": "com.b", "host": "/creatives/b.html", "content": { "video": "https://cdn.test/b.png" }, "impression": "/imp/b" } ], """
            + """ "waterfalls": { "interstitial": { "default": ["com.b", "com.a"] }, "embeddedSquare": { "more_games": ["com.a"] } } }""",
            webFeed, problems, out var error)!;

        Assert.Null(error);
        Assert.Empty(problems);
        // The order comes from the waterfall, not from the apps list, where com.a stands first.
        Assert.Equal(["com.b", "com.a"], feed[AdUnit.Interstitial].Select(e => e.internalId));
        // A unit that the waterfalls leave out still has a key, with an empty list, so it can be
        // looked up without a check.
        Assert.Empty(feed[AdUnit.Banner]);
        var a = feed[AdUnit.EmbeddedSquare].Single();
        Assert.Equal(("more_games", "A", "https://feeds.test/crosspromo/a/host.html", "https://feeds.test/crosspromo/a/creative.png"), (a.targetPlacement, a.displayName, a.hostAssetUrl, a.contentAssetsUrl!["video"]));
        var b = feed[AdUnit.Interstitial][0];
        // An address starting with a slash is resolved from the root of the host, dropping
        // "/crosspromo". An app without a name is displayed under its identifier.
        Assert.Equal(("https://feeds.test/creatives/b.html", "https://feeds.test/imp/b", "com.b"), (b.hostAssetUrl, b.impressionUrl, b.displayName));
    }

    [Fact]
    public void WithoutWaterfallsEveryAppIsInTheDefaultPlacementOfEveryUnit()
    {
        var feed = PromoFeed.Parse($$"""{ "apps": [ {{App}} ] }""", fileFeed, [], out _)!;

        Assert.All(feed.Values, list => Assert.Equal("default", list.Single().targetPlacement));
        Assert.Equal("file:///games/StreamingAssets/CrossPromo/a/host.html", feed[AdUnit.Banner][0].hostAssetUrl);
    }

    /// <summary>
    /// A repeated "apps" key counts as invalid JSON, and half of a surrogate pair is refused in
    /// values and in names. In the last row both apps are broken, which refuses the feed, unlike a
    /// list that is empty from the start.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "it is not JSON")]
    [InlineData("[1, 2]", "it is not a JSON object")]
    [InlineData("{ \"apps\": 3 }", "it has no \"apps\" list")]
    [InlineData("{ \"apps\": [], \"apps\": [] }", "it is not JSON")]
    [InlineData("{ \"apps\": [ { \"id\": \"\\ud800\" } ] }", "not valid Unicode")]
    [InlineData("{ \"apps\": [], \"\\udfff\": 1 }", "a name that is not valid Unicode")]
    [InlineData("{ \"apps\": [ { \"id\": \"\" }, 7 ] }", "none of its 2 apps can be used")]
    public void AnUnusableFeedIsRefusedAsAWhole(string text, string reason)
    {
        Assert.Null(PromoFeed.Parse(text, webFeed, [], out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The broken app comes second, after the good one. That lets one row reuse com.a as a
    /// duplicate, where the earlier app wins, and explains "app 2", which counts from one.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "no id", "host": "h.html", "content": { "video": "v.png" } }""", "has no identifier")]
    [InlineData("""{ "id": "com.a", "host": "h.html", "content": { "video": "v.png" } }""", "uses the identifier \"com.a\" of an earlier app")]
    [InlineData("""{ "id": "com.c", "content": { "video": "v.png" } }""", "no usable host document address (none given)")]
    [InlineData("""{ "id": "com.c", "host": "h.html", "content": { "icon": "i.png" } }""", "no usable \"video\" content address")]
    [InlineData("""{ "id": "com.c", "host": "file:///etc/passwd", "content": { "video": "v.png" } }""", "(a file address)")]
    [InlineData("""{ "id": "com.c", "host": "h.html", "content": { "video": "v.png" }, "click": "javascript:alert(1)" }""", "click address that is not an http, https or market link")]
    [InlineData("""{ "id": "com.c", "host": "h.html", "content": { "video": "v.png" }, "click": "file:///etc/passwd" }""", "click address that is not an http, https or market link")]
    [InlineData("7", "app 2 is not an object")]
    public void ABrokenAppIsLeftOutAndTheOthersStay(string broken, string problem)
    {
        var problems = new List<string>();
        var feed = PromoFeed.Parse($$"""{ "apps": [ {{App}}, {{broken}} ] }""", webFeed, problems, out var error)!;

        Assert.Null(error);
        Assert.Equal(["com.a"], feed[AdUnit.Interstitial].Select(e => e.internalId));
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyListOfAppsIsAFeedThatShowsNothing()
    {
        var feed = PromoFeed.Parse("""{ "apps": [] }""", webFeed, [], out var error)!;

        Assert.Null(error);
        // An empty list is a valid way to show nothing: there is no error, and the units are
        // present with empty lists.
        Assert.All(feed.Values, Assert.Empty);
    }

    [Fact]
    public void ALocalFeedMayNameOnlyFilesInItsOwnFolder()
    {
        var problems = new List<string>();
        var feed = PromoFeed.Parse(
            """{ "apps": [ { "id": "out", "host": "../../secret.html", "content": { "video": "v.png" } }, { "id": "in", "host": "in/h.html", "content": { "video": "in/v.png" } } ] }"""
            ,
            fileFeed, problems, out _)!;

        Assert.Equal(["in"], feed[AdUnit.Banner].Select(e => e.internalId));
        Assert.Contains(problems, p => p.Contains("a file outside the feed's folder", StringComparison.Ordinal));
    }

    [Fact]
    public void WaterfallsNamingUnknownUnitsOrAppsKeepWhatTheyCan()
    {
        var problems = new List<string>();
        var feed = PromoFeed.Parse(
            $$"""{ "apps": [ {{App}} ], "waterfalls": { "rewarded": { "default": ["com.a"] }, "banner": { "default": ["com.a", "com.ghost", 5] } } }""",
            webFeed, problems, out _)!;

        Assert.Single(feed[AdUnit.Banner]);
        // The three problems are the unknown unit "rewarded", the unknown app com.ghost and the
        // number 5 where an identifier belongs. The banner keeps com.a, which stood beside the
        // last two.
        Assert.Equal(3, problems.Count);
    }
}
