/*
 * Draws the payout icons by stacking shapes in an SdfPainter and turning each finished stack into
 * a sprite. A property draws its sprite on the first read and keeps it in a static field; Ring
 * does the same with one cache entry per thickness. Later layers cover earlier ones, so the order
 * of the Fill calls is part of each picture. Shapes are measured in pixels from the bottom-left
 * corner, which makes a positive Y offset point up.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Scenes;

/// <summary>
/// The payout screen's icons, drawn in code at start-up: the gold coin (also the inline coin of
/// texts), the four rating faces, the star and its empty slot, and the gauge rings. Sprites are
/// made once and shared by every screen that shows them.
/// </summary>
internal static class PayoutArt
{
    private static readonly Color ink = Hex(0x4A2A22);
    private static readonly Color white = new(1f, 1f, 1f);
    private static Sprite? coin;
    private static Sprite[]? faces;
    private static Sprite? star;
    private static Sprite? starSlot;
    /// <summary>
    /// Keyed by the thickness in percent, the one input that changes a ring's pixels; the display
    /// size is not part of the key.
    /// </summary>
    private static readonly Dictionary<int, Sprite> rings = [];

    public static Sprite Coin => coin ??= DrawCoin(128);

    /// <summary>Faces for ratings 0 to 3: cross, unsure, pleased, delighted.</summary>
    public static IReadOnlyList<Sprite> Faces => faces ??= [DrawFace(0), DrawFace(1), DrawFace(2), DrawFace(3)];

    public static Sprite Star => star ??= DrawStar(256, slot: false);

    /// <summary>A plain white star, tinted by the image as the place of a star not yet earned.</summary>
    public static Sprite StarSlot => starSlot ??= DrawStar(256, slot: true);

    /// <summary>The inline sprites of texts: index 0 is the coin.</summary>
    public static SpriteAsset CreateSpriteAsset() => new("Coin Sprites", Coin);

    /// <summary>A white ring filling its square, <paramref name="thicknessPercent"/> of the radius thick.</summary>
    public static Sprite Ring(int thicknessPercent)
    {
        // A percentage seen before returns the same sprite, so a gauge track and its fill share
        // one texture.
        if (!rings.TryGetValue(thicknessPercent, out var sprite))
        {
            const int size = 512;
            var painter = new SdfPainter(size);
            // The outer edge stops 2 pixels short of the texture's border, at 254 of 256, which
            // leaves room for the anti-aliased edge.
            float outer = (size * 0.5f) - 2f;
            float thickness = outer * thicknessPercent / 100f;
            // SdfPainter.Ring takes the radius of the band's middle line, so half the thickness
            // comes off to keep the outer edge in place. At 17 percent the band is 43.18 pixels
            // thick, its middle lies at 232.41, and it runs from 210.82 to 254.
            painter.Fill(p => SdfPainter.Ring(p, painter.Centre, outer - (thickness * 0.5f), thickness), white);
            sprite = painter.ToSprite("Gauge Ring " + thicknessPercent);
            rings[thicknessPercent] = sprite;
        }

        return sprite;
    }

    private static Sprite DrawCoin(int size)
    {
        var painter = new SdfPainter(size);
        var c = painter.Centre;
        // At size 128 this is 62 pixels. The coin's other measures are fractions of it, so the
        // picture scales with the size.
        float r = (size * 0.5f) - 2f;
        var rim = Hex(0xB8741A);
        // Edge of the coin, seen slightly from below, then the face.
        painter.Fill(p => SdfPainter.Circle(p, c - new Vector2(0f, r * 0.04f), r * 0.96f), rim);
        // The face sits higher than the rim disc and is a little smaller. Its bottom edge is at
        // -0.90r and the rim's at -1.00r, so at size 128 about 6 pixels of rim show below it.
        painter.Fill(p => SdfPainter.Circle(p, c + new Vector2(0f, r * 0.03f), r * 0.93f),
            p => SdfPainter.VerticalGradient(p, c.Y - r, c.Y + r, Hex(0xF0A21E), Hex(0xFFE680)));
        // Engraved inner ring and a raised star.
        painter.Fill(p => SdfPainter.Ring(p, c + new Vector2(0f, r * 0.03f), r * 0.72f, r * 0.07f), Hex(0xD98E1C));
        // A darker copy of the star, painted first and set lower and to the right, so that it
        // shows as a shadow beside the next layer. Subtracting r * 0.03 from a distance grows the
        // shape by that much and rounds its points.
        painter.Fill(p => SdfPainter.Star(p, c + new Vector2(r * 0.02f, -r * 0.02f), r * 0.45f, 0.5f) - (r * 0.03f), Hex(0xC97B16));
        painter.Fill(p => SdfPainter.Star(p, c + new Vector2(0f, r * 0.02f), r * 0.45f, 0.5f) - (r * 0.03f),
            p => SdfPainter.VerticalGradient(p, c.Y - (r * 0.45f), c.Y + (r * 0.45f), Hex(0xFFC53D), Hex(0xFFF4B8)));
        // Shine across the upper left.
        painter.Fill(
            p => SdfPainter.Intersect(SdfPainter.Ring(p, c + new Vector2(0f, r * 0.03f), r * 0.82f, r * 0.1f), -(p.X - c.X + p.Y - c.Y - (r * 0.35f))),
            new Color(1f, 1f, 1f, 0.55f));
        return painter.ToSprite("Coin");
    }

    /// <summary>
    /// Rating 3 is handled by the default arms of both switches, so any value outside 0 to 2 would
    /// also get the laughing face.
    /// </summary>
    private static Sprite DrawFace(int rating)
    {
        const int size = 256;
        var painter = new SdfPainter(size);
        var c = painter.Centre;
        float r = 120f;
        var (bottom, top, rim) = rating switch
        {
            0 => (Hex(0xE8553E), Hex(0xFF8A5C), Hex(0xB33A2A)),
            1 => (Hex(0xF08A24), Hex(0xFFBE55), Hex(0xBF6316)),
            2 => (Hex(0xF5B82B), Hex(0xFFE066), Hex(0xC98A12)),
            _ => (Hex(0xF7C52A), Hex(0xFFEE7A), Hex(0xC98A12)),
        };

        painter.Fill(p => SdfPainter.Circle(p, c, r), rim);
        // Radius 111 moved up by 3 inside a rim of radius 120 leaves 12 pixels of rim at the
        // bottom and 6 at the top, which gives the face some depth.
        painter.Fill(p => SdfPainter.Circle(p, c + new Vector2(0f, 3f), r - 9f), p => SdfPainter.VerticalGradient(p, c.Y - r, c.Y + r, bottom, top));
        // Soft shine at the top left.
        painter.Fill(p => SdfPainter.Ellipse(p, c + new Vector2(-42f, 56f), new Vector2(34f, 20f)), new Color(1f, 1f, 1f, 0.35f));

        // The eye centres are shared by all ratings; brows and eye shapes are placed relative to
        // them, so moving an eye moves what belongs to it.
        var leftEye = c + new Vector2(-38f, 18f);
        var rightEye = c + new Vector2(38f, 18f);
        switch (rating)
        {
            case 0:
                // Frowning brows over round eyes, mouth turned down.
                painter.Fill(p => SdfPainter.Capsule(p, leftEye + new Vector2(-22f, 38f), leftEye + new Vector2(16f, 24f), 7f), ink);
                // Mirrors the left brow by flipping the X signs. The outer end is 38 above the eye
                // and the inner end 24, so both brows slope down towards the nose.
                painter.Fill(p => SdfPainter.Capsule(p, rightEye + new Vector2(22f, 38f), rightEye + new Vector2(-16f, 24f), 7f), ink);
                DrawRoundEyes(painter, leftEye, rightEye);
                // The arc's middle is its highest point, 34 below the face's centre, while its
                // ends drop to about 49 below, so the corners hang down.
                painter.Fill(p => SdfPainter.Arc(p, c + new Vector2(0f, -78f), 44f, 0.85f, 13f, opensUp: false), ink);
                break;
            case 1:
                DrawRoundEyes(painter, leftEye, rightEye);
                // Nearly level: the right end is only 6 pixels higher than the left.
                painter.Fill(p => SdfPainter.Capsule(p, c + new Vector2(-30f, -42f), c + new Vector2(30f, -36f), 7f), ink);
                break;
            case 2:
                DrawRoundEyes(painter, leftEye, rightEye);
                DrawCheeks(painter, c, 0.35f);
                // With opensUp the arc is mirrored: its middle is lowest, at 58 below the centre,
                // and the corners rise to about 39 below.
                painter.Fill(p => SdfPainter.Arc(p, c + new Vector2(0f, -8f), 50f, 0.9f, 13f, opensUp: true), ink);
                break;
            default:
                // Eyes squeezed shut with joy and a wide open laugh.
                painter.Fill(p => SdfPainter.Arc(p, leftEye + new Vector2(0f, -6f), 18f, 1.2f, 10f, opensUp: false), ink);
                painter.Fill(p => SdfPainter.Arc(p, rightEye + new Vector2(0f, -6f), 18f, 1.2f, 10f, opensUp: false), ink);
                DrawCheeks(painter, c, 0.5f);
                var mouth = c + new Vector2(0f, -16f);
                // Intersecting the circle with the half-plane under its centre leaves a half disc
                // with a flat top. The two fills after it reuse the circle to stay inside the
                // mouth.
                painter.Fill(p => SdfPainter.Intersect(SdfPainter.Circle(p, mouth, 56f), SdfPainter.Below(p, mouth.Y)), Hex(0x6B1E22));
                // The tongue's circle reaches up to 28 below the mouth line, so it needs no cut by
                // that line, only by the mouth's round bottom.
                painter.Fill(p => SdfPainter.Intersect(SdfPainter.Circle(p, mouth, 56f), SdfPainter.Circle(p, mouth + new Vector2(0f, -62f), 34f)), Hex(0xFF6F7D));
                // Negating Below turns it into "above", so this keeps the strip from the mouth
                // line to 14 pixels under it: the teeth.
                painter.Fill(p => SdfPainter.Intersect(SdfPainter.Intersect(SdfPainter.Circle(p, mouth, 56f), SdfPainter.Below(p, mouth.Y)), -SdfPainter.Below(p, mouth.Y - 14f)), white);
                break;
        }

        return painter.ToSprite("Face " + rating);
    }

    private static void DrawRoundEyes(SdfPainter painter, Vector2 left, Vector2 right)
    {
        var radii = new Vector2(13f, 18f);
        painter.Fill(p => SdfPainter.Ellipse(p, left, radii), ink);
        painter.Fill(p => SdfPainter.Ellipse(p, right, radii), ink);
        // The glints go on after the dark ellipses, which would otherwise cover them. Both use the
        // same offset rather than a mirrored one, so the light falls from one side.
        painter.Fill(p => SdfPainter.Circle(p, left + new Vector2(4f, 7f), 5f), white);
        painter.Fill(p => SdfPainter.Circle(p, right + new Vector2(4f, 7f), 5f), white);
    }

    private static void DrawCheeks(SdfPainter painter, Vector2 c, float alpha)
    {
        var blush = new Color(1f, 0.42f, 0.45f, alpha);
        painter.Fill(p => SdfPainter.Ellipse(p, c + new Vector2(-70f, -22f), new Vector2(20f, 12f)), blush);
        painter.Fill(p => SdfPainter.Ellipse(p, c + new Vector2(70f, -22f), new Vector2(20f, 12f)), blush);
    }

    private static Sprite DrawStar(int size, bool slot)
    {
        var painter = new SdfPainter(size);
        // A five-pointed star reaches farther above its centre than below it, so the centre is
        // lowered, by 7.68 pixels at size 256, to balance the margins.
        var c = painter.Centre - new Vector2(0f, size * 0.03f);
        float r = size * 0.47f;
        const float notch = 0.52f;
        // Taken off the star's radius and then off the distance, so the points become round
        // without moving: 110.08 + 10.24 is again r, 120.32.
        float round = size * 0.04f;
        if (slot)
        {
            // The same outline as the coloured star's bottom layer, so an earned star covers its
            // slot exactly when both are drawn at one size.
            painter.Fill(p => SdfPainter.Star(p, c, r - round, notch) - round, white);
            return painter.ToSprite("Star Slot");
        }

        float rim = size * 0.035f;
        painter.Fill(p => SdfPainter.Star(p, c, r - round, notch) - round, Hex(0xC96A10));
        painter.Fill(p => SdfPainter.Star(p, c + new Vector2(0f, rim * 0.4f), r - round - (rim * 1.6f), notch) - round,
            p => SdfPainter.VerticalGradient(p, c.Y - r, c.Y + r, Hex(0xFF9F1A), Hex(0xFFE55C)));
        // A glossy band over the upper half.
        painter.Fill(
            p => SdfPainter.Intersect(SdfPainter.Star(p, c + new Vector2(0f, rim * 0.4f), r - round - (rim * 1.6f), notch) - round, SdfPainter.Circle(p, c + new Vector2(-r * 0.25f, r * 0.9f), r * 0.75f)),
            new Color(1f, 1f, 0.9f, 0.35f));
        return painter.ToSprite("Star");
    }

    /// <summary>
    /// Each cast keeps the lowest eight bits after the shift: 0x4A2A22 gives 0x4A, 0x2A and 0x22.
    /// Anything above the lowest 24 bits is dropped.
    /// </summary>
    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
