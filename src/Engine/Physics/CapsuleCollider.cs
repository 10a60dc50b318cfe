using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BeadBench.Engine;

/// <summary>
/// A capsule collider: a cylinder with round caps. <see cref="Height"/> is the full length including
/// both caps; <see cref="Direction"/> is the local axis it lies along (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2)
            {
                EngineConsole.Error($"Capsule direction {value} is not an axis (0, 1 or 2); keeping {direction}.", this);
                return;
            }

            direction = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateLocalShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float axisScale = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float sideScale = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = Positive(radius * sideScale);
        float length = MathF.Max(height * axisScale - 2f * r, 0f);
        if (length < 1e-4f)
        {
            return new SphereShape(r);
        }

        var capsule = new CapsuleShape(r, length);
        return direction switch
        {
            // The library's capsule lies along y; turn it onto the chosen axis.
            0 => new TransformedShape(capsule, JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2f)),
            2 => new TransformedShape(capsule, JVector.Zero, JMatrix.CreateRotationX(MathF.PI / 2f)),
            _ => capsule,
        };
    }
}
