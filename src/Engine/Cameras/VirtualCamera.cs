using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// A camera placement that a <see cref="CameraBrain"/> can film through. The brain follows the
/// enabled virtual camera with the highest <see cref="Priority"/> (ties: the one enabled last) and
/// blends when that changes. A virtual camera draws nothing itself.
/// <para>
/// Its pose each frame: with a <see cref="Follow"/> target it stands at the target plus
/// <see cref="FollowOffset"/> (world axes), or where an enabled <see cref="OrbitalFollow"/> beside it
/// puts it; without one it stays at its own transform. With a <see cref="LookAt"/> target it turns
/// to face the target plus <see cref="LookAtOffset"/>; without one it keeps its transform's rotation,
/// or, when orbiting, faces along the orbit's heading. The pose is written back to its own transform,
/// so dropping a target leaves the camera where the target last put it. A destroyed target counts as none.
/// </para>
/// </summary>
public sealed class VirtualCamera : Component
{
    private int priority = 10;
    private Transform? follow;
    private Vector3 followOffset;
    private Transform? lookAt;
    private Vector3 lookAtOffset;
    private float fieldOfView = 60f;

    [NonSerialized] private CameraPose state;

    /// <summary>Higher wins among enabled virtual cameras.</summary>
    public int Priority
    {
        get => priority;
        set => priority = value;
    }

    public Transform? Follow
    {
        get => follow;
        set => follow = value;
    }

    /// <summary>Where the camera stands relative to <see cref="Follow"/>, in world axes.</summary>
    public Vector3 FollowOffset
    {
        get => followOffset;
        set => followOffset = value;
    }

    public Transform? LookAt
    {
        get => lookAt;
        set => lookAt = value;
    }

    /// <summary>The point looked at relative to <see cref="LookAt"/>, in world axes.</summary>
    public Vector3 LookAtOffset
    {
        get => lookAtOffset;
        set => lookAtOffset = value;
    }

    /// <summary>The lens: vertical field of view in degrees, given to the real camera while this one is live.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (Camera.IsValidFieldOfView(value))
            {
                fieldOfView = value;
            }
            else
            {
                EngineConsole.Error($"Virtual camera field of view must be between 0 and 180 degrees; {value} ignored.", this);
            }
        }
    }

    /// <summary>The pose computed the last time a brain filmed through this camera.</summary>
    public CameraPose State => state;

    internal long ActivationStamp { get; set; }

    /// <summary>Places this camera from its targets for the current frame and returns the pose.</summary>
    internal CameraPose UpdateState()
    {
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var orbital = GetComponent<OrbitalFollow>();
        bool orbiting = orbital is { Enabled: true } && IsUsable(follow);
        if (orbiting)
        {
            position = follow!.Position + orbital!.Offset;
        }
        else if (IsUsable(follow))
        {
            position = follow!.Position + followOffset;
        }

        if (IsUsable(lookAt))
        {
            var direction = lookAt!.Position + lookAtOffset - position;
            if (direction.LengthSquared() > 1e-12f)
            {
                rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
            }
        }
        else if (orbiting)
        {
            rotation = orbital!.Heading;
        }

        t.SetPositionAndRotation(position, rotation);
        state = new CameraPose(position, rotation, fieldOfView);
        return state;
    }

    private static bool IsUsable(Transform? target) => target is not null && !target.IsDestroyed;

    protected internal override void OnEnable() => CameraRegistry.Current.Add(this);

    protected internal override void OnDisable() => CameraRegistry.Current.Remove(this);
}
