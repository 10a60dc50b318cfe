using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Scenes;

/// <summary>
/// Paints anti-aliased shapes into a square texture from signed distance functions (negative
/// inside, in pixels): each layer covers a pixel by how far its edge is from the pixel's centre and
/// is laid over what is already there. Used once at start-up for the screens' icons.
/// </summary>
internal sealed class SdfPainter
{
    private readonly int size;
    private readonly float[] premultiplied;

    public SdfPainter(int size)
    {
        this.size = size;
        premultiplied = new float[size * size * 4];
    }

    /// <summary>Texture size in pixels; shapes are given in pixels with (0, 0) at the bottom-left corner.</summary>
    public int Size => size;

    public Vector2 Centre => new(size * 0.5f, size * 0.5f);

    public void Fill(Func<Vector2, float> distance, Color color) => Fill(distance, _ => color);

    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> color)
    {
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var c = color(p);
                float a = c.A * coverage;
                int i = ((y * size) + x) * 4;
                float keep = 1f - a;
                premultiplied[i] = (c.R * a) + (premultiplied[i] * keep);
                premultiplied[i + 1] = (c.G * a) + (premultiplied[i + 1] * keep);
                premultiplied[i + 2] = (c.B * a) + (premultiplied[i + 2] * keep);
                premultiplied[i + 3] = a + (premultiplied[i + 3] * keep);
            }
        }
    }

    public Sprite ToSprite(string name)
    {
        var rgba = new byte[premultiplied.Length];
        for (int i = 0; i < premultiplied.Length; i += 4)
        {
            float a = premultiplied[i + 3];
            if (a <= 0f)
            {
                continue;
            }

            rgba[i] = ToByte(premultiplied[i] / a);
            rgba[i + 1] = ToByte(premultiplied[i + 1] / a);
            rgba[i + 2] = ToByte(premultiplied[i + 2] / a);
            rgba[i + 3] = ToByte(a);
        }

        var texture = new Texture2D(size, size) { Name = name };
        texture.SetPixels(size, size, rgba);
        return Sprite.FromTexture(texture);
    }

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var q = (p - centre) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    public static float Ring(Vector2 p, Vector2 centre, float radius, float thickness)
        => MathF.Abs(Vector2.Distance(p, centre) - radius) - (thickness * 0.5f);

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round caps.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length() - radius;
    }

    /// <summary>
    /// A round-capped arc of a circle, symmetric about the upward axis through the centre, spanning
    /// <paramref name="halfAngle"/> radians each side; <paramref name="opensUp"/> mirrors it into a cup.
    /// </summary>
    public static float Arc(Vector2 p, Vector2 centre, float radius, float halfAngle, float thickness, bool opensUp)
    {
        var q = p - centre;
        if (opensUp)
        {
            q.Y = -q.Y;
        }

        q.X = MathF.Abs(q.X);
        var sc = new Vector2(MathF.Sin(halfAngle), MathF.Cos(halfAngle));
        float d = (sc.Y * q.X > sc.X * q.Y) ? (q - (sc * radius)).Length() : MathF.Abs(q.Length() - radius);
        return d - (thickness * 0.5f);
    }

    /// <summary>A five-pointed star pointing up; <paramref name="innerRatio"/> sets how deep the notches are.</summary>
    public static float Star(Vector2 p, Vector2 centre, float radius, float innerRatio)
    {
        var k1 = new Vector2(0.809016994375f, -0.587785252292f);
        var k2 = new Vector2(-k1.X, k1.Y);
        var q = p - centre;
        q.X = MathF.Abs(q.X);
        q -= 2f * MathF.Max(Vector2.Dot(k1, q), 0f) * k1;
        q -= 2f * MathF.Max(Vector2.Dot(k2, q), 0f) * k2;
        q.X = MathF.Abs(q.X);
        q.Y -= radius;
        var ba = (innerRatio * new Vector2(-k1.Y, k1.X)) - new Vector2(0f, 1f);
        float h = Math.Clamp(Vector2.Dot(q, ba) / Vector2.Dot(ba, ba), 0f, radius);
        return (q - (ba * h)).Length() * MathF.Sign((q.Y * ba.X) - (q.X * ba.Y));
    }

    /// <summary>Below the horizontal line through <paramref name="y"/>.</summary>
    public static float Below(Vector2 p, float y) => p.Y - y;

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    public static Color VerticalGradient(Vector2 p, float bottomY, float topY, Color bottom, Color top)
        => Color.Lerp(bottom, top, Math.Clamp((p.Y - bottomY) / (topY - bottomY), 0f, 1f));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
