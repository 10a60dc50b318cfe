/*
 * Builds the object trees behind the banner and the fullscreen ad in code. A view starts with a
 * canvas, hangs rectangles under it with Rect or Stretch, then puts an Image or Label on the
 * rectangle it got back. Pill combines these steps into a pressable button. Nothing is kept
 * between calls, so the caller holds whatever it wants to update later.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Platform.Ads;

/// <summary>Builds the test ads' screens: rectangles, labels and rounded buttons in canvas units.</summary>
internal static class TestAdUi
{
    public static readonly Color Ink = new(0.16f, 0.14f, 0.2f);
    public static readonly Color Paper = new(1f, 0.98f, 0.95f);
    public static readonly Color Shade = new(0.06f, 0.05f, 0.09f, 0.72f);
    public static readonly Color Tag = new(1f, 0.84f, 0.3f);
    public static readonly Color Earned = new(0.36f, 0.78f, 0.47f);

    /// <summary>
    /// Scaling is left to the caller: the banner sets ReferenceResolution itself, and the
    /// fullscreen ad adds a FitCanvas.
    /// </summary>
    public static Canvas Screen(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        EngineObject.MarkPersistent(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rect = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        // Both anchors share one point, so SizeDelta is the full size rather than a difference
        // from the parent's.
        rect.SetAnchors(anchor, anchor);
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return rect;
    }

    public static RectTransform Stretch(string name, Component parent, float inset = 0f)
    {
        var rect = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        // The inset comes off both sides: 8 inside a 120-unit parent gives -16, leaving 104.
        rect.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return rect;
    }

    public static Image Image(RectTransform rect, Color color, float cornerRadius = 0f, bool takesPresses = false)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = takesPresses;
        return image;
    }

    public static Text Label(RectTransform rect, string value, float fontSize, Color color, bool bold = false, Text.TextAnchor alignment = Text.TextAnchor.MiddleCenter)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A pill-shaped button with a centred label; ads make no game sounds.</summary>
    public static Button Pill(RectTransform rect, string label, Color face, Color ink, float fontSize, Action pressed)
    {
        // Half the height rounds the ends fully, 85 for a 700 x 170 button. The rect therefore
        // needs a fixed height, as from Rect; a stretched one holds only a difference here.
        var image = Image(rect, face, rect.SizeDelta.Y / 2f, takesPresses: true);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(pressed);
        Label(Stretch(rect.GameObject.Name + " Label", rect), label, fontSize, ink, bold: true);
        return button;
    }
}
