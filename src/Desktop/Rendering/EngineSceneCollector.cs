using BeadBench.Engine;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// Reads what the engine describes each frame — every active mesh renderer (sub-mesh per
/// material slot, property-block colours), every particle system, the main camera, the main
/// light, ambient colours and the shadow distance — into a <see cref="RenderQueue"/>. Meshes are
/// uploaded on first use and again when their version changes.
/// </summary>
internal sealed class EngineSceneCollector : IDisposable
{
    private readonly Dictionary<Mesh, UploadedMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly TextureCache textures;

    public EngineSceneCollector(TextureCache textures) => this.textures = textures;

    public void Collect(RenderQueue queue)
    {
        var renderers = MeshRenderer.Active;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer.Mesh is not { } mesh || GetGpuMesh(mesh) is not { } gpu)
            {
                continue;
            }

            var world = renderer.Transform.LocalToWorldMatrix;
            for (int slot = 0; slot < gpu.SubMeshCount; slot++)
            {
                var material = renderer.GetSharedMaterial(Math.Min(slot, renderer.MaterialCount - 1));
                if (material is null)
                {
                    continue;
                }

                var surface = SurfaceFor(material, renderer.CastShadows);
                queue.Add(gpu, slot, surface, world, renderer.GetEffectiveColor(slot, Material.BaseColorProperty));
            }
        }

        var systems = ParticleSystem.Active;
        for (int s = 0; s < systems.Count; s++)
        {
            foreach (ref readonly var particle in systems[s].Particles)
            {
                queue.AddParticle(particle.Position, particle.Size, particle.Color);
            }
        }
    }

    /// <summary>The main camera's view, or false when the scene has none.</summary>
    public static bool TryGetView(out RenderView view)
    {
        if (Camera.Main is not { } camera)
        {
            view = default;
            return false;
        }

        view = new RenderView(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane);
        return true;
    }

    /// <summary>What the frame is cleared to: the main camera's background, or the scene's when it has no camera.</summary>
    public static Color BackgroundColor() => Camera.Main?.BackgroundColor ?? RenderSettings.BackgroundColor;

    /// <summary>The main light, ambient colours and the render pipeline's shadow settings; a soft light from above when the scene has no light.</summary>
    public static Lighting CurrentLighting()
    {
        float ambient = MathF.Max(0f, RenderSettings.AmbientIntensity);
        var light = Light.Main;
        return new Lighting(
            light?.Direction ?? new System.Numerics.Vector3(0.3f, -1f, 0.4f),
            light?.Color ?? Color.White,
            light?.Intensity ?? 1f,
            RenderSettings.AmbientSkyColor * ambient,
            RenderSettings.AmbientEquatorColor * ambient,
            RenderSettings.AmbientGroundColor * ambient,
            light is { CastShadows: true } ? light.ShadowStrength : 0f,
            RenderPipelineSettings.Current.ShadowDistance,
            RenderPipelineSettings.Current.ShadowMapSize);
    }

    private Surface SurfaceFor(Material material, bool castShadows)
    {
        // Smoothness 0..1 maps to a wide highlight (matte) through a tight glossy one (beads).
        float smooth = Math.Clamp(material.Smoothness, 0f, 1f);
        var kind = material.Kind switch
        {
            MaterialKind.Unlit => SurfaceKind.Unlit,
            MaterialKind.Transparent => SurfaceKind.Transparent,
            _ => SurfaceKind.Lit,
        };
        return new Surface(kind, textures.Get(material.MainTexture), 8f + smooth * smooth * 240f, 0.1f + smooth * 0.9f, castShadows && kind != SurfaceKind.Transparent);
    }

    private GpuMesh? GetGpuMesh(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var uploaded) && uploaded.Version == mesh.Version)
        {
            return uploaded.Gpu;
        }

        uploaded.Gpu?.Dispose();
        var subMeshes = new int[mesh.SubMeshCount][];
        for (int i = 0; i < subMeshes.Length; i++)
        {
            subMeshes[i] = mesh.GetTriangles(i);
        }

        var gpu = GpuMesh.Upload(new MeshGeometry(mesh.Vertices, mesh.Normals, mesh.UV, subMeshes), mesh.Name);
        meshes[mesh] = new UploadedMesh(gpu, mesh.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var uploaded in meshes.Values)
        {
            uploaded.Gpu?.Dispose();
        }

        meshes.Clear();
    }

    private readonly record struct UploadedMesh(GpuMesh? Gpu, int Version);
}
