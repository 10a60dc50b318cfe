using System.Numerics;
using Jitter2.LinearMath;

namespace BeadBench.Engine;

/// <summary>
/// Conversions between the engine's vectors and the physics library's. Both are plain component
/// triples in the same axes, so nothing is flipped: the library does not care about handedness.
/// </summary>
internal static class JitterMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
