/*
 * Asks a running server for the files under assets/resources and assets/temp and checks their
 * listing, headers and bytes. Each test starts its own server over a fresh data folder, and the
 * first one writes into that folder directly to see the change in later answers. IndexAsync reads
 * a folder's listing into Entry records. The other tests cover paths that lead out of the asset
 * folders and a fault that breaks off the download.
 */
using System.Net;
using System.Text.Json;

namespace BeadBench.DevServer.Tests;

public sealed class AssetsEndpointsTests
{
    [Fact]
    public async Task ServesResourcesAndTemporaryFilesWithVersionsTypesAndSizes()
    {
        await using var server = await DevServerFixture.StartAsync();
        // The server is already running when this file is made, so the listing has to find it
        // without a restart.
        var temp = Path.Combine(server.Folder, AssetsEndpoints.TemporaryFolder, "promo", "square.png");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllBytes(temp, [1, 2, 3, 4]);

        // A fresh data folder starts with the newest pet pack, versioned by its own manifest.
        var pack = Assert.Single(await IndexAsync(server, "assets/resources"));
        Assert.Equal(("petpack.bundle", 2u, "application/zip"), (pack.path, pack.version, pack.contentType));
        var response = await server.Client.GetAsync("assets/resources/petpack.bundle");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/zip", response.Content.Headers.ContentType!.MediaType);
        // The size in the listing, the bytes received and the Content-Length header all have to
        // agree.
        Assert.Equal(pack.size, (await response.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal(pack.size, response.Content.Headers.ContentLength);
        Assert.Equal("2", Assert.Single(response.Headers.GetValues(AssetsEndpoints.VersionHeader)));

        var square = Assert.Single(await IndexAsync(server, "assets/temp/"));
        // The listed path is relative to the temporary folder and uses '/' on every system.
        // Version 1 is what this file has before the versions file names it, and 4 is the number
        // of bytes written above.
        Assert.Equal(("promo/square.png", 1u, 4L, "image/png"), (square.path, square.version, square.size, square.contentType));

        // The versions file, read on every request, overrides a file's own version.
        File.WriteAllText(Path.Combine(server.Folder, AssetsEndpoints.VersionsFile), """{"resources": {"petpack.bundle": 7}, "temp": {"promo/square.png": 3}}""");
        Assert.Equal(7u, Assert.Single(await IndexAsync(server, "assets/resources")).version);
        var served = await server.Client.GetAsync("assets/temp/promo/square.png");
        Assert.Equal("3", Assert.Single(served.Headers.GetValues(AssetsEndpoints.VersionHeader)));
        Assert.Equal([1, 2, 3, 4], await served.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// %2F stands for '/', %5C for a backslash and %2E for a dot. The first case is only a missing
    /// name.
    /// </summary>
    [Theory]
    [InlineData("assets/resources/missing.bundle")]
    [InlineData("assets/resources/..%2F..%2Fremote-config.json")]
    [InlineData("assets/resources/%2E%2E/%2E%2E/remote-config.json")]
    [InlineData("assets/temp/a%5C..%5C..%5C..%5Cremote-config.json")]
    [InlineData("assets/temp/C:%2Fremote-config.json")]
    public async Task NothingOutsideTheAssetFoldersIsServed(string path)
    {
        await using var server = await DevServerFixture.StartAsync();

        var response = await server.Client.GetAsync(path);

        Assert.Contains(response.StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.BadRequest });
        // This key is in the remote-config.json of a fresh data folder, so finding it in the body
        // would mean that file was served.
        Assert.DoesNotContain("ads_mediation", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheAssetsFaultModeCutsTheBodyShort()
    {
        await using var server = await DevServerFixture.StartAsync();
        server.Server.Faults.Set("assets", FaultMode.CutShort);

        // The connection is reset after half the body; the client may notice before or after the headers.
        var failure = await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            // ResponseHeadersRead lets the call return before the body is in, so the announced
            // length can be checked before the read fails.
            var response = await server.Client.GetAsync("assets/resources/petpack.bundle", HttpCompletionOption.ResponseHeadersRead);
            Assert.True(response.Content.Headers.ContentLength > 1000);
            await response.Content.ReadAsByteArrayAsync();
        });
        // ThrowsAnyAsync would also catch a failed assertion from inside the lambda; this type
        // check tells that apart from a broken connection.
        Assert.True(failure is HttpRequestException or IOException, failure.ToString());

        Assert.True(server.Logged("GET /assets/resources/petpack.bundle cut short"), string.Join("\n", server.RequestLines()));
    }

    private static async Task<List<Entry>> IndexAsync(DevServerFixture server, string path)
    {
        using var index = JsonDocument.Parse(await server.Client.GetStringAsync(path));
        return index.RootElement.GetProperty("files").Deserialize<List<Entry>>()!;
    }

    /// <summary>
    /// The lower-case names are needed: System.Text.Json matches them to the JSON properties by
    /// exact case by default.
    /// </summary>
    private sealed record Entry(string path, uint version, long size, string contentType);
}
