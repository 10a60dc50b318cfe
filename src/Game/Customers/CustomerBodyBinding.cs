using System.Numerics;

namespace BeadBench.Game.Customers;

/// <summary>
/// Which bone moves each vertex of the body mesh, and where the vertex sits in that bone's space.
/// Built once with the body mesh and shared by every customer cloned from the template (it is not
/// copied with the clone), since it never changes.
/// </summary>
public sealed class CustomerBodyBinding
{
    public CustomerBodyBinding(int[] boneOfVertex, Vector3[] localPositions, Vector3[] localNormals)
    {
        if (boneOfVertex.Length != localPositions.Length || localNormals.Length != localPositions.Length)
        {
            throw new ArgumentException("Every vertex needs a bone, a position and a normal.");
        }

        BoneOfVertex = boneOfVertex;
        LocalPositions = localPositions;
        LocalNormals = localNormals;
    }

    public int[] BoneOfVertex { get; }

    public Vector3[] LocalPositions { get; }

    public Vector3[] LocalNormals { get; }

    public int VertexCount => LocalPositions.Length;
}
