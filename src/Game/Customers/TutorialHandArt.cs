using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// Paints the tutorial's cartoon pointing hand and its tap ripple in code. Every part of the hand
/// is a signed distance shape (capsules for fingers and thumb, rounded boxes for palm and cuff);
/// the hand is laid down as a soft shadow, a dark outline, shaded skin, inner creases where the
/// thumb and the curled fingers cross the palm, a nail and a striped sleeve cuff, each edge with one
/// pixel of anti-aliasing. The hand is drawn tilted a little, the index finger up and to the left.
/// </summary>
public static class TutorialHandArt
{
    public const int HandWidth = 256;
    public const int HandHeight = 320;
    public const int RippleSize = 128;

    private const float TiltDegrees = 12f;
    private const float OutlineWidth = 7f;
    private const float CreaseHalfWidth = 2.2f;

    private static readonly Vector2 centre = new(128f, 160f);
    private static readonly Vector2 fingertip = new(104f, 306f);

    private static readonly Color skin = new(1f, 0.84f, 0.7f);
    private static readonly Color skinShade = new(0.94f, 0.65f, 0.5f);
    private static readonly Color skinLight = new(1f, 0.94f, 0.86f);
    private static readonly Color ink = new(0.36f, 0.2f, 0.14f);
    private static readonly Color nail = new(1f, 0.93f, 0.9f);
    private static readonly Color cuff = new(0.33f, 0.62f, 0.98f);
    private static readonly Color cuffShade = new(0.2f, 0.44f, 0.82f);
    private static readonly Color shadow = new(0.1f, 0.05f, 0.05f, 0.28f);

    private static Sprite? hand;
    private static Sprite? ripple;

    /// <summary>The hand, fingertip at <see cref="FingertipPivot"/>; painted once and shared.</summary>
    public static Sprite Hand => hand ??= PaintHand();

    /// <summary>A soft white ring that spreads from the fingertip on each tap.</summary>
    public static Sprite Ripple => ripple ??= PaintRipple();

    /// <summary>Where the tip of the index finger lies in the hand sprite, as fractions of its size.</summary>
    public static Vector2 FingertipPivot
    {
        get
        {
            var tip = ToPicture(fingertip);
            return new Vector2(tip.X / HandWidth, tip.Y / HandHeight);
        }
    }

    private static Sprite PaintHand()
    {
        var pixels = new Vector4[HandWidth * HandHeight];
        for (int y = 0; y < HandHeight; y++)
        {
            for (int x = 0; x < HandWidth; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                pixels[(y * HandWidth) + x] = HandPixel(p);
            }
        }

        var sprite = Sprite.FromTexture(ToTexture("Tutorial Hand", HandWidth, HandHeight, pixels));
        sprite.Name = "Tutorial Hand";
        return sprite;
    }

    /// <summary>All layers of the hand at one picture point, composited bottom to top.</summary>
    private static Vector4 HandPixel(Vector2 picture)
    {
        var q = ToDesign(picture);
        var result = Vector4.Zero;

        // Shadow: the whole outlined shape, shifted down-right and blurred over ten pixels.
        float shadowDistance = Whole(ToDesign(picture + new Vector2(-6f, 8f))) - OutlineWidth;
        Over(ref result, shadow, Math.Clamp(0.5f - (shadowDistance / 10f), 0f, 1f));

        float whole = Whole(q);
        Over(ref result, ink, Coverage(whole - OutlineWidth));

        float handDistance = HandShape(q);
        float handCoverage = Coverage(handDistance);
        if (handCoverage > 0f)
        {
            Over(ref result, SkinAt(q), handCoverage);

            // Creases: the edges of the curled fingers and the thumb where they lie over the palm.
            float inside = Math.Clamp(-handDistance - 2.5f, 0f, 1f);
            float thumb = Thumb(q);
            float thumbCover = Coverage(thumb);
            for (int i = 0; i < 3; i++)
            {
                float finger = CurledFinger(q, i);
                Over(ref result, ink, Coverage(MathF.Abs(finger) - CreaseHalfWidth) * inside * (1f - thumbCover));
            }

            Over(ref result, ink, Coverage(MathF.Abs(thumb) - CreaseHalfWidth) * inside);

            // The nail near the tip of the index finger.
            float nailDistance = Capsule(q, new Vector2(104f, 264f), new Vector2(104f, 276f), 11f);
            Over(ref result, nail, Coverage(nailDistance));
            Over(ref result, skinShade, Coverage(MathF.Abs(nailDistance) - 1.4f));
        }

        float cuffDistance = Cuff(q);
        float cuffCoverage = Coverage(cuffDistance);
        if (cuffCoverage > 0f)
        {
            // Darker towards the bottom, with a white band near the top edge.
            float lower = Math.Clamp((58f - q.Y) / 30f, 0f, 1f);
            Over(ref result, Color.Lerp(cuff, cuffShade, lower * 0.8f), cuffCoverage);
            float band = MathF.Abs(q.Y - 68f) - 5f;
            Over(ref result, Color.White, Coverage(band) * Math.Clamp(-cuffDistance - 2f, 0f, 1f) * 0.9f);
        }

        // The seam between cuff and hand, drawn on both sides of the cuff's edge.
        Over(ref result, ink, Coverage(MathF.Abs(cuffDistance) - CreaseHalfWidth) * Math.Clamp(-whole - 2.5f, 0f, 1f));

        return result;
    }

    /// <summary>Skin lit from the upper left: shaded along the lower-right edges, lighter along the upper-left ones.</summary>
    private static Color SkinAt(Vector2 q)
    {
        float shade = SmoothStep(-7f, 4f, HandShape(q + new Vector2(8f, -8f)));
        float light = SmoothStep(-7f, 4f, HandShape(q + new Vector2(-7f, 7f))) * (1f - shade);
        var c = Color.Lerp(skin, skinShade, shade * 0.85f);
        return Color.Lerp(c, skinLight, light * 0.6f);
    }

    private static float Whole(Vector2 q) => MathF.Min(HandShape(q), Cuff(q));

    private static float HandShape(Vector2 q)
    {
        float curled = MathF.Min(CurledFinger(q, 0), MathF.Min(CurledFinger(q, 1), CurledFinger(q, 2)));
        float body = SmoothMin(IndexFinger(q), Palm(q), 10f);
        body = SmoothMin(body, curled, 6f);
        return SmoothMin(body, Thumb(q), 4f);
    }

    private static float IndexFinger(Vector2 q) => Capsule(q, new Vector2(104f, 184f), new Vector2(104f, 282f), 25f);

    private static float Palm(Vector2 q) => RoundBox(q, new Vector2(136f, 132f), new Vector2(66f, 58f), 34f);

    /// <summary>Middle, ring and little finger folded into the palm, top to bottom.</summary>
    private static float CurledFinger(Vector2 q, int index)
    {
        float y = 174f - (36f * index);
        float inset = 4f * index;
        return Capsule(q, new Vector2(128f + inset, y), new Vector2(196f - inset, y), 19f - index);
    }

    private static float Thumb(Vector2 q) => Capsule(q, new Vector2(94f, 118f), new Vector2(56f, 164f), 21f);

    private static float Cuff(Vector2 q) => RoundBox(q, new Vector2(140f, 54f), new Vector2(60f, 26f), 12f);

    private static Sprite PaintRipple()
    {
        var pixels = new Vector4[RippleSize * RippleSize];
        var middle = new Vector2(RippleSize * 0.5f);
        for (int y = 0; y < RippleSize; y++)
        {
            for (int x = 0; x < RippleSize; x++)
            {
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), middle);
                var result = Vector4.Zero;
                Over(ref result, new Color(1f, 1f, 1f, 0.35f), Coverage(r - 50f));
                Over(ref result, Color.White, Coverage(MathF.Abs(r - 53f) - 6f));
                pixels[(y * RippleSize) + x] = result;
            }
        }

        return Sprite.FromTexture(ToTexture("Tutorial Ripple", RippleSize, RippleSize, pixels));
    }

    /// <summary>Picture point to the upright design frame: the hand is designed straight and shown tilted.</summary>
    private static Vector2 ToDesign(Vector2 picture) => Rotate(picture - centre, -TiltDegrees) + centre;

    private static Vector2 ToPicture(Vector2 design) => Rotate(design - centre, TiltDegrees) + centre;

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float radians = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(radians);
        float s = MathF.Sin(radians);
        return new Vector2((c * v.X) - (s * v.Y), (s * v.X) + (c * v.Y));
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (t * ab)) - radius;
    }

    private static float RoundBox(Vector2 p, Vector2 middle, Vector2 half, float radius)
    {
        var d = Vector2.Abs(p - middle) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    /// <summary>Union of two shapes with a rounded fillet of width <paramref name="k"/> where they meet.</summary>
    private static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + (0.5f * (b - a) / k), 0f, 1f);
        return float.Lerp(b, a, h) - (k * h * (1f - h));
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>Share of a pixel covered by a shape, from its signed distance (negative inside).</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>Premultiplied "over" of a colour at a coverage.</summary>
    private static void Over(ref Vector4 destination, Color color, float coverage)
    {
        if (coverage <= 0f)
        {
            return;
        }

        float a = color.A * coverage;
        destination = new Vector4(color.R * a, color.G * a, color.B * a, a) + (destination * (1f - a));
    }

    private static Texture2D ToTexture(string name, int width, int height, Vector4[] pixels)
    {
        var texture = new Texture2D(width, height) { Name = name };
        var bytes = texture.GetWritablePixels();
        for (int i = 0; i < pixels.Length; i++)
        {
            // Stored straight, not premultiplied: the renderer blends with the texture's alpha.
            var c = pixels[i];
            float inv = c.W > 0f ? 1f / c.W : 0f;
            bytes[(4 * i) + 0] = ToByte(c.X * inv);
            bytes[(4 * i) + 1] = ToByte(c.Y * inv);
            bytes[(4 * i) + 2] = ToByte(c.Z * inv);
            bytes[(4 * i) + 3] = ToByte(c.W);
        }

        texture.Apply();
        return texture;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
