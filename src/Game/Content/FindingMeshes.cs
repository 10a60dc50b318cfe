using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Content;

/// <summary>
/// Procedural jewellery findings the accessories are made of, in metres at the size they hang under
/// the hook ring (the ring's local up is +y; a finding hangs downwards from its own origin). Each
/// mesh is made once and shared by every object that shows it. Each finding also has a chunky
/// twin for the tray's slots (<see cref="GetDisplay"/>): the same shape with its wire several
/// times thicker, because a finding's real wire is a hair's width once the tray is on screen.
/// </summary>
public static class FindingMeshes
{
    public const string EarHook = "ear-hook";
    public const string Hoop = "hoop";
    public const string Chain = "chain";
    public const string SplitRing = "split-ring";
    public const string SnapClip = "snap-clip";
    public const string ClothesPin = "clothes-pin";
    public const string LobsterClasp = "lobster-clasp";

    public static readonly string[] Names = [EarHook, Hoop, Chain, SplitRing, SnapClip, ClothesPin, LobsterClasp];

    /// <summary>How much thicker the wire of a tray display is than the real finding's.</summary>
    public const float DisplayWire = 2.6f;

    private static readonly Dictionary<string, Mesh> built = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> builtDisplays = new(StringComparer.Ordinal);

    /// <summary>The shared mesh of a finding; null for a name that is not one of <see cref="Names"/>.</summary>
    public static Mesh? Get(string name) => Get(name, 1f, built, "Finding ");

    /// <summary>The finding's chunky twin shown in a tray slot; null for a name that is not one of <see cref="Names"/>.</summary>
    public static Mesh? GetDisplay(string name) => Get(name, DisplayWire, builtDisplays, "Finding Display ");

    private static Mesh? Get(string name, float wire, Dictionary<string, Mesh> cache, string prefix)
    {
        if (cache.TryGetValue(name, out var mesh))
        {
            return mesh;
        }

        var builder = new MeshBuilder();
        switch (name)
        {
            case EarHook: BuildEarHook(builder, wire); break;
            case Hoop: BuildHoop(builder, wire); break;
            // A display chain is shorter, so that filling the slot it comes out bigger, links and all.
            case Chain: BuildChain(builder, links: wire > 1f ? 5 : 9, wire); break;
            case SplitRing: BuildSplitRing(builder, wire); break;
            case SnapClip: BuildSnapClip(builder, wire); break;
            case ClothesPin: BuildClothesPin(builder, wire); break;
            case LobsterClasp: BuildLobsterClasp(builder, new Vector3(0f, 0.03f, 0f), wire); break;
            default: return null;
        }

        mesh = builder.ToMesh(prefix + name);
        mesh.MakeReadOnly();
        cache[name] = mesh;
        return mesh;
    }

    /// <summary>A fish-hook ear wire: a jump ring, the wire curling up over the ear and down its back, and a small bead.</summary>
    private static void BuildEarHook(MeshBuilder b, float wire)
    {
        JumpRing(b, Vector3.Zero, 0.018f, wire);
        var path = new List<Vector3>();
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f;
            float angle = MathF.PI * (1.15f * t - 0.1f);
            path.Add(new Vector3(0f, 0.02f + 0.05f * MathF.Sin(angle) + 0.09f * t, 0.045f - 0.05f * MathF.Cos(angle) - 0.045f));
        }

        for (int i = 0; i <= 8; i++)
        {
            path.Add(path[^1] + new Vector3(0f, -0.012f, -0.004f));
        }

        Tube(b, path, 0.0035f * wire);
        b.Append(PrimitiveMeshes.Sphere(0.009f * MathF.Sqrt(wire), 12, 8), new Vector3(0f, 0.03f, 0f), Quaternion.Identity, Vector3.One);
    }

    /// <summary>A creole hoop with a bail.</summary>
    private static void BuildHoop(MeshBuilder b, float wire)
    {
        JumpRing(b, Vector3.Zero, 0.016f, wire);
        b.Append(PrimitiveMeshes.Torus(0.055f, 0.005f * wire, 40, 10), new Vector3(0f, 0.07f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Vector3.One);
    }

    /// <summary>A cable chain: alternating oval links rising from the ring, closed by a clasp.</summary>
    private static void BuildChain(MeshBuilder b, int links, float wire)
    {
        var stretch = new Vector3(1f, 1f, 1.6f);
        for (int i = 0; i < links; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i % 2 == 0 ? 0f : MathF.PI / 2f);
            b.Append(PrimitiveMeshes.Torus(0.011f, 0.0028f * wire, 16, 6), new Vector3(0f, 0.018f + i * 0.026f, 0f), turn, stretch);
        }

        BuildLobsterClasp(b, new Vector3(0f, 0.018f + links * 0.026f + 0.01f, 0f), wire);
    }

    /// <summary>A key ring: a flat coil split ring, a short chain and a swivel link.</summary>
    private static void BuildSplitRing(MeshBuilder b, float wire)
    {
        JumpRing(b, Vector3.Zero, 0.014f, wire);
        for (int i = 0; i < 3; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i % 2 == 0 ? MathF.PI / 2f : 0f);
            b.Append(PrimitiveMeshes.Torus(0.012f, 0.003f * wire, 16, 6), new Vector3(0f, 0.028f + i * 0.028f, 0f), turn, new Vector3(1f, 1f, 1.5f));
        }

        b.Append(PrimitiveMeshes.Cylinder(0.007f * MathF.Sqrt(wire), 0.022f, 12), new Vector3(0f, 0.12f, 0f), Quaternion.Identity, Vector3.One);
        var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        b.Append(PrimitiveMeshes.Torus(0.05f, 0.004f * wire, 40, 8), new Vector3(0f, 0.18f, 0f), flat, Vector3.One);
        b.Append(PrimitiveMeshes.Torus(0.05f, 0.004f * wire, 40, 8), new Vector3(0.003f, 0.18f, 0.008f * wire), flat, Vector3.One);
    }

    /// <summary>A snap hair clip: a long tapered teardrop frame with a slot, on a jump ring.</summary>
    private static void BuildSnapClip(MeshBuilder b, float wire)
    {
        JumpRing(b, Vector3.Zero, 0.014f, wire);
        var outline = new List<Vector3>();
        const int steps = 36;
        for (int i = 0; i <= steps; i++)
        {
            float a = 2f * MathF.PI * i / steps;
            float y = 0.075f - 0.06f * MathF.Cos(a);
            float width = 0.018f * MathF.Sin(a) * (0.55f + 0.45f * (y / 0.135f));
            outline.Add(new Vector3(width, 0.018f + y, 0f));
        }

        Tube(b, outline, 0.004f * wire);
        b.Append(PrimitiveMeshes.RoundedBox(new Vector3(0.006f * wire, 0.06f, 0.004f * wire), 0.002f * wire), new Vector3(0f, 0.1f, 0f), Quaternion.Identity, Vector3.One);
    }

    /// <summary>A small wooden-look clothes pin: two jaws and a coiled spring, hanging from a ring.</summary>
    private static void BuildClothesPin(MeshBuilder b, float wire)
    {
        JumpRing(b, Vector3.Zero, 0.014f, wire);
        var jaw = PrimitiveMeshes.RoundedBox(new Vector3(0.02f, 0.13f, 0.01f), 0.004f);
        b.Append(jaw, new Vector3(0f, 0.095f, 0.0065f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.05f), Vector3.One);
        b.Append(jaw, new Vector3(0f, 0.095f, -0.0065f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f), Vector3.One);
        var coil = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        for (int i = 0; i < 3; i++)
        {
            b.Append(PrimitiveMeshes.Torus(0.009f, 0.0018f * wire, 16, 6), new Vector3(-0.006f + i * 0.006f, 0.085f, 0f), coil, Vector3.One);
        }
    }

    /// <summary>A lobster clasp: a swollen claw body with a trigger, and its jump ring.</summary>
    private static void BuildLobsterClasp(MeshBuilder b, Vector3 at, float wire)
    {
        JumpRing(b, at - new Vector3(0f, 0.018f, 0f), 0.01f, wire);
        b.Append(PrimitiveMeshes.Torus(0.014f, 0.005f * MathF.Sqrt(wire), 24, 8), at + new Vector3(0f, 0.012f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(1f, 1.35f, 1f));
        b.Append(PrimitiveMeshes.RoundedBox(new Vector3(0.004f, 0.012f, 0.006f), 0.0015f), at + new Vector3(0f, 0.004f, 0.012f), Quaternion.Identity, Vector3.One);
    }

    /// <summary>A jump ring standing upright, centred above <paramref name="at"/>.</summary>
    private static void JumpRing(MeshBuilder b, Vector3 at, float radius, float wire) =>
        b.Append(PrimitiveMeshes.Torus(radius * 0.5f, radius * 0.14f * MathF.Min(wire, 2f), 24, 8), at + new Vector3(0f, radius * 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Vector3.One);

    /// <summary>A round wire of <paramref name="radius"/> along <paramref name="path"/>.</summary>
    private static void Tube(MeshBuilder b, List<Vector3> path, float radius, int sides = 8)
    {
        int first = b.VertexCount;
        for (int i = 0; i < path.Count; i++)
        {
            var tangent = Vector3.Normalize(path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)]);
            var side = MathF.Abs(Vector3.Dot(tangent, Vector3.UnitX)) > 0.9f ? Vector3.UnitY : Vector3.UnitX;
            var normalA = Vector3.Normalize(Vector3.Cross(tangent, side));
            var normalB = Vector3.Cross(tangent, normalA);
            for (int s = 0; s < sides; s++)
            {
                float a = 2f * MathF.PI * s / sides;
                var n = (MathF.Cos(a) * normalA) + (MathF.Sin(a) * normalB);
                b.AddVertex(path[i] + (radius * n), n, new Vector2((float)s / sides, (float)i / (path.Count - 1)));
            }
        }

        for (int i = 0; i < path.Count - 1; i++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = first + (i * sides) + s;
                int c = first + (i * sides) + ((s + 1) % sides);
                b.AddQuad(a, c, c + sides, a + sides);
            }
        }
    }
}
