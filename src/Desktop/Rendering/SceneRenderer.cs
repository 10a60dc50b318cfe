using System.Numerics;
using Raylib_cs;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderQueue"/>: a shadow pass from the directional light, opaque sub-meshes
/// grouped into instanced draws (same mesh, sub-mesh and surface; colours per instance), then
/// transparent items back to front, then particles as camera-facing quads. All instance data of a
/// frame goes up in one buffer upload; nothing here allocates once the buffers have grown.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly ShaderProgram lit;
    private readonly ShaderProgram depth;
    private readonly ShaderProgram particle;
    private ShadowMap shadowMap;
    private readonly Dictionary<BatchKey, int> batchLookup = [];
    private Batch[] batches = new Batch[64];
    private int batchCount;
    private int[] itemBatch = new int[256];
    private int[] transparentOrder = new int[64];
    private float[] sortKeys = new float[64];
    private Vector4[] casters = new Vector4[64];
    private int casterCount;
    private InstanceData[] instances = new InstanceData[256];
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
        shadowMap = new ShadowMap(shadowMapSize);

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

    /// <summary>Draws the queue into the current framebuffer of the given size.</summary>
    public void Render(RenderQueue queue, in RenderView view, in Lighting lighting, int width, int height)
    {
        var stats = default(FrameStats);
        float aspect = width / (float)Math.Max(1, height);
        float near = MathF.Max(0.01f, view.Near);
        float far = MathF.Max(near + 0.01f, view.Far);
        var viewMatrix = CoordinateConversion.ViewMatrix(view.Position, view.Rotation);
        Matrix4x4.Invert(viewMatrix, out var cameraWorld);
        var viewProjection = viewMatrix * GlMatrices.Perspective(view.FieldOfView, aspect, near, far);
        var cameraPosition = cameraWorld.Translation;
        var lightDirection = CoordinateConversion.ToGl(lighting.Direction.LengthSquared() > 1e-8f ? lighting.Direction : -Vector3.UnitY);

        int opaqueCount = BuildBatches(queue.Items, viewMatrix, out int transparentCount);
        UploadInstances(queue.Items.Length);

        Rlgl.DrawRenderBatchActive();
        bool shadows = lighting.ShadowStrength > 0f && lighting.ShadowDistance > 0f;
        if (shadows && lighting.ShadowMapSize != shadowMap.Size && lighting.ShadowMapSize > 0)
        {
            shadowMap.Dispose();
            shadowMap = new ShadowMap(lighting.ShadowMapSize);
        }

        shadows = shadows && shadowMap.Fit(cameraWorld, view.FieldOfView, aspect, near, lighting.ShadowDistance, lightDirection, casters.AsSpan(0, casterCount));
        if (shadows)
        {
            shadowMap.Begin();
            Rlgl.DisableBackfaceCulling();
            depth.Use();
            GlMatrices.SetUniform(depthLightViewProjection, shadowMap.LightViewProjection);
            for (int b = 0; b < batchCount; b++)
            {
                ref var batch = ref batches[b];
                if (batch.Key.Surface.CastShadows && batch.Key.Surface.Kind != SurfaceKind.Transparent)
                {
                    DrawBatch(batch.Key.Mesh, batch.Key.SubMesh, batch.First, batch.Count);
                    stats.ShadowDrawCalls++;
                }
            }

            ShadowMap.End(width, height);
            Rlgl.EnableBackfaceCulling();
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        lit.Use();
        GlMatrices.SetUniform(litViewProjection, viewProjection);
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
        ShaderProgram.Set(litCameraPosition, cameraPosition);

        for (int b = 0; b < opaqueCount; b++)
        {
            ref var batch = ref batches[b];
            ApplySurface(batch.Key.Surface);
            DrawBatch(batch.Key.Mesh, batch.Key.SubMesh, batch.First, batch.Count);
            stats.DrawCalls++;
            stats.Instances += batch.Count;
            stats.Triangles += (long)batch.Key.Mesh.IndexCount(batch.Key.SubMesh) / 3 * batch.Count;
        }

        if (transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            for (int t = 0; t < transparentCount; t++)
            {
                ref var batch = ref batches[opaqueCount + transparentOrder[t]];
                ApplySurface(batch.Key.Surface);
                DrawBatch(batch.Key.Mesh, batch.Key.SubMesh, batch.First, batch.Count);
                stats.DrawCalls++;
                stats.Instances += batch.Count;
                stats.Triangles += batch.Key.Mesh.IndexCount(batch.Key.SubMesh) / 3;
            }

            Rlgl.EnableDepthMask();
        }

        if (queue.ParticleCount > 0)
        {
            DrawParticles(queue.Particles, viewMatrix, viewProjection, cameraWorld);
            stats.DrawCalls++;
            stats.Particles = queue.ParticleCount;
        }

        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableDepthTest();
        LastFrame = stats;
    }

    private void ApplySurface(in Surface surface)
    {
        ShaderProgram.SetTexture(litTexture, 0, surface.TextureId == 0 ? Rlgl.GetTextureIdDefault() : surface.TextureId);
        ShaderProgram.Set(litGlossiness, Math.Clamp(surface.Glossiness, 1f, 512f));
        ShaderProgram.Set(litSpecular, Math.Clamp(surface.Specular, 0f, 4f));
        ShaderProgram.Set(litUnlit, surface.Kind == SurfaceKind.Unlit ? 1 : 0);
    }

    /// <summary>
    /// Groups opaque items by mesh, sub-mesh and surface (batches first in the array), gives every
    /// transparent item a batch of its own after them, and orders those far to near.
    /// </summary>
    private int BuildBatches(Span<RenderItem> items, in Matrix4x4 viewMatrix, out int transparentCount)
    {
        batchLookup.Clear();
        batchCount = 0;
        casterCount = 0;
        EnsureCapacity(ref itemBatch, items.Length);
        EnsureCapacity(ref instances, items.Length);

        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (item.Surface.Kind == SurfaceKind.Transparent)
            {
                itemBatch[i] = -1;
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

        int opaqueCount = batchCount;
        transparentCount = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (itemBatch[i] != -1)
            {
                continue;
            }

            int b = AddBatch(new BatchKey(item.Mesh, item.SubMesh, item.Surface));
            batches[b].Count = 1;
            itemBatch[i] = b;
            EnsureCapacity(ref transparentOrder, transparentCount + 1);
            EnsureCapacity(ref sortKeys, transparentCount + 1);
            var center = Vector3.Transform(Vector3.Transform(item.Mesh.BoundsCenter, item.World), viewMatrix);
            sortKeys[transparentCount] = center.Z; // most negative = farthest, drawn first
            transparentOrder[transparentCount] = transparentCount;
            transparentCount++;
        }

        Array.Sort(sortKeys, transparentOrder, 0, transparentCount);

        int first = 0;
        for (int b = 0; b < batchCount; b++)
        {
            batches[b].First = first;
            first += batches[b].Count;
            batches[b].Count = 0;
        }

        for (int i = 0; i < items.Length; i++)
        {
            ref var batch = ref batches[itemBatch[i]];
            ref var slot = ref instances[batch.First + batch.Count++];
            slot.Model = items[i].World;
            slot.Color = items[i].Color;
        }

        return opaqueCount;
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

    private void DrawParticles(Span<ParticleInstance> particles, in Matrix4x4 viewMatrix, in Matrix4x4 viewProjection, in Matrix4x4 cameraWorld)
    {
        // Back to front so soft edges blend over what is behind them.
        EnsureCapacity(ref sortKeys, particles.Length);
        for (int i = 0; i < particles.Length; i++)
        {
            var c = particles[i].CenterSize;
            sortKeys[i] = Vector3.Transform(new Vector3(c.X, c.Y, c.Z), viewMatrix).Z;
        }

        sortKeys.AsSpan(0, particles.Length).Sort(particles);

        int bytes = particles.Length * ParticleInstance.Stride;
        if (bytes > particleCapacityBytes)
        {
            if (particleBuffer != 0)
            {
                Rlgl.UnloadVertexBuffer(particleBuffer);
            }

            particleCapacityBytes = Math.Max(bytes * 2, 64 * ParticleInstance.Stride);
            particleBuffer = Rlgl.LoadVertexBuffer(null, particleCapacityBytes, true);
        }

        Rlgl.EnableVertexArray(quadVao);
        Rlgl.EnableVertexBuffer(particleBuffer);
        fixed (ParticleInstance* p = particles)
        {
            Rlgl.UpdateVertexBuffer(particleBuffer, p, bytes, 0);
        }

        Rlgl.EnableVertexAttribute(8);
        Rlgl.SetVertexAttribute(8, 4, Rlgl.FLOAT, false, ParticleInstance.Stride, 0);
        Rlgl.SetVertexAttributeDivisor(8, 1);
        Rlgl.EnableVertexAttribute(9);
        Rlgl.SetVertexAttribute(9, 4, Rlgl.FLOAT, false, ParticleInstance.Stride, 16);
        Rlgl.SetVertexAttributeDivisor(9, 1);

        particle.Use();
        GlMatrices.SetUniform(particleViewProjection, viewProjection);
        ShaderProgram.Set(particleRight, Vector3.Normalize(new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13)));
        ShaderProgram.Set(particleUp, Vector3.Normalize(new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23)));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, particles.Length);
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
        shadowMap.Dispose();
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

    private struct Batch
    {
        public BatchKey Key;
        public int First;
        public int Count;
    }
}
