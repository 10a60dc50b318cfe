/*
 * Checks the cross-promotion endpoints of a running server. The feed lists apps with links for the
 * click, the impression, the host page and the video, and the first test follows the last two back
 * to the same server. Clicks answer with a redirect to the store, and both clicks and impressions
 * go into the statistics, which a DELETE empties. The last test breaks the creatives through the
 * fault control endpoint and checks that the feed is not affected.
 */
using System.Net;
using System.Text.Json;

namespace BeadBench.DevServer.Tests;

public sealed class CrossPromoEndpointTests
{
    [Fact]
    public async Task TheFeedNamesTheServersOwnCreativesClicksAndImpressions()
    {
        await using var server = await DevServerFixture.StartAsync();
        using var feed = JsonDocument.Parse(await server.Client.GetStringAsync("crosspromo/feed"));
        var apps = feed.RootElement.GetProperty("apps").EnumerateArray().ToList();

        Assert.True(apps.Count >= 4);
        foreach (var app in apps)
        {
            var id = app.GetProperty("id").GetString()!;
            Assert.Equal($"/crosspromo/click/{id}", app.GetProperty("click").GetString());
            Assert.Equal($"/crosspromo/impression/{id}", app.GetProperty("impression").GetString());
            var host = await server.Client.GetAsync(app.GetProperty("host").GetString()!.TrimStart('/'));
            var content = await server.Client.GetAsync(app.GetProperty("content").GetProperty("video").GetString()!.TrimStart('/'));
            // The host has to be an HTML page, and the video has to arrive with the media type
            // that the feed states for it.
            Assert.Equal(("text/html", app.GetProperty("mediaType").GetString()), (host.Content.Headers.ContentType!.MediaType, content.Content.Headers.ContentType!.MediaType));
            // The placeholder has to reach the client as it is, not filled in by the server.
            Assert.Contains("$asset_path_0$", await host.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task ClicksRedirectToTheStoreAndClicksAndImpressionsAreCountedAndListed()
    {
        await using var server = await DevServerFixture.StartAsync();
        // A client that follows redirects would go on to the store, and the test would never see
        // the 302 and its Location.
        using var noRedirects = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Server.BaseAddress };

        var click = await noRedirects.GetAsync("crosspromo/click/com.tallbrook.yarnyeti");
        await noRedirects.GetAsync("crosspromo/click/com.tallbrook.yarnyeti");
        var impression = await noRedirects.GetAsync("crosspromo/impression/com.tallbrook.knotkingdom");
        // This click names an app that is not in the feed. It gets a 404 and leaves no trace: four
        // requests are sent, but the events below are only two clicks and one impression.
        var unknown = await noRedirects.GetAsync("crosspromo/click/com.nobody");

        Assert.Equal(HttpStatusCode.Found, click.StatusCode);
        // OriginalString is the text as it was sent, without the normalising that Uri does in its
        // other forms.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.tallbrook.yarnyeti", click.Headers.Location!.OriginalString);
        Assert.Equal(HttpStatusCode.NoContent, impression.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        using (var stats = JsonDocument.Parse(await noRedirects.GetStringAsync("crosspromo/stats")))
        {
            Assert.Equal(2, stats.RootElement.GetProperty("clicks").GetProperty("com.tallbrook.yarnyeti").GetInt32());
            Assert.Equal(1, stats.RootElement.GetProperty("impressions").GetProperty("com.tallbrook.knotkingdom").GetInt32());
            Assert.Equal(["click", "click", "impression"], stats.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("kind").GetString()));
        }

        await noRedirects.DeleteAsync("crosspromo/stats");
        using var cleared = JsonDocument.Parse(await noRedirects.GetStringAsync("crosspromo/stats"));
        Assert.Empty(cleared.RootElement.GetProperty("events").EnumerateArray());
    }

    [Fact]
    public async Task AnEditedStoreLinkIsServedAsItStands()
    {
        await using var server = await DevServerFixture.StartAsync();
        // Written after the start, so the click has to go by the file as it stands now, even where
        // the value is not a store address.
        File.WriteAllText(Path.Combine(server.Folder, "crosspromo", "store-links.json"), """{ "com.tallbrook.yarnyeti": "javascript:alert(1)" }""");
        using var noRedirects = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Server.BaseAddress };

        var click = await noRedirects.GetAsync("crosspromo/click/com.tallbrook.yarnyeti");

        Assert.Equal("javascript:alert(1)", click.Headers.Location!.OriginalString);
    }

    [Theory]
    [InlineData("500")]
    [InlineData("cut-short")]
    public async Task CreativesBreakOnTheirOwnWhileTheFeedStillAnswers(string mode)
    {
        await using var server = await DevServerFixture.StartAsync();
        await server.Client.PutAsync($"_dev/faults/creatives?mode={mode}", null);

        // GetAsync reads the whole body before it returns, so a body cut short makes it throw and
        // the status can stay null. That is why the final check looks at the status for mode 500
        // and at the exception for the other.
        Exception? failure = null;
        HttpStatusCode? status = null;
        try
        {
            var response = await server.Client.GetAsync("creatives/knot-kingdom/creative.png");
            status = response.StatusCode;
            await response.Content.ReadAsByteArrayAsync();
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            failure = e;
        }

        Assert.True(mode == "500" ? status == HttpStatusCode.InternalServerError : failure is not null);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("crosspromo/feed")).StatusCode);
    }
}
