using BeadBench.Engine;
using BeadBench.Platform.Analytics;
using BeadBench.Platform.Attribution;
using BeadBench.Platform.Native;
using Orvella;

namespace BeadBench.Sdk.Tests.Support;

/// <summary>
/// One run of the engine for an SDK test: a data folder of its own (kept across runs when the test
/// makes several), the framework core with a scripted consent service, short plug-in delays, and
/// the shipped local configuration unless the test writes its own into the run's streaming assets.
/// </summary>
internal sealed class SdkTestRun : IDisposable
{
    public static readonly DesktopPluginTimings QuickTimings = new()
    {
        ConversionAnswerDelay = 0.1f,
        SocialInitDelay = 0.1f,
        RemoteConfigTimeout = TimeSpan.FromSeconds(3),
        AttributionTimeout = TimeSpan.FromSeconds(30),
    };

    private readonly bool ownsFolder;

    public SdkTestRun(string? dataFolder = null, string? plist = null, ServicesAddress? services = null, bool startCore = true, int? seed = null)
    {
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
        StreamingAssets = Path.Combine(DataFolder, "streaming");
        var plistPath = Path.Combine(StreamingAssets, "Android", "AndroidConfiguration.plist");
        Directory.CreateDirectory(Path.GetDirectoryName(plistPath)!);
        if (plist is not null)
        {
            File.WriteAllText(plistPath, plist);
        }
        else
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Android", "AndroidConfiguration.plist"), plistPath, overwrite: true);
        }

        Core.ResetForTests();
        Host = new EngineHost(new EngineHostOptions { DataFolder = Path.Combine(DataFolder, "data"), StreamingAssetsFolder = StreamingAssets, RandomSeed = seed });
        Platform = NativePlatform.Current;
        Platform.Timings = QuickTimings;
        Platform.Services = services;
        if (startCore)
        {
            Core.AddService(Consent);
            Core.Initialize();
        }

        SceneManager.Register("Test", static _ => new GameObject("test-scene-root"));
        SceneManager.LoadScene("Test");
        Host.Step();
    }

    public string DataFolder { get; }

    public string StreamingAssets { get; }

    public EngineHost Host { get; }

    public NativePlatform Platform { get; }

    public ScriptedConsentService Consent { get; } = new();

    public DesktopAnalyticsSdk Sink => AnalyticsSdk.Desktop!;

    /// <summary>The lines of the analytics sink's file, read back.</summary>
    public List<AnalyticsEvent> EventFile() => DesktopAnalyticsSdk.ReadEventFile(Sink.FilePath);

    /// <summary>
    /// Steps frames until the condition holds. Engine time may run ahead of the wall clock by at
    /// most <paramref name="speedUp"/> times, so an answer that comes over the network or from a
    /// worker thread in a few wall-clock milliseconds is not overtaken by an engine-time time-out
    /// on a busy machine, while engine-time waits of seconds still take a fraction of that.
    /// While the attribution SDK's conversion answer is due, engine time stands still: the SDK's
    /// own time-out runs on engine time, and a busy machine can keep the worker thread that
    /// brings the answer waiting for any number of frames. Only a test of that time-out, whose
    /// server never answers, lets the frames run on (<paramref name="holdForConversion"/> false).
    /// </summary>
    public bool RunUntil(Func<bool> condition, double wallSeconds = 10, int maxFrames = 100_000, double speedUp = 10, bool holdForConversion = true)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double engineStart = Time.UnscaledTime;
        for (int frame = 0; frame < maxFrames && wall.Elapsed.TotalSeconds < wallSeconds; frame++)
        {
            if (condition())
            {
                return true;
            }

            while ((Time.UnscaledTime - engineStart) > wall.Elapsed.TotalSeconds * speedUp
                || (holdForConversion && ConversionDue && wall.Elapsed.TotalSeconds < wallSeconds))
            {
                Thread.Sleep(1);
            }

            Host.Step();
        }

        return condition();
    }

    private bool ConversionDue => Platform.Attribution is DesktopAttributionSdk { AnswerDue: true };

    public void Dispose()
    {
        Host.Dispose();
        Core.ResetForTests();
        if (ownsFolder)
        {
            TryDelete(DataFolder);
        }
    }

    public static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
