using System.Globalization;
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Content;

/// <summary>
/// The "key = value" lines of one catalogue file (content/materials/*.material,
/// content/accessories/*.accessory). Blank lines, "#" comments and "[section]" headers are
/// skipped. A malformed value is logged with its file and line and its default is used, so one bad
/// value never costs the whole item.
/// </summary>
internal sealed class CatalogueEntry
{
    private readonly Dictionary<string, (string Value, int Line)> values = new(StringComparer.OrdinalIgnoreCase);

    private CatalogueEntry(string fileName) => FileName = fileName;

    public string FileName { get; }

    public static CatalogueEntry Parse(string text, string fileName)
    {
        var entry = new CatalogueEntry(fileName);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#' || line[0] == '[')
            {
                continue;
            }

            int equals = line.IndexOf('=');
            if (equals <= 0)
            {
                EngineConsole.Error($"{fileName}:{i + 1}: expected 'key = value', found '{line}'; the line is ignored.");
                continue;
            }

            entry.values[line[..equals].Trim()] = (line[(equals + 1)..].Trim(), i + 1);
        }

        return entry;
    }

    public string Text(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v.Value : fallback;

    public bool Flag(string key, bool fallback = false)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return fallback;
        }

        if (bool.TryParse(v.Value, out bool flag))
        {
            return flag;
        }

        Warn(key, v, "true or false", fallback.ToString());
        return fallback;
    }

    public float Number(string key, float fallback, float min, float max)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return fallback;
        }

        if (float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) && number >= min && number <= max)
        {
            return number;
        }

        Warn(key, v, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    public Vector3 Vector(string key, Vector3 fallback)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return fallback;
        }

        var parts = v.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 3
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(y)
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float z) && float.IsFinite(z))
        {
            return new Vector3(x, y, z);
        }

        Warn(key, v, "three numbers", $"{fallback.X} {fallback.Y} {fallback.Z}");
        return fallback;
    }

    public Color Colour(string key, Color fallback)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return fallback;
        }

        if (Color.TryParseHex(v.Value, out var color))
        {
            return color;
        }

        Warn(key, v, "a colour like #E8B84A", fallback.ToHex());
        return fallback;
    }

    public TEnum Choice<TEnum>(string key, TEnum fallback)
        where TEnum : struct, Enum
    {
        if (!values.TryGetValue(key, out var v))
        {
            return fallback;
        }

        if (Enum.TryParse(v.Value, ignoreCase: true, out TEnum choice) && Enum.IsDefined(choice) && !int.TryParse(v.Value, out _))
        {
            return choice;
        }

        Warn(key, v, "one of " + string.Join(", ", Enum.GetNames<TEnum>()), fallback.ToString());
        return fallback;
    }

    private void Warn(string key, (string Value, int Line) v, string expected, string fallback) =>
        EngineConsole.Error($"{FileName}:{v.Line}: '{key}' should be {expected}, found '{v.Value}'; using {fallback}.");
}
