namespace BeadBench.Game.Flow.Seams;

/// <summary>
/// What the level flow needs from a bead pet; the bead pet component implements it. The flow
/// finds it on the spawned pet (and on the pet templates for the silhouette). Values the flow only
/// hands from one collaborator to another (colour options, accessory details) travel as plain
/// objects: the flow never looks inside them.
/// </summary>
public interface ILevelPet
{
    /// <summary>Number of bead rows of the pattern.</summary>
    int BeadRowCount { get; }

    /// <summary>Index of the next slot to be filled.</summary>
    int BeadIndexOn { get; }

    /// <summary>The pet's own bead colours, given to the bins when no colour set was chosen.</summary>
    object BeadColorOptions { get; }

    /// <summary>Location of the applied accessory (the customer's accessory location as a number).</summary>
    int AccessoryLocation { get; }

    /// <summary>Raised after every placed bead; the argument tells whether its colour was right.</summary>
    event Action<bool>? OnWasBeadPlaced;

    /// <summary>Raised when the last slot of the pattern has been taken.</summary>
    event Action? OnCompleted;

    /// <summary>Colour index wanted by the slot <paramref name="numOut"/> slots on; null when there is none.</summary>
    int? PeekTargetMaterialIndex(int numOut, int rowOffset);

    /// <summary>Applies an accessory (as returned by the accessory tray).</summary>
    void AddAccessory(object accessoryDetails, bool spawnConfetti);

    /// <summary>Shows this pet's black silhouette on the pre-game screen; called on a template.</summary>
    void SetBlackedImage();
}
