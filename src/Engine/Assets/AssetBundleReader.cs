using System.IO.Compression;
using System.Text.Json;

namespace BeadBench.Engine;

/// <summary>
/// Reads the desktop bundle format: a zip archive whose "manifest.json" lists the assets. The
/// whole bundle is refused when any entry name could leave the bundle, an entry claims more
/// than <see cref="MaxEntryBytes"/>, the listed assets together claim more than
/// <see cref="MaxBundleBytes"/>, a listed asset is missing, or an image or JSON file does not
/// read. Nothing is ever unpacked to disk; assets are held in memory.
/// </summary>
public static class AssetBundleReader
{
    public const long MaxEntryBytes = 16L * 1024 * 1024;

    public const long MaxBundleBytes = 64L * 1024 * 1024;

    /// <summary>Reads a bundle from a seekable stream; <see cref="AssetBundleFormatException"/> says why it is refused.</summary>
    /// <param name="progress">Called with 0..1 as assets are read; may be null.</param>
    public static AssetBundle Read(Stream stream, Action<float>? progress = null, CancellationToken cancellation = default)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (InvalidDataException e)
        {
            throw new AssetBundleFormatException($"the file is not a zip archive ({e.Message})", e);
        }

        using (archive)
        {
            var entries = IndexEntries(archive);
            if (!entries.TryGetValue(AssetBundleManifest.FileName, out var manifestEntry))
            {
                throw new AssetBundleFormatException($"the archive has no {AssetBundleManifest.FileName}");
            }

            var manifest = AssetBundleManifest.Parse(ReadEntry(manifestEntry, AssetBundleManifest.MaxBytes));
            long claimed = 0;
            foreach (var asset in manifest.Assets)
            {
                if (!entries.TryGetValue(asset.Path, out var entry))
                {
                    throw new AssetBundleFormatException($"the manifest lists \"{asset.Path}\", which the archive does not hold");
                }

                claimed += entry.Length;
                if (claimed > MaxBundleBytes)
                {
                    throw new AssetBundleFormatException($"the listed assets claim more than {MaxBundleBytes} bytes");
                }
            }

            var texts = new Dictionary<string, TextAsset>(StringComparer.Ordinal);
            var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
            for (int i = 0; i < manifest.Assets.Count; i++)
            {
                cancellation.ThrowIfCancellationRequested();
                var asset = manifest.Assets[i];
                var bytes = ReadEntry(entries[asset.Path], MaxEntryBytes);
                switch (asset.Type)
                {
                    case AssetBundleAssetType.Image:
                        textures[asset.Path] = TextureLoader.Decode(bytes, asset.Path)
                            ?? throw new AssetBundleFormatException($"\"{asset.Path}\" is not a PNG or JPEG image that decodes (at most {TextureLoader.MaxDimension} pixels a side)");
                        break;
                    case AssetBundleAssetType.Json:
                        CheckJson(asset.Path, bytes);
                        texts[asset.Path] = new TextAsset(asset.Path, bytes);
                        break;
                    default:
                        texts[asset.Path] = new TextAsset(asset.Path, bytes);
                        break;
                }

                progress?.Invoke((i + 1f) / manifest.Assets.Count);
            }

            return new AssetBundle(manifest, texts, textures);
        }
    }

    private static Dictionary<string, ZipArchiveEntry> IndexEntries(ZipArchive archive)
    {
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        IReadOnlyCollection<ZipArchiveEntry> all;
        try
        {
            all = archive.Entries;
        }
        catch (InvalidDataException e)
        {
            throw new AssetBundleFormatException($"the archive's directory is damaged ({e.Message})", e);
        }

        foreach (var entry in all)
        {
            // Folder entries end in '/'; their names must be as clean as the files'.
            var name = entry.FullName.EndsWith('/') && entry.FullName.Length > 1 ? entry.FullName[..^1] : entry.FullName;
            if (AssetBundlePath.Check(name) is { } problem)
            {
                throw new AssetBundleFormatException($"the entry \"{entry.FullName}\" is refused: {problem}");
            }

            if (entry.FullName.EndsWith('/'))
            {
                continue;
            }

            if (!entries.TryAdd(name, entry))
            {
                throw new AssetBundleFormatException($"the archive holds \"{name}\" twice");
            }
        }

        return entries;
    }

    /// <summary>Reads one entry, trusting neither its declared size nor what the stream yields beyond <paramref name="limit"/>.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long limit)
    {
        if (entry.Length > limit)
        {
            throw new AssetBundleFormatException($"\"{entry.FullName}\" claims {entry.Length} bytes; at most {limit} are accepted");
        }

        try
        {
            using var source = entry.Open();
            var buffer = new byte[entry.Length];
            int filled = 0;
            while (filled < buffer.Length)
            {
                int read = source.Read(buffer, filled, buffer.Length - filled);
                if (read == 0)
                {
                    throw new AssetBundleFormatException($"\"{entry.FullName}\" is shorter than it claims");
                }

                filled += read;
            }

            Span<byte> extra = stackalloc byte[1];
            if (source.Read(extra) != 0)
            {
                throw new AssetBundleFormatException($"\"{entry.FullName}\" is longer than it claims");
            }

            return buffer;
        }
        catch (InvalidDataException e)
        {
            throw new AssetBundleFormatException($"\"{entry.FullName}\" is damaged ({e.Message})", e);
        }
    }

    private static void CheckJson(string path, byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new AssetBundleFormatException($"\"{path}\" is not valid JSON (line {(e.LineNumber ?? 0) + 1})", e);
        }
    }
}
