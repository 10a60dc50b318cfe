using System.Numerics;
using Jitter2.Collision.Shapes;

namespace BeadBench.Engine;

/// <summary>A box collider; <see cref="Size"/> is the full edge length along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateLocalShape(Vector3 scale)
        => new BoxShape(Positive(size.X * scale.X), Positive(size.Y * scale.Y), Positive(size.Z * scale.Z));
}
