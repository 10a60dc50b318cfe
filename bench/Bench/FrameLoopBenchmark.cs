using System.Collections;
using BeadBench.Engine;
using BenchmarkDotNet.Attributes;

namespace BeadBench.Bench;

/// <summary>
/// One steady-state frame of the engine with 1,000 behaviours and 100 running timed sequences
/// (half waiting frame by frame, half on cached game-time waits). Expected allocation: 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private EngineHost host = null!;

    public sealed class Spinner : Behaviour
    {
        public float angle;

        protected internal override void Update() => angle += Time.DeltaTime;
    }

    public sealed class Pulser : Behaviour
    {
        private static readonly WaitForSeconds ShortWait = new(0.05f);
        public int ticks;

        protected internal override void Start() => StartSequence(ticks % 2 == 0 ? EveryFrame() : EveryFewFrames());

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        private IEnumerator EveryFewFrames()
        {
            while (true)
            {
                ticks++;
                yield return ShortWait;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        var root = new GameObject("root");
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject($"b{i}", root.Transform);
            go.AddComponent<Spinner>();
        }

        for (int i = 0; i < 100; i++)
        {
            var p = new GameObject($"p{i}").AddComponent<Pulser>();
            p.ticks = i;
        }

        // Let first-frame work (starts, list growth) settle before measuring.
        host.RunFrames(120);
    }

    [Benchmark]
    public void SteadyFrame() => host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
