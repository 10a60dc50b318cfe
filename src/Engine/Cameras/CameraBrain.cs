namespace BeadBench.Engine;

/// <summary>
/// Sits on the object of a real <see cref="Camera"/> and drives it from the live
/// <see cref="VirtualCamera"/>: each frame, after every late update, it picks the enabled virtual
/// camera with the highest priority (ties: the one enabled last) and copies its position, rotation
/// and lens onto the camera.
/// <para>
/// When the live camera changes, the brain blends over <see cref="DefaultBlendTime"/> seconds with an
/// ease in-out curve, starting from the pose the camera shows at that moment. A switch in the middle
/// of a blend therefore starts from the blended pose, and the picture never jumps. The very first
/// live camera is cut to, as is any switch with a blend time of 0. With no enabled virtual camera the
/// real camera stays where it is.
/// </para>
/// </summary>
public sealed class CameraBrain : Component
{
    private float defaultBlendTime = 2f;

    [NonSerialized] private VirtualCamera? activeVirtualCamera;
    [NonSerialized] private bool hasOutput;
    [NonSerialized] private CameraPose output;
    [NonSerialized] private bool isBlending;
    [NonSerialized] private CameraPose blendFrom;
    [NonSerialized] private float blendElapsed;
    [NonSerialized] private float blendDuration;
    [NonSerialized] private bool warnedNoCamera;

    /// <summary>Seconds a switch between virtual cameras takes; 0 cuts. Read when a switch starts.</summary>
    public float DefaultBlendTime
    {
        get => defaultBlendTime;
        set
        {
            if (float.IsFinite(value) && value >= 0f)
            {
                defaultBlendTime = value;
            }
            else
            {
                EngineConsole.Error($"Default blend time must be a number of seconds of at least 0; {value} ignored.", this);
            }
        }
    }

    /// <summary>The virtual camera the brain is filming through (the blend's destination while blending).</summary>
    public VirtualCamera? ActiveVirtualCamera => activeVirtualCamera;

    public bool IsBlending => isBlending;

    /// <summary>The camera this brain drives: the one on its own object.</summary>
    public Camera? OutputCamera => GetComponent<Camera>();

    internal void ManualUpdate()
    {
        var camera = OutputCamera;
        if (camera is null)
        {
            if (!warnedNoCamera)
            {
                warnedNoCamera = true;
                EngineConsole.Warning($"Camera brain on '{Name}' has no camera on its object and drives nothing.", this);
            }

            return;
        }

        var live = CameraRegistry.Current.SelectLive();
        if (live != activeVirtualCamera)
        {
            activeVirtualCamera = live;
            if (hasOutput && defaultBlendTime > 0f && live is not null)
            {
                isBlending = true;
                blendFrom = output;
                blendElapsed = 0f;
                blendDuration = defaultBlendTime;
            }
            else
            {
                isBlending = false;
            }
        }
        else if (isBlending)
        {
            // Game time, so blends stay in step with the game's own delays timed on the blend time.
            blendElapsed += Time.DeltaTime;
        }

        if (live is null)
        {
            return;
        }

        var target = live.UpdateState();
        // A tolerance so that a 1 s blend at 60 frames per second ends on frame 60 despite float sums.
        if (isBlending && blendElapsed >= blendDuration - 1e-5f)
        {
            isBlending = false;
        }

        output = isBlending ? CameraPose.Interpolate(blendFrom, target, MathUtil.SmoothStep01(blendElapsed / blendDuration)) : target;
        hasOutput = true;
        camera.Transform.SetPositionAndRotation(output.Position, output.Rotation);
        camera.FieldOfView = output.FieldOfView;
    }

    protected internal override void OnEnable() => CameraRegistry.Current.Add(this);

    protected internal override void OnDisable() => CameraRegistry.Current.Remove(this);
}
