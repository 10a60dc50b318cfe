/*
 * Draws a poster on the CPU by testing signed-distance shapes against a pixel grid, back to front,
 * then copies the grid into a texture. Paint lays down a gradient, seeds a Random from the
 * creative's id and passes both to the scene method that Art selects. Scenes work in a unit square
 * and describe shapes as lambdas over the distance helpers, negative inside and positive outside.
 * PaintCanvas.Shape runs such a lambda for each pixel and blends at once, so the order of calls is
 * the layering. The loops of a scene share one Random, so adding, dropping or reordering a draw
 * moves whatever is drawn from it later.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Platform.Ads;

/// <summary>
/// Paints a creative that has no image of its own: a square poster of its made-up game (a sky in
/// its two colours and a little scene in the style of <see cref="TestAdCreative.Art"/>), with soft
/// anti-aliased edges. The same creative always gives the same picture.
/// </summary>
public static class TestAdPainter
{
    public const int PosterSize = 384;

    /// <summary>
    /// The work grows with the square of the size: at 384 each shape calls its lambda 147,456
    /// times, and the rocket scene's 67 shapes come to nearly 10 million calls.
    /// </summary>
    public static Texture2D Paint(TestAdCreative creative, int size = PosterSize)
    {
        ArgumentNullException.ThrowIfNull(creative);
        var canvas = new PaintCanvas(size);
        // The gradient overwrites the whole grid and makes it opaque, so it has to come before any
        // shape.
        canvas.Gradient(creative.Bottom, creative.Top);
        var random = new Random(StableSeed(creative.Id));
        switch (creative.Art)
        {
            case TestAdArt.Blocks:
                PaintBlocks(canvas, creative, random);
                break;
            case TestAdArt.Garden:
                PaintGarden(canvas, creative, random);
                break;
            case TestAdArt.Rockets:
                PaintRockets(canvas, creative, random);
                break;
            // Bubbles lands here, and so does any value without a case of its own, so a new style
            // shows bubbles until it gets a case.
            default:
                PaintBubbles(canvas, creative, random);
                break;
        }

        var texture = new Texture2D(size, size) { Name = "Test ad " + creative.Id };
        canvas.CopyTo(texture);
        return texture;
    }

    private static void PaintBubbles(PaintCanvas c, TestAdCreative creative, Random random)
    {
        // Sea at the bottom, floating bubbles, one big glossy bubble in the middle.
        c.Shape(p => p.Y - (0.22f + 0.03f * MathF.Sin(p.X * 14f)), Color.Lerp(creative.Top, Color.Black, 0.25f));
        // Each bubble takes three draws in a fixed order: x, y, then radius. They are painted
        // before the hero bubble, which therefore covers those behind it.
        for (int i = 0; i < 22; i++)
        {
            var centre = new Vector2(Next(random, 0.05f, 0.95f), Next(random, 0.25f, 0.95f));
            float radius = Next(random, 0.02f, 0.07f);
            Bubble(c, centre, radius, Color.White.WithAlpha(0.35f));
        }

        // The hero bubble: a clear body with a bright rim, a little fish inside and a big shine.
        var hero = new Vector2(0.5f, 0.56f);
        c.Shape(p => Vector2.Distance(p, hero) - 0.24f, Color.Lerp(creative.Bottom, Color.White, 0.45f).WithAlpha(0.55f));
        // Taking the absolute value of the distance from a circle turns the disc into a ring: here
        // it covers radii from 0.227 to 0.243, straddling the body's edge at 0.24.
        c.Shape(p => MathF.Abs(Vector2.Distance(p, hero) - 0.235f) - 0.008f, Color.White.WithAlpha(0.8f));
        var fish = hero + new Vector2(0.01f, -0.03f);
        c.Shape(p => Ellipse(p, fish, new Vector2(0.09f, 0.06f)), new Color(1f, 0.62f, 0.3f));
        var tailTip = fish + new Vector2(-0.07f, 0f);
        // A triangle made by intersecting half-planes with Max: q.X must lie between -0.07 and 0,
        // and |q.Y| below -0.9 times q.X. It is a point at tailTip and opens leftwards to a half
        // height of 0.063. The tip is at x 0.44 and the body starts at 0.42, so the two overlap
        // without a gap.
        c.Shape(p =>
        {
            var q = p - tailTip;
            return MathF.Max(MathF.Max(-(q.X + 0.07f), q.X), MathF.Abs(q.Y) + (q.X * 0.9f));
        }, new Color(1f, 0.52f, 0.25f));
        c.Shape(p => Vector2.Distance(p, fish + new Vector2(0.045f, 0.015f)) - 0.014f, Color.White);
        c.Shape(p => Vector2.Distance(p, fish + new Vector2(0.048f, 0.015f)) - 0.007f, new Color(0.15f, 0.12f, 0.2f));
        c.Shape(p => Ellipse(p, hero + new Vector2(-0.1f, 0.11f), new Vector2(0.06f, 0.035f)), Color.White.WithAlpha(0.85f));
    }

    private static void PaintBlocks(PaintCanvas c, TestAdCreative creative, Random random)
    {
        c.Shape(p => p.Y - 0.16f, Color.Lerp(creative.Top, Color.Black, 0.3f));
        Color[] layers = [new(0.98f, 0.73f, 0.8f), new(0.99f, 0.95f, 0.85f), new(0.6f, 0.38f, 0.3f), new(0.99f, 0.86f, 0.45f)];
        float y = 0.16f;
        float width = 0.62f;
        // Five layers of 0.11 stack from 0.16 to 0.71, each 0.84 times as wide as the one below
        // (0.62, 0.52, 0.44 and so on). There are four colours, so the fifth layer takes the first
        // one again.
        for (int i = 0; i < 5; i++)
        {
            float height = 0.11f;
            var colour = layers[i % layers.Length];
            float lift = y;
            float half = width / 2f;
            c.Shape(p => RoundedBox(p, new Vector2(0.5f, lift + height / 2f), new Vector2(half, height / 2f), 0.025f), Color.Lerp(colour, Color.Black, 0.12f));
            // The lighter face is smaller than the dark box and shifted up by 0.008, which leaves
            // a dark band of 0.02 at the bottom but only 0.004 at the top.
            c.Shape(p => RoundedBox(p, new Vector2(0.5f, lift + height / 2f + 0.008f), new Vector2(half - 0.01f, height / 2f - 0.012f), 0.02f), colour);
            y += height;
            width *= 0.84f;
        }

        // A cherry on top and sprinkles around.
        c.Shape(p => Vector2.Distance(p, new Vector2(0.5f, y + 0.045f)) - 0.045f, new Color(0.85f, 0.12f, 0.2f));
        for (int i = 0; i < 30; i++)
        {
            // The second end is at most 0.02 away on each axis, giving short strokes in random
            // directions. Four draws are used per sprinkle.
            var a = new Vector2(Next(random, 0.05f, 0.95f), Next(random, 0.2f, 0.98f));
            var b = a + new Vector2(Next(random, -0.02f, 0.02f), Next(random, -0.02f, 0.02f));
            c.Shape(p => Capsule(p, a, b, 0.006f), Color.White.WithAlpha(0.7f));
        }
    }

    private static void PaintGarden(PaintCanvas c, TestAdCreative creative, Random random)
    {
        // Painted from far to near: sun, pale back hill, front hill, then the plants.
        c.Shape(p => Vector2.Distance(p, new Vector2(0.8f, 0.82f)) - 0.09f, new Color(1f, 0.93f, 0.55f));
        c.Shape(p => p.Y - (0.32f + 0.06f * MathF.Sin(p.X * 5f + 1f)), Color.Lerp(creative.Top, Color.White, 0.2f));
        c.Shape(p => p.Y - (0.2f + 0.05f * MathF.Sin(p.X * 7f)), creative.Top);
        for (int i = 0; i < 3; i++)
        {
            float x = 0.25f + (0.25f * i);
            float top = 0.34f + (0.04f * (i % 2));
            // The stem starts at the pot's rim, and its round end reaches 0.012 below it. The pot
            // is painted last in this loop and hides that end.
            c.Shape(p => Capsule(p, new Vector2(x, top), new Vector2(x, top + 0.16f), 0.012f), new Color(0.25f, 0.5f, 0.25f));
            for (int leaf = 0; leaf < 4; leaf++)
            {
                float side = leaf % 2 == 0 ? -1f : 1f;
                var centre = new Vector2(x + (side * 0.045f), top + 0.05f + (leaf * 0.03f));
                c.Shape(p => Ellipse(p, centre, new Vector2(0.045f, 0.02f)), Color.Lerp(new Color(0.35f, 0.72f, 0.35f), Color.White, 0.1f * leaf));
            }

            var blossom = new Vector2(x, top + 0.18f);
            var petal = i switch { 0 => new Color(0.98f, 0.55f, 0.65f), 1 => new Color(0.99f, 0.8f, 0.3f), _ => new Color(0.7f, 0.5f, 0.95f) };
            c.Shape(p => Vector2.Distance(p, blossom) - 0.045f, petal);
            c.Shape(p => Vector2.Distance(p, blossom) - 0.018f, new Color(1f, 0.95f, 0.7f));
            // With the centre 0.06 below top and a half height of 0.06, the pot's rim lies exactly
            // at top.
            c.Shape(p => Trapezoid(p, new Vector2(x, top - 0.06f), 0.07f, 0.05f, 0.06f), new Color(0.78f, 0.42f, 0.28f));
        }

        for (int i = 0; i < 12; i++)
        {
            var centre = new Vector2(Next(random, 0.05f, 0.95f), Next(random, 0.55f, 0.95f));
            c.Shape(p => Vector2.Distance(p, centre) - 0.008f, Color.White.WithAlpha(0.6f));
        }
    }

    private static void PaintRockets(PaintCanvas c, TestAdCreative creative, Random random)
    {
        for (int i = 0; i < 60; i++)
        {
            var centre = new Vector2(Next(random, 0f, 1f), Next(random, 0f, 1f));
            float radius = Next(random, 0.002f, 0.007f);
            // The alpha is an argument, so it is drawn once per star before Shape starts; inside
            // the lambda it would be drawn anew for each pixel.
            c.Shape(p => Vector2.Distance(p, centre) - radius, Color.White.WithAlpha(Next(random, 0.4f, 0.9f)));
        }

        var planet = new Vector2(0.3f, 0.3f);
        c.Shape(p => Vector2.Distance(p, planet) - 0.17f, Color.Lerp(creative.Bottom, new Color(1f, 0.7f, 0.4f), 0.5f));
        // Ellipse scales by the smaller radius, so the band is not equally wide all round: it
        // spans 0.05 to 0.07 above and below the planet, but 0.225 to 0.315 at the two sides.
        c.Shape(p => MathF.Abs(Ellipse(p, planet, new Vector2(0.27f, 0.06f))) - 0.01f, new Color(1f, 0.9f, 0.7f, 0.8f));

        // The rocket flies up to the right, with its flame behind it.
        var tail = new Vector2(0.55f, 0.45f);
        var nose = new Vector2(0.75f, 0.8f);
        var dir = Vector2.Normalize(nose - tail);
        var back = tail - (dir * 0.1f);
        // The flame goes down before the hull, whose rounded end then covers the flame's front.
        c.Shape(p => Capsule(p, back, tail, 0.05f), new Color(1f, 0.6f, 0.2f, 0.85f));
        c.Shape(p => Capsule(p, back + (dir * 0.04f), tail, 0.028f), new Color(1f, 0.92f, 0.5f));
        c.Shape(p => Capsule(p, tail, nose, 0.07f), new Color(0.95f, 0.95f, 0.98f));
        c.Shape(p => Vector2.Distance(p, Vector2.Lerp(tail, nose, 0.55f)) - 0.035f, new Color(0.35f, 0.7f, 0.95f));
        c.Shape(p => Vector2.Distance(p, Vector2.Lerp(tail, nose, 0.55f)) - 0.022f, new Color(0.7f, 0.9f, 1f));
    }

    private static void Bubble(PaintCanvas c, Vector2 centre, float radius, Color colour)
    {
        c.Shape(p => Vector2.Distance(p, centre) - radius, colour);
        // Offset and radii are multiples of the bubble's radius, so the highlight keeps its place
        // at the upper left at any size.
        var shine = centre + new Vector2(-radius * 0.35f, radius * 0.35f);
        c.Shape(p => Ellipse(p, shine, new Vector2(radius * 0.3f, radius * 0.2f)), Color.White.WithAlpha(0.7f));
    }

    /// <summary>
    /// The half extents include the rounded corners, so radius must not exceed either of them. The
    /// Max term measures outside the box and the Min term inside. At the centre of a box of half
    /// (0.31, 0.055) with radius 0.025, q is (-0.285, -0.03) and the result is -0.03 - 0.025 =
    /// -0.055, the distance to the nearest edge.
    /// </summary>
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// An approximation, exact only along the shorter axis. With radii 0.09 and 0.06 the value
    /// changes at two thirds of the true rate along the longer axis, so the soft edge there is
    /// about 1.5 pixels wide. Both radii must be above 0, as they divide.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var d = (p - centre) / radii;
        return (d.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        // h is the place on the segment closest to p, held between its ends. The small floor
        // avoids 0 / 0 when a and b coincide; h is then 0 and the shape is a circle around a.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - (ba * h)).Length() - radius;
    }

    /// <summary>A flower pot: wider at the top than at the bottom.</summary>
    private static float Trapezoid(Vector2 p, Vector2 centre, float topHalf, float bottomHalf, float halfHeight)
    {
        // t runs from 0 at the bottom edge to 1 at the top one. With half widths of 0.07 and 0.05
        // the middle gives t = 0.5 and a half width of 0.06.
        float t = Math.Clamp((p.Y - centre.Y + halfHeight) / (2f * halfHeight), 0f, 1f);
        float half = bottomHalf + ((topHalf - bottomHalf) * t);
        return MathF.Max(MathF.Abs(p.X - centre.X) - half, MathF.Abs(p.Y - centre.Y) - halfHeight);
    }

    private static float Next(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

    /// <summary>
    /// String.GetHashCode differs from one process to the next, so it can't seed a picture that has
    /// to repeat. This hash depends on the characters alone: "a" gives 17 * 31 + 97 = 624. Overflow
    /// wraps round, and Random accepts the negative results.
    /// </summary>
    private static int StableSeed(string text)
    {
        unchecked
        {
            int hash = 17;
            foreach (char ch in text)
            {
                hash = (hash * 31) + ch;
            }

            return hash;
        }
    }

    /// <summary>Colours per pixel, painted shape over shape in a unit square (y up).</summary>
    private sealed class PaintCanvas(int size)
    {
        /// <summary>
        /// Row by row with the bottom row first, the pixel at (x, y) being at y * size + x.
        /// </summary>
        private readonly Vector4[] pixels = new Vector4[size * size];

        public void Gradient(Color bottom, Color top)
        {
            for (int y = 0; y < size; y++)
            {
                // Dividing by size - 1 gives the last row exactly the top colour.
                var colour = Color.Lerp(bottom, top, y / (float)(size - 1)).ToVector4() with { W = 1f };
                Array.Fill(pixels, colour, y * size, size);
            }
        }

        /// <summary>Blends <paramref name="colour"/> where the signed distance is below 0, with a one-pixel soft edge.</summary>
        public void Shape(Func<Vector2, float> distance, Color colour)
        {
            float pixel = 1f / size;
            var c = colour.ToVector4();
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // Samples the middle of the pixel, in the same unit square for every size, so
                    // a scene keeps its layout when the size changes.
                    var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                    // Dividing by the pixel's width turns the distance into pixels. Half a pixel
                    // inside gives full coverage, the edge itself 0.5 and half a pixel outside 0;
                    // the colour's alpha then scales that.
                    float coverage = Math.Clamp(0.5f - (distance(p) / pixel), 0f, 1f) * c.W;
                    if (coverage <= 0f)
                    {
                        continue;
                    }

                    ref var dst = ref pixels[(y * size) + x];
                    // The pixel below is already opaque, so a plain mix of the colours is enough
                    // and alpha stays 1.
                    dst = new Vector4(Vector3.Lerp(new Vector3(dst.X, dst.Y, dst.Z), new Vector3(c.X, c.Y, c.Z), coverage), 1f);
                }
            }
        }

        /// <summary>
        /// Writes four bytes per pixel in the canvas's own row order, so the texture must have the
        /// same width and height as the canvas. Apply comes after the last byte is written.
        /// </summary>
        public void CopyTo(Texture2D texture)
        {
            var bytes = texture.GetWritablePixels();
            for (int i = 0; i < pixels.Length; i++)
            {
                var (r, g, b, a) = Color.FromVector4(pixels[i]).ToBytes();
                bytes[i * 4] = r;
                bytes[(i * 4) + 1] = g;
                bytes[(i * 4) + 2] = b;
                bytes[(i * 4) + 3] = a;
            }

            texture.Apply();
        }
    }
}
