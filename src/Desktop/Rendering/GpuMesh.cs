using System.Numerics;
using Raylib_cs;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU: one vertex array with position, texture coordinate and normal buffers and
/// one index buffer holding every sub-mesh back to back. Rlgl draws 16-bit indices, so a mesh is
/// limited to 65,536 vertices; larger ones are refused with a log line rather than drawn wrong.
/// A mesh deformed every frame rewrites its positions and normals in the buffers it has
/// (<see cref="UpdateVertices"/>), through arrays kept from the upload, so it allocates nothing.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly uint vao;
    private readonly uint positionBuffer;
    private readonly uint uvBuffer;
    private readonly uint normalBuffer;
    private readonly uint indexBuffer;
    private readonly int[] subMeshStart;
    private readonly int[] subMeshCount;
    private readonly Vector3[] glPositions;
    private readonly Vector3[] glNormals;
    private GpuMesh[] detailMeshes = [];
    private float[] detailBelow = [];

    private GpuMesh(uint vao, uint positions, uint uv, uint normals, uint indices, int[] start, int[] count, Vector3[] glPositions, Vector3[] glNormals)
    {
        this.glPositions = glPositions;
        this.glNormals = glNormals;
        this.vao = vao;
        positionBuffer = positions;
        uvBuffer = uv;
        normalBuffer = normals;
        indexBuffer = indices;
        subMeshStart = start;
        subMeshCount = count;
        UpdateBounds();
    }

    public uint VertexArray => vao;

    /// <summary>The engine mesh's name, for diagnostics.</summary>
    public string Name { get; private init; } = string.Empty;

    public int SubMeshCount => subMeshStart.Length;

    /// <summary>Bounding sphere in OpenGL object space, for sorting and shadow fitting.</summary>
    public Vector3 BoundsCenter { get; private set; }

    public float BoundsRadius { get; private set; }

    public int VertexCount => glPositions.Length;

    /// <summary>
    /// The mesh to draw for an object whose bounding sphere spans <paramref name="pixels"/> on
    /// screen (or shadow-map texels): the coarsest detail level still meant for that size, or this.
    /// </summary>
    public GpuMesh ForSize(float pixels)
    {
        var mesh = this;
        for (int i = 0; i < detailBelow.Length && pixels < detailBelow[i]; i++)
        {
            mesh = detailMeshes[i];
        }

        return mesh;
    }

    /// <summary>Coarser meshes with the sizes they are drawn below, largest size first (see <see cref="Engine.Mesh.DetailLevels"/>).</summary>
    public void SetDetailLevels(GpuMesh[] meshes, float[] belowPixels)
    {
        if (meshes.Length != belowPixels.Length)
        {
            throw new ArgumentException("One size per detail mesh.", nameof(belowPixels));
        }

        detailMeshes = meshes;
        detailBelow = belowPixels;
    }

    public int IndexStart(int subMesh) => subMeshStart[subMesh];

    public int IndexCount(int subMesh) => subMeshCount[subMesh];

    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>
    /// Uploads engine-space geometry mirrored into OpenGL space; null when it cannot be drawn.
    /// A <paramref name="dynamic"/> mesh keeps its positions and normals in buffers meant for
    /// rewriting every frame.
    /// </summary>
    public static GpuMesh? Upload(MeshGeometry geometry, string name, bool dynamic = false) => Create(geometry, name, dynamic, upload: true);

    /// <summary>The CPU side of a mesh with no GPU buffers behind it: for building draw lists in tests and benchmarks.</summary>
    public static GpuMesh? CreateUnuploaded(MeshGeometry geometry, string name) => Create(geometry, name, false, upload: false);

    private static GpuMesh? Create(MeshGeometry geometry, string name, bool dynamic, bool upload)
    {
        int vertexCount = geometry.Positions.Length;
        if (vertexCount == 0 || vertexCount > MaxVertices)
        {
            Engine.EngineConsole.Warning($"Mesh '{name}' has {vertexCount} vertices; the renderer draws 1 to {MaxVertices}. It is not drawn.");
            return null;
        }

        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        ConvertVertices(geometry.Positions, geometry.Normals, positions, normals);
        for (int i = 0; i < vertexCount; i++)
        {
            uv[i] = i < geometry.Uv.Length ? geometry.Uv[i] : Vector2.Zero;
        }

        int total = 0;
        foreach (var sub in geometry.SubMeshes)
        {
            total += sub.Length - sub.Length % 3;
        }

        var indices = new ushort[Math.Max(total, 3)];
        var start = new int[geometry.SubMeshes.Length];
        var count = new int[geometry.SubMeshes.Length];
        int cursor = 0;
        for (int s = 0; s < geometry.SubMeshes.Length; s++)
        {
            var sub = geometry.SubMeshes[s];
            start[s] = cursor;
            int usable = sub.Length - sub.Length % 3;
            for (int i = 0; i < usable; i += 3)
            {
                var (a, b, c) = CoordinateConversion.ToGlWinding(sub[i], sub[i + 1], sub[i + 2]);
                indices[cursor++] = ValidIndex(a, vertexCount);
                indices[cursor++] = ValidIndex(b, vertexCount);
                indices[cursor++] = ValidIndex(c, vertexCount);
            }

            count[s] = usable;
        }

        if (!upload)
        {
            return new GpuMesh(0, 0, 0, 0, 0, start, count, positions, normals) { Name = name };
        }

        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint positionBuffer = LoadAttribute(positions, 0, 3, dynamic);
        uint uvBuffer = LoadAttribute(uv, 1, 2, false);
        uint normalBuffer = LoadAttribute(normals, 2, 3, dynamic);
        uint indexBuffer;
        fixed (ushort* p = indices)
        {
            indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        return new GpuMesh(vao, positionBuffer, uvBuffer, normalBuffer, indexBuffer, start, count, positions, normals) { Name = name };
    }

    /// <summary>
    /// Rewrites positions and normals (engine space) in place; false when the vertex count is not
    /// the uploaded one, and the mesh must be uploaded anew.
    /// </summary>
    public bool UpdateVertices(Vector3[] positions, Vector3[] normals)
    {
        if (positions.Length != glPositions.Length)
        {
            return false;
        }

        ConvertVertices(positions, normals, glPositions, glNormals);
        UpdateBounds();
        if (vao == 0)
        {
            return true;
        }

        fixed (Vector3* p = glPositions)
        {
            Rlgl.UpdateVertexBuffer(positionBuffer, p, glPositions.Length * sizeof(Vector3), 0);
        }

        fixed (Vector3* n = glNormals)
        {
            Rlgl.UpdateVertexBuffer(normalBuffer, n, glNormals.Length * sizeof(Vector3), 0);
        }

        return true;
    }

    private static void ConvertVertices(Vector3[] positions, Vector3[] normals, Vector3[] glPositions, Vector3[] glNormals)
    {
        for (int i = 0; i < glPositions.Length; i++)
        {
            glPositions[i] = CoordinateConversion.ToGl(positions[i]);
            glNormals[i] = i < normals.Length ? CoordinateConversion.ToGl(normals[i]) : Vector3.UnitY;
        }
    }

    private void UpdateBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in glPositions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsCenter = (min + max) * 0.5f;
        BoundsRadius = Vector3.Distance(min, max) * 0.5f;
    }

    public void Dispose()
    {
        if (vao == 0)
        {
            return;
        }

        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(uvBuffer);
        Rlgl.UnloadVertexBuffer(normalBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        Rlgl.UnloadVertexArray(vao);
    }

    // An index past the vertices would read garbage on the GPU; collapse it onto vertex 0.
    private static ushort ValidIndex(int index, int vertexCount) => (ushort)((uint)index < (uint)vertexCount ? index : 0);

    private static uint LoadAttribute<T>(T[] data, uint location, int components, bool dynamic)
        where T : unmanaged
    {
        uint buffer;
        fixed (T* p = data)
        {
            buffer = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), dynamic);
        }

        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return buffer;
    }
}
