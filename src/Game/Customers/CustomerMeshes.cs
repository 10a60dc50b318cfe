using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>Procedural shapes of the customers that the primitive meshes do not cover: hair shells, arcs and hearts.</summary>
internal static class CustomerMeshes
{
    /// <summary>
    /// Decides whether a point of the head's sphere (a unit direction, +z the face, +y up) is under hair.
    /// </summary>
    public delegate bool HairCover(Vector3 direction);

    /// <summary>
    /// A cap of hair over a head: the part of a sphere of <paramref name="radius"/> (squashed by
    /// <paramref name="scale"/>) where <paramref name="cover"/> holds, facing outwards.
    /// </summary>
    public static void AddHairShell(MeshBuilder builder, Vector3 center, float radius, Vector3 scale, HairCover cover, int longitude = 72, int latitude = 48)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<bool> inside = stackalloc bool[4];
        Span<int> outline = stackalloc int[8];
        for (int j = 0; j < latitude; j++)
        {
            for (int i = 0; i < longitude; i++)
            {
                corners[0] = Direction(i, j, longitude, latitude);
                corners[1] = Direction(i + 1, j, longitude, latitude);
                corners[2] = Direction(i + 1, j + 1, longitude, latitude);
                corners[3] = Direction(i, j + 1, longitude, latitude);
                int covered = 0;
                for (int k = 0; k < 4; k++)
                {
                    inside[k] = cover(corners[k]);
                    covered += inside[k] ? 1 : 0;
                }

                if (covered == 0)
                {
                    continue;
                }

                // A cell on the hair's edge keeps only its covered part, cut where the cover ends
                // along each side (found by halving), so the hairline is a smooth curve rather
                // than the steps of whole grid cells.
                int n = 0;
                for (int k = 0; k < 4; k++)
                {
                    int next = (k + 1) % 4;
                    if (inside[k])
                    {
                        outline[n++] = ShellVertex(builder, center, radius, scale, corners[k]);
                    }

                    if (inside[k] != inside[next])
                    {
                        var edge = inside[k] ? EdgeOfCover(cover, corners[k], corners[next]) : EdgeOfCover(cover, corners[next], corners[k]);
                        outline[n++] = ShellVertex(builder, center, radius, scale, edge);
                    }
                }

                var outward = corners[0] + corners[1] + corners[2] + corners[3];
                for (int t = 1; t + 1 < n; t++)
                {
                    AddOutward(builder, outline[0], outline[t], outline[t + 1], outward);
                }
            }
        }
    }

    /// <summary>The point between a covered and an uncovered direction where the cover ends.</summary>
    private static Vector3 EdgeOfCover(HairCover cover, Vector3 covered, Vector3 uncovered)
    {
        float lo = 0f;
        float hi = 1f;
        for (int step = 0; step < 8; step++)
        {
            float mid = (lo + hi) * 0.5f;
            if (cover(Vector3.Normalize(Vector3.Lerp(covered, uncovered, mid))))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return Vector3.Normalize(Vector3.Lerp(covered, uncovered, lo));
    }

    /// <summary>A round tube bent along an arc in the xy plane (a smile, a frown, a closed eye), facing −z.</summary>
    public static Mesh ArcTube(float arcRadius, float tubeRadius, float startDegrees, float endDegrees, int segments = 14, int sides = 8)
    {
        var b = new MeshBuilder();
        float start = startDegrees * MathUtil.Deg2Rad;
        float end = endDegrees * MathUtil.Deg2Rad;
        for (int s = 0; s <= segments; s++)
        {
            float angle = start + (end - start) * s / segments;
            var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            var centre = radial * arcRadius;
            for (int k = 0; k < sides; k++)
            {
                float phi = MathF.Tau * k / sides;
                var n = (radial * MathF.Cos(phi)) + (Vector3.UnitZ * MathF.Sin(phi));
                b.AddVertex(centre + (n * tubeRadius), n, new Vector2((float)s / segments, (float)k / sides));
            }
        }

        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < sides; k++)
            {
                int a = (s * sides) + k;
                int c = (s * sides) + ((k + 1) % sides);
                int a2 = a + sides;
                int c2 = c + sides;
                var outward = b.GetNormal(a) + b.GetNormal(c2);
                AddOutward(b, a, a2, c2, outward);
                AddOutward(b, a, c2, c, outward);
            }
        }

        // Round ends so the line does not look cut off.
        var cap = PrimitiveMeshes.Sphere(tubeRadius, 8, 6);
        b.Append(cap, Matrix4x4.CreateTranslation(new Vector3(MathF.Cos(start), MathF.Sin(start), 0f) * arcRadius));
        b.Append(cap, Matrix4x4.CreateTranslation(new Vector3(MathF.Cos(end), MathF.Sin(end), 0f) * arcRadius));
        return b.ToMesh("Arc");
    }

    /// <summary>A puffy heart of the given width in the xy plane, flattened along z.</summary>
    public static Mesh Heart(float width, float depth)
    {
        var b = new MeshBuilder();
        float lobe = width * 0.29f;
        var sphere = PrimitiveMeshes.Sphere(0.5f, 20, 14);
        var flat = new Vector3(lobe * 2f, lobe * 2f, depth);
        b.Append(sphere, new Vector3(-lobe * 0.72f, lobe * 0.35f, 0f), Quaternion.Identity, flat);
        b.Append(sphere, new Vector3(lobe * 0.72f, lobe * 0.35f, 0f), Quaternion.Identity, flat);
        // The point: a rounded square turned by 45 degrees under the two lobes.
        float side = lobe * 1.55f;
        b.Append(
            PrimitiveMeshes.RoundedBox(new Vector3(side, side, depth * 0.9f), side * 0.22f),
            new Vector3(0f, -lobe * 0.32f, 0f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f),
            Vector3.One);
        return b.ToMesh("Heart");
    }

    /// <summary>Adds triangle (a, b, c) wound so that its front faces along <paramref name="outward"/>.</summary>
    public static void AddOutward(MeshBuilder builder, int a, int b, int c, Vector3 outward)
    {
        var pa = builder.GetPosition(a);
        var face = Vector3.Cross(builder.GetPosition(b) - pa, builder.GetPosition(c) - pa);
        if (Vector3.Dot(face, outward) >= 0f)
        {
            builder.AddTriangle(a, b, c);
        }
        else
        {
            builder.AddTriangle(a, c, b);
        }
    }

    private static Vector3 Direction(int i, int j, int longitude, int latitude)
    {
        float theta = MathF.PI * j / latitude;
        float phi = MathF.Tau * i / longitude;
        return new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
    }

    private static int ShellVertex(MeshBuilder builder, Vector3 center, float radius, Vector3 scale, Vector3 direction)
    {
        var normal = Vector3.Normalize(direction / scale);
        return builder.AddVertex(center + (direction * radius * scale), normal, new Vector2(direction.X * 0.5f + 0.5f, direction.Y * 0.5f + 0.5f));
    }
}
