using System.Numerics;
using BeadBench.Engine;
using BenchmarkDotNet.Attributes;

namespace BeadBench.Bench;

/// <summary>
/// One frame of the camera rig: a brain over eight virtual cameras (one orbiting and looking at a
/// moving target), once while holding on a live camera and once with a blend running every frame.
/// Expected allocation: 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class CameraBrainBenchmark
{
    private EngineHost host = null!;
    private Transform target = null!;
    private OrbitalFollow orbit = null!;
    private VirtualCamera first = null!;
    private VirtualCamera second = null!;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        var rig = new GameObject("camera");
        rig.AddComponent<Camera>();
        rig.AddComponent<CameraBrain>().DefaultBlendTime = 1000f;
        target = new GameObject("target").Transform;
        for (int i = 0; i < 6; i++)
        {
            var idle = new GameObject($"idle{i}").AddComponent<VirtualCamera>();
            idle.Transform.Position = new Vector3(i, 1f, -5f);
        }

        first = new GameObject("spin").AddComponent<VirtualCamera>();
        first.Priority = 20;
        first.Follow = target;
        first.LookAt = target;
        orbit = first.GameObject.AddComponent<OrbitalFollow>();
        second = new GameObject("pull off").AddComponent<VirtualCamera>();
        second.Priority = 20;
        second.Follow = target;
        second.FollowOffset = new Vector3(0f, 2f, -4f);
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void HoldOnLiveCamera()
    {
        orbit.HorizontalAxisValue += 1f;
        target.Position += new Vector3(0f, 0.001f, 0f);
        host.Step();
    }

    [Benchmark]
    public void SwitchAndBlend()
    {
        // Re-enabling the other camera of equal priority makes it live: a new blend every frame.
        var other = (flip = !flip) ? first : second;
        other.Enabled = false;
        other.Enabled = true;
        host.Step();
    }
}
