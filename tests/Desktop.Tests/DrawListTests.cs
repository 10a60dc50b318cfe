/*
 * Builds draw lists on the CPU from meshes that are never uploaded, then reads back the passes and
 * batches. Each test fills the queue through Add, calls Build with one or more cameras, and slices
 * the batches by the ranges a pass holds: opaque batches and shadow batches lie in separate ranges
 * of one shared list. Instances and Count turn those slices into numbers of drawn copies, so a
 * test can tell culling, detail choice and batching apart.
 */
using System.Numerics;
using BeadBench.Desktop.Rendering;
using BeadBench.Engine;

namespace BeadBench.Desktop.Tests;

/// <summary>What a frame's draw list holds: what each camera sees, at which detail, and what casts into its shadow map.</summary>
public sealed class DrawListTests
{
    private const int Width = 540;
    private const int Height = 960;

    private static readonly Surface Glossy = new(SurfaceKind.Lit, 0, 200f, 1f);
    private static readonly Surface Matte = new(SurfaceKind.Lit, 0, 8f, 0.1f);

    private readonly GpuMesh bead = Unuploaded(PrimitiveMeshes.Sphere(0.5f, 20, 12));
    private readonly GpuMesh coarseBead = Unuploaded(PrimitiveMeshes.Sphere(0.5f, 8, 6));
    private readonly GpuMesh floor = Unuploaded(PrimitiveMeshes.RoundedBox(Vector3.One, 0.05f, 1));
    private readonly RenderQueue queue = new();
    private readonly DrawList list = new();

    /// <summary>
    /// The limit of 100 lies between the two visible beads' sizes. A bead one unit wide, seen at 30
    /// degrees in a 960 pixel high window, covers about 960 / (2 * 5 * tan 15°) = 358 pixels at 5
    /// units and 36 at 50.
    /// </summary>
    public DrawListTests() => bead.SetDetailLevels([coarseBead], [100f]);

    [Fact]
    public void FarCopiesUseTheCoarseMeshAndOffScreenItemsOnlyCastShadows()
    {
        // The camera at z = -10 looks along +z; the light shines straight down onto a floor.
        Add(floor, Matte, new Vector3(0f, -0.5f, 10f), new Vector3(40f, 1f, 60f));
        Add(bead, Glossy, new Vector3(0f, 1f, -5f));   // 5 units away: hundreds of pixels
        Add(bead, Matte, new Vector3(1f, 1f, 40f));    // 50 units away: a few dozen
        Add(bead, Glossy, new Vector3(0f, 8f, 0f));    // above the view, shadow on the floor in view
        Add(bead, Glossy, new Vector3(300f, 1f, 0f));  // far to the side: neither seen nor shadowing the view

        list.Build(queue, [Camera(shadowDistance: 60f)], Width, Height);

        var pass = list.Passes[0];
        Assert.True(pass.Shadows);
        var lit = list.Batches.Slice(pass.FirstBatch, pass.OpaqueCount);
        // The floor, the near bead and the far bead; the high bead and the one far to the side are
        // culled.
        Assert.Equal(3, Instances(lit));
        Assert.Equal(1, Count(lit, bead));
        Assert.Equal(1, Count(lit, coarseBead));

        // Depth needs no surface: both beads that can shadow the view share one coarse batch.
        var shadow = list.Batches.Slice(pass.FirstShadowBatch, pass.ShadowBatchCount);
        // The floor and three beads: the two in view and the one above it. The near bead is drawn
        // fine in the lit pass yet casts its shadow with the coarse mesh.
        Assert.Equal(4, Instances(shadow));
        Assert.Equal(3, Count(shadow, coarseBead));
        // One batch for the floor and one for the beads, although glossy and matte beads are
        // mixed.
        Assert.Equal(2, shadow.Length);
    }

    [Fact]
    public void ACameraWithoutShadowsGetsNoShadowBatchesAndOtherLayersAreLeftOut()
    {
        Add(floor, Matte, new Vector3(0f, -0.5f, 10f), new Vector3(40f, 1f, 60f));
        Add(bead, Glossy, new Vector3(0f, 1f, 0f), layer: 10);

        // The mask clears bit 10 only, so the floor on layer 0 stays and the bead on layer 10
        // drops out.
        list.Build(queue, [Camera(shadowDistance: 0f, mask: ~(1 << 10))], Width, Height);

        var pass = list.Passes[0];
        Assert.False(pass.Shadows);
        Assert.Equal(0, pass.ShadowBatchCount);
        Assert.Equal(1, Instances(list.Batches.Slice(pass.FirstBatch, pass.OpaqueCount)));
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        for (int i = 0; i < 200; i++)
        {
            // Alternating surfaces in a grid of 20 columns and 10 rows make the build sort and
            // merge real batches.
            Add(bead, i % 2 == 0 ? Glossy : Matte, new Vector3(i % 20 - 10f, 1f, i / 20 * 2f));
        }

        RenderCamera[] cameras = [Camera(shadowDistance: 60f), Camera(shadowDistance: 60f, mask: 1)];
        // The first build may grow its buffers; only the second one is measured. The cameras are
        // made beforehand so that their array doesn't count, and the counter covers this thread
        // alone.
        list.Build(queue, cameras, Width, Height);
        long before = GC.GetAllocatedBytesForCurrentThread();
        list.Build(queue, cameras, Width, Height);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The longer window side decides: 960 gives 1024 and 1920 gives 2048. The pipeline size caps
    /// the result, as in the 1024 case, and a tiny window gets the minimum.
    /// </summary>
    [Theory]
    [InlineData(2048, 540, 960, 1024)]
    [InlineData(2048, 1080, 1920, 2048)]
    [InlineData(4096, 1080, 1920, 2048)]
    [InlineData(1024, 1920, 1080, 1024)]
    [InlineData(2048, 100, 120, DrawList.MinShadowMapSize)]
    public void TheShadowMapFollowsTheWindowUpToThePipelineSize(int pipeline, int width, int height, int expected) =>
        Assert.Equal(expected, DrawList.ShadowMapSizeFor(pipeline, width, height));

    private static GpuMesh Unuploaded(Mesh mesh) =>
        GpuMesh.CreateUnuploaded(new MeshGeometry(mesh.Vertices, mesh.Normals, mesh.UV, [mesh.GetTriangles(0)]), mesh.Name)!;

    /// <summary>
    /// Scaling comes before the translation, so the position is in world units and isn't scaled
    /// itself.
    /// </summary>
    private void Add(GpuMesh mesh, Surface surface, Vector3 position, Vector3? scale = null, int layer = 0) =>
        queue.Add(mesh, 0, surface, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(position), Color.White, layer);

    /// <summary>
    /// A mask of -1 has every bit set and so shows all layers. A shadow distance of 0 turns the
    /// shadow pass off.
    /// </summary>
    private static RenderCamera Camera(float shadowDistance, int mask = -1)
    {
        var lighting = new Lighting(-Vector3.UnitY, Color.White, 1f, Color.White, Color.White, Color.White, 0.8f, shadowDistance, 2048);
        var view = new RenderView(new Vector3(0f, 1f, -10f), Quaternion.Identity, 30f, 0.1f, 200f);
        return new RenderCamera(view, mask, CameraClearFlags.SolidColor, Color.Black, lighting, true);
    }

    private static int Instances(ReadOnlySpan<DrawList.Batch> batches)
    {
        int n = 0;
        foreach (var b in batches)
        {
            n += b.Count;
        }

        return n;
    }

    /// <summary>
    /// Looks at the mesh the build picked, so a bead drawn at low detail counts under coarseBead
    /// though it was queued as bead.
    /// </summary>
    private static int Count(ReadOnlySpan<DrawList.Batch> batches, GpuMesh mesh)
    {
        int n = 0;
        foreach (var b in batches)
        {
            n += b.Key.Mesh == mesh ? b.Count : 0;
        }

        return n;
    }
}
