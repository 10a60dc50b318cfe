using System.Diagnostics;
using BeadBench.Engine;
using BeadBench.Platform.Native;
using Orvella.Assets;
using Orvella.CrossPromo;
using Orvella.Utility;

namespace Orvella.Tests.Fixtures;

/// <summary>
/// An engine with the framework host and a cross-promotion service on a given configuration, its
/// waterfalls delivered by hand through <see cref="ScriptedWaterfallsSource"/> and its creatives
/// "downloaded" by <see cref="ScriptedDownloads"/>. Only the targets of the service's own assembly
/// are discovered unless a test says otherwise. Links the service opens are recorded, not opened.
/// </summary>
public sealed class CrossPromoHost : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-crosspromo-" + Guid.NewGuid().ToString("N"));

    public CrossPromoHost()
    {
        ThreadUtility.ResetForTests();
        Core.ResetForTests();
        Directory.CreateDirectory(Path.Combine(root, "streaming"));
        Host = new EngineHost(new EngineHostOptions { DataFolder = Path.Combine(root, "data"), StreamingAssetsFolder = Path.Combine(root, "streaming") });
        Orvella.Application.CacheRuntimeValues();
        _ = EngineHostService.Instance;
        NativePlatform.Current.OpenUrl = url =>
        {
            lock (Opened)
            {
                Opened.Add(url);
            }

            return BeadBench.Engine.Application.CanOpenURL(url);
        };
    }

    public EngineHost Host { get; }

    public ScriptedDownloads Downloads { get; } = new();

    public CrossPromoService Service { get; private set; } = null!;

    /// <summary>Every address the service asked the system to open.</summary>
    public List<string> Opened { get; } = [];

    public string DataFolder => Host.DataFolder;

    public CrossPromoService Start(CrossPromoConfigNode? node = null, Func<Type, bool>? targets = null)
    {
        node ??= new CrossPromoConfigNode();
        node.waterfallsSource ??= typeof(ScriptedWaterfallsSource).FullName;
        Service = new CrossPromoService(new AssetsDownloadManager(Downloads.Start))
        {
            ConfigOverride = node,
            TargetTypeFilter = targets ?? (static t => t.Assembly == typeof(CrossPromoService).Assembly),
        };
        Service.Initialize();
        return Service;
    }

    /// <summary>Hands entries to a unit's controller as the waterfall source does.</summary>
    public void Deliver(AdUnit unit, params WaterfallEntry[] entries) => ScriptedWaterfallsSource.Last!.Deliver(unit, [.. entries]);

    public static WaterfallEntry Entry(string id, string placement = "default", string? host = "host", string? content = "content") =>
        new(id, placement, host is null ? null : $"https://cdn.test/{id}/{host}.html", content is null ? [] : new() { ["video"] = $"https://cdn.test/{id}/{content}.png" },
            string.Empty, "http://127.0.0.1:9/click/" + id, "App " + id, "creation-" + id, "image/png");

    /// <summary>Completes every download of an entry as <see cref="Entry"/> names them, with real files when given.</summary>
    public void Arrive(string id, (string Host, string Content)? files = null)
    {
        Downloads.Complete($"https://cdn.test/{id}/content.png", files?.Content);
        Downloads.Complete($"https://cdn.test/{id}/host.html", files?.Host);
    }

    /// <summary>Writes creatives for an entry into the data folder and completes its downloads with them.</summary>
    public (string Host, string Content) ArriveWithFiles(string id, string? document = null, byte[]? content = null)
    {
        var files = Creatives.Write(Path.Combine(DataFolder, "creatives", id), "creative", document, content);
        Arrive(id, files);
        return files;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false after <paramref name="seconds"/> of real time.</summary>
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

    public string[] Messages(ConsoleSeverity severity) =>
        Host.Console.Entries.Where(e => e.Severity == severity).Select(e => e.Message).ToArray();

    /// <summary>Writes the installed-app list the package manager reads.</summary>
    public void Installed(params string[] packages)
    {
        var path = Path.Combine(DataFolder, BeadBench.Platform.Packages.DesktopPackageManager.FileName);
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(packages));
        // The list is read again when its time stamp changes; make sure it does.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(Interlocked.Increment(ref stamp)));
    }

    private static int stamp;

    public void Dispose()
    {
        if (Service is { IsInitialized: true })
        {
            Service.Deinitialize();
        }

        Core.ResetForTests();
        Host.Dispose();
        ThreadUtility.ResetForTests();
        Exceptions.ThrowExceptions = true;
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

/// <summary>Creative downloads completed by the test: each start is recorded, in order.</summary>
public sealed class ScriptedDownloads
{
    private readonly Dictionary<string, (Action<IAssetFileDownloadRequest?> Succeeded, Action<IAssetFileDownloadRequest?> Failed)> running = [];

    /// <summary>Addresses whose download started, in the order they started.</summary>
    public List<string> Started { get; } = [];

    /// <summary>Addresses that complete at once when started, as a cached file does.</summary>
    public HashSet<string> Cached { get; } = [];

    public int Running => running.Count;

    public void Start(string url, Action<IAssetFileDownloadRequest?> succeeded, Action<IAssetFileDownloadRequest?> failed)
    {
        Started.Add(url);
        if (Cached.Contains(url))
        {
            succeeded(new FinishedRequest(url, PathFor(url), true));
            return;
        }

        running[url] = (succeeded, failed);
    }

    public void Complete(string url, string? path = null)
    {
        if (running.Remove(url, out var callbacks))
        {
            callbacks.Succeeded(new FinishedRequest(url, path ?? PathFor(url), true));
        }
    }

    public void Fail(string url)
    {
        if (running.Remove(url, out var callbacks))
        {
            callbacks.Failed(new FinishedRequest(url, PathFor(url), false));
        }
    }

    public static string PathFor(string url) => "/cache/" + url.GetHashCode().ToString("x8") + Path.GetExtension(url);

    private sealed class FinishedRequest(string url, string path, bool success) : IAssetFileDownloadRequest
    {
        public bool IsDone => true;

        public bool IsSuccessful => success;

        public int StatusCode => success ? AssetsRequestStatusCode.Success : AssetsRequestStatusCode.ServerError;

        public string Error => success ? string.Empty : "scripted failure";

        public string DestinationPath => path;

        public string RelativeSavePath => path;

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

/// <summary>A waterfall source the test drives: it keeps the controller lookup it was given.</summary>
public sealed class ScriptedWaterfallsSource : IWaterfallsSource
{
    private Func<AdUnit, IAdUnitController>? lookup;

    public static ScriptedWaterfallsSource? Last { get; private set; }

    public bool Deinitialized { get; private set; }

    public ScriptedWaterfallsSource() => Last = this;

    public void Initialize(Func<AdUnit, IAdUnitController> getAdController) => lookup = getAdController;

    public void Deinitialize() => Deinitialized = true;

    public void Deliver(AdUnit unit, List<WaterfallEntry> entries) => lookup!(unit).SetWaterfallsData(entries);
}
