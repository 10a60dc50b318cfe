using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// The colour-blind symbols: one distinct shape per colour index (circle, triangle, square, star,
/// plus, diamond, heart, cross, ring, hexagon), white with a dark rim so it reads on any bead
/// colour. The symbol follows the colour index, not the hue, so the same part of a figure carries
/// the same symbol in every colour set. Painted once; shared by the strip icons (sprites) and the
/// beads and bins (a small see-through decal).
/// </summary>
public static class ColorSymbols
{
    public const int Count = 10;

    private const int Size = 96;

    private static readonly Color ink = new(0.12f, 0.08f, 0.1f, 0.9f);
    private static readonly Sprite?[] sprites = new Sprite?[Count];
    private static readonly Material?[] materials = new Material?[Count];

    public static string NameOf(int index) => (Wrap(index)) switch
    {
        0 => "circle",
        1 => "triangle",
        2 => "square",
        3 => "star",
        4 => "plus",
        5 => "diamond",
        6 => "heart",
        7 => "cross",
        8 => "ring",
        _ => "hexagon",
    };

    /// <summary>The symbol of colour <paramref name="index"/> as a sprite.</summary>
    public static Sprite SpriteFor(int index)
    {
        int i = Wrap(index);
        return sprites[i] ??= Sprite.FromTexture(Paint(i));
    }

    /// <summary>A see-through material showing the symbol of colour <paramref name="index"/>, for the decal mesh.</summary>
    public static Material MaterialFor(int index)
    {
        int i = Wrap(index);
        return materials[i] ??= new Material(Color.White, MaterialKind.Transparent, "Symbol " + NameOf(i)) { MainTexture = SpriteFor(i).Texture, Smoothness = 0.3f };
    }

    /// <summary>A unit square facing -z (towards a camera in front), to be scaled onto a bead or a bin.</summary>
    public static Mesh Decal => PrimitiveMeshes.Quad();

    private static int Wrap(int index) => ((index % Count) + Count) % Count;

    private static Texture2D Paint(int index)
    {
        var painter = new IconPainter(Size);
        var c = new Vector2(Size * 0.5f);
        float r = Size * 0.36f;
        const float rim = 7f;
        switch (index)
        {
            case 0:
                painter.FillCircle(c, r + rim, ink);
                painter.FillCircle(c, r, Color.White);
                break;
            case 1:
                Polygon(painter, c, Regular(c, r * 1.15f, 3, 90f), rim);
                break;
            case 2:
                Polygon(painter, c, Regular(c, r * 1.2f, 4, 45f), rim);
                break;
            case 3:
                Star(painter, c, r * 1.2f, rim);
                break;
            case 4:
                Strokes(painter, r * 0.62f, rim, [c - new Vector2(r, 0f), c + new Vector2(r, 0f)], [c - new Vector2(0f, r), c + new Vector2(0f, r)]);
                break;
            case 5:
                Polygon(painter, c, Regular(c, r * 1.2f, 4, 90f), rim);
                break;
            case 6:
                Heart(painter, c, r, rim);
                break;
            case 7:
                var d = new Vector2(r * 0.8f, r * 0.8f);
                var e = new Vector2(r * 0.8f, -r * 0.8f);
                Strokes(painter, r * 0.5f, rim, [c - d, c + d], [c - e, c + e]);
                break;
            case 8:
                var ring = Regular(c, r * 0.82f, 40, 0f);
                var closed = new Vector2[ring.Length + 1];
                ring.CopyTo(closed, 0);
                closed[^1] = ring[0];
                Strokes(painter, r * 0.42f, rim, closed);
                break;
            default:
                Polygon(painter, c, Regular(c, r * 1.1f, 6, 0f), rim);
                break;
        }

        return painter.ToTexture("Colour Symbol " + NameOf(index));
    }

    /// <summary>Corners of a regular polygon, counter-clockwise, the first at <paramref name="startDegrees"/>.</summary>
    private static Vector2[] Regular(Vector2 centre, float radius, int corners, float startDegrees)
    {
        var points = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float a = (startDegrees * MathF.PI / 180f) + (2f * MathF.PI * i / corners);
            points[i] = centre + (radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }

        return points;
    }

    private static void Polygon(IconPainter painter, Vector2 centre, Vector2[] corners, float rim)
    {
        var outer = new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            var away = corners[i] - centre;
            outer[i] = corners[i] + (Vector2.Normalize(away) * rim * 1.6f);
        }

        painter.FillConvexPolygon(outer, ink);
        painter.FillConvexPolygon(corners, Color.White);
    }

    /// <summary>Strokes drawn rim first for all of them, then white, so crossing strokes share one outline.</summary>
    private static void Strokes(IconPainter painter, float width, float rim, params Vector2[][] lines)
    {
        foreach (var line in lines)
        {
            painter.StrokePolyline(line, width + (2f * rim), ink);
        }

        foreach (var line in lines)
        {
            painter.StrokePolyline(line, width, Color.White);
        }
    }

    /// <summary>A triangle's corners in counter-clockwise order, as the painter wants them.</summary>
    private static Vector2[] CounterClockwise(Vector2 a, Vector2 b, Vector2 c)
    {
        var ab = b - a;
        var ac = c - a;
        return (ab.X * ac.Y) - (ab.Y * ac.X) >= 0f ? [a, b, c] : [b, a, c];
    }

    /// <summary>A five-pointed star as a pentagon and five point triangles (the painter fills convex shapes).</summary>
    private static void Star(IconPainter painter, Vector2 centre, float radius, float rim)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            float grow = pass == 0 ? rim * 1.5f : 0f;
            var color = pass == 0 ? ink : Color.White;
            var inner = Regular(centre, (radius * 0.45f) + grow, 5, 90f + 36f);
            var outer = Regular(centre, radius + (grow * 1.6f), 5, 90f);
            painter.FillConvexPolygon(inner, color);
            for (int i = 0; i < 5; i++)
            {
                // The point between the inner corners on either side of it.
                painter.FillConvexPolygon(CounterClockwise(inner[(i + 4) % 5], inner[i], outer[i]), color);
            }
        }
    }

    private static void Heart(IconPainter painter, Vector2 c, float r, float rim)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            float grow = pass == 0 ? rim : 0f;
            var color = pass == 0 ? ink : Color.White;
            float lobe = (r * 0.52f) + grow;
            painter.FillCircle(c + new Vector2(-r * 0.46f, r * 0.3f), lobe, color);
            painter.FillCircle(c + new Vector2(r * 0.46f, r * 0.3f), lobe, color);
            painter.FillConvexPolygon(CounterClockwise(c + new Vector2(-(r * 0.95f) - grow, r * 0.12f), c + new Vector2(0f, -r - (grow * 1.6f)), c + new Vector2((r * 0.95f) + grow, r * 0.12f)), color);
        }
    }
}
