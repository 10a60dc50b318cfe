/*
 * Setup puts one file with its meta file into a temporary data folder, then initializes the
 * service with two resources, of which only "cached" has that file. Hit and Miss each ask the
 * service about one of them, and nothing is written between calls.
 */
using BenchmarkDotNet.Attributes;
using BeadBench.Engine;
using Orvella.Assets;
using Orvella.Assets.Config;

namespace BeadBench.Bench;

/// <summary>
/// The assets service deciding whether a configured resource has an up-to-date local copy, as
/// every load and download does first: a hit (cached with its meta file) and a miss (not cached).
/// </summary>
[MemoryDiagnoser]
public class AssetsCacheLookupBenchmark
{
    private EngineHost host = null!;
    private AssetsService service = null!;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("beadbench-bench-assets-").FullName;
        host = new EngineHost(new EngineHostOptions { DataFolder = folder });
        Orvella.Application.CacheRuntimeValues();
        Directory.CreateDirectory(Path.Combine(folder, "AssetBundles"));
        File.WriteAllBytes(Path.Combine(folder, "AssetBundles", "cached"), new byte[1024]);
        // Version 2 equals the requiredVersion configured for "cached" below. Changing only one of
        // the two numbers could turn the hit into an outdated copy.
        Cache.CreateFileMeta("AssetBundles/cached", 2, "application/zip", string.Empty);
        service = new AssetsService();
        service.Initialize(new AssetsConfigNode
        {
            serverConfig = new AssetsServerConfig { url = "http://127.0.0.1:9/assets/" },
            resources =
            [
                new AssetsResource { identifier = "cached", defaultVariant = new AssetsResourceVariant { requiredVersion = 2, serverRelativePath = "cached.bundle" } },
                new AssetsResource { identifier = "missing", defaultVariant = new AssetsResourceVariant { requiredVersion = 2, serverRelativePath = "missing.bundle" } },
            ],
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        service.Deinitialize();
        host.Dispose();
        // The folder is the host's data folder, so it goes last, after the service and the host
        // have shut down.
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public bool Hit() => service.IsResourceUpToDate("cached");

    [Benchmark]
    public bool Miss() => service.IsResourceUpToDate("missing");
}
