using System.Numerics;
using Jitter2.Collision.Shapes;

namespace BeadBench.Engine;

/// <summary>
/// A solid shape on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or a parent; without one it is static. It takes part in the simulation and in ray casts
/// while it is enabled and its object is active; disabling or destroying it takes it out.
/// Sizes are in the object's local units and follow the object's scale.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;

    [NonSerialized] internal PhysicsBody? body;
    [NonSerialized] internal RigidBodyShape? shape;
    [NonSerialized] internal bool wanted;
    [NonSerialized] internal bool queued;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with; null while it is static or out of the simulation.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            Physics.Simulation.Flush();
            return body?.Owner;
        }
    }

    /// <summary>The shape in the object's local frame, centred on the origin, for the given world scale.</summary>
    internal abstract RigidBodyShape CreateLocalShape(Vector3 scale);

    protected void ShapeChanged()
    {
        if (body is not null)
        {
            Physics.Simulation.MarkShapesDirty(body);
        }
    }

    protected internal override void OnEnable() => Physics.Simulation.Register(this);

    protected internal override void OnDisable() => Physics.Simulation.Unregister(this);

    /// <summary>Keeps shape sizes above zero: the library rejects degenerate shapes.</summary>
    internal static float Positive(float value) => MathF.Max(MathF.Abs(value), 1e-4f);
}
