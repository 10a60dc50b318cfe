namespace BeadBench.Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? mesh;

    /// <summary>The mesh drawn; shared with every other filter that was given the same mesh.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    /// <summary>Same as <see cref="Mesh"/>: meshes are always shared here (use <see cref="Mesh"/> copies to edit one alone).</summary>
    public Mesh? SharedMesh
    {
        get => mesh;
        set => mesh = value;
    }
}
