using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// Paints small icon textures in code with anti-aliased edges: each shape's coverage of a pixel is
/// worked out from its distance to the shape's edge (one pixel of soft edge), and shapes are laid
/// over one another in paint order. Coordinates are pixels with the origin at the bottom-left.
/// </summary>
internal sealed class IconPainter
{
    private readonly int size;
    private readonly Vector4[] pixels;

    public IconPainter(int size)
    {
        this.size = size;
        pixels = new Vector4[size * size];
    }

    public void FillCircle(Vector2 centre, float radius, Color color) => FillCircle(centre, radius, _ => color);

    /// <summary>A filled disc whose colour may vary over it (shading, soft highlights).</summary>
    public void FillCircle(Vector2 centre, float radius, Func<Vector2, Color> colorAt)
    {
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = Coverage(radius - Vector2.Distance(p, centre));
                if (coverage > 0f)
                {
                    Blend(x, y, colorAt(p), coverage);
                }
            }
        }
    }

    /// <summary>A filled convex polygon with its corners given counter-clockwise.</summary>
    public void FillConvexPolygon(ReadOnlySpan<Vector2> corners, Color color)
    {
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Inside a convex shape, the distance to the edge is the least distance to any side.
                float inside = float.MaxValue;
                for (int i = 0; i < corners.Length; i++)
                {
                    var a = corners[i];
                    var edge = corners[(i + 1) % corners.Length] - a;
                    var normal = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                    inside = MathF.Min(inside, Vector2.Dot(p - a, normal));
                }

                float coverage = Coverage(inside);
                if (coverage > 0f)
                {
                    Blend(x, y, color, coverage);
                }
            }
        }
    }

    /// <summary>A stroke of the given width along connected segments, with round ends and joints.</summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        float half = width * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float distance = float.MaxValue;
                for (int i = 0; i + 1 < points.Length; i++)
                {
                    distance = MathF.Min(distance, DistanceToSegment(p, points[i], points[i + 1]));
                }

                float coverage = Coverage(half - distance);
                if (coverage > 0f)
                {
                    Blend(x, y, color, coverage);
                }
            }
        }
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(size, size) { Name = name };
        var bytes = texture.GetWritablePixels();
        for (int i = 0; i < pixels.Length; i++)
        {
            // Stored straight (not premultiplied), as the renderer blends with the texture's alpha.
            var c = pixels[i];
            float a = c.W;
            float inv = a > 0f ? 1f / a : 0f;
            bytes[(4 * i) + 0] = ToByte(c.X * inv);
            bytes[(4 * i) + 1] = ToByte(c.Y * inv);
            bytes[(4 * i) + 2] = ToByte(c.Z * inv);
            bytes[(4 * i) + 3] = ToByte(a);
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Signed distance inside an edge (pixels) to the share of a pixel covered.</summary>
    private static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + (t * ab));
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Lays the colour over the pixel (premultiplied "over"), weighted by coverage.</summary>
    private void Blend(int x, int y, Color color, float coverage)
    {
        // Texture rows run bottom-up like the screen, so row 0 is the bottom of the icon.
        ref var dst = ref pixels[(y * size) + x];
        float a = color.A * coverage;
        var src = new Vector4(color.R * a, color.G * a, color.B * a, a);
        dst = src + (dst * (1f - a));
    }
}
