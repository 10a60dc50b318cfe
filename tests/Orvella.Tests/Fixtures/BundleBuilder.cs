/*
 * Collects named entries in memory and turns them into a zip archive, as bytes or as a file. The
 * Entry and Manifest calls return the builder and can be chained; Build then writes the entries in
 * the order they were added. Names and contents are not checked, which is how a test makes a
 * broken bundle.
 */
using System.IO.Compression;
using System.Text;

namespace Orvella.Tests.Fixtures;

/// <summary>Writes bundle archives for tests, good ones and deliberately broken ones.</summary>
public sealed class BundleBuilder
{
    /// <summary>A valid 1 x 1 PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private readonly List<(string Name, byte[] Data)> entries = [];

    public BundleBuilder Manifest(string json) => Entry("manifest.json", json);

    /// <summary>A manifest listing every entry added so far (and those named), under <paramref name="name"/>.</summary>
    public BundleBuilder ManifestListing(string name, int version, params string[] extra)
    {
        // Entries added after this call are not listed. With a.txt added and c.txt passed as
        // extra, the manifest names both, though the archive has no c.txt. Names go into the JSON
        // unescaped.
        var paths = entries.Select(e => e.Name).Concat(extra).Select(p => $"{{\"path\":\"{p}\"}}");
        return Manifest($"{{\"name\":\"{name}\",\"version\":{version},\"assets\":[{string.Join(',', paths)}]}}");
    }

    public BundleBuilder Entry(string name, string text) => Entry(name, Encoding.UTF8.GetBytes(text));

    public BundleBuilder Entry(string name, byte[] data)
    {
        entries.Add((name, data));
        return this;
    }

    public byte[] Build()
    {
        using var memory = new MemoryStream();
        // The archive must be disposed before ToArray, since ZipArchive writes its central
        // directory on disposal.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // Disposed on each pass, because an archive in Create mode allows only one open
                // entry at a time.
                using var stream = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
                stream.Write(data);
            }
        }

        return memory.ToArray();
    }

    public string WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Build());
        return path;
    }
}
