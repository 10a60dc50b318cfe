using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Platform.Privacy;

/// <summary>
/// Builds the privacy screens in the game's own look: a cream card with rounded corners and a soft
/// shadow over a dimmed screen that takes every press, pill buttons and switches. Sizes are in
/// the canvas's reference units (1080 x 1920).
/// </summary>
internal static class PrivacyCardBuilder
{
    /// <summary>Over every screen of the game, the loading screen included.</summary>
    public const int SortingOrder = 200;

    public const float CardWidth = 900f;

    public static readonly Color Backdrop = new(0.1f, 0.06f, 0.08f, 0.6f);
    public static readonly Color CardFace = new(1f, 0.97f, 0.93f);
    public static readonly Color Ink = new(0.35f, 0.22f, 0.2f);
    public static readonly Color SoftInk = new(0.55f, 0.42f, 0.38f);
    public static readonly Color Action = new(0.95f, 0.89f, 0.83f);
    public static readonly Color Go = new(0.36f, 0.74f, 0.47f);
    public static readonly Color SwitchOff = new(0.78f, 0.72f, 0.68f);
    public static readonly Color Link = new(0.27f, 0.47f, 0.78f);

    private static readonly Color[] beadColors =
    [
        new(0.95f, 0.57f, 0.24f), new(0.96f, 0.63f, 0.71f), new(0.56f, 0.36f, 0.91f), new(0.36f, 0.74f, 0.47f), new(0.37f, 0.67f, 0.93f),
    ];

    /// <summary>A persistent canvas over everything, with a dimmed backdrop that blocks the pointer (and the keyboard: a modal focus scope).</summary>
    public static Canvas Screen(string name)
    {
        var go = new GameObject(name);
        EngineObject.MarkPersistent(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        go.AddComponent<FitCanvas>();
        go.AddComponent<FocusScope>();
        var backdrop = Image(Stretch(name + " Backdrop", canvas), Backdrop);
        backdrop.RaycastTarget = true;
        backdrop.GameObject.AddComponent<ModalBlocker>();
        return canvas;
    }

    /// <summary>The card, centred across (and at <paramref name="height"/> of the screen), with its shadow and face; its height is set by the caller once the rows are placed.</summary>
    public static RectTransform Card(Canvas canvas, string name, float height = 0.5f)
    {
        var card = Rect(name, canvas, new Vector2(0.5f, height), new Vector2(CardWidth, 0f));
        var shadow = Stretch(name + " Shadow", card);
        shadow.AnchoredPosition = new Vector2(0f, -16f);
        Image(shadow, new Color(0f, 0f, 0f, 0.28f), 64f);
        Image(Stretch(name + " Face", card), CardFace, 64f);
        return card;
    }

    /// <summary>Five little beads on a string at the top of a card: the game's mark.</summary>
    public static void Beads(RectTransform card, float y)
    {
        for (int i = 0; i < beadColors.Length; i++)
        {
            float x = (i - 2) * 62f;
            float sag = 10f * (1f - (((i - 2) / 2f) * ((i - 2) / 2f)));
            var bead = Rect("Bead " + i, card, new Vector2(0.5f, 1f), new Vector2(56f, 56f), new Vector2(x, y - sag));
            Image(bead, beadColors[i], 28f);
            Image(Rect("Shine", bead, new Vector2(0.32f, 0.72f), new Vector2(16f, 11f)), new Color(1f, 1f, 1f, 0.6f), 6f);
        }
    }

    public static Text Label(RectTransform parent, string name, string value, float fontSize, Color color, Vector2 anchor, Vector2 size, Vector2 offset, bool bold = false)
    {
        var text = Rect(name, parent, anchor, size, offset).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        return text;
    }

    /// <summary>A rounded button with a centred label; <paramref name="pressed"/> runs on each click.</summary>
    public static Button Pill(RectTransform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Color face, Color ink, float fontSize, Action pressed)
    {
        var rect = Rect(name, parent, anchor, size, offset);
        var image = Image(rect, face, size.Y / 2f);
        image.RaycastTarget = true;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(pressed);
        button.OnClick.AddListener(static () => Audio.Play(SoundEffect.Button));
        var text = Stretch(name + " Label", rect).GameObject.AddComponent<Text>();
        text.Value = TextWrap.Wrap(label, fontSize, size.X - 24f);
        text.FontSize = fontSize;
        text.Color = ink;
        text.Bold = true;
        return button;
    }

    public static RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rect = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rect.SetAnchors(anchor, anchor);
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return rect;
    }

    public static RectTransform Stretch(string name, Component parent)
    {
        var rect = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    public static Image Image(RectTransform rect, Color color, float cornerRadius = 0f)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = false;
        return image;
    }
}
