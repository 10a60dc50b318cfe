using System.Numerics;

namespace BeadBench.Engine;

/// <summary>Where a camera is, where it looks and how wide it sees (vertical field of view in degrees).</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>
    /// The pose <paramref name="t"/> of the way from <paramref name="from"/> to <paramref name="to"/>:
    /// straight-line position, spherical rotation, linear field of view. <paramref name="t"/> is clamped to 0..1.
    /// </summary>
    public static CameraPose Interpolate(in CameraPose from, in CameraPose to, float t)
    {
        t = MathUtil.Clamp01(t);
        return new CameraPose(
            Vector3.Lerp(from.Position, to.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(from.Rotation, to.Rotation, t)),
            from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t);
    }
}
