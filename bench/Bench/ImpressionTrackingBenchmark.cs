using System.Globalization;
using System.Reflection;
using BeadBench.Engine;
using BeadBench.Platform.Native;
using BeadBench.Sdk;
using BeadBench.Sdk.Impressions;
using BenchmarkDotNet.Attributes;

namespace BeadBench.Bench;

/// <summary>
/// One <see cref="AdImpressionTracker.TrackImpression"/> call with the queue already holding 10,
/// 1,000 or 10,000 unsent records (no server, so nothing leaves it): the record is made, the whole
/// queue stored and the settings file written through to the disk. The baseline writes the same
/// file's bytes the same crash-safe way (temporary file, flush to disk, rename) and nothing else,
/// so the difference is the tracker's and the settings store's own work.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(40)]
[WarmupCount(3)]
public class ImpressionTrackingBenchmark
{
    private static readonly FieldInfo pendingField = typeof(AdImpressionTracker).GetField("impressionList", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly Dictionary<string, object> impression = new()
    {
        ["id"] = "0f3c9a4e-6b1d-4e8a-9c2b-7d5e1f0a3b6c",
        ["adunit_id"] = "b195f8dd8ded45fe847ad89ed1d016da",
        ["adunit_name"] = "Rewarded",
        ["adunit_format"] = "rewarded_video",
        ["currency"] = "USD",
        ["publisher_revenue"] = 0.0123,
        ["adgroup_id"] = "group-1",
        ["adgroup_name"] = "Test network",
        ["adgroup_type"] = "network",
        ["adgroup_priority"] = "1",
        ["country"] = "DE",
        ["precision"] = "publisher_defined",
        ["network_name"] = "test_network",
        ["network_placement_id"] = "placement-7",
    };

    private EngineHost host = null!;
    private AdImpressionTracker tracker = null!;
    private List<ImpressionRecord> pending = null!;
    private string folder = null!;
    private byte[] sameBytes = null!;

    [Params(10, 1_000, 10_000)]
    public int QueueLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("beadbench-bench-impressions-").FullName;
        host = new EngineHost(new EngineHostOptions { DataFolder = Path.Combine(folder, "data") });
        SceneManager.Register("Bench", static _ => { });
        SceneManager.LoadScene("Bench");
        host.Step();
        NativePlatform.Current.ImpressionServer = null;
        ZTSDK.StartZTSDK();
        // The queue is filled the way a long offline spell leaves it: one record tracked, copied
        // (each copy with its own id) into the stored queue, and read back by a starting tracker.
        var first = new GameObject(AdImpressionTracker.ObjectName).AddComponent<AdImpressionTracker>();
        first.Initialize();
        first.TrackImpression(impression, "MoPub", 0.0123);
        var template = first.Pending[0].ToJson();
        var id = first.Pending[0][AdImpressionTracker.ImpressionIdField]!;
        var copies = Enumerable.Range(0, QueueLength).Select(i => template.Replace(id, i.ToString("x32", CultureInfo.InvariantCulture), StringComparison.Ordinal));
        StoredSettings.SetString(AdImpressionTracker.ImpressionListKey, "[" + string.Join(",", copies) + "]");
        first.GameObject.SetActive(false);

        tracker = new GameObject(AdImpressionTracker.ObjectName).AddComponent<AdImpressionTracker>();
        tracker.Initialize();
        pending = (List<ImpressionRecord>)pendingField.GetValue(tracker)!;
        if (pending.Count != QueueLength)
        {
            throw new InvalidOperationException($"the queue holds {pending.Count} records, not {QueueLength}");
        }

        tracker.TrackImpression(impression, "MoPub", 0.0123);
        sameBytes = File.ReadAllBytes(Path.Combine(folder, "data", SettingsStore.FileName));
    }

    [IterationSetup]
    public void KeepTheQueueLength()
    {
        if (pending.Count > QueueLength)
        {
            pending.RemoveRange(QueueLength, pending.Count - QueueLength);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void TrackImpression() => tracker.TrackImpression(impression, "MoPub", 0.0123);

    [Benchmark(Baseline = true)]
    public void AtomicWriteOfTheSameBytes()
    {
        var path = Path.Combine(folder, "baseline.json");
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(sameBytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
