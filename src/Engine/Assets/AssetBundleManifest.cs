using System.Text.Json;

namespace BeadBench.Engine;

/// <summary>
/// The manifest of a bundle, the archive entry "manifest.json": the bundle's name, its own
/// version, and the assets it holds with their types. Only the listed assets are loaded.
/// </summary>
/// <example>
/// <code>
/// { "name": "petpack", "version": 1,
///   "assets": [ { "path": "pets/13-koala.pet", "type": "text" },
///               { "path": "previews/13-koala.png", "type": "image" } ] }
/// </code>
/// </example>
public sealed class AssetBundleManifest
{
    public const string FileName = "manifest.json";

    /// <summary>A manifest is a short list; anything bigger is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    public const int MaxAssets = 1024;

    public const int MaxNameLength = 64;

    private static readonly JsonDocumentOptions options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
    };

    private AssetBundleManifest(string name, int version, IReadOnlyList<Entry> assets)
    {
        Name = name;
        Version = version;
        Assets = assets;
    }

    public string Name { get; }

    /// <summary>The bundle's own version number (0 when the manifest gives none).</summary>
    public int Version { get; }

    public IReadOnlyList<Entry> Assets { get; }

    /// <summary>Reads manifest text; <see cref="AssetBundleFormatException"/> says what is wrong.</summary>
    public static AssetBundleManifest Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes)
        {
            throw new AssetBundleFormatException($"{FileName} is larger than {MaxBytes} bytes");
        }

        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8.ToArray(), options);
        }
        catch (JsonException e)
        {
            throw new AssetBundleFormatException($"{FileName} is not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}", e);
        }

        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // The JSON parser checks structure only; a name or path that is not valid UTF-8, or
                // escapes half a surrogate pair, fails when it is decoded.
                throw new AssetBundleFormatException($"{FileName} holds text that is not valid Unicode: {e.Message}", e);
            }
        }
    }

    private static AssetBundleManifest Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new AssetBundleFormatException($"{FileName} must hold one JSON object");
        }

        var name = ReadName(root);
        var version = ReadVersion(root);
        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new AssetBundleFormatException($"{FileName} has no \"assets\" list");
        }

        if (list.GetArrayLength() > MaxAssets)
        {
            throw new AssetBundleFormatException($"{FileName} lists more than {MaxAssets} assets");
        }

        var entries = new List<Entry>(list.GetArrayLength());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list.EnumerateArray())
        {
            var entry = ReadEntry(item, entries.Count);
            if (!seen.Add(entry.Path))
            {
                throw new AssetBundleFormatException($"{FileName} lists \"{entry.Path}\" twice");
            }

            entries.Add(entry);
        }

        return new AssetBundleManifest(name, version, entries);
    }

    /// <summary>The type a path's extension suggests when the manifest gives none.</summary>
    public static AssetBundleAssetType TypeFromExtension(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => AssetBundleAssetType.Image,
        ".json" => AssetBundleAssetType.Json,
        _ => AssetBundleAssetType.Text,
    };

    private static string ReadName(JsonElement root)
    {
        if (!root.TryGetProperty("name", out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw new AssetBundleFormatException($"{FileName} has no \"name\"");
        }

        var name = value.GetString() ?? string.Empty;
        if (name.Length == 0 || name.Length > MaxNameLength || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
        {
            throw new AssetBundleFormatException($"{FileName} names the bundle \"{name}\"; a name is 1 to {MaxNameLength} letters, digits, '-', '_' or '.'");
        }

        return name;
    }

    private static int ReadVersion(JsonElement root)
    {
        if (!root.TryGetProperty("version", out var value))
        {
            return 0;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var version) || version < 0)
        {
            throw new AssetBundleFormatException($"{FileName} has a \"version\" that is not a whole number of 0 or more");
        }

        return version;
    }

    private static Entry ReadEntry(JsonElement item, int index)
    {
        if (item.ValueKind != JsonValueKind.Object
            || !item.TryGetProperty("path", out var pathValue)
            || pathValue.ValueKind != JsonValueKind.String)
        {
            throw new AssetBundleFormatException($"{FileName}: asset {index + 1} has no \"path\"");
        }

        var path = pathValue.GetString()!;
        if (AssetBundlePath.Check(path) is { } problem)
        {
            throw new AssetBundleFormatException($"{FileName}: asset \"{path}\" is refused: {problem}");
        }

        if (!item.TryGetProperty("type", out var typeValue))
        {
            return new Entry(path, TypeFromExtension(path));
        }

        var type = typeValue.ValueKind == JsonValueKind.String ? typeValue.GetString() : null;
        return type switch
        {
            "text" => new Entry(path, AssetBundleAssetType.Text),
            "json" => new Entry(path, AssetBundleAssetType.Json),
            "image" => new Entry(path, AssetBundleAssetType.Image),
            _ => throw new AssetBundleFormatException($"{FileName}: asset \"{path}\" has the type \"{type}\"; the types are \"text\", \"json\" and \"image\""),
        };
    }

    /// <summary>One listed asset: its path inside the archive, which is also its name, and its type.</summary>
    public readonly record struct Entry(string Path, AssetBundleAssetType Type);
}
