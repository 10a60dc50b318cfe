/*
 * Measures a settings store's idle tick and an integer read, against a temporary folder that setup
 * creates and cleanup deletes.
 */
using BenchmarkDotNet.Attributes;
using BeadBench.Engine;

namespace BeadBench.Bench;

/// <summary>The host calls the settings tick every frame; with nothing changed it must allocate nothing.</summary>
[MemoryDiagnoser]
public class StoredSettingsTickBenchmark
{
    private SettingsStore store = null!;
    private string folder = null!;
    private double time;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("beadbench-bench-").FullName;
        store = SettingsStore.InFolder(folder);
        store.SetInt("Level", 3);
        // Saved before measuring, so the ticks do not start with the new value still pending.
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public void TickWithoutChanges()
    {
        // Never reset, so the store sees time move forward a sixtieth per call, 60 calls to one
        // unit.
        time += 1.0 / 60;
        store.Tick(time);
    }

    [Benchmark]
    public int ReadInt() => store.GetInt("Level");
}
