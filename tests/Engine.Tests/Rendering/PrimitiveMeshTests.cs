/*
 * Checks the generated primitive meshes and the rules for editing, combining and reducing meshes.
 * Primitives lists names with expected sizes, Make turns a name into a mesh, and the theory
 * verifies indices, normals, UVs, bounds and winding, with AssertWatertight added for solids.
 * Primitives are cached and read-only, so the tests that edit one work on a Copy. After writing
 * into a vertex array in place, a Mark call must follow so that bounds and versions catch up.
 */
using System.Numerics;

namespace BeadBench.Engine.Tests;

public sealed class PrimitiveMeshTests
{
    /// <summary>
    /// The flag says whether the surface is closed; the vector is the expected bounding size. The
    /// torus with radii 0.5 and 0.15 spans 2 * (0.5 + 0.15) = 1.3 across and 0.3 in height. The
    /// short capsule is asked for a height of 0.5 but is expected to measure 1, its diameter. A
    /// name added here needs an arm in Make, which throws otherwise.
    /// </summary>
    public static TheoryData<string, bool, Vector3> Primitives() => new()
    {
        { "sphere", true, new Vector3(1f) },
        { "sphere-coarse", true, new Vector3(1f) },
        { "rounded-box", true, new Vector3(2f, 1f, 0.5f) },
        { "rounded-box-full-radius", true, new Vector3(1f) },
        { "sharp-box", true, new Vector3(1f, 2f, 3f) },
        { "cylinder", true, new Vector3(1f, 2f, 1f) },
        { "capsule", true, new Vector3(1f, 2f, 1f) },
        { "short-capsule", true, new Vector3(1f) },
        { "torus", true, new Vector3(1.3f, 0.3f, 1.3f) },
        { "cone", true, new Vector3(1f, 1f, 1f) },
        { "plane", false, new Vector3(2f, 0f, 3f) },
        { "quad", false, new Vector3(1f, 1f, 0f) },
    };

    private static Mesh Make(string name) => name switch
    {
        "sphere" => PrimitiveMeshes.Sphere(),
        "sphere-coarse" => PrimitiveMeshes.Sphere(0.5f, 4, 2),
        "rounded-box" => PrimitiveMeshes.RoundedBox(new Vector3(2f, 1f, 0.5f), 0.1f, 3),
        "rounded-box-full-radius" => PrimitiveMeshes.RoundedBox(Vector3.One, 0.5f, 4),
        "sharp-box" => PrimitiveMeshes.RoundedBox(new Vector3(1f, 2f, 3f), 0f, 2),
        "cylinder" => PrimitiveMeshes.Cylinder(),
        "capsule" => PrimitiveMeshes.Capsule(),
        "short-capsule" => PrimitiveMeshes.Capsule(0.5f, 0.5f),
        "torus" => PrimitiveMeshes.Torus(0.5f, 0.15f),
        "cone" => PrimitiveMeshes.Cone(),
        "plane" => PrimitiveMeshes.Plane(2f, 3f, 4),
        "quad" => PrimitiveMeshes.Quad(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitiveIsConsistentOutwardFacingAndClosedWhereSolid(string name, bool closed, Vector3 size)
    {
        var mesh = Make(name);

        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
        var triangles = mesh.GetTriangles(0);
        Assert.NotEmpty(triangles);
        Assert.Equal(0, triangles.Length % 3);
        Assert.All(triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(mesh.UV, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"uv {uv}"));
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 0.02f, $"bounds {mesh.Bounds.Size}, expected {size}");
        Assert.True(Vector3.Distance(Vector3.Zero, mesh.Bounds.Center) < 1e-3f, $"centre {mesh.Bounds.Center}");

        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // The cross product is as long as twice the triangle's area, so zero means a
            // degenerate triangle. Its direction follows the corner order: (0,0,0), (1,0,0),
            // (0,1,0) gives +Z, which must agree with the summed corner normals.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(face.LengthSquared() > 0f, $"triangle {t / 3} has no area");
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0f, $"triangle {t / 3} winds against its normals");
        }

        // Plane and quad are left out because their border edges belong to a single triangle.
        if (closed)
        {
            AssertWatertight(v, triangles);
        }
    }

    [Fact]
    public void PrimitivesAreSharedPerParameterSetAndReadOnly()
    {
        Assert.Same(PrimitiveMeshes.Sphere(0.5f, 12, 8), PrimitiveMeshes.Sphere(0.5f, 12, 8));
        Assert.NotSame(PrimitiveMeshes.Sphere(0.5f, 12, 8), PrimitiveMeshes.Sphere(0.25f, 12, 8));
        // The default cylinder also measures 1 by 2 by 1, so equal dimensions must not make two
        // shapes share a cache entry.
        Assert.NotSame(PrimitiveMeshes.Cylinder(), PrimitiveMeshes.Cone(0.5f, 2f));

        var shared = PrimitiveMeshes.Quad();
        Assert.Throws<InvalidOperationException>(() => shared.Vertices = []);
        var own = shared.Copy("Card");
        own.Vertices[0] = new Vector3(-2f, -2f, 0f);
        // Writing an array element does not go through the Vertices setter, so the mesh has to be
        // told before Bounds is read.
        own.MarkModified();
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0f), shared.Vertices[0]);
        Assert.Equal(new Vector3(-2f, -2f, 0f), own.Bounds.Min);
    }

    [Fact]
    public void MovingVerticesInPlaceKeepsTheLayoutAndUpdatesTheBounds()
    {
        var mesh = PrimitiveMeshes.Quad().Copy("Skin");
        int layout = mesh.LayoutVersion;
        int version = mesh.Version;
        mesh.Vertices[0] = new Vector3(-3f, -0.5f, 0f);
        // Reports moved positions only: Version rises, but LayoutVersion stays, as the vertex
        // count and triangles are the same.
        mesh.MarkVerticesModified();
        Assert.Equal(layout, mesh.LayoutVersion);
        Assert.True(mesh.Version > version);
        Assert.Equal(-3f, mesh.Bounds.Min.X);

        // Anything else may change the vertex count or the triangles: the renderer must rebuild.
        Action<Mesh>[] layoutChanges =
        [
            m => m.MarkModified(),
            m => m.Vertices = [.. m.Vertices],
            m => m.UV = [.. m.UV],
            m => m.SetTriangles([0, 1, 2], 0),
            m => m.SubMeshCount = 2,
        ];
        foreach (var change in layoutChanges)
        {
            // Read again for each change, since the versions add up on the same mesh. Assigning an
            // equal copy of the vertices or UVs counts as a change too.
            layout = mesh.LayoutVersion;
            change(mesh);
            Assert.True(mesh.LayoutVersion > layout);
        }
    }

    [Fact]
    public void DetailLevelsAreKeptLargestSizeFirstAndMustMatchTheSubMeshes()
    {
        var mesh = PrimitiveMeshes.Sphere(0.5f, 20, 12).Copy("Bead");
        var small = PrimitiveMeshes.Sphere(0.5f, 6, 4);
        var medium = PrimitiveMeshes.Sphere(0.5f, 10, 8);
        // Passed in ascending order on purpose: the level with 40 must come out ahead of the one
        // with 10.
        mesh.SetDetailLevels(new MeshDetailLevel(small, 10f), new MeshDetailLevel(medium, 40f));
        Assert.Equal([medium, small], mesh.DetailLevels.ToArray().Select(l => l.Mesh));

        var twoSlots = new MeshBuilder();
        twoSlots.Append(small, Vector3.Zero, Quaternion.Identity, Vector3.One);
        // Opens a second slot without adding anything to it. Even so the mesh has two sub-meshes
        // against one in the bead, which is enough to be rejected.
        twoSlots.BeginSubMesh();
        Assert.Throws<ArgumentException>(() => mesh.SetDetailLevels(new MeshDetailLevel(twoSlots.ToMesh(), 10f)));
        Assert.Throws<ArgumentException>(() => mesh.SetDetailLevels(new MeshDetailLevel(small, 0f)));
        // A mesh may not be a detail level of itself.
        Assert.Throws<ArgumentException>(() => mesh.SetDetailLevels(new MeshDetailLevel(mesh, 10f)));
        // The exception type differs because small is a shared primitive: it refuses the call even
        // with no levels given.
        Assert.Throws<InvalidOperationException>(() => small.SetDetailLevels());
    }

    [Fact]
    public void BuilderKeepsMaterialSlotsAndMirroredPartsStayOutwardFacing()
    {
        var builder = new MeshBuilder();
        builder.Append(PrimitiveMeshes.Sphere(0.5f, 8, 6), Vector3.Zero, Quaternion.Identity, Vector3.One);
        int second = builder.BeginSubMesh();
        // A scale of -1 on X mirrors the cone and would turn its triangles inside out, so the
        // builder has to reverse their corner order. The loop below checks this against the
        // normals.
        builder.Append(PrimitiveMeshes.Cone(), new Vector3(1f, 0f, 0f), Quaternion.Identity, new Vector3(-1f, 1f, 1f));
        builder.BeginSubMesh();
        var mesh = builder.ToMesh("Figure");

        Assert.Equal(1, second);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Empty(mesh.GetTriangles(2));
        Assert.Equal(PrimitiveMeshes.Cone().GetTriangles(0).Length, mesh.GetTriangles(1).Length);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var cone = mesh.GetTriangles(1);
        for (int t = 0; t < cone.Length; t += 3)
        {
            var face = Vector3.Cross(v[cone[t + 1]] - v[cone[t]], v[cone[t + 2]] - v[cone[t]]);
            Assert.True(Vector3.Dot(face, n[cone[t]] + n[cone[t + 1]] + n[cone[t + 2]]) > 0f);
        }

        // VertexCount is one past the last valid index, the smallest value that must be refused.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, mesh.VertexCount], 0));
        int version = mesh.Version;
        mesh.SetTriangles([0, 1, 2], 2);
        Assert.True(mesh.Version > version);
    }

    /// <summary>Every edge, after welding seam vertices by position, is shared by exactly two triangles running it in opposite directions.</summary>
    private static void AssertWatertight(Vector3[] vertices, int[] triangles)
    {
        var weld = new Dictionary<(int, int, int), int>();
        var id = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            // Rounds to steps of 0.0001, so copies of a corner that differ in normal or UV get the
            // same key: 0.50001 and 0.5 both become 5000.
            var key = ((int)MathF.Round(vertices[i].X * 1e4f), (int)MathF.Round(vertices[i].Y * 1e4f), (int)MathF.Round(vertices[i].Z * 1e4f));
            if (!weld.TryGetValue(key, out id[i]))
            {
                // Count is read before the insertion, so ids run 0, 1, 2 and so on. The zero that
                // a failed TryGetValue leaves in id[i] is overwritten here.
                id[i] = weld.Count;
                weld[key] = id[i];
            }
        }

        var directed = new Dictionary<(int, int), int>();
        for (int t = 0; t < triangles.Length; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                // The modulo closes the loop: triangle (0, 1, 2) gives 0->1, 1->2 and 2->0. A
                // neighbour with the same winding crosses their common edge the other way, as
                // 1->0.
                var edge = (id[triangles[t + e]], id[triangles[t + (e + 1) % 3]]);
                directed[edge] = directed.GetValueOrDefault(edge) + 1;
            }
        }

        foreach (var ((from, to), count) in directed)
        {
            // A count of 2 means that a neighbour is flipped or that more than two triangles meet
            // at this edge.
            Assert.True(count == 1, $"edge {from}->{to} is used {count} times in the same direction");
            Assert.True(directed.ContainsKey((to, from)), $"edge {from}->{to} has no opposite: the surface has a hole");
        }
    }
}
