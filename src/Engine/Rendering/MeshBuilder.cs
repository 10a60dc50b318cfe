using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Collects vertices and triangles for a mesh built from code, one sub-mesh (material slot) at a
/// time. Triangles wind clockwise seen from the front, as <see cref="Mesh"/> expects.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<List<int>> subMeshes = [[]];
    private bool hasColors;

    public int VertexCount => positions.Count;

    /// <summary>Index of the sub-mesh that new triangles go to.</summary>
    public int CurrentSubMesh { get; private set; }

    public int SubMeshCount => subMeshes.Count;

    /// <summary>
    /// Starts the next sub-mesh (material slot) and returns its index. The builder begins in
    /// sub-mesh 0, so call this only between slots.
    /// </summary>
    public int BeginSubMesh()
    {
        subMeshes.Add([]);
        CurrentSubMesh = subMeshes.Count - 1;
        return CurrentSubMesh;
    }

    /// <summary>Sends further triangles to an existing (or new, empty) sub-mesh.</summary>
    public void UseSubMesh(int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        while (subMeshes.Count <= subMesh)
        {
            subMeshes.Add([]);
        }

        CurrentSubMesh = subMesh;
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(Color.White);
        return positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        int index = AddVertex(position, normal, uv);
        colors[index] = color;
        hasColors = true;
        return index;
    }

    public Vector3 GetPosition(int index) => positions[index];

    public Vector3 GetNormal(int index) => normals[index];

    /// <summary>Adds a triangle (clockwise seen from the front) to the current sub-mesh.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        int n = positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) names a vertex outside 0..{n - 1}.");
        }

        var list = subMeshes[CurrentSubMesh];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>Adds the quad a-b-c-d (clockwise seen from the front) as two triangles.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// Appends every sub-mesh of another mesh, transformed, to the current sub-mesh: the way to
    /// combine primitives into one part of a bigger mesh (a head sphere into the skin slot).
    /// </summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool flip = transform.GetDeterminant() < 0f;
        int first = positions.Count;
        var meshNormals = mesh.Normals;
        var meshUv = mesh.UV;
        var meshColors = mesh.Colors;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], transform);
            var n = i < meshNormals.Length ? Vector3.TransformNormal(meshNormals[i], normalMatrix) : Vector3.UnitY;
            float length = n.Length();
            n = length > 1e-12f ? n / length : Vector3.UnitY;
            var uv = i < meshUv.Length ? meshUv[i] : Vector2.Zero;
            if (meshColors is not null && i < meshColors.Length)
            {
                AddVertex(p, n, uv, meshColors[i]);
            }
            else
            {
                AddVertex(p, n, uv);
            }
        }

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                // A mirroring transform turns the winding around; swap to keep the fronts outside.
                if (flip)
                {
                    AddTriangle(first + triangles[t], first + triangles[t + 2], first + triangles[t + 1]);
                }
                else
                {
                    AddTriangle(first + triangles[t], first + triangles[t + 1], first + triangles[t + 2]);
                }
            }
        }
    }

    public void Append(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale)
        => Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    /// <summary>Builds the mesh. Empty trailing sub-meshes are kept: they are material slots too.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            UV = [.. uvs],
            Colors = hasColors ? [.. colors] : null,
        };
        mesh.SubMeshCount = subMeshes.Count;
        for (int i = 0; i < subMeshes.Count; i++)
        {
            mesh.SetTriangles([.. subMeshes[i]], i);
        }

        return mesh;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        subMeshes.Clear();
        subMeshes.Add([]);
        CurrentSubMesh = 0;
        hasColors = false;
    }
}
