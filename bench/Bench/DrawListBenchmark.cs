using System.Runtime.InteropServices;
using BeadBench.Desktop.Rendering;
using BenchmarkDotNet.Attributes;

namespace BeadBench.Bench;

/// <summary>
/// The CPU side of drawing one frame of the mid-level scene of <see cref="StringingFrameBenchmark"/>
/// (a 12-row pet on the bench, 5 bins of beads, 10 beads in flight, the customers at the counter):
/// reading the scene's renderers and cameras into the render queue, then the draw list for every
/// camera: culling, detail levels, batches, the shadow fit and its caster batches, instances.
/// Meshes stand on the CPU only, so no window or GPU is needed. Expected allocation: 0 bytes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DrawListBenchmark
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly StringingFrameBenchmark scene = new();
    private readonly RenderQueue queue = new();
    private readonly List<RenderCamera> cameras = new(4);
    private readonly DrawList drawList = new();
    private EngineSceneCollector collector = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene.Setup();
        collector = new EngineSceneCollector(null, static (geometry, name, _) => GpuMesh.CreateUnuploaded(geometry, name));
        BuildFrame();
    }

    [Benchmark]
    public int BuildFrame()
    {
        queue.Clear();
        collector.Collect(queue);
        EngineSceneCollector.CollectCameras(cameras);
        drawList.Build(queue, CollectionsMarshal.AsSpan(cameras), Width, Height);
        return drawList.Instances.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        collector.Dispose();
        scene.Cleanup();
    }
}
