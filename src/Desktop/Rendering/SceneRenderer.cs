/*
 * Turns a frame's queue and cameras into OpenGL draws through Rlgl. Render has the DrawList sort
 * everything into passes and batches, uploads the instance and particle arrays once, then runs
 * DrawPass per camera, which renders shadows, opaque batches, transparent batches and particles in
 * that order. Passes and batches refer to ranges of the shared buffers, so the uploads must come
 * before the first pass. ApplySurface picks and caches lit programs, and passStamp tells it
 * whether a program already holds the running pass's values. Depth writes, culling and colour
 * writes are global state, so code that switches one off switches it on again before the next
 * step.
 */
using System.Numerics;
using Raylib_cs;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderQueue"/> through each camera in turn, as its <see cref="DrawList"/>
/// lays it out: a shadow pass from the camera's directional light, opaque sub-meshes grouped into
/// instanced draws (same mesh, sub-mesh and surface; colours per instance), then transparent items
/// back to front, then particles as camera-facing quads. All instance data of a frame, for every
/// camera, goes up in one buffer upload; nothing here allocates once the buffers have grown.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Indexed by the LitFeatures value: the flags 1, 2 and 4 combine to 0 through 7, hence eight
    /// slots. A slot stays null until a surface first needs that program.
    /// </summary>
    private readonly LitShader?[] litShaders = new LitShader?[8];
    /// <summary>
    /// Raised once per camera pass and compared with LitShader.PassStamp. A new program starts at
    /// -1 and the first pass is 1, so a fresh program gets its pass values.
    /// </summary>
    private int passStamp;
    private readonly ShaderProgram depth;
    private readonly ShaderProgram particle;
    private readonly DrawList drawList = new();
    /// <summary>
    /// The first camera has its own map and later cameras share the other. Both are created when a
    /// pass with shadows first needs them.
    /// </summary>
    private ShadowMap? mainShadowMap;
    private ShadowMap? overlayShadowMap;
    /// <summary>
    /// Zero means no buffer has been created yet. The capacity is in bytes and may exceed what the
    /// current frame uses.
    /// </summary>
    private uint instanceBuffer;
    private int instanceCapacityBytes;
    private uint particleBuffer;
    private int particleCapacityBytes;
    private readonly uint quadVao;
    private readonly uint quadVertices;
    private readonly uint quadIndices;

    private readonly int depthLightViewProjection;
    private readonly int particleViewProjection;
    private readonly int particleRight;
    private readonly int particleUp;

    public SceneRenderer()
    {
        depth = new ShaderProgram("shadow depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        particle = new ShaderProgram("particle", ShaderSources.ParticleVertex, ShaderSources.ParticleFragment);

        depthLightViewProjection = depth.Location("lightViewProjection");
        particleViewProjection = particle.Location("viewProjection");
        particleRight = particle.Location("cameraRight");
        particleUp = particle.Location("cameraUp");

        // A quad one unit wide centred on the origin, made of two triangles that share the
        // diagonal from corner 0 to corner 2.
        Span<Vector3> corners = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        Span<ushort> quad = [0, 1, 2, 0, 2, 3];
        quadVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(quadVao);
        fixed (Vector3* p = corners)
        {
            quadVertices = Rlgl.LoadVertexBuffer(p, corners.Length * sizeof(Vector3), false);
        }

        // The attribute layout and the index buffer are recorded in the bound vertex array, so
        // both are set up before it is unbound.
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
    /// Draws the queue into <paramref name="target"/> (0: the window; it must be bound already)
    /// of the given size once per camera, in the order given (lowest depth first). Each camera
    /// draws only the items and particles on layers in its culling mask, after clearing colour and
    /// depth to its background or only depth.
    /// </summary>
    public void Render(RenderQueue queue, ReadOnlySpan<RenderCamera> cameras, Engine.Color sceneBackground, int width, int height, uint target = 0)
    {
        var stats = default(FrameStats);
        // Flushes what Raylib has batched so far; otherwise those draws would come out later, on
        // top of the scene.
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(ColorConversion.ToRaylib(RenderCamera.FrameBackground(cameras, sceneBackground)));

        // Fills the passes, batches and arrays that the two uploads and DrawPass read, so it has
        // to run first.
        drawList.Build(queue, cameras, width, height);
        UploadInstances();
        UploadParticles();

        var passes = drawList.Passes;
        for (int c = 0; c < passes.Length; c++)
        {
            // The first camera's clear was done above with the frame background. Passes and
            // cameras pair up by index.
            if (c > 0)
            {
                Clear(cameras[c]);
            }

            DrawPass(passes[c], c == 0, target, width, height, ref stats);
        }

        stats.Cameras = cameras.Length;
        // Published after the last pass, so a reader sees the totals of a whole frame.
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

        // ClearScreenBuffers clears colour and depth together; with colour writes masked, the
        // earlier cameras' picture survives and depth alone is reset. The mask must be restored or
        // later draws would leave no colour.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void DrawPass(in DrawList.Pass pass, bool first, uint target, int width, int height, ref FrameStats stats)
    {
        var batches = drawList.Batches;

        // Cameras drawn over the first share one smaller map: each draws its shadows just
        // before its own colour pass, so the map is free again for the next.
        var shadowMap = first ? mainShadowMap : overlayShadowMap;
        // A missing map compares as null, which differs from any size, so this covers both the
        // first use and a changed size. The new map is stored back in the field it came from,
        // since shadowMap is a local copy.
        if (pass.Shadows && shadowMap?.Size != pass.ShadowMapSize)
        {
            shadowMap?.Dispose();
            shadowMap = new ShadowMap(pass.ShadowMapSize);
            if (first)
            {
                mainShadowMap = shadowMap;
            }
            else
            {
                overlayShadowMap = shadowMap;
            }
        }

        if (pass.Shadows)
        {
            shadowMap!.Begin();
            // With culling off, triangles facing either way write depth, so thin or open meshes
            // cast shadows from both sides.
            Rlgl.DisableBackfaceCulling();
            depth.Use();
            GlMatrices.SetUniform(depthLightViewProjection, pass.Shadow.LightViewProjection);
            for (int b = pass.FirstShadowBatch; b < pass.FirstShadowBatch + pass.ShadowBatchCount; b++)
            {
                ref readonly var batch = ref batches[b];
                DrawBatch(batch.Key.Mesh, batch.Key.SubMesh, batch.First, batch.Count);
                stats.ShadowDrawCalls++;
                // The cast makes the whole product 64-bit. A sub-mesh of 36 indices drawn 100
                // times adds 12 * 100 = 1200 triangles.
                stats.ShadowTriangles += (long)batch.Key.Mesh.IndexCount(batch.Key.SubMesh) / 3 * batch.Count;
            }

            // Takes the caller's target and size so that the colour pass goes there and not into
            // the shadow map.
            ShadowMap.End(target, width, height);
            Rlgl.EnableBackfaceCulling();
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // A new stamp makes the values held by the lit programs stale, so each is given this
        // camera's values when first used in the pass.
        passStamp++;
        var litPass = new LitPass(pass, pass.Shadows ? shadowMap!.DepthTexture : 0);
        LitShader? current = null;

        for (int b = pass.FirstBatch; b < pass.FirstBatch + pass.OpaqueCount; b++)
        {
            ref readonly var batch = ref batches[b];
            current = ApplySurface(current, litPass, batch.Key.Surface);
            DrawBatch(batch.Key.Mesh, batch.Key.SubMesh, batch.First, batch.Count);
            stats.DrawCalls++;
            stats.Instances += batch.Count;
            stats.Triangles += (long)batch.Key.Mesh.IndexCount(batch.Key.SubMesh) / 3 * batch.Count;
        }

        if (pass.TransparentCount > 0)
        {
            // Transparent surfaces are still tested against opaque depth but do not write their
            // own, so one does not hide another that is blended after it.
            Rlgl.DisableDepthMask();
            for (int t = pass.FirstTransparent; t < pass.FirstTransparent + pass.TransparentCount; t++)
            {
                // The loop walks positions in TransparentOrder, whose entries are the batch
                // indices; t itself is not a batch index.
                ref readonly var batch = ref batches[drawList.TransparentOrder[t]];
                current = ApplySurface(current, litPass, batch.Key.Surface);
                DrawBatch(batch.Key.Mesh, batch.Key.SubMesh, batch.First, batch.Count);
                stats.DrawCalls++;
                stats.Instances += batch.Count;
                stats.Triangles += batch.Key.Mesh.IndexCount(batch.Key.SubMesh) / 3;
            }

            // Besides later draws, the next camera's depth clear depends on this, because clearing
            // obeys the depth mask.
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
        // Slot 1 held the shadow map and slot 0 the surface texture. Slot 0 comes last so that it
        // stays the active slot.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Switches to the program the surface needs (setting the pass on it the first time) and sets the surface.</summary>
    private LitShader ApplySurface(LitShader? current, in LitPass litPass, in Surface surface)
    {
        // Builds the index of the program. A textured, lit surface in a pass with a shadow map
        // gives 1 + 4 = 5. Unlit surfaces skip the shadow flag, so they share a program whether or
        // not the camera has shadows.
        var features = LitFeatures.None;
        if (surface.TextureId != 0)
        {
            features |= LitFeatures.Textured;
        }

        if (surface.Kind == SurfaceKind.Unlit)
        {
            features |= LitFeatures.Unlit;
        }
        else if (litPass.ShadowTexture != 0)
        {
            features |= LitFeatures.Shadowed;
        }

        var shader = litShaders[(int)features] ??= new LitShader(features);
        // Consecutive surfaces with equal features keep the bound program. When a pass comes back
        // to a program it used before, it is bound again but its pass values are still there.
        if (!ReferenceEquals(shader, current))
        {
            shader.Use();
            if (shader.PassStamp != passStamp)
            {
                shader.PassStamp = passStamp;
                shader.SetPass(litPass.Pass, litPass.ShadowTexture, litPass.LightColor, litPass.Sky, litPass.Equator, litPass.Ground);
            }
        }

        shader.SetSurface(surface);
        return shader;
    }

    private void UploadInstances()
    {
        int count = drawList.Instances.Length;
        var instances = drawList.InstanceArray;
        // Room for at least one instance, so a buffer exists even when the first frame is empty.
        int bytes = Math.Max(1, count) * InstanceData.Stride;
        fixed (InstanceData* p = instances)
        {
            if (bytes > instanceCapacityBytes)
            {
                if (instanceBuffer != 0)
                {
                    Rlgl.UnloadVertexBuffer(instanceBuffer);
                }

                // Sized to the whole array, not just the used part, so the buffer grows in step
                // with it: 300 instances in an array of 512 reserve 512 * 80 = 40960 bytes. Later
                // frames fit until the array itself grows.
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

    /// <summary>
    /// Draws count consecutive instances starting at first. The shared buffer is addressed by
    /// moving the attribute offsets, so they are set again for each batch: first = 10 starts at
    /// byte 800, with matrix rows at 800, 816, 832 and 848 and the colour at 864. Both the shadow
    /// and the colour passes come through here.
    /// </summary>
    private void DrawBatch(GpuMesh mesh, int subMesh, int first, int count)
    {
        Rlgl.EnableVertexArray(mesh.VertexArray);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = first * InstanceData.Stride;
        for (uint column = 0; column < 4; column++)
        {
            // A matrix attribute takes four consecutive locations of four floats. Each 16-byte row
            // is read as a GLSL column, so no transpose is needed as it is for uniforms.
            uint location = ShaderSources.InstanceModelLocation + column;
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, InstanceData.Stride, offset + (int)column * 16);
            // A divisor of 1 advances the attribute once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }

        Rlgl.EnableVertexAttribute(ShaderSources.InstanceColorLocation);
        // The colour follows the matrix's 4 * 16 = 64 bytes; this must match the field order and
        // stride of InstanceData.
        Rlgl.SetVertexAttribute(ShaderSources.InstanceColorLocation, 4, Rlgl.FLOAT, false, InstanceData.Stride, offset + 64);
        Rlgl.SetVertexAttributeDivisor(ShaderSources.InstanceColorLocation, 1);
        // The null pointer makes the indices come from the mesh's own index buffer, starting at
        // the sub-mesh's first index.
        Rlgl.DrawVertexArrayElementsInstanced(mesh.IndexStart(subMesh), mesh.IndexCount(subMesh), null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    private void UploadParticles()
    {
        int particleTotal = drawList.Particles.Length;
        // With no particles the buffer is left as it is, and may not exist yet; DrawPass skips
        // DrawParticles for a pass without them.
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

            // Doubling leaves room to grow, with a floor of 64 particles: 100 particles need 3200
            // bytes and reserve 6400, while 10 reserve the minimum of 2048.
            particleCapacityBytes = Math.Max(bytes * 2, 64 * ParticleInstance.Stride);
            particleBuffer = Rlgl.LoadVertexBuffer(null, particleCapacityBytes, true);
        }

        Rlgl.EnableVertexBuffer(particleBuffer);
        fixed (ParticleInstance* p = drawList.ParticleArray)
        {
            Rlgl.UpdateVertexBuffer(particleBuffer, p, bytes, 0);
        }

        Rlgl.DisableVertexBuffer();
    }

    private void DrawParticles(in DrawList.Pass pass)
    {
        // Each camera's particles are one run in the shared buffer, reached by a byte offset as in
        // DrawBatch.
        int offset = pass.FirstParticle * ParticleInstance.Stride;
        Rlgl.EnableVertexArray(quadVao);
        Rlgl.EnableVertexBuffer(particleBuffer);
        Rlgl.EnableVertexAttribute(8);
        Rlgl.SetVertexAttribute(8, 4, Rlgl.FLOAT, false, ParticleInstance.Stride, offset);
        Rlgl.SetVertexAttributeDivisor(8, 1);
        Rlgl.EnableVertexAttribute(9);
        // The colour sits 16 bytes in, after the centre and size at location 8.
        Rlgl.SetVertexAttribute(9, 4, Rlgl.FLOAT, false, ParticleInstance.Stride, offset + 16);
        Rlgl.SetVertexAttributeDivisor(9, 1);

        particle.Use();
        GlMatrices.SetUniform(particleViewProjection, pass.ViewProjection);
        var cameraWorld = pass.CameraWorld;
        // The first two rows of the camera's world matrix are its right and up axes. Normalizing
        // removes any scale, so it cannot alter particle size.
        ShaderProgram.Set(particleRight, Vector3.Normalize(new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13)));
        ShaderProgram.Set(particleUp, Vector3.Normalize(new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23)));
        // Particles are tested against scene depth but write none, so overlapping quads do not cut
        // holes in each other.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Six indices make the quad's two triangles, repeated once per particle.
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, pass.ParticleCount);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    /// <summary>What every lit program of a pass is given: the pass, its shadow map (0 for none) and its light in linear colour.</summary>
    private readonly struct LitPass
    {
        public readonly DrawList.Pass Pass;
        public readonly uint ShadowTexture;
        public readonly Vector3 LightColor;
        public readonly Vector3 Sky;
        public readonly Vector3 Equator;
        public readonly Vector3 Ground;

        public LitPass(in DrawList.Pass pass, uint shadowTexture)
        {
            Pass = pass;
            // A shadow strength of zero or less reports no texture, so ApplySurface picks programs
            // without shadow code.
            ShadowTexture = pass.ShadowStrength > 0f ? shadowTexture : 0;
            // Intensity scales the colour before the conversion to linear, so it passes through
            // the same curve; moving it after would change the brightness. A negative intensity
            // counts as 0, which gives no light.
            LightColor = ToLinear(ToVector3(pass.Lighting.LightColor) * MathF.Max(0f, pass.Lighting.Intensity));
            Sky = ToLinear(ToVector3(pass.Lighting.AmbientSky));
            Equator = ToLinear(ToVector3(pass.Lighting.AmbientEquator));
            Ground = ToLinear(ToVector3(pass.Lighting.AmbientGround));
        }
    }

    private static Vector3 ToLinear(Vector3 c) => new(ColorConversion.ToLinear(c.X), ColorConversion.ToLinear(c.Y), ColorConversion.ToLinear(c.Z));

    /// <summary>
    /// Drops the alpha, which light colours do not use.
    /// </summary>
    private static Vector3 ToVector3(Engine.Color c)
    {
        var v = ColorConversion.ToShader(c);
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Frees the GPU objects, so the OpenGL context must still be current. Programs, shadow maps
    /// and the two growing buffers may never have been created and are checked first; the quad
    /// exists from the constructor on.
    /// </summary>
    public void Dispose()
    {
        foreach (var shader in litShaders)
        {
            shader?.Dispose();
        }

        depth.Dispose();
        particle.Dispose();
        mainShadowMap?.Dispose();
        overlayShadowMap?.Dispose();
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
}
