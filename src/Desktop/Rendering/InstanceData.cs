using System.Numerics;
using System.Runtime.InteropServices;

namespace BeadBench.Desktop.Rendering;

/// <summary>Per-instance vertex data: the model matrix (rows become GLSL columns) and the colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public const int Stride = 80;

    public Matrix4x4 Model;
    public Vector4 Color;
}
