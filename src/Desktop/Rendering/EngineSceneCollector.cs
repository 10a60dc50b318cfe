using BeadBench.Engine;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// Reads what the engine describes each frame — every active mesh renderer (sub-mesh per
/// material slot, property-block colours, its object's layer) and every particle system into a
/// <see cref="RenderQueue"/>, and every enabled camera in drawing order with the light it draws
/// by, ambient colours and the shadow settings. Meshes are uploaded on first use and again when
/// their layout changes; a mesh whose vertices only moved (a skinned body) is rewritten in place.
/// </summary>
internal sealed class EngineSceneCollector : IDisposable
{
    private readonly Dictionary<Mesh, UploadedMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly TextureCache? textures;
    private readonly Func<MeshGeometry, string, bool, GpuMesh?> upload;

    /// <param name="textures">GPU copies of the textures; null where there is no GPU (a draw list built in a benchmark), and surfaces go untextured.</param>
    /// <param name="upload">Makes the renderer's copy of a mesh (geometry, name, dynamic); the GPU upload unless told otherwise.</param>
    public EngineSceneCollector(TextureCache? textures, Func<MeshGeometry, string, bool, GpuMesh?>? upload = null)
    {
        this.textures = textures;
        this.upload = upload ?? GpuMesh.Upload;
    }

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
            int layer = renderer.GameObject.Layer;
            for (int slot = 0; slot < gpu.SubMeshCount; slot++)
            {
                var material = renderer.GetSharedMaterial(Math.Min(slot, renderer.MaterialCount - 1));
                if (material is null)
                {
                    continue;
                }

                var surface = SurfaceFor(material, renderer.CastShadows);
                queue.Add(gpu, slot, surface, world, renderer.GetEffectiveColor(slot, Material.BaseColorProperty), layer);
            }
        }

        var systems = ParticleSystem.Active;
        for (int s = 0; s < systems.Count; s++)
        {
            int layer = systems[s].GameObject.Layer;
            foreach (ref readonly var particle in systems[s].Particles)
            {
                queue.AddParticle(particle.Position, particle.Size, particle.Color, layer);
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="cameras"/> with every enabled camera, lowest depth first (the order
    /// they draw in), each with the light it is lit by.
    /// </summary>
    public static void CollectCameras(List<RenderCamera> cameras)
    {
        cameras.Clear();
        var main = Camera.Main;
        var all = Camera.AllCameras;
        for (int i = 0; i < all.Count; i++)
        {
            var camera = all[i];
            var t = camera.Transform;
            var view = new RenderView(t.Position, t.Rotation, camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane);
            cameras.Add(new RenderCamera(view, camera.CullingMask, camera.ClearFlags, camera.BackgroundColor, LightingFor(camera.CullingMask), camera == main));
        }
    }

    /// <summary>What the frame is cleared to before its first camera: the scene's background.</summary>
    public static Color SceneBackground => RenderSettings.BackgroundColor;

    /// <summary>
    /// The light a camera draws with: the first enabled light on a layer the camera draws, so a
    /// camera that draws only its own layer can bring its own light; else the scene's main light;
    /// a soft light from above when the scene has none. Ambient colours and the shadow settings
    /// are the scene's.
    /// </summary>
    public static Lighting LightingFor(int cullingMask)
    {
        float ambient = MathF.Max(0f, RenderSettings.AmbientIntensity);
        var light = LightFor(cullingMask);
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

    private static Light? LightFor(int cullingMask)
    {
        var lights = Light.Active;
        for (int i = 0; i < lights.Count; i++)
        {
            if (CameraCulling.Draws(cullingMask, lights[i].GameObject.Layer))
            {
                return lights[i];
            }
        }

        return Light.Main;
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
        // Id 0 marks an untextured surface, which the lit shader draws without a texture read.
        uint texture = material.MainTexture is null || textures is null ? 0 : textures.Get(material.MainTexture);
        return new Surface(kind, texture, 8f + smooth * smooth * 240f, 0.1f + smooth * 0.9f, castShadows && kind != SurfaceKind.Transparent);
    }

    private GpuMesh? GetGpuMesh(Mesh mesh)
    {
        bool known = meshes.TryGetValue(mesh, out var uploaded);
        if (known && uploaded.Version == mesh.Version)
        {
            return uploaded.Gpu;
        }

        if (known && uploaded.LayoutVersion == mesh.LayoutVersion && uploaded.Gpu is { } moved && moved.UpdateVertices(mesh.Vertices, mesh.Normals))
        {
            meshes[mesh] = uploaded with { Version = mesh.Version };
            return moved;
        }

        uploaded.Gpu?.Dispose();
        var subMeshes = new int[mesh.SubMeshCount][];
        for (int i = 0; i < subMeshes.Length; i++)
        {
            subMeshes[i] = mesh.GetTriangles(i);
        }

        // A mesh that has moved its vertices in place before (the versions part) will again.
        bool dynamic = mesh.Version != mesh.LayoutVersion;
        var gpu = upload(new MeshGeometry(mesh.Vertices, mesh.Normals, mesh.UV, subMeshes), mesh.Name, dynamic);
        meshes[mesh] = new UploadedMesh(gpu, mesh.Version, mesh.LayoutVersion);
        if (gpu is not null && mesh.DetailLevels.Length > 0)
        {
            AttachDetailLevels(mesh, gpu);
        }
        return gpu;
    }

    /// <summary>Uploads the mesh's coarser levels (once each, shared like any mesh) and hangs them on its GPU copy.</summary>
    private void AttachDetailLevels(Mesh mesh, GpuMesh gpu)
    {
        var levels = mesh.DetailLevels;
        var levelMeshes = new List<GpuMesh>(levels.Length);
        var below = new List<float>(levels.Length);
        foreach (var level in levels)
        {
            if (level.Mesh.DetailLevels.Length == 0 && GetGpuMesh(level.Mesh) is { } coarse && coarse.SubMeshCount == gpu.SubMeshCount)
            {
                levelMeshes.Add(coarse);
                below.Add(level.BelowPixels);
            }
        }

        gpu.SetDetailLevels([.. levelMeshes], [.. below]);
    }

    public void Dispose()
    {
        foreach (var uploaded in meshes.Values)
        {
            uploaded.Gpu?.Dispose();
        }

        meshes.Clear();
    }

    private readonly record struct UploadedMesh(GpuMesh? Gpu, int Version, int LayoutVersion);
}
