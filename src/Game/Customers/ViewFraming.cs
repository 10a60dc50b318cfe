using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Customers;

/// <summary>
/// Frames the rig's fixed views for the window's shape. Portrait windows, down to the narrowest,
/// keep the authored poses (a narrower one widens the lenses instead). A wide window keeps each
/// view's angle but moves the camera so that the view's subject fills its part of the picture: the
/// stringing bench the middle, the waiting queue the room right of the screen cards (which stay a
/// portrait column in the middle), the customer being served the room left of them. The framing is redone whenever the window changes shape.
/// </summary>
public sealed class ViewFraming : Behaviour
{
    /// <summary>From this width over height on, a window is framed as wide.</summary>
    public const float WideAspect = 1.2f;

    /// <summary>The top bar (pause, coins, level) and its progress bar, as a fraction of the window's height.</summary>
    public const float TopBarShare = 0.12f;

    /// <summary>Share of the window's height kept free under the bench for the tutorial hand.</summary>
    public const float HandRoom = 0.13f;

    /// <summary>A little room from the window's edges so nothing touches them.</summary>
    public const float EdgeMargin = 0.03f;

    public CameraControl? rig;

    public List<FramedView> views = [];

    [NonSerialized] private int framedWidth;
    [NonSerialized] private int framedHeight;

    /// <summary>True when a window of this size is framed as wide.</summary>
    public static bool IsWide(int width, int height) => height > 0 && (float)width / height >= WideAspect;

    /// <summary>
    /// The part of a wide window of <paramref name="aspect"/> a view's subject is fitted into, in
    /// fractions of the window from its bottom-left corner.
    /// </summary>
    public static Rect AreaFor(WideFramingArea area, float aspect)
    {
        float top = 1f - TopBarShare;
        // Screen cards are laid out on a 9:16 column kept whole on screen, so in a wide window the
        // column is 9:16 of the height wide, in the middle.
        float columnHalf = 0.5f * Canvas.DefaultReferenceResolution.X / Canvas.DefaultReferenceResolution.Y / aspect;
        return area switch
        {
            // Not down to the bottom edge: people that tall would tower over the cards beside them.
            WideFramingArea.RightOfCards => Rect.FromMinMax(new Vector2(0.5f + columnHalf + EdgeMargin, 0.2f), new Vector2(1f - EdgeMargin, top)),
            WideFramingArea.LeftOfCards => Rect.FromMinMax(new Vector2(EdgeMargin, 0.2f), new Vector2(0.5f - columnHalf - EdgeMargin, top)),
            // Room under the bins for the tutorial hand, which hangs below the point it taps.
            _ => Rect.FromMinMax(new Vector2(0.5f - (1.6f * columnHalf), HandRoom), new Vector2(0.5f + (1.6f * columnHalf), top)),
        };
    }

    /// <summary>Where a view's camera stands on a window of this size (the authored position unless the window is wide).</summary>
    public static Vector3 PositionFor(FramedView view, int width, int height)
    {
        if (!IsWide(width, height))
        {
            return view.Position;
        }

        float aspect = (float)width / height;
        return CameraFraming.Fit(view.Rotation, view.Camera.FieldOfView, aspect, view.WidePoints, AreaFor(view.WideArea, aspect), new Vector2(0.5f, 0.5f));
    }

    protected override void Awake() => FrameIfResized();

    protected override void Update() => FrameIfResized();

    private void FrameIfResized()
    {
        int width = Screen.Width;
        int height = Screen.Height;
        if (width == framedWidth && height == framedHeight)
        {
            return;
        }

        bool firstTime = framedWidth == 0;
        framedWidth = width;
        framedHeight = height;
        if (!firstTime)
        {
            // The lenses are fitted when the rig is made; a window that changes shape later
            // (resized, or full screen) needs them fitted again before the views are placed.
            rig?.FitLenses();
            TrayCameraControl.Instance?.ApplyFOV();
        }

        foreach (var view in views)
        {
            Frame(view, width, height);
        }
    }

    private static void Frame(FramedView view, int width, int height)
    {
        var camera = view.Camera;
        var position = PositionFor(view, width, height);
        var rotation = view.Rotation;
        if (camera.Follow is { } follow)
        {
            // A following view is placed by its offsets from the target, and may be turned to look
            // at it: aim it at a point straight ahead of the framed pose so the angle holds.
            var ahead = position + (Vector3.Transform(Vector3.UnitZ, rotation) * Vector3.Distance(view.Position, view.Target));
            camera.FollowOffset = position - follow.Position;
            camera.LookAtOffset = ahead - follow.Position;
        }
        else
        {
            camera.Transform.SetPositionAndRotation(position, rotation);
        }
    }
}
