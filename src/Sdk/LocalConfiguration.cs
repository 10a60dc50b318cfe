using System.Globalization;
using System.Xml;
using BeadBench.Engine;
using Claunia.PropertyList;

namespace BeadBench.Sdk;

/// <summary>
/// The SDK's local configuration: the resource "Android/AndroidConfiguration" in the streaming
/// assets, an XML property list whose root is a dictionary. Values are kept as the property list
/// gives them and read back as text; the text forms are made once here so that a lookup allocates
/// nothing. A file that is missing, not an XML property list, too large, too deep or not a
/// dictionary at its root is reported and gives no configuration: every local value is then
/// empty text.
/// </summary>
public sealed class LocalConfiguration
{
    public const string ResourceName = "Android/AndroidConfiguration";
    public const string FileExtension = ".plist";
    public const int MaxBytes = 256 * 1024;
    public const int MaxDepth = 32;

    /// <summary>Keys the start-up reads that must be present; a missing one is an error and its step fails.</summary>
    public static readonly IReadOnlyList<string> RequiredKeys =
    [
        "AppsFlyer_appId", "AppsFlyer_devKey", "Facebook_appId",
        "MoPub_rewarded", "MoPub_interstitial", "MoPub_banner", "IronSource_id",
    ];

    private readonly Dictionary<string, string> text;

    private LocalConfiguration(Dictionary<string, object> values)
    {
        Values = values;
        text = new Dictionary<string, string>(values.Count, StringComparer.Ordinal);
        foreach (var pair in values)
        {
            text[pair.Key] = Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }

    /// <summary>The values as the property list gives them (text, numbers, booleans, dates, nested lists).</summary>
    public IReadOnlyDictionary<string, object> Values { get; }

    public int Count => text.Count;

    /// <summary>A configuration made in code (tests and tools).</summary>
    public static LocalConfiguration FromValues(IReadOnlyDictionary<string, object> values) =>
        new(new Dictionary<string, object>(values, StringComparer.Ordinal));

    public static string PathIn(string streamingAssetsFolder) =>
        Path.Combine(streamingAssetsFolder, ResourceName.Replace('/', Path.DirectorySeparatorChar) + FileExtension);

    /// <summary>The value's text form, or null when the key is absent.</summary>
    public string? GetText(string key) => key is not null && text.TryGetValue(key, out var value) ? value : null;

    /// <summary>Reads the shipped file; null (with an error in the console) when it cannot be used.</summary>
    public static LocalConfiguration? Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                EngineConsole.Error($"ZTSDK: the local configuration \"{path}\" is missing; every local value is empty.");
                return null;
            }

            if (info.Length > MaxBytes)
            {
                EngineConsole.Error($"ZTSDK: the local configuration \"{path}\" is {info.Length} bytes, more than {MaxBytes}; it is not read.");
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"ZTSDK: the local configuration \"{path}\" cannot be read ({e.Message}); every local value is empty.");
            return null;
        }

        var configuration = Parse(bytes, out var error);
        if (configuration is null)
        {
            EngineConsole.Error($"ZTSDK: the local configuration \"{path}\" {error}; every local value is empty.");
            return null;
        }

        var missing = RequiredKeys.Where(key => configuration.GetText(key) is null).ToList();
        if (missing.Count > 0)
        {
            EngineConsole.Error($"ZTSDK: the local configuration \"{path}\" lacks {string.Join(", ", missing)}; the start-up steps that need them fail.");
        }

        return configuration;
    }

    /// <summary>Reads a property list's bytes; null with the reason when they are not an XML property list with a dictionary at its root.</summary>
    public static LocalConfiguration? Parse(byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        error = string.Empty;
        if (bytes.Length > MaxBytes)
        {
            error = $"is more than {MaxBytes} bytes";
            return null;
        }

        // Only XML is accepted: the resource is text, and the checks below bound what the property
        // list library is given (its readers recurse once per nesting level).
        if (!IsShallowXml(bytes, out error))
        {
            return null;
        }

        NSObject root;
        try
        {
            root = PropertyListParser.Parse(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"is not a valid property list ({e.GetType().Name}: {e.Message})";
            return null;
        }

        if (root is not NSDictionary dictionary)
        {
            error = $"has a {root?.GetType().Name ?? "missing"} at its root, not a dictionary";
            return null;
        }

        var values = new Dictionary<string, object>(dictionary.Count, StringComparer.Ordinal);
        foreach (var pair in dictionary)
        {
            try
            {
                values[pair.Key] = pair.Value?.ToObject() ?? string.Empty;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = $"has a value for \"{pair.Key}\" that cannot be read ({e.Message})";
                return null;
            }
        }

        return new LocalConfiguration(values);
    }

    private static bool IsShallowXml(byte[] bytes, out string error)
    {
        error = string.Empty;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            MaxCharactersFromEntities = 0,
            MaxCharactersInDocument = MaxBytes * 4L,
        };
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, settings);
            bool sawElement = false;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }

                if (!sawElement && reader.LocalName != "plist")
                {
                    error = $"is XML whose root is <{reader.LocalName}>, not <plist>";
                    return false;
                }

                sawElement = true;
                if (reader.Depth > MaxDepth)
                {
                    error = $"nests deeper than {MaxDepth} levels";
                    return false;
                }
            }

            if (!sawElement)
            {
                error = "holds no property list";
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is XmlException or ArgumentException)
        {
            // The reader itself can fail with an argument error on bytes that are not text.
            error = $"is not an XML property list ({e.Message})";
            return false;
        }
    }
}
