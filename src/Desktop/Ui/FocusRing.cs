using BeadBench.Engine;
using Raylib_cs;
using EngineImage = BeadBench.Engine.Image;
using Rect = BeadBench.Engine.Rect;
using Color = BeadBench.Engine.Color;

namespace BeadBench.Desktop.Ui;

/// <summary>
/// Draws the keyboard's focus ring: a warm golden ring with a soft glow, just outside the focused
/// element and following its rounded corners, breathing gently so the eye finds it. Drawn right
/// after the canvas that holds the element, so a card over it still covers it.
/// </summary>
internal static class FocusRing
{
    /// <summary>Gap between the element's edge and the ring, in the canvas's reference units.</summary>
    private const float Gap = 10f;
    private const float Thickness = 7f;
    private const float GlowThickness = 18f;
    private const float BreathSeconds = 1.2f;

    private static readonly Color ringColor = new(1f, 0.74f, 0.16f);

    /// <summary>The root canvas holding the focused element, or null when nothing has focus.</summary>
    public static Canvas? CanvasOfFocus(out Component? focused)
    {
        focused = World.Current.FindSystem<KeyboardNavigation>()?.Focused;
        if (focused is null || focused.IsDestroyed)
        {
            return null;
        }

        Canvas? root = null;
        for (var t = focused.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                root = canvas;
            }
        }

        return root;
    }

    public static void Draw(Component focused, float screenHeight, double seconds)
    {
        if (focused.GameObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        float scale = rt.ScreenScale;
        var rect = rt.ScreenRect;
        float breath = 0.5f - (0.5f * MathF.Cos((float)(seconds / BreathSeconds * 2.0 * Math.PI)));
        float gap = (Gap + (4f * breath)) * scale;
        var outer = new Rect(rect.X - gap, rect.Y - gap, rect.Width + (2f * gap), rect.Height + (2f * gap));
        float radius = (CornerRadius(focused) * scale) + gap;
        float half = MathF.Min(outer.Width, outer.Height) * 0.5f;
        if (half <= 0f)
        {
            return;
        }

        float roundness = MathF.Min(1f, radius / half);
        int segments = Math.Clamp((int)(radius / 2f), 8, 32);
        var target = UiConvert.ToRaylib(outer, screenHeight);
        Raylib.DrawRectangleRoundedLinesEx(target, roundness, segments, GlowThickness * scale, UiConvert.ToRaylib(ringColor, 0.22f + (0.12f * breath)));
        Raylib.DrawRectangleRoundedLinesEx(target, roundness, segments, Thickness * scale, UiConvert.ToRaylib(ringColor));
    }

    /// <summary>The element's own rounding: its button's face, else the image on its object.</summary>
    private static float CornerRadius(Component focused)
    {
        var graphic = focused is Button button ? button.TargetGraphic : focused.GameObject.GetComponent<Graphic>();
        return graphic is EngineImage image ? image.CornerRadius : 24f;
    }
}
