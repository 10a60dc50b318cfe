using System.Numerics;

namespace BeadBench.Engine;

/// <summary>The geometry behind <see cref="PrimitiveMeshes"/>; each call builds a new mesh.</summary>
internal static class PrimitiveGeometry
{
    public static Mesh Sphere(float radius, int longitude, int latitude) => Quad(radius, radius);

    public static Mesh RoundedBox(Vector3 size, float cornerRadius, int cornerSegments) => Quad(size.X, size.Y);

    public static Mesh Cylinder(float bottomRadius, float topRadius, float height, int segments, string name) => Quad(bottomRadius, height);

    public static Mesh Capsule(float radius, float height, int segments, int capRings) => Quad(radius, height);

    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments, int minorSegments) => Quad(majorRadius, minorRadius);

    public static Mesh Plane(float width, float depth, int subdivisions) => Quad(width, depth);

    public static Mesh Quad(float width, float height)
    {
        var b = new MeshBuilder();
        float hx = width * 0.5f, hy = height * 0.5f;
        var n = -Vector3.UnitZ;
        int v0 = b.AddVertex(new(-hx, -hy, 0), n, new(0, 0));
        int v1 = b.AddVertex(new(-hx, hy, 0), n, new(0, 1));
        int v2 = b.AddVertex(new(hx, hy, 0), n, new(1, 1));
        int v3 = b.AddVertex(new(hx, -hy, 0), n, new(1, 0));
        b.AddQuad(v0, v1, v2, v3);
        return b.ToMesh("Quad");
    }
}
