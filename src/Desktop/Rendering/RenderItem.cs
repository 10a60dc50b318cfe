using System.Numerics;

namespace BeadBench.Desktop.Rendering;

/// <summary>One sub-mesh to draw this frame, already in OpenGL space.</summary>
internal struct RenderItem
{
    public GpuMesh Mesh;
    public int SubMesh;
    public Surface Surface;
    public Matrix4x4 World;
    public Vector4 Color;
    public int Layer;
}
