using System.Numerics;
using Raylib_cs;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU: one vertex array with position, texture coordinate and normal buffers and
/// one index buffer holding every sub-mesh back to back. Rlgl draws 16-bit indices, so a mesh is
/// limited to 65,536 vertices; larger ones are refused with a log line rather than drawn wrong.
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

    private GpuMesh(uint vao, uint positions, uint uv, uint normals, uint indices, int[] start, int[] count, Vector3 boundsCenter, float boundsRadius)
    {
        this.vao = vao;
        positionBuffer = positions;
        uvBuffer = uv;
        normalBuffer = normals;
        indexBuffer = indices;
        subMeshStart = start;
        subMeshCount = count;
        BoundsCenter = boundsCenter;
        BoundsRadius = boundsRadius;
    }

    public uint VertexArray => vao;

    public int SubMeshCount => subMeshStart.Length;

    /// <summary>Bounding sphere in OpenGL object space, for sorting and shadow fitting.</summary>
    public Vector3 BoundsCenter { get; }

    public float BoundsRadius { get; }

    public int IndexStart(int subMesh) => subMeshStart[subMesh];

    public int IndexCount(int subMesh) => subMeshCount[subMesh];

    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>Uploads engine-space geometry mirrored into OpenGL space; null when it cannot be drawn.</summary>
    public static GpuMesh? Upload(MeshGeometry geometry, string name)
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
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < vertexCount; i++)
        {
            positions[i] = CoordinateConversion.ToGl(geometry.Positions[i]);
            normals[i] = i < geometry.Normals.Length ? CoordinateConversion.ToGl(geometry.Normals[i]) : Vector3.UnitY;
            uv[i] = i < geometry.Uv.Length ? geometry.Uv[i] : Vector2.Zero;
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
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

        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint positionBuffer = LoadAttribute(positions, 0, 3);
        uint uvBuffer = LoadAttribute(uv, 1, 2);
        uint normalBuffer = LoadAttribute(normals, 2, 3);
        uint indexBuffer;
        fixed (ushort* p = indices)
        {
            indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        var center = (min + max) * 0.5f;
        return new GpuMesh(vao, positionBuffer, uvBuffer, normalBuffer, indexBuffer, start, count, center, Vector3.Distance(min, max) * 0.5f);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(uvBuffer);
        Rlgl.UnloadVertexBuffer(normalBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        Rlgl.UnloadVertexArray(vao);
    }

    // An index past the vertices would read garbage on the GPU; collapse it onto vertex 0.
    private static ushort ValidIndex(int index, int vertexCount) => (ushort)((uint)index < (uint)vertexCount ? index : 0);

    private static uint LoadAttribute<T>(T[] data, uint location, int components)
        where T : unmanaged
    {
        uint buffer;
        fixed (T* p = data)
        {
            buffer = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
        }

        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return buffer;
    }
}
