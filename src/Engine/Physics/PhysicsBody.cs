using System.Numerics;
using Jitter2.Dynamics;

namespace BeadBench.Engine;

/// <summary>
/// One body of the simulation and the scene object it stands for: a <see cref="Rigidbody"/> with
/// the colliders that move with it, or a single static collider. Remembers which transform
/// version it last agreed with, so a move made by game code (or by a parent) is noticed.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody jitter, Rigidbody? owner, Transform transform)
    {
        Jitter = jitter;
        Owner = owner;
        Transform = transform;
    }

    public RigidBody Jitter { get; }

    /// <summary>The rigid body component; null for a static collider's body.</summary>
    public Rigidbody? Owner { get; }

    public Transform Transform { get; }

    public readonly List<Collider> Colliders = new(1);

    /// <summary>Position in the world's body list, for removal without a search.</summary>
    public int Index;

    public int SyncedVersion;
    public Vector3 SyncedScale;
    public bool WasActive;
    public bool ShapesDirty;
    public bool Removed;
    public bool SettleAfterStep;

    /// <summary>Where a kinematic body is being driven to: its transform's pose.</summary>
    public Vector3 TargetPosition;
    public Quaternion TargetRotation = Quaternion.Identity;

    public bool IsDynamic => Owner is { IsKinematic: false };

    public bool IsKinematic => Owner is { IsKinematic: true };

    public void ApplyMotionType()
    {
        if (Owner is null)
        {
            Jitter.MotionType = MotionType.Static;
            return;
        }

        if (Owner.IsKinematic)
        {
            // The transform drives it from now on; it starts from rest where it stands.
            Jitter.MotionType = MotionType.Kinematic;
            Jitter.Velocity = default;
            Jitter.AngularVelocity = default;
            TargetPosition = Transform.Position;
            TargetRotation = Transform.Rotation;
        }
        else
        {
            Jitter.MotionType = MotionType.Dynamic;
        }

        Jitter.SetActivationState(true);
    }
}
