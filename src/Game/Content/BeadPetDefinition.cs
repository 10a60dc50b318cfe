using BeadBench.Game.Stringing;

namespace BeadBench.Game.Content;

/// <summary>A bead pet as read from its file: name, mode, the three parallel colour sets and the rows.</summary>
public sealed class BeadPetDefinition
{
    public BeadPetDefinition(
        string fileName,
        string petName,
        BeadPet.GameplayType gameplayType,
        BeadColor[] standardColors,
        BeadColor[] specialColors,
        BeadColor[] alternativeColors,
        List<BeadRow> rows)
    {
        FileName = fileName;
        PetName = petName;
        GameplayType = gameplayType;
        StandardColors = standardColors;
        SpecialColors = specialColors;
        AlternativeColors = alternativeColors;
        Rows = rows;
    }

    public string FileName { get; }

    public string PetName { get; }

    public BeadPet.GameplayType GameplayType { get; }

    public BeadColor[] StandardColors { get; }

    public BeadColor[] SpecialColors { get; }

    public BeadColor[] AlternativeColors { get; }

    /// <summary>Rows from the top of the figure down; the last row is filled first.</summary>
    public List<BeadRow> Rows { get; }
}
