using BeadBench.Engine;
using BenchmarkDotNet.Attributes;

namespace BeadBench.Bench;

/// <summary>
/// Steady-state frames of the headless rendering data: 20 looping particle systems (about 4,000
/// live particles with size and colour curves, gravity and drag) stepped by the frame loop, and a
/// walk over 500 renderers resolving their colours the way the desktop renderer does.
/// Expected allocation: 0 bytes for both.
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBenchmark
{
    private EngineHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject($"smoke{i}");
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Looping = true;
            ps.EmissionRate = 100f;
            ps.StartLifetime = new MinMaxFloat(1.5f, 2.5f);
            ps.StartSpeed = new MinMaxFloat(0.5f, 1.5f);
            ps.StartColor = new MinMaxColor(Color.White, Color.Gray);
            ps.GravityModifier = 0.1f;
            ps.Drag = 0.5f;
            ps.SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            ps.SizeOverLifetime = ParticleCurve.Linear(0.5f, 1.5f);
            ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, Color.Clear));
            ps.Bursts = [new(0f, 20)];
            go.SetActive(true);
        }

        var material = new Material(Color.Orange);
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.BaseColorProperty, Color.Red);
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject($"bead{i}");
            go.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Sphere();
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            if (i % 3 == 0)
            {
                renderer.SetPropertyBlock(block);
            }
        }

        // Fill the particle arrays to their steady level before measuring.
        host.RunFrames(240);
    }

    [Benchmark]
    public void ParticleFrame() => host.Step(1f / 60f);

    [Benchmark]
    public float RendererWalk()
    {
        float sum = 0f;
        var renderers = MeshRenderer.Active;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            sum += r.GetEffectiveColor(0, Material.BaseColorProperty).R + (mesh?.Version ?? 0);
        }

        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
