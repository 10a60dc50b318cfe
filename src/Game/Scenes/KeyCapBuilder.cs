using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Keyboard;

namespace BeadBench.Game.Scenes;

/// <summary>
/// Builds key caps: a white key face on a darker edge, in the game's rounded style, with the key's
/// name in ink. A cap that is a hint carries a <see cref="KeyHint"/> on its parent, which shows it
/// only while the keyboard is in use.
/// </summary>
internal static class KeyCapBuilder
{
    public static readonly Color FaceColor = Color.White;
    public static readonly Color EdgeColor = new(0.8f, 0.72f, 0.66f);
    public static readonly Color InkColor = new(0.35f, 0.22f, 0.2f);

    /// <summary>A cap of <paramref name="size"/> anchored at <paramref name="anchor"/> of <paramref name="parent"/>.</summary>
    public static RectTransform Cap(RectTransform parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize)
        => Cap(parent, name, key, anchor, size, offset, fontSize, out _);

    /// <summary>A cap, and the label that names its key.</summary>
    public static RectTransform Cap(RectTransform parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize, out Text label)
    {
        var cap = UiBuilder.Rect(name, parent, anchor, size, offset);
        float radius = MathF.Min(size.X, size.Y) * 0.26f;
        UiBuilder.Image(cap, EdgeColor, cornerRadius: radius);
        var face = UiBuilder.Stretch("Face", cap);
        face.SizeDelta = new Vector2(0f, -size.Y * 0.09f);
        face.AnchoredPosition = new Vector2(0f, size.Y * 0.045f);
        UiBuilder.Image(face, FaceColor, cornerRadius: radius * 0.9f);
        label = UiBuilder.Label(UiBuilder.Stretch("Label", face), key, fontSize, InkColor, bold: true);
        return cap;
    }

    /// <summary>A cap on <paramref name="parent"/> that shows only while the keyboard is in use.</summary>
    public static KeyHint Hint(RectTransform parent, string key, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize)
    {
        var cap = Cap(parent, "Key Hint", key, anchor, size, offset, fontSize, out var label);
        var hint = parent.GameObject.AddComponent<KeyHint>();
        hint.cap = cap.GameObject;
        hint.label = label;
        hint.cap.SetActive(false);
        return hint;
    }
}
