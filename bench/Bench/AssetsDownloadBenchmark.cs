/*
 * Setup writes the source file below the server's data folder, starts the server and points the
 * player's data path at a sibling folder. One benchmark then drives an AssetFileDownloadRequest to
 * its end by pumping the main-thread queue itself, while the baseline streams the same URL through
 * HttpClient. Both return the length of the file they wrote.
 */
using BenchmarkDotNet.Attributes;
using BeadBench.DevServer;
using Orvella.Assets;
using Orvella.Utility;

namespace BeadBench.Bench;

/// <summary>
/// A 5 MB file from the real development server on 127.0.0.1 into the cache through the assets
/// service's download request (temporary file, move into place, meta file, events through the
/// main-thread queue), against a bare HttpClient copying the same body to a file.
/// </summary>
[MemoryDiagnoser]
public class AssetsDownloadBenchmark
{
    private const int Size = 5 * 1024 * 1024;

    private readonly HttpClient client = new();
    private RunningDevServer server = null!;
    private string folder = null!;
    private string url = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("beadbench-bench-download-").FullName;
        var data = Path.Combine(folder, "server");
        var file = Path.Combine(data, AssetsEndpoints.TemporaryFolder, "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The cast keeps the low byte, so i = 9 gives 279 and is stored as 23. The pattern repeats
        // every 256 bytes.
        File.WriteAllBytes(file, Enumerable.Range(0, Size).Select(i => (byte)(i * 31)).ToArray());
        server = DevServerApp.StartAsync(new DevServerOptions { Port = 0, DataFolder = data }, TextWriter.Null).GetAwaiter().GetResult();
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has started.
        url = new Uri(server.BaseAddress, "assets/temp/big.bin").ToString();
        Orvella.Application.PersistentDataPath = Path.Combine(folder, "player");
        Directory.CreateDirectory(Orvella.Application.PersistentDataPath);
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        client.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public long AssetDownloadIntoTheCache()
    {
        // The thread running this call pumps the queue below, so it is registered as the main
        // thread here, whichever thread ran Setup.
        ThreadUtility.SetMainThreadId();
        var request = new AssetFileDownloadRequest(url, "AssetBundles/big", 1, 60_000, applyMediaExtension: false);
        request.StartDownload();
        while (!request.IsDone)
        {
            // No frame loop runs here, so callbacks queued for the main thread are run by this
            // loop.
            ThreadUtility.InvokeAwaitingCallbacks();
            Thread.Sleep(0);
        }

        // Without this check a quick failure would be timed as a download.
        if (!request.IsSuccessful)
        {
            throw new InvalidOperationException(request.Error);
        }

        return new FileInfo(request.DestinationPath).Length;
    }

    [Benchmark(Baseline = true)]
    public async Task<long> HttpClientCopyToFile()
    {
        // Returning once the headers are read lets the body stream to the file instead of being
        // buffered in memory first.
        using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        var path = Path.Combine(folder, "baseline.bin");
        // The inner block closes the file before its length is read.
        await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
        {
            await response.Content.CopyToAsync(file);
        }

        return new FileInfo(path).Length;
    }
}
