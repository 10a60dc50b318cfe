using System.Numerics;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// The CPU half of drawing a frame, with no GPU call in it: for every camera, the items it can
/// see grouped into instanced batches (opaque ones by mesh, sub-mesh and surface, transparent ones
/// one by one, far to near), each drawn at the detail its size on screen asks for; the shadow map
/// fitted to the casters it can see the shadows of, with its own batches of those casters grouped
/// by mesh only (depth needs no surface) at the detail a shadow-map texel can show; and its
/// particles, far to near. All instances of all cameras land in one array for one upload.
/// Every array is kept and grown, never shrunk, so a steady frame allocates nothing.
/// </summary>
internal sealed class DrawList
{
    /// <summary>The smallest shadow map drawn; a camera drawn over the main one gets half the main size.</summary>
    public const int MinShadowMapSize = 256;

    private const int Culled = -2;
    private const int Transparent = -1;

    private readonly Dictionary<BatchKey, int> batchLookup = [];
    private Pass[] passes = new Pass[4];
    private Batch[] batches = new Batch[64];
    private int batchCount;
    private int[] itemBatch = new int[256];
    private int[] itemShadowBatch = new int[256];
    private Vector4[] itemSphere = new Vector4[256];
    private int[] transparentOrder = new int[64];
    private float[] sortKeys = new float[64];
    private int transparentTotal;
    private Vector4[] casters = new Vector4[64];
    private int casterCount;
    private InstanceData[] instances = new InstanceData[256];
    private int instanceCount;
    private ParticleInstance[] particles = new ParticleInstance[64];
    private float[] particleKeys = new float[64];
    private int particleCount;

    public ReadOnlySpan<Pass> Passes => passes.AsSpan(0, PassCount);

    public int PassCount { get; private set; }

    public ReadOnlySpan<Batch> Batches => batches.AsSpan(0, batchCount);

    /// <summary>Indexes into <see cref="Batches"/> of the transparent batches, each pass's range far to near.</summary>
    public ReadOnlySpan<int> TransparentOrder => transparentOrder.AsSpan(0, transparentTotal);

    public ReadOnlySpan<InstanceData> Instances => instances.AsSpan(0, instanceCount);

    public InstanceData[] InstanceArray => instances;

    public ReadOnlySpan<ParticleInstance> Particles => particles.AsSpan(0, particleCount);

    public ParticleInstance[] ParticleArray => particles;

    /// <summary>
    /// The shadow map's side for a window: about one texel per pixel of its longer side (the map
    /// covers roughly what the camera sees), never more than the pipeline's setting. A software
    /// rasteriser pays for every texel the casters fill, so a fixed large map wastes most of a
    /// frame on a small window.
    /// </summary>
    public static int ShadowMapSizeFor(int pipelineSize, int width, int height)
    {
        int window = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(Math.Max(width, height), 1, 1 << 14));
        return Math.Max(MinShadowMapSize, Math.Min(pipelineSize, window));
    }

    public void Build(RenderQueue queue, ReadOnlySpan<RenderCamera> cameras, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        EnsureCapacity(ref passes, cameras.Length);
        PassCount = cameras.Length;
        batchCount = 0;
        casterCount = 0;
        instanceCount = 0;
        transparentTotal = 0;
        particleCount = 0;
        var items = queue.Items;
        EnsureCapacity(ref itemBatch, items.Length);
        EnsureCapacity(ref itemShadowBatch, items.Length);
        EnsureCapacity(ref itemSphere, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            itemSphere[i] = WorldSphere(items[i]);
        }

        for (int c = 0; c < cameras.Length; c++)
        {
            ref var pass = ref passes[c];
            var view = cameras[c].View;
            pass.Near = MathF.Max(0.01f, view.Near);
            float far = MathF.Max(pass.Near + 0.01f, view.Far);
            pass.View = CoordinateConversion.ViewMatrix(view.Position, view.Rotation);
            Matrix4x4.Invert(pass.View, out pass.CameraWorld);
            pass.ViewProjection = pass.View * GlMatrices.Perspective(view.FieldOfView, aspect, pass.Near, far);
            pass.PixelsPerUnitAtUnitDepth = height * 0.5f / MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            BuildBatches(ref pass, items, cameras[c].CullingMask);
            FitShadows(ref pass, cameras[c], c == 0, aspect, width, height);
            BuildShadowBatches(ref pass, items, cameras[c].CullingMask);
            FillInstances(pass, items);
            GatherParticles(ref pass, queue.Particles, queue.ParticleLayers, cameras[c].CullingMask);
        }
    }

    /// <summary>The item's bounding sphere in world (OpenGL) space: centre and radius.</summary>
    private static Vector4 WorldSphere(in RenderItem item)
    {
        var m = item.World;
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
            m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
        return new Vector4(Vector3.Transform(item.Mesh.BoundsCenter, m), item.Mesh.BoundsRadius * scale);
    }

    /// <summary>
    /// Appends the camera's batches: the opaque items it can see grouped by mesh, sub-mesh and
    /// surface first, then a batch of its own for every visible transparent item, far to near.
    /// Every shadow caster on a drawn layer is kept for the shadow map, seen or not: a caster
    /// outside the view can still throw its shadow into it.
    /// </summary>
    private void BuildBatches(ref Pass pass, ReadOnlySpan<RenderItem> items, int cullingMask)
    {
        batchLookup.Clear();
        pass.FirstBatch = batchCount;
        pass.FirstCaster = casterCount;
        pass.FirstTransparent = transparentTotal;
        var frustum = new Frustum(pass.ViewProjection);

        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            itemShadowBatch[i] = Culled;
            if (!CameraCulling.Draws(cullingMask, item.Layer))
            {
                itemBatch[i] = Culled;
                continue;
            }

            var sphere = itemSphere[i];
            if (item.Surface.CastShadows)
            {
                EnsureCapacity(ref casters, casterCount + 1);
                casters[casterCount++] = sphere;
            }

            if (!frustum.Intersects(sphere))
            {
                itemBatch[i] = Culled;
                continue;
            }

            if (item.Surface.Kind == SurfaceKind.Transparent)
            {
                itemBatch[i] = Transparent;
                continue;
            }

            var mesh = item.Mesh.ForSize(ScreenPixels(pass, sphere));
            itemBatch[i] = Group(new BatchKey(mesh, item.SubMesh, item.Surface));
        }

        pass.OpaqueCount = batchCount - pass.FirstBatch;
        pass.CasterCount = casterCount - pass.FirstCaster;
        for (int i = 0; i < items.Length; i++)
        {
            if (itemBatch[i] != Transparent)
            {
                continue;
            }

            ref readonly var item = ref items[i];
            var mesh = item.Mesh.ForSize(ScreenPixels(pass, itemSphere[i]));
            int b = AddBatch(new BatchKey(mesh, item.SubMesh, item.Surface));
            batches[b].Count = 1;
            itemBatch[i] = b;
            EnsureCapacity(ref transparentOrder, transparentTotal + 1);
            EnsureCapacity(ref sortKeys, transparentTotal + 1);
            var sphere = itemSphere[i];
            sortKeys[transparentTotal] = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), pass.View).Z; // most negative = farthest, drawn first
            transparentOrder[transparentTotal] = b;
            transparentTotal++;
        }

        pass.TransparentCount = transparentTotal - pass.FirstTransparent;
        Array.Sort(sortKeys, transparentOrder, pass.FirstTransparent, pass.TransparentCount);
    }

    /// <summary>Diameter of a world sphere on screen, in pixels; large when the camera is inside it.</summary>
    private static float ScreenPixels(in Pass pass, Vector4 sphere)
    {
        float depth = -Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), pass.View).Z;
        return depth > sphere.W ? 2f * sphere.W * pass.PixelsPerUnitAtUnitDepth / depth : float.MaxValue;
    }

    /// <summary>
    /// Fits the pass's shadow map to its view, light and casters. Cameras drawn over the first
    /// use a map of half the side: they cover a small part of the screen.
    /// </summary>
    private void FitShadows(ref Pass pass, in RenderCamera camera, bool first, float aspect, int width, int height)
    {
        var lighting = camera.Lighting;
        pass.Lighting = lighting;
        pass.LightDirection = Vector3.Normalize(CoordinateConversion.ToGl(lighting.Direction.LengthSquared() > 1e-8f ? lighting.Direction : -Vector3.UnitY));
        int size = ShadowMapSizeFor(lighting.ShadowMapSize, width, height);
        pass.ShadowMapSize = first ? size : Math.Max(MinShadowMapSize, size / 2);
        pass.ShadowStrength = Math.Clamp(lighting.ShadowStrength, 0f, 1f);
        pass.ShadowDistance = lighting.ShadowDistance;
        pass.Shadows = pass.ShadowStrength > 0f && lighting.ShadowDistance > 0f
            && ShadowFit.Fit(pass.CameraWorld, camera.View.FieldOfView, aspect, pass.Near, lighting.ShadowDistance, pass.LightDirection, casters.AsSpan(pass.FirstCaster, pass.CasterCount), pass.ShadowMapSize, out pass.Shadow);
    }

    /// <summary>
    /// Appends the pass's shadow batches: every caster on a drawn layer whose sphere reaches the
    /// light's box, grouped by the mesh it is drawn with at its size in shadow-map texels.
    /// </summary>
    private void BuildShadowBatches(ref Pass pass, ReadOnlySpan<RenderItem> items, int cullingMask)
    {
        batchLookup.Clear();
        pass.FirstShadowBatch = batchCount;
        if (pass.Shadows)
        {
            ref readonly var fit = ref pass.Shadow;
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var item = ref items[i];
                if (!item.Surface.CastShadows || !CameraCulling.Draws(cullingMask, item.Layer))
                {
                    continue;
                }

                var sphere = itemSphere[i];
                if (!fit.Reaches(sphere))
                {
                    continue;
                }

                var mesh = item.Mesh.ForSize(2f * sphere.W / fit.TexelWorldSize);
                itemShadowBatch[i] = Group(new BatchKey(mesh, item.SubMesh, default));
            }
        }

        pass.ShadowBatchCount = batchCount - pass.FirstShadowBatch;
    }

    private int Group(BatchKey key)
    {
        if (!batchLookup.TryGetValue(key, out int b))
        {
            b = AddBatch(key);
            batchLookup[key] = b;
        }

        batches[b].Count++;
        return b;
    }

    /// <summary>
    /// Gives each of the pass's batches its range of the instance array, after those of the
    /// cameras before it, and writes the pass's instances.
    /// </summary>
    private void FillInstances(in Pass pass, ReadOnlySpan<RenderItem> items)
    {
        for (int b = pass.FirstBatch; b < batchCount; b++)
        {
            batches[b].First = instanceCount;
            instanceCount += batches[b].Count;
            batches[b].Count = 0;
        }

        EnsureCapacity(ref instances, instanceCount);
        for (int i = 0; i < items.Length; i++)
        {
            Place(itemBatch[i], items[i]);
            Place(itemShadowBatch[i], items[i]);
        }
    }

    private void Place(int b, in RenderItem item)
    {
        if (b < 0)
        {
            return;
        }

        ref var batch = ref batches[b];
        ref var slot = ref instances[batch.First + batch.Count++];
        slot.Model = item.World;
        slot.Color = item.Color;
    }

    /// <summary>Appends the particles the camera draws, back to front so soft edges blend over what is behind them.</summary>
    private void GatherParticles(ref Pass pass, ReadOnlySpan<ParticleInstance> source, ReadOnlySpan<int> layers, int cullingMask)
    {
        pass.FirstParticle = particleCount;
        EnsureCapacity(ref particles, particleCount + source.Length);
        EnsureCapacity(ref particleKeys, particleCount + source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            if (!CameraCulling.Draws(cullingMask, layers[i]))
            {
                continue;
            }

            var c = source[i].CenterSize;
            particleKeys[particleCount] = Vector3.Transform(new Vector3(c.X, c.Y, c.Z), pass.View).Z;
            particles[particleCount++] = source[i];
        }

        pass.ParticleCount = particleCount - pass.FirstParticle;
        particleKeys.AsSpan(pass.FirstParticle, pass.ParticleCount).Sort(particles.AsSpan(pass.FirstParticle, pass.ParticleCount));
    }

    private int AddBatch(BatchKey key)
    {
        EnsureCapacity(ref batches, batchCount + 1);
        batches[batchCount] = new Batch { Key = key };
        return batchCount++;
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    public readonly record struct BatchKey(GpuMesh Mesh, int SubMesh, Surface Surface);

    /// <summary>One camera's share of the frame: its matrices, its shadow fit and its ranges of batches and particles.</summary>
    public struct Pass
    {
        public Matrix4x4 View;
        public Matrix4x4 ViewProjection;
        public Matrix4x4 CameraWorld;
        public float Near;
        public float PixelsPerUnitAtUnitDepth;
        public int FirstBatch;
        public int OpaqueCount;
        public int FirstTransparent;
        public int TransparentCount;
        public int FirstShadowBatch;
        public int ShadowBatchCount;
        public int FirstCaster;
        public int CasterCount;
        public int FirstParticle;
        public int ParticleCount;
        public Lighting Lighting;

        /// <summary>Towards where the light travels, in OpenGL space, unit length.</summary>
        public Vector3 LightDirection;
        public bool Shadows;
        public int ShadowMapSize;
        public float ShadowStrength;
        public float ShadowDistance;
        public ShadowFit Shadow;
    }

    public struct Batch
    {
        public BatchKey Key;
        public int First;
        public int Count;
    }

    /// <summary>The six planes of a view-projection (OpenGL clip space), for sphere tests.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 left;
        private readonly Vector4 right;
        private readonly Vector4 bottom;
        private readonly Vector4 top;
        private readonly Vector4 near;
        private readonly Vector4 far;

        public Frustum(in Matrix4x4 m)
        {
            // Row vectors: clip = (x, y, z, 1) · M, so each plane is a sum of M's columns.
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            left = Normalized(c4 + c1);
            right = Normalized(c4 - c1);
            bottom = Normalized(c4 + c2);
            top = Normalized(c4 - c2);
            near = Normalized(c4 + c3);
            far = Normalized(c4 - c3);
        }

        public bool Intersects(Vector4 sphere)
        {
            var p = new Vector4(sphere.X, sphere.Y, sphere.Z, 1f);
            float r = -sphere.W;
            return Vector4.Dot(left, p) >= r && Vector4.Dot(right, p) >= r && Vector4.Dot(bottom, p) >= r
                && Vector4.Dot(top, p) >= r && Vector4.Dot(near, p) >= r && Vector4.Dot(far, p) >= r;
        }

        private static Vector4 Normalized(Vector4 plane)
        {
            float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
            return length > 0f ? plane / length : plane;
        }
    }
}
