using BeadBench.Engine;

namespace BeadBench.Game.Content;

/// <summary>
/// A pack of bead pets read from an asset bundle: every "pets/NAME.pet" text asset in name order
/// (the order they join the level list), each with its preview image "previews/NAME.png" when the
/// bundle has one. A pet file that does not parse is skipped with its name and line.
/// </summary>
public sealed class PetPack
{
    public const string PetFolder = "pets/";

    public const string PreviewFolder = "previews/";

    private PetPack(string name, int version, IReadOnlyList<Entry> pets)
    {
        Name = name;
        Version = version;
        Pets = pets;
    }

    public string Name { get; }

    /// <summary>The version the bundle gives itself.</summary>
    public int Version { get; }

    public IReadOnlyList<Entry> Pets { get; }

    public static PetPack Read(AssetBundle bundle)
    {
        var pets = new List<Entry>();
        var names = bundle.GetAllAssetNames()
            .Where(n => n.StartsWith(PetFolder, StringComparison.Ordinal) && n.EndsWith(BeadPetLoader.FileExtension, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (bundle.LoadAsset<TextAsset>(name) is not { } text)
            {
                continue;
            }

            // The pack's name in front keeps a pack pet apart from a shipped file of the same name.
            var id = bundle.Name + "/" + name[PetFolder.Length..];
            if (BeadPetLoader.Parse(text.Text, id) is not { } definition)
            {
                continue;
            }

            var stem = Path.GetFileNameWithoutExtension(name);
            pets.Add(new Entry(definition, bundle.LoadAsset<Texture2D>(PreviewFolder + stem + ".png")));
        }

        return new PetPack(bundle.Name, bundle.Version, pets);
    }

    public sealed record Entry(BeadPetDefinition Definition, Texture2D? Preview);
}
