using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Content;

/// <summary>
/// Loads the material and accessory catalogues of the trays from content/materials/*.material and
/// content/accessories/*.accessory (format in content/materials/README.md), in file-name order.
/// Every item gets the objects the trays and the finished piece need, built from procedural meshes:
/// a material's tray display is a polished bead on a jump ring, an accessory's is its finding
/// enlarged to fill a slot.
/// </summary>
public static class TrayCatalogueLoader
{
    public const string MaterialExtension = ".material";
    public const string AccessoryExtension = ".accessory";

    /// <summary>An accessory's display fills a tray slot about this tall (or, for a wide one, wide).</summary>
    private const float DisplaySize = 0.7f;

    /// <summary>Wells are wider than they show tall from the tray camera: a width counts this much of a height.</summary>
    private const float DisplayAspect = 0.85f;

    /// <summary>Height of the slot's cushion top, where a display stands.</summary>
    private const float DisplayFloor = 0.06f;

    /// <summary>How an accessory looks on the piece until a material is chosen for it.</summary>
    private static readonly Material displayMetal = new(new Color(0.86f, 0.72f, 0.42f), MaterialKind.Lit, "Display Metal")
    {
        Metallic = 1f,
        Smoothness = 0.8f,
    };

    /// <summary>
    /// An accessory in its tray slot: a warm, bright gold, less mirror-like than the real metals so
    /// that it reads against the slot under the tray's single light.
    /// </summary>
    private static readonly Material trayMetal = new(new Color(0.98f, 0.78f, 0.36f), MaterialKind.Lit, "Tray Display Metal")
    {
        Metallic = 0.55f,
        Smoothness = 0.75f,
    };

    public static string MaterialFolder => Path.Combine(AppContext.BaseDirectory, "content", "materials");

    public static string AccessoryFolder => Path.Combine(AppContext.BaseDirectory, "content", "accessories");

    /// <summary>A tray offers three items, at least one of them free, each time it opens.</summary>
    public const int MinimumCatalogue = 3;

    /// <summary>Smallest and largest scale of an accessory under the ring, per axis.</summary>
    public const float MinAccessoryScale = 0.05f;
    public const float MaxAccessoryScale = 10f;

    private const string MaterialSkipped = "the material is skipped";
    private const string AccessorySkipped = "the accessory is skipped";

    private static readonly string[] materialKeys = ["name", "unlocked", "color", "metallic", "smoothness", "emission"];
    private static readonly string[] accessoryKeys = ["tag", "location", "unlocked", "finding", "position", "rotation", "scale"];

    /// <summary>Every material of <paramref name="folder"/> (default: <see cref="MaterialFolder"/>) that could be read.</summary>
    public static List<BeadPetMaterial> LoadMaterials(string? folder = null) => Load(ReadFolder(folder ?? MaterialFolder, MaterialExtension), ParseMaterial);

    /// <summary>Every accessory of <paramref name="folder"/> (default: <see cref="AccessoryFolder"/>) that could be read.</summary>
    public static List<AccessoryDetails> LoadAccessories(string? folder = null) => Load(ReadFolder(folder ?? AccessoryFolder, AccessoryExtension), ParseAccessory);

    /// <summary>
    /// The materials the tray will offer: those of <paramref name="folder"/> when they make a tray
    /// that can be played (at least <see cref="MinimumCatalogue"/>, one free from the start),
    /// otherwise, after one error saying why, the materials shipped with the game.
    /// </summary>
    public static List<BeadPetMaterial> LoadPlayableMaterials(string? folder = null)
    {
        var loaded = LoadMaterials(folder);
        return IsPlayable(loaded, m => m.unlockedByDefault, "material", folder ?? MaterialFolder)
            ? loaded
            : Load(ShippedContent.Files("materials", MaterialExtension), ParseMaterial);
    }

    /// <summary>The accessories the tray will offer, checked and replaced like <see cref="LoadPlayableMaterials"/>.</summary>
    public static List<AccessoryDetails> LoadPlayableAccessories(string? folder = null)
    {
        var loaded = LoadAccessories(folder);
        return IsPlayable(loaded, a => a.unlockedByDefault, "accessory", folder ?? AccessoryFolder)
            ? loaded
            : Load(ShippedContent.Files("accessories", AccessoryExtension), ParseAccessory);
    }

    /// <summary>One material, or null (after one error) for a file that cannot describe one; a file without a name is named after the file.</summary>
    public static BeadPetMaterial? ParseMaterial(string text, string fileName)
    {
        if (CatalogueEntry.Parse(text, fileName, materialKeys, MaterialSkipped) is not { } entry)
        {
            return null;
        }

        var item = new BeadPetMaterial
        {
            materialName = entry.Text("name"),
            unlockedByDefault = entry.Flag("unlocked"),
        };
        item.FillEmptyName(Path.GetFileNameWithoutExtension(fileName));

        var material = new Material(entry.Colour("color", new Color(0.8f, 0.8f, 0.8f)), MaterialKind.Lit, item.materialName)
        {
            Metallic = entry.Number("metallic", 0f, 0f, 1f),
            Smoothness = entry.Number("smoothness", 0.5f, 0f, 1f),
            EmissionColor = entry.Colour("emission", Color.Black),
        };
        item.material = material;
        item.displayObject = MaterialDisplay(item.materialName, material);
        return item;
    }

    /// <summary>
    /// One accessory; null (with an error naming the file and line) without a tag, which its
    /// unlock is stored under, or with an unknown finding, since there would be nothing to attach.
    /// </summary>
    public static AccessoryDetails? ParseAccessory(string text, string fileName)
    {
        if (CatalogueEntry.Parse(text, fileName, accessoryKeys, AccessorySkipped) is not { } entry)
        {
            return null;
        }

        string tag = entry.Text("tag");
        if (tag.Length == 0)
        {
            string where = entry.Has("tag") ? $"{fileName}:{entry.Line("tag")}: 'tag' is empty" : $"{fileName}: there is no 'tag'";
            EngineConsole.Error($"{where}; an accessory's unlock is stored under its tag, so {AccessorySkipped}.");
            return null;
        }

        string finding = entry.Text("finding");
        var mesh = FindingMeshes.Get(finding);
        if (mesh is null)
        {
            string where = entry.Has("finding") ? $"{fileName}:{entry.Line("finding")}: 'finding'" : $"{fileName}: there is no 'finding'; it";
            EngineConsole.Error($"{where} should be one of {string.Join(", ", FindingMeshes.Names)}, found '{ContentText.Show(finding)}'; {AccessorySkipped}.");
            return null;
        }

        var item = new AccessoryDetails
        {
            accessoryTag = tag,
            AccessoryLocation = entry.Choice("location", AccessoryLocation.Neck),
            unlockedByDefault = entry.Flag("unlocked"),
            localPosition = entry.Vector("position", Vector3.Zero),
            localEulerRotation = entry.Vector("rotation", Vector3.Zero),
            localScale = entry.Vector("scale", Vector3.One, MinAccessoryScale, MaxAccessoryScale),
        };

        item.obj = GameObject.CreateTemplate(tag);
        Shape(item.obj, mesh, displayMetal);
        item.displayObject = AccessoryDisplay(tag, FindingMeshes.GetDisplay(finding)!);
        return item;
    }

    /// <summary>
    /// An accessory as its tray slot shows it: the finding's chunky twin stood up on the slot's
    /// cushion, turned to face the tray camera, centred, and as large as the slot allows, its
    /// longer side filling the cushion so a short wide finding is as big as a long thin one.
    /// </summary>
    private static GameObject AccessoryDisplay(string tag, Mesh mesh)
    {
        var display = GameObject.CreateTemplate(tag + " Display");
        var shape = new GameObject("Finding", display.Transform);
        Shape(shape, mesh, trayMetal);
        // Findings are drawn in their y-z plane; the quarter turn shows that plane to the camera.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        var bounds = mesh.Bounds;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? bounds.Min.X : bounds.Max.X, (corner & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (corner & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var turned = Vector3.Transform(p, rotation);
            min = Vector3.Min(min, turned);
            max = Vector3.Max(max, turned);
        }

        var size = max - min;
        float scale = DisplaySize / MathF.Max(MathF.Max(size.Y, size.X * DisplayAspect), 1e-3f);
        shape.Transform.LocalScale = new Vector3(scale);
        shape.Transform.LocalRotation = rotation;
        // Findings are not modelled around their own origin (a chain hangs from its clasp), so the
        // middle of the shape, not its origin, goes over the middle of the slot, its foot on the cushion.
        var middle = (min + max) * 0.5f * scale;
        shape.Transform.LocalPosition = new Vector3(-middle.X, DisplayFloor - (min.Y * scale), (0.2f * DisplaySize) - middle.Z);
        return display;
    }

    private static GameObject MaterialDisplay(string name, Material material)
    {
        var display = GameObject.CreateTemplate(name + " Display");
        var bead = new GameObject("Bead", display.Transform);
        // A big polished bead on the slot's cushion with the jump ring on top: the finish reads
        // from its colour and its highlight.
        Shape(bead, PrimitiveMeshes.Sphere(0.19f, 32, 20), material);
        bead.Transform.LocalPosition = new Vector3(0f, DisplayFloor + 0.18f, 0f);
        var ring = new GameObject("Ring", display.Transform);
        Shape(ring, PrimitiveMeshes.Torus(0.1f, 0.024f, 32, 10), material);
        ring.Transform.LocalPosition = new Vector3(0f, DisplayFloor + 0.45f, 0f);
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return display;
    }

    private static void Shape(GameObject target, Mesh mesh, Material material)
    {
        target.AddComponent<MeshFilter>().Mesh = mesh;
        target.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static List<T> Load<T>(IEnumerable<(string Text, string File)> files, Func<string, string, T?> parse)
        where T : class
    {
        var result = new List<T>();
        foreach (var (text, file) in files)
        {
            if (parse(text, file) is { } item)
            {
                result.Add(item);
            }
        }

        return result;
    }

    private static bool IsPlayable<T>(List<T> items, Func<T, bool> free, string kind, string folder)
    {
        int freeCount = items.Count(free);
        if (items.Count >= MinimumCatalogue && freeCount > 0)
        {
            return true;
        }

        EngineConsole.Error($"The {kind} catalogue in '{folder}' cannot make a tray (it needs at least {MinimumCatalogue} items, one of them unlocked; it has {items.Count}, {freeCount} unlocked); the {kind} catalogue shipped with the game is used instead.");
        return false;
    }

    private static IEnumerable<(string Text, string File)> ReadFolder(string folder, string extension)
    {
        if (!Directory.Exists(folder))
        {
            EngineConsole.Error($"The catalogue folder '{folder}' is missing.");
            yield break;
        }

        var files = Directory.GetFiles(folder, "*" + extension);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            string? text = null;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineConsole.Error($"{Path.GetFileName(path)}: could not be read ({e.Message}); the item is skipped.");
            }

            if (text is not null)
            {
                yield return (text, Path.GetFileName(path));
            }
        }
    }
}
