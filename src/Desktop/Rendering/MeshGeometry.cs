using System.Numerics;

namespace BeadBench.Desktop.Rendering;

/// <summary>Triangle data in engine space, as the renderer receives it before upload.</summary>
internal sealed class MeshGeometry
{
    public MeshGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uv, int[][] subMeshes)
    {
        Positions = positions;
        Normals = normals;
        Uv = uv;
        SubMeshes = subMeshes;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    /// <summary>Triangle index lists, one per material slot; front faces wind clockwise.</summary>
    public int[][] SubMeshes { get; }
}
