using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Scenes;

/// <summary>
/// The desk's camera rig: a brain on the main camera, the phase cameras of a level and the
/// backdrop kept filling the view. Views look along +z over the bench towards the shop counter.
/// </summary>
internal static class DeskCameraRig
{
    /// <summary>Seconds a switch between views takes; the level flow times its waits on it.</summary>
    public const float BlendTime = 1f;

    /// <summary>The backdrop hangs this far in front of the main camera, behind the whole queue.</summary>
    public const float BackdropDistance = 18f;

    /// <summary>
    /// The opening view: the queue at the counter across the top half of the screen, above the
    /// title card and the play button.
    /// </summary>
    public static readonly Vector3 OpeningFocus = new(2.2f, 1.0f, 5.6f);
    public static readonly Vector3 OpeningOffset = new(-1.2f, 2.4f, -7.8f);
    /// <summary>
    /// The stringing view: the pet large in the upper half, the bin row across the lower third
    /// (its widest rows still inside the narrow portrait view), the target strip between them.
    /// </summary>
    public static readonly Vector3 WorkbenchPosition = new(0f, 2.8f, -5.5f);
    public static readonly Vector3 WorkbenchTarget = new(0f, 1.72f, 0f);
    /// <summary>
    /// The close view the drag mode strings in: the whole hanging pet, from the ring to its lowest
    /// row, nearer than the stringing view, with room beside it for the handed bead and below it
    /// for the prompts.
    /// </summary>
    public static readonly Vector3 StringPosition = new(0f, 2.55f, -4.2f);
    public static readonly Vector3 StringTarget = new(0f, 2.2f, 0.1f);
    /// <summary>
    /// The customer view: from high over the bench's right half (clear of the freed piece, which
    /// waits over the middle of the bench), the customer at the serving place from the waist up in
    /// the top half of the screen, above the payout card; the next in the queue peeks in on the right.
    /// </summary>
    public static readonly Vector3 CustomerPosition = new(0.6f, 3.0f, -0.7f);
    public static readonly Vector3 CustomerTarget = new(1.7f, 1.05f, 5.2f);

    public const float SpinRadius = 3.4f;
    public const float SpinHeight = 0.35f;
    public static readonly Vector3 PullOffOffset = new(0f, 0.8f, -4.1f);
    public static readonly Vector3 PullOffLookOffset = new(0f, 0.35f, 0f);
    public static readonly Vector3 ShowOffset = new(0f, 0.6f, -6f);

    /// <summary>
    /// Looking below the piece puts it, ring and all, in the top half, clear of the trays and
    /// their title at the bottom.
    /// </summary>
    public static readonly Vector3 ShowLookOffset = new(0f, -0.8f, 0f);

    /// <summary>
    /// What a wide window shows while stringing: the tallest and widest pets on the hook with the
    /// ring above them, and the widest bin row on the bench in front of them.
    /// </summary>
    public static readonly Vector3[] BenchPoints =
    [
        .. Box(new Vector3(-0.9f, 1.25f, 0.3f), new Vector3(0.9f, 3.5f, 0.3f)),
        .. Box(new Vector3(-1.1f, 1.0f, -0.6f), new Vector3(1.1f, 1.3f, -0.1f)),
    ];

    /// <summary>
    /// What a wide window shows of the queue before the first level: the front of the counter by
    /// the serving place and the three customers head to toe (the first from the counter up).
    /// </summary>
    public static readonly Vector3[] QueuePoints =
    [
        new(0.6f, 1.13f, 3.82f),
        new(2.4f, 1.13f, 3.82f),
        .. Box(DeskScene.QueuePositions[0] + new Vector3(-0.55f, 1.1f, -0.3f), DeskScene.QueuePositions[0] + new Vector3(0.55f, 2.95f, 0.3f)),
        .. Box(DeskScene.QueuePositions[1] + new Vector3(-0.55f, 0f, -0.3f), DeskScene.QueuePositions[1] + new Vector3(0.55f, 2.95f, 0.3f)),
        .. Box(DeskScene.QueuePositions[2] + new Vector3(-0.55f, 0f, -0.3f), DeskScene.QueuePositions[2] + new Vector3(0.55f, 2.95f, 0.3f)),
    ];

    /// <summary>
    /// What a wide window shows of the customer being served: from the counter up, the piece in
    /// their hands and the mood icon beside their head (both on the customer's left, which is
    /// the window's left as they face the player).
    /// </summary>
    public static readonly Vector3[] CustomerPoints =
    [
        new(1.0f, 1.13f, 3.82f),
        new(2.4f, 1.13f, 3.82f),
        .. Box(DeskScene.QueuePositions[0] + new Vector3(-1.15f, 1.1f, -0.3f), DeskScene.QueuePositions[0] + new Vector3(0.55f, 2.95f, 0.3f)),
    ];

    public static CameraControl Build(GameObject cameraObject, Color backdropColor)
    {
        var camera = cameraObject.GetComponent<Camera>()!;
        var brain = cameraObject.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = BlendTime;

        var backdrop = new GameObject("Backdrop", cameraObject.Transform);
        backdrop.Transform.LocalPosition = new Vector3(0f, 0f, BackdropDistance);
        backdrop.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad(1f, 1f);
        var renderer = backdrop.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(backdropColor, MaterialKind.Unlit, "Backdrop");
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        var resize = cameraObject.AddComponent<ResizeToViewFrustum>();
        resize.cam = camera;
        resize.backgroundObjectScaleable = backdrop;

        var rigObject = new GameObject("Camera Rig");
        rigObject.SetActive(false);
        var focus = new GameObject("Opening Focus", rigObject.Transform);
        focus.Transform.Position = OpeningFocus;
        var rig = rigObject.AddComponent<CameraControl>();
        rig.cam = camera;
        rig.brain = brain;
        rig.PreGameCamera = Fixed(rigObject, "Opening View", OpeningFocus + OpeningOffset, OpeningFocus);
        rig.PreGameCamera.Follow = focus.Transform;
        rig.PreGameCamera.FollowOffset = OpeningOffset;
        rig.PreGameCamera.Enabled = true;
        rig.InGameCamera = Fixed(rigObject, "Workbench View", WorkbenchPosition, WorkbenchTarget);
        rig.StringCamera = Fixed(rigObject, "String View", StringPosition, StringTarget);
        rig.FinalDisplayCamera = Fixed(rigObject, "Customer View", CustomerPosition, CustomerTarget);

        rig.SpinCam = Virtual(rigObject, "Spin View");
        var orbit = rig.SpinCam.GameObject.AddComponent<OrbitalFollow>();
        orbit.Radius = SpinRadius;
        orbit.Height = SpinHeight;
        rig.PullOffCam = Virtual(rigObject, "Pull-off View");
        rig.PullOffCam.FollowOffset = PullOffOffset;
        rig.PullOffCam.LookAtOffset = PullOffLookOffset;
        rig.EndGameViewCamera = Virtual(rigObject, "Show View");
        rig.EndGameViewCamera.FollowOffset = ShowOffset;
        rig.EndGameViewCamera.LookAtOffset = ShowLookOffset;

        var framing = rigObject.AddComponent<ViewFraming>();
        framing.rig = rig;
        framing.views.Add(new FramedView(rig.PreGameCamera, OpeningFocus + OpeningOffset, OpeningFocus, QueuePoints, WideFramingArea.RightOfCards));
        framing.views.Add(new FramedView(rig.InGameCamera, WorkbenchPosition, WorkbenchTarget, BenchPoints, WideFramingArea.Centre));
        framing.views.Add(new FramedView(rig.StringCamera, StringPosition, StringTarget, BenchPoints, WideFramingArea.Centre));
        framing.views.Add(new FramedView(rig.FinalDisplayCamera, CustomerPosition, CustomerTarget, CustomerPoints, WideFramingArea.LeftOfCards));
        rigObject.SetActive(true);
        return rig;
    }

    /// <summary>The eight corners of the box between <paramref name="min"/> and <paramref name="max"/>.</summary>
    private static Vector3[] Box(Vector3 min, Vector3 max) =>
    [
        new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z),
        new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z),
    ];

    /// <summary>A disabled virtual camera standing at <paramref name="position"/> and facing <paramref name="target"/>.</summary>
    private static VirtualCamera Fixed(GameObject rig, string name, Vector3 position, Vector3 target)
    {
        var camera = Virtual(rig, name);
        camera.Transform.Position = position;
        camera.Transform.LookAt(target);
        return camera;
    }

    private static VirtualCamera Virtual(GameObject rig, string name)
    {
        var go = new GameObject(name, rig.Transform);
        var camera = go.AddComponent<VirtualCamera>();
        camera.FieldOfView = CameraControl.BaseFieldOfView;
        camera.Enabled = false;
        return camera;
    }
}
