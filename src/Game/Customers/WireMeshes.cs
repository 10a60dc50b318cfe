using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// Meshes of bent metal wire, the stuff jewellery findings are made of: a round wire swept along a
/// path with rounded ends, a split ring (two tight turns of flat-lying wire, like a key ring) and
/// an open hook.
/// </summary>
public static class WireMeshes
{
    /// <summary>A split ring of <paramref name="radius"/> in its local x-y plane: two turns a wire's thickness apart.</summary>
    public static Mesh SplitRing(float radius, float wireRadius, int segmentsPerTurn = 40, int sides = 10)
    {
        const int turns = 2;
        int count = (segmentsPerTurn * turns) + 1;
        var path = new Vector3[count];
        float pitch = 2.1f * wireRadius;
        for (int i = 0; i < count; i++)
        {
            // The ends taper together a little so the coil reads as one closed ring.
            float u = (float)i / (count - 1);
            float angle = u * turns * 2f * MathF.PI;
            path[i] = new Vector3(radius * MathF.Cos(angle), radius * MathF.Sin(angle), (u - 0.5f) * pitch);
        }

        var b = new MeshBuilder();
        AddTube(b, path, wireRadius, sides);
        return b.ToMesh("Split Ring");
    }

    /// <summary>
    /// An open hook in the local x-y plane: a shank hanging from a small eye at the origin, a round
    /// bend of <paramref name="bendRadius"/> whose lowest point is at (0, -<paramref name="drop"/>),
    /// and a tip rising on the +x side, plus the rod the eye hangs from, going up <paramref name="rodLength"/>.
    /// </summary>
    public static Mesh OpenHook(float bendRadius, float drop, float tipRise, float wireRadius, float rodLength, int sides = 10)
    {
        var b = new MeshBuilder();
        float shankX = -bendRadius;
        float bendCentreY = -drop + bendRadius;
        var path = new List<Vector3>(64);
        // The eye: a small loop from its lowest point round to it again, where the shank starts.
        float eye = 2.2f * wireRadius;
        for (int i = 0; i <= 16; i++)
        {
            float a = (-MathF.PI * 0.5f) + (i / 16f * 2f * MathF.PI);
            path.Add(new Vector3(shankX + (eye * MathF.Cos(a)), -eye + (eye * MathF.Sin(a)), 0f));
        }

        for (int i = 1; i <= 6; i++)
        {
            path.Add(new Vector3(shankX, MathUtil.LerpUnclamped(-2f * eye, bendCentreY, i / 6f), 0f));
        }

        for (int i = 1; i <= 20; i++)
        {
            float a = MathF.PI + (i / 20f * MathF.PI);
            path.Add(new Vector3(bendRadius * MathF.Cos(a), bendCentreY + (bendRadius * MathF.Sin(a)), 0f));
        }

        for (int i = 1; i <= 4; i++)
        {
            // The tip leans out a little, like a fish-hook ear wire.
            float u = i / 4f;
            path.Add(new Vector3(bendRadius + (0.25f * bendRadius * u * u), bendCentreY + (tipRise * u), 0f));
        }

        AddTube(b, path, wireRadius, sides);
        var tip = path[^1];
        b.Append(PrimitiveMeshes.Sphere(1.6f * wireRadius, 12, 8), tip, Quaternion.Identity, Vector3.One);

        var rodBottom = new Vector3(shankX, 0f, 0f);
        var rod = new[] { rodBottom, rodBottom + new Vector3(0f, rodLength, 0f) };
        AddTube(b, rod, 0.6f * wireRadius, sides);
        return b.ToMesh("Open Hook");
    }

    /// <summary>Sweeps a round wire along <paramref name="path"/> with rounded ends; frames are carried along so the wire never twists.</summary>
    public static void AddTube(MeshBuilder b, IReadOnlyList<Vector3> path, float radius, int sides)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count < 2 || radius <= 0f || sides < 3)
        {
            return;
        }

        var tangent = Tangent(path, 0);
        var normal = Perpendicular(tangent);
        int first = b.VertexCount;
        for (int i = 0; i < path.Count; i++)
        {
            var t = Tangent(path, i);
            // Parallel transport: remove from the last normal the part along the new tangent.
            normal = Vector3.Normalize(normal - (Vector3.Dot(normal, t) * t));
            var binormal = Vector3.Cross(t, normal);
            float v = (float)i / (path.Count - 1);
            for (int s = 0; s <= sides; s++)
            {
                float a = s * 2f * MathF.PI / sides;
                var n = (MathF.Cos(a) * normal) + (MathF.Sin(a) * binormal);
                b.AddVertex(path[i] + (radius * n), n, new Vector2((float)s / sides, v));
            }
        }

        int stride = sides + 1;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = first + (i * stride) + s;
                int c = a + stride;
                AddOutwardQuad(b, a, a + 1, c + 1, c);
            }
        }

        var cap = PrimitiveMeshes.Sphere(radius, 10, 6);
        b.Append(cap, path[0], Quaternion.Identity, Vector3.One);
        b.Append(cap, path[^1], Quaternion.Identity, Vector3.One);
    }

    /// <summary>Adds the quad facing the way its vertex normals point.</summary>
    private static void AddOutwardQuad(MeshBuilder b, int p, int q, int r, int s)
    {
        var face = Vector3.Cross(b.GetPosition(q) - b.GetPosition(p), b.GetPosition(r) - b.GetPosition(p));
        if (Vector3.Dot(face, b.GetNormal(p) + b.GetNormal(r)) >= 0f)
        {
            b.AddQuad(p, q, r, s);
        }
        else
        {
            b.AddQuad(p, s, r, q);
        }
    }

    private static Vector3 Tangent(IReadOnlyList<Vector3> path, int i)
    {
        var ahead = path[Math.Min(i + 1, path.Count - 1)];
        var behind = path[Math.Max(i - 1, 0)];
        var d = ahead - behind;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
    }

    private static Vector3 Perpendicular(Vector3 t)
    {
        var axis = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(t, axis));
    }
}
