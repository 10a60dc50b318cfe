using BeadBench.Engine;
using BenchmarkDotNet.Attributes;
using Orvella.Assets;
using Orvella.CrossPromo;

namespace BeadBench.Bench;

/// <summary>
/// The readiness test of a 50-entry cross-promotion waterfall, as every availability question and
/// every ad request runs it: each entry is checked against the ad filter (the installed-app list)
/// and its downloaded files. "AllReady" finds the head at once; "LastReady" walks the rotation
/// past 49 entries still downloading, set aside on the first call; "NoneReady" retries all 50 set
/// aside and finds nothing.
/// </summary>
[MemoryDiagnoser]
public class WaterfallReadinessBenchmark
{
    private const int Entries = 50;

    private EngineHost host = null!;
    private Waterfall allReady = null!;
    private Waterfall lastReady = null!;
    private Waterfall noneReady = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        // Every download finishes at once, unless its address says it is still on its way.
        var service = new CrossPromoService(new AssetsDownloadManager(static (url, succeeded, _) =>
        {
            if (!url.Contains("/waiting/", StringComparison.Ordinal))
            {
                succeeded(new Finished(url));
            }
        }));
        allReady = Build(service, "all", _ => true);
        lastReady = Build(service, "last", i => i == Entries - 1);
        noneReady = Build(service, "none", _ => false);
        _ = lastReady.IsNextAdAvailable(true, true);
        _ = noneReady.IsNextAdAvailable(true, true);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public bool AllReady() => allReady.IsNextAdAvailable(true, true);

    [Benchmark]
    public bool LastReady() => lastReady.IsNextAdAvailable(true, true);

    [Benchmark]
    public bool NoneReady() => noneReady.IsNextAdAvailable(true, true);

    private static Waterfall Build(CrossPromoService service, string placement, Func<int, bool> arrived)
    {
        service.AssetsDownloadManager.MaximumActiveDownloads = 1000;
        var waterfall = new Waterfall(placement, service);
        for (int i = 0; i < Entries; i++)
        {
            var folder = arrived(i) ? "here" : "waiting";
            waterfall.queue.Add(new WaterfallElement
            {
                internalIdentifier = $"com.bench.{placement}.app{i}",
                name = "App " + i,
                remoteHostAssetUrl = $"https://cdn.bench/{folder}/{placement}/{i}/host.html",
                remoteContentAssetUrl = $"https://cdn.bench/{folder}/{placement}/{i}/creative.png",
            });
        }

        waterfall.StartDownloadingAssets();
        return waterfall;
    }

    private sealed class Finished(string url) : IAssetFileDownloadRequest
    {
        public bool IsDone => true;

        public bool IsSuccessful => true;

        public int StatusCode => AssetsRequestStatusCode.Success;

        public string Error => string.Empty;

        public string DestinationPath => "/cache/" + url.GetHashCode().ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

        public string RelativeSavePath => DestinationPath;

        public string FileUrl => url;

        public uint Version => 1;

        public void StartDownload(Action<float>? downloadProgressChangedTo, Action<IAssetFileDownloadRequest>? downloadSucceeded, Action<IAssetFileDownloadRequest>? downloadFailed)
        {
        }

        public void StartDownload()
        {
        }

        public void CancelDownload()
        {
        }
    }
}
