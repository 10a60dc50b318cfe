using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// One live particle as the renderer draws it: a camera-facing quad of <see cref="Size"/> world
/// units at <see cref="Position"/> (always world space), tinted <see cref="Color"/> and turned
/// <see cref="Rotation"/> degrees about the view axis.
/// </summary>
public struct Particle
{
    internal Vector3 position;
    internal Vector3 localPosition;
    internal Vector3 velocity;
    internal Color color;
    internal Color startColor;
    internal float size;
    internal float startSize;
    internal float rotation;
    internal float angularVelocity;
    internal float remainingLifetime;
    internal float startLifetime;

    /// <summary>World position of the particle's centre.</summary>
    public readonly Vector3 Position => position;

    /// <summary>Velocity in the system's simulation space (world units per second).</summary>
    public readonly Vector3 Velocity => velocity;

    /// <summary>Current colour: start colour times colour over lifetime.</summary>
    public readonly Color Color => color;

    /// <summary>Current edge length in world units: start size times size over lifetime.</summary>
    public readonly float Size => size;

    /// <summary>Rotation about the view axis, degrees.</summary>
    public readonly float Rotation => rotation;

    /// <summary>Seconds left before the particle disappears.</summary>
    public readonly float RemainingLifetime => remainingLifetime;

    public readonly float StartLifetime => startLifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => startLifetime > 0f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;
}
