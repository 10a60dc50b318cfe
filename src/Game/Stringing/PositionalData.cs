using System.Numerics;

namespace BeadBench.Game.Stringing;

/// <summary>
/// Describes one stretch of cord for the tools that lay strands out: where it starts and ends, its
/// tangents, whether it runs through an arm, and points sampled along it. At run time only the
/// sampled points are read, through <see cref="RopePath.ReturnPathPosition"/>.
/// </summary>
[Serializable]
public sealed class PositionalData
{
    public Vector3 startPosition;

    public Vector3 endPosition;

    /// <summary>Points sampled along the stretch, <see cref="RopePath.pathQuality"/> per stretch.</summary>
    public Vector3[] connectingPoints = [];

    public Vector3 inTangent;

    public Vector3 outTangent;

    public bool isArm;
}
