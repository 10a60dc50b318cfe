using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Puts its object under the physics simulation. A dynamic body falls under gravity, collides and
/// writes its pose back to the transform after every fixed step; a kinematic body follows its
/// transform and pushes dynamic bodies out of its way. Colliders on the object and its children
/// (down to the next rigid body) move with it. Disabling or destroying it takes the body out of the
/// simulation; its colliders then stay behind as static colliders.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;

    [NonSerialized] internal PhysicsBody? body;
    [NonSerialized] internal bool wanted;
    [NonSerialized] internal bool queued;
    [NonSerialized] private Vector3 velocity;
    [NonSerialized] private Vector3 angularVelocity;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                EngineConsole.Error($"Mass must be a positive number; {value} ignored.", this);
                return;
            }

            mass = value;
            if (body is not null)
            {
                Physics.Simulation.MarkShapesDirty(body);
            }
        }
    }

    /// <summary>A kinematic body is moved by its transform, not by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            body?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null)
            {
                body.Jitter.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => body is null ? velocity : JitterMath.ToV(body.Jitter.Velocity);
        set
        {
            velocity = value;
            if (body is not null)
            {
                body.Jitter.Velocity = JitterMath.ToJ(value);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body is null ? angularVelocity : JitterMath.ToV(body.Jitter.AngularVelocity);
        set
        {
            angularVelocity = value;
            if (body is not null)
            {
                body.Jitter.AngularVelocity = JitterMath.ToJ(value);
            }
        }
    }

    /// <summary>True while the body rests and is skipped by the simulation (and while it is out of it).</summary>
    public bool IsSleeping
    {
        get
        {
            Physics.Simulation.Flush();
            return body is null || !body.Jitter.IsActive;
        }
    }

    /// <summary>Puts the body (with the bodies touching it) to sleep from the next step.</summary>
    public void Sleep() => Physics.Simulation.GetBody(this)?.Jitter.SetActivationState(false);

    /// <summary>Wakes the body from the next step.</summary>
    public void WakeUp() => Physics.Simulation.GetBody(this)?.Jitter.SetActivationState(true);

    /// <summary>Adds a force in newtons (world space) for the next step; it wakes the body.</summary>
    public void AddForce(Vector3 force)
    {
        var f = JitterMath.ToJ(force);
        Physics.Simulation.GetBody(this)?.Jitter.AddForce(f, true);
    }

    /// <summary>Changes the momentum at once by an impulse in newton-seconds (world space); it wakes the body.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        var i = JitterMath.ToJ(impulse);
        Physics.Simulation.GetBody(this)?.Jitter.ApplyImpulse(i, true);
    }

    internal Vector3 PendingVelocity => velocity;

    internal Vector3 PendingAngularVelocity => angularVelocity;

    /// <summary>Remembers the motion when the body leaves the simulation, so a re-enabled body resumes it.</summary>
    internal void KeepMotion(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    protected internal override void OnEnable() => Physics.Simulation.Register(this);

    protected internal override void OnDisable() => Physics.Simulation.Unregister(this);
}
