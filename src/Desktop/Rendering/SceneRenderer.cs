using System.Numerics;
using Raylib_cs;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderQueue"/> through each camera in turn: a shadow pass from the camera's
/// directional light, opaque sub-meshes grouped into instanced draws (same mesh, sub-mesh and
/// surface; colours per instance), then transparent items back to front, then particles as
/// camera-facing quads. All instance data of a frame, for every camera, goes up in one buffer
/// upload; nothing here allocates once the buffers have grown.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int MinOverlayShadowMapSize = 256;

    private readonly ShaderProgram lit;
    private readonly ShaderProgram depth;
    private readonly ShaderProgram particle;
    private ShadowMap mainShadowMap;
    private ShadowMap overlayShadowMap;
    private readonly Dictionary<BatchKey, int> batchLookup = [];
    private Batch[] batches = new Batch[64];
    private int batchCount;
    private int[] itemBatch = new int[256];
    private int[] transparentOrder = new int[64];
    private float[] sortKeys = new float[64];
    private Vector4[] casters = new Vector4[64];
    private int casterCount;
    private InstanceData[] instances = new InstanceData[256];
    private int instanceCount;
    private int transparentTotal;
    private Pass[] passes = new Pass[4];
    private ParticleInstance[] passParticles = new ParticleInstance[64];
    private float[] particleKeys = new float[64];
    private int particleTotal;
    private uint instanceBuffer;
    private int instanceCapacityBytes;
    private uint particleBuffer;
    private int particleCapacityBytes;
    private readonly uint quadVao;
    private readonly uint quadVertices;
    private readonly uint quadIndices;

    private readonly int litViewProjection;
    private readonly int litLightViewProjection;
    private readonly int litTexture;
    private readonly int litShadowMap;
    private readonly int litShadowTexel;
    private readonly int litShadowNormalOffset;
    private readonly int litShadowStrength;
    private readonly int litShadowDistance;
    private readonly int litLightDirection;
    private readonly int litLightColor;
    private readonly int litAmbientSky;
    private readonly int litAmbientEquator;
    private readonly int litAmbientGround;
    private readonly int litCameraPosition;
    private readonly int litGlossiness;
    private readonly int litSpecular;
    private readonly int litUnlit;
    private readonly int depthLightViewProjection;
    private readonly int particleViewProjection;
    private readonly int particleRight;
    private readonly int particleUp;

    public SceneRenderer(int shadowMapSize = 2048)
    {
        lit = new ShaderProgram("lit", ShaderSources.LitVertex, ShaderSources.LitFragment);
        depth = new ShaderProgram("shadow depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        particle = new ShaderProgram("particle", ShaderSources.ParticleVertex, ShaderSources.ParticleFragment);
        mainShadowMap = new ShadowMap(shadowMapSize);
        overlayShadowMap = new ShadowMap(Math.Max(MinOverlayShadowMapSize, shadowMapSize / 2));

        litViewProjection = lit.Location("viewProjection");
        litLightViewProjection = lit.Location("lightViewProjection");
        litTexture = lit.Location("texture0");
        litShadowMap = lit.Location("shadowMap");
        litShadowTexel = lit.Location("shadowTexel");
        litShadowNormalOffset = lit.Location("shadowNormalOffset");
        litShadowStrength = lit.Location("shadowStrength");
        litShadowDistance = lit.Location("shadowDistance");
        litLightDirection = lit.Location("lightDirection");
        litLightColor = lit.Location("lightColor");
        litAmbientSky = lit.Location("ambientSky");
        litAmbientEquator = lit.Location("ambientEquator");
        litAmbientGround = lit.Location("ambientGround");
        litCameraPosition = lit.Location("cameraPosition");
        litGlossiness = lit.Location("glossiness");
        litSpecular = lit.Location("specularStrength");
        litUnlit = lit.Location("unlit");
        depthLightViewProjection = depth.Location("lightViewProjection");
        particleViewProjection = particle.Location("viewProjection");
        particleRight = particle.Location("cameraRight");
        particleUp = particle.Location("cameraUp");

        Span<Vector3> corners = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        Span<ushort> quad = [0, 1, 2, 0, 2, 3];
        quadVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(quadVao);
        fixed (Vector3* p = corners)
        {
            quadVertices = Rlgl.LoadVertexBuffer(p, corners.Length * sizeof(Vector3), false);
        }

        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (ushort* p = quad)
        {
            quadIndices = Rlgl.LoadVertexBufferElement(p, quad.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
    }

    public FrameStats LastFrame { get; private set; }

    /// <summary>
    /// Draws the queue into the current framebuffer of the given size once per camera, in the
    /// order given (lowest depth first). Each camera draws only the items and particles on layers
    /// in its culling mask, after clearing colour and depth to its background or only depth.
    /// </summary>
    public void Render(RenderQueue queue, ReadOnlySpan<RenderCamera> cameras, Engine.Color sceneBackground, int width, int height)
    {
        var stats = default(FrameStats);
        float aspect = width / (float)Math.Max(1, height);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(ColorConversion.ToRaylib(RenderCamera.FrameBackground(cameras, sceneBackground)));

        // Every camera's instances and particles go into the one buffer of each kind, uploaded
        // once; the passes then draw their own ranges of it.
        EnsureCapacity(ref passes, cameras.Length);
        batchCount = 0;
        casterCount = 0;
        instanceCount = 0;
        transparentTotal = 0;
        particleTotal = 0;
        for (int c = 0; c < cameras.Length; c++)
        {
            ref var pass = ref passes[c];
            var view = cameras[c].View;
            pass.Near = MathF.Max(0.01f, view.Near);
            float far = MathF.Max(pass.Near + 0.01f, view.Far);
            pass.View = CoordinateConversion.ViewMatrix(view.Position, view.Rotation);
            Matrix4x4.Invert(pass.View, out pass.CameraWorld);
            pass.ViewProjection = pass.View * GlMatrices.Perspective(view.FieldOfView, aspect, pass.Near, far);
            BuildBatches(ref pass, queue.Items, cameras[c].CullingMask);
            GatherParticles(ref pass, queue.Particles, queue.ParticleLayers, cameras[c].CullingMask);
        }

        UploadInstances(instanceCount);
        UploadParticles();

        for (int c = 0; c < cameras.Length; c++)
        {
            if (c > 0)
            {
                Clear(cameras[c]);
            }

            DrawPass(passes[c], cameras[c], c == 0, aspect, width, height, ref stats);
        }

        stats.Cameras = cameras.Length;
        LastFrame = stats;
    }

    /// <summary>A later camera draws over the ones before it: over their colour, or over its own background.</summary>
    private static void Clear(in RenderCamera camera)
    {
        Rlgl.DrawRenderBatchActive();
        if (camera.ClearFlags == Engine.CameraClearFlags.SolidColor)
        {
            Raylib.ClearBackground(ColorConversion.ToRaylib(camera.BackgroundColor));
            return;
        }

        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void DrawPass(in Pass pass, in RenderCamera camera, bool first, float aspect, int width, int height, ref FrameStats stats)
    {
        var view = camera.View;
        var lighting = camera.Lighting;
        var lightDirection = CoordinateConversion.ToGl(lighting.Direction.LengthSquared() > 1e-8f ? lighting.Direction : -Vector3.UnitY);

        // Each camera's shadows are fitted to its own view, light and casters: a camera drawing a
        // far-off part of the world (the trays) shares nothing with the main view's map, and its
        // pass costs only the casters it draws. Cameras drawn over the first use a map of a
        // quarter the texels: they cover a small part of the screen, and a software rasteriser
        // pays for every texel of a map the casters fill.
        bool shadows = lighting.ShadowStrength > 0f && lighting.ShadowDistance > 0f;
        var shadowMap = first ? mainShadowMap : overlayShadowMap;
        int shadowMapSize = first ? lighting.ShadowMapSize : Math.Max(MinOverlayShadowMapSize, lighting.ShadowMapSize / 2);
        if (shadows && shadowMapSize != shadowMap.Size && shadowMapSize > 0)
        {
            shadowMap.Dispose();
            shadowMap = new ShadowMap(shadowMapSize);
            if (first)
            {
                mainShadowMap = shadowMap;
            }
            else
            {
                overlayShadowMap = shadowMap;
            }
        }

        shadows = shadows && shadowMap.Fit(pass.CameraWorld, view.FieldOfView, aspect, pass.Near, lighting.ShadowDistance, lightDirection, casters.AsSpan(pass.FirstCaster, pass.CasterCount));
        if (shadows)
        {
            shadowMap.Begin();
            Rlgl.DisableBackfaceCulling();
            depth.Use();
            GlMatrices.SetUniform(depthLightViewProjection, shadowMap.LightViewProjection);
            for (int b = pass.FirstBatch; b < pass.FirstBatch + pass.OpaqueCount; b++)
            {
                ref var batch = ref batches[b];
                if (batch.Key.Surface.CastShadows)
                {
                    DrawBatch(batch.Key.Mesh, batch.Key.SubMesh, batch.First, batch.Count);
                    stats.ShadowDrawCalls++;
                    stats.ShadowTriangles += (long)batch.Key.Mesh.IndexCount(batch.Key.SubMesh) / 3 * batch.Count;
                }
            }

            ShadowMap.End(width, height);
            Rlgl.EnableBackfaceCulling();
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        lit.Use();
        GlMatrices.SetUniform(litViewProjection, pass.ViewProjection);
        GlMatrices.SetUniform(litLightViewProjection, shadowMap.LightViewProjection);
        ShaderProgram.SetTexture(litShadowMap, 1, shadowMap.DepthTexture);
        ShaderProgram.Set(litShadowTexel, new Vector2(1f / shadowMap.Size));
        ShaderProgram.Set(litShadowNormalOffset, shadowMap.TexelWorldSize * 1.5f);
        ShaderProgram.Set(litShadowStrength, shadows ? Math.Clamp(lighting.ShadowStrength, 0f, 1f) : 0f);
        ShaderProgram.Set(litShadowDistance, lighting.ShadowDistance);
        ShaderProgram.Set(litLightDirection, Vector3.Normalize(lightDirection));
        ShaderProgram.Set(litLightColor, ToVector3(lighting.LightColor) * MathF.Max(0f, lighting.Intensity));
        ShaderProgram.Set(litAmbientSky, ToVector3(lighting.AmbientSky));
        ShaderProgram.Set(litAmbientEquator, ToVector3(lighting.AmbientEquator));
        ShaderProgram.Set(litAmbientGround, ToVector3(lighting.AmbientGround));
        ShaderProgram.Set(litCameraPosition, pass.CameraWorld.Translation);

        for (int b = pass.FirstBatch; b < pass.FirstBatch + pass.OpaqueCount; b++)
        {
            ref var batch = ref batches[b];
            ApplySurface(batch.Key.Surface);
            DrawBatch(batch.Key.Mesh, batch.Key.SubMesh, batch.First, batch.Count);
            stats.DrawCalls++;
            stats.Instances += batch.Count;
            stats.Triangles += (long)batch.Key.Mesh.IndexCount(batch.Key.SubMesh) / 3 * batch.Count;
        }

        if (pass.TransparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            for (int t = pass.FirstTransparent; t < pass.FirstTransparent + pass.TransparentCount; t++)
            {
                ref var batch = ref batches[transparentOrder[t]];
                ApplySurface(batch.Key.Surface);
                DrawBatch(batch.Key.Mesh, batch.Key.SubMesh, batch.First, batch.Count);
                stats.DrawCalls++;
                stats.Instances += batch.Count;
                stats.Triangles += batch.Key.Mesh.IndexCount(batch.Key.SubMesh) / 3;
            }

            Rlgl.EnableDepthMask();
        }

        if (pass.ParticleCount > 0)
        {
            DrawParticles(pass);
            stats.DrawCalls++;
            stats.Particles += pass.ParticleCount;
        }

        // Unbound so the next camera can render its shadows into the depth texture bound here.
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableDepthTest();
    }

    private void ApplySurface(in Surface surface)
    {
        ShaderProgram.SetTexture(litTexture, 0, surface.TextureId == 0 ? Rlgl.GetTextureIdDefault() : surface.TextureId);
        ShaderProgram.Set(litGlossiness, Math.Clamp(surface.Glossiness, 1f, 512f));
        ShaderProgram.Set(litSpecular, Math.Clamp(surface.Specular, 0f, 4f));
        ShaderProgram.Set(litUnlit, surface.Kind == SurfaceKind.Unlit ? 1 : 0);
    }

    /// <summary>
    /// Appends the camera's batches: its opaque items grouped by mesh, sub-mesh and surface
    /// first, then a batch of its own for every transparent item, ordered far to near. Items on
    /// layers the camera does not draw are left out, and so are their shadows.
    /// </summary>
    private void BuildBatches(ref Pass pass, Span<RenderItem> items, int cullingMask)
    {
        const int Culled = -2;
        const int Transparent = -1;
        batchLookup.Clear();
        pass.FirstBatch = batchCount;
        pass.FirstCaster = casterCount;
        pass.FirstTransparent = transparentTotal;
        EnsureCapacity(ref itemBatch, items.Length);
        EnsureCapacity(ref instances, instanceCount + items.Length);

        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (!CameraCulling.Draws(cullingMask, item.Layer))
            {
                itemBatch[i] = Culled;
                continue;
            }

            if (item.Surface.Kind == SurfaceKind.Transparent)
            {
                itemBatch[i] = Transparent;
                continue;
            }

            if (item.Surface.CastShadows)
            {
                AddCaster(item);
            }

            var key = new BatchKey(item.Mesh, item.SubMesh, item.Surface);
            if (!batchLookup.TryGetValue(key, out int b))
            {
                b = AddBatch(key);
                batchLookup[key] = b;
            }

            batches[b].Count++;
            itemBatch[i] = b;
        }

        pass.OpaqueCount = batchCount - pass.FirstBatch;
        pass.CasterCount = casterCount - pass.FirstCaster;
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (itemBatch[i] != Transparent)
            {
                continue;
            }

            int b = AddBatch(new BatchKey(item.Mesh, item.SubMesh, item.Surface));
            batches[b].Count = 1;
            itemBatch[i] = b;
            EnsureCapacity(ref transparentOrder, transparentTotal + 1);
            EnsureCapacity(ref sortKeys, transparentTotal + 1);
            var center = Vector3.Transform(Vector3.Transform(item.Mesh.BoundsCenter, item.World), pass.View);
            sortKeys[transparentTotal] = center.Z; // most negative = farthest, drawn first
            transparentOrder[transparentTotal] = b;
            transparentTotal++;
        }

        pass.TransparentCount = transparentTotal - pass.FirstTransparent;
        Array.Sort(sortKeys, transparentOrder, pass.FirstTransparent, pass.TransparentCount);

        for (int b = pass.FirstBatch; b < batchCount; b++)
        {
            batches[b].First = instanceCount;
            instanceCount += batches[b].Count;
            batches[b].Count = 0;
        }

        for (int i = 0; i < items.Length; i++)
        {
            if (itemBatch[i] == Culled)
            {
                continue;
            }

            ref var batch = ref batches[itemBatch[i]];
            ref var slot = ref instances[batch.First + batch.Count++];
            slot.Model = items[i].World;
            slot.Color = items[i].Color;
        }
    }

    /// <summary>Appends the particles the camera draws, back to front so soft edges blend over what is behind them.</summary>
    private void GatherParticles(ref Pass pass, ReadOnlySpan<ParticleInstance> particles, ReadOnlySpan<int> layers, int cullingMask)
    {
        pass.FirstParticle = particleTotal;
        EnsureCapacity(ref passParticles, particleTotal + particles.Length);
        EnsureCapacity(ref particleKeys, particleTotal + particles.Length);
        for (int i = 0; i < particles.Length; i++)
        {
            if (!CameraCulling.Draws(cullingMask, layers[i]))
            {
                continue;
            }

            var c = particles[i].CenterSize;
            particleKeys[particleTotal] = Vector3.Transform(new Vector3(c.X, c.Y, c.Z), pass.View).Z;
            passParticles[particleTotal++] = particles[i];
        }

        pass.ParticleCount = particleTotal - pass.FirstParticle;
        particleKeys.AsSpan(pass.FirstParticle, pass.ParticleCount).Sort(passParticles.AsSpan(pass.FirstParticle, pass.ParticleCount));
    }

    /// <summary>Keeps the item's world bounding sphere for fitting the shadow map.</summary>
    private void AddCaster(in RenderItem item)
    {
        var m = item.World;
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
            m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
        EnsureCapacity(ref casters, casterCount + 1);
        casters[casterCount++] = new Vector4(Vector3.Transform(item.Mesh.BoundsCenter, m), item.Mesh.BoundsRadius * scale);
    }

    private int AddBatch(BatchKey key)
    {
        EnsureCapacity(ref batches, batchCount + 1);
        batches[batchCount] = new Batch { Key = key };
        return batchCount++;
    }

    private void UploadInstances(int count)
    {
        int bytes = Math.Max(1, count) * InstanceData.Stride;
        fixed (InstanceData* p = instances)
        {
            if (bytes > instanceCapacityBytes)
            {
                if (instanceBuffer != 0)
                {
                    Rlgl.UnloadVertexBuffer(instanceBuffer);
                }

                instanceCapacityBytes = Math.Max(bytes, instances.Length * InstanceData.Stride);
                instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacityBytes, true);
            }

            if (count > 0)
            {
                Rlgl.EnableVertexBuffer(instanceBuffer);
                Rlgl.UpdateVertexBuffer(instanceBuffer, p, count * InstanceData.Stride, 0);
                Rlgl.DisableVertexBuffer();
            }
        }
    }

    private void DrawBatch(GpuMesh mesh, int subMesh, int first, int count)
    {
        Rlgl.EnableVertexArray(mesh.VertexArray);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = first * InstanceData.Stride;
        for (uint column = 0; column < 4; column++)
        {
            uint location = ShaderSources.InstanceModelLocation + column;
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, InstanceData.Stride, offset + (int)column * 16);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }

        Rlgl.EnableVertexAttribute(ShaderSources.InstanceColorLocation);
        Rlgl.SetVertexAttribute(ShaderSources.InstanceColorLocation, 4, Rlgl.FLOAT, false, InstanceData.Stride, offset + 64);
        Rlgl.SetVertexAttributeDivisor(ShaderSources.InstanceColorLocation, 1);
        Rlgl.DrawVertexArrayElementsInstanced(mesh.IndexStart(subMesh), mesh.IndexCount(subMesh), null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    private void UploadParticles()
    {
        if (particleTotal == 0)
        {
            return;
        }

        int bytes = particleTotal * ParticleInstance.Stride;
        if (bytes > particleCapacityBytes)
        {
            if (particleBuffer != 0)
            {
                Rlgl.UnloadVertexBuffer(particleBuffer);
            }

            particleCapacityBytes = Math.Max(bytes * 2, 64 * ParticleInstance.Stride);
            particleBuffer = Rlgl.LoadVertexBuffer(null, particleCapacityBytes, true);
        }

        Rlgl.EnableVertexBuffer(particleBuffer);
        fixed (ParticleInstance* p = passParticles)
        {
            Rlgl.UpdateVertexBuffer(particleBuffer, p, bytes, 0);
        }

        Rlgl.DisableVertexBuffer();
    }

    private void DrawParticles(in Pass pass)
    {
        int offset = pass.FirstParticle * ParticleInstance.Stride;
        Rlgl.EnableVertexArray(quadVao);
        Rlgl.EnableVertexBuffer(particleBuffer);
        Rlgl.EnableVertexAttribute(8);
        Rlgl.SetVertexAttribute(8, 4, Rlgl.FLOAT, false, ParticleInstance.Stride, offset);
        Rlgl.SetVertexAttributeDivisor(8, 1);
        Rlgl.EnableVertexAttribute(9);
        Rlgl.SetVertexAttribute(9, 4, Rlgl.FLOAT, false, ParticleInstance.Stride, offset + 16);
        Rlgl.SetVertexAttributeDivisor(9, 1);

        particle.Use();
        GlMatrices.SetUniform(particleViewProjection, pass.ViewProjection);
        var cameraWorld = pass.CameraWorld;
        ShaderProgram.Set(particleRight, Vector3.Normalize(new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13)));
        ShaderProgram.Set(particleUp, Vector3.Normalize(new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23)));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, pass.ParticleCount);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    private static Vector3 ToVector3(Engine.Color c)
    {
        var v = ColorConversion.ToShader(c);
        return new Vector3(v.X, v.Y, v.Z);
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    public void Dispose()
    {
        lit.Dispose();
        depth.Dispose();
        particle.Dispose();
        mainShadowMap.Dispose();
        overlayShadowMap.Dispose();
        if (instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(instanceBuffer);
        }

        if (particleBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(particleBuffer);
        }

        Rlgl.UnloadVertexBuffer(quadVertices);
        Rlgl.UnloadVertexBuffer(quadIndices);
        Rlgl.UnloadVertexArray(quadVao);
    }

    private readonly record struct BatchKey(GpuMesh Mesh, int SubMesh, Surface Surface);

    /// <summary>One camera's share of the frame: its matrices and its ranges of batches, casters and particles.</summary>
    private struct Pass
    {
        public Matrix4x4 View;
        public Matrix4x4 ViewProjection;
        public Matrix4x4 CameraWorld;
        public float Near;
        public int FirstBatch;
        public int OpaqueCount;
        public int FirstTransparent;
        public int TransparentCount;
        public int FirstCaster;
        public int CasterCount;
        public int FirstParticle;
        public int ParticleCount;
    }

    private struct Batch
    {
        public BatchKey Key;
        public int First;
        public int Count;
    }
}
