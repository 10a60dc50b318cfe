using System.Numerics;
using Jitter2.Collision.Shapes;

namespace BeadBench.Engine;

/// <summary>A sphere collider; a non-uniform scale uses its largest axis, so the sphere stays round.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateLocalShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return new SphereShape(Positive(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }
}
