/*
 * Checks the click and impression targets on their own, without the service that ranks them. A
 * loopback server scripts each HTTP answer and counts the requests, while host.Opened collects the
 * addresses handed over for opening. The server must be told how to answer before a target is
 * executed. The returned bool matters as much as the link, since it says whether the target counts
 * the click or impression as handled.
 */
using System.Net;
using System.Net.Sockets;
using BeadBench.Engine;
using Orvella.CrossPromo;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.CrossPromo;

public sealed class ClickAndImpressionTargetTests : IAsyncLifetime
{
    private readonly CrossPromoHost host = new();
    private readonly TestHttpServer server = new();
    private readonly RedirectAndOpenStoreClickTarget redirect = new();

    public Task InitializeAsync()
    {
        MainThread.Adopt();
        redirect.Initialize();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        redirect.Deinitialize();
        host.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// A 302 leads to its Location: a store page turns into a market link with its query kept,
    /// another page opens as it is, and a relative one is resolved against the server. With 200 or
    /// 301 the click address itself is opened, even though the 301 row carries a Location.
    /// </summary>
    [Theory]
    [InlineData(302, "https://play.google.com/store/apps/details?id=com.tallbrook.knots&hl=en", "market://details?id=com.tallbrook.knots&hl=en")]
    [InlineData(302, "https://games.example/knots", "https://games.example/knots")]
    [InlineData(302, "/landing?from=ad", "{server}/landing?from=ad")]
    [InlineData(200, null, "{server}/click")]
    [InlineData(301, "https://play.google.com/store/apps/details?id=com.moved", "{server}/click")]
    public async Task OneRequestDecidesWhatOpens(int status, string? location, string expected)
    {
        server.Redirect("/click", status, location);

        Assert.True(await redirect.ExecuteClick(AdUnit.Banner, Info(server.Url("/click"))));

        // The server's address is known just at run time, so rows write {server} and it is filled
        // in here.
        Assert.Equal([expected.Replace("{server}", server.Url(string.Empty), StringComparison.Ordinal)], host.Opened);
    }

    [Fact]
    public async Task OnlyOneRedirectIsFollowed()
    {
        server.Redirect("/click", 302, server.Url("/second"));
        server.Redirect("/second", 302, "https://play.google.com/store/apps/details?id=com.never");

        Assert.True(await redirect.ExecuteClick(AdUnit.Interstitial, Info(server.Url("/click"))));

        Assert.Equal([server.Url("/second")], host.Opened);
        Assert.Equal(0, server.RequestsFor("/second"));
    }

    [Theory]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    public async Task ARedirectToAnotherKindOfLinkOpensNothing(string location)
    {
        server.Redirect("/click", 302, location);

        // True although nothing opens: the click counts as handled, so the service would not pass
        // it on to the next target.
        Assert.True(await redirect.ExecuteClick(AdUnit.Banner, Info(server.Url("/click"))));

        Assert.Empty(host.Opened);
        Assert.Contains(host.Messages(ConsoleSeverity.Error), e => e.Contains("which is not an http, https or market link; nothing is opened", StringComparison.Ordinal));
    }

    [Fact]
    public async Task OfflineTheClickAddressIsOpenedAsItStands()
    {
        var closed = ClosedPortAddress();

        Assert.True(await redirect.ExecuteClick(AdUnit.Banner, Info(closed)));

        Assert.Equal([closed], host.Opened);
    }

    /// <summary>
    /// Status 0 marks the rows that use the click address as given, without asking the server; a
    /// 302 with no Location leaves nothing to open. Returning false lets the next target try.
    /// </summary>
    [Theory]
    [InlineData(302, null)]
    [InlineData(0, "market://details?id=com.app")]
    [InlineData(0, "")]
    public async Task WithoutAnAnswerToFollowTheRedirectTargetDeclines(int status, string? click)
    {
        server.Redirect("/click", 302, null);

        Assert.False(await redirect.ExecuteClick(AdUnit.Banner, Info(status == 302 ? server.Url("/click") : click!)));
        Assert.Empty(host.Opened);
    }

    [Theory]
    [InlineData("market://details?id=com.app", true)]
    [InlineData("https://games.example/app", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/hosts", false)]
    [InlineData("", false)]
    public async Task TheDefaultTargetOpensOnlyLinksTheSystemMayOpen(string click, bool opened)
    {
        Assert.Equal(opened, await new DefaultClickTarget().ExecuteClick(AdUnit.EmbeddedSquare, Info(click)));
        // A refused but non-empty address still appears in Opened, so the list shows what was
        // handed over and the returned value whether it was accepted.
        Assert.Equal(click.Length > 0, host.Opened.Contains(click));
    }

    [Theory]
    [InlineData(204, true)]
    [InlineData(500, false)]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public async Task AnImpressionIsReportedToItsTrackingAddressOnce(int status, bool handled)
    {
        var target = new ImpressionUrlTarget();
        target.Initialize();
        // The rows 0 and -1 are markers, not HTTP codes, so Math.Max turns them into 200; neither
        // sends a request to this path.
        server.Redirect("/impression", Math.Max(status, 200), null);
        var address = status switch
        {
            0 => ClosedPortAddress(),
            -1 => string.Empty,
            _ => server.Url("/impression"),
        };

        Assert.Equal(handled, await target.ExecuteImpression(AdUnit.Banner, Info("https://click.test") with { impressionTrackingUrl = address }));

        Assert.Equal(status > 0 ? 1 : 0, server.RequestsFor("/impression"));
        Assert.Equal(!handled, host.Messages(ConsoleSeverity.Warning).Any(w => w.StartsWith("[cp] The impression of App", StringComparison.Ordinal)));
        target.Deinitialize();
    }

    private static DisplayedAdInfo Info(string click) => new("default", "creation", "com.app", "App", click, string.Empty, "image/png");

    private static string ClosedPortAddress()
    {
        // Port 0 lets the system pick a free port. Stopping the listener closes it again, so a
        // connection to the address fails, which stands in for being offline.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/click";
    }
}
