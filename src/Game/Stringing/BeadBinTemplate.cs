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

        // The bin's label: its colour's symbol on the front wall, facing the player.
        var inner0 = BeadMeshes.TrayInnerSize;
        control.symbol = AddSymbolDecal(bin.Transform, new Vector3(0f, inner0.Y * 0.45f, -(inner0.Z / 2f) - BeadMeshes.TrayWall - 0.003f), inner0.Y * 1.05f);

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

    /// <summary>A symbol decal facing -z at <paramref name="localPosition"/>; hidden until the colour-blind symbols are on.</summary>
    private static ColorSymbolMark AddSymbolDecal(Transform parent, Vector3 localPosition, float size)
    {
        var go = new GameObject("Colour Symbol", parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        go.AddComponent<MeshFilter>().SharedMesh = ColorSymbols.Decal;
        var mark = go.AddComponent<ColorSymbolMark>();
        mark.decal = go.AddComponent<MeshRenderer>();
        mark.decal.Enabled = false;
        return mark;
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
        bead.symbol = AddSymbolDecal(go.Transform, new Vector3(0f, 0f, -BeadMeshes.BeadOuterRadius - 0.002f), BeadMeshes.BeadOuterRadius * 1.2f);
        go.AddComponent<Rigidbody>().Mass = BeadMass;
        return bead;
    }
}
