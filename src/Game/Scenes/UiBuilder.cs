using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Scenes;

/// <summary>Small helpers for building screen overlays in reference units (1080 x 1920, origin bottom-left).</summary>
internal static class UiBuilder
{
    /// <summary>
    /// A screen canvas laid out for a portrait reference screen that keeps all of it in view: a
    /// landscape window scales it by height and gives the spare width to the sides, a window
    /// narrower than 9:16 scales it by width and gives the spare height to the top and bottom.
    /// It lays out clear of a banner along the bottom of the window.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.MatchMode = CanvasMatchMode.Expand;
        canvas.FitsSafeArea = true;
        return canvas;
    }

    /// <summary>A rectangle anchored at one point of its parent (0..1 each way), centred there unless moved.</summary>
    public static RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rect = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rect.SetAnchors(anchor, anchor);
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return rect;
    }

    /// <summary>A rectangle covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretch(string name, Component parent, float inset = 0f)
    {
        var rect = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = new Vector2(-2f * inset, -2f * inset);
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

    public static Text Label(RectTransform rect, string value, float fontSize, Color color, bool bold = false)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        return text;
    }
}
