/*
 * Exercises the assets service from start to stop: choosing between shipped, cached and downloaded
 * copies, variants, temporary files, cancelling, cache cleaning and failures. Each test prepares
 * files through AssetsHost and answers through a local TestHttpServer, starts the service with a
 * config, and then runs the host until a request is done, because downloads are answered on the
 * main thread. What a test asserts before running the host must already hold when the service call
 * returns. Request counts on the server show whether a copy came from the network.
 */
using BeadBench.Engine;
using Orvella.Assets;
using Orvella.Assets.Config;
using Orvella.Tests.Fixtures;

namespace Orvella.Tests.Assets;

public sealed class AssetsServiceTests : IAsyncLifetime
{
    private readonly AssetsHost host = new();
    private readonly TestHttpServer server = new();

    /// <summary>
    /// There is nothing to set up; the interface is used for DisposeAsync, since the server is shut
    /// down asynchronously.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        host.Dispose();
        await server.DisposeAsync();
        // The switch is static and one test turns it off, so it is put back here even when that
        // test fails part way.
        Exceptions.ThrowExceptions = true;
    }

    /// <summary>
    /// The shipped copy wins when its version is at least the required one, then the cached copy by
    /// the same test, and otherwise the server is asked. So 3, 2, 2 loads the shipped copy although
    /// the cached one matches exactly, and 1, 1, 2 downloads because both are too old. A chosen
    /// copy that is newer than required still loads, but with a warning.
    /// </summary>
    [Theory]
    [InlineData(2u, 0u, 1u, "streaming", "version in streaming assets is higher than required")]
    [InlineData(1u, 0u, 1u, "streaming", null)]
    [InlineData(3u, 2u, 2u, "streaming", "version in streaming assets is higher than required")]
    [InlineData(1u, 2u, 2u, "cache", null)]
    [InlineData(1u, 3u, 2u, "cache", "'AssetBundles/pack' version is higher than required")]
    [InlineData(1u, 1u, 2u, "server", null)]
    [InlineData(1u, 0u, 2u, "server", null)]
    public void ABundleLoadsFromTheShippedCopyTheCacheOrTheServerByVersion(uint shipped, uint cached, uint required, string expected, string? warning)
    {
        // Each copy holds the same entry with a different text, so the text read back tells where
        // the bundle came from.
        new BundleBuilder().Entry("source.txt", "streaming").ManifestListing("pack", (int)shipped).WriteTo(host.Streaming("pack.bundle"));
        // A cached version of 0 stands for no cached copy.
        if (cached > 0)
        {
            host.Cached("AssetBundles/pack", new BundleBuilder().Entry("source.txt", "cache").ManifestListing("pack", (int)cached).Build(), cached);
        }

        server.Respond("/res/pack.bundle", 200, new BundleBuilder().Entry("source.txt", "server").ManifestListing("pack", (int)required).Build(), "application/zip");
        var service = host.Start(PackConfig(shipped, required));

        var request = service.LoadBundle("pack");
        Assert.True(host.RunUntil(() => request.IsDone));

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal(AssetsRequestStatusCode.Success, request.StatusCode);
        Assert.Equal(expected, request.Bundle!.LoadAsset<TextAsset>("source.txt")!.Text);
        Assert.Equal(expected == "server" ? 1 : 0, server.RequestCount);
        var warnings = host.Messages(ConsoleSeverity.Warning);
        // Contains cannot take null, so a case without a warning searches for a NUL character and
        // expects no match.
        Assert.Equal(warning is not null, warnings.Any(w => w.Contains(warning ?? "\0", StringComparison.Ordinal)));
        if (expected == "server")
        {
            // A download must also be recorded in the cache under the required version, so that
            // the next load need not fetch it.
            Assert.Equal(required, Cache.GetFileVersion("AssetBundles/pack"));
            Assert.True(service.IsBundleUpToDate("pack"));
        }
    }

    /// <summary>
    /// A resource with named variants and none of them on the default list cannot be resolved by
    /// its identifier alone. Adding "sd" to that list settles the choice, and the variant name then
    /// becomes part of the cache path.
    /// </summary>
    [Fact]
    public void VariantsAreChosenByTheDefaultListOrByName()
    {
        var service = host.Start(new AssetsConfigNode
        {
            resources =
            [
                new AssetsResource
                {
                    identifier = "logo",
                    variants = [new AssetsResourceVariant { identifier = "hd" }, new AssetsResourceVariant { identifier = "sd" }],
                },
            ],
        });

        var none = Assert.Throws<ArgumentException>(() => service.LoadTexture("logo"));
        Assert.Equal("Resource with identifier \"logo\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.", none.Message);
        Assert.Equal("Variant with identifier \"uhd\" does not exist in \"logo\" resource.", Assert.Throws<ArgumentException>(() => service.IsResourceUpToDate("logo", "uhd")).Message);
        Assert.Equal("Could not find resource named \"ghost\" in Assets config.", Assert.Throws<ArgumentException>(() => service.LoadBundle("ghost")).Message);

        service.AddDefaultVariant("sd");
        Assert.Equal("sd", service.GetResourceVariant("logo").identifier);
        Assert.Equal(Path.Combine(Orvella.Application.PersistentDataPath, "AssetBundles/logo/sd"), service.GetCachedResourcePath("logo"));

        // With raising turned off, misuse is logged and the request fails instead.
        Exceptions.ThrowExceptions = false;
        // The same call threw above; now it returns a request that is already finished, so callers
        // have to look at the status code.
        var request = service.LoadBundle("ghost");
        Assert.True(request.IsDone);
        Assert.Equal(AssetsRequestStatusCode.BadWebRequest, request.StatusCode);
        Assert.Contains(host.Messages(ConsoleSeverity.Error), m => m.StartsWith("Exception has not been thrown! ", StringComparison.Ordinal));

        // No server configured: the download is refused and the caller is told so.
        IAssetFileDownloadRequest? refused = null;
        // The failed callback runs before DownloadResource returns, which is why refused can be
        // read on the next line without running a frame.
        service.DownloadResource("logo", "sd", failed: r => refused = r);
        Assert.Equal(AssetsRequestStatusCode.BadWebRequest, refused!.StatusCode);
        Assert.Contains(host.Messages(ConsoleSeverity.Error), m => m.Contains("Server url cannot be empty.", StringComparison.Ordinal));
    }

    /// <summary>
    /// A bundle request does not join a download in progress. The first load owns it, while a
    /// second load and a plain download of the same variant both end with AlreadyDownloading before
    /// any frame runs. The first must still succeed, with a single request on the server.
    /// </summary>
    [Fact]
    public void ASecondLoadWhileTheVariantDownloadsFailsAtOnceAndTheFileIsFetchedOnce()
    {
        server.Respond("/res/pack.bundle", 200, new BundleBuilder().Entry("a.txt", "a").ManifestListing("pack", 2).Build(), "application/zip");
        var service = host.Start(PackConfig(shipped: 0, required: 2));

        var first = service.LoadBundle("pack");
        var second = service.LoadBundle("pack");
        var downloaded = new List<IAssetFileDownloadRequest>();
        service.DownloadBundle("pack", failed: downloaded.Add);

        Assert.True(service.IsDownloadingResource("pack"));
        Assert.Same(first, service.GetCurrentDownloadRequest("pack"));
        Assert.True(second.IsDone);
        Assert.False(second.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, second.StatusCode);
        Assert.Equal("Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ", second.Error);
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, Assert.Single(downloaded).StatusCode);

        Assert.True(host.RunUntil(() => first.IsDone));
        Assert.True(first.IsSuccessful, first.Error);
        Assert.False(service.IsDownloadingResource("pack"));
        Assert.Equal(1, server.RequestCount);
    }

    /// <summary>
    /// Unlike bundles, temporary loads of one address are joined: both requests succeed and both
    /// callbacks run from one download. The server's count then traces the rest: still 1 after the
    /// cached load, one more for the direct loader call, and 3 after the newer version.
    /// </summary>
    [Fact]
    public void LoadsOfOneTemporaryAddressShareOneDownloadAndThenUseTheCache()
    {
        server.Respond("/creatives/square.png", 200, BundleBuilder.Png, "image/png");
        var service = host.Start(new AssetsConfigNode());
        var url = server.Url("/creatives/square.png");
        var finished = 0;

        var first = service.LoadTemporaryTexture(url, 1, _ => finished++);
        var second = service.LoadTemporaryTexture(url, 1, _ => finished++);
        Assert.True(host.RunUntil(() => first.IsDone && second.IsDone));

        Assert.True(first.IsSuccessful && second.IsSuccessful, first.Error + second.Error);
        Assert.Equal(1, first.LoadedTexture!.Width);
        Assert.Equal(1, second.LoadedTexture!.Width);
        Assert.Equal(2, finished);
        Assert.Equal(1, server.RequestCount);
        var cached = service.GetCachedTemporaryResourcePath(url)!;
        Assert.EndsWith(".png", cached, StringComparison.Ordinal);
        Assert.True(File.Exists(cached));

        // A cached load finishes within the call, so no frame is run before the checks.
        var third = service.LoadTemporaryTexture(url, 1);
        Assert.True(third.IsDone && third.IsSuccessful);
        Assert.Equal(1, server.RequestCount);
        Assert.Contains(host.Messages(ConsoleSeverity.Info), m => m.StartsWith($"Will load resource '{url}' from local cache under path 'Temp/square_", StringComparison.Ordinal));

        // The loader's own download-and-load of an address ends the same way.
        var direct = new TextureRequest();
        // The path is given without an extension; ".png" is added from the content type, as the
        // saved path below shows.
        AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(direct, "Temp/direct", url, 1, 10_000);
        Assert.True(host.RunUntil(() => direct.IsDone));
        Assert.True(direct.IsSuccessful, direct.Error);
        Assert.Equal("Temp/direct.png", direct.FileDownloadRequest!.RelativeSavePath);
        Assert.Equal(1, direct.LoadedTexture!.Width);

        // A newer version than the cached one goes back to the server.
        Assert.False(service.IsTemporaryResourceUpToDate(url, 2));
        var newer = service.LoadTemporaryTexture(url, 2);
        Assert.True(host.RunUntil(() => newer.IsDone));
        Assert.True(newer.IsSuccessful, newer.Error);
        Assert.Equal(3, server.RequestCount);
        Assert.True(service.IsTemporaryResourceUpToDate(url, 2));
    }

    /// <summary>
    /// The extension comes from the content type and not from the address, which ends in .mp4 in
    /// each case. The whole header value has to match: "image/png" gives .png, but with ";
    /// charset=binary" after it the file gets no extension, like a type that is not known.
    /// </summary>
    [Theory]
    [InlineData("video/mp4", ".mp4")]
    [InlineData("text/html", ".html")]
    [InlineData("image/jpeg", ".jpg")]
    [InlineData("image/png; charset=binary", "")]
    [InlineData("application/octet-stream", "")]
    public void ATemporaryDownloadTakesTheExtensionOfItsContentType(string contentType, string extension)
    {
        server.Respond("/clip.mp4", 200, [1, 2, 3], contentType);
        var service = host.Start(new AssetsConfigNode());
        var url = server.Url("/clip.mp4");
        IAssetFileDownloadRequest? done = null;

        // Success and failure both set done, so a failed download ends the wait at once and shows
        // its error in the assertion below.
        service.DownloadTemporaryResource(url, 3, null, r => done = r, r => done = r);
        Assert.True(host.RunUntil(() => done is not null));

        Assert.True(done!.IsSuccessful, done.Error);
        var basePath = AssetsUtility.GetTemporaryBasePath(url);
        Assert.Equal(basePath + extension, done.RelativeSavePath);
        Assert.Equal(host.Persistent(basePath + extension), done.DestinationPath);
        Assert.True(File.Exists(done.DestinationPath));
        // The meta file is named after the base path without the content extension, so it can be
        // found before the extension is known; the extension is then read from it.
        var meta = Cache.LoadFileMeta(basePath + Cache.MetaExtension)!;
        Assert.Equal((3u, contentType, extension), (meta.fileVersion, meta.mimeType, meta.fileExtension));
        Assert.True(service.IsTemporaryResourceUpToDate(url, 3));

        // Deleting the last temporary file removes the folder as well.
        service.DeleteTemporaryResource(url);
        Assert.Null(service.GetCachedTemporaryResourcePath(url));
        Assert.False(Directory.Exists(host.Persistent(AssetsUtility.TemporaryFilesRelativePath)));
    }

    /// <summary>
    /// Covers the gap between the file reaching the disk and the main thread handling its answer.
    /// Stopping in that gap must turn the download into a cancelled one, delete the file and log no
    /// error.
    /// </summary>
    [Fact]
    public void ATemporaryDownloadWhoseServiceStopsOnceTheFileArrivedLeavesNothing()
    {
        server.Respond("/clip.mp4", 200, [1, 2, 3], "video/mp4");
        var service = host.Start(new AssetsConfigNode());
        var url = server.Url("/clip.mp4");
        var basePath = AssetsUtility.GetTemporaryBasePath(url);
        IAssetFileDownloadRequest? done = null;

        // No frame runs while the file arrives, so its answer waits for the main thread when the service stops.
        service.DownloadTemporaryResource(url, 3, null, r => done = r, r => done = r);
        // Waits on the file itself and runs no frame, since a frame could deliver the answer and
        // close the gap. The file is looked for under the base path because it has no extension
        // yet at this point.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(host.Persistent(basePath)), TimeSpan.FromSeconds(30)));
        service.Deinitialize();
        Assert.True(host.RunUntil(() => done is not null));

        Assert.False(done!.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, done.StatusCode);
        Assert.False(Directory.Exists(host.Persistent(AssetsUtility.TemporaryFilesRelativePath)));
        Assert.Empty(host.Messages(ConsoleSeverity.Error));
    }

    /// <summary>
    /// An empty address is refused within the call: progress goes straight to 1, the failed
    /// callback runs once with a null request, and an error is logged. Failure callbacks therefore
    /// have to accept null.
    /// </summary>
    [Fact]
    public void ATemporaryDownloadWithoutAnAddressFailsWithNoRequest()
    {
        var service = host.Start(new AssetsConfigNode());
        var progress = new List<float>();
        var failed = 0;

        service.DownloadTemporaryResource("", 1, progress.Add, _ => Assert.Fail("no success"), r =>
        {
            Assert.Null(r);
            failed++;
        });

        Assert.Equal([1f], progress);
        Assert.Equal(1, failed);
        Assert.Contains("Invalid url ``.", host.Messages(ConsoleSeverity.Error));
    }

    /// <summary>
    /// The server promises 50,000 bytes and closes after 2,000. The bundle update must leave the
    /// older cached version 1 as it was, and the temporary texture, which had no earlier copy, must
    /// leave nothing at all.
    /// </summary>
    [Fact]
    public void ADownloadCutShortNeverLeavesAFileThatPassesAsComplete()
    {
        var earlier = new BundleBuilder().Entry("a.txt", "v1").ManifestListing("pack", 1).Build();
        host.Cached("AssetBundles/pack", earlier, 1, "application/zip");
        server.Drop("/res/pack.bundle", declaredLength: 50_000, sent: 2_000);
        server.Drop("/cut.png", declaredLength: 50_000, sent: 2_000);
        var service = host.Start(PackConfig(shipped: 0, required: 2));

        var update = service.LoadBundle("pack");
        var temporary = service.LoadTemporaryTexture(server.Url("/cut.png"), 1);
        Assert.True(host.RunUntil(() => update.IsDone && temporary.IsDone));

        Assert.False(update.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.UnknownError, update.StatusCode);
        Assert.False(service.IsDownloadingResource("pack"));
        Assert.False(service.IsBundleUpToDate("pack"));

        // The copy the player had is untouched, and nothing else is left in the cache.
        Assert.Equal(earlier, File.ReadAllBytes(host.Persistent("AssetBundles/pack")));
        Assert.Equal(1u, Cache.GetFileVersion("AssetBundles/pack"));
        // Sorted because GetFiles promises no order. A partial download left beside the two files
        // would show up here.
        Assert.Equal(["pack", "pack.meta"], Directory.GetFiles(host.Persistent("AssetBundles")).Select(Path.GetFileName).Order());
        Assert.False(temporary.IsSuccessful);
        Assert.False(Directory.Exists(host.Persistent("Temp")));
        Assert.Null(service.GetCachedTemporaryResourcePath(server.Url("/cut.png")));
    }

    /// <summary>
    /// Cancelling must finish the request within the call, and the aborted transfer must not finish
    /// it a second time later.
    /// </summary>
    [Fact]
    public void CancellingADownloadingBundleEndsItOnceWith499()
    {
        // The server sends 100 of 50,000 bytes and then holds the connection, so the download
        // cannot complete before it is cancelled.
        server.Stall("/res/pack.bundle", declaredLength: 50_000, sent: 100);
        var service = host.Start(PackConfig(shipped: 0, required: 1));
        var finished = new List<IBundleRequest>();

        var request = service.LoadBundle("pack", finished.Add);
        // Cancelling before the server has answered would test a different moment, so the stall is
        // awaited first.
        Assert.True(host.RunUntil(() => server.Stalled.Task.IsCompleted));
        service.CancelDownload("pack");

        Assert.True(request.IsDone);
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, request.StatusCode);
        Assert.Equal("Client closed the request.", request.Error);
        Assert.Same(request, Assert.Single(finished));
        Assert.False(service.IsDownloadingResource("pack"));
        // Gives a late answer from the transfer time to arrive; the count and the status must stay
        // as they were.
        host.RunFor(0.3);
        Assert.Single(finished);
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, request.StatusCode);
        Assert.False(File.Exists(host.Persistent("AssetBundles/pack")));

        // With no download left, cancelling again does no more than log a warning.
        service.CancelDownload("pack");
        Assert.Contains("There is no asset download request being active for the resource: pack.", host.Messages(ConsoleSeverity.Warning));
    }

    /// <summary>
    /// Starting the service does the cleaning. The config defines only "pack", so the cached old/hd
    /// is removed with its folder. Temporary files are judged by last access: 8 days ago is past
    /// the retention and 6 days ago is not.
    /// </summary>
    [Fact]
    public void StartingCleansUndefinedResourcesAndTemporaryFilesUnusedPastTheRetention()
    {
        host.Cached("AssetBundles/pack", [1], 1);
        host.Cached("AssetBundles/old/hd", [1], 1);
        host.Cached("Temp/stale_1", [1], 1);
        host.Cached("Temp/recent_2", [1], 1);
        var now = DateTime.UtcNow;
        // Set after the files are written, because writing them gives them current times.
        File.SetLastAccessTimeUtc(host.Persistent("Temp/stale_1"), now.AddDays(-8));
        File.SetLastAccessTimeUtc(host.Persistent("Temp/recent_2"), now.AddDays(-6));

        host.Start(PackConfig(shipped: 0, required: 1));

        Assert.True(Cache.ContainsFile("AssetBundles/pack"));
        Assert.False(Directory.Exists(host.Persistent("AssetBundles/old")));
        Assert.False(File.Exists(host.Persistent("Temp/stale_1")) || File.Exists(host.Persistent("Temp/stale_1.meta")));
        Assert.True(Cache.ContainsFile("Temp/recent_2"));
        var info = host.Messages(ConsoleSeverity.Info);
        Assert.Contains("Removed undefined assets resource from the cache: AssetBundles/old/hd", info);
        Assert.Contains("Removed unused assets temporary file from the cache: Temp/stale_1", info);
    }

    /// <summary>
    /// Both files exist and are found, but their content cannot be read as a bundle or an image.
    /// That must end as ResourceLoadFailed with a message and not as an exception.
    /// </summary>
    [Fact]
    public void BadFilesFailTheirRequestWith200()
    {
        File.WriteAllText(host.Streaming("pack.bundle"), "not a zip");
        File.WriteAllText(host.Streaming("logo.png"), "not an image");
        var service = host.Start(new AssetsConfigNode
        {
            resources =
            [
                new AssetsResource { identifier = "pack", defaultVariant = new AssetsResourceVariant { streamingAssetsPath = "pack.bundle" } },
                new AssetsResource { identifier = "logo", defaultVariant = new AssetsResourceVariant { streamingAssetsPath = "logo.png" } },
            ],
        });

        var bundle = service.LoadBundle("pack");
        var texture = service.LoadTexture("logo");
        // Only the bundle is waited for; the texture must have its failure by then too.
        Assert.True(host.RunUntil(() => bundle.IsDone));

        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, bundle.StatusCode);
        Assert.StartsWith("Requested asset bundle cannot be loaded. Make sure it has not been loaded already.", bundle.Error, StringComparison.Ordinal);
        Assert.Contains("not a zip archive", bundle.Error, StringComparison.Ordinal);
        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, texture.StatusCode);
        Assert.Equal("Requested texture cannot be loaded. Make sure it is encoded as jpg or png.", texture.Error);
        Assert.Null(texture.LoadedTexture);
    }

    /// <summary>
    /// Here no download is involved: the bundle is read from the streaming assets, and stopping the
    /// service has to finish that load as well.
    /// </summary>
    [Fact]
    public void StoppingTheServiceEndsABundleLoadInsteadOfLeavingItWaiting()
    {
        // However fast the worker reads the file, the load is still running when LoadBundle returns.
        new BundleBuilder().Entry("small.txt", "pack").ManifestListing("pack", 1).WriteTo(host.Streaming("pack.bundle"));
        var service = host.Start(PackConfig(shipped: 1, required: 1));

        var request = service.LoadBundle("pack");
        Assert.False(request.IsDone);
        service.Deinitialize();

        Assert.True(request.IsDone);
        Assert.False(request.IsSuccessful);
        Assert.Null(request.Bundle);
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, request.StatusCode);
        // A read that completes after the stop must not register its bundle as loaded, so it gets
        // a second to surface before the check.
        host.RunFor(1);
        Assert.Null(AssetBundle.GetLoadedAssetBundle("pack"));
    }

    /// <summary>
    /// Works on a request directly, without a service. Cancelling in the Loading state changes
    /// nothing but logs a warning. Finishing without success and with no error set fills in a
    /// default error and status, sets progress to 1 and returns the state to Idle.
    /// </summary>
    [Fact]
    public void RequestsFinishOnceAndCancelOnlyWhileDownloading()
    {
        var finished = 0;
        var bundle = new BundleRequest { State = AssetRequestState.Loading };
        bundle.Finished += _ => finished++;

        bundle.CancelDownload();
        Assert.False(bundle.IsDone);
        Assert.Contains("Cannot cancel request which is currently not downloading file.", host.Messages(ConsoleSeverity.Warning));

        bundle.Finish(false);
        Assert.Equal(("Unknown texture request error.", AssetsRequestStatusCode.UnknownError, 1f, AssetRequestState.Idle), (bundle.Error, bundle.StatusCode, bundle.Progress, bundle.State));
        Assert.Equal(1, finished);
        Assert.Contains("Asset request finished with an unknown error.", host.Messages(ConsoleSeverity.Error));
        Assert.Equal("Already downloading the assets resource by another request.", AssetsRequestStatusCode.GetMessage(402));
        Assert.Null(AssetsRequestStatusCode.GetMessage(403));
        // Codes 2 and 7 come out as 1 and code 102 as 100, while the others pass through
        // unchanged.
        Assert.Equal(
            [0, 1, 1, 100, 101, 100, 400, 401, 500, 1],
            new[] { 0, 1, 2, 100, 101, 102, 400, 401, 500, 7 }.Select(AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode));
    }

    /// <summary>
    /// Describes one resource, "pack", whose server path joins the base address to give
    /// /res/pack.bundle. A shipped version of 0 means no shipped copy: the streaming path is left
    /// empty, while the version is still raised to 1. The path is what rules the copy out, so with
    /// shipped 0 and required 1 the load goes to the server although version 1 would be enough.
    /// </summary>
    private AssetsConfigNode PackConfig(uint shipped, uint required) => new()
    {
        serverConfig = new AssetsServerConfig { url = server.Url("/res/") },
        resources =
        [
            new AssetsResource
            {
                identifier = "pack",
                defaultVariant = new AssetsResourceVariant
                {
                    serverRelativePath = "pack.bundle",
                    streamingAssetsPath = shipped > 0 ? "pack.bundle" : string.Empty,
                    versionInStreamingAssets = Math.Max(shipped, 1),
                    requiredVersion = required,
                },
            },
        ],
    };
}
