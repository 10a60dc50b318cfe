using System.Numerics;

namespace BeadBench.Desktop.Rendering;

/// <summary>The camera the frame is seen from, in engine space.</summary>
internal readonly record struct RenderView(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far);
