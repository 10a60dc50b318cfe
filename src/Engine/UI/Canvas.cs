using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// The root of a screen overlay. It covers the whole screen and is drawn over the 3D view; canvases
/// with a higher <see cref="SortingOrder"/> are drawn over lower ones (equal orders: the one
/// enabled later on top). Its elements are laid out in reference units of a
/// <see cref="ReferenceResolution"/> screen and scaled to the real screen by <see cref="ScaleFactor"/>,
/// which blends the width and height ratios by <see cref="MatchWidthOrHeight"/> (0 = width, 1 = height)
/// on a logarithmic scale, so a screen twice as wide and half as tall as the reference keeps scale 1 at 0.5.
/// With <see cref="CanvasMatchMode.Expand"/> it takes the smaller ratio instead, so the whole reference
/// rectangle always fits on the screen and the canvas only grows past it (sideways in a landscape
/// window, upwards in a tall one). A canvas inside another canvas is drawn as part of that one.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private int sortingOrder;
    private Vector2 referenceResolution = DefaultReferenceResolution;
    private float matchWidthOrHeight = 0.5f;
    private CanvasMatchMode matchMode;
    private bool fitsSafeArea;

    [NonSerialized]
    private RectTransform? rectTransform;

    [NonSerialized]
    internal int registration;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)))
            {
                EngineConsole.Error($"Canvas reference resolution must be positive; {value} ignored.", this);
                return;
            }

            referenceResolution = value;
            Refresh();
        }
    }

    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            matchWidthOrHeight = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    public CanvasMatchMode MatchMode
    {
        get => matchMode;
        set
        {
            matchMode = value;
            Refresh();
        }
    }

    /// <summary>
    /// Lays the canvas out inside <see cref="Screen.SafeArea"/> rather than the whole screen, so
    /// its bottom-anchored buttons stay clear of a banner; the scale stays that of the whole screen.
    /// </summary>
    public bool FitsSafeArea
    {
        get => fitsSafeArea;
        set
        {
            fitsSafeArea = value;
            Refresh();
        }
    }

    /// <summary>Screen pixels per reference unit for the current screen.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => rectTransform ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True unless the canvas sits inside another canvas.</summary>
    public bool IsRootCanvas => Transform.Parent?.GetComponentInParent<Canvas>() is null;

    public static float ComputeScaleFactor(Vector2 screenSize, Vector2 referenceResolution, float matchWidthOrHeight)
    {
        float logWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        float logHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    /// <summary>The scale for <paramref name="mode"/>: the blended ratio, or for <see cref="CanvasMatchMode.Expand"/> the smaller one.</summary>
    public static float ComputeScaleFactor(Vector2 screenSize, Vector2 referenceResolution, float matchWidthOrHeight, CanvasMatchMode mode) =>
        mode == CanvasMatchMode.Expand
            ? MathF.Min(screenSize.X / referenceResolution.X, screenSize.Y / referenceResolution.Y)
            : ComputeScaleFactor(screenSize, referenceResolution, matchWidthOrHeight);

    /// <summary>Lays out every canvas now (normally done at the start of each frame).</summary>
    public static void ForceUpdateCanvases() => EventSystem.Current.UpdateLayout();

    protected internal override void OnEnable()
    {
        EventSystem.Current.AddCanvas(this);
        // Whatever the pointer can press, the keyboard can reach too.
        _ = KeyboardNavigation.Current;
        Refresh();
    }

    protected internal override void OnDisable() => World.Current.FindSystem<EventSystem>()?.RemoveCanvas(this);

    /// <summary>Fits a root canvas to the screen (or its safe area): centred, scaled, sized in reference units.</summary>
    internal void Refresh()
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        ScaleFactor = ComputeScaleFactor(screen, referenceResolution, matchWidthOrHeight, matchMode);
        if (!IsRootCanvas)
        {
            return;
        }

        var transform = Transform;
        var rt = RectTransform;
        var area = fitsSafeArea ? Screen.SafeArea : new Rect(0f, 0f, screen.X, screen.Y);
        var centre = new Vector3(area.Center, 0f);
        var scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
        if (transform.Position != centre)
        {
            transform.Position = centre;
        }

        if (transform.Rotation != Quaternion.Identity)
        {
            transform.Rotation = Quaternion.Identity;
        }

        if (transform.LossyScale != scale)
        {
            var parentScale = transform.Parent?.LossyScale ?? Vector3.One;
            transform.LocalScale = scale / parentScale;
        }

        var size = area.Size / ScaleFactor;
        if (rt.SizeDelta != size || rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != new Vector2(0.5f, 0.5f))
        {
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = size;
        }
    }
}
