using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Places a camera of a given rotation and lens so that a set of world points fills a chosen part
/// of the picture. The camera keeps its rotation and only moves, so a view authored for one window
/// shape can be re-framed for another without changing the angle it is seen from.
/// <para>
/// In camera space a point (x, y, z) shows at x / (z · tan(fov/2) · aspect) across and
/// y / (z · tan(fov/2)) up, so keeping it inside an area is a pair of linear conditions on the
/// camera's position per axis. The camera stands as close as those conditions allow for every
/// point at once: the points then touch the area's edges on the tighter axis and sit where
/// <c>align</c> says on the looser one.
/// </para>
/// </summary>
public static class CameraFraming
{
    /// <summary>The camera never stands nearer than this to a point it frames, along its view.</summary>
    public const float MinimumDepth = 0.05f;

    /// <summary>
    /// The position for a camera turned by <paramref name="rotation"/> with a vertical field of view of
    /// <paramref name="verticalFieldOfView"/> degrees on a picture of <paramref name="aspect"/> (width over
    /// height) that puts every point of <paramref name="points"/> inside <paramref name="area"/>, given in
    /// fractions of the picture from its bottom-left corner. <paramref name="align"/> places the points on
    /// the axis with room to spare (0 = at the left or bottom edge, 1 = at the right or top, 0.5 = centred).
    /// </summary>
    public static Vector3 Fit(Quaternion rotation, float verticalFieldOfView, float aspect, ReadOnlySpan<Vector3> points, Rect area, Vector2 align)
    {
        if (points.Length == 0)
        {
            throw new ArgumentException("At least one point is needed to frame.", nameof(points));
        }

        if (!(area.Width > 0f && area.Height > 0f && aspect > 0f && verticalFieldOfView > 0f && verticalFieldOfView < 180f))
        {
            throw new ArgumentException($"Cannot frame into area {area} with a {verticalFieldOfView}° lens at aspect {aspect}.");
        }

        float tanY = MathF.Tan(verticalFieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * aspect;
        // The area in normalised device coordinates (-1..1 each way).
        float left = (area.X * 2f) - 1f;
        float right = ((area.X + area.Width) * 2f) - 1f;
        float bottom = (area.Y * 2f) - 1f;
        float top = ((area.Y + area.Height) * 2f) - 1f;

        var inverse = Quaternion.Conjugate(rotation);
        Span<Vector3> local = points.Length <= 64 ? stackalloc Vector3[points.Length] : new Vector3[points.Length];
        float nearest = float.MaxValue;
        for (int i = 0; i < points.Length; i++)
        {
            local[i] = Vector3.Transform(points[i], inverse);
            nearest = MathF.Min(nearest, local[i].Z);
        }

        // The camera's depth coordinate c: every point must lie ahead of it, and on each axis some
        // sideways position must keep all of them inside the area at once.
        float depth = nearest - MinimumDepth;
        depth = MathF.Min(depth, FurthestForward(local, tanX, left, right, useY: false));
        depth = MathF.Min(depth, FurthestForward(local, tanY, bottom, top, useY: true));

        float x = Across(local, depth, tanX, left, right, align.X, useY: false);
        float y = Across(local, depth, tanY, bottom, top, align.Y, useY: true);
        return Vector3.Transform(new Vector3(x, y, depth), rotation);
    }

    /// <summary>
    /// The largest camera depth at which a sideways position still fits every point between
    /// <paramref name="low"/> and <paramref name="high"/> on one axis: for each pair (i, j), point i
    /// must not be pushed past the high edge while point j is kept inside the low edge.
    /// </summary>
    private static float FurthestForward(ReadOnlySpan<Vector3> local, float tan, float low, float high, bool useY)
    {
        float best = float.MaxValue;
        float span = (high - low) * tan;
        for (int i = 0; i < local.Length; i++)
        {
            float ai = useY ? local[i].Y : local[i].X;
            for (int j = 0; j < local.Length; j++)
            {
                float aj = useY ? local[j].Y : local[j].X;
                float limit = (aj - ai + (tan * ((high * local[i].Z) - (low * local[j].Z)))) / span;
                best = MathF.Min(best, limit);
            }
        }

        return best;
    }

    /// <summary>The sideways camera coordinate at depth <paramref name="depth"/>, between the tightest bounds by <paramref name="align"/>.</summary>
    private static float Across(ReadOnlySpan<Vector3> local, float depth, float tan, float low, float high, float align, bool useY)
    {
        // From the camera at c, a point at a shows at (a - c) / ((z - depth) · tan): c at least
        // a - high · tan · (z - depth) keeps it below the high edge, c at most a - low · tan · (z - depth) above the low one.
        float min = float.MinValue;
        float max = float.MaxValue;
        for (int i = 0; i < local.Length; i++)
        {
            float a = useY ? local[i].Y : local[i].X;
            float distance = local[i].Z - depth;
            min = MathF.Max(min, a - (high * tan * distance));
            max = MathF.Min(max, a - (low * tan * distance));
        }

        // Low alignment puts the points at the low edge: the camera at its highest allowed position.
        float t = Math.Clamp(align, 0f, 1f);
        return max + ((min - max) * t);
    }
}
