using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Desktop.Ui;

/// <summary>
/// The outline of a radial fill: points on the edge of a rectangle (or of its inscribed ellipse)
/// from the fill's start angle round to <c>amount</c> of a full turn. With the rectangle's centre
/// they make a fan of slices; along a rectangle only the start, the corners passed and the end are
/// needed, since the edge between them is straight. Engine screen space: y up, angles anticlockwise.
/// </summary>
internal static class RadialShape
{
    public const int EllipseSegments = 64;

    public const int MaxPoints = EllipseSegments + 2;

    /// <summary>Writes the edge points in fill order and returns how many; 0 for an empty fill.</summary>
    public static int Build(Rect rect, float amount, Image.Origin360 origin, bool clockwise, bool ellipse, Span<Vector2> points)
    {
        if (!(amount > 0f) || rect.Width <= 0f || rect.Height <= 0f)
        {
            return 0;
        }

        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        float start = origin switch
        {
            Image.Origin360.Right => 0f,
            Image.Origin360.Top => 90f,
            Image.Origin360.Left => 180f,
            _ => 270f,
        };
        float direction = clockwise ? -1f : 1f;
        float sweep = Math.Min(amount, 1f) * 360f;

        // Offsets from the start angle, in the fill direction, where the outline bends.
        Span<float> offsets = stackalloc float[MaxPoints];
        int count = 0;
        offsets[count++] = 0f;
        if (ellipse)
        {
            int steps = Math.Max(2, (int)MathF.Ceiling(EllipseSegments * sweep / 360f));
            for (int i = 1; i < steps; i++)
            {
                offsets[count++] = sweep * i / steps;
            }
        }
        else
        {
            Span<float> corners = [Degrees(MathF.Atan2(hh, hw)), Degrees(MathF.Atan2(hh, -hw)), Degrees(MathF.Atan2(-hh, -hw)), Degrees(MathF.Atan2(-hh, hw))];
            int first = count;
            foreach (float corner in corners)
            {
                float offset = (((corner - start) * direction % 360f) + 360f) % 360f;
                if (offset > 0f && offset < sweep)
                {
                    offsets[count++] = offset;
                }
            }

            offsets[first..count].Sort();
        }

        offsets[count++] = sweep;
        var centre = rect.Center;
        for (int i = 0; i < count; i++)
        {
            points[i] = EdgePoint(centre, hw, hh, start + direction * offsets[i], ellipse);
        }

        return count;
    }

    private static Vector2 EdgePoint(Vector2 centre, float hw, float hh, float degrees, bool ellipse)
    {
        float radians = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(radians), dy = MathF.Sin(radians);
        if (ellipse)
        {
            return centre + new Vector2(dx * hw, dy * hh);
        }

        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        return centre + new Vector2(dx, dy) * MathF.Min(tx, ty);
    }

    private static float Degrees(float radians) => radians * (180f / MathF.PI);
}
