/*
 * Holds a picture as one float colour per pixel and paints shapes into it in call order, later
 * ones on top. The shape methods end in Fill, handing it a distance function, a colour function
 * and a box in shape units; Fill alone applies Scale, Offset and Clip, as they are set at the time
 * of the call. Gradient writes the pixels directly and ToBytes reads them out, so a picture starts
 * with the first and ends with the second.
 */
using System.Numerics;

namespace BeadBench.PromoArt;

/// <summary>
/// A small vector painter: shapes given by signed distance, filled with a colour or a shading
/// function, anti-aliased over one pixel and blended over what is there. Image space: x right, y down.
/// </summary>
internal sealed class Canvas(int width, int height)
{
    /// <summary>
    /// Row by row from the top, at index y * Width + x. Pixels start at zero, so unpainted ones
    /// come out black.
    /// </summary>
    private readonly Vector4[] pixels = new Vector4[width * height];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>A transform applied to every shape: points are scaled by <see cref="Scale"/> and moved by <see cref="Offset"/>.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>
    /// In pixels and added after scaling: with Scale 0.84 and Offset 34, shape coordinate 100 falls
    /// on pixel 118.
    /// </summary>
    public Vector2 Offset { get; set; }

    /// <summary>Only pixels inside this rounded rectangle are painted, when set (x, y, w, h, radius).</summary>
    public (float X, float Y, float W, float H, float R)? Clip { get; set; }

    /// <summary>
    /// Reads six hex digits with or without the '#': "#35b3a8" gives 53, 179 and 168, each divided
    /// by 255. Alpha comes only from the parameter, and text that is not hex throws.
    /// </summary>
    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        int rgb = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Vector4(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, alpha);
    }

    /// <summary>
    /// Replaces what is there instead of blending and ignores Scale, Offset and Clip, so it has to
    /// come before the shapes. Dividing by Height - 1 gives the last row exactly the bottom colour.
    /// </summary>
    public void Gradient(Vector4 top, Vector4 bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Vector4.Lerp(top, bottom, y / (float)(Height - 1));
            for (int x = 0; x < Width; x++)
            {
                pixels[(y * Width) + x] = c;
            }
        }
    }

    /// <summary>Paints where <paramref name="distance"/> is below zero; <paramref name="soft"/> widens the edge into a blur.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Vector4> colour, Vector4 bounds, float soft = 0f)
    {
        // Half the width of the edge ramp in pixels. The minimum of 0.5 gives hard shapes their
        // one-pixel smoothing; a soft of 10 at Scale 1 fades from 10 pixels inside the outline to
        // 10 outside.
        float edge = Math.Max(0.5f, soft * Scale);
        // bounds holds two corners, (X, Y) the smallest and (Z, W) the largest, not a size. It
        // only limits the pixels visited: too small a box crops the shape, too large a one costs
        // time.
        int x0 = Math.Max(0, (int)((bounds.X * Scale) + Offset.X - edge - 1));
        int y0 = Math.Max(0, (int)((bounds.Y * Scale) + Offset.Y - edge - 1));
        int x1 = Math.Min(Width - 1, (int)((bounds.Z * Scale) + Offset.X + edge + 1));
        int y1 = Math.Min(Height - 1, (int)((bounds.W * Scale) + Offset.Y + edge + 1));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var screen = new Vector2(x + 0.5f, y + 0.5f);
                // Tested in screen pixels, so Scale and Offset do not move the clip. A pixel is
                // either in or out, without smoothing.
                if (Clip is { } clip && RoundRectDistance(screen, clip.X + (clip.W / 2f), clip.Y + (clip.H / 2f), clip.W, clip.H, clip.R) > 0f)
                {
                    continue;
                }

                var p = (screen - Offset) / Scale;
                // The distance function answers in shape units; scaling it back to pixels keeps
                // the edge equally sharp at any Scale.
                float d = distance(p) * Scale;
                float coverage = Math.Clamp(0.5f - (d / (2f * edge)), 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var c = colour(p);
                float a = c.W * coverage;
                ref var dst = ref pixels[(y * Width) + x];
                // Stores colour already weighted by coverage, without dividing by the resulting
                // alpha. Over an opaque background this is ordinary blending; over an unpainted
                // pixel it equals painting on black.
                dst = new Vector4((c.X * a) + (dst.X * (1f - a)), (c.Y * a) + (dst.Y * (1f - a)), (c.Z * a) + (dst.Z * (1f - a)), a + (dst.W * (1f - a)));
            }
        }
    }

    public void Circle(float cx, float cy, float r, Vector4 colour, float soft = 0f) =>
        Circle(cx, cy, r, _ => colour, soft);

    public void Circle(float cx, float cy, float r, Func<Vector2, Vector4> colour, float soft = 0f) =>
        Fill(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, colour, new Vector4(cx - r - soft, cy - r - soft, cx + r + soft, cy + r + soft), soft);

    public void Ellipse(float cx, float cy, float rx, float ry, Vector4 colour, float soft = 0f) =>
        Fill(p =>
        {
            var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
            // Exact on the outline but only approximate away from it. With radii 320 and 150, a
            // point 10 past the long end measures 330 / 320 - 1 times 150, about 4.7, so the edge
            // fades more slowly there.
            return (q.Length() - 1f) * Math.Min(rx, ry);
        }, _ => colour, new Vector4(cx - rx - soft, cy - ry - soft, cx + rx + soft, cy + ry + soft), soft);

    /// <summary>
    /// r runs to the middle of the stroke, which spreads half its thickness to either side. Angles
    /// start at the right and grow clockwise because y points down, so 20 to 160 is an arc at the
    /// bottom.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Vector4 colour, float fromDegrees = 0f, float toDegrees = 360f) =>
        Fill(p =>
        {
            var v = p - new Vector2(cx, cy);
            float d = MathF.Abs(v.Length() - r) - (thickness / 2f);
            if (toDegrees - fromDegrees < 360f)
            {
                float angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
                // Measures the angle from the start of the arc, in 0 to 360, so that arcs crossing
                // the 180 degree seam work. For 200 to 340, a point straight up has angle -90,
                // becomes 70 and lies within the 140 degree span.
                angle = ((angle - fromDegrees) % 360f + 360f) % 360f;
                if (angle > toDegrees - fromDegrees)
                {
                    // A flat distance outside the shape, enough for zero coverage at the scales
                    // used here. The arc's ends are therefore cut straight, without smoothing.
                    return 10f;
                }
            }

            return d;
        }, _ => colour, new Vector4(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness));

    public void RoundRect(float cx, float cy, float w, float h, float radius, Vector4 colour, float soft = 0f) =>
        RoundRect(cx, cy, w, h, radius, _ => colour, soft);

    public void RoundRect(float cx, float cy, float w, float h, float radius, Func<Vector2, Vector4> colour, float soft = 0f) =>
        Fill(p => RoundRectDistance(p, cx, cy, w, h, radius), colour, new Vector4(cx - (w / 2f) - soft, cy - (h / 2f) - soft, cx + (w / 2f) + soft, cy + (h / 2f) + soft), soft);

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public void Capsule(Vector2 a, Vector2 b, float radius, Vector4 colour) =>
        Fill(p =>
        {
            var ab = b - a;
            // Position of the nearest point along the stroke. Clamping to 0 and 1 makes the end
            // points nearest beyond the ends, which rounds them; the small minimum lets a and b
            // coincide, giving a disc.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            return Vector2.Distance(p, a + (ab * t)) - radius;
        }, _ => colour, new Vector4(Math.Min(a.X, b.X) - radius, Math.Min(a.Y, b.Y) - radius, Math.Max(a.X, b.X) + radius, Math.Max(a.Y, b.Y) + radius));

    /// <summary>A convex polygon given clockwise or anticlockwise.</summary>
    public void Polygon(Vector2[] points, Vector4 colour)
    {
        float minX = points.Min(p => p.X), minY = points.Min(p => p.Y), maxX = points.Max(p => p.X), maxY = points.Max(p => p.Y);
        Fill(p =>
        {
            float inside = float.NegativeInfinity;
            // The first corner's turn tells the winding, so either order works. It needs at least
            // three points, the first three not in one line, and neighbours that differ, since
            // each edge is normalised.
            float sign = Cross(points[1] - points[0], points[2] - points[1]) > 0 ? 1f : -1f;
            for (int i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Length];
                var edge = Vector2.Normalize(b - a);
                float d = -sign * Cross(edge, p - a);
                // The largest signed distance decides: a point is inside only when it lies behind
                // every edge's line.
                inside = Math.Max(inside, d);
            }

            return inside;
        }, _ => colour, new Vector4(minX, minY, maxX, maxY));
    }

    /// <summary>A star with <paramref name="points"/> tips, outer and inner radius.</summary>
    public void Star(float cx, float cy, float outer, float inner, int points, Vector4 colour, float rotationDegrees = -90f)
    {
        // Outer and inner corners alternate, half a tip's spacing apart: four tips give eight
        // corners at 45 degree steps. A rotation of -90 puts the first tip at the top.
        var tips = new Vector2[points * 2];
        for (int i = 0; i < tips.Length; i++)
        {
            float angle = (rotationDegrees * MathF.PI / 180f) + (i * MathF.PI / points);
            float r = i % 2 == 0 ? outer : inner;
            tips[i] = new Vector2(cx + (r * MathF.Cos(angle)), cy + (r * MathF.Sin(angle)));
        }

        // A star is not convex: paint it as triangles from the centre.
        for (int i = 0; i < tips.Length; i++)
        {
            Polygon([new Vector2(cx, cy), tips[i], tips[(i + 1) % tips.Length]], colour);
        }
    }

    /// <summary>A round blob whose edge ripples: fur, clouds, frosting.</summary>
    public void Blob(float cx, float cy, float r, float ripple, int bumps, Vector4 colour, float phase = 0f) =>
        Fill(p =>
        {
            var v = p - new Vector2(cx, cy);
            float angle = MathF.Atan2(v.Y, v.X);
            // The outline's radius swings with the angle; bumps must be whole for the wave to meet
            // itself at the left. The factor 0.8 leaves the outline in place and only stretches
            // its smoothing.
            return (v.Length() - (r + (ripple * MathF.Sin((angle * bumps) + phase)))) * 0.8f;
        }, _ => colour, new Vector4(cx - r - ripple, cy - r - ripple, cx + r + ripple, cy + r + ripple));

    /// <summary>A shiny ball: lit from the upper left, with a soft highlight.</summary>
    public void Marble(float cx, float cy, float r, Vector4 colour)
    {
        Ellipse(cx + (r * 0.15f), cy + (r * 0.95f), r * 0.85f, r * 0.22f, new Vector4(0f, 0f, 0f, 0.18f), soft: r * 0.12f);
        var light = Vector2.Normalize(new Vector2(-0.55f, -0.7f));
        Circle(cx, cy, r, p =>
        {
            var n = (p - new Vector2(cx, cy)) / r;
            float lit = Math.Clamp(0.55f + (0.55f * Vector2.Dot(n, light)), 0f, 1f);
            var shade = Vector4.Lerp(colour * 0.55f, Vector4.Lerp(colour, Vector4.One, 0.25f), lit);
            // Both ends of the blend changed alpha along with the colour, so it is set back to 1;
            // a marble is opaque whatever alpha it is given.
            shade.W = 1f;
            return shade;
        });
        Ellipse(cx - (r * 0.35f), cy - (r * 0.42f), r * 0.28f, r * 0.18f, new Vector4(1f, 1f, 1f, 0.75f), soft: r * 0.06f);
    }

    public void Sparkle(float cx, float cy, float r, Vector4 colour)
    {
        Star(cx, cy, r, r * 0.28f, 4, colour, 0f);
        Circle(cx, cy, r * 0.22f, new Vector4(1f, 1f, 1f, colour.W));
    }

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            float a = Math.Clamp(p.W, 0f, 1f);
            bytes[(i * 4) + 0] = (byte)(Math.Clamp(a > 0 ? p.X : 0f, 0f, 1f) * 255f + 0.5f);
            bytes[(i * 4) + 1] = (byte)(Math.Clamp(a > 0 ? p.Y : 0f, 0f, 1f) * 255f + 0.5f);
            bytes[(i * 4) + 2] = (byte)(Math.Clamp(a > 0 ? p.Z : 0f, 0f, 1f) * 255f + 0.5f);
            // Output is opaque everywhere, which suits colours blended as if on black. Adding 0.5
            // in the lines above rounds to the nearest value, because the cast only cuts off.
            bytes[(i * 4) + 3] = 255;
        }

        return bytes;
    }

    public static float RoundRectDistance(Vector2 p, float cx, float cy, float w, float h, float radius)
    {
        // Folds the point into one quarter and measures against the rectangle shrunk by radius.
        // For 100 by 60 with radius 10, the middle of the right side gives q = (10, -20) and
        // distance 0; the centre gives (-40, -20) and -30. The radius should not exceed half the
        // shorter side.
        var q = new Vector2(MathF.Abs(p.X - cx) - (w / 2f) + radius, MathF.Abs(p.Y - cy) - (h / 2f) + radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// Positive when b turns clockwise from a as seen on screen, since y points down.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
