using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The pictures of the target strip's icons, painted once in code: a front view of a pony bead
/// (grey, to be tinted with the bead's colour), the shine laid over it, and the two result badges,
/// a green disc with a tick and a red disc with a cross, both with a white rim so they read on
/// any bead colour.
/// </summary>
internal static class StripIconSprites
{
    private const int Size = 128;

    private static readonly Color checkGreen = new(0.27f, 0.74f, 0.38f);
    private static readonly Color crossRed = new(0.9f, 0.3f, 0.3f);
    private static readonly Color rimShadow = new(0f, 0f, 0f, 0.22f);

    private static Sprite? bead;
    private static Sprite? shine;
    private static Sprite? check;
    private static Sprite? cross;
    private static Sprite? arrow;

    /// <summary>A bead seen from the front: lit from the upper left, with the threading hole in the middle.</summary>
    public static Sprite Bead => bead ??= Build("Strip Bead", PaintBead);

    /// <summary>A soft white highlight for the bead's upper left.</summary>
    public static Sprite Shine => shine ??= Build("Strip Bead Shine", PaintShine);

    public static Sprite Check => check ??= Build("Strip Check", p => PaintBadge(p, checkGreen, tick: true));

    public static Sprite Cross => cross ??= Build("Strip Cross", p => PaintBadge(p, crossRed, tick: false));

    /// <summary>A pointer aimed down at the marked strip position.</summary>
    public static Sprite Arrow => arrow ??= Build("Strip Arrow", PaintArrow);

    private static Sprite Build(string name, Action<IconPainter> paint)
    {
        var painter = new IconPainter(Size);
        paint(painter);
        return Sprite.FromTexture(painter.ToTexture(name));
    }

    private static void PaintBead(IconPainter painter)
    {
        var centre = new Vector2(Size * 0.5f);
        float radius = (Size * 0.5f) - 2f;
        var light = Vector2.Normalize(new Vector2(-1f, 1f));
        // Brighter towards the light, darker at the far rim: reads as a rounded, moulded bead.
        painter.FillCircle(centre, radius, p =>
        {
            var d = (p - centre) / radius;
            float rim = MathF.Pow(Math.Clamp(d.Length(), 0f, 1f), 3f);
            return Grey(0.9f + (0.1f * Vector2.Dot(d, light)) - (0.22f * rim));
        });
        // The hole: a darker well whose lit edge is on the side away from the light.
        float hole = radius * 0.3f;
        painter.FillCircle(centre, hole, p => Grey(0.42f - (0.14f * Vector2.Dot((p - centre) / hole, light))));
        painter.FillCircle(centre, radius * 0.19f, Grey(0.22f));
    }

    private static void PaintShine(IconPainter painter)
    {
        var centre = new Vector2(Size * 0.5f);
        float radius = (Size * 0.5f) - 2f;
        // Fades out from the middle, so the highlight has no hard edge.
        painter.FillCircle(centre, radius, p =>
        {
            float t = Math.Clamp(Vector2.Distance(p, centre) / radius, 0f, 1f);
            return Color.White.WithAlpha(1f - (t * t));
        });
    }

    private static void PaintArrow(IconPainter painter)
    {
        Span<Vector2> shadow = [new(64f, 18f), new(112f, 90f), new(16f, 90f)];
        Span<Vector2> rim = [new(64f, 24f), new(112f, 96f), new(16f, 96f)];
        Span<Vector2> body = [new(64f, 40f), new(98f, 90f), new(30f, 90f)];
        painter.FillConvexPolygon(shadow, rimShadow);
        painter.FillConvexPolygon(rim, Color.White);
        painter.FillConvexPolygon(body, new Color(1f, 0.62f, 0.25f));
    }

    private static Color Grey(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return new Color(v, v, v);
    }

    private static void PaintBadge(IconPainter painter, Color fill, bool tick)
    {
        var centre = new Vector2(Size * 0.5f);
        float outer = (Size * 0.5f) - 4f;
        painter.FillCircle(centre - new Vector2(0f, 3f), outer, rimShadow);
        painter.FillCircle(centre, outer, Color.White);
        // A touch lighter at the top, like the bead beneath it.
        painter.FillCircle(centre, outer - 9f, p =>
        {
            float k = 0.94f + (0.12f * Math.Clamp((p.Y - centre.Y + outer) / (2f * outer), 0f, 1f));
            return new Color(fill.R * k, fill.G * k, fill.B * k);
        });
        float stroke = Size * 0.13f;
        if (tick)
        {
            Span<Vector2> points = [new(38f, 66f), new(56f, 46f), new(91f, 83f)];
            painter.StrokePolyline(points, stroke, Color.White);
        }
        else
        {
            Span<Vector2> first = [new(44f, 44f), new(84f, 84f)];
            Span<Vector2> second = [new(44f, 84f), new(84f, 44f)];
            painter.StrokePolyline(first, stroke, Color.White);
            painter.StrokePolyline(second, stroke, Color.White);
        }
    }
}
