using System.Numerics;
using System.Runtime.InteropServices;

namespace BeadBench.Desktop.Rendering;

/// <summary>Per-particle vertex data: centre (OpenGL space) and size, then colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ParticleInstance
{
    public const int Stride = 32;

    public Vector4 CenterSize;
    public Vector4 Color;
}
