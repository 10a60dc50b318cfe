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

    /// <summary>An accessory's display fills a tray slot about this tall.</summary>
    private const float DisplayHeight = 0.55f;

    /// <summary>How the catalogue shows accessories on the tray before a material is chosen.</summary>
    private static readonly Material displayMetal = new(new Color(0.86f, 0.72f, 0.42f), MaterialKind.Lit, "Display Metal")
    {
        Metallic = 1f,
        Smoothness = 0.8f,
    };

    public static string MaterialFolder => Path.Combine(AppContext.BaseDirectory, "content", "materials");

    public static string AccessoryFolder => Path.Combine(AppContext.BaseDirectory, "content", "accessories");

    public static List<BeadPetMaterial> LoadMaterials(string? folder = null)
    {
        var result = new List<BeadPetMaterial>();
        foreach (var (text, file) in ReadFolder(folder ?? MaterialFolder, MaterialExtension))
        {
            result.Add(ParseMaterial(text, file));
        }

        return result;
    }

    public static List<AccessoryDetails> LoadAccessories(string? folder = null)
    {
        var result = new List<AccessoryDetails>();
        foreach (var (text, file) in ReadFolder(folder ?? AccessoryFolder, AccessoryExtension))
        {
            if (ParseAccessory(text, file) is { } accessory)
            {
                result.Add(accessory);
            }
        }

        return result;
    }

    /// <summary>One material; a file without a name is named after the file.</summary>
    public static BeadPetMaterial ParseMaterial(string text, string fileName)
    {
        var entry = CatalogueEntry.Parse(text, fileName);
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

    /// <summary>One accessory; null (with an error) when its finding is unknown, since there would be nothing to attach.</summary>
    public static AccessoryDetails? ParseAccessory(string text, string fileName)
    {
        var entry = CatalogueEntry.Parse(text, fileName);
        string tag = entry.Text("tag", Path.GetFileNameWithoutExtension(fileName));
        string finding = entry.Text("finding");
        var mesh = FindingMeshes.Get(finding);
        if (mesh is null)
        {
            EngineConsole.Error($"{fileName}: 'finding' should be one of {string.Join(", ", FindingMeshes.Names)}, found '{finding}'; the accessory is skipped.");
            return null;
        }

        var item = new AccessoryDetails
        {
            accessoryTag = tag,
            AccessoryLocation = entry.Choice("location", AccessoryLocation.Neck),
            unlockedByDefault = entry.Flag("unlocked"),
            localPosition = entry.Vector("position", Vector3.Zero),
            localEulerRotation = entry.Vector("rotation", Vector3.Zero),
            localScale = entry.Vector("scale", Vector3.One),
        };

        item.obj = GameObject.CreateTemplate(tag);
        Shape(item.obj, mesh, displayMetal);

        item.displayObject = GameObject.CreateTemplate(tag + " Display");
        var shape = new GameObject("Finding", item.displayObject.Transform);
        Shape(shape, mesh, displayMetal);
        // Stood up in the slot, centred, facing the camera, as large as the slot allows.
        float height = MathF.Max(mesh.Bounds.Size.Y, 1e-3f);
        float scale = DisplayHeight / height;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        shape.Transform.LocalScale = new Vector3(scale);
        shape.Transform.LocalRotation = rotation;
        // Findings are not modelled around their own origin (a chain hangs from its clasp), so the
        // middle of the shape, not its origin, goes over the middle of the slot.
        var middle = Vector3.Transform(mesh.Bounds.Center * scale, rotation);
        shape.Transform.LocalPosition = new Vector3(-middle.X, 0.06f - (mesh.Bounds.Min.Y * scale), 0.2f * DisplayHeight - middle.Z);
        return item;
    }

    private static GameObject MaterialDisplay(string name, Material material)
    {
        var display = GameObject.CreateTemplate(name + " Display");
        var bead = new GameObject("Bead", display.Transform);
        Shape(bead, PrimitiveMeshes.Sphere(0.15f, 28, 18), material);
        bead.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var ring = new GameObject("Ring", display.Transform);
        Shape(ring, PrimitiveMeshes.Torus(0.09f, 0.018f, 32, 10), material);
        ring.Transform.LocalPosition = new Vector3(0f, 0.42f, 0f);
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return display;
    }

    private static void Shape(GameObject target, Mesh mesh, Material material)
    {
        target.AddComponent<MeshFilter>().Mesh = mesh;
        target.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static IEnumerable<(string Text, string File)> ReadFolder(string folder, string extension)
    {
        if (!Directory.Exists(folder))
        {
            EngineConsole.Error($"The catalogue folder '{folder}' is missing; the tray has no {extension[1..]} items.");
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
