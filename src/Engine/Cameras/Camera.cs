using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// A perspective camera filling the whole screen. It looks along its transform's forward (+z) with
/// its up (+y) up; scale on the transform is ignored.
/// <para>
/// Matrix conventions (System.Numerics row vectors, <c>clip = world * WorldToCameraMatrix * ProjectionMatrix</c>):
/// camera space is left-handed like the world (+x right, +y up, +z along the view), and the projection
/// maps it to OpenGL-style clip space: after the divide by w (= camera-space z) x and y run −1..1
/// left-to-right and bottom-to-top, and z runs −1 at the near plane to +1 at the far plane. No axis is
/// mirrored on the way, so a triangle keeps on screen the winding it shows when seen from the camera.
/// </para>
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera <see cref="Main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;
    private float nearClipPlane = 0.3f;
    private float farClipPlane = 1000f;
    private float depth;
    private int cullingMask = -1;
    private CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    private Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    [NonSerialized] private bool registered;

    /// <summary>The first enabled camera (in enable order) whose object is tagged <see cref="MainCameraTag"/>.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = CameraRegistry.Current.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                if (string.Equals(cameras[i].GameObject.Tag, MainCameraTag, StringComparison.Ordinal))
                {
                    return cameras[i];
                }
            }

            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order: lowest <see cref="Depth"/> first, equal depths in enable order.</summary>
    public static IReadOnlyList<Camera> AllCameras => CameraRegistry.Current.CamerasByDepth;

    /// <summary>Vertical field of view in degrees, between 0 and 180 exclusive.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (IsValidFieldOfView(value))
            {
                fieldOfView = value;
            }
            else
            {
                EngineConsole.Error($"Camera field of view must be between 0 and 180 degrees; {value} ignored.", this);
            }
        }
    }

    /// <summary>Distance of the near plane along the view; positive and below <see cref="FarClipPlane"/>.</summary>
    public float NearClipPlane
    {
        get => nearClipPlane;
        set
        {
            if (float.IsFinite(value) && value > 0f && value < farClipPlane)
            {
                nearClipPlane = value;
            }
            else
            {
                EngineConsole.Error($"Camera near plane must be positive and below the far plane ({farClipPlane}); {value} ignored.", this);
            }
        }
    }

    /// <summary>Distance of the far plane along the view; above <see cref="NearClipPlane"/>.</summary>
    public float FarClipPlane
    {
        get => farClipPlane;
        set
        {
            if (float.IsFinite(value) && value > nearClipPlane)
            {
                farClipPlane = value;
            }
            else
            {
                EngineConsole.Error($"Camera far plane must be above the near plane ({nearClipPlane}); {value} ignored.", this);
            }
        }
    }

    /// <summary>Width over height of the picture, taken from the screen each time it is read.</summary>
    public float Aspect => (float)Screen.Width / Screen.Height;

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    /// <summary>Drawing order among cameras: higher depths draw later, over lower ones.</summary>
    public float Depth
    {
        get => depth;
        set
        {
            depth = value;
            if (registered)
            {
                CameraRegistry.Current.DepthChanged();
            }
        }
    }

    /// <summary>Bit i set: objects on layer i are drawn by this camera. All layers by default.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    /// <summary>Fill colour when <see cref="ClearFlags"/> is <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>World to camera space (the view matrix): the inverse of the camera's position and rotation.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>Camera space to clip space; see the class remarks for the clip-space convention.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / TanHalfFieldOfView;
            float n = nearClipPlane;
            float far = farClipPlane;
            return new Matrix4x4(
                f / Aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (far + n) / (far - n), 1f,
                0f, 0f, -2f * far * n / (far - n), 0f);
        }
    }

    private float TanHalfFieldOfView => MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);

    /// <summary>
    /// The screen point of a world position: x and y in pixels from the bottom-left corner, z the
    /// distance in world units along the camera's forward axis (negative behind the camera, where
    /// x and y come out mirrored through the centre).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPosition)
    {
        var t = Transform;
        var local = Vector3.Transform(worldPosition - t.Position, Quaternion.Conjugate(t.Rotation));
        float z = local.Z;
        // A point in the camera's own plane has no projection; keep the numbers finite.
        float w = MathF.Abs(z) < 1e-6f ? MathF.CopySign(1e-6f, z) : z;
        float tan = TanHalfFieldOfView;
        float ndcX = local.X / (w * tan * Aspect);
        float ndcY = local.Y / (w * tan);
        return new Vector3((ndcX + 1f) * 0.5f * Screen.Width, (ndcY + 1f) * 0.5f * Screen.Height, z);
    }

    /// <summary>
    /// The ray from the near plane through a screen point (pixels from the bottom-left; z is ignored).
    /// Every world point on it projects back to that screen point.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    /// <inheritdoc cref="ScreenPointToRay(Vector3)"/>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        float tan = TanHalfFieldOfView;
        float ndcX = screenPoint.X / Screen.Width * 2f - 1f;
        float ndcY = screenPoint.Y / Screen.Height * 2f - 1f;
        var t = Transform;
        var direction = Vector3.Transform(new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f), t.Rotation);
        return new Ray(t.Position + direction * nearClipPlane, direction);
    }

    internal static bool IsValidFieldOfView(float degrees) => float.IsFinite(degrees) && degrees > 0f && degrees < 180f;

    protected internal override void OnEnable()
    {
        registered = true;
        CameraRegistry.Current.Add(this);
    }

    protected internal override void OnDisable()
    {
        registered = false;
        CameraRegistry.Current.Remove(this);
    }
}
