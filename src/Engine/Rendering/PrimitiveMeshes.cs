using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Procedural meshes centred on the origin, each with one sub-mesh. Sizes follow the usual unit
/// primitives: a sphere of diameter 1, a cylinder and capsule 2 tall and 1 across (along y), a
/// plane and quad 1 × 1. Meshes are cached by their parameters and shared, so they are read-only;
/// build a new mesh with <see cref="MeshBuilder"/> to change one.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Dictionary<(string Kind, Vector4 A, Vector4 B), Mesh> cache = [];
    private static readonly Lock cacheLock = new();

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitudeSegments = 24, int latitudeSegments = 16)
        => Cached("Sphere", new(radius, longitudeSegments, latitudeSegments, 0), default, () => PrimitiveGeometry.Sphere(radius, Math.Max(3, longitudeSegments), Math.Max(2, latitudeSegments)));

    /// <summary>A box whose edges and corners are rounded with the given radius (clamped to half the smallest side).</summary>
    public static Mesh RoundedBox(Vector3 size, float cornerRadius = 0.1f, int cornerSegments = 4)
        => Cached("RoundedBox", new(size, cornerRadius), new(cornerSegments, 0, 0, 0), () => PrimitiveGeometry.RoundedBox(size, cornerRadius, Math.Max(1, cornerSegments)));

    /// <summary>An upright cylinder with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
        => Cached("Cylinder", new(radius, height, segments, 0), default, () => PrimitiveGeometry.Cylinder(radius, radius, height, Math.Max(3, segments), "Cylinder"));

    /// <summary>An upright capsule; <paramref name="height"/> includes both hemispherical ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
        => Cached("Capsule", new(radius, height, segments, capRings), default, () => PrimitiveGeometry.Capsule(radius, height, Math.Max(3, segments), Math.Max(1, capRings)));

    /// <summary>A ring lying in the xz plane around the y axis.</summary>
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.15f, int majorSegments = 32, int minorSegments = 12)
        => Cached("Torus", new(majorRadius, minorRadius, majorSegments, minorSegments), default, () => PrimitiveGeometry.Torus(majorRadius, minorRadius, Math.Max(3, majorSegments), Math.Max(3, minorSegments)));

    /// <summary>An upright cone with its base at y = −height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
        => Cached("Cone", new(radius, height, segments, 0), default, () => PrimitiveGeometry.Cylinder(radius, 0f, height, Math.Max(3, segments), "Cone"));

    /// <summary>A flat grid in the xz plane facing up (+y), split into cells for smoother lighting.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int subdivisions = 1)
        => Cached("Plane", new(width, depth, subdivisions, 0), default, () => PrimitiveGeometry.Plane(width, depth, Math.Max(1, subdivisions)));

    /// <summary>A single rectangle in the xy plane facing the default camera (−z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
        => Cached("Quad", new(width, height, 0, 0), default, () => PrimitiveGeometry.Quad(width, height));

    private static Mesh Cached(string kind, Vector4 a, Vector4 b, Func<Mesh> build)
    {
        var key = (kind, a, b);
        lock (cacheLock)
        {
            if (!cache.TryGetValue(key, out var mesh))
            {
                mesh = build();
                mesh.MakeReadOnly();
                cache[key] = mesh;
            }

            return mesh;
        }
    }
}
