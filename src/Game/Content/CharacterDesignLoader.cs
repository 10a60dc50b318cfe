using System.Globalization;
using BeadBench.Engine;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Content;

/// <summary>
/// Loads the customer looks shipped in content/customers: one ".look" file per look, taken in
/// file name order, each a list of "key = value" lines ("#" starts a comment line):
/// <c>name</c>, <c>hair</c> (a <see cref="HairStyle"/> name or "none"), <c>hair color</c>,
/// <c>skin</c>, <c>shirt</c>, <c>pants</c>, <c>shoes</c> (colours as #RRGGBB), <c>sleeves</c>
/// ("short" or "long") and <c>legs</c> ("shorts" or "long"). Missing keys keep the default look's
/// value. A file with a bad line is skipped with one error naming the file and line; when no look
/// can be loaded at all, the default look is used so the queue still fills.
/// </summary>
public static class CharacterDesignLoader
{
    public const string FileExtension = ".look";

    /// <summary>content/customers next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "customers");

    /// <summary>The look used when none can be loaded: short brown hair, blue shirt, jeans, white trainers.</summary>
    public static CustomerLook DefaultLook => new();

    /// <summary>Parses one look; null (after logging the file, line and reason) when a line is malformed, or the file is empty or not text.</summary>
    public static CustomerLook? Parse(string text, string fileName)
    {
        if (ContentText.IsBinary(text) || ContentText.IsBlank(text))
        {
            EngineConsole.Error($"{fileName}: {(ContentText.IsBinary(text) ? "is not a text file" : "is empty (no 'key = value' line)")}; this customer look is skipped.");
            return null;
        }

        var look = new CustomerLook { Name = Path.GetFileNameWithoutExtension(fileName) };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            int equals = line.IndexOf('=');
            string key = equals > 0 ? line[..equals].Trim().ToLowerInvariant() : string.Empty;
            string value = equals > 0 ? line[(equals + 1)..].Trim() : string.Empty;
            string? problem = equals <= 0 ? "expected 'key = value'"
                : !seen.Add(key) ? $"'{ContentText.Show(key)}' is given twice"
                : Apply(ref look, key, value);
            if (problem is not null)
            {
                EngineConsole.Error($"{fileName}:{i + 1}: {problem}; this customer look is skipped.");
                return null;
            }
        }

        return look;
    }

    public static CustomerLook? LoadFile(string path)
    {
        string fileName = Path.GetFileName(path);
        try
        {
            return Parse(File.ReadAllText(path), fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"{fileName}: cannot be read ({e.Message}); this customer look is skipped.");
            return null;
        }
    }

    /// <summary>Every well-formed look in <paramref name="folder"/> in file name order; the default look alone when there is none.</summary>
    public static List<CustomerLook> LoadFolder(string folder)
    {
        var looks = new List<CustomerLook>();
        if (Directory.Exists(folder))
        {
            var files = Directory.GetFiles(folder, "*" + FileExtension);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                if (LoadFile(file) is { } look)
                {
                    looks.Add(look);
                }
            }
        }

        if (looks.Count == 0)
        {
            EngineConsole.Error($"No customer looks could be loaded from '{folder}'; every customer wears the default look.");
            looks.Add(DefaultLook);
        }

        return looks;
    }

    /// <summary>
    /// The looks of <paramref name="folder"/> (default: <see cref="DefaultFolder"/>) as designs.
    /// Looks share one material per colour and one hair template per style.
    /// </summary>
    public static List<CharacterDesign> LoadDesigns(string? folder = null)
    {
        var materials = new Dictionary<(string, Color), Material>();
        var hair = new Dictionary<HairStyle, GameObject?>();
        var designs = new List<CharacterDesign>();
        foreach (var look in LoadFolder(folder ?? DefaultFolder))
        {
            designs.Add(CreateDesign(look, materials, hair));
        }

        return designs;
    }

    private static CharacterDesign CreateDesign(CustomerLook look, Dictionary<(string, Color), Material> materials, Dictionary<HairStyle, GameObject?> hair)
    {
        Material Shared(string kind, Color color, float smoothness)
        {
            if (!materials.TryGetValue((kind, color), out var material))
            {
                material = new Material(color, MaterialKind.Lit, kind) { Smoothness = smoothness };
                materials[(kind, color)] = material;
            }

            return material;
        }

        if (!hair.TryGetValue(look.Hair, out var hairTemplate))
        {
            hairTemplate = HairStyles.CreateTemplate(look.Hair);
            hair[look.Hair] = hairTemplate;
        }

        return new CharacterDesign
        {
            name = look.Name,
            hairObject = hairTemplate,
            hairMaterial = hairTemplate is null ? null : Shared("Hair", look.HairColor, 0.45f),
            skinMaterial = Shared("Skin", look.Skin, 0.3f),
            shirtMaterial = Shared("Shirt", look.Shirt, 0.1f),
            isShortSleeves = look.ShortSleeves,
            pantsMaterial = Shared("Pants", look.Pants, 0.1f),
            isShorts = look.Shorts,
            shoesMaterial = Shared("Shoes", look.Shoes, 0.35f),
        };
    }

    /// <summary>Applies one key; the reason when the key or value is not understood.</summary>
    private static string? Apply(ref CustomerLook look, string key, string value)
    {
        switch (key)
        {
            case "name":
                if (value.Length == 0)
                {
                    return "the name is empty";
                }

                look = look with { Name = value };
                return null;
            case "hair":
                if (!Enum.TryParse<HairStyle>(value, ignoreCase: true, out var style) || !Enum.IsDefined(style) || int.TryParse(value, out _))
                {
                    return $"unknown hair style '{ContentText.Show(value)}' (one of {string.Join(", ", Enum.GetNames<HairStyle>()).ToLowerInvariant()})";
                }

                look = look with { Hair = style };
                return null;
            case "sleeves":
                return Choice(value, "short", "long", out bool shortSleeves, "sleeves") ?? Set(ref look, look with { ShortSleeves = shortSleeves });
            case "legs":
                return Choice(value, "shorts", "long", out bool shorts, "legs") ?? Set(ref look, look with { Shorts = shorts });
            case "hair color" or "skin" or "shirt" or "pants" or "shoes":
                if (!TryParseColor(value, out var color))
                {
                    return $"'{ContentText.Show(value)}' is not a colour like #A0522D";
                }

                look = key switch
                {
                    "hair color" => look with { HairColor = color },
                    "skin" => look with { Skin = color },
                    "shirt" => look with { Shirt = color },
                    "pants" => look with { Pants = color },
                    _ => look with { Shoes = color },
                };
                return null;
            default:
                return $"unknown key '{ContentText.Show(key)}'";
        }
    }

    private static string? Set(ref CustomerLook look, CustomerLook changed)
    {
        look = changed;
        return null;
    }

    private static string? Choice(string value, string yes, string no, out bool result, string key)
    {
        result = string.Equals(value, yes, StringComparison.OrdinalIgnoreCase);
        return result || string.Equals(value, no, StringComparison.OrdinalIgnoreCase) ? null : $"{key} must be '{yes}' or '{no}', not '{ContentText.Show(value)}'";
    }

    internal static bool TryParseColor(string text, out Color color)
    {
        color = default;
        if (text.Length != 7 || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
        {
            return false;
        }

        color = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
        return true;
    }
}
