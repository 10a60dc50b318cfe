using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Scenes;

/// <summary>
/// The stringing corner of the desk: the bead pets of the level list, the bin row in front of where
/// they stand, and the drag row that hands out beads for the drag-mode pets.
/// </summary>
internal static class StringingBench
{
    /// <summary>Home of the bin row: on the bench top, nearer the player than the pet.</summary>
    public static readonly Vector3 BinRowPosition = new(0f, 1.04f, -0.35f);

    /// <summary>Fills the manager's level list (the shipped pets unless given, then the pet pack's) and builds the bin row and the drag row.</summary>
    public static void Build(GameManager manager, IReadOnlyList<BeadPet>? pets = null)
    {
        pets ??= BeadPetLoader.LoadPlayableTemplates();
        GhostBeadTemplate.Equip(pets);
        foreach (var pet in pets)
        {
            pet.Transform.Position = RestingPosition(pet);
            manager.allBeadPets.Add(pet.GameObject);
        }

        // The shipped pets are the level order a player from before pet packs already knows.
        LevelOrder.Adopt(manager.BeadPetIds());
        new GameObject("Pet Pack").AddComponent<PetPackControl>().gameManager = manager;

        var row = new GameObject("Bin Layout");
        row.SetActive(false);
        row.Transform.Position = BinRowPosition;
        row.AddComponent<BinLayoutControl>().binObject = BeadBinTemplate.Create();
        row.SetActive(true);
        DragRowBuilder.Build();
    }

    /// <summary>Where <paramref name="pet"/> hangs while it is strung: its top row at the bench's pet height.</summary>
    public static Vector3 RestingPosition(BeadPet pet)
    {
        float top = 0f;
        foreach (var row in pet.beadRows)
        {
            top = MathF.Max(top, row.localPosition.Y);
        }

        return DeskScene.PetPosition - (top * Vector3.UnitY);
    }
}
