using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>The shapes of the stringing bench: the pony bead and the open tray of a bead bin, built once and shared.</summary>
public static class BeadMeshes
{
    /// <summary>Outer radius of a pony bead; a little under half the bead spacing so neighbours read as separate.</summary>
    public const float BeadOuterRadius = BeadPetLayout.BeadRadius + 0.006f;

    /// <summary>Radius of the bead's collider in a bin.</summary>
    public const float BeadColliderRadius = BeadOuterRadius * 0.9f;

    /// <summary>Inner size of a bin tray (x across, y wall height, z depth).</summary>
    public static readonly Vector3 TrayInnerSize = new(0.55f, 0.12f, 0.42f);

    public const float TrayWall = 0.04f;

    private static readonly Lazy<Mesh> ponyBead = new(BuildPonyBead);
    private static readonly Lazy<Mesh> tray = new(BuildTray);

    /// <summary>
    /// A fat ring with its hole along x, the way the cord threads a row: a torus turned on its side
    /// and stretched a little along the hole, like a moulded pony bead.
    /// </summary>
    public static Mesh PonyBead => ponyBead.Value;

    /// <summary>An open box: floor and four walls with rounded edges, its floor's top at y = 0.</summary>
    public static Mesh Tray => tray.Value;

    /// <summary>Floor and walls of a tray as boxes (centre, size) in the tray's space, for its colliders.</summary>
    public static (Vector3 Center, Vector3 Size)[] TrayParts()
    {
        var inner = TrayInnerSize;
        float w = TrayWall;
        float h = inner.Y + w;
        float outerX = inner.X + 2f * w;
        return
        [
            (new Vector3(0f, -w / 2f, 0f), new Vector3(outerX, w, inner.Z + 2f * w)),
            (new Vector3(-(inner.X + w) / 2f, h / 2f - w, 0f), new Vector3(w, h, inner.Z + 2f * w)),
            (new Vector3((inner.X + w) / 2f, h / 2f - w, 0f), new Vector3(w, h, inner.Z + 2f * w)),
            (new Vector3(0f, h / 2f - w, -(inner.Z + w) / 2f), new Vector3(outerX, h, w)),
            (new Vector3(0f, h / 2f - w, (inner.Z + w) / 2f), new Vector3(outerX, h, w)),
        ];
    }

    // A finished pet is a few hundred beads, most of them a couple of dozen pixels across: the
    // coarser rings look the same at that size and cost a fraction per bead.
    private static Mesh BuildPonyBead()
    {
        var mesh = PonyBeadOf(20, 12, "Pony Bead");
        mesh.SetDetailLevels(
            new MeshDetailLevel(ReadOnly(PonyBeadOf(14, 9, "Pony Bead (medium)")), 56f),
            new MeshDetailLevel(ReadOnly(PonyBeadOf(10, 6, "Pony Bead (small)")), 22f));
        mesh.MakeReadOnly();
        return mesh;
    }

    private static Mesh ReadOnly(Mesh mesh)
    {
        mesh.MakeReadOnly();
        return mesh;
    }

    private static Mesh PonyBeadOf(int around, int across, string name)
    {
        float minor = BeadOuterRadius * 0.42f;
        float major = BeadOuterRadius - minor;
        var builder = new MeshBuilder();
        builder.Append(
            PrimitiveMeshes.Torus(major, minor, around, across),
            Vector3.Zero,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            new Vector3(1f, 1.35f, 1f));
        return builder.ToMesh(name);
    }

    private static Mesh BuildTray()
    {
        var builder = new MeshBuilder();
        foreach (var (center, size) in TrayParts())
        {
            builder.Append(PrimitiveMeshes.RoundedBox(size, 0.015f, 3), center, Quaternion.Identity, Vector3.One);
        }

        var mesh = builder.ToMesh("Bead Bin Tray");
        mesh.MakeReadOnly();
        return mesh;
    }
}
