using BeadBench.Engine;

namespace BeadBench.Game.Stringing;

/// <summary>
/// Builds the ghost bead that drag-mode pets stand in their rows' next free slots: a pony bead in a
/// translucent tint, casting no shadow, and the translucent base material the tints are copied from.
/// </summary>
public static class GhostBeadTemplate
{
    public static GameObject Create()
    {
        var ghost = GameObject.CreateTemplate("Ghost Bead");
        ghost.AddComponent<MeshFilter>().SharedMesh = BeadMeshes.PonyBead;
        var renderer = ghost.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        ghost.AddComponent<SlotDisplayObject>().rend = renderer;
        return ghost;
    }

    /// <summary>The ghosts' translucent base; each pet copies it once per colour and tints the copies.</summary>
    public static Material CreateMaterial() => new(Color.White.WithAlpha(BeadPet.GhostAlpha), MaterialKind.Transparent, "Ghost Bead")
    {
        Smoothness = BeadColor.BeadSmoothness,
        Metallic = 0f,
    };

    /// <summary>Gives every drag-mode pet among <paramref name="pets"/> that has none one shared ghost template and base material.</summary>
    public static void Equip(IEnumerable<BeadPet> pets)
    {
        ArgumentNullException.ThrowIfNull(pets);
        GameObject? template = null;
        Material? material = null;
        foreach (var pet in pets)
        {
            if (pet.gameplayType != BeadPet.GameplayType.SingleDrop)
            {
                continue;
            }

            pet.SlotDisplayObject ??= template ??= Create();
            pet.baseTransparentMaterial ??= material ??= CreateMaterial();
        }
    }
}
