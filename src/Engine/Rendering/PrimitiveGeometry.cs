using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// The geometry behind <see cref="PrimitiveMeshes"/>; each call builds a new mesh. Every shape is a
/// set of vertex grids whose cells become two triangles. Each triangle is wound so that its face
/// normal agrees with its vertex normals, and cells that collapse to nothing (at a sphere's pole,
/// a cone's tip) are dropped, which keeps the closed shapes watertight without special cases.
/// </summary>
internal static class PrimitiveGeometry
{
    private delegate (Vector3 Position, Vector3 Normal, Vector2 Uv) GridPoint(int column, int row);

    public static Mesh Sphere(float radius, int longitude, int latitude)
    {
        var b = new MeshBuilder();
        AddGrid(b, longitude, latitude, (i, j) =>
        {
            float phi = MathF.Tau * i / longitude;
            float theta = MathF.PI * j / latitude;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            return (n * radius, n, new Vector2((float)i / longitude, 1f - (float)j / latitude));
        });
        return b.ToMesh("Sphere");
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var b = new MeshBuilder();
        float halfCylinder = MathF.Max(0f, height * 0.5f - radius);
        int rows = capRings * 2 + 1;
        float totalHeight = 2f * (halfCylinder + radius);
        AddGrid(b, segments, rows, (i, j) =>
        {
            // Rows 0..capRings sweep the top half-sphere, the next row starts the bottom one; the
            // cell row between the two equators is the straight middle.
            bool top = j <= capRings;
            float theta = top ? MathF.PI * 0.5f * j / capRings : MathF.PI * 0.5f * (1f + (float)(j - capRings - 1) / capRings);
            float phi = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            var p = n * radius + new Vector3(0f, top ? halfCylinder : -halfCylinder, 0f);
            float v = totalHeight > 0f ? (p.Y + totalHeight * 0.5f) / totalHeight : 0.5f;
            return (p, n, new Vector2((float)i / segments, v));
        });
        return b.ToMesh("Capsule");
    }

    /// <summary>A cylinder, or with a zero top radius a cone, standing on the xz plane centred at the origin.</summary>
    public static Mesh Cylinder(float bottomRadius, float topRadius, float height, int segments, string name)
    {
        var b = new MeshBuilder();
        float half = height * 0.5f;
        float slope = height > 0f ? (bottomRadius - topRadius) / height : 0f;
        AddGrid(b, segments, 1, (i, j) =>
        {
            float phi = MathF.Tau * i / segments;
            float r = j == 0 ? topRadius : bottomRadius;
            var around = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            var n = Vector3.Normalize(around + new Vector3(0f, slope, 0f));
            return (around * r + new Vector3(0f, j == 0 ? half : -half, 0f), n, new Vector2((float)i / segments, j == 0 ? 1f : 0f));
        });
        AddDisc(b, bottomRadius, -half, -Vector3.UnitY, segments);
        if (topRadius > 0f)
        {
            AddDisc(b, topRadius, half, Vector3.UnitY, segments);
        }

        return b.ToMesh(name);
    }

    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments, int minorSegments)
    {
        var b = new MeshBuilder();
        AddGrid(b, majorSegments, minorSegments, (i, j) =>
        {
            float u = MathF.Tau * i / majorSegments;
            float v = MathF.Tau * j / minorSegments;
            var n = new Vector3(MathF.Cos(v) * MathF.Cos(u), MathF.Sin(v), MathF.Cos(v) * MathF.Sin(u));
            var center = new Vector3(MathF.Cos(u), 0f, MathF.Sin(u)) * majorRadius;
            return (center + n * minorRadius, n, new Vector2((float)i / majorSegments, (float)j / minorSegments));
        });
        return b.ToMesh("Torus");
    }

    /// <summary>
    /// Six face grids over a box. Each grid point on the box surface is pulled onto the rounded
    /// shape: the nearest point of the inner box (the box shrunk by the radius) plus the radius
    /// along the direction to the surface point. Grid lines are spaced so that the rounding gets
    /// even angular steps; the two grids meeting at an edge each cover half of its quarter circle.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float cornerRadius, int cornerSegments)
    {
        var half = Vector3.Abs(size) * 0.5f;
        float radius = Math.Clamp(cornerRadius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        var b = new MeshBuilder();
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int ua = (axis + 1) % 3;
                int va = (axis + 2) % 3;
                var us = Samples(Component(half, ua), Component(inner, ua), radius, cornerSegments);
                var vs = Samples(Component(half, va), Component(inner, va), radius, cornerSegments);
                var faceNormal = Axis(axis) * sign;
                AddGrid(b, us.Length - 1, vs.Length - 1, (i, j) =>
                {
                    var p = faceNormal * Component(half, axis) + Axis(ua) * us[i] + Axis(va) * vs[j];
                    var q = Vector3.Clamp(p, -inner, inner);
                    var d = p - q;
                    float length = d.Length();
                    var n = length > 1e-9f ? d / length : faceNormal;
                    var position = length > 1e-9f ? q + n * radius : p;
                    var uv = new Vector2(
                        Component(half, ua) > 0f ? us[i] / (2f * Component(half, ua)) + 0.5f : 0.5f,
                        Component(half, va) > 0f ? vs[j] / (2f * Component(half, va)) + 0.5f : 0.5f);
                    return (position, n, uv);
                });
            }
        }

        return b.ToMesh("RoundedBox");
    }

    public static Mesh Plane(float width, float depth, int subdivisions)
    {
        var b = new MeshBuilder();
        AddGrid(b, subdivisions, subdivisions, (i, j) =>
        {
            float u = (float)i / subdivisions;
            float v = (float)j / subdivisions;
            return (new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
        });
        return b.ToMesh("Plane");
    }

    public static Mesh Quad(float width, float height)
    {
        var b = new MeshBuilder();
        AddGrid(b, 1, 1, (i, j) => (new Vector3((i - 0.5f) * width, (j - 0.5f) * height, 0f), -Vector3.UnitZ, new Vector2(i, j)));
        return b.ToMesh("Quad");
    }

    /// <summary>Grid positions along one face axis: rounded band, flat middle, rounded band.</summary>
    private static float[] Samples(float half, float inner, float radius, int segments)
    {
        var result = new float[2 * segments + 2];
        for (int k = 0; k < segments; k++)
        {
            // tan spacing of the face-plane coordinate gives equal angles on the rounding.
            float offset = k == 0 ? radius : radius * MathF.Tan(MathF.PI * 0.25f * (segments - k) / segments);
            result[k] = k == 0 ? -half : -inner - offset;
            result[^(k + 1)] = -result[k];
        }

        result[segments] = -inner;
        result[segments + 1] = inner;
        return result;
    }

    private static void AddDisc(MeshBuilder b, float radius, float y, Vector3 normal, int segments)
    {
        int center = b.AddVertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float phi = MathF.Tau * i / segments;
            var around = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            b.AddVertex(around * radius + new Vector3(0f, y, 0f), normal, new Vector2(around.X * 0.5f + 0.5f, around.Z * 0.5f + 0.5f));
        }

        for (int i = 0; i < segments; i++)
        {
            AddOriented(b, center, first + i, first + i + 1);
        }
    }

    private static void AddGrid(MeshBuilder b, int columns, int rows, GridPoint point)
    {
        int first = b.VertexCount;
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i <= columns; i++)
            {
                var (p, n, uv) = point(i, j);
                b.AddVertex(p, n, uv);
            }
        }

        int stride = columns + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                int a = first + j * stride + i;
                int c = a + stride + 1;
                AddOriented(b, a, a + 1, c);
                AddOriented(b, a, c, a + stride);
            }
        }
    }

    /// <summary>Adds the triangle wound to face along its vertex normals; drops it when it has no area.</summary>
    private static void AddOriented(MeshBuilder b, int a, int c1, int c2)
    {
        var pa = b.GetPosition(a);
        var face = Vector3.Cross(b.GetPosition(c1) - pa, b.GetPosition(c2) - pa);
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }

        var normals = b.GetNormal(a) + b.GetNormal(c1) + b.GetNormal(c2);
        if (Vector3.Dot(face, normals) >= 0f)
        {
            b.AddTriangle(a, c1, c2);
        }
        else
        {
            b.AddTriangle(a, c2, c1);
        }
    }

    private static Vector3 Axis(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
