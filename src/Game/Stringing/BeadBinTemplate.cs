using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// Builds the bin template: an open tray with solid floor and walls and a loose heap of physical
/// beads in it, everything on the bins' pick layer so a tap on a bead or on the tray finds the bin.
/// The beads start stacked above the floor and tumble into a pile once a bin is placed.
/// </summary>
public static class BeadBinTemplate
{
    /// <summary>Layer of everything a tap may pick in a bin.</summary>
    public const int BinLayer = 8;

    public const int DefaultBeadCount = 12;

    /// <summary>Light plastic: a bead weighs about a gram, but the solver is happiest near unit masses.</summary>
    private const float BeadMass = 0.2f;

    public static GameObject Create(int beadCount = DefaultBeadCount)
    {
        // A replacement is copied from a bead still in the bin, so a bin needs two beads at least.
        beadCount = Math.Max(2, beadCount);
        var bin = GameObject.CreateTemplate("Bead Bin");
        bin.Layer = BinLayer;
        bin.AddComponent<MeshFilter>().SharedMesh = BeadMeshes.Tray;
        var control = bin.AddComponent<BeadBinControl>();
        control.rend = bin.AddComponent<MeshRenderer>();

        var walls = new GameObject("Walls", bin.Transform);
        foreach (var (center, size) in BeadMeshes.TrayParts())
        {
            var box = walls.AddComponent<BoxCollider>();
            box.Center = center;
            box.Size = size;
        }

        var inner = BeadMeshes.TrayInnerSize;
        float step = BeadMeshes.BeadOuterRadius * 2.3f;
        int perLayer = Math.Max(1, (int)(inner.X / step) * (int)(inner.Z / step));
        int columns = Math.Max(1, (int)(inner.X / step));
        for (int i = 0; i < beadCount; i++)
        {
            int layer = i / perLayer;
            int inLayer = i % perLayer;
            float x = ((inLayer % columns) - ((columns - 1) / 2f)) * step;
            float z = ((inLayer / columns) - ((perLayer / columns - 1) / 2f)) * step;
            // Each layer is shifted half a step so beads drop into the gaps of the one below.
            float shift = (layer % 2) * step * 0.5f;
            var position = new Vector3(x + shift, BeadMeshes.BeadOuterRadius + 0.01f + (layer * step), z + shift);
            control.allBeads.Add(CreateBead(bin.Transform, $"Bead {i}", position, i));
        }

        return bin;
    }

    private static Bead CreateBead(Transform parent, string name, Vector3 localPosition, int seed)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        // Beads lie every which way in a pile.
        go.Transform.LocalRotation = MathUtil.Euler(seed * 47f % 180f, seed * 73f % 360f, seed * 29f % 90f);
        go.AddComponent<MeshFilter>().SharedMesh = BeadMeshes.PonyBead;
        var bead = go.AddComponent<Bead>();
        bead.rend = go.AddComponent<MeshRenderer>();
        go.AddComponent<SphereCollider>().Radius = BeadMeshes.BeadColliderRadius;
        go.AddComponent<Rigidbody>().Mass = BeadMass;
        return bead;
    }
}
