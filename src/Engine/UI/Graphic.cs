namespace BeadBench.Engine;

/// <summary>
/// Something drawn on a canvas: a colour, and whether the pointer can hit it. Graphics are drawn
/// in hierarchy order (children over their parent, later siblings over earlier ones); the event
/// system hits the topmost one whose <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private bool raycastTarget = true;

    [NonSerialized]
    private RectTransform? rectTransform;

    [NonSerialized]
    private Color tint = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>Colour set by a button's state (normal, pressed, disabled), multiplied into <see cref="Color"/>.</summary>
    public Color Tint
    {
        get => tint;
        internal set => tint = value;
    }

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => color * tint;

    /// <summary>The element's rectangle; added to the object on first use when it has none.</summary>
    public RectTransform RectTransform => rectTransform ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The canvas this graphic is drawn on, or null outside any canvas.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();
}
