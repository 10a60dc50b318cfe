using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Triangle geometry in the object's local space: per-vertex positions, normals, texture
/// coordinates and optional colours, and one triangle index list per sub-mesh. Sub-mesh i is drawn
/// with the renderer's material slot i. Front faces wind clockwise seen from the front in the
/// left-handed world, so cross(b − a, c − a) points out of the face.
/// <para>The arrays are the mesh's own storage. Assigning one (or calling
/// <see cref="MarkModified"/> after editing one in place) increments <see cref="Version"/>, which
/// tells the renderer to upload the mesh again. A mesh deformed every frame (a skinned body)
/// edits its positions and normals in place and calls <see cref="MarkVerticesModified"/>
/// instead: its triangles and vertex count stay, so the renderer rewrites the vertex data it
/// already holds rather than building the mesh anew.</para>
/// </summary>
public class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[]? colors;
    private int[][] subMeshes = [[]];
    private MeshDetailLevel[] detailLevels = [];

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Incremented by every change; renderers compare it with the version they uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Incremented by every change except <see cref="MarkVerticesModified"/>: while it stays, the
    /// vertex count, texture coordinates, colours and triangles are the ones uploaded last.
    /// </summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Shared meshes (the primitive cache) refuse changes so that no caller edits everybody's sphere.</summary>
    public bool IsReadOnly { get; private set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            ThrowIfReadOnly();
            vertices = value ?? [];
            Changed();
        }
    }

    /// <summary>Unit normals, one per vertex (or empty until set or recalculated).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set
        {
            ThrowIfReadOnly();
            normals = value ?? [];
            Changed();
        }
    }

    /// <summary>Texture coordinates, one per vertex; (0, 0) is the bottom-left of a texture.</summary>
    public Vector2[] UV
    {
        get => uv;
        set
        {
            ThrowIfReadOnly();
            uv = value ?? [];
            Changed();
        }
    }

    /// <summary>Optional vertex colours multiplied with the material colour; null when the mesh has none.</summary>
    public Color[]? Colors
    {
        get => colors;
        set
        {
            ThrowIfReadOnly();
            colors = value is { Length: > 0 } ? value : null;
            Changed();
        }
    }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            ThrowIfReadOnly();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == subMeshes.Length)
            {
                return;
            }

            var resized = new int[value][];
            for (int i = 0; i < value; i++)
            {
                resized[i] = i < subMeshes.Length ? subMeshes[i] : [];
            }

            subMeshes = resized;
            Changed();
        }
    }

    /// <summary>Total number of triangle indices over all sub-meshes.</summary>
    public int IndexCount
    {
        get
        {
            int n = 0;
            foreach (var s in subMeshes)
            {
                n += s.Length;
            }

            return n;
        }
    }

    /// <summary>
    /// Coarser versions of this mesh for when it is small on screen, ordered from the largest
    /// <see cref="MeshDetailLevel.BelowPixels"/> down. Many small copies of one mesh (beads, the
    /// cord's pieces) cost a software renderer per vertex whatever their size; these let a far
    /// or tiny copy cost a fraction.
    /// </summary>
    public ReadOnlySpan<MeshDetailLevel> DetailLevels => detailLevels;

    /// <summary>Sets the coarser versions (see <see cref="DetailLevels"/>); each must have this mesh's sub-mesh count.</summary>
    public void SetDetailLevels(params MeshDetailLevel[] levels)
    {
        ThrowIfReadOnly();
        ArgumentNullException.ThrowIfNull(levels);
        foreach (var level in levels)
        {
            if (level.Mesh is null || level.Mesh == this || level.Mesh.SubMeshCount != SubMeshCount)
            {
                throw new ArgumentException($"Mesh '{Name}': a detail level needs another mesh with {SubMeshCount} sub-meshes.", nameof(levels));
            }

            if (!(level.BelowPixels > 0f) || !float.IsFinite(level.BelowPixels))
            {
                throw new ArgumentException($"Mesh '{Name}': a detail level needs a positive pixel size, not {level.BelowPixels}.", nameof(levels));
            }
        }

        var sorted = (MeshDetailLevel[])levels.Clone();
        Array.Sort(sorted, static (a, b) => b.BelowPixels.CompareTo(a.BelowPixels));
        detailLevels = sorted;
        Changed();
    }

    /// <summary>Local-space box around the vertices, updated with every change of the positions.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The triangle index list of one sub-mesh (three indices per triangle); the mesh's own array.</summary>
    public int[] GetTriangles(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Length} sub-meshes.");
        }

        return subMeshes[subMesh];
    }

    /// <summary>
    /// Sets the triangles of a sub-mesh (growing <see cref="SubMeshCount"/> if needed). Set the
    /// vertices first: every index must name an existing vertex.
    /// </summary>
    public void SetTriangles(int[] triangles, int subMesh = 0)
    {
        ThrowIfReadOnly();
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': triangle list length {triangles.Length} is not a multiple of 3.", nameof(triangles));
        }

        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': triangle index {index} is outside the {vertices.Length} vertices.", nameof(triangles));
            }
        }

        if (subMesh >= subMeshes.Length)
        {
            SubMeshCount = subMesh + 1;
        }

        subMeshes[subMesh] = triangles;
        Changed();
    }

    /// <summary>Removes all geometry, leaving one empty sub-mesh.</summary>
    public void Clear()
    {
        ThrowIfReadOnly();
        vertices = [];
        normals = [];
        uv = [];
        colors = null;
        subMeshes = [[]];
        Changed();
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted average of its faces.</summary>
    public void RecalculateNormals()
    {
        ThrowIfReadOnly();
        var result = new Vector3[vertices.Length];
        foreach (var triangles in subMeshes)
        {
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                var faceNormal = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                result[a] += faceNormal;
                result[b] += faceNormal;
                result[c] += faceNormal;
            }
        }

        for (int i = 0; i < result.Length; i++)
        {
            float length = result[i].Length();
            result[i] = length > 1e-12f ? result[i] / length : Vector3.UnitY;
        }

        normals = result;
        Changed();
    }

    /// <summary>Call after editing one of the arrays in place, so the renderer uploads the mesh again.</summary>
    public void MarkModified()
    {
        ThrowIfReadOnly();
        Changed();
    }

    /// <summary>
    /// Call after moving vertices in place (positions and normals only, same count): the
    /// renderer then updates only those, in the buffers it already has.
    /// </summary>
    public void MarkVerticesModified()
    {
        ThrowIfReadOnly();
        Changed(layout: false);
    }

    /// <summary>An editable copy with its own arrays (the way to change a shared primitive for one object).</summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[]?)colors?.Clone(),
            subMeshes = Array.ConvertAll(subMeshes, static s => (int[])s.Clone()),
        };
        copy.Changed();
        return copy;
    }

    /// <summary>Stops further changes (used for shared meshes handed out to many renderers).</summary>
    public void MakeReadOnly() => IsReadOnly = true;

    public override string ToString() => $"{Name} ({vertices.Length} vertices, {subMeshes.Length} sub-meshes)";

    private void Changed(bool layout = true)
    {
        Version++;
        if (layout)
        {
            LayoutVersion++;
        }

        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is shared and read-only; build a new mesh (or copy this one) to change it.");
        }
    }
}
