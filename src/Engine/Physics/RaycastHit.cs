using System.Numerics;

namespace BeadBench.Engine;

/// <summary>What a ray cast found: the collider, where along the ray and the surface normal there.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider that was hit; null for an empty result.</summary>
    public Collider? Collider { get; }

    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit point; zero when the ray started inside the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; }

    /// <summary>The transform of the hit collider's object.</summary>
    public Transform? Transform => Collider?.Transform;

    /// <summary>The rigid body the hit collider belongs to; null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
