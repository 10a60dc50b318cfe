/*
 * Turns a catalogue file's text into a key-to-value table, then reads typed values out of it on
 * request. Parse is the only way to get an instance; it judges the shape of the lines and the key
 * names, but stores values as raw text with their line numbers. The typed readers interpret that
 * text when called: a missing key gives the caller's fallback silently, while a malformed one goes
 * through Warn first. Nothing changes the table after Parse returns.
 */
using System.Globalization;
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Content;

/// <summary>
/// The "key = value" lines of one catalogue file (content/materials/*.material,
/// content/accessories/*.accessory). Blank lines, "#" comments and "[section]" headers are
/// skipped. A malformed value, or a key the catalogue does not know, is logged with its file and
/// line and its default is used, so one bad value never costs the whole item.
/// </summary>
internal sealed class CatalogueEntry
{
    /// <summary>
    /// Lines count from 1, so 0 is free to mean "not given". Keys ignore case here and in the
    /// known-key check of Parse; the two comparisons must stay alike.
    /// </summary>
    private readonly Dictionary<string, (string Value, int Line)> values = new(StringComparer.OrdinalIgnoreCase);

    private CatalogueEntry(string fileName) => FileName = fileName;

    public string FileName { get; }

    /// <summary>
    /// The file's lines, or null (after one error) when the file is not text or has no
    /// "key = value" line at all: such a file cannot describe an item.
    /// </summary>
    public static CatalogueEntry? Parse(string text, string fileName, IReadOnlyCollection<string> knownKeys, string skipped)
    {
        if (ContentText.IsBinary(text))
        {
            EngineConsole.Error($"{fileName}: is not a text file; {skipped}.");
            return null;
        }

        var entry = new CatalogueEntry(fileName);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trim also drops the carriage return that splitting on line feeds leaves behind in
            // files with Windows line ends.
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#' || line[0] == '[')
            {
                continue;
            }

            // Only the first '=' separates, so "a = b=c" stores "b=c" under "a". An index of 0, as
            // in "= 5", means the key is empty and is refused like a line with no '=' at all.
            int equals = line.IndexOf('=');
            if (equals <= 0)
            {
                EngineConsole.Error($"{fileName}:{i + 1}: expected 'key = value', found '{ContentText.Show(line)}'; the line is ignored.");
                continue;
            }

            string key = line[..equals].Trim();
            if (!knownKeys.Contains(key, StringComparer.OrdinalIgnoreCase))
            {
                EngineConsole.Error($"{fileName}:{i + 1}: unknown key '{ContentText.Show(key)}' (expected one of {string.Join(", ", knownKeys)}); the line is ignored.");
                continue;
            }

            if (entry.values.TryGetValue(key, out var earlier))
            {
                EngineConsole.Error($"{fileName}:{i + 1}: '{key}' is given again (first on line {earlier.Line}); the later value is used.");
            }

            // Overwriting replaces the line number too, so later warnings point at the value in
            // use. "key =" stores an empty string, which still counts as given.
            entry.values[key] = (line[(equals + 1)..].Trim(), i + 1);
        }

        // Also reached when every line was refused above; this error then follows those of the
        // single lines.
        if (entry.values.Count == 0)
        {
            EngineConsole.Error($"{fileName}: is empty (no 'key = value' line); {skipped}.");
            return null;
        }

        return entry;
    }

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>The line <paramref name="key"/> is on; 0 when it is not given.</summary>
    public int Line(string key) => values.TryGetValue(key, out var v) ? v.Line : 0;

    /// <summary>
    /// An empty value is returned as it is; the fallback stands in only for a missing key.
    /// </summary>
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

        // Both bounds are inclusive, and NaN fails the comparisons. The invariant culture keeps
        // "0.5" readable on systems that write a decimal comma.
        if (float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) && number >= min && number <= max)
        {
            return number;
        }

        Warn(key, v, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>Three numbers, each from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public Vector3 Vector(string key, Vector3 fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return fallback;
        }

        // Only spaces separate the parts, and repeated ones are harmless. "1, 2, 3" is refused
        // because "1," does not parse as a number.
        var parts = v.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 3 && Component(parts[0], out float x) && Component(parts[1], out float y) && Component(parts[2], out float z))
        {
            return new Vector3(x, y, z);
        }

        var c = CultureInfo.InvariantCulture;
        // With the default limits the range is left out of the message, as it would only print the
        // extremes of float.
        string expected = min == float.MinValue && max == float.MaxValue
            ? "three numbers"
            : $"three numbers from {min.ToString(c)} to {max.ToString(c)}";
        Warn(key, v, expected, string.Create(c, $"{fallback.X} {fallback.Y} {fallback.Z}"));
        return fallback;

        bool Component(string text, out float value) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= min && value <= max;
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

        // Enum.TryParse also accepts numbers and comma-separated names. IsDefined drops results
        // that match no member, and the int check refuses a number such as "0" even where a member
        // has that value.
        if (Enum.TryParse(v.Value, ignoreCase: true, out TEnum choice) && Enum.IsDefined(choice) && !int.TryParse(v.Value, out _))
        {
            return choice;
        }

        Warn(key, v, "one of " + string.Join(", ", Enum.GetNames<TEnum>()), fallback.ToString());
        return fallback;
    }

    /// <summary>
    /// Runs at each read, not once per file, so reading the same malformed key twice logs it twice.
    /// </summary>
    private void Warn(string key, (string Value, int Line) v, string expected, string fallback) =>
        EngineConsole.Error($"{FileName}:{v.Line}: '{key}' should be {expected}, found '{ContentText.Show(v.Value)}'; using {fallback}.");
}
