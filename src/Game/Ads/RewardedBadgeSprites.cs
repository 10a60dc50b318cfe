using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Ads;

/// <summary>
/// The badge's artwork, drawn once in code: a disc with a darker rim, a rounded play triangle, the
/// frames of a turning spinner and an offline mark (a network symbol struck through). Every shape
/// is white (the rim grey) so an image's colour tints it, and every edge is anti-aliased from a
/// signed distance: a pixel's coverage is how much of it lies inside the shape.
/// </summary>
public static class RewardedBadgeSprites
{
    /// <summary>Pixels along each side of one picture.</summary>
    public const int Size = 128;

    /// <summary>Pictures of one full turn of the spinner.</summary>
    public const int SpinnerFrameCount = 16;

    private const int SpinnerColumns = 4;

    private static readonly Lazy<Sprite> disc = new(() => Single("Badge Disc", DiscPixel));
    private static readonly Lazy<Sprite> play = new(() => Single("Badge Play", PlayPixel));
    private static readonly Lazy<Sprite> offline = new(() => Single("Badge Offline", OfflinePixel));
    private static readonly Lazy<Sprite[]> spinner = new(BuildSpinner);

    public static Sprite Disc => disc.Value;

    public static Sprite Play => play.Value;

    public static Sprite Offline => offline.Value;

    /// <summary>Spinner frame <paramref name="index"/> (wrapped), each turned a further 1/16 of a turn clockwise.</summary>
    public static Sprite SpinnerFrame(int index)
    {
        var frames = spinner.Value;
        int i = index % frames.Length;
        return frames[i < 0 ? i + frames.Length : i];
    }

    // ---- shapes: signed distances in pixels (negative inside), centred coordinates, y up ----

    private static (float Grey, float Alpha) DiscPixel(Vector2 p)
    {
        const float radius = 60f;
        const float rim = 6f;
        float d = p.Length() - radius;
        // Inside the rim the disc is full white; the rim band shades to grey, so the tint reads darker at the edge.
        float inner = Coverage(p.Length() - (radius - rim));
        return (0.72f + 0.28f * inner, Coverage(d));
    }

    private static (float Grey, float Alpha) PlayPixel(Vector2 p)
    {
        // A triangle pointing right, nudged right of centre so it looks centred, corners rounded.
        const float rounding = 6f;
        var a = new Vector2(-22f, 32f);
        var b = new Vector2(-22f, -32f);
        var c = new Vector2(34f, 0f);
        float d = TriangleDistance(p - new Vector2(4f, 0f), a, b, c) - rounding;
        return (1f, Coverage(d));
    }

    private static (float Grey, float Alpha) OfflinePixel(Vector2 p)
    {
        // A network symbol: three arcs over a dot, rising from a point low in the picture.
        var origin = new Vector2(0f, -34f);
        var q = p - origin;
        float dot = q.Length() - 8f;
        float arcs = float.MaxValue;
        for (int i = 1; i <= 3; i++)
        {
            arcs = MathF.Min(arcs, ArcDistance(q, 22f * i, 5f, MathF.PI / 2f, MathF.PI / 4f));
        }

        float symbol = MathF.Min(dot, arcs);

        // Struck through from the top left to the bottom right, with a clear gap each side of the stroke.
        float slash = SegmentDistance(p, new Vector2(-42f, 44f), new Vector2(42f, -44f)) - 5f;
        symbol = MathF.Max(symbol, -(slash - 5f));
        return (1f, Coverage(MathF.Min(symbol, slash)));
    }

    /// <summary>
    /// A three-quarter ring with round ends whose tail fades out, turned clockwise by <paramref name="turn"/>
    /// of a full turn. The bright head leads in the clockwise direction.
    /// </summary>
    private static (float Grey, float Alpha) SpinnerPixel(Vector2 p, float turn)
    {
        const float radius = 44f;
        const float halfWidth = 7f;
        const float span = MathF.PI * 1.5f;
        float head = MathF.PI / 2f - turn * MathF.Tau;

        // The ring turns clockwise, so its tail trails anticlockwise of the head: 0 at the head, growing along the tail.
        float behind = Wrap(MathF.Atan2(p.Y, p.X) - head);
        float d;
        float along;
        if (behind <= span)
        {
            d = MathF.Abs(p.Length() - radius) - halfWidth;
            along = behind / span;
        }
        else
        {
            var headPoint = radius * new Vector2(MathF.Cos(head), MathF.Sin(head));
            var tailPoint = radius * new Vector2(MathF.Cos(head + span), MathF.Sin(head + span));
            float toHead = Vector2.Distance(p, headPoint);
            float toTail = Vector2.Distance(p, tailPoint);
            d = MathF.Min(toHead, toTail) - halfWidth;
            along = toHead <= toTail ? 0f : 1f;
        }

        // The leading third is solid; behind it the tail thins out to a faint end.
        float k = Math.Clamp((along - 0.3f) / 0.7f, 0f, 1f);
        float fade = 1f - (0.85f * k * k * (3f - (2f * k)));
        return (1f, Coverage(d) * fade);
    }

    // ---- helpers ----

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static float Wrap(float angle)
    {
        float a = angle % MathF.Tau;
        return a < 0f ? a + MathF.Tau : a;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>Distance to a stroked arc of <paramref name="radius"/> centred on the angle <paramref name="centre"/>, <paramref name="halfSpan"/> each side, with round ends.</summary>
    private static float ArcDistance(Vector2 p, float radius, float halfWidth, float centre, float halfSpan)
    {
        float offset = MathF.Abs(Wrap(MathF.Atan2(p.Y, p.X) - centre + MathF.PI) - MathF.PI);
        if (offset <= halfSpan)
        {
            return MathF.Abs(p.Length() - radius) - halfWidth;
        }

        var end1 = radius * new Vector2(MathF.Cos(centre - halfSpan), MathF.Sin(centre - halfSpan));
        var end2 = radius * new Vector2(MathF.Cos(centre + halfSpan), MathF.Sin(centre + halfSpan));
        return MathF.Min(Vector2.Distance(p, end1), Vector2.Distance(p, end2)) - halfWidth;
    }

    private static float TriangleDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
        return Inside(p, a, b, c) ? -d : d;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
        float s1 = Cross(b - a, p - a);
        float s2 = Cross(c - b, p - b);
        float s3 = Cross(a - c, p - c);
        return (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
    }

    // ---- rasterising ----

    private static Sprite Single(string name, Func<Vector2, (float Grey, float Alpha)> shape)
    {
        var texture = new Texture2D(Size, Size) { Name = name };
        Paint(texture, 0, 0, shape);
        texture.Apply();
        return new Sprite(texture) { Name = name };
    }

    private static Sprite[] BuildSpinner()
    {
        int rows = (SpinnerFrameCount + SpinnerColumns - 1) / SpinnerColumns;
        var texture = new Texture2D(Size * SpinnerColumns, Size * rows) { Name = "Badge Spinner" };
        var frames = new Sprite[SpinnerFrameCount];
        for (int i = 0; i < SpinnerFrameCount; i++)
        {
            int x = (i % SpinnerColumns) * Size;
            int y = (i / SpinnerColumns) * Size;
            float turn = i / (float)SpinnerFrameCount;
            Paint(texture, x, y, p => SpinnerPixel(p, turn));
            frames[i] = new Sprite(texture, new Rect(x, y, Size, Size)) { Name = $"Badge Spinner {i}" };
        }

        texture.Apply();
        return frames;
    }

    /// <summary>Fills one picture at (<paramref name="left"/>, <paramref name="bottom"/>), sampling each pixel at its centre.</summary>
    private static void Paint(Texture2D texture, int left, int bottom, Func<Vector2, (float Grey, float Alpha)> shape)
    {
        var pixels = texture.GetWritablePixels();
        const float half = Size / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var (grey, alpha) = shape(new Vector2(x + 0.5f - half, y + 0.5f - half));
                int i = (((bottom + y) * texture.Width) + left + x) * 4;
                byte g = (byte)MathF.Round(Math.Clamp(grey, 0f, 1f) * 255f);
                pixels[i] = g;
                pixels[i + 1] = g;
                pixels[i + 2] = g;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
            }
        }
    }
}
