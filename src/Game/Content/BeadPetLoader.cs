using BeadBench.Engine;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Content;

/// <summary>
/// Loads the bead pets shipped in content/pets. Files are taken in name order, which is the level
/// order. A file that cannot be read or parsed is skipped with one error naming the file and line,
/// so a bad pet never stops the game.
/// </summary>
public static class BeadPetLoader
{
    public const string FileExtension = ".pet";

    /// <summary>Widest row a pattern may have, in cells.</summary>
    public const int MaxRowCells = 9;

    /// <summary>content/pets next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "pets");

    /// <summary>Parses one pet; null (after logging why) when the text is malformed.</summary>
    public static BeadPetDefinition? Parse(string text, string fileName)
    {
        if (ContentText.IsBinary(text))
        {
            EngineConsole.Error($"{fileName}: is not a text file; this bead pet is skipped.");
            return null;
        }

        try
        {
            return BeadPetFileParser.Parse(text, fileName);
        }
        catch (BeadPetFileParser.PetFormatException e)
        {
            EngineConsole.Error($"{fileName}:{e.Line}: {e.Message}; this bead pet is skipped.");
            return null;
        }
    }

    public static BeadPetDefinition? LoadFile(string path)
    {
        string fileName = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"{fileName}: cannot be read ({e.Message}); this bead pet is skipped.");
            return null;
        }

        return Parse(text, fileName);
    }

    /// <summary>Every well-formed pet in <paramref name="folder"/>, in file name order.</summary>
    public static List<BeadPetDefinition> LoadFolder(string folder)
    {
        var pets = new List<BeadPetDefinition>();
        if (!Directory.Exists(folder))
        {
            EngineConsole.Error($"Bead pet folder '{folder}' does not exist.");
            return pets;
        }

        var files = Directory.GetFiles(folder, "*" + FileExtension);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (LoadFile(file) is { } pet)
            {
                pets.Add(pet);
            }
        }

        return pets;
    }

    /// <summary>
    /// Builds the template object of a pet: an object in no scene carrying its <see cref="BeadPet"/>,
    /// cloned for every level that plays it. The rows are copied so one definition can make several.
    /// </summary>
    public static BeadPet CreateTemplate(BeadPetDefinition definition)
    {
        var gameObject = GameObject.CreateTemplate(definition.PetName);
        var pet = gameObject.AddComponent<BeadPet>();
        pet.petName = definition.PetName;
        pet.contentId = definition.FileName;
        pet.gameplayType = definition.GameplayType;
        pet.beadColorOptions = definition.StandardColors;
        pet.beadColorSpecial = definition.SpecialColors;
        pet.beadColorAlternative = definition.AlternativeColors;
        pet.beadRows = CopyRows(definition.Rows, gameObject.Transform);
        pet.displaySpriteBlack = BeadPetSilhouette.Create(pet.beadRows, definition.PetName).Sprite;
        // The cord threads the pet's own rows; it is built when the level's clone starts.
        gameObject.AddComponent<RopePath>().attachedBeadPet = pet;
        return pet;
    }

    /// <summary>Templates of every well-formed pet in <paramref name="folder"/> (default: <see cref="DefaultFolder"/>).</summary>
    public static List<BeadPet> LoadTemplates(string? folder = null) => CreateTemplates(LoadFolder(folder ?? DefaultFolder));

    /// <summary>
    /// The pets the game plays: those of <paramref name="folder"/> (default: <see cref="DefaultFolder"/>),
    /// or, when not one of them can be played, the pets shipped with the game, so there is always a level.
    /// </summary>
    public static List<BeadPet> LoadPlayableTemplates(string? folder = null)
    {
        var definitions = LoadFolder(folder ?? DefaultFolder);
        if (definitions.Count == 0)
        {
            foreach (var (text, file) in ShippedContent.Files("pets", FileExtension))
            {
                if (Parse(text, file) is { } shipped)
                {
                    definitions.Add(shipped);
                }
            }

            EngineConsole.Error($"Not one bead pet in '{folder ?? DefaultFolder}' can be played; the {definitions.Count} pets shipped with the game are used instead.");
        }

        return CreateTemplates(definitions);
    }

    private static List<BeadPet> CreateTemplates(List<BeadPetDefinition> definitions)
    {
        var templates = new List<BeadPet>(definitions.Count);
        foreach (var definition in definitions)
        {
            templates.Add(CreateTemplate(definition));
        }

        return templates;
    }

    private static List<BeadRow> CopyRows(List<BeadRow> rows, Transform petTransform)
    {
        var copy = new List<BeadRow>(rows.Count);
        foreach (var row in rows)
        {
            var newRow = new BeadRow { localPosition = row.localPosition, isArmLayer = row.isArmLayer, handLength = row.handLength };
            foreach (var slot in row.beadSlots)
            {
                newRow.beadSlots.Add(new BeadSlot
                {
                    transform = petTransform,
                    localPosition = slot.localPosition,
                    localRotation = slot.localRotation,
                    targetMaterialIndex = slot.targetMaterialIndex,
                    bodyPart = slot.bodyPart,
                });
            }

            copy.Add(newRow);
        }

        return copy;
    }
}
