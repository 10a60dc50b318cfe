/*
 * Builds sphere, box, plane and torus meshes in code, with no files or shared state. The
 * generators fill parallel lists of positions, normals and texture coordinates, where one index
 * addresses the same vertex in all three, plus a list of triangle indices. They then hand the
 * lists to Finish, which settles the winding and packs them into a MeshGeometry. A new shape
 * therefore needs outward normals, but not a particular triangle order.
 */
using System.Numerics;
using BeadBench.Desktop.Rendering;

namespace BeadBench.Desktop.Demo;

/// <summary>
/// Procedural shapes for the demo scene, in engine space with clockwise front faces. Each
/// triangle is oriented against its vertex normals, so a shape is right whatever order the loops
/// below happen to produce.
/// </summary>
internal static class TestGeometry
{
    /// <summary>
    /// Needs at least one segment and two rings: zero segments divides zero by zero into NaN
    /// coordinates, and a single ring skips both triangles of every cell, leaving no faces.
    /// </summary>
    public static MeshGeometry Sphere(int segments = 32, int rings = 20, float radius = 0.5f)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            // The inclusive bound repeats the first column at the seam, so u can end at 1 there
            // while the first column keeps 0. The defaults give 21 rows of 33 vertices, 693 in
            // all.
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                positions.Add(n * radius);
                normals.Add(n);
                uv.Add(new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }

        var indices = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Rows are segments + 1 vertices long, so b sits one row below a. With 32
                // segments, r = 1 and s = 0 give a = 33 and b = 66.
                int a = r * (segments + 1) + s;
                int b = a + segments + 1;
                // In the top row a and a + 1 both lie on the pole, so this triangle would have no
                // area.
                if (r > 0)
                {
                    indices.AddRange([a, b, a + 1]);
                }

                // Likewise b and b + 1 meet at the bottom pole in the last row.
                if (r < rings - 1)
                {
                    indices.AddRange([a + 1, b, b + 1]);
                }
            }
        }

        return Finish(positions, normals, uv, indices);
    }

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static MeshGeometry Box(Vector3 size)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        var half = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The helper axis must not be parallel to n, or the cross product below would be zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = positions.Count;
            // Corners are not shared between faces, which keeps the normals flat: 24 vertices in
            // all.
            for (int i = 0; i < 4; i++)
            {
                float su = i is 1 or 2 ? 1f : -1f;
                float sv = i >= 2 ? 1f : -1f;
                // The sum is a corner of a cube spanning -1 to 1, scaled per axis. For size (2, 4,
                // 6), the first +x corner is (1, -1, -1) * (1, 2, 3) = (1, -2, -3).
                positions.Add((n + u * su + v * sv) * half);
                normals.Add(n);
                uv.Add(new Vector2((su + 1f) * 0.5f, (sv + 1f) * 0.5f));
            }

            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return Finish(positions, normals, uv, indices);
    }

    /// <summary>A flat square facing +y with texture coordinates repeating <paramref name="tiles"/> times.</summary>
    public static MeshGeometry Plane(float size, float tiles)
    {
        float h = size * 0.5f;
        var positions = new List<Vector3> { new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h) };
        var normals = new List<Vector3> { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var uv = new List<Vector2> { new(0, 0), new(tiles, 0), new(tiles, tiles), new(0, tiles) };
        // Both triangles, as listed, have a cross product pointing to -y, so Finish swaps them to
        // 0, 2, 1 and 0, 3, 2.
        return Finish(positions, normals, uv, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>A ring lying in the xz plane.</summary>
    public static MeshGeometry Torus(float radius, float tube, int segments = 48, int sides = 16)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            for (int t = 0; t <= sides; t++)
            {
                float b = 2f * MathF.PI * t / sides;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                // The radius reaches the centre of the tube, so the outer edge lies at radius +
                // tube.
                positions.Add(dir * radius + n * tube);
                normals.Add(n);
                uv.Add(new Vector2(s / (float)segments, t / (float)sides));
            }
        }

        var indices = new List<int>();
        for (int s = 0; s < segments; s++)
        {
            for (int t = 0; t < sides; t++)
            {
                // Both directions repeat their first vertices at the seam, hence the stride of
                // sides + 1. A torus has no poles, so no cell drops a triangle.
                int a = s * (sides + 1) + t;
                int b = a + sides + 1;
                indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return Finish(positions, normals, uv, indices);
    }

    /// <summary>
    /// Reorders the caller's index list in place.
    /// </summary>
    private static MeshGeometry Finish(List<Vector3> positions, List<Vector3> normals, List<Vector2> uv, List<int> indices)
    {
        // Engine front faces wind clockwise as seen from outside; in a left-handed space the
        // standard cross product of such a triangle points outwards, along the vertex normals.
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            var a = positions[indices[i]];
            var face = Vector3.Cross(positions[indices[i + 1]] - a, positions[indices[i + 2]] - a);
            // Only the sign of the dot product matters, so the sum is not normalised. A zero
            // result leaves the order as it is.
            var n = normals[indices[i]] + normals[indices[i + 1]] + normals[indices[i + 2]];
            if (Vector3.Dot(face, n) < 0f)
            {
                (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            }
        }

        return new MeshGeometry([.. positions], [.. normals], [.. uv], [[.. indices]]);
    }
}
