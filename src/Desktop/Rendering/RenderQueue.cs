using System.Numerics;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// What to draw this frame: mesh items and particles with the layer of their object, for the
/// cameras to pick theirs from. Reused every frame without allocating.
/// </summary>
internal sealed class RenderQueue
{
    private RenderItem[] items = new RenderItem[256];
    private ParticleInstance[] particles = new ParticleInstance[256];
    private int[] particleLayers = new int[256];

    public int Count { get; private set; }

    public int ParticleCount { get; private set; }

    public Span<RenderItem> Items => items.AsSpan(0, Count);

    public Span<ParticleInstance> Particles => particles.AsSpan(0, ParticleCount);

    /// <summary>The layer of each particle's system, index for index with <see cref="Particles"/>.</summary>
    public ReadOnlySpan<int> ParticleLayers => particleLayers.AsSpan(0, ParticleCount);

    public void Clear()
    {
        Count = 0;
        ParticleCount = 0;
    }

    /// <summary>Adds a sub-mesh with an engine-space transform, an engine colour (kept linear) and its object's layer.</summary>
    public void Add(GpuMesh mesh, int subMesh, Surface surface, in Matrix4x4 engineWorld, Engine.Color color, int layer)
    {
        if ((uint)subMesh >= (uint)mesh.SubMeshCount)
        {
            return;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        var shaderColor = ColorConversion.ToLinearShader(color);
        if (surface.Kind != SurfaceKind.Transparent)
        {
            shaderColor.W = 1f;
        }

        items[Count++] = new RenderItem
        {
            Mesh = mesh,
            SubMesh = subMesh,
            Surface = surface,
            World = CoordinateConversion.ToGl(engineWorld),
            Color = shaderColor,
            Layer = layer,
        };
    }

    /// <summary>Adds a camera-facing particle at an engine-space position, on its system's layer.</summary>
    public void AddParticle(Vector3 enginePosition, float size, Engine.Color color, int layer)
    {
        if (!(size > 0f) || !float.IsFinite(size))
        {
            return;
        }

        if (ParticleCount == particles.Length)
        {
            Array.Resize(ref particles, particles.Length * 2);
            Array.Resize(ref particleLayers, particles.Length);
        }

        particleLayers[ParticleCount] = layer;
        particles[ParticleCount++] = new ParticleInstance
        {
            CenterSize = new Vector4(CoordinateConversion.ToGl(enginePosition), size),
            Color = ColorConversion.ToShader(color),
        };
    }
}
