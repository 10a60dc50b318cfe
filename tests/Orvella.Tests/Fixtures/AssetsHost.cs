using System.Diagnostics;
using BeadBench.Engine;
using Orvella.Assets;
using Orvella.Assets.Config;
using Orvella.Utility;

namespace Orvella.Tests.Fixtures;

/// <summary>
/// An engine with the framework host, fresh data and streaming-assets folders, and an assets
/// service started on a given configuration. Frames are stepped while real time passes, since
/// downloads run on worker threads.
/// </summary>
public sealed class AssetsHost : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-assets-" + Guid.NewGuid().ToString("N"));

    public AssetsHost()
    {
        ThreadUtility.ResetForTests();
        Core.ResetForTests();
        Directory.CreateDirectory(Streaming(string.Empty));
        Host = new EngineHost(new EngineHostOptions { DataFolder = Path.Combine(root, "data"), StreamingAssetsFolder = Streaming(string.Empty) });
        Orvella.Application.CacheRuntimeValues();
        _ = EngineHostService.Instance;
    }

    public EngineHost Host { get; }

    public AssetsService Service { get; private set; } = new();

    public string Persistent(string relative) => Path.Combine(Orvella.Application.PersistentDataPath, relative);

    public string Streaming(string relative) => Path.Combine(root, "streaming", relative);

    public string[] Messages(ConsoleSeverity severity) =>
        Host.Console.Entries.Where(e => e.Severity == severity).Select(e => e.Message).ToArray();

    public AssetsService Start(AssetsConfigNode node)
    {
        Service = new AssetsService();
        Service.Initialize(node);
        return Service;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false after 10 s of real time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Steps frames for a while, for checks that something does not happen.</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    /// <summary>Writes a cached copy with its meta file.</summary>
    public void Cached(string relative, byte[] content, uint version, string mimeType = "")
    {
        var path = Persistent(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        Cache.CreateFileMeta(relative, version, mimeType, "");
    }

    public void Dispose()
    {
        if (Service.IsInitialized)
        {
            Service.Deinitialize();
        }

        Core.ResetForTests();
        Host.Dispose();
        ThreadUtility.ResetForTests();
        Orvella.Application.PersistentDataPath = Orvella.Application.StreamingAssetsPath = string.Empty;
        Orvella.Application.DataPath = Orvella.Application.TemporaryCachePath = string.Empty;
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
